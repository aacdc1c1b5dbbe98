using System.Globalization;
using System.Numerics;
using CrownTricks.Game.Profile;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Menu;

/// <summary>
/// The statistics panel from the menu: the figures worked out from the match records, and a chart of the last 20
/// results, a pair of bars per match (the user's team and the opponents, 0 to 13 tricks). It reads the records each
/// time it opens; the Back key closes it.
/// </summary>
public sealed class StatisticsPanel : DialogPanel
{
    /// <summary>Labels by figure: "Played", "Won", "WinRate", "Easy", "Normal", "Expert", "Streak", "Best", "Claims", "Sweeps", "NamedTrump", "Assisted".</summary>
    public Dictionary<string, Label> figures = new(StringComparer.Ordinal);

    /// <summary>The chart's 20 slots, oldest on the left: the bar of the user's team and the opponents' bar.</summary>
    public GameObject[] myBars = [];
    public GameObject[] oppBars = [];

    /// <summary>The chart's height for 13 tricks, in design pixels.</summary>
    public float chartHeight = 260;

    /// <summary>Shown when no match has been finished yet.</summary>
    public GameObject empty = null!;

    /// <summary>What the panel shows now (for tests and for the chart).</summary>
    public StatisticsSummary? Shown { get; private set; }

    protected override void Opened() => Refresh();

    public void Refresh()
    {
        StatisticsSummary s = MatchStatistics.Summarise(MatchStatistics.Read(Engine.Store, Engine.Log));
        Shown = s;
        Set("Played", Number(s.Played));
        Set("Won", Number(s.Won));
        Set("WinRate", s.Played == 0 ? "–" : Percent(s.Won / (double)s.Played));
        foreach ((int level, string name) in new[] { (PlayerSettings.EasyDifficulty, "Easy"), (PlayerSettings.NormalDifficulty, "Normal"), (PlayerSettings.ExpertDifficulty, "Expert") })
        {
            (int played, int won) = s.ByDifficulty.GetValueOrDefault(level);
            Set(name, string.Create(CultureInfo.InvariantCulture, $"{won} of {played}"));
        }

        Set("Streak", Number(s.CurrentStreak));
        Set("Best", Number(s.BestStreak));
        Set("Claims", s.Played == 0 ? "–" : s.ClaimsPerMatch.ToString("0.0", CultureInfo.InvariantCulture));
        Set("Sweeps", string.Create(CultureInfo.InvariantCulture, $"{s.Sweeps} (against you {s.SweptAgainst})"));
        Set("NamedTrump", s.Played == 0 ? "–" : Percent(s.ShareUserNamedTrump));
        Set("Assisted", Number(MatchStatistics.AssistedCount(Engine.Store)));

        for (int i = 0; i < myBars.Length; i++)
        {
            int k = i - (myBars.Length - s.Last20.Count);
            MatchRecord? m = k >= 0 ? s.Last20[k] : null;
            Bar(myBars[i], m?.MyTricks ?? 0, m != null);
            Bar(oppBars[i], m?.OppTricks ?? 0, m != null);
        }

        empty.SetActive(s.Played == 0);
    }

    private void Bar(GameObject bar, int tricks, bool shown)
    {
        // A bar stands on the baseline: its height follows the count, a thin sliver for 0 so the match still shows.
        float h = Math.Max(4, chartHeight * tricks / 13f);
        bar.Size = new Vector2(bar.Size.X, h);
        bar.LocalPosition = new Vector3(bar.LocalPosition.X, h / 2, 0);
        bar.SetActive(shown);
    }

    private void Set(string figure, string text)
    {
        if (figures.TryGetValue(figure, out Label? label))
        {
            label.text = text;
        }
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Percent(double share) => (share * 100).ToString("0", CultureInfo.InvariantCulture) + " %";
}
