using CrownTricks.Core;
using CrownTricks.Core.Expert;
using CrownTricks.Core.Record;
using CrownTricks.Core.Simulation;

namespace CrownTricks.Server.Tables;

/// <summary>Why a card or a trump suit was refused.</summary>
public enum MoveFault
{
    None = 0,
    NotYourTurn,
    CardNotHeld,
    MustFollowSuit,
    WrongPhase,
}

/// <summary>
/// One online match: the deal and the naming of trump, and from then on the game's table of record, which alone
/// decides what may be played, who holds each trick, the seniority and the claimed piles. The deal is drawn from a
/// 64-bit deal number (the record's own numbers are shorter, and a short number could be found from one hand). Nothing
/// here knows whether a seat is a person or a computer: the grain decides who plays and asks this class.
/// </summary>
public sealed class TableMatch
{
    private readonly CardCode[] _deal = new CardCode[Deck.Size];
    private readonly TrumpNaming _naming;
    private DealRecord? _record;

    private TableMatch(ulong deal)
    {
        DealNumber = deal;
        var random = new Pcg32(deal);
        Span<int> cards = stackalloc int[Deck.Size];
        Deck.ShuffleCards(cards, _deal, ref random);
        var p2 = default(HandSuits);
        var p4 = default(HandSuits);
        for (int i = 0; i < Deck.HandSize; i++)
        {
            p2.Add(_deal[Deck.HandSize + i]);
            p4.Add(_deal[(3 * Deck.HandSize) + i]);
        }

        // The first match at a table: the draw decides whether seat 1 names trump or the opponents' ace rule does.
        TrumpDecision decision = TrumpChoice.DistributeCardFF(0, p2, p4, ref random);
        FirstLeader = decision.Turn;
        if (decision.UserChooses)
        {
            TrumpNamedBy = 1;
            _naming = TrumpNaming.UserChose;
        }
        else
        {
            TrumpNamedBy = decision.Turn;
            _naming = TrumpNaming.AceRule;
            Begin(decision.Trump);
        }
    }

    public ulong DealNumber { get; }

    /// <summary>The seat that names trump (1 to 4).</summary>
    public int TrumpNamedBy { get; }

    public CardType? Trump => _record?.Setup.Trump;

    public int FirstLeader { get; }

    /// <summary>True while seat <see cref="TrumpNamedBy"/> still has to name the trump suit.</summary>
    public bool AwaitsTrump => _record is null;

    private DealState State => _record?.State ?? default;

    /// <summary>The seat to play, or 0 while trump is named and once the match is over.</summary>
    public int Turn => _record is null ? 0 : State.Turn;

    /// <summary>The trick in progress (1 to 13; 13 once the match is over), 0 while trump is named.</summary>
    public int Trick => _record is null ? 0 : State.Trick;

    public int Senior => State.Senior;

    public int PileTricks => State.PileTricks;

    /// <summary>Tricks of seats 1 and 3.</summary>
    public int TeamOneTricks => State.MyTeamTricks;

    /// <summary>Tricks of seats 2 and 4.</summary>
    public int TeamTwoTricks => State.OppTeamTricks;

    public int PlayCount => _record is null ? 0 : State.CardsPlayed;

    public bool IsOver => _record is not null && State.IsOver;

    public CardType LedSuit => State.LedSuit;

    public CardCode PlayAt(int index) => _record!.Plays[index];

    /// <summary>The seat that played card number <paramref name="index"/>.</summary>
    public int SeatOfPlay(int index) => _record!.SeatOfPlay(index);

    public static TableMatch Deal(ulong deal) => new(deal);

    /// <summary>A match as its stored form makes it: the deal, the trump suit (null while it is being named), the plays.</summary>
    public static TableMatch Replay(ulong deal, CardType? trump, IEnumerable<CardCode> plays)
    {
        var match = new TableMatch(deal);
        if (trump is { } suit)
        {
            if (match.AwaitsTrump)
            {
                match.Begin(suit);
            }

            foreach (CardCode card in plays)
            {
                MoveFault fault = match.Play(match.Turn, card);
                if (fault != MoveFault.None)
                {
                    throw new InvalidDataException($"The stored table does not replay: {card} by seat {match.Turn} is refused ({fault}).");
                }
            }
        }

        return match;
    }

