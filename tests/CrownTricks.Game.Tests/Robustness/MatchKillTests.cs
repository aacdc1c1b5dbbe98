using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using CrownTricks.Core;
using CrownTricks.Core.Record;
using CrownTricks.Game.Common;
using CrownTricks.Game.Match;
using CrownTricks.Game.Menu;
using CrownTricks.Game.Profile;
using CrownTricks.Game.Tests.Match;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using CrownTricks.Tests.Shared;
using Xunit.Abstractions;

namespace CrownTricks.Game.Tests.Robustness;

/// <summary>
/// Hard kills of a process playing matches at the headless table on a real profile (the bench program's
/// "match-writer"): it says each card's record once it is durable, and "END" for each stored result. It is killed
/// with SIGKILL at a random moment; the files it leaves are copied aside and opened there. The match on record must
/// be the last one reported or one card further (or a new deal's start after a result), the statistics rows must be
/// the results reported or one more, and a new start on the copy must offer that match, rebuild the table exactly
/// where its record stands, and play it to its end. The next writer goes on in the same files, resuming the match.
/// </summary>
[Collection(nameof(ResultKillRuns))]
public sealed class MatchKillTests
{
    private readonly ITestOutputHelper _output;

    public MatchKillTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public void A_kill_at_any_card_leaves_a_match_the_next_start_resumes_where_it_stood()
    {
        int kills = Environment.GetEnvironmentVariable("CROWNTRICKS_KILLS") is { } v && int.TryParse(v, CultureInfo.InvariantCulture, out int n) && n > 0 ? n / 2 : 24;
        int lanes = Math.Clamp(Environment.ProcessorCount / 4, 1, 2);
        var failures = new ConcurrentQueue<string>();
        int done = 0, resumed = 0, ahead = 0;
        var watch = Stopwatch.StartNew();
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            using var folder = new TempFolder();
            var random = new Random(5100 + lane);
            int share = (kills / lanes) + (lane < kills % lanes ? 1 : 0);
            int ended = 0;
            for (int k = 0; k < share; k++)
            {
                (string? lastRecord, bool endedSince, int endCount, string? error) = KillOnce(folder.Path, random.Next(150, 2500));
                if (error != null)
                {
                    failures.Enqueue($"lane {lane} kill {k}: {error}");
                    return;
                }

                ended = Math.Max(ended, endCount);
                string? problem = Check(folder.Path, lastRecord, endedSince, ended, out bool wasAhead, out bool didResume);
                if (problem != null)
                {
                    failures.Enqueue($"lane {lane} kill {k}: {problem}");
                    return;
                }

                ahead += wasAhead ? 1 : 0;
                resumed += didResume ? 1 : 0;
                Interlocked.Increment(ref done);
            }
        });

        _output.WriteLine($"{done} kills in {lanes} folders in {watch.Elapsed.TotalSeconds:0.0} s; {resumed} resumed on a copy; {ahead} one card ahead of the last report");
        foreach (string f in failures)
        {
            _output.WriteLine(f);
        }

        Assert.Empty(failures);
        Assert.Equal(kills, done);
        Assert.True(resumed > kills / 2, "too few kills left a match to resume");
    }

    /// <summary>Runs a writer for a while and kills it; returns the last record it reported and the results it reported.</summary>
    private static (string? LastRecord, bool EndedSince, int Ended, string? Error) KillOnce(string folder, int delayMs)
    {
        // The kill comes after the writer's first line, so while it plays, not while it starts.
        KillRun.Said said = KillRun.Once(folder, "match-writer", fromStart: false, delayMs);
        if (said.Failure != null)
        {
            return (null, false, 0, said.Failure);
        }

        string? last = null;
        bool endedSince = false;
        int ended = 0;
        foreach (string line in said.Lines)
        {
            if (line.StartsWith("REC ", StringComparison.Ordinal))
            {
                last = line[4..];
                endedSince = false;
            }
            else if (line.StartsWith("END ", StringComparison.Ordinal))
            {
                ended = int.Parse(line[4..], CultureInfo.InvariantCulture);
                endedSince = true;
            }
            else
            {
                return (null, false, 0, "the writer said: " + line);
            }
        }

        return (last, endedSince, ended, null);
    }

    /// <summary>Opens a copy of what the kill left, checks the match on record against the reports, and resumes it.</summary>
    private static string? Check(string folder, string? reported, bool endedSince, int ended, out bool ahead, out bool resumed)
    {
        ahead = false;
        resumed = false;
        using TempFolder copy = KillRun.CopyProfile(folder);
        var log = new MemoryLog();
        DealRecord? stored;
        string storedText;
        using (SqliteKeyValueStore? store = KillRun.OpenCopy(copy, log, out string? problem))
        {
            if (store == null)
            {
                return problem;
            }

            int rows = MatchStatistics.Read(store, log).Count;
            if (rows < ended || rows > ended + 1)
            {
                return $"{rows} results stored after {ended} were reported";
            }

            storedText = store.GetString(RecordKeeper.StoreKey, "");
            stored = storedText.Length == 0 ? null : DealRecord.TryReadText(storedText, out string? error) ?? throw new InvalidDataException("the stored match is not sound: " + error);
        }

        DealRecord? last = reported == null ? null : DealRecord.TryReadText(reported, out _);
        bool finished = last == null || endedSince || last.State.IsOver;
        if (stored == null)
        {
            return finished || last!.State.CardsPlayed >= Deck.Size - 1 ? null : $"no match on record after card {last.State.CardsPlayed} was reported";
        }

        bool same = storedText == reported;
        bool oneMore = last != null && stored.Setup.Equals(last.Setup) && stored.State.CardsPlayed == last.State.CardsPlayed + 1 &&
            stored.Plays[..last.State.CardsPlayed].SequenceEqual(last.Plays);
        bool newDeal = finished && stored.State.CardsPlayed <= 1;
        if (!same && !oneMore && !newDeal)
        {
            return $"the match on record ({stored.State.CardsPlayed} cards) is neither the last reported ({last?.State.CardsPlayed} cards) nor the next";
        }

        ahead = oneMore;
        if (stored.State.IsOver)
        {
            return null;
        }

        resumed = true;
        return ResumeOnCopy(copy.File("profile.db"), stored);
    }

    /// <summary>A new start on the copied profile: the offer, the table rebuilt where the record stands, the match played out.</summary>
    private static string? ResumeOnCopy(string path, DealRecord stored)
    {
        var log = new MemoryLog();
        using SqliteKeyValueStore store = SqliteKeyValueStore.Open(path, log);
        using HeadlessHost host = HeadlessHost.Start("gamePlay", 77, store, null, new GameSettings { AdsEnabled = false });
        ResumeOffer offer = host.Find("MenuCanvas")!.GetComponent<ResumeOffer>()!;
        if (!offer.Prompt.activeSelf || offer.Question.text != ResumeOffer.QuestionFor(stored))
        {
            return "the next start did not offer the match: " + offer.Question.text;
        }

        host.Click("ResumeYes");
        GameScript s = TableDriver.State(host);
        if (!host.AdvanceUntil(() => s.keeper.Record != null, 30))
        {
            return "the table did not rebuild the match";
        }

        DealState st = stored.State;
        var wrong = new List<string>();
        void Expect(string what, object expected, object actual)
        {
            if (!Equals(expected, actual))
            {
                wrong.Add($"{what}: {actual}, not {expected}");
            }
        }

        Expect("trick", st.Trick, s.round);
        Expect("senior", st.Senior, s.senior1st);
        Expect("counts", (st.MyTeamTricks, st.OppTeamTricks), (s.myTeamTricks, s.oppTeamTricks));
        Expect("pile", st.PileCards, s.cardUsed.Count);
        Expect("cards on the table", st.CardsOnTable, s.cardsOnTableCounter);
        Expect("turn", st.Turn, host.Store.GetInt("turn", 0));
        Expect("crown", st.Crown - 1, TableDriver.Controller(host).lastCrownPl);
        Expect("trump", CardNames.SuitWord(stored.Setup.Trump), s.trumpSuit);
        List<string>[] hands = [s.player1, s.player2, s.player3, s.player4];
        for (int seat = 1; seat <= 4; seat++)
        {
            CardCode onTable = st.OnTable(seat);
            Expect("table slot " + seat, onTable.IsNone ? "" : onTable.Name, s.arrayCardsonTable[seat - 1] ?? "");
            var expected = new SortedSet<string>(StringComparer.Ordinal);
            foreach (CardCode c in stored.Setup.Hand(seat))
            {
                if (st.Hand(seat).Contains(c) || c == onTable)
                {
                    expected.Add(c.Name);
                }
            }

            Expect("hand " + seat, string.Join(",", expected), string.Join(",", hands[seat - 1].OrderBy(c => c, StringComparer.Ordinal)));
        }

        if (wrong.Count > 0)
        {
            return "the resumed table differs from its record: " + string.Join("; ", wrong);
        }

        if (!TableDriver.PlayToEnd(host) || host.Engine.ErrorCount != 0)
        {
            return "the resumed match did not play to its end cleanly: " + string.Join(" | ", host.Log.TakeLast(10));
        }

        return null;
    }
}
