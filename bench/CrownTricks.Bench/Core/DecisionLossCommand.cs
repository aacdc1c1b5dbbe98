/*
 * Measures what the expert's card choices cost, by replaying seeded deals and comparing each
 * chosen card with the solver's score for the alternatives. Run checks the options, builds one
 * budget and spreads the plays over parallel workers. Each Worker has its own player, solver,
 * buffers and Stats, so a lock is needed only when its counts join the shared total. Play keeps
 * the table state trick by trick and calls Judge while the chosen card is still in its hand,
 * because the solver and GroupOf both need the position before the card is played.
 */
using System.Globalization;
using System.Numerics;
using CrownTricks.Bench.Shared;
using CrownTricks.Core;
using CrownTricks.Core.Expert;
using CrownTricks.Core.Simulation;

namespace CrownTricks.Bench.Core;

/// <summary>
/// "decision-loss N [--pairing partner|pair] [--seed S] [--exact T] [--nodes L] [--style S] [--plan D] [--engine-exact T]
/// [--show TRICKS]": plays the tournament's first N deal pairs (both plays of each) with expert seats against rules
/// seats, the expert seats deciding as in the game (no seat named a rules seat, no deadline), and scores each expert
/// card against an open-hands search of the true deal in which the rules seats play their rules' card (with T tricks
/// left or fewer; every trick by default). The best card's value is what the seat's side could still get with the
/// hands open; a decision loses a match when the best card still wins it and the card played does not. Prints the
/// decisions, the matches lost and the tricks lost by trick number and by kind of card (lead, follow, ruff, discard);
/// --show 2,3 also prints each losing decision of those tricks with every card's value and the four hands.
/// </summary>
internal static class DecisionLossCommand
{
    public static int Run(string[] args)
    {
        const string Usage = "Usage: decision-loss N [--pairing partner|pair] [--seed S] [--exact T] [--nodes L] [--style standard|bold|cautious|previous] [--plan D] [--engine-exact T] [--show TRICKS]";
        CommandOptions? o = CommandOptions.Parse(args, words: 1, required: 1,
            valued: ["--pairing", "--seed", "--exact", "--nodes", "--style", "--plan", "--engine-exact", "--show"], flags: []);
        // A failed parse leaves o null, so the style and pairing fall back to an empty text here
        // and the check below ends the call.
        string style = o?.Text("--style", "standard") ?? "";
        ExpertBudget? styled = style == "previous" ? ExpertBudget.Previous : ExpertBudget.OfStyle(style);
        string pairing = o?.Text("--pairing", "partner") ?? "";
        // The tests run left to right, so o is known to be set before it is used. Pairs stop at
        // int.MaxValue / 2 because the loop runs to 2 * pairs: 1,073,741,823 pairs give
        // 2,147,483,646, which still fits an int. A null style only drops the --engine-exact
        // default to 0 until the last line rejects it.
        if (o == null || !CommandOptions.TryNumber(o.Words[0], 1, out long pairs) || pairs > int.MaxValue / 2 ||
            !o.TryNumber("--seed", 1, 0, out long seedNumber) ||
            !o.TryNumber("--exact", 13, 0, out long exact) || exact > 13 ||
            !o.TryNumber("--nodes", 20_000_000, 1, out long nodes) ||
            !o.TryNumber("--plan", 0, 0, out long plan) || plan > int.MaxValue ||
            !o.TryNumber("--engine-exact", styled?.ExactTricks ?? 0, 0, out long engineExact) || engineExact > 13 ||
            styled == null || pairing is not ("partner" or "pair"))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        ExpertBudget budget = styled.Value with { TimeLimit = TimeSpan.Zero, ExactTricks = (int)engineExact };
        // Without the option, plan holds the parser's default of 0, which must not replace the
        // style's own PlanSamples.
        if (o.Given("--plan"))
        {
            budget = budget with { PlanSamples = (int)plan };
        }

        ulong seed = (ulong)seedNumber;
        // The outer commas let Judge look for a whole number: "2,3" becomes ",2,3,", and trick 2
        // is not found in ",12,". The list must be written without spaces.
        string show = "," + o.Text("--show", "") + ",";
        // The index is the seat less one. In both pairings the expert seats belong to one team,
        // and Play relies on that for its single expertTeam.
        PlayLevel[] levels = pairing == "pair"
            ? [PlayLevel.Expert, PlayLevel.Normal, PlayLevel.Expert, PlayLevel.Normal]
            : [PlayLevel.Normal, PlayLevel.Normal, PlayLevel.Expert, PlayLevel.Normal];
        var stats = new Stats();
        var gate = new object();
        // The worker is the loop's local state: one is made for each task, handed from play to
        // play, and merged when that task ends. Parallel.For may use more than two tasks over the
        // run, so the merge has to add to the total and not overwrite it.
        Parallel.For(0, 2 * (int)pairs, new ParallelOptions { MaxDegreeOfParallelism = 2 }, () => new Worker(budget, (int)exact, nodes, show), (i, _, w) =>
        {
            // The tournament's deal pairs: the second play moves every level one seat on, so the teams swap.
            ulong s = TournamentCommand.SplitMix64(seed + (ulong)(i / 2));
            // Plays 6 and 7 both have i / 2 = 3, so they share the seed and the second argument 3
            // % 3 = 0; only the levels differ.
            DealStart start = DealStart.FromSeed(s, (i / 2) % 3);
            PlayLevel[] lv = (i & 1) == 0 ? levels : [levels[1], levels[2], levels[3], levels[0]];
            w.Play(start, lv, s);
            return w;
        }, w =>
        {
            // Two tasks can finish at the same moment, and Add reads and writes plain fields.
            lock (gate)
            {
                stats.Add(w.Stats);
            }
        });

        stats.Print();
        return 0;
    }

