using System.Buffers.Binary;

namespace CrownTricks.Core.Record;

/// <summary>What one entry of a deal's record says happened.</summary>
public enum RecordEventKind : byte
{
    /// <summary><see cref="RecordEvent.Seat"/> played <see cref="RecordEvent.Card"/> to <see cref="RecordEvent.Trick"/>.</summary>
    CardPlayed = 1,

    /// <summary><see cref="RecordEvent.Seat"/> took <see cref="RecordEvent.Trick"/>.</summary>
    TrickWon = 2,

    /// <summary>After <see cref="RecordEvent.Trick"/> the senior seat became <see cref="RecordEvent.Seat"/> (0: nobody).</summary>
    SeniorChanged = 3,

    /// <summary><see cref="RecordEvent.Team"/> claimed a pile of <see cref="RecordEvent.Count"/> tricks with <see cref="RecordEvent.Trick"/>.</summary>
    PileClaimed = 4,

    /// <summary>The deal is over: <see cref="RecordEvent.Team"/> won, the user's team took <see cref="RecordEvent.Count"/> tricks.</summary>
    Result = 5,
}

/// <summary>One entry of a deal's record; which fields mean something depends on <see cref="Kind"/>.</summary>
public readonly record struct RecordEvent(RecordEventKind Kind, int Trick, int Seat, CardCode Card, Team Team, int Count);

/// <summary>
/// The table of record of one deal: its setup and, in order, everything that happened — each card by each seat,
/// each trick's winner, each change of the senior seat, each claimed pile and the result. Only cards are played
/// into it; the rest follows from them by the rules and is recorded as it follows, so the record cannot disagree
/// with itself. <see cref="State"/> is the table after the last entry.
/// <para>
/// A card the rules refuse is refused with the reason and changes nothing. Playing allocates nothing (the buffers
/// are made with the record). <see cref="ToBytes"/> stores the setup and the cards only (at most
/// <see cref="MaxBytes"/> bytes); reading replays them and checks every card.
/// </para>
/// </summary>
public sealed class DealRecord
{
    /// <summary>The longest stored form: a whole deal.</summary>
    public const int MaxBytes = HeaderBytes + Deck.Size + 1 + Deck.Size;

    private const byte FormatVersion = 1;
    private const int HeaderBytes = 8;
    private const int MaxEvents = Deck.Size + (4 * Deck.HandSize) + 1;

    private readonly CardCode[] _plays = new CardCode[Deck.Size];
    private readonly TrickEnd[] _tricks = new TrickEnd[Deck.HandSize];
    private readonly RecordEvent[] _events = new RecordEvent[MaxEvents];
    private int _eventCount;

    /// <summary>A record of <paramref name="setup"/> with nothing played yet.</summary>
    public DealRecord(DealSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        Setup = setup;
        State = DealState.Start(setup);
    }

    public DealSetup Setup { get; }

    /// <summary>The table after everything recorded so far.</summary>
    public DealState State { get; private set; }

    /// <summary>True once a card was taken back: the deal was played with help.</summary>
    public bool Assisted { get; private set; }

    /// <summary>Every entry in the order it happened.</summary>
    public ReadOnlySpan<RecordEvent> Events => _events.AsSpan(0, _eventCount);

    /// <summary>The cards played, in playing order (card i of trick t is at 4(t − 1) + i, the leader's first).</summary>
    public ReadOnlySpan<CardCode> Plays => _plays.AsSpan(0, State.CardsPlayed);

    /// <summary>How each finished trick ended, trick 1 first.</summary>
    public ReadOnlySpan<TrickEnd> Tricks => _tricks.AsSpan(0, State.CardsPlayed / 4);

    /// <summary>The cards of trick <paramref name="trick"/> (1 to 13) played so far, in playing order from its leader.</summary>
    public ReadOnlySpan<CardCode> TrickPlays(int trick)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(trick, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(trick, Deck.HandSize);
        int start = (trick - 1) * 4;
        return _plays.AsSpan(start, Math.Clamp(State.CardsPlayed - start, 0, 4));
    }

    /// <summary>
    /// The end of the trick that claimed the pile trick <paramref name="trick"/> went to, or null while that pile is
    /// still open.
    /// </summary>
    public TrickEnd? ClaimOf(int trick)
    {
        foreach (TrickEnd end in Tricks)
        {
            if (end.Trick >= trick && end.ClaimTeam != Team.None)
            {
                return end;
            }
        }

        return null;
    }

