using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Match;

/// <summary>
/// One seat panel: avatar, name, and for the computer seats the cards-left badge and a small fan of three card
/// backs that fills while dealing and empties as the hand runs out.
/// </summary>
public sealed class PlayerUi : Component
{
    public Image Image = null!;
    public Label Name = null!;
    public Label CardLeft = null!;
    public GameObject CrdLeftbg = null!;
    public Image? TurnImg;
    public GameObject Cardbg = null!;

    /// <summary>13 female first names; a name drawn is removed from this panel's own list.</summary>
    public List<string> NameFemale = new();

    /// <summary>39 male first names (one appears twice; one is also a female name).</summary>
    public List<string> NameS1 = new();

    private static readonly string[] s_female =
    [
        "Amara", "Bella", "Clara", "Dalia", "Elena", "Farah", "Greta", "Hana", "Iris", "Jade", "Kira", "Lina", "Robin",
    ];

    private static readonly string[] s_male =
    [
        "Adam", "Basil", "Cyrus", "Dario", "Emil", "Felix", "Gideon", "Hugo", "Idris", "Jonas", "Karim", "Leon", "Milo",
        "Nico", "Omar", "Pavel", "Quinn", "Rafael", "Samir", "Tobias", "Umar", "Victor", "Wendel", "Xavier", "Yusuf",
        "Zane", "Anton", "Bruno", "Caspar", "Dmitri", "Elias", "Florin", "Goran", "Henrik", "Ivo", "Jasper", "Robin",
        "Marek", "Leon",
    ];

    protected override void Awake()
    {
        NameFemale = new List<string>(s_female);
        NameS1 = new List<string>(s_male);
    }

    /// <summary>Gives the panel an avatar and a drawn name.</summary>
    public void getName(Sprite sp, bool ismale)
    {
        Image.sprite = sp;
        Name.text = ismale ? SetRandomNameM() : SetFemaleName();
    }

    public string SetRandomNameM() => Draw(NameS1);

    public string SetFemaleName() => Draw(NameFemale);

    private string Draw(List<string> names)
    {
        if (names.Count == 0)
        {
            return "";
        }

        int i = Engine.Random.Range(0, names.Count);
        string name = names[i];
        names.RemoveAt(i);
        return name;
    }

    /// <summary>The three card backs show <paramref name="sp"/>.</summary>
    public void SetDeck(Sprite sp)
    {
        for (int i = 0; i < 3 && i < Cardbg.ChildCount; i++)
        {
            if (Cardbg.GetChild(i).GetComponent<Image>() is { } img)
            {
                img.sprite = sp;
            }
        }
    }

    /// <summary>Shows one more card back of the fan.</summary>
    public void OnPlCards()
    {
        for (int i = 0; i < 3 && i < Cardbg.ChildCount; i++)
        {
            GameObject back = Cardbg.GetChild(i);
            if (!back.activeSelf)
            {
                back.SetActive(true);
                return;
            }
        }
    }

    /// <summary>Shows the badge with 13.</summary>
    public void OnCardLeftBg()
    {
        CrdLeftbg.SetActive(true);
        CardLeftPl(13);
    }

    public void CardLeftPl(int val)
    {
        CardLeft.text = TwoDigits(val);
        if (val <= 2)
        {
            Cardbg.GetChild(0).SetActive(false);
        }

        if (val <= 1)
        {
            Cardbg.GetChild(1).SetActive(false);
        }

        if (val <= 0)
        {
            Cardbg.GetChild(2).SetActive(false);
            CardLeft.gameObject.Parent?.SetActive(false);
        }
    }

    public void SetName(string str) => Name.text = str;

    /// <summary>Counts shown on the table: decimal, with a leading "0" when 9 or less.</summary>
    public static string TwoDigits(int value) => value <= 9 ? "0" + value.ToString(System.Globalization.CultureInfo.InvariantCulture) : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
