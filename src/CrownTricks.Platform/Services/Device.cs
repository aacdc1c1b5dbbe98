namespace CrownTricks.Platform.Services;

/// <summary>The device's motor; the desktop nudges the table instead.</summary>
public interface IVibration
{
    void Vibrate(int milliseconds);
}

/// <summary>What the application can ask of the system it runs on.</summary>
public interface IAppControl
{
    /// <summary>Screen sleep time-out in seconds; -1 never sleeps.</summary>
    void SetSleepTimeout(int seconds);

    void Quit();
}

/// <summary>The window's display mode, where the system has one (the desktop window; the headless host records it).</summary>
public interface IDisplayMode
{
    bool IsFullScreen { get; }

    void SetFullScreen(bool fullScreen);
}

/// <summary>Random draws: an integer range and one process-wide generator.</summary>
public interface IRandomSource
{
    /// <summary>An integer r with lower ≤ r &lt; upper (lower when the range is empty).</summary>
    int Range(int lower, int upper);

    /// <summary>The process-wide pseudo-random generator.</summary>
    Random Shared { get; }
}

public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random _range;

    /// <summary>Seeded from the clock, or from <paramref name="seed"/> when given (the headless host).</summary>
    public SystemRandomSource(int? seed = null)
    {
        _range = seed is int s ? new Random(s) : new Random();
        Shared = seed is int t ? new Random(unchecked((t * 7919) + 17)) : new Random();
    }

    public Random Shared { get; }

    public int Range(int lower, int upper) => upper <= lower ? lower : _range.Next(lower, upper);
}

/// <summary>Records vibrations, sleep time-out requests and quits (tests and the headless host).</summary>
public sealed class RecordingDevice : IVibration, IAppControl, IDisplayMode
{
    public bool IsFullScreen { get; private set; }

    public void SetFullScreen(bool fullScreen) => IsFullScreen = fullScreen;

    private readonly List<int> _vibrations = new();

    public IReadOnlyList<int> Vibrations => _vibrations;

    public int SleepTimeout { get; private set; } = int.MinValue;

    public bool QuitRequested { get; private set; }

    public void Vibrate(int milliseconds) => _vibrations.Add(milliseconds);

    public void SetSleepTimeout(int seconds) => SleepTimeout = seconds;

    public void Quit() => QuitRequested = true;

    /// <summary>Forgets the vibrations recorded so far (a long run keeps only what comes next).</summary>
    public void ClearVibrations() => _vibrations.Clear();
}
