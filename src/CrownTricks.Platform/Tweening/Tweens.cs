using System.Numerics;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Time;

namespace CrownTricks.Platform.Tweening;

/// <summary>
/// The tweening facility (move, rotate, scale) and the value-animation facility (a 2D value or a scale,
/// reported every frame to a method called by name). Every running animation is evaluated once per frame
/// from its clock; completions run in due order with the other timed calls.
/// </summary>
public sealed class Tweens : IFrameAnimations
{
    private readonly List<Tween> _active = new(128);
    private Tween[] _buffer = new Tween[128];

    internal Tweens(Engine engine)
    {
        Engine = engine;
        engine.AddAnimations(this);
    }

    internal Engine Engine { get; }

    internal FrameClock Clock => Engine.Clock;

    internal Timeline Timeline => Engine.Timeline;

    public int RunningCount => _active.Count;

    public Tween Move(GameObject target, Vector3 worldPosition, double duration) =>
        Add(new Tween(this, target, TweenProperty.Position, worldPosition, duration, TimeKind.Game));

    public Tween MoveLocal(GameObject target, Vector3 localPosition, double duration) =>
        Add(new Tween(this, target, TweenProperty.LocalPosition, localPosition, duration, TimeKind.Game));

    /// <summary>Rotates about z to <paramref name="angle"/> degrees.</summary>
    public Tween Rotate(GameObject target, float angle, double duration, RotateMode mode = RotateMode.Full)
    {
        var t = new Tween(this, target, TweenProperty.Rotation, new Vector3(0, 0, angle), duration, TimeKind.Game)
        {
            RotateMode = mode,
        };
        return Add(t);
    }

    public Tween Scale(GameObject target, Vector3 scale, double duration) =>
        Add(new Tween(this, target, TweenProperty.Scale, scale, duration, TimeKind.Game));

    /// <summary>
    /// Animates a 2D value from <paramref name="from"/> to <paramref name="to"/> and calls the method named
    /// <paramref name="onUpdateMethod"/> (taking a <see cref="Vector2"/>) on the owner's components every frame.
    /// </summary>
    public Tween Value(GameObject owner, Vector2 from, Vector2 to, double duration, string onUpdateMethod)
    {
        var t = new Tween(this, owner, TweenProperty.Value2, new Vector3(to, 0), duration, TimeKind.Game)
        {
            IsValueAnimation = true,
        };
        t.SetFrom(new Vector3(from, 0));
        Action<Component, object?>? method = null;
        Component? receiver = null;
        foreach (Component c in owner.Components)
        {
            method = MethodCache.OneArgument(c.GetType(), onUpdateMethod, typeof(Vector2));
            if (method != null)
            {
                receiver = c;
                break;
            }
        }

        if (method == null || receiver == null)
        {
            Engine.Log.Notice($"Value animation: no method {onUpdateMethod}(Vector2) on {owner.Name}.");
        }
        else
        {
            t.OnUpdateAction = v => method(receiver, new Vector2(v.X, v.Y));
        }

        return Add(t);
    }

    /// <summary>Sets the object's scale to <paramref name="from"/> at once and animates it back to its current scale.</summary>
    public Tween ScaleFrom(GameObject target, Vector3 from, double duration)
    {
        Vector3 current = target.LocalScale;
        target.LocalScale = from;
        var t = new Tween(this, target, TweenProperty.Scale, current, duration, TimeKind.Game)
        {
            IsValueAnimation = true,
        };
        t.SetFrom(from);
        return Add(t);
    }

    /// <summary>Stops the value animations of one object where they are.</summary>
    public void CancelValueAnimations(GameObject owner)
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            Tween t = _active[i];
            if (t.IsValueAnimation && t.Target == owner)
            {
                t.Kill();
            }
        }
    }

    /// <summary>Stops every running value animation, wherever it runs.</summary>
    public void CancelAllValueAnimations()
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            if (i < _active.Count && _active[i].IsValueAnimation)
            {
                _active[i].Kill();
            }
        }
    }

    /// <summary>Stops every tween of an object (used when it is destroyed).</summary>
    public void KillTweensOf(GameObject target)
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            if (i < _active.Count && _active[i].Target == target)
            {
                _active[i].Kill();
            }
        }
    }

    public bool IsTweening(GameObject target)
    {
        foreach (Tween t in _active)
        {
            if (t.Target == target)
            {
                return true;
            }
        }

        return false;
    }

    private Tween Add(Tween t)
    {
        _active.Add(t);
        t.Schedule();
        return t;
    }

    internal void Remove(Tween t) => _active.Remove(t);

    /// <summary>Evaluates every running tween at the frame's time on its clock.</summary>
    void IFrameAnimations.Forget(GameObject target) => KillTweensOf(target);

    void IFrameAnimations.EvaluateFrame() => EvaluateFrame();

    internal void EvaluateFrame()
    {
        int n = _active.Count;
        if (n == 0)
        {
            return;
        }

        if (_buffer.Length < n)
        {
            _buffer = new Tween[Math.Max(n, _buffer.Length * 2)];
        }

        _active.CopyTo(_buffer);
        long game = Clock.FrameGameTicks;
        long real = Clock.FrameRealTicks;
        for (int i = 0; i < n; i++)
        {
            Tween t = _buffer[i];
            _buffer[i] = null!;
            if (t.IsKilled || t.IsComplete)
            {
                continue;
            }

            if (t.Target.IsDestroyed)
            {
                t.Kill();
                continue;
            }

            t.Evaluate(t.Kind == TimeKind.Game ? game : real);
        }
    }
}
