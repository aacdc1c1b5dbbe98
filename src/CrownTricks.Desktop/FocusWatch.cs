using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop;

/// <summary>The window's focus, read every turn: losing it (or being minimised) pauses the game and saves the profile.</summary>
internal sealed class FocusWatch
{
    private readonly ILog _log;
    private readonly Engine _engine;
    private readonly IKeyValueStore _store;
    private bool _paused;

    public FocusWatch(ILog log, Engine engine, IKeyValueStore store)
    {
        _log = log;
        _engine = engine;
        _store = store;
    }

    public void Track()
    {
        bool paused = !IsWindowFocused() || IsWindowMinimized();
        if (paused == _paused)
        {
            return;
        }

        _paused = paused;
        _log.Write(paused ? "Window lost focus: application paused" : "Window focused: application resumed");
        _engine.SetApplicationPaused(paused);
        if (paused)
        {
            // Like a phone app going to the background: make the profile durable now.
            _store.Flush();
        }
    }
}
