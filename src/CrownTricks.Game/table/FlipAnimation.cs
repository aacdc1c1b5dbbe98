using System.Numerics;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Tweening;

namespace CrownTricks.Game.Table;

/// <summary>
/// A card mover. Outside folded mode each <see cref="MovePosi"/> sends the object to its destination, the next one
/// back to where it rested, and so on. In folded mode every move goes to the destination and, on arrival, the object
/// jumps back to rest at scale 1 and hides: that is how played cards and the folded pile leave the table.
/// </summary>
public sealed class FlipAnimation : Component
{
    /// <summary>Where a move to the destination goes; its position is read when the move starts.</summary>
    public GameObject DestinationPosi = null!;

    /// <summary>Seconds for one move (and for its scale).</summary>
    public float speedAnim = 1;

    /// <summary>Kept for the layout; moves are always linear.</summary>
    public Ease easeType;

    /// <summary>The resting position (world), captured once.</summary>
    public Vector3 currPosi;

    /// <summary>Set: the next move goes back to rest. Clear: it goes to the destination.</summary>
    public bool isDesireposi;

    /// <summary>Every move also scales the object to <see cref="ScaleVal"/>.</summary>
    public bool isScaling;

    /// <summary>Folded mode: always to the destination, then reset and hidden on arrival.</summary>
    public bool isFolded;

    public Vector3 ScaleVal;

    private bool _restCaptured;
    private Tween? _move;
    private Tween? _scale;

    /// <summary>
    /// The resting position is where the layout put the object. A mover on an object the layout keeps hidden has not
    /// started yet when it is first used, so the first use captures it instead: nothing has moved the object by then.
    /// </summary>
    protected override void Start() => CaptureRest();

    public void MovePosi()
    {
        CaptureRest();

        // A new move takes over from wherever the object is; the one it replaces neither finishes nor calls back.
        _move?.Kill();
        _scale?.Kill();
        _scale = null;

        if (isDesireposi)
        {
            _move = Engine.Tweens.Move(gameObject, currPosi, speedAnim).SetEase(Ease.Linear);
        }
        else
        {
            _move = Engine.Tweens.Move(gameObject, DestinationPosi.Position, speedAnim).SetEase(Ease.Linear).OnComplete(OnCompletedCrd);
        }

        if (!isFolded)
        {
            isDesireposi = !isDesireposi;
        }

        if (isScaling)
        {
            _scale = Engine.Tweens.Scale(gameObject, ScaleVal, speedAnim);
        }
    }

    /// <summary>A move reached the destination: in folded mode the card leaves the table.</summary>
    public void OnCompletedCrd()
    {
        if (isFolded)
        {
            Reset();
        }
    }

    /// <summary>
    /// Back to rest at scale 1, hidden. Whatever was still moving or scaling the object stops first, so that the
    /// object stays where it was put (a card thrown into its slot must not be carried off by its previous clearing).
    /// </summary>
    public void Reset()
    {
        CaptureRest();
        Engine.Tweens.KillTweensOf(gameObject);
        _move = null;
        _scale = null;
        gameObject.Position = currPosi;
        ResetScale();
        gameObject.SetActive(false);
    }

    public void ResetScale() => gameObject.LocalScale = Vector3.One;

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
