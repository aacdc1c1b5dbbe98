using CrownTricks.Core;
using CrownTricks.Core.Expert;
using CrownTricks.Game.Profile;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Match;

/// <summary>
/// The level of the computer seats ("difficulty": 1 Easy, 2 Normal, 3 Expert). Normal leaves the rules' card as it
/// is. Easy now and then swaps it for a random legal card. Expert starts the search for a seat's card on a worker
/// thread as soon as that seat has everything it will see (the card before it is placed, or the trick before its
/// lead is complete), inside the wait the table has anyway, and takes the result when the seat's turn comes. The
/// search has a hard cap of <see cref="HardCap"/> seconds of game time, shorter than the shortest wait (1.2 s after
/// the user's card): a search not done by then is cancelled and the rules choose. Game time stands still while the
/// match is paused, so the cap does too. The frame loop only reads a flag; it never waits for the search.
/// </summary>
public sealed class SeatLevels : Component
{
    /// <summary>Seconds of game time a search may take, counted from the moment the seat has seen everything.</summary>
    public double HardCap = 1.0;

    /// <summary>Replaces the engine's search (tests: a slow search, a search that is watched).</summary>
    public Func<SeatView, CancellationToken, CardCode>? SearchOverride;

    private const int Idle = 0;
    private const int Running = 1;
    private const int Done = 2;
    private const int TimedOut = 3;

    private GameScript? _state;
    private Pcg32 _easyRandom;
    private int _status;
    private int _seat;
    private int _plays;
    private double _deadline;
    private CardCode _result;
    private CancellationTokenSource? _cancel;

    /// <summary>The level this table plays at, read from the profile when the table starts.</summary>
    public PlayLevel Level { get; set; } = PlayLevel.Normal;

    /// <summary>Number of choices the rules made because the search had not finished in time.</summary>
    public int RulesFallbacks { get; private set; }

    /// <summary>True while a search is running for the seat to play next.</summary>
    public bool Searching => Volatile.Read(ref _status) == Running;

    /// <summary>True when the search for the seat to play next is done and waits for its turn.</summary>
    public bool SearchDone => Volatile.Read(ref _status) == Done;

    /// <summary>Number of expert choices taken from the search.</summary>
    public int SearchedChoices { get; private set; }

    /// <summary>The level component of the table running on <paramref name="engine"/>, if any.</summary>
    public static SeatLevels? Of(Engine engine) => engine.FindWithTag("Controller")?.GetComponent<SeatLevels>();

    /// <summary>The level as the profile stores it; anything but 1 and 3 is Normal.</summary>
    public static PlayLevel FromStored(int difficulty) => difficulty switch
    {
        1 => PlayLevel.Easy,
        3 => PlayLevel.Expert,
        _ => PlayLevel.Normal,
    };

    /// <summary>The name the menu and the table show for a level.</summary>
    public static string LevelName(PlayLevel level) => level switch
    {
        PlayLevel.Easy => "Easy",
        PlayLevel.Expert => "Expert",
        _ => "Normal",
    };

    [ThreadStatic]
    private static ExpertPlayer? t_player;

    protected override void Start()
    {
        _state = GetComponent<GameScript>();
        Level = FromStored(Preferences.Instance.Difficulty);
        if (Level != PlayLevel.Normal)
        {
            Engine.Log.Write("Computer level: " + LevelName(Level));
        }

        // Easy's own generator, seeded once; the process-wide generator is left to the deal and the trump draw.
        _easyRandom = new Pcg32((ulong)Environment.TickCount64);
    }

    protected override void OnDestroy() => _cancel?.Cancel();

    protected override void Update()
    {
        if (Volatile.Read(ref _status) == Running && Engine.Time >= _deadline)
        {
            _cancel?.Cancel();
            if (Interlocked.CompareExchange(ref _status, TimedOut, Running) == Running)
            {
                Engine.Log.Write("The expert search for seat " + _seat + " ran out of time: the rules choose.");
            }
        }
    }

