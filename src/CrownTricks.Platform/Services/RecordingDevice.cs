namespace CrownTricks.Platform.Services;

/// <summary>Records vibrations, sleep time-out requests, quits and the display mode (tests and the headless host).</summary>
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
