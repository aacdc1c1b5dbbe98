using System.Numerics;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Tweening;

namespace CrownTricks.Game.Table;

/// <summary>
/// Slides a panel in from a start position, or pops it in from a scale, each time it is shown. It counts real time,
/// so it plays while the match is paused (the pause dialog itself slides in this way).
/// </summary>
public sealed class UiAnimationHandler : Component
{
    /// <summary>The element the slide writes into: the panel itself, set whenever an animation starts.</summary>
    public GameObject? destinationPosition;

    /// <summary>The position inside the parent from which the slide starts.</summary>
    public Vector2 desireDestination;

    public Ease easeType;

    /// <summary>Kept for the layout; the duration is <see cref="time"/>.</summary>
    public float speed;

    /// <summary>Seconds before the animation starts.</summary>
    public float delay;

    /// <summary>Seconds the animation lasts.</summary>
    public float time;

    /// <summary>Play each time the panel is shown.</summary>
    public bool OnAwake;

    /// <summary>Pop in from <see cref="destinationScale"/> instead of sliding.</summary>
    public bool isscalingAnimation;

    /// <summary>The scale (x, y) the pop-in starts from.</summary>
    public Vector3 destinationScale;

    /// <summary>Kept for the layout.</summary>
    public Vector3 desireScale;

    /// <summary>Where the layout put the panel (local), captured once when the panel first comes to life.</summary>
    public Vector3 _initialPosition;

    protected override void Awake() => _initialPosition = gameObject.LocalPosition;

    protected override void OnEnable()
    {
        Engine.Tweens.CancelValueAnimations(gameObject);
        gameObject.LocalPosition = _initialPosition;
        if (OnAwake)
        {
            OnUiAnimationWork();
        }
    }

    public void OnUiAnimationWork()
    {
        destinationPosition = gameObject;
        gameObject.LocalPosition = _initialPosition;
        gameObject.LocalScale = Vector3.One;

        Engine.Log.Write($"{desireDestination} Destination Posi  : {gameObject.LocalPosition}");
        Engine.Log.Write($"{_initialPosition} Initial Posi  : {gameObject.AnchoredPosition}");

        if (isscalingAnimation)
        {
            Engine.Tweens.ScaleFrom(gameObject, new Vector3(destinationScale.X, destinationScale.Y, 1), time)
                .SetDelay(delay).SetEase(easeType).SetRealTime(true);
        }
        else
        {
            Engine.Tweens.Value(gameObject, desireDestination, gameObject.AnchoredPosition, time, nameof(MoveGuiElement))
                .SetDelay(delay).SetEase(easeType).SetRealTime(true);
        }

        Engine.Log.Write($" desti  anchorPosi  : {gameObject.AnchoredPosition}");
    }

    /// <summary>Each frame of the slide: the panel's position inside its parent.</summary>
    public void MoveGuiElement(Vector2 position)
    {
        if (destinationPosition != null)
        {
            destinationPosition.AnchoredPosition = position;
        }
    }

    /// <summary>Only remembers the scale; nothing animates through it.</summary>
    public void ScaleGuiElement(Vector3 scale) => destinationScale = scale;

    /// <summary>A hook the layout may bind; it does nothing.</summary>
    public void OnUiAnimationReward()
    {
    }
}
