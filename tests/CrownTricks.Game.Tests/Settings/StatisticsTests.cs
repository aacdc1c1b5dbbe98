/*
 * Follows a match record from the end of a match, through the store, to the summary and the
 * statistics panel. Some tests play a real match with TableDriver and read back what was stored;
 * others build records with M, turn them into stored rows with Row and check the figures made from
 * them. Stored rows come back through MatchStatistics.Read, which leaves out rows that make no
 * sense, while Summarise works on records in playing order. The last two tests cover a table with
 * a foreign layout and rows with impossible values.
 */
using CrownTricks.Platform.Scene;
using CrownTricks.Game.Match;
using CrownTricks.Game.Menu;
using CrownTricks.Game.Profile;
using CrownTricks.Game.Tests.Match;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using CrownTricks.Tests.Shared;

namespace CrownTricks.Game.Tests.Settings;

/// <summary>The match records, written with the stored result, and the statistics panel made from them.</summary>
public class StatisticsTests
{
    [Fact]
    public void A_finished_match_leaves_one_row_that_matches_the_table_made_durable_with_the_result()
    {
        // The match keeps the difficulty it was dealt at, whatever is chosen while it is played.
        using HeadlessHost host = SettingsTests.Start(51, ("difficulty", 3));
        SettingsTests.OpenTable(host);
        // The frame lets the match take its difficulty of 3 before the setting changes to 1; the
        // record is expected to hold 3.
        host.Frame();
        PlayerSettings.Instance.Difficulty = 1;
        Assert.True(TableDriver.PlayToEnd(host));
        GameScript s = TableDriver.State(host);
        var store = (MemoryKeyValueStore)host.Store;

        // What a kill right after the result leaves: the result and its row, together.
        store.DropUnflushedChanges();
        // The stored result is 1 for a win and 2 for a loss. It is read after the unflushed
        // changes are dropped, so a result that was only in memory would come back as 0 and fail.
        Assert.Equal(s.myTeamTricks > s.oppTeamTricks ? 1 : 2, store.GetInt("chooseColor", 0));
        MatchRecord m = Assert.Single(MatchStatistics.Read(store));
        Assert.Equal((3, s.dealNumber, s.trumpSuit, s.trumpByUser), (m.Difficulty, m.DealNumber, m.Trump, m.TrumpByUser));
        Assert.Equal((s.myTeamTricks, s.oppTeamTricks, s.myTeamClaims, s.oppTeamClaims), (m.MyTricks, m.OppTricks, m.MyClaims, m.OppClaims));
        Assert.True(m.MyClaims + m.OppClaims >= 1);
        Assert.True(DateTime.TryParse(m.PlayedAt, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out _));

        // The result dialog's own write of the same value adds nothing.
        host.Advance(10);
        // Still one row ten seconds later: storing the same result again must not append a second
        // record.
        Assert.Single(MatchStatistics.Read(store));
    }

    [Fact]
    public void An_abandoned_match_records_nothing()
    {
        using HeadlessHost host = TableDriver.StartTable(seed: 52);
        // Long enough for the match to be under way, but it is left before a result exists, and a
        // row is written only with a result.
        host.Advance(30);
        TableDriver.Controller(host).Menu();
        host.Advance(1);
        Assert.Empty(MatchStatistics.Read(host.Store));
    }

    /// <summary>
    /// The opponents get the rest of the 13 tricks, so a record built here always adds up; tests
    /// that want a broken one change it with a "with" expression.
    /// </summary>
    private static MatchRecord M(int my, int difficulty = 2, bool userNamed = true, int myClaims = 2, int oppClaims = 1) =>
        new("2026-12-25 10:00:00", difficulty, 1000 + my, "Spades", userNamed, my, 13 - my, myClaims, oppClaims);

