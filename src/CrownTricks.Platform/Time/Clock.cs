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
/// The two clocks of the frame loop. Both change only when a frame is stepped. While a timed entry runs,
/// <see cref="Now(TimeKind)"/> reads the entry's own due time, so whatever it schedules chains from the exact
/// moment it was due rather than from the frame that happened to run it.
/// </summary>
public sealed class FrameClock
{
    private double _game;
    private double _real;
    private double _prevGame;
    private double _prevReal;
    private double _logicalGame = double.NaN;
    private double _logicalReal = double.NaN;

    /// <summary>0 or 1 (other values are accepted and scale game time proportionally).</summary>
    public double TimeScale { get; set; } = 1;

    public double GameTime => double.IsNaN(_logicalGame) ? _game : _logicalGame;

    public double RealTime => double.IsNaN(_logicalReal) ? _real : _logicalReal;

    public double FrameGameTime => _game;

    public double FrameRealTime => _real;

    public double PreviousFrameGameTime => _prevGame;

    public double PreviousFrameRealTime => _prevReal;

    /// <summary>Game seconds of the last frame.</summary>
    public double DeltaTime => _game - _prevGame;

    /// <summary>Real seconds of the last frame.</summary>
    public double UnscaledDeltaTime => _real - _prevReal;

    public long FrameCount { get; private set; }

    public double Now(TimeKind kind) => kind == TimeKind.Game ? GameTime : RealTime;

    internal void Step(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds))
        {
            realSeconds = 0;
        }

        _prevGame = _game;
        _prevReal = _real;
        _real += realSeconds;
        _game += realSeconds * TimeScale;
        FrameCount++;
    }

    /// <summary>The fraction of the current frame at which a time on the given clock falls (0 to 1).</summary>
    internal double FractionOf(TimeKind kind, double due)
    {
        double a = kind == TimeKind.Game ? _prevGame : _prevReal;
        double b = kind == TimeKind.Game ? _game : _real;
        if (b <= a || due <= a)
        {
            return 0;
        }

        return due >= b ? 1 : (due - a) / (b - a);
    }

    internal void EnterLogical(TimeKind kind, double due, double fraction)
    {
        if (kind == TimeKind.Game)
        {
            _logicalGame = due;
            _logicalReal = _prevReal + ((_real - _prevReal) * fraction);
        }
        else
        {
            _logicalReal = due;
            _logicalGame = _prevGame + ((_game - _prevGame) * fraction);
        }
    }

    internal void ExitLogical()
    {
        _logicalGame = double.NaN;
        _logicalReal = double.NaN;
    }
}
