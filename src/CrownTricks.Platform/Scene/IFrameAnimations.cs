namespace CrownTricks.Platform.Scene;

/// <summary>
/// Animations the frame evaluates after the timed calls and before the layout passes (the tweens); an object's
/// are dropped when it is destroyed.
/// </summary>
internal interface IFrameAnimations
{
    int RunningCount { get; }

    void EvaluateFrame();

    void Forget(GameObject target);
}