    /// <summary>
    /// Turns a hand's bit set into the form CardChoice takes. A bit's number is suit * 16 + rank,
    /// so bit 35 is suit 2, rank 3.
    /// </summary>
    private static HandSuits SuitsOf(ulong bits)
    {
        var suits = default(HandSuits);
        // The step bits & (bits - 1) clears the lowest set bit, so the loop runs once per card and
        // not at all for an empty hand.
        for (; bits != 0; bits &= bits - 1)
        {
            int c = BitOperations.TrailingZeroCount(bits);
            suits.Add(CardCode.Of((CardType)(c >> 4), c & 15));
        }

        return suits;
    }

    private sealed class Stats
    {
        /// <summary>
        /// The first index is the trick number, 1 to 13, so row 0 stays at zero; the second is the
        /// kind worked out in Judge: 0 lead, 1 follow, 2 ruff, 3 discard.
        /// </summary>
        public readonly long[,] Decisions = new long[14, 4];
        public readonly long[,] Lost = new long[14, 4];
        /// <summary>
        /// Sums best minus chosen over the judged decisions, including those that leave the winner
        /// of the match unchanged.
        /// </summary>
        public readonly long[,] TricksLost = new long[14, 4];
        public long Matches;
        public long Won;
        /// <summary>
        /// Taken at the first decision of a match that Judge could score, which comes later than
        /// the first card when --exact is below 13 or a search was skipped.
        /// </summary>
        public long WinnableAtStart;
        public long Skipped;

        /// <summary>
        /// Every counter has to be added here, or the work of the parallel tasks is missing from
        /// the printed total.
        /// </summary>
        public void Add(Stats o)
        {
            for (int r = 0; r < 14; r++)
            {
                for (int k = 0; k < 4; k++)
                {
                    Decisions[r, k] += o.Decisions[r, k];
                    Lost[r, k] += o.Lost[r, k];
                    TricksLost[r, k] += o.TricksLost[r, k];
                }
            }

            Matches += o.Matches;
            Won += o.Won;
            WinnableAtStart += o.WinnableAtStart;
            Skipped += o.Skipped;
        }

