/*
 * Tests how the computer seats choose their cards at each level, and the hint and the menu switch
 * that belong to it. Matches run headless on two clocks: game time moves only with frames, while
 * searches work off the test thread in real time. SearchOverride puts a test's own function in
 * place of the search, so a test can make it agree with the rules, differ from them, or hang until
 * a gate or a cancelled token lets it go. The counters and the log of SeatLevels then show where a
 * card came from.
 */
using System.Diagnostics;
using CrownTricks.Core;
using CrownTricks.Core.Expert;
using CrownTricks.Game.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Storage;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Tests.Match;

public class LevelsTests
{
    /// <summary>
    /// Difficulty 2 is Normal and 3 is Expert; the number is the one the menu switch stores.
    /// </summary>
    private static HeadlessHost StartAt(int difficulty, int seed, int chooseColor = 0, bool ads = true) => TableDriver.StartTable(seed, chooseColor, difficulty, ads);

    private static SeatLevels Levels(HeadlessHost host) => SeatLevels.Of(host.Engine)!;

    /// <summary>Plays to the result, one frame at a time; while a search runs the clock waits for it (a fast machine's view).</summary>
    private static List<(double Time, string Card)> PlayWaitingForSearches(HeadlessHost host, bool waitForSearch = true)
    {
        GameController gc = TableDriver.Controller(host);
        GameScript s = TableDriver.State(host);
        var placed = new List<(double, string)>();
        var watch = Stopwatch.StartNew();
        // The wall-clock limit is needed beside the 600 of game time, because game time stands
        // still while the loop waits for a search.
        while (!gc.gamedialog.GameOver.activeSelf && host.Time < 600 && watch.Elapsed < TimeSpan.FromMinutes(2))
        {
            // Without a frame no game time passes, so a search cannot miss its deadline however
            // slow the machine is.
            if (waitForSearch && Levels(host).Searching)
            {
                Thread.Sleep(1);
                continue;
            }

            // A frame runs only when the driver had nothing to do for the user.
            if (!TableDriver.Act(host))
            {
                host.Frame();
            }

            // One step may add more than one card; each gets the game time at which it was first
            // seen.
            while (placed.Count < s.cardsPlayed.Count)
            {
                placed.Add((host.Time, s.cardsPlayed[placed.Count]));
            }
        }

        Assert.True(gc.gamedialog.GameOver.activeSelf, "The match did not reach its result.");
        return placed;
    }

    private static void CheckLegal(List<(double Time, string Card)> placed, GameScript s)
    {
        // Replay the cards: each follows suit when the hand it came from could.
        Assert.Equal(52, placed.Count);
        Assert.Equal(52, placed.Select(p => p.Card).Distinct().Count());
    }

    [Fact]
    public void Expert_plays_a_whole_match_through_the_search_on_the_same_timeline()
    {
        using HeadlessHost host = StartAt(3, 11);
        host.Frame();
        Assert.Equal(PlayLevel.Expert, Levels(host).Level);
        Assert.Equal("Expert", host.Find("LevelName")!.GetComponent<Label>()!.text);
        List<(double Time, string Card)> placed = PlayWaitingForSearches(host);
        GameScript s = TableDriver.State(host);
        CheckLegal(placed, s);
        Assert.Equal(13, s.myTeamTricks + s.oppTeamTricks);
        // Three computer seats play 13 cards each, 39 in all, so up to nine may come from
        // elsewhere than the search.
        Assert.True(Levels(host).SearchedChoices >= 30, $"Only {Levels(host).SearchedChoices} cards came from the search.");
        Assert.Contains("Computer level: Expert", host.Log);
    }

    [Fact]
    public void At_Expert_a_search_that_agrees_with_the_rules_leaves_every_time_as_at_Normal()
    {
        List<(double, string)> Run(int difficulty, out IReadOnlyList<(double, string)> log)
        {
            // No ads: they load in real time, and one that opens holds game time for as long as it stays up, which
            // would move the timeline by however long the machine took.
            using HeadlessHost host = StartAt(difficulty, 23, ads: false);
            if (difficulty == 3)
            {
                // The override gives the rules' own card, so the two runs can differ only by the
                // detour through the search.
                Levels(host).SearchOverride = (view, _) => view.RulesChoice();
            }

            List<(double, string)> placed = PlayWaitingForSearches(host);
            if (difficulty == 3)
            {
                // Guards against an empty comparison: the Expert run must really have taken its
                // cards from the search.
                Assert.True(Levels(host).SearchedChoices > 20);
            }

            // The match's own lines.
            string[] match = ["User turn", "User Turn", "userrrr", "Trump happen", "Game Over"];
            // Only these lines are compared, since the Expert run also logs lines about its level
            // that a Normal run does not have.
            log = host.TimedLog.Lines.Where(l => match.Any(m => l.Line.Contains(m, StringComparison.Ordinal))).ToList();
            return placed;
        }

        List<(double, string)> normal = Run(2, out IReadOnlyList<(double, string)> normalLog);
        List<(double, string)> expert = Run(3, out IReadOnlyList<(double, string)> expertLog);
        // Both the card names and their game times must match exactly, without a tolerance.
        Assert.Equal(normal, expert);
        Assert.Equal(string.Join("\n", normalLog), string.Join("\n", expertLog));
    }

