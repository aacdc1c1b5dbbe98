using System.Numerics;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Desktop.Hosting;

/// <summary>What else, besides the scene, a drawn frame shows: each may change the picture by itself.</summary>
internal readonly record struct FrameInputs(Letterbox Box, Vector2 Nudge, int ArtVersion, int FontVersion);

/// <summary>
/// Decides, once a turn of the frame loop (after the engine's step), whether to draw: only when the frame could
/// differ from the last one drawn — the scene changed (<see cref="DrawnState"/>), the window was resized, the
/// canvas shakes, a picture or a text atlas arrived or left, a timed change of the renderer's own is due (the
/// caret's blink), the window's picture was lost, or a screenshot is wanted. Minimised, nothing is drawn;
/// without the keyboard (another program in front), at most <see cref="UnfocusedFps"/> frames a second. A still
/// picture is drawn again every <see cref="RefreshSeconds"/> all the same, in case the window system lost it
/// without saying so.
/// </summary>
internal sealed class FrameGate
{
    private readonly DrawnState _scene = new();
    private FrameInputs _last;
    private double _lastDrawn = double.NegativeInfinity;
    private bool _wasMinimised;

    /// <summary>Draw every turn whatever changed (probes that measure the cost of a frame).</summary>
    public bool DrawEveryFrame { get; init; }

    public int UnfocusedFps { get; init; } = 10;

    public double RefreshSeconds { get; init; } = 2;

    /// <summary>Whether to draw now. <paramref name="now"/> and <paramref name="timedChange"/> are on one clock.</summary>
    public bool ShouldDraw(Engine engine, in FrameInputs inputs, double now, double timedChange, bool focused, bool minimised, bool forced)
    {
        bool sceneChanged = _scene.Capture(engine);
        if (minimised)
        {
            _wasMinimised = true;
            return false;
        }

        bool changed = DrawEveryFrame || forced || _wasMinimised || sceneChanged || inputs != _last || inputs.Nudge != Vector2.Zero ||
            now >= timedChange || now - _lastDrawn >= RefreshSeconds;
        if (!changed)
        {
            return false;
        }

        // Another program in front: a slow picture is enough.
        return focused || DrawEveryFrame || now - _lastDrawn >= 1.0 / UnfocusedFps;
    }

    /// <summary>The frame <see cref="ShouldDraw"/> asked for was drawn.</summary>
    public void Drawn(in FrameInputs inputs, double now)
    {
        _scene.MarkDrawn();
        _last = inputs;
        _lastDrawn = now;
        _wasMinimised = false;
    }
}