        public void Print()
        {
            string[] kinds = ["lead", "follow", "ruff", "discard"];
            // Math.Max keeps the division defined when nothing was counted.
            Console.WriteLine($"matches {Matches}, expert team won {Won} ({100.0 * Won / Math.Max(1, Matches):F1} %), winnable at its first card {WinnableAtStart}, searches skipped {Skipped}");
            Console.WriteLine("trick  " + string.Join("  ", kinds.Select(k => $"{k,22}")) + "   all: decisions / matches lost / tricks lost");
            long totalLost = 0;
            for (int r = 1; r <= 13; r++)
            {
                long d = 0, l = 0, t = 0;
                var line = new System.Text.StringBuilder($"{r,5}  ");
                for (int k = 0; k < 4; k++)
                {
                    // The widths 8 + 1 + 6 + 1 + 6 make 22, the width of a heading above, so both
                    // must change together.
                    line.Append(CultureInfo.InvariantCulture, $"{Decisions[r, k],8} {Lost[r, k],6} {TricksLost[r, k],6}  ");
                    d += Decisions[r, k];
                    l += Lost[r, k];
                    t += TricksLost[r, k];
                }

                totalLost += l;
                Console.WriteLine(line.Append(CultureInfo.InvariantCulture, $"  {d,7} {l,6} {t,6}").ToString());
            }

            for (int k = 0; k < 4; k++)
            {
                long l = 0;
                for (int r = 1; r <= 13; r++)
                {
                    l += Lost[r, k];
                }

                Console.WriteLine($"{kinds[k]}: {l} matches lost ({100.0 * l / Math.Max(1, totalLost):F0} %)");
            }
        }
    }

    /// <summary>
    /// Used by one task at a time. The buffers are reused from play to play, and _plays holds the
    /// current deal's cards in playing order, of which only the first `played` are valid.
    /// </summary>
    private sealed class Worker(ExpertBudget budget, int exact, long nodeLimit, string show)
    {
        private readonly ExpertPlayer _expert = new();
        private readonly TrickSolver _solver = new();
        private readonly CardCode[] _plays = new CardCode[Deck.Size];
        /// <summary>
        /// Parallel to _values: entry i of one belongs to entry i of the other, up to the count
        /// ScoreMoves returns. A hand has at most 13 cards to score.
        /// </summary>
        private readonly int[] _moves = new int[13];
        private readonly int[] _values = new int[13];
        public readonly Stats Stats = new();