    /// <summary>
    /// Records <paramref name="seat"/> playing <paramref name="card"/>; returns <see cref="PlayRefusal.None"/>, or the
    /// reason the card may not be played (and nothing is recorded).
    /// </summary>
    public PlayRefusal Play(int seat, CardCode card) => Play(seat, card, out _);

    /// <summary>
    /// Records <paramref name="seat"/> playing <paramref name="card"/>, and what follows from it. Returns
    /// <see cref="PlayRefusal.None"/>, or the reason the card may not be played (and nothing is recorded).
    /// <paramref name="end"/> tells how the trick ended when this was its fourth card.
    /// </summary>
    public PlayRefusal Play(int seat, CardCode card, out TrickEnd end)
    {
        PlayRefusal refusal = State.Check(seat, card);
        if (refusal != PlayRefusal.None)
        {
            end = default;
            return refusal;
        }

        Append(card, out end);
        return PlayRefusal.None;
    }

    /// <summary>
    /// Takes back every card from position <paramref name="cardsPlayed"/> on (0: back to the deal) and marks the
    /// record assisted when anything was taken back.
    /// </summary>
    public void TakeBack(int cardsPlayed)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cardsPlayed);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(cardsPlayed, State.CardsPlayed);
        if (cardsPlayed == State.CardsPlayed)
        {
            return;
        }

        Assisted = true;
        Replay(cardsPlayed);
    }

    /// <summary>The position of the last card <paramref name="seat"/> played, or −1 when it has played none.</summary>
    public int LastPlayOf(int seat)
    {
        for (int i = State.CardsPlayed - 1; i >= 0; i--)
        {
            if (SeatOfPlay(i) == seat)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The seat that played card <paramref name="index"/> of <see cref="Plays"/>.</summary>
    public int SeatOfPlay(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, State.CardsPlayed);
        int trick = index / 4;
        int leader = trick == 0 ? Setup.FirstLeader : _tricks[trick - 1].Winner;
        return ((leader - 1 + (index % 4)) % 4) + 1;
    }

    /// <summary>The table after the first <paramref name="cardsPlayed"/> cards of this record.</summary>
    public DealState StateAt(int cardsPlayed)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cardsPlayed);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(cardsPlayed, State.CardsPlayed);
        DealState state = DealState.Start(Setup);
        for (int i = 0; i < cardsPlayed; i++)
        {
            state = state.Next(_plays[i], out _);
        }

        return state;
    }

    /// <summary>A new record of the same setup holding the first <paramref name="cardsPlayed"/> cards of this one.</summary>
    public DealRecord CopyTo(int cardsPlayed)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cardsPlayed);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(cardsPlayed, State.CardsPlayed);
        var copy = new DealRecord(Setup) { Assisted = Assisted };
        for (int i = 0; i < cardsPlayed; i++)
        {
            copy.Append(_plays[i], out _);
        }

        return copy;
    }

    /// <summary>The stored form: the setup, the assisted mark and the cards played.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderBytes + Deck.Size + 1 + State.CardsPlayed];
        WriteTo(bytes);
        return bytes;
    }

    /// <summary>Writes the stored form into <paramref name="destination"/> and returns its length.</summary>
    public int WriteTo(Span<byte> destination)
    {
        int length = HeaderBytes + Deck.Size + 1 + State.CardsPlayed;
        if (destination.Length < length)
        {
            throw new ArgumentException($"The record needs {length} bytes.", nameof(destination));
        }

        destination[0] = FormatVersion;
        BinaryPrimitives.WriteInt32LittleEndian(destination[1..], Setup.DealNumber);
        destination[5] = (byte)((int)Setup.Trump | ((int)Setup.Naming << 2) | ((Setup.FirstLeader - 1) << 4) | (Assisted ? 0x40 : 0));
        ReadOnlySpan<PlayLevel> levels = Setup.Levels;
        destination[6] = (byte)((int)levels[0] | ((int)levels[1] << 4));
        destination[7] = (byte)((int)levels[2] | ((int)levels[3] << 4));
        ReadOnlySpan<CardCode> cards = Setup.Cards;
        for (int i = 0; i < Deck.Size; i++)
        {
            destination[HeaderBytes + i] = (byte)cards[i].Index;
        }

        int at = HeaderBytes + Deck.Size;
        destination[at++] = (byte)State.CardsPlayed;
        for (int i = 0; i < State.CardsPlayed; i++)
        {
            destination[at++] = (byte)_plays[i].Index;
        }

        return length;
    }

    /// <summary>The stored form as text (base 64), for a text field of the profile or a message.</summary>
    public string ToText() => Convert.ToBase64String(ToBytes());

    /// <summary>Reads a stored record, replaying and checking every card; null and a reason when it is not a sound record.</summary>
    public static DealRecord? TryRead(ReadOnlySpan<byte> bytes, out string? error)
    {
        error = null;
        if (bytes.Length < HeaderBytes + Deck.Size + 1)
        {
            error = "too short";
            return null;
        }

        if (bytes[0] != FormatVersion)
        {
            error = $"unknown format {bytes[0]}";
            return null;
        }

        int count = bytes[HeaderBytes + Deck.Size];
        if (count > Deck.Size || bytes.Length != HeaderBytes + Deck.Size + 1 + count)
        {
            error = "wrong length";
            return null;
        }

        Span<CardCode> cards = stackalloc CardCode[Deck.Size];
        for (int i = 0; i < Deck.Size; i++)
        {
            cards[i] = DealState.CardOfIndex(bytes[HeaderBytes + i]);
        }

        Span<PlayLevel> levels = [(PlayLevel)(bytes[6] & 0xF), (PlayLevel)(bytes[6] >> 4), (PlayLevel)(bytes[7] & 0xF), (PlayLevel)(bytes[7] >> 4)];
        DealSetup setup;
        try
        {
            setup = new DealSetup(
                BinaryPrimitives.ReadInt32LittleEndian(bytes[1..]),
                cards,
                (CardType)(bytes[5] & 3),
                (TrumpNaming)((bytes[5] >> 2) & 3),
                ((bytes[5] >> 4) & 3) + 1,
                levels);
        }
        catch (ArgumentException e)
        {
            error = e.Message;
            return null;
        }

        var record = new DealRecord(setup) { Assisted = (bytes[5] & 0x40) != 0 };
        ReadOnlySpan<byte> plays = bytes.Slice(HeaderBytes + Deck.Size + 1, count);
        for (int i = 0; i < count; i++)
        {
            CardCode card = DealState.CardOfIndex(plays[i]);
            int seat = record.State.Turn;
            PlayRefusal refusal = record.Play(seat, card);
            if (refusal != PlayRefusal.None)
            {
                error = $"card {i + 1} ({card}) by seat {seat}: {refusal}";
                return null;
            }
        }

        return record;
    }

    /// <summary>Reads a stored record; throws <see cref="FormatException"/> with the reason when it is not sound.</summary>
    public static DealRecord Read(ReadOnlySpan<byte> bytes) =>
        TryRead(bytes, out string? error) ?? throw new FormatException("Not a deal record: " + error + ".");

    /// <summary>Reads the text form of <see cref="ToText"/>; null when it is not a sound record.</summary>
    public static DealRecord? TryReadText(string? text, out string? error)
    {
        Span<byte> bytes = stackalloc byte[MaxBytes];
        if (string.IsNullOrEmpty(text) || !Convert.TryFromBase64String(text, bytes, out int written))
        {
            error = "not base 64";
            return null;
        }

        return TryRead(bytes[..written], out error);
    }

    private void Replay(int cardsPlayed)
    {
        State = DealState.Start(Setup);
        _eventCount = 0;
        for (int i = 0; i < cardsPlayed; i++)
        {
            Append(_plays[i], out _);
        }
    }

    private void Append(CardCode card, out TrickEnd end)
    {
        DealState before = State;
        int seat = before.Turn;
        _plays[before.CardsPlayed] = card;
        State = before.Next(card, out end);
        Add(new RecordEvent(RecordEventKind.CardPlayed, before.Trick, seat, card, TrickRules.TeamOf(seat), 0));
        if (end.IsNone)
        {
            return;
        }

        _tricks[end.Trick - 1] = end;
        Add(new RecordEvent(RecordEventKind.TrickWon, end.Trick, end.Winner, CardCode.None, TrickRules.TeamOf(end.Winner), 0));
        if (end.SeniorAfter != end.SeniorBefore)
        {
            Add(new RecordEvent(RecordEventKind.SeniorChanged, end.Trick, end.SeniorAfter, CardCode.None, end.SeniorAfter == 0 ? Team.None : TrickRules.TeamOf(end.SeniorAfter), 0));
        }

        if (end.ClaimTeam != Team.None)
        {
            Add(new RecordEvent(RecordEventKind.PileClaimed, end.Trick, 0, CardCode.None, end.ClaimTeam, end.ClaimedTricks));
        }

        if (State.IsOver)
        {
            Add(new RecordEvent(RecordEventKind.Result, end.Trick, 0, CardCode.None, State.Winner, State.MyTeamTricks));
        }
    }

    private void Add(RecordEvent entry) => _events[_eventCount++] = entry;
}
