using System.Diagnostics;
using CrownTricks.Core.Expert;

namespace CrownTricks.Core.Simulation;

/// <summary>The start of a deal as both plays of a duplicate pair share it: the cards, the trump suit, the first leader.</summary>
/// <param name="Deal">Positions 0–12 are seat 1's hand, 13–25 seat 2's, and so on.</param>
public sealed record DealStart(CardCode[] Deal, CardType Trump, TrumpRule TrumpRule, int FirstLeader)
{
    /// <summary>
    /// The deal of a seed, its trump suit and first leader as the table decides them from the stored result
    /// <paramref name="chooseColor"/> (the simulated user names the longest suit of its first five cards).
    /// </summary>
    public static DealStart FromSeed(ulong seed, int chooseColor)
    {
        var random = new Pcg32(seed);
        Span<int> cards = stackalloc int[Deck.Size];
        var deal = new CardCode[Deck.Size];
        Deck.ShuffleCards(cards, deal, ref random);
        var p2 = default(HandSuits);
        var p4 = default(HandSuits);
        for (int i = 0; i < Deck.HandSize; i++)
        {
            p2.Add(deal[Deck.HandSize + i]);
            p4.Add(deal[(3 * Deck.HandSize) + i]);
        }

        TrumpDecision decision = TrumpChoice.DistributeCardFF(chooseColor, p2, p4, ref random);
        if (decision.UserChooses)
        {
            return new DealStart(deal, MatchSimulator.UserTrumpChoice(deal.AsSpan(0, 5)), TrumpRule.UserChose, 1);
        }

        return new DealStart(deal, decision.Trump, chooseColor == 0 ? TrumpRule.AceRule : TrumpRule.Random, decision.Turn);
    }

    /// <summary>
    /// The deal played by the rules at every seat for <paramref name="plays"/> cards (0 to 51): the view of the seat
    /// to play then, with the four hands left in <paramref name="hands"/> (by seat index, bit = card index).
    /// </summary>
    public SeatView PlayByRules(int plays, Span<ulong> hands)
    {
        hands.Clear();
        for (int i = 0; i < Deck.Size; i++)
        {
            hands[i / Deck.HandSize] |= SeatView.Bit(Deal[i]);
        }

        var played = new CardCode[plays];
        Span<CardCode> onTable = stackalloc CardCode[4];
        int leader = FirstLeader - 1;
        int winSeat = leader;
        CardType led = default;
        CardCode win = CardCode.None;
        for (int i = 0; i < plays; i++)
        {
            int k = i % 4;
            int seat = (leader + k) & 3;
            CardCode card = CardChoice.Choose(HandSuits.FromBits(hands[seat]), k, onTable[..k], led, Trump, (i / 4) + 1);
            if (k == 0 || SeatView.Beats(card, win, (int)Trump))
            {
                led = k == 0 ? card.Suit : led;
                winSeat = seat;
                win = card;
            }

            hands[seat] &= ~SeatView.Bit(card);
            played[i] = card;
            onTable[..k].CopyTo(onTable[1..]);
            onTable[0] = card;
            if (k == 3)
            {
                leader = winSeat;
            }
        }

        int toPlay = (leader + (plays % 4)) & 3;
        var own = new List<CardCode>(Deck.HandSize);
        for (int c = 0; c < 64; c++)
        {
            if ((hands[toPlay] & (1UL << c)) != 0)
            {
                own.Add(SeatView.CardOfIndex(c));
            }
        }

        return new SeatView(toPlay + 1, Trump, TrumpRule, FirstLeader, [.. own], played);
    }
}

/// <summary>What one played match gave.</summary>
public readonly record struct LevelMatchResult(int MyTeamTricks, int OppTeamTricks, int IllegalCards);

/// <summary>
/// Plays one deal with a level at each seat (Easy, Normal or Expert), checking every card against the hand and the
/// duty to follow suit. An illegal card is counted and replaced by the rules' card, so the match still ends.
/// Expert decisions see only their own seat's view. The time of each expert decision is handed to
/// <see cref="DecisionTimed"/> when set.
/// </summary>
public sealed class LevelMatch
{
    private ExpertPlayer? _expert; // made at the first expert seat: its search table is 5 MB
    private readonly CardCode[] _plays = new CardCode[Deck.Size];
    private readonly CardCode[] _hand = new CardCode[Deck.HandSize];
    private ulong[]? _truth;

    public ExpertBudget Budget { get; set; } = ExpertBudget.Standard;

    /// <summary>The budget of the expert seats named in <see cref="Play"/>'s <c>previousSeats</c>.</summary>
    public ExpertBudget PreviousBudget { get; set; } = ExpertBudget.Previous;

    /// <summary>When true (the default) the expert seats know which opponents play by the rules.</summary>
    public bool UseRulesSeats { get; set; } = true;

    /// <summary>
    /// For measuring only (the bench's tournament): the seats, relative to the deciding expert seat (bit 0 the
    /// partner, bit 1 the opponents), whose real hands every deal the expert samples is given. The game never sets it.
    /// </summary>
    internal int Reveal { get; set; }

    /// <summary>For measuring only: <see cref="Reveal"/> holds from this trick on.</summary>
    internal int RevealFrom { get; set; } = 1;

    /// <summary>For measuring only: when set, every expert decision compares its sampled deals with the real hands here.</summary>
    internal SamplerStats? Stats { get; set; }

    /// <summary>Called with the seconds of each expert decision.</summary>
    public Action<double>? DecisionTimed { get; set; }

