namespace CrownTricks.Core;

/// <summary>
/// The suit of a card. The enumerator names are the suit words used in card names.
/// </summary>
public enum CardType
{
    Spades = 0,
    Clubs = 1,
    Hearts = 2,
    Diamonds = 3,
}