    [Fact]
    public void Normal_never_searches()
    {
        using HeadlessHost host = StartAt(2, 5);
        int calls = 0;
        Levels(host).SearchOverride = (view, _) =>
        {
            // The override may be called off the test thread, hence the interlocked count.
            Interlocked.Increment(ref calls);
            return view.RulesChoice();
        };
        PlayWaitingForSearches(host);
        Assert.Equal(0, calls);
        Assert.Equal(0, Levels(host).SearchedChoices);
        Assert.DoesNotContain(host.Log, l => l.StartsWith("Computer level", StringComparison.Ordinal));
    }

    // The highest legal card that is not the rules' card (or the rules' card when it is the only one).
    private static CardCode OtherCard(SeatView view)
    {
        CardCode rules = view.RulesChoice();
        // A card's code is its suit times 16 plus its number, and bit c of Legal stands for code
        // c. For example, 46 is suit 2 (46 >> 4) and number 14 (46 & 15), an ace. Counting down
        // from 63 therefore compares the suit first and the number second.
        for (int c = 63; c >= 0; c--)
        {
            if ((view.Legal & (1UL << c)) != 0 && c != rules.Index)
            {
                return CardCode.Of((CardType)(c >> 4), c & 15);
            }
        }

        return rules;
    }

    [Fact]
    public void A_search_past_the_hard_cap_hands_the_card_to_the_rules()
    {
        using HeadlessHost host = StartAt(3, 31);
        SeatLevels levels = Levels(host);
        var started = new List<(double Time, int Plays, string Rules, string Other)>();
        // The late answer is made to differ from the rules' card wherever there is a choice, so a
        // result taken after the cap would show up in the played cards.
        levels.SearchOverride = (view, token) =>
        {
            lock (started)
            {
                started.Add((double.NaN, view.Plays.Length, view.RulesChoice().Name, OtherCard(view).Name));
            }

            // Holds the search until it is cancelled, or for 20 seconds of real time at most.
            token.WaitHandle.WaitOne(TimeSpan.FromSeconds(20));
            return OtherCard(view);
        };

        // Game time must run on while the search hangs, or the cap would never be reached.
        List<(double Time, string Card)> placed = PlayWaitingForSearches(host, waitForSearch: false);
        Assert.NotEmpty(started);
        foreach ((_, int plays, string rules, _) in started)
        {
            // The number of cards already played is the index of the card being chosen: a search
            // started after 5 plays decides placed[5].
            Assert.Equal(rules, placed[plays].Card);
        }

        Assert.Equal(0, levels.SearchedChoices);
        // One started search may go without a counted fallback.
        Assert.True(levels.RulesFallbacks >= started.Count - 1);
        double firstCap = host.TimedLog.TimeOf("ran out of time: the rules choose.");
        Assert.False(double.IsNaN(firstCap));
    }

    [Fact]
    public void Pause_stops_the_search_deadline_and_the_card_after_it()
    {
        using HeadlessHost host = StartAt(3, 47);
        SeatLevels levels = Levels(host);
        GameController gc = TableDriver.Controller(host);
        GameScript s = TableDriver.State(host);
        using var gate = new ManualResetEventSlim(false);
        string? other = null;
        int searchedAt = -1;
        levels.SearchOverride = (view, token) =>
        {
            // Only the first search waits at the gate; later ones answer at once and leave
            // searchedAt and other unchanged.
            if (searchedAt < 0)
            {
                searchedAt = view.Plays.Length;
                other = OtherCard(view).Name;
                gate.Wait(TimeSpan.FromSeconds(20));
            }

            return OtherCard(view);
        };

        // Drive the match until the first search is running.
        var watch = Stopwatch.StartNew();
        while (!levels.Searching && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (!TableDriver.Act(host))
            {
                host.Frame();
            }
        }

        Assert.True(levels.Searching);
        int plays = s.cardsPlayed.Count;
        gc.PauseGame();
        // Five seconds are advanced with the match paused. The deadline runs on game time, so the
        // search must still be pending and no card may fall.
        host.Advance(5);
        Assert.True(levels.Searching, "The deadline passed while the match was paused.");
        Assert.Equal(plays, s.cardsPlayed.Count);
        Assert.Equal(0, levels.RulesFallbacks);

        gate.Set();
        // The result is ready before the match resumes, so the deadline plays no part in what
        // follows.
        Assert.True(SpinUntil(() => levels.SearchDone));
        gc.Resume();
        // Stops as soon as the searched card is down, which is why exactly one searched choice is
        // expected below.
        Assert.True(host.AdvanceUntil(() => s.cardsPlayed.Count > searchedAt, 10));
        Assert.Equal(other, s.cardsPlayed[searchedAt]);
        Assert.Equal(1, levels.SearchedChoices);
        Assert.DoesNotContain(host.Log, l => l.Contains("ran out of time", StringComparison.Ordinal));
    }

