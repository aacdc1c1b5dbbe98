namespace CrownTricks.Game.Match;

/// <summary>
/// The match flow's side of the deal animation: what the table controller hears while cards fly from the deck to
/// the seats. The table controller implements it; tests put a recorder in its place.
/// </summary>
internal interface IDealListener
{
    /// <summary>The user's flight <paramref name="val"/> + 1 of the first deal landed: card <paramref name="val"/> (0 to 4) joins the hand.</summary>
    void ShowTrumpSelCards(int val);

    /// <summary>The user's last flight of the second deal landed: the rest of the hand is dealt and the round begins.</summary>
    void StartRoundRC();

    /// <summary>A flight reached the computer seat whose panel index is <paramref name="val"/> (0 for seat 2, 1 for seat 3, 2 for seat 4).</summary>
    void OnOtherPlCards(int val);

    /// <summary>The shuffle sound that goes with each of the user's flights.</summary>
    void CardShuffleS();
}
