using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Match;

/// <summary>The deal animation's objects.</summary>
public sealed class CardSuffleUi
{
    public GameObject? BgObj;

    /// <summary>The face-down deck on the table; every deal flight starts at its position.</summary>
    public GameObject BaseCard = null!;
    public GameObject SuffleCardU = null!;
    public GameObject SuffleCardPl2 = null!;
    public GameObject SuffleCardPl3 = null!;
    public GameObject SuffleCardPl4 = null!;

    /// <summary>The anchor at each seat, by seat index: deal flights end there, thrown cards start there.</summary>
    public GameObject[] PlCardPosi = new GameObject[4];
}

/// <summary>The table's card places, crown and folded pile.</summary>
public sealed class TableCards
{
    public GameObject[] PlTCardPosi = new GameObject[4];
    public Image[] CardsThrow = new Image[4];
    public GameObject[] CrownPosi = new GameObject[4];
    public GameObject CrownBase = null!;
    public GameObject PackCards = null!;
}