    [Fact]
    public void The_summary_counts_wins_streaks_claims_sweeps_and_who_named_trump()
    {
        // Order matters for the streaks. The results run win, win, win, loss, loss, win, win,
        // giving a best streak of 3 and a current one of 2. The 13 is the sweep and the 0 the one
        // suffered.
        MatchRecord[] matches =
        [
            M(8, 1), M(13, 2), M(9, 2, userNamed: false), M(4, 3, myClaims: 0, oppClaims: 3), M(0, 3, false, 0, 2), M(7, 2), M(10, 2),
        ];
        StatisticsSummary s = MatchStatistics.Summarise(matches);
        Assert.Equal((7, 5), (s.Played, s.Won));
        Assert.Equal((1, 1), s.ByDifficulty[1]);
        Assert.Equal((4, 4), s.ByDifficulty[2]);
        Assert.Equal((2, 0), s.ByDifficulty[3]);
        Assert.Equal((2, 3), (s.CurrentStreak, s.BestStreak));
        Assert.Equal((1, 1), (s.Sweeps, s.SweptAgainst));
        // Five records carry the default 2 + 1 claims, which makes 15; the two losses add 3 and 2,
        // so 20 claims over 7 matches.
        Assert.Equal(20.0 / 7, s.ClaimsPerMatch, 9);
        // The records with 9 and 0 tricks have trump named by someone else, leaving 5 of 7.
        Assert.Equal(5.0 / 7, s.ShareUserNamedTrump, 9);
        Assert.Equal(7, s.Last20.Count);

        // Thirty matches with tricks cycling from 0 to 13. Only the latest 20 are kept, and the
        // newest stands last: 29 % 14 = 1 trick.
        StatisticsSummary many = MatchStatistics.Summarise(Enumerable.Range(0, 30).Select(i => M(i % 14)).ToList());
        Assert.Equal(20, many.Last20.Count);
        Assert.Equal(29 % 14, many.Last20[^1].MyTricks);
    }

    [Fact]
    public void The_panel_shows_the_figures_and_draws_a_bar_pair_per_match_after_two_matches()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("isNameEnter", 1);
        // Rows are appended oldest first: a Normal win by 9 to 4, then an Expert loss by 3 to 10.
        store.AppendRecord(MatchStatistics.Table, [.. Row(M(9))]);
        store.AppendRecord(MatchStatistics.Table, [.. Row(M(3, 3, false, 0, 2))]);
        store.Flush();
        using HeadlessHost host = HeadlessHost.Start("gamePlay", 53, store, null, null);
        Assert.True(host.Click("StatisticsBtn"));
        var panel = host.Find("Statistics")!.GetComponent<StatisticsPanel>()!;
        Assert.True(panel.gameObject.activeSelf);
        string Figure(string name) => panel.figures[name].text;
        Assert.Equal(("2", "1", "50 %"), (Figure("Played"), Figure("Won"), Figure("WinRate")));
        // The current streak is 0 because the latest match was lost, while the best remains 1.
        Assert.Equal(("1 of 1", "0 of 1", "0", "1"), (Figure("Normal"), Figure("Expert"), Figure("Streak"), Figure("Best")));
        // The records hold 3 and 2 claims, hence 2.5 per match, and the user named trump in one of
        // the two.
        Assert.Equal(("2.5", "50 %"), (Figure("Claims"), Figure("NamedTrump")));

        // Slots 18 and 19 hold the two matches, oldest first; the bars stand taller for more tricks.
        Assert.Equal(18, panel.myBars.Count(b => !b.activeSelf));
        Assert.True(panel.myBars[18].Size.Y > panel.oppBars[18].Size.Y);
        Assert.True(panel.myBars[19].Size.Y < panel.oppBars[19].Size.Y);
        // Bars are scaled so that 13 tricks fill the chart's height; 9 tricks take 9/13 of it.
        Assert.Equal(panel.chartHeight * 9 / 13f, panel.myBars[18].Size.Y, 3);
        Assert.False(panel.empty.activeSelf);

        // Back must close the panel without also opening the menu's Exit dialog.
        host.ReleaseBackKey();
        Assert.False(panel.gameObject.activeSelf);
        Assert.False(host.Find("Exit")!.activeSelf);

