namespace CrownTricks.Platform.Time;

/// <summary>Which clock a wait, call or animation counts.</summary>
public enum TimeKind
{
    /// <summary>Game time: real time times the time scale; stands still while the game is paused.</summary>
    Game,

    /// <summary>Real time: goes on whatever the time scale.</summary>
    Real,
}

/// <summary>
/// The two clocks of the frame loop, counted in whole ticks of 1/600 000 s so that every delay the game uses
/// (1/60 s frames, 0.2 s, 0.32 s, 0.42 s, 1 s, 3 s ...) is exact and no rounding can move a call to another frame.
/// Both clocks change only when a frame is stepped. While a timed entry runs, <see cref="Now(TimeKind)"/> reads the
/// entry's own due time, so whatever it schedules chains from the exact moment it was due, not from the frame
/// that happened to run it.
/// </summary>
public sealed class FrameClock
{
    public const long TicksPerSecond = 600_000;

    private long _game;
    private long _real;
    private long _prevGame;
    private long _prevReal;
    private long _logicalGame = -1;
    private long _logicalReal = -1;

    /// <summary>0 or 1 (other values are accepted and scale game time proportionally).</summary>
    public double TimeScale { get; set; } = 1;

    /// <summary>
    /// How fast game time runs against real time while it runs (1, or 1.5 and 2 for the quicker table speeds). It is
    /// the one factor of the game speed: every delayed call, routine wait and tween of game time follows it, so the
    /// whole timeline keeps its order at every speed. Pausing (time scale 0) stops game time whatever the speed.
    /// </summary>
    public double Speed { get; set; } = 1;

    /// <summary>
    /// While set, game time stands still whatever the time scale says (a full-screen ad covers the game); the time
    /// scale itself is left alone, so a pause set or lifted meanwhile is what holds once the hold ends.
    /// </summary>
    public bool Held { get; set; }

    /// <summary>
    /// While set, game time stands still too (a finished trick waits for the player's click). Apart from
    /// <see cref="Held"/>, so that an ad closing over the table does not end the player's wait, nor the other way round.
    /// </summary>
    public bool HeldForPlayer { get; set; }

    public static long ToTicks(double seconds) =>
        double.IsNaN(seconds) || seconds <= 0 ? 0 : seconds >= 1e9 ? long.MaxValue / 4 : (long)Math.Round(seconds * TicksPerSecond);

    public static double ToSeconds(long ticks) => ticks / (double)TicksPerSecond;

    public long GameTicks => _logicalGame >= 0 ? _logicalGame : _game;

    public long RealTicks => _logicalReal >= 0 ? _logicalReal : _real;

    public double GameTime => ToSeconds(GameTicks);

    public double RealTime => ToSeconds(RealTicks);

    public long FrameGameTicks => _game;

    public long FrameRealTicks => _real;

    public double FrameGameTime => ToSeconds(_game);

    public double FrameRealTime => ToSeconds(_real);

    /// <summary>Game seconds of the last frame.</summary>
    public double DeltaTime => ToSeconds(_game - _prevGame);

    /// <summary>Real seconds of the last frame.</summary>
    public double UnscaledDeltaTime => ToSeconds(_real - _prevReal);

    public long FrameCount { get; private set; }

    public long NowTicks(TimeKind kind) => kind == TimeKind.Game ? GameTicks : RealTicks;

    public double Now(TimeKind kind) => ToSeconds(NowTicks(kind));

    internal void Step(double realSeconds)
    {
        long dt = ToTicks(realSeconds);
        _prevGame = _game;
        _prevReal = _real;
        _real += dt;
        double scale = Held || HeldForPlayer ? 0 : TimeScale * Speed;
        _game += scale == 1 ? dt : scale <= 0 ? 0 : (long)Math.Round(dt * scale);
        FrameCount++;
    }

    /// <summary>The fraction of the current frame at which a time on the given clock falls (0 to 1).</summary>
    internal double FractionOf(TimeKind kind, long due)
    {
        long a = kind == TimeKind.Game ? _prevGame : _prevReal;
        long b = kind == TimeKind.Game ? _game : _real;
        if (b <= a || due <= a)
        {
            return 0;
        }

        return due >= b ? 1 : (due - a) / (double)(b - a);
    }

    internal void EnterLogical(TimeKind kind, long due, double fraction)
    {
        if (kind == TimeKind.Game)
        {
            _logicalGame = due;
            _logicalReal = _prevReal + (long)Math.Round((_real - _prevReal) * fraction);
        }
        else
        {
            _logicalReal = due;
            _logicalGame = _prevGame + (long)Math.Round((_game - _prevGame) * fraction);
        }
    }

    internal void ExitLogical()
    {
        _logicalGame = -1;
        _logicalReal = -1;
    }
}
