namespace CrownTricks.Core;

/// <summary>
/// The value form of a card, as the hand view and the face images use it. A plain holder of a suit and a
/// rank number from 2 to 14 (14 is the ace); both fields are read and written freely.
/// </summary>
public sealed class Card
{
    public CardType type;
    public int num;

    public Card()
    {
    }

    public Card(CardType type, int num)
    {
        this.type = type;
        this.num = num;
    }
}