    /// <summary>The cards a seat holds, in deal order.</summary>
    public IReadOnlyList<CardCode> HandOf(int seat)
    {
        ReadOnlySpan<CardCode> dealt = _deal.AsSpan((seat - 1) * Deck.HandSize, Deck.HandSize);
        if (_record is null)
        {
            return dealt.ToArray();
        }

        HandSuits hand = State.Hand(seat);
        var cards = new List<CardCode>(Deck.HandSize);
        foreach (CardCode card in dealt)
        {
            if (hand.Contains(card))
            {
                cards.Add(card);
            }
        }

        return cards;
    }

    /// <summary>The first five cards dealt to a seat: all it sees of its hand while the trump suit is being named.</summary>
    public IReadOnlyList<CardCode> ShownBeforeTrump(int seat) => _deal.AsSpan((seat - 1) * Deck.HandSize, 5).ToArray();

    /// <summary>The cards the seat may play now: the led suit when it holds any, otherwise every card.</summary>
    public IReadOnlyList<CardCode> LegalFor(int seat)
    {
        if (_record is null || seat != State.Turn)
        {
            return [];
        }

        HandSuits legal = State.LegalCards(seat);
        return [.. HandOf(seat).Where(legal.Contains)];
    }

    public MoveFault NameTrump(int seat, CardType suit)
    {
        if (!AwaitsTrump)
        {
            return MoveFault.WrongPhase;
        }

        if (seat != TrumpNamedBy)
        {
            return MoveFault.NotYourTurn;
        }

        Begin(suit);
        return MoveFault.None;
    }

    /// <summary>Plays a card when the record's rules allow it; the table stays as it was when they do not.</summary>
    public MoveFault Play(int seat, CardCode card)
    {
        if (_record is null)
        {
            return MoveFault.WrongPhase;
        }

        return _record.Play(seat, card) switch
        {
            PlayRefusal.None => MoveFault.None,
            PlayRefusal.NotYourTurn => MoveFault.NotYourTurn,
            PlayRefusal.NotInHand => MoveFault.CardNotHeld,
            PlayRefusal.MustFollowSuit => MoveFault.MustFollowSuit,
            _ => MoveFault.WrongPhase,
        };
    }

    /// <summary>The card the fixed card-choice rules play for the seat to play.</summary>
    public CardCode RulesCard()
    {
        DealState state = State;
        int k = state.CardsOnTable;
        ReadOnlySpan<CardCode> plays = _record!.Plays;
        var onTable = new CardCode[k];
        for (int i = 0; i < k; i++)
        {
            onTable[i] = plays[plays.Length - 1 - i];
        }

        return CardChoice.Choose(state.Hand(state.Turn), k, onTable, state.LedSuit, state.Trump, state.Trick);
    }

    /// <summary>What the seat to play has seen, for the expert engine.</summary>
    public SeatView ViewOfTurn(int rulesSeats)
    {
        TrumpRule rule = _naming == TrumpNaming.UserChose ? TrumpRule.UserChose : TrumpRule.AceRule;
        return new SeatView(Turn, Trump!.Value, rule, FirstLeader, HandOf(Turn).ToArray(), _record!.Plays, rulesSeats);
    }

    /// <summary>The trump suit a computer names from the five cards it sees: the longest suit among them.</summary>
    public CardType ComputerTrump() => MatchSimulator.UserTrumpChoice(_deal.AsSpan((TrumpNamedBy - 1) * Deck.HandSize, 5));

    private void Begin(CardType trump)
    {
        // The record's deal number is for the window's "Deal 123456"; online tables keep their own, longer one.
        _record = new DealRecord(new DealSetup(0, _deal, trump, _naming, FirstLeader));
    }
}
