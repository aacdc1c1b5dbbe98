using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Common;

/// <summary>
/// A view that follows the state of the match: once every frame, after the frame's timed calls, routines and
/// tweens have run and before the frame is drawn, it looks at what the match did and shows it. So a cue appears
/// in the very frame its cause happened, and nothing of the match's own timeline is touched.
/// </summary>
public abstract class AfterFrame : Component
{
    private Action? _handler;

    protected override void OnEnable()
    {
        _handler ??= Refresh;
        Engine.FrameStepped += _handler;
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    /// <summary>Brings the view up to date with the match.</summary>
    public abstract void Refresh();

    private void Stop()
    {
        if (_handler != null)
        {
            Engine.FrameStepped -= _handler;
        }
    }
}
