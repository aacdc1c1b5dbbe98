/*
 * Builds the hidden statistics dialog: a column of named figures and an empty bar chart, both
 * handed to a StatisticsPanel. Build creates every label and bar once, with placeholder text and
 * bars switched off, and stores them on the panel, which receives the chart height as well. The
 * gridlines and the bars share the Baseline and ChartHeight constants, so a change there moves the
 * whole chart together.
 */
using CrownTricks.Game.Common;
using CrownTricks.Game.Menu;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Layout;

/// <summary>
/// The statistics panel ("Statistics"): the figures on the left, on the right a drawn chart of the last 20 results,
/// one pair of bars per match on a common baseline (gold the user's team, slate the opponents, 13 tricks at the top),
/// with a line at 7 tricks, the count that wins a match.
/// </summary>
public static class StatisticsLayout
{
    private const int Slots = 20;
    private const float ChartLeft = 140;
    private const float ChartWidth = 580;
    /// <summary>
    /// Height of zero tricks in the frame. With ChartHeight at 390 for 13 tricks, one trick is 30
    /// high and the top line stands at 175.
    /// </summary>
    private const float Baseline = -215;
    private const float ChartHeight = 390;

    public static readonly Color Mine = Ui.Gold;
    public static readonly Color Theirs = new(120, 140, 170);

    /// <summary>
    /// Each key names the figure's label object and is its key in panel.figures, so renaming one
    /// here breaks lookups by the old key. The order is the order on screen.
    /// </summary>
    private static readonly (string Key, string Title)[] s_figures =
    [
        ("Played", "Matches played"),
        ("Won", "Matches won"),
        ("WinRate", "Won, overall"),
        ("Easy", "Won on Easy"),
        ("Normal", "Won on Normal"),
        ("Expert", "Won on Expert"),
        ("Streak", "Winning streak now"),
        ("Best", "Best winning streak"),
        ("Claims", "Piles claimed per match"),
        ("Sweeps", "13–0 sweeps"),
        ("NamedTrump", "Matches you named trump"),
        ("Assisted", "Assisted (with undo, not counted)"),
    ];

    public static StatisticsPanel Build(Engine e, GameObject parent)
    {
        GameObject dialog = Ui.Picture(e, "Statistics", parent, Art.Ui("white", 16, 16), 0, 0, 1920, 1080, new Color(0, 0, 0, 190),
            catchesPointer: true).gameObject;
        GameObject frame = Ui.Panel(e, "Frame", dialog, 0, 0, 1560, 1000).gameObject;
        Ui.Picture(e, "Face", frame, Art.Ui("panel", 1560, 1000), 0, 0, 1560, 1000, Ui.PanelTint);
        Ui.Text(e, "Title", frame, "Statistics", 0, 425, 900, 80, 60, Ui.Gold, bold: true);
        // The panel gets the same height the gridlines are drawn with, so bars scaled by it agree
        // with the lines at 7 and 13.
        StatisticsPanel panel = dialog.AddComponent<StatisticsPanel>(p => p.chartHeight = ChartHeight);

        float y = 320;
        foreach ((string key, string title) in s_figures)
        {
            Ui.Text(e, key + "Title", frame, title, -470, y, 500, 52, 32, Ui.Cream, TextAlign.Left, bold: true);
            panel.figures[key] = Ui.Text(e, key, frame, "0", -160, y, 320, 52, 34, Ui.Gold, TextAlign.Right, bold: true);
            // Twelve rows from 320 end at -362, just above the Done button; another row would run
            // into it.
            y -= 62;
        }

        // The chart: a dark field, the line of 7, the bars, the legend.
        float cx = ChartLeft + (ChartWidth / 2);
        Ui.Text(e, "ChartTitle", frame, "Last 20 results", cx, 290, 600, 56, 38, Ui.Gold, bold: true);
        Ui.Picture(e, "ChartField", frame, Art.Ui("white", 16, 16), cx, Baseline + (ChartHeight / 2), ChartWidth + 40, ChartHeight + 30,
            new Color(0, 0, 0, 80));
        // 390 × 7 / 13 is 210, so the line stands at -5.
        float seven = Baseline + (ChartHeight * 7 / 13f);
        Ui.Picture(e, "SevenLine", frame, Art.Ui("white", 16, 16), cx, seven, ChartWidth + 40, 3, new Color(255, 246, 224, 110));
        Ui.Text(e, "SevenLabel", frame, "7", ChartLeft - 40, seven, 40, 36, 26, Ui.Cream);
        Ui.Text(e, "TopLabel", frame, "13", ChartLeft - 40, Baseline + ChartHeight, 40, 36, 26, Ui.Cream);
        Ui.Text(e, "ZeroLabel", frame, "0", ChartLeft - 40, Baseline + 6, 40, 36, 26, Ui.Cream);
        // Placed at the chart's left end on the baseline, so the bars below use positions counted
        // from 0 in both directions.
        GameObject bars = Ui.Node(e, "Bars", frame, ChartLeft, Baseline);
        var mine = new GameObject[Slots];
        var theirs = new GameObject[Slots];
        float slot = ChartWidth / Slots;
        for (int i = 0; i < Slots; i++)
        {
            // A slot is 580 / 20 = 29 wide, so the first centre is 14.5. Bars 12 wide set 7 to
            // either side cover 1.5 to 13.5 and 15.5 to 27.5, which leaves 2 between the pair and
            // 3 before the next.
            float x = (i * slot) + (slot / 2);
            // A height of 4 centred at 2 puts the foot on the baseline. Whoever changes the height
            // must set y to half of it to keep the foot there.
            mine[i] = Ui.Picture(e, "Mine" + i, bars, Art.Ui("white", 16, 16), x - 7, 2, 12, 4, Mine).gameObject;
            theirs[i] = Ui.Picture(e, "Theirs" + i, bars, Art.Ui("white", 16, 16), x + 7, 2, 12, 4, Theirs).gameObject;
            mine[i].SetActive(false);
            theirs[i].SetActive(false);
        }

        // Added after the bars, so the line is drawn over their feet.
        Ui.Picture(e, "Baseline", frame, Art.Ui("white", 16, 16), cx, Baseline, ChartWidth + 40, 3, Ui.Cream);
        Ui.Picture(e, "MineKey", frame, Art.Ui("white", 16, 16), ChartLeft + 60, Baseline - 55, 28, 28, Mine);
        Ui.Text(e, "MineKeyText", frame, "Your team", ChartLeft + 170, Baseline - 55, 180, 40, 28, Ui.Cream, TextAlign.Left);
        Ui.Picture(e, "TheirsKey", frame, Art.Ui("white", 16, 16), ChartLeft + 340, Baseline - 55, 28, 28, Theirs);
        Ui.Text(e, "TheirsKeyText", frame, "Opponents", ChartLeft + 450, Baseline - 55, 180, 40, 28, Ui.Cream, TextAlign.Left);
        // Stored as an object rather than a label, since its text is fixed and only its visibility
        // needs to change.
        panel.empty = Ui.Text(e, "NoMatches", frame, "Finish a match to see it here.", cx, Baseline + (ChartHeight / 2), 600, 50, 32, Ui.Cream).gameObject;
        panel.myBars = mine;
        panel.oppBars = theirs;

        Ui.Action(e, "StatisticsClose", frame, "Done", 0, -430, 320, 90, panel.Close, "button-green", 40);
        dialog.SetActive(false);
        return panel;
    }
}
