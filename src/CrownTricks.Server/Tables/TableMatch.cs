using CrownTricks.Core;
using CrownTricks.Core.Expert;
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
/// One online match replayed from what makes it: the deal number, the trump suit with the seat that named it and the
/// first leader, and every card played in order. The same rules as the table at home decide it: the holder of each
/// trick, the winner leads, the seniority step claims the piles. Nothing here knows about seats being people or
/// computers; the grain decides who plays and asks this class whether a card may be played.
/// </summary>
public sealed class TableMatch
{
    private readonly CardCode[] _deal = new CardCode[Deck.Size];
    private readonly ulong[] _hands = new ulong[4];
    private readonly List<CardCode> _plays = [];
    private readonly List<int> _playSeats = [];
    private readonly CardCode[] _trickBySeat = new CardCode[4];

    private TableMatch(ulong deal)
    {
        DealNumber = deal;
        var random = new Pcg32(deal);
        Span<int> cards = stackalloc int[Deck.Size];
        Deck.ShuffleCards(cards, _deal, ref random);
        for (int i = 0; i < Deck.Size; i++)
        {
            _hands[i / Deck.HandSize] |= Bit(_deal[i]);
        }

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
            TrumpRule = TrumpRule.UserChose;
        }
        else
        {
            TrumpNamedBy = decision.Turn;
            TrumpRule = TrumpRule.AceRule;
            Trump = decision.Trump;
        }

        Turn = FirstLeader;
    }

    public ulong DealNumber { get; }

    /// <summary>The seat that names trump (1 to 4).</summary>
    public int TrumpNamedBy { get; }

    public TrumpRule TrumpRule { get; }

    public CardType? Trump { get; private set; }

    public int FirstLeader { get; }

    /// <summary>The seat to play, or 0 once the match is over.</summary>
    public int Turn { get; private set; }

    /// <summary>The trick in progress (1 to 13), or 13 once the match is over.</summary>
    public int Trick { get; private set; } = 1;

    public int Senior { get; private set; }

    public int PileTricks { get; private set; }

    public int TeamOneTricks { get; private set; }

    public int TeamTwoTricks { get; private set; }

    public int PlayCount => _plays.Count;

    public bool IsOver => _plays.Count == Deck.Size;

    /// <summary>True while seat <see cref="TrumpNamedBy"/> still has to name the trump suit.</summary>
    public bool AwaitsTrump => Trump is null;

    public IReadOnlyList<CardCode> Plays => _plays;

    /// <summary>The seat that played card number <paramref name="index"/>.</summary>
    public int SeatOfPlay(int index) => _playSeats[index];

    public CardType LedSuit { get; private set; }

    public int OnTableCount => _plays.Count % 4;

    /// <summary>A match as its record makes it: the deal, the trump suit (null while it is being named), the plays.</summary>
    public static TableMatch Replay(ulong deal, CardType? trump, IEnumerable<CardCode> plays)
    {
        var match = new TableMatch(deal);
        if (trump is { } suit)
        {
            match.Trump ??= suit;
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

    public static TableMatch Deal(ulong deal) => new(deal);

    /// <summary>The cards a seat holds, in deal order.</summary>
    public IReadOnlyList<CardCode> HandOf(int seat)
    {
        var cards = new List<CardCode>(Deck.HandSize);
        for (int i = (seat - 1) * Deck.HandSize; i < seat * Deck.HandSize; i++)
        {
            if ((_hands[seat - 1] & Bit(_deal[i])) != 0)
            {
                cards.Add(_deal[i]);
            }
        }

        return cards;
    }

    /// <summary>The first five cards dealt to a seat: all it sees of its hand while the trump suit is being named.</summary>
    public IReadOnlyList<CardCode> ShownBeforeTrump(int seat) => _deal.AsSpan((seat - 1) * Deck.HandSize, 5).ToArray();

    /// <summary>The cards the seat to play may play: the led suit when it holds any, otherwise every card.</summary>
    public IReadOnlyList<CardCode> LegalFor(int seat)
    {
        if (seat != Turn || AwaitsTrump || IsOver)
        {
            return [];
        }

        return [.. HandOf(seat).Where(c => Check(seat, c) == MoveFault.None)];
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

        Trump = suit;
        return MoveFault.None;
    }

    /// <summary>Whether <paramref name="seat"/> may play <paramref name="card"/> now, and why not.</summary>
    public MoveFault Check(int seat, CardCode card)
    {
        if (AwaitsTrump || IsOver)
        {
            return MoveFault.WrongPhase;
        }

        if (seat != Turn)
        {
            return MoveFault.NotYourTurn;
        }

        ulong hand = _hands[seat - 1];
        if (card.IsNone || (hand & Bit(card)) == 0)
        {
            return MoveFault.CardNotHeld;
        }

        return LevelMatch.IsLegal(card, hand, OnTableCount, LedSuit) ? MoveFault.None : MoveFault.MustFollowSuit;
    }

    /// <summary>Plays a card when the rules allow it; the table stays as it was when they do not.</summary>
    public MoveFault Play(int seat, CardCode card)
    {
        MoveFault fault = Check(seat, card);
        if (fault != MoveFault.None)
        {
            return fault;
        }

        if (OnTableCount == 0)
        {
            Array.Clear(_trickBySeat);
            LedSuit = card.Suit;
        }

        _hands[seat - 1] &= ~Bit(card);
        _trickBySeat[seat - 1] = card;
        _plays.Add(card);
        _playSeats.Add(seat);
        Turn = (seat % 4) + 1;
        if (OnTableCount == 0)
        {
            EndTrick();
        }

        return MoveFault.None;
    }

    /// <summary>The card the fixed card-choice rules play for the seat to play.</summary>
    public CardCode RulesCard()
    {
        int seat = Turn;
        var hand = default(HandSuits);
        foreach (CardCode card in HandOf(seat))
        {
            hand.Add(card);
        }

        int k = OnTableCount;
        var onTable = new CardCode[k];
        for (int i = 0; i < k; i++)
        {
            onTable[i] = _plays[_plays.Count - 1 - i];
        }

        return CardChoice.Choose(hand, k, onTable, LedSuit, Trump!.Value, Trick);
    }

    /// <summary>What the seat to play has seen, for the expert engine.</summary>
    public SeatView ViewOfTurn(int rulesSeats) =>
        new(Turn, Trump!.Value, TrumpRule, FirstLeader, HandOf(Turn).ToArray(), _plays.ToArray(), rulesSeats);

    /// <summary>The trump suit a computer names from the five cards it sees: the longest suit among them.</summary>
    public CardType ComputerTrump() => MatchSimulator.UserTrumpChoice(_deal.AsSpan((TrumpNamedBy - 1) * Deck.HandSize, 5));

    private void EndTrick()
    {
        int winner = TrickRules.Holder(_trickBySeat, LedSuit, Trump!.Value) + 1;
        int pile = (PileTricks + 1) * 4;
        SeniorityOutcome outcome = TrickRules.SeniorityStep(Trick, winner, Senior, pile);
        Senior = outcome.SeniorAfter;
        PileTricks = pile / 4;
        if (outcome.ClearsPile)
        {
            if (outcome.ClaimTeam == Team.User)
            {
                TeamOneTricks += outcome.ClaimedTricks;
            }
            else
            {
                TeamTwoTricks += outcome.ClaimedTricks;
            }

            PileTricks = 0;
        }

        Turn = IsOver ? 0 : winner;
        if (!IsOver)
        {
            Trick++;
        }
    }

    private static ulong Bit(CardCode card) => 1UL << card.Index;
}
