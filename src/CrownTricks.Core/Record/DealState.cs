namespace CrownTricks.Core.Record;

/// <summary>Why a card may not be played now; <see cref="None"/> when it may.</summary>
public enum PlayRefusal : byte
{
    None = 0,

    /// <summary>All 13 tricks are played.</summary>
    DealOver,

    /// <summary>Another seat is to play.</summary>
    NotYourTurn,

    /// <summary>The seat does not hold the card (or it is no card).</summary>
    NotInHand,

    /// <summary>The seat holds a card of the suit led and must play one.</summary>
    MustFollowSuit,
}

/// <summary>
/// What the end of one trick decided.
/// </summary>
/// <param name="Trick">The trick, 1 to 13; 0 when no trick ended.</param>
/// <param name="Leader">The seat that led it.</param>
/// <param name="Winner">The seat whose card took it.</param>
/// <param name="SeniorBefore">The senior seat before the trick (0: none).</param>
/// <param name="SeniorAfter">The senior seat after the seniority step (0: none).</param>
/// <param name="ClaimTeam">The team that claimed the pile with this trick, or <see cref="Team.None"/>.</param>
/// <param name="ClaimedTricks">How many tricks that pile held (this one included).</param>
/// <param name="PileAfter">The cards left in the pile of unclaimed tricks afterwards.</param>
public readonly record struct TrickEnd(int Trick, int Leader, int Winner, int SeniorBefore, int SeniorAfter, Team ClaimTeam, int ClaimedTricks, int PileAfter)
{
    public bool IsNone => Trick == 0;
}