        public void Play(DealStart start, PlayLevel[] levels, ulong seed)
        {
            var hands = new ulong[4];
            for (int i = 0; i < Deck.Size; i++)
            {
                // Each run of 13 cards in the deal is one seat's hand, so card 27 goes to
                // hands[2].
                hands[i / Deck.HandSize] |= 1UL << start.Deal[i].Index;
            }

            int trump = (int)start.Trump;
            // Seats count from 0 here and from 1 in DealStart and SeatView, hence the - 1 and + 1
            // at each crossing.
            int leader = start.FirstLeader - 1;
            int played = 0;
            (int My, int Opp, int Pile) before = default;
            int rulesMask = 0;
            int expertTeam = -1;
            for (int s = 0; s < 4; s++)
            {
                if (levels[s] == PlayLevel.Normal)
                {
                    rulesMask |= 1 << s;
                }
                else
                {
                    // Seats 0 and 2 are team 0, seats 1 and 3 team 1.
                    expertTeam = s & 1;
                }
            }

            bool first = true;
            Span<CardCode> onTable = stackalloc CardCode[4];
            var bySeat = new CardCode[4];
            var hand = new List<CardCode>();
            for (int round = 1; round <= Deck.HandSize; round++)
            {
                CardType led = default;
                int seat = leader, winSeat = leader;
                CardCode winCard = CardCode.None;
                Array.Clear(bySeat);
                for (int k = 0; k < 4; k++)
                {
                    CardCode rules = CardChoice.Choose(SuitsOf(hands[seat]), k, onTable[..k], led, start.Trump, round);
                    CardCode card = rules;
                    if (levels[seat] == PlayLevel.Expert)
                    {
                        hand.Clear();
                        for (int c = 0; c < 64; c++)
                        {
                            if ((hands[seat] & (1UL << c)) != 0)
                            {
                                hand.Add(CardCode.Of((CardType)(c >> 4), c & 15));
                            }
                        }

                        var view = new SeatView(seat + 1, start.Trump, start.TrumpRule, start.FirstLeader, hand.ToArray(), _plays.AsSpan(0, played));
                        // Mixing in the number of cards played gives each decision of a deal its
                        // own seed, while the same run yields the same seeds again.
                        card = _expert.Choose(view, budget, seed ^ ((ulong)played * 0x9E3779B97F4A7C15UL)).Card;
                        // Tricks left, counting this one: trick 10 gives 13 - 10 + 1 = 4. With
                        // exact at 13 each trick passes, with 0 none does.
                        if (Deck.HandSize - round + 1 <= exact)
                        {
                            Judge(view, hands, bySeat, rulesMask, card, ref first);
                        }
                    }

                    if (k == 0)
                    {
                        led = card.Suit;
                        winCard = card;
                    }
                    else if (SeatView.Beats(card, winCard, trump))
                    {
                        winSeat = seat;
                        winCard = card;
                    }

                    hands[seat] &= ~(1UL << card.Index);
                    bySeat[seat] = card;
                    _plays[played++] = card;
                    // The newest card goes to the front, so the cards on the table move up one
                    // place first; CopyTo copes with the overlap.
                    onTable[..k].CopyTo(onTable[1..]);
                    onTable[0] = card;
                    seat = (seat + 1) & 3;
                }

                leader = winSeat;
                // Twelve tricks are done and leader is already their last winner, so each hand
                // holds exactly one card.
                if (round == Deck.HandSize - 1)
                {
                    // Trick 13 claims all that is left for its winner: the tally before it, from the view of the seat to lead it.
                    var last = new SeatView(leader + 1, start.Trump, start.TrumpRule, start.FirstLeader, [CardCode.Of((CardType)(BitOperations.TrailingZeroCount(hands[leader]) >> 4), BitOperations.TrailingZeroCount(hands[leader]) & 15)], _plays.AsSpan(0, played));
                    before = (last.MyTeamTricks, last.OppTeamTricks, last.PileTricks);
                }
            }

            Stats.Matches++;
            // The last trick adds itself and the waiting pile to its winner's tally. With 5, 4 and
            // a pile of 3 before it, an expert team 0 that wins trick 13 ends on 5 + 3 + 1 = 9.
            int mine = (expertTeam == 0 ? before.My : before.Opp) + ((leader & 1) == expertTeam ? before.Pile + 1 : 0);
            if (mine * 2 > Deck.HandSize)
            {
                Stats.Won++;
            }
        }