    /// <summary>
    /// Plays the deal with <paramref name="levels"/> by seat index; the expert seats in <paramref name="previousSeats"/>
    /// (bit = seat index) decide with <see cref="PreviousBudget"/>, the others with <see cref="Budget"/>.
    /// </summary>
    public LevelMatchResult Play(DealStart start, ReadOnlySpan<PlayLevel> levels, ulong seed, int previousSeats = 0)
    {
        ArgumentNullException.ThrowIfNull(start);
        Span<ulong> hands = stackalloc ulong[4];
        for (int i = 0; i < Deck.Size; i++)
        {
            hands[i / Deck.HandSize] |= SeatView.Bit(start.Deal[i]);
        }

        var easyRandom = new Pcg32(seed, 0x14057B7EF767814FUL);
        int trump = (int)start.Trump;
        int leader = start.FirstLeader - 1;
        int senior = 0;
        int pile = 0;
        int my = 0;
        int opp = 0;
        int illegal = 0;
        int played = 0;
        Span<CardCode> onTable = stackalloc CardCode[4];
        for (int round = 1; round <= Deck.HandSize; round++)
        {
            CardType led = default;
            int seat = leader;
            int winSeat = leader;
            CardCode winCard = CardCode.None;
            for (int k = 0; k < 4; k++)
            {
                CardCode rules = CardChoice.Choose(HandSuits.FromBits(hands[seat]), k, onTable[..k], led, start.Trump, round);
                CardCode card = levels[seat] switch
                {
                    PlayLevel.Easy => EasyChoice.Choose(hands[seat], k, led, rules, ref easyRandom),
                    PlayLevel.Expert => ExpertCard(start, seat, hands, levels, played, seed, RulesOpponents(levels, seat), ((previousSeats >> seat) & 1) != 0 ? PreviousBudget : Budget),
                    _ => rules,
                };

                if (Stats != null && levels[seat] == PlayLevel.Expert)
                {
                    Stats.AddPolicy(round, card, rules, RulesPlayout.PlannedCard(hands, seat, k, led, trump, round, senior, winSeat, winCard, rules));
                }

                if (!IsLegal(card, hands[seat], k, led))
                {
                    illegal++;
                    card = rules;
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

                hands[seat] &= ~SeatView.Bit(card);
                _plays[played++] = card;
                onTable[..k].CopyTo(onTable[1..]);
                onTable[0] = card;
                seat = (seat + 1) & 3;
            }

            int w = winSeat + 1;
            pile += 4;
            SeniorityOutcome outcome = TrickRules.SeniorityStep(round, w, senior, pile);
            senior = outcome.SeniorAfter;
            if (outcome.ClearsPile)
            {
                if (outcome.ClaimTeam == Team.User)
                {
                    my += outcome.ClaimedTricks;
                }
                else
                {
                    opp += outcome.ClaimedTricks;
                }

                pile = 0;
            }

            leader = winSeat;
        }

        return new LevelMatchResult(my, opp, illegal);
    }

    /// <summary>True when <paramref name="card"/> is in the hand and follows the led suit whenever the hand can.</summary>
    public static bool IsLegal(CardCode card, ulong hand, int cardsOnTable, CardType led)
    {
        if (card.IsNone || (hand & SeatView.Bit(card)) == 0)
        {
            return false;
        }

        if (cardsOnTable == 0 || card.Suit == led)
        {
            return true;
        }

        return (hand & SeatView.SuitMask((int)led)) == 0;
    }

    // The opponents of a seat that play by the rules (Normal), as the table shows their level. The partner's way of
    // playing is not assumed: the engine's partner in the game is a person.
    private static int RulesOpponents(ReadOnlySpan<PlayLevel> levels, int seat)
    {
        int mask = 0;
        for (int s = (seat + 1) & 1; s < 4; s += 2)
        {
            if (levels[s] == PlayLevel.Normal)
            {
                mask |= 1 << s;
            }
        }

        return mask;
    }

    private CardCode ExpertCard(DealStart start, int seat, ReadOnlySpan<ulong> hands, ReadOnlySpan<PlayLevel> levels, int played, ulong seed, int rulesSeats, ExpertBudget budget)
    {
        ulong hand = hands[seat];
        int n = 0;
        ulong rest = hand;
        while (rest != 0)
        {
            int c = System.Numerics.BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            _hand[n++] = SeatView.CardOfIndex(c);
        }

        var view = new SeatView(seat + 1, start.Trump, start.TrumpRule, start.FirstLeader, _hand.AsSpan(0, n), _plays.AsSpan(0, played), UseRulesSeats ? rulesSeats : 0);
        long t0 = Stopwatch.GetTimestamp();
        _expert ??= new ExpertPlayer();
        if (Reveal != 0 || Stats != null)
        {
            _truth ??= new ulong[4];
            hands.CopyTo(_truth);
            int reveal = 0;
            int trueRules = 0;
            for (int s = 0; s < 4; s++)
            {
                bool partner = ((s ^ seat) & 1) == 0;
                if (s != seat && (Reveal & (partner ? 1 : 2)) != 0 && (played / 4) + 1 >= RevealFrom)
                {
                    reveal |= 1 << s;
                }

                if (levels[s] == PlayLevel.Normal)
                {
                    trueRules |= 1 << s;
                }
            }

            _expert.Truth = _truth;
            _expert.RevealSeats = reveal;
            _expert.TrueRulesSeats = trueRules;
            _expert.Stats = Stats;
        }

        ExpertDecision decision = _expert.Choose(view, budget, seed ^ ((ulong)played * 0x9E3779B97F4A7C15UL));
        DecisionTimed?.Invoke(Stopwatch.GetElapsedTime(t0).TotalSeconds);
        return decision.Card;
    }
}