/// <summary>
/// The table at one moment of a deal: the hands, the cards of the trick in progress, whose turn it is, the crown,
/// the senior seat, the pile of unclaimed tricks and the two teams' counts. A small value: copying it is a
/// snapshot, and two states are equal when every one of those is. It changes only through <see cref="Next"/>,
/// which plays by the same rules as the window's table and the simulator (<see cref="TrickRules"/>).
/// </summary>
public readonly record struct DealState
{
    private const ulong SuitRanks = 0x7FFCUL;


    /// <summary>The table before the first card of <paramref name="setup"/>.</summary>
    public static DealState Start(DealSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        var hands = new HandSuits[4];
        ReadOnlySpan<CardCode> cards = setup.Cards;
        for (int i = 0; i < Deck.Size; i++)
        {
            hands[i / Deck.HandSize].Add(cards[i]);
        }

        return new DealState(hands[0], hands[1], hands[2], hands[3], setup.Trump, setup.FirstLeader);
    }

    private DealState(HandSuits h1, HandSuits h2, HandSuits h3, HandSuits h4, CardType trump, int leader)
    {
        Hand1 = h1;
        Hand2 = h2;
        Hand3 = h3;
        Hand4 = h4;
        Trump = trump;
        Leader = leader;
        Trick = 1;
    }

    private HandSuits Hand1 { get; init; }

    private HandSuits Hand2 { get; init; }

    private HandSuits Hand3 { get; init; }

    private HandSuits Hand4 { get; init; }

    // The card index of each seat's slot of the trick in progress, one byte per seat (seat 1 lowest).
    private uint Table { get; init; }

    public CardType Trump { get; private init; }

    /// <summary>The trick being played, 1 to 13 (13 also once the deal is over).</summary>
    public int Trick { get; private init; }

    /// <summary>Cards played so far, 0 to 52.</summary>
    public int CardsPlayed { get; private init; }

    /// <summary>Cards of the trick in progress on the table, 0 to 3 (a fourth card ends the trick).</summary>
    public int CardsOnTable { get; private init; }

    /// <summary>The seat that leads (or led) the trick in progress.</summary>
    public int Leader { get; private init; }

    /// <summary>The suit of the trick's first card; meaningful while <see cref="CardsOnTable"/> ≥ 1.</summary>
    public CardType LedSuit { get; private init; }

    /// <summary>
    /// Where the table's crown stands (seat 1 to 4), 0 before it is first shown. From trick 4 on it moves to the
    /// holder with each card once two lie on the table, and stays where it stood between tricks.
    /// </summary>
    public int Crown { get; private init; }

    /// <summary>The senior seat (1 to 4): the last winner since trick 4 whose pile is still open; 0 when none.</summary>
    public int Senior { get; private init; }

    /// <summary>The cards in the pile of unclaimed tricks (4 per trick).</summary>
    public int PileCards { get; private init; }

    /// <summary>Tricks in the pile of unclaimed tricks.</summary>
    public int PileTricks => PileCards / 4;

    public int MyTeamTricks { get; private init; }

    public int OppTeamTricks { get; private init; }

    public bool IsOver => CardsPlayed == Deck.Size;

    /// <summary>The seat to play, 0 once the deal is over.</summary>
    public int Turn => IsOver ? 0 : ((Leader - 1 + CardsOnTable) % 4) + 1;

    /// <summary>The team that took more tricks, once the deal is over; <see cref="Team.None"/> before.</summary>
    public Team Winner => !IsOver ? Team.None : MyTeamTricks > OppTeamTricks ? Team.User : Team.Opponent;

    /// <summary>The seat whose card holds the trick in progress, 0 with no card on the table.</summary>
    public int Holder
    {
        get
        {
            if (CardsOnTable == 0)
            {
                return 0;
            }

            Span<CardCode> slots = stackalloc CardCode[4];
            FillTable(slots);
            return TrickRules.Holder(slots, LedSuit, Trump) + 1;
        }
    }

    /// <summary>The cards a seat (1 to 4) still holds.</summary>
    public HandSuits Hand(int seat) => seat switch
    {
        1 => Hand1,
        2 => Hand2,
        3 => Hand3,
        4 => Hand4,
        _ => throw new ArgumentOutOfRangeException(nameof(seat), seat, "Seats are 1 to 4."),
    };

    /// <summary>The card a seat (1 to 4) put on the trick in progress, <see cref="CardCode.None"/> if none.</summary>
    public CardCode OnTable(int seat)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(seat, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(seat, 4);
        return CardOfIndex((int)(Table >> ((seat - 1) * 8)) & 0xFF);
    }

    /// <summary>The cards a seat may play now: all it holds when leading or void in the led suit, else that suit's.</summary>
    public HandSuits LegalCards(int seat)
    {
        HandSuits hand = Hand(seat);
        if (CardsOnTable == 0 || hand.Count(LedSuit) == 0)
        {
            return hand;
        }

        return HandSuits.FromBits(hand.Bits & (SuitRanks << ((int)LedSuit * 16)));
    }

    /// <summary>Whether <paramref name="seat"/> may play <paramref name="card"/> now, and why not.</summary>
    public PlayRefusal Check(int seat, CardCode card)
    {
        if (IsOver)
        {
            return PlayRefusal.DealOver;
        }

        if (seat != Turn)
        {
            return PlayRefusal.NotYourTurn;
        }

        HandSuits hand = Hand(seat);
        if (!hand.Contains(card))
        {
            return PlayRefusal.NotInHand;
        }

        return CardsOnTable > 0 && card.Suit != LedSuit && hand.Count(LedSuit) > 0 ? PlayRefusal.MustFollowSuit : PlayRefusal.None;
    }

    /// <summary>
    /// The table after the seat to play plays <paramref name="card"/>. When it is the trick's fourth card the trick
    /// is decided (holder, seniority step, a claimed pile) and <paramref name="end"/> says how; otherwise
    /// <paramref name="end"/> is empty. A card that <see cref="Check"/> refuses throws and changes nothing.
    /// </summary>
    public DealState Next(CardCode card, out TrickEnd end)
    {
        int seat = Turn;
        PlayRefusal refusal = Check(seat, card);
        if (refusal != PlayRefusal.None)
        {
            throw new InvalidOperationException($"Seat {seat} may not play {card}: {refusal}.");
        }

        int onTable = CardsOnTable + 1;
        uint table = (Table & ~(0xFFu << ((seat - 1) * 8))) | ((uint)card.Index << ((seat - 1) * 8));
        CardType led = CardsOnTable == 0 ? card.Suit : LedSuit;
        DealState next = this with
        {
            LedSuit = led,
            CardsOnTable = onTable,
            CardsPlayed = CardsPlayed + 1,
        };
        next = next.WithHand(seat, Hand(seat), card, table);

        int holder = next.Holder;
        if (Trick >= 4 && onTable >= 2)
        {
            next = next with { Crown = holder };
        }

        if (onTable < 4)
        {
            end = default;
            return next;
        }

        int pile = PileCards + 4;
        SeniorityOutcome step = TrickRules.SeniorityStep(Trick, holder, Senior, pile);
        int my = MyTeamTricks;
        int opp = OppTeamTricks;
        if (step.ClearsPile)
        {
            if (step.ClaimTeam == Team.User)
            {
                my += step.ClaimedTricks;
            }
            else
            {
                opp += step.ClaimedTricks;
            }

            pile = 0;
        }

        end = new TrickEnd(Trick, Leader, holder, Senior, step.SeniorAfter, step.ClaimTeam, step.ClaimedTricks, pile);
        return next.WithTrickCleared() with
        {
            Trick = Math.Min(Trick + 1, Deck.HandSize),
            Leader = holder,
            Senior = step.SeniorAfter,
            PileCards = pile,
            MyTeamTricks = my,
            OppTeamTricks = opp,
        };
    }

    /// <summary>The cards of the trick in progress by seat index; empty slots <see cref="CardCode.None"/>.</summary>
    public void FillTable(Span<CardCode> slots)
    {
        for (int i = 0; i < 4; i++)
        {
            slots[i] = CardOfIndex((int)(Table >> (i * 8)) & 0xFF);
        }
    }

    /// <summary>The same table with other hands (bit = card index, by seat index): a deal of the unseen cards.</summary>
    internal DealState WithHands(ReadOnlySpan<ulong> hands) => this with
    {
        Hand1 = HandSuits.FromBits(hands[0]),
        Hand2 = HandSuits.FromBits(hands[1]),
        Hand3 = HandSuits.FromBits(hands[2]),
        Hand4 = HandSuits.FromBits(hands[3]),
    };

    internal static CardCode CardOfIndex(int index) =>
        (index & 0xF) is >= 2 and <= 14 && index >> 4 < 4 ? CardCode.Of((CardType)(index >> 4), index & 0xF) : CardCode.None;

    private DealState WithHand(int seat, HandSuits hand, CardCode card, uint table)
    {
        hand.Remove(card);
        return seat switch
        {
            1 => this with { Hand1 = hand, Table = table },
            2 => this with { Hand2 = hand, Table = table },
            3 => this with { Hand3 = hand, Table = table },
            _ => this with { Hand4 = hand, Table = table },
        };
    }

    private DealState WithTrickCleared() => this with { Table = 0, CardsOnTable = 0 };
}