    /// <summary>
    /// The trump suit is known, a card was placed, or a trick ended: at Expert the computer seat to play next starts
    /// thinking (once per position).
    /// </summary>
    public void Prepare()
    {
        if (Level != PlayLevel.Expert || _state == null)
        {
            return;
        }

        SeatView? view = ViewOfNext(_state);
        if (view == null || view.Seat == 1 || (view.Plays.Length == _plays && _status != Idle))
        {
            return;
        }

        _cancel?.Cancel();
        _cancel = new CancellationTokenSource();
        CancellationToken token = _cancel.Token;
        _seat = view.Seat;
        _plays = view.Plays.Length;
        _deadline = Engine.Time + HardCap;
        Volatile.Write(ref _status, Running);
        Func<SeatView, CancellationToken, CardCode> search = SearchOverride ?? Search(SeedOf(view), StyleOf(view.Seat));
        int plays = _plays;
        Task.Run(() =>
        {
            CardCode card = search(view, token);
            if (!token.IsCancellationRequested && plays == Volatile.Read(ref _plays))
            {
                _result = card;
                Interlocked.CompareExchange(ref _status, Done, Running);
            }
        }, token);
    }

    /// <summary>
    /// The card a computer seat plays: <paramref name="rulesCard"/> at Normal; at Easy now and then a random legal
    /// card; at Expert the search's card when it finished in time for this very turn, otherwise the rules' card.
    /// </summary>
    public string Choose(int seat, List<string> hand, string rulesCard)
    {
        switch (Level)
        {
            case PlayLevel.Easy:
            {
                GameScript s = _state!;
                CardType led = s.cardsOnTableCounter > 0 ? CardNames.CheckType(s.colorOnTable) : CardType.Spades;
                CardCode card = EasyChoice.Choose(EasyChoice.Pack(hand), s.cardsOnTableCounter, led, CardCode.FromName(rulesCard), ref _easyRandom);
                return card.Name;
            }

            case PlayLevel.Expert:
            {
                int plays = _state!.cardsPlayed.Count;
                bool ready = Volatile.Read(ref _status) == Done && _seat == seat && _plays == plays;
                if (Volatile.Read(ref _status) == Running)
                {
                    _cancel?.Cancel();
                }

                Volatile.Write(ref _status, Idle);
                if (ready && hand.Contains(_result.Name))
                {
                    SearchedChoices++;
                    return _result.Name;
                }

                RulesFallbacks++;
                return rulesCard;
            }

            default:
                return rulesCard;
        }
    }

    /// <summary>
    /// What the seat to play next has seen, from the match state: its own hand, the trump suit and how it was named,
    /// the first leader and the cards played. Null when no card is to be played (trick complete and the deal over,
    /// or the state not set up).
    /// </summary>
    public static SeatView? ViewOfNext(GameScript s)
    {
        ArgumentNullException.ThrowIfNull(s);
        int count = s.cardsPlayed.Count;
        int firstLeader = FirstLeader(s);
        if (count >= Deck.Size || firstLeader is < 1 or > 4 || s.trumpSuit.Length == 0)
        {
            return null;
        }

        var plays = new CardCode[count];
        for (int i = 0; i < count; i++)
        {
            plays[i] = CardCode.FromName(s.cardsPlayed[i]);
        }

        int seat = NextSeat(firstLeader, plays, CardNames.CheckType(s.trumpSuit));
        return ViewOf(s, seat, plays);
    }

    /// <summary>
    /// What <paramref name="seat"/> has seen, when it is its turn to play; null otherwise. <paramref name="rulesSeats"/>
    /// names the seats the table shows playing by the rules (bit seat − 1).
    /// </summary>
    public static SeatView? ViewOf(GameScript s, int seat, int rulesSeats = 0)
    {
        ArgumentNullException.ThrowIfNull(s);
        int firstLeader = FirstLeader(s);
        if (s.cardsPlayed.Count >= Deck.Size || firstLeader is < 1 or > 4 || s.trumpSuit.Length == 0)
        {
            return null;
        }

        CardCode[] plays = [.. s.cardsPlayed.Select(CardCode.FromName)];
        return NextSeat(firstLeader, plays, CardNames.CheckType(s.trumpSuit)) == seat ? ViewOf(s, seat, plays, rulesSeats) : null;
    }