        // Enter presses its one button, Done.
        Assert.True(host.Click("StatisticsBtn"));
        host.Key(InputKind.Enter);
        Assert.False(panel.gameObject.activeSelf);
        Assert.False(host.Find("Exit")!.activeSelf);
    }

    /// <summary>
    /// The order of the values is the column order of the record table, so it must change together
    /// with MatchStatistics. Numbers are widened to long and the flag is stored as 1 or 0.
    /// </summary>
    private static object[] Row(MatchRecord m) =>
        [m.PlayedAt, (long)m.Difficulty, (long)m.DealNumber, m.Trump, m.TrumpByUser ? 1L : 0L, (long)m.MyTricks, (long)m.OppTricks, (long)m.MyClaims, (long)m.OppClaims];

    [Fact]
    public void A_damaged_statistics_table_never_stops_the_game_it_is_set_aside_and_the_next_result_is_kept()
    {
        using var folder = new TempFolder();
        string path = folder.File("profile.db");
        // Opens and closes the store once so that the database file exists, with the name entered,
        // before the table is damaged.
        using (SqliteKeyValueStore first = SqliteKeyValueStore.Open(path, new MemoryLog()))
        {
            first.SetInt("isNameEnter", 1);
            first.Flush();
        }

        // Another layout under our table's name, and a row of nonsense in it.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            // With pooling off, disposing this connection really closes the file instead of
            // keeping a handle open while the store uses it.
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE match_records (id INTEGER PRIMARY KEY, what TEXT); INSERT INTO match_records (what) VALUES ('garbage');";
            cmd.ExecuteNonQuery();
        }

        var log = new MemoryLog();
        using SqliteKeyValueStore store = SqliteKeyValueStore.Open(path, log);
        using (HeadlessHost host = HeadlessHost.Start("gamePlay", 54, store, null, null))
        {
            Assert.True(host.Click("StatisticsBtn"));
            // Opening the panel is the first read of the damaged table; it must show an empty
            // history rather than fail.
            Assert.Equal("0", host.Find("Statistics")!.GetComponent<StatisticsPanel>()!.figures["Played"].text);
            host.ReleaseBackKey();
            Assert.True(host.Click("PlayBtn"));
            Assert.True(host.AdvanceUntil(() => host.Find("GamePlay")!.activeSelf, 5));
            Assert.True(TableDriver.PlayToEnd(host));
        }

        // The old table is renamed, not dropped, and the log names both the table and the prefix
        // it is kept under.
        Assert.Contains(log.Lines, l => l.Contains("record table match_records", StringComparison.Ordinal) && l.Contains("kept as match_records_damaged_", StringComparison.Ordinal));
        using SqliteKeyValueStore reopened = SqliteKeyValueStore.Open(path, new MemoryLog());
        // Read through a newly opened store, so the row and the result must have reached the file
        // itself.
        MatchRecord m = Assert.Single(MatchStatistics.Read(reopened));
        Assert.Equal(m.Won ? 1 : 2, reopened.GetInt("chooseColor", 0));
    }

    [Fact]
    public void Rows_that_no_match_could_leave_are_left_out_and_said_so()
    {
        var store = new MemoryKeyValueStore();
        store.AppendRecord(MatchStatistics.Table, [.. Row(M(9))]);
        // Each of the next three rows breaks one rule: 9 + 9 tricks exceed the 13 of a match, 7 is
        // no difficulty, and claims cannot be negative. Together they are the 3 in the expected
        // log line, and only the first row is kept.
        store.AppendRecord(MatchStatistics.Table, [.. Row(M(9) with { OppTricks = 9 })]);
        store.AppendRecord(MatchStatistics.Table, [.. Row(M(9) with { Difficulty = 7 })]);
        store.AppendRecord(MatchStatistics.Table, [.. Row(M(9) with { MyClaims = -1 })]);
        var log = new MemoryLog();
        Assert.Single(MatchStatistics.Read(store, log));
        Assert.Contains(log.Lines, l => l.StartsWith("3 match records make no sense", StringComparison.Ordinal));
    }
}
