using System.Globalization;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Platform.UI;

/// <summary>
/// Whether the pictures under an object can be drawn whole now; asking starts getting the missing ones ready. The
/// window answers it (a host without pictures has none, and nothing waits).
/// </summary>
public interface IPictureReadiness
{
    bool AllReady(GameObject root);
}

/// <summary>
/// Keeps its object out of sight when it is shown until every picture under it can be drawn, so that it never
/// shows a frame with holes where its pictures belong; after <see cref="MaxWaitSeconds"/> of real time it shows
/// whatever is ready, and the rest comes in as it is painted.
/// </summary>
public sealed class ShowWhenReady : Component
{
    public double MaxWaitSeconds = 0.5;

    private double _shownAt;

    /// <summary>True while the object is kept out of sight (not drawn, not hit).</summary>
    public bool Holding { get; private set; }

    protected override void OnEnable()
    {
        _shownAt = Engine.Clock.FrameRealTime;
        Holding = Engine.Service<IPictureReadiness>() is { } readiness && !readiness.AllReady(gameObject);
    }

    protected override void OnDisable() => Holding = false;

    protected override void Update()
    {
        if (!Holding)
        {
            return;
        }

        if (Engine.Service<IPictureReadiness>() is not { } readiness || readiness.AllReady(gameObject))
        {
            Holding = false;
        }
        else if (Engine.Clock.FrameRealTime - _shownAt >= MaxWaitSeconds)
        {
            // A machine too busy to paint them in time: what is ready shows, and the log says so, since the frames
            // that follow may show holes until the rest comes.
            Holding = false;
            Engine.Log.Write(string.Create(CultureInfo.InvariantCulture,
                $"Shown before its pictures were ready: {gameObject.Name} after {(Engine.Clock.FrameRealTime - _shownAt) * 1000:0} ms"));
        }
    }
}