    private static SeatView? ViewOf(GameScript s, int seat, CardCode[] plays, int rulesSeats = 0)
    {
        List<string> handNames = seat switch
        {
            1 => s.player1,
            2 => s.player2,
            3 => s.player3,
            _ => s.player4,
        };

        // A played card stays in its hand list until its trick ends: leave those out.
        var hand = new List<CardCode>(handNames.Count);
        foreach (string name in handNames)
        {
            CardCode card = CardCode.FromName(name);
            if (!card.IsNone && Array.IndexOf(plays, card) < 0)
            {
                hand.Add(card);
            }
        }

        if (hand.Count == 0)
        {
            return null;
        }

        try
        {
            return new SeatView(seat, CardNames.CheckType(s.trumpSuit), s.trumpRule, FirstLeader(s), hand.ToArray(), plays, rulesSeats);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    // Before the first card the leader is the seat the trump choice named; from the first lead on it is recorded.
    private static int FirstLeader(GameScript s) => s.firstLeader != 0 ? s.firstLeader : s.turn;

    // The seat to play after these plays: the next in order within a trick, the winner after a complete one.
    private static int NextSeat(int firstLeader, CardCode[] plays, CardType trump)
    {
        int leader = firstLeader - 1;
        int winSeat = leader;
        CardCode win = CardCode.None;
        for (int i = 0; i < plays.Length; i++)
        {
            int k = i % 4;
            int seat = (leader + k) % 4;
            if (k == 0 || SeatView.Beats(plays[i], win, (int)trump))
            {
                winSeat = seat;
                win = plays[i];
            }

            if (k == 3)
            {
                leader = winSeat;
            }
        }

        return ((leader + (plays.Length % 4)) % 4) + 1;
    }

    /// <summary>The search's seed, from what the seat has seen only (its hand and the cards played).</summary>
    public static ulong SeedOf(SeatView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        ulong x = (view.Hand * 0x9E3779B97F4A7C15UL) ^ (view.Played * 0xC2B2AE3D27D4EB4FUL) ^ ((ulong)view.Plays.Length << 56) ^ (ulong)view.Seat;
        x ^= x >> 31;
        return x * 0xBF58476D1CE4E5B9UL;
    }

    /// <summary>A seed from a few cards the user sees (the trump hint).</summary>
    public static ulong SeedOfCards(ReadOnlySpan<CardCode> cards)
    {
        ulong x = 0x9E3779B97F4A7C15UL;
        foreach (CardCode card in cards)
        {
            x = (x ^ (ulong)card.Index) * 0x100000001B3UL;
        }

        return x;
    }

    /// <summary>The engine's card for a view, on the calling thread (one engine per thread).</summary>
    public static CardCode ExpertCard(SeatView view, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(view);
        t_player ??= new ExpertPlayer();
        return t_player.Choose(view, ExpertBudget.Standard, SeedOf(view), token).Card;
    }

    /// <summary>
    /// Each computer seat plays the engine in a style of its own: the opponent on the left is bold (it trusts its
    /// reading of a seat as a rules player sooner), the one on the right cautious (it keeps to the best defence
    /// longer), the partner plays as the hint does.
    /// </summary>
    public static ExpertBudget StyleOf(int seat) => seat switch
    {
        2 => ExpertBudget.Bold,
        4 => ExpertBudget.Cautious,
        _ => ExpertBudget.Standard,
    };

    private static Func<SeatView, CancellationToken, CardCode> Search(ulong seed, ExpertBudget budget) =>
        (view, token) =>
        {
            t_player ??= new ExpertPlayer();
            return t_player.Choose(view, budget, seed, token).Card;
        };
}
