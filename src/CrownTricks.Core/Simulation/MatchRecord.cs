namespace CrownTricks.Core.Simulation;

/// <summary>A pile of tricks claimed by a team.</summary>
/// <param name="Trick">The trick (5 to 13) whose end claimed the pile.</param>
/// <param name="Team">The team that claimed it.</param>
/// <param name="Tricks">How many tricks the pile was worth (its cards / 4).</param>
public readonly record struct PileClaim(int Trick, Team Team, int Tricks);

/// <summary>One card played in a simulated match.</summary>
public readonly record struct TracedPlay(int Trick, int Seat, CardCode Card);

/// <summary>
/// The result of one simulated match. A record is filled by <see cref="MatchSimulator.Play(ulong, int, MatchRecord)"/>
/// and can be reused for the next match: its buffers are allocated once, so playing into it allocates nothing.
/// </summary>
public sealed class MatchRecord
{
    private readonly CardCode[] _deal = new CardCode[Deck.Size];
    private readonly byte[] _trickWinners = new byte[Deck.HandSize];
    private readonly byte[] _pileAfterTrick = new byte[Deck.HandSize];
    private readonly PileClaim[] _claims = new PileClaim[Deck.HandSize];
    private readonly TracedPlay[]? _trace;

    /// <param name="withTrace">Keep every card played, in playing order.</param>
    public MatchRecord(bool withTrace = false)
    {
        _trace = withTrace ? new TracedPlay[Deck.Size] : null;
    }

    public bool HasTrace => _trace is not null;

    /// <summary>The "chooseColor" value the match started from.</summary>
    public int ChooseColor { get; private set; }

    /// <summary>Who named the trump suit.</summary>
    public TrumpChooser Chooser { get; private set; }

    public CardType Trump { get; private set; }

    /// <summary>The seat that led the first trick.</summary>
    public int FirstLeader { get; private set; }

    public int MyTeamTricks { get; private set; }

    public int OppTeamTricks { get; private set; }

    /// <summary>What the match stores under "chooseColor": 1 when the user's team took more tricks, 2 when the opponents did.</summary>
    public int StoredChooseColor => MyTeamTricks > OppTeamTricks ? 1 : MyTeamTricks < OppTeamTricks ? 2 : 0;

    /// <summary>The shuffled deck as dealt: positions 0–12 are seat 1's hand, 13–25 seat 2's, and so on.</summary>
    public ReadOnlySpan<CardCode> Deal => _deal;

    /// <summary>The seat (1 to 4) that won each trick, trick 1 first.</summary>
    public ReadOnlySpan<byte> TrickWinners => _trickWinners;

    /// <summary>The number of cards in the pile of unclaimed tricks after each trick's seniority step.</summary>
    public ReadOnlySpan<byte> PileAfterTrick => _pileAfterTrick;

    /// <summary>The piles claimed, in order.</summary>
    public ReadOnlySpan<PileClaim> Claims => _claims.AsSpan(0, ClaimCount);

    public int ClaimCount { get; private set; }

    /// <summary>Every card played, in playing order; empty without a trace.</summary>
    public ReadOnlySpan<TracedPlay> Trace => _trace;

    /// <summary>The hand dealt to a seat (1 to 4), in deal order.</summary>
    public ReadOnlySpan<CardCode> Hand(int seat) => _deal.AsSpan((seat - 1) * Deck.HandSize, Deck.HandSize);

    internal Span<CardCode> DealBuffer => _deal;

    internal void Begin(int chooseColor, TrumpChooser chooser, CardType trump, int firstLeader)
    {
        ChooseColor = chooseColor;
        Chooser = chooser;
        Trump = trump;
        FirstLeader = firstLeader;
        MyTeamTricks = 0;
        OppTeamTricks = 0;
        ClaimCount = 0;
    }

    internal void Play(int index, int trick, int seat, CardCode card)
    {
        if (_trace is not null)
        {
            _trace[index] = new TracedPlay(trick, seat, card);
        }
    }

    internal void EndTrick(int trick, int winner, int pileAfter)
    {
        _trickWinners[trick - 1] = (byte)winner;
        _pileAfterTrick[trick - 1] = (byte)pileAfter;
    }

    internal void Claim(int trick, Team team, int tricks)
    {
        _claims[ClaimCount++] = new PileClaim(trick, team, tricks);
        if (team == Team.User)
        {
            MyTeamTricks += tricks;
        }
        else
        {
            OppTeamTricks += tricks;
        }
    }
}
