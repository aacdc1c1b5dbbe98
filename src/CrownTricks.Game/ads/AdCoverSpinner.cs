using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Ads;

/// <summary>Turns the cover's spinner on real time, so it keeps turning while a paused match has stopped game time.</summary>
public sealed class AdCoverSpinner : Component
{
    /// <summary>Degrees per real second, clockwise.</summary>
    public float speed = 270;

    protected override void Update()
    {
        GameObject o = gameObject;
        o.LocalRotation = (o.LocalRotation - (speed * (float)Engine.Clock.UnscaledDeltaTime)) % 360f;
    }
}