        /// <summary>
        /// Scores one expert decision. It must run before the card leaves the hand; `first` is
        /// passed by reference so that it is cleared once per match.
        /// </summary>
        private void Judge(SeatView view, ulong[] hands, CardCode[] bySeat, int rulesMask, CardCode card, ref bool first)
        {
            int seat = view.Seat - 1, round = view.Round, k = view.OnTableCount, pile = view.PileTricks;
            CardType led = view.LedSuit;
            _solver.SetPosition(hands, (int)view.Trump, view.Leader - 1, bySeat, view.Senior, pile, round, rulesMask);
            int count = _solver.ScoreMoves(_moves, _values, nodeLimit, CancellationToken.None);
            // Without scores the decision enters no table, and `first` stays set for the next one.
            if (count < 0)
            {
                Stats.Skipped++;
                return;
            }

            bool teamA = (seat & 1) == 0;
            int own = teamA ? view.MyTeamTricks : view.OppTeamTricks;
            // Tricks still to be claimed by either team: in trick 10 with a pile of 2 that is 2 +
            // 4 = 6.
            int future = pile + Deck.HandSize - round + 1;
            int best = int.MinValue, chosen = int.MinValue;
            int chosenGroup = GroupOf(hands, bySeat, card.Index);
            for (int i = 0; i < count; i++)
            {
                // The solver's values count tricks for seats 0 and 2, so the other team gets the
                // rest of future: a value of 4 out of 6 leaves it 2. Adding the tricks already
                // claimed gives a final tally.
                int v = own + (teamA ? _values[i] : future - _values[i]);
                best = Math.Max(best, v);
                // Compared by group and not by card, so the chosen card is also matched through an
                // equal neighbour in the same hand.
                if (GroupOf(hands, bySeat, _moves[i]) == chosenGroup)
                {
                    chosen = v;
                }
            }

            if (chosen == int.MinValue)
            {
                Stats.Skipped++;
                return;
            }

            // The led suit is tested before trump, so a trump played on a trump lead counts as a
            // follow and not as a ruff.
            int kind = k == 0 ? 0 : card.Suit == led ? 1 : card.Suit == view.Trump ? 2 : 3;
            Stats.Decisions[round, kind]++;
            bool bestWins = best * 2 > Deck.HandSize;
            if (first)
            {
                first = false;
                Stats.WinnableAtStart += bestWins ? 1 : 0;
            }

            // Of 13 tricks 7 win, since 7 * 2 = 14 is above 13 and 6 * 2 = 12 is not. A drop from
            // 9 to 7 therefore costs tricks but no match.
            if (bestWins && chosen * 2 <= Deck.HandSize)
            {
                if (show.Contains($",{round},", StringComparison.Ordinal))
                {
                    var line = new System.Text.StringBuilder($"trick {round} seat {seat + 1} k {k} trump {view.Trump} senior {view.Senior} pile {pile} leader {view.Leader} played {card}:");
                    for (int i = 0; i < count; i++)
                    {
                        line.Append(CultureInfo.InvariantCulture, $" {CardCode.Of((CardType)(_moves[i] >> 4), _moves[i] & 15)}={own + (teamA ? _values[i] : future - _values[i])}");
                    }

                    line.Append(" | hands");
                    for (int s = 0; s < 4; s++)
                    {
                        line.Append(' ').Append(s + 1).Append(':');
                        for (int c = 0; c < 64; c++)
                        {
                            if ((hands[s] & (1UL << c)) != 0)
                            {
                                line.Append(CardCode.Of((CardType)(c >> 4), c & 15).ToString()).Append(',');
                            }
                        }
                    }

                    Console.WriteLine(line.ToString());
                }

                Stats.Lost[round, kind]++;
            }

            Stats.TricksLost[round, kind] += best - chosen;
        }

        // The lowest card in play of the run of cards in one suit that no other card in play separates.
        private static int GroupOf(ulong[] hands, CardCode[] bySeat, int c)
        {
            ulong remaining = hands[0] | hands[1] | hands[2] | hands[3];
            foreach (CardCode t in bySeat)
            {
                if (!t.IsNone)
                {
                    remaining |= 1UL << t.Index;
                }
            }

            // The owner's hand is found by looking for c itself; a card in no hand leaves this at
            // 0 and is returned as its own group.
            ulong mine = 0;
            for (int s = 0; s < 4; s++)
            {
                if ((hands[s] & (1UL << c)) != 0)
                {
                    mine = hands[s];
                }
            }

            while (true)
            {
                // Keeps the cards in play below c in its own suit: 0x7FFC covers ranks 2 to 14,
                // moved to that suit's 16 bits.
                ulong below = remaining & ((1UL << c) - 1) & (0x7FFCUL << ((c >> 4) * 16));
                if (below == 0)
                {
                    return c;
                }

                int next = 63 - BitOperations.LeadingZeroCount(below);
                // The nearest lower card is in another hand or on the table, so the run ends at c.
                // With the jack gone, a hand of queen, 10 and 9 walks from queen to 10 to 9.
                if ((mine & (1UL << next)) == 0)
                {
                    return c;
                }

                c = next;
            }
        }
    }
}