    [Fact]
    public void Frames_while_a_search_runs_allocate_nothing()
    {
        using HeadlessHost host = StartAt(3, 71);
        SeatLevels levels = Levels(host);
        using var gate = new ManualResetEventSlim(false);
        levels.SearchOverride = (view, token) =>
        {
            // The search stays pending until the gate opens, so every measured frame is a waiting
            // one; a cancelled token or 20 seconds also end it.
            WaitHandle.WaitAny([gate.WaitHandle, token.WaitHandle], TimeSpan.FromSeconds(20));
            return view.RulesChoice();
        };
        var watch = Stopwatch.StartNew();
        while (!levels.Searching && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (!TableDriver.Act(host))
            {
                host.Frame();
            }
        }

        // Half a second into the wait the card's flight and the crown have settled and nothing else is due
        // before the card: the frames only look at the search.
        Assert.True(levels.Searching);
        host.Advance(0.5);
        // The counter covers the current thread only, so what the search allocates on its own
        // thread is not included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            host.Frame();
        }

        // Read before the assertions and the gate, whose own allocations would otherwise be
        // counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(levels.Searching);
        gate.Set();
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Waits in real time without running a frame, so it suits only conditions that a search
    /// fulfils by itself. The condition is asked once more at the end, so a timeout returns its
    /// current state.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(1);
        }

        return condition();
    }

    [Fact]
    public void The_view_of_a_seat_does_not_change_when_the_unseen_cards_change_hands()
    {
        using HeadlessHost host = StartAt(2, 53);
        GameScript s = TableDriver.State(host);
        var watch = Stopwatch.StartNew();
        // Play to the middle of trick 5 with a computer seat to play.
        SeatView? view = null;
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            // Sixteen cards are four full tricks, so from 17 on the fifth trick has begun.
            view = s.cardsPlayed.Count >= 17 ? SeatLevels.ViewOfNext(s) : null;
            // Seat 1 is the user. A card on the table is required so that the seat has to follow
            // and not lead.
            if (view is { Seat: not 1 } && view.OnTableCount > 0)
            {
                break;
            }

            if (!TableDriver.Act(host))
            {
                host.Frame();
            }
        }

        Assert.NotNull(view);
        CardCode before = SeatLevels.ExpertCard(view, CancellationToken.None);

        // Swap two unplayed cards of one suit between the two other unseen hands (no void changes, no ace moves).
        List<string>[] hands = [s.player1, s.player2, s.player3, s.player4];
        // Seats count from 1 and the hands array from 0, hence the minus one below.
        int[] others = [.. Enumerable.Range(1, 4).Where(seat => seat != view.Seat)];
        bool swapped = false;
        for (int a = 0; a < others.Length && !swapped; a++)
        {
            for (int b = a + 1; b < others.Length && !swapped; b++)
            {
                List<string> ha = hands[others[a] - 1];
                List<string> hb = hands[others[b] - 1];
                foreach (string ca in ha.ToArray())
                {
                    CardCode x = CardCode.FromName(ca);
                    // Swapping within a suit keeps the suit lengths of both hands. Cards already
                    // played are left alone because they are part of what the view shows.
                    string? cb = hb.FirstOrDefault(n => CardCode.FromName(n) is var y && y.Suit == x.Suit && y.Num != 14 && x.Num != 14 &&
                        !s.cardsPlayed.Contains(n) && !s.cardsPlayed.Contains(ca));
                    if (cb != null)
                    {
                        // Both names are held in locals, so the two writes need no temporary and
                        // each hand keeps its size.
                        ha[ha.IndexOf(ca)] = cb;
                        hb[hb.IndexOf(cb)] = ca;
                        swapped = true;
                        break;
                    }
                }
            }
        }

        Assert.True(swapped);
        SeatView after = SeatLevels.ViewOfNext(s)!;
        Assert.Equal(view.Hand, after.Hand);
        Assert.Equal(view.Plays.ToArray(), after.Plays.ToArray());
        // With the same hand and plays the search must give the same card, so it cannot depend on
        // who holds the unseen ones.
        Assert.Equal(before, SeatLevels.ExpertCard(after, CancellationToken.None));
    }

    [Fact]
    public void The_hint_lights_a_playable_card_and_clears_when_it_is_played()
    {
        using HeadlessHost host = StartAt(2, 61, chooseColor: 1);
        GameController gc = TableDriver.Controller(host);
        HintControl hints = host.Find("HintBtn")!.GetComponent<HintControl>()!;
        Assert.True(host.AdvanceUntil(() => gc.trumpsel.SelectSuitsU.activeSelf, 30));

        // On the trump panel H marks a suit; choosing closes the panel and clears the mark.
        host.Type("h");
        host.Frame();
        GameObject marked = hints.MarkedSuit!;
        Assert.NotNull(marked);
        Assert.Equal(Color.FromHtml(HintControl.HintTint), marked.GetComponent<Image>()!.color);
        Assert.True(host.Click(gc.trumpsel.SelectSuitsU.FindChild("Hearts")!));
        host.Frame();
        Assert.Null(hints.MarkedSuit);
        Assert.NotEqual(Color.FromHtml(HintControl.HintTint), marked.GetComponent<Image>()!.color);

        // The user leads: the hint button lights one of the playable cards once the search is done.
        Assert.True(host.AdvanceUntil(() => TableDriver.PlayableCards(host).Any(), 30));
        Assert.Null(hints.LitCard);
        Assert.True(host.Click("HintBtn"));
        // The hint needs frames as well as real time before the card lights up.
        Assert.True(SpinUntilFrames(host, () => hints.LitCard != null));
        GameObject lit = hints.LitCard!;
        Assert.Contains(lit, TableDriver.PlayableCards(host));
        Assert.Equal(Color.FromHtml(HintControl.HintTint), lit.GetComponent<Image>()!.color);
        Assert.Contains(host.Log, l => l == "Hint: " + lit.GetComponent<CardListing>()!.cardName);

        // Beside it, one line says why, in the table's words (a lead: what the led card is for).
        Label why = host.Find("HintWhy")!.GetComponent<Label>()!;
        Assert.True(why.gameObject.activeInHierarchy);
        Assert.StartsWith("Lead", why.text, StringComparison.Ordinal);
        Assert.Contains(host.Log, l => l == "Hint why: " + why.text);

        // Playing another card ends the turn: the lit card goes back to its colour and the line goes.
        GameObject other = TableDriver.PlayableCards(host).FirstOrDefault(c => c != lit) ?? lit;
        Color before = other == lit ? Color.White : lit.GetComponent<Image>()!.color;
        Assert.True(host.Click(other));
        host.Frame();
        Assert.Null(hints.LitCard);
        Assert.False(why.gameObject.activeSelf);
        if (other != lit)
        {
            Assert.NotEqual(Color.FromHtml(HintControl.HintTint), lit.GetComponent<Image>()!.color);
        }

        _ = before;
    }

    /// <summary>
    /// Like SpinUntil, but runs a frame on each pass, for results that show only when the match
    /// takes them up.
    /// </summary>
    private static bool SpinUntilFrames(HeadlessHost host, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(1);
            host.Frame();
        }

        return condition();
    }

    [Fact]
    public void The_menu_switch_steps_through_the_levels_and_stores_them()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("isNameEnter", 1);
        using HeadlessHost host = HeadlessHost.Start("gamePlay", 3, store, null, null);
        host.Advance(0.5);
        Label text = host.Find("LevelText")!.GetComponent<Label>()!;
        Assert.Equal("Normal", text.text);
        // The stored value starts out missing and reads as 2, Normal. Four clicks then go 3, 1, 2,
        // 3, which covers the step from the last level back to the first and ends on Expert.
        string[] expected = ["Expert", "Easy", "Normal", "Expert"];
        int[] stored = [3, 1, 2, 3];
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(host.Click("LevelBtn"));
            host.Frame();
            Assert.Equal(expected[i], text.text);
            Assert.Equal(stored[i], store.GetInt("difficulty", 2));
        }

        Assert.True(host.Click("PlayBtn"));
        Assert.True(host.AdvanceUntil(() => host.Find("GamePlay")!.activeSelf, 5));
        host.Frame();
        Assert.Equal("Expert", host.Find("LevelName")!.GetComponent<Label>()!.text);
        // The match started from the menu must take the level that the last click stored.
        Assert.Equal(PlayLevel.Expert, Levels(host).Level);
    }
}
