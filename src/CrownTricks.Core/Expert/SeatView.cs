using System.Numerics;

namespace CrownTricks.Core.Expert;

/// <summary>How the trump suit of the deal was named, as every seat at the table saw it.</summary>
public enum TrumpRule
{
    /// <summary>The user named it: nothing follows about the other hands.</summary>
    UserChose = 0,

    /// <summary>
    /// The opponents named it by the ace rule: the first of the Spades, Hearts, Clubs and Diamonds aces that seat 2
    /// or seat 4 holds (a random suit when they hold none).
    /// </summary>
    AceRule = 1,

    /// <summary>The suit was drawn at random (the opponents won the last match): nothing follows.</summary>
    Random = 2,
}

/// <summary>
/// Everything one seat has seen of a deal, and nothing more: its own cards, the trump suit and how it was named, the
/// seat that led the first trick, and every card played so far in playing order. The other hands are not in it, so
/// a choice made from a view cannot depend on them. The trick in progress, the voids each seat has shown, the senior
/// seat, the pile and the team counts all follow from the plays.
/// </summary>
public sealed class SeatView
{
    private readonly CardCode[] _plays;
    private readonly int[] _leaders = new int[Deck.HandSize];

    /// <param name="seat">The seat that decides, 1 to 4.</param>
    /// <param name="trump">The trump suit.</param>
    /// <param name="trumpRule">How the trump suit was named.</param>
    /// <param name="firstLeader">The seat that led the first trick, 1 to 4.</param>
    /// <param name="hand">The cards the seat still holds.</param>
    /// <param name="plays">Every card played so far, in playing order, the trick in progress included.</param>
    /// <param name="rulesSeats">
    /// The other seats the table shows playing by the fixed card-choice rules (bit seat − 1): their earlier cards
    /// then tell what they can and cannot hold. 0 when no seat's way of playing is known.
    /// </param>
    public SeatView(int seat, CardType trump, TrumpRule trumpRule, int firstLeader, ReadOnlySpan<CardCode> hand, ReadOnlySpan<CardCode> plays, int rulesSeats = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(seat, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(seat, 4);
        ArgumentOutOfRangeException.ThrowIfLessThan(firstLeader, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(firstLeader, 4);
        if (plays.Length >= Deck.Size)
        {
            throw new ArgumentException("The deal is over: there is nothing left to decide.", nameof(plays));
        }

        Seat = seat;
        Trump = trump;
        TrumpRule = trumpRule;
        FirstLeader = firstLeader;
        RulesSeats = rulesSeats & 0b1111 & ~(1 << (seat - 1));
        _plays = plays.ToArray();

        foreach (CardCode card in hand)
        {
            ulong bit = Bit(card);
            if ((Hand & bit) != 0)
            {
                throw new ArgumentException("A card is twice in the hand.", nameof(hand));
            }

            Hand |= bit;
        }

        Replay();
        if ((Hand & Played) != 0)
        {
            throw new ArgumentException("A card in the hand was already played.", nameof(hand));
        }

        if (BitOperations.PopCount(Hand) != Deck.HandSize - PlayedBy[seat - 1])
        {
            throw new ArgumentException("The hand does not hold as many cards as the seat has left.", nameof(hand));
        }

        if (ToPlay != seat)
        {
            throw new ArgumentException("It is not this seat's turn.", nameof(seat));
        }
    }

    public int Seat { get; }

    /// <summary>The same view with <paramref name="rulesSeats"/> (bit seat − 1) read as playing by the fixed rules.</summary>
    public SeatView WithRulesSeats(int rulesSeats)
    {
        var hand = new List<CardCode>(Deck.HandSize);
        ulong rest = Hand;
        while (rest != 0)
        {
            int c = BitOperations.TrailingZeroCount(rest);
            rest &= rest - 1;
            hand.Add(CardOfIndex(c));
        }

        return new SeatView(Seat, Trump, TrumpRule, FirstLeader, [.. hand], _plays, rulesSeats);
    }

    public CardType Trump { get; }

    public TrumpRule TrumpRule { get; }

    public int FirstLeader { get; }

    /// <summary>The other seats known to play by the fixed card-choice rules (bit seat − 1).</summary>
    public int RulesSeats { get; }

    /// <summary>The cards played so far, in playing order.</summary>
    public ReadOnlySpan<CardCode> Plays => _plays;

    /// <summary>The seat's own cards as a packed set (bit = <see cref="CardCode.Index"/>).</summary>
    public ulong Hand { get; }

    /// <summary>Every card played so far, the trick in progress included.</summary>
    public ulong Played { get; private set; }

    /// <summary>The trick number, 1 to 13.</summary>
    public int Round { get; private set; }

    /// <summary>The seat that led the trick in progress.</summary>
    public int Leader { get; private set; }

    /// <summary>Cards on the table in the trick in progress, 0 to 3.</summary>
    public int OnTableCount { get; private set; }

    /// <summary>The seat to play, always <see cref="Seat"/>.</summary>
    public int ToPlay => ((Leader - 1 + OnTableCount) % 4) + 1;

    /// <summary>The senior seat, 0 when no seat is senior.</summary>
    public int Senior { get; private set; }

    /// <summary>Finished tricks in the unclaimed pile.</summary>
    public int PileTricks { get; private set; }

    /// <summary>Tricks claimed by seats 1 and 3.</summary>
    public int MyTeamTricks { get; private set; }

    /// <summary>Tricks claimed by seats 2 and 4.</summary>
    public int OppTeamTricks { get; private set; }

    /// <summary>For each seat (index seat − 1), the suits it has shown it holds no more of (bit = suit).</summary>
    internal int[] Voids { get; } = new int[4];

    /// <summary>For each seat (index seat − 1), the cards it has played.</summary>
    internal ulong[] PlayedMask { get; } = new ulong[4];

    /// <summary>For each seat (index seat − 1), how many cards it has played.</summary>
    internal int[] PlayedBy { get; } = new int[4];

    /// <summary>The trick in progress: card by seat index, <see cref="CardCode.None"/> where the seat has not played.</summary>
    internal CardCode[] TrickBySeat { get; } = new CardCode[4];

    /// <summary>The seat, 1 to 4, that led trick <paramref name="trick"/> (0 for the first trick).</summary>
    internal int TrickLeader(int trick) => _leaders[trick];

    /// <summary>The led suit of the trick in progress (meaningful with at least one card on the table).</summary>
    public CardType LedSuit { get; private set; }

    /// <summary>The trick's cards, most recent first, as the card-choice rules read them.</summary>
    public CardCode[] OnTableRecentFirst()
    {
        var table = new CardCode[OnTableCount];
        for (int i = 0; i < OnTableCount; i++)
        {
            table[i] = _plays[_plays.Length - 1 - i];
        }

        return table;
    }

    /// <summary>The cards the seat may play now: the led suit when it holds any, otherwise every card.</summary>
    public ulong Legal
    {
        get
        {
            if (OnTableCount == 0)
            {
                return Hand;
            }

            ulong follow = Hand & SuitMask((int)LedSuit);
            return follow != 0 ? follow : Hand;
        }
    }

    /// <summary>The card the fixed card-choice rules play from this view.</summary>
    public CardCode RulesChoice()
    {
        CardCode[] table = OnTableRecentFirst();
        return CardChoice.Choose(HandSuits.FromBits(Hand), OnTableCount, table, LedSuit, Trump, Round);
    }

    internal static ulong Bit(CardCode card) => 1UL << card.Index;

    internal static ulong SuitMask(int suit) => 0x7FFCUL << (suit * 16);

    internal static CardCode CardOfIndex(int index) => CardCode.Of((CardType)(index >> 4), index & 15);

    private void Replay()
    {
        int leader = FirstLeader;
        int senior = 0;
        int pile = 0;
        int round = 1;
        int led = 0;
        int winSeat = 0;
        CardCode winCard = CardCode.None;
        Array.Clear(TrickBySeat);
        for (int i = 0; i < _plays.Length; i++)
        {
            CardCode card = _plays[i];
            if (card.IsNone)
            {
                throw new ArgumentException("A play holds no card.", "plays");
            }

            ulong bit = Bit(card);
            if ((Played & bit) != 0)
            {
                throw new ArgumentException("A card was played twice.", "plays");
            }

            Played |= bit;
            int k = i % 4;
            int seatIndex = (leader - 1 + k) % 4;
            PlayedBy[seatIndex]++;
            PlayedMask[seatIndex] |= bit;
            TrickBySeat[seatIndex] = card;
            if (k == 0)
            {
                _leaders[round - 1] = leader;
                led = (int)card.Suit;
                winSeat = seatIndex;
                winCard = card;
            }
            else
            {
                if ((int)card.Suit != led)
                {
                    Voids[seatIndex] |= 1 << led;
                }

                if (Beats(card, winCard, (int)Trump))
                {
                    winSeat = seatIndex;
                    winCard = card;
                }
            }

            if (k == 3)
            {
                int w = winSeat + 1;
                pile++;
                SeniorityOutcome outcome = TrickRules.SeniorityStep(round, w, senior, pile * 4);
                senior = outcome.SeniorAfter;
                if (outcome.ClearsPile)
                {
                    if (outcome.ClaimTeam == Team.User)
                    {
                        MyTeamTricks += outcome.ClaimedTricks;
                    }
                    else
                    {
                        OppTeamTricks += outcome.ClaimedTricks;
                    }

                    pile = 0;
                }

                round++;
                leader = w;
                Array.Clear(TrickBySeat);
            }
        }

        Round = round;
        Leader = leader;
        OnTableCount = _plays.Length % 4;
        Senior = senior;
        PileTricks = pile;
        LedSuit = (CardType)led;
    }

    /// <summary>True when <paramref name="card"/> takes the trick from <paramref name="winning"/>.</summary>
    public static bool Beats(CardCode card, CardCode winning, int trump)
    {
        if (card.Suit == winning.Suit)
        {
            return card.Num > winning.Num;
        }

        return (int)card.Suit == trump;
    }
}
