using System.Numerics;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Tweening;

namespace CrownTricks.Game.Table;

/// <summary>
/// Slides and scales a panel in a moment after it is shown: it jumps to its start position inside its parent and,
/// after a short delay, glides back to where the layout put it, growing from one scale to another.
/// </summary>
public sealed class UiAnimHandler : Component
{
    /// <summary>Seconds of the slide and of the scale.</summary>
    public float speedAnim = 1;

    /// <summary>Seconds before the slide and the scale begin.</summary>
    public float delayAnim = 0.2f;

    /// <summary>The resting position (world), captured once.</summary>
    public Vector3 currPosi;

    /// <summary>Set: no slide, only the scale part (if any).</summary>
    public bool isDesireposi;

    public Ease easeType;

    public bool isScaling;

    /// <summary>Play each time the panel is shown.</summary>
    public bool OnAwake;

    /// <summary>The scale at the end.</summary>
    public Vector3 ScaleVal = Vector3.One;

    /// <summary>The scale at the start.</summary>
    public Vector3 ResetScale;

    /// <summary>The position inside the parent (x, y) from which the slide starts.</summary>
    public Vector3 DesirePosi;

    private bool _restCaptured;
    private Tween? _move;
    private Tween? _scale;

    protected override void OnEnable()
    {
        if (OnAwake)
        {
            Invoke(nameof(MovePosiD), 0.03);
        }
    }

    protected override void Start() => CaptureRest();

    public void MovePosiD()
    {
        // A panel sliding in interrupts every slide-in of the other kind, wherever it runs.
        Engine.Tweens.CancelAllValueAnimations();

        // On a long first frame the call can come before the start step: the panel has not moved yet, so its
        // resting position is still where it stands.
        CaptureRest();
        if (!isDesireposi)
        {
            ResetFull();
            _move?.Kill();
            _move = Engine.Tweens.Move(gameObject, currPosi, speedAnim).SetDelay(delayAnim).SetEase(easeType);
        }

        if (isScaling)
        {
            _scale?.Kill();
            gameObject.LocalScale = ResetScale;
            _scale = Engine.Tweens.Scale(gameObject, ScaleVal, speedAnim).SetDelay(delayAnim).SetEase(easeType);
        }
    }

    /// <summary>Puts the panel at its start position inside its parent.</summary>
    public void ResetFull() => gameObject.AnchoredPosition = new Vector2(DesirePosi.X, DesirePosi.Y);

    private void CaptureRest()
    {
        if (_restCaptured)
        {
            return;
        }

        _restCaptured = true;
        currPosi = gameObject.Position;
    }
}
