using System.Globalization;
using CrownTricks.Game.Common;
using CrownTricks.Game.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Table;

/// <summary>
/// Keeps the senior seat in sight. The crown shows who holds the trick as it lies; this marker stays on the senior
/// seat — the last winner since trick 4 whose pile is still open — through the whole trick, and a line says what
/// its next win claims: "Senior: Right — 4 tricks at stake" (the open pile and the trick being played). It only
/// reads the match.
/// </summary>
public sealed class SeniorCue : AfterFrame
{
    /// <summary>Each seat's marker, by seat index (0 the user, 1 left, 2 partner, 3 right).</summary>
    public GameObject[] Markers = new GameObject[4];

    /// <summary>Each seat's "SENIOR" tab over the foot of its avatar, by seat index.</summary>
    public GameObject[] Tabs = new GameObject[4];

    /// <summary>The line under the trick number.</summary>
    public Label Line = null!;

    public GameController controller = null!;

    private int _senior = -1;
    private int _atStake = -1;

    /// <summary>The senior seat the marker shows (1 to 4), or 0 when none is shown.</summary>
    public int ShownSenior => _senior < 0 ? 0 : _senior;

    /// <summary>How a seat is called on the table's lines, by where it sits.</summary>
    public static string Where(int seat) => seat switch
    {
        1 => "You",
        2 => "Left",
        3 => "Partner",
        4 => "Right",
        _ => "",
    };

    /// <summary>The line for a senior seat and the tricks its next win would claim.</summary>
    public static string LineFor(int senior, int atStake) =>
        "Senior: " + Where(senior) + " — " + atStake.ToString(CultureInfo.InvariantCulture) + (atStake == 1 ? " trick" : " tricks") + " at stake";

    public override void Refresh()
    {
        GameScript? s = controller.game_script;
        if (s == null || controller.IsDestroyed)
        {
            return;
        }

        bool over = controller.gamedialog.GameOver.activeSelf;
        int senior = !over && controller.gamepui.RoundInfo.activeSelf && s.senior1st is >= 1 and <= 4 ? s.senior1st : 0;

        // The trick on the table joins the pile; once its fourth card lies there it is already counted by its end.
        int atStake = (s.cardUsed.Count / 4) + 1;
        if (senior == _senior && atStake == _atStake)
        {
            return;
        }

        _senior = senior;
        _atStake = atStake;
        for (int i = 0; i < Markers.Length; i++)
        {
            Markers[i].SetActive(senior == i + 1);
            Tabs[i].SetActive(senior == i + 1);
        }

        GameObject lineObj = Line.gameObject.Parent ?? Line.gameObject;
        lineObj.SetActive(senior != 0);
        if (senior != 0)
        {
            Line.text = LineFor(senior, atStake);
        }
    }
}
