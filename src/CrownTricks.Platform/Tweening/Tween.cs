/*
 * Animates one vector value from a start to an end on either game time or real time. Tweens
 * creates each tween and schedules its end on the timeline. From then on two paths drive it: the
 * frame pass calls Evaluate for the values in between, and the timeline entry calls Complete for
 * the exact final value and the callback. Killing or completing is final, and both take the tween
 * off the owner's list. A change of delay or clock replaces the pending end entry, so that entry
 * and EndTicks stay in step.
 */
using System.Numerics;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Time;

namespace CrownTricks.Platform.Tweening;

/// <summary>
/// Selects what Apply writes. Rotation uses only the Z component, in degrees; Value2 and Value3
/// touch no transform and hand the vector to OnUpdateAction.
/// </summary>
public enum TweenProperty
{
    Position,
    LocalPosition,
    Rotation,
    Scale,
    Value2,
    Value3,
}

/// <summary>How a rotation tween reaches its target angle.</summary>
public enum RotateMode
{
    /// <summary>Turn by exactly target minus start.</summary>
    Full,

    /// <summary>The shortest way round: never more than half a turn.</summary>
    ShortestPath,
}

/// <summary>
/// One animation of a property over time. It stores its absolute start and end times and computes its value
/// from the clock, so pause and exact tests need no special cases. The completion callback runs exactly once,
/// at the end time, in due order with the other timed calls.
/// </summary>
public sealed class Tween
{
    private readonly Tweens _owner;
    /// <summary>
    /// The end entry currently pending, null until Schedule runs. A moved end gets a new entry, and
    /// the old one is flagged cancelled.
    /// </summary>
    private EndEntry? _end;
    private long _delayTicks;
    private readonly long _durationTicks;

    internal Tween(Tweens owner, GameObject target, TweenProperty property, Vector3 to, double duration, TimeKind kind)
    {
        _owner = owner;
        Target = target;
        Property = property;
        To = to;
        _durationTicks = FrameClock.ToTicks(duration);
        Kind = kind;
        CreatedAt = owner.Clock.NowTicks(kind);
    }

    public GameObject Target { get; }

    public TweenProperty Property { get; }

    /// <summary>
    /// Holds the real start value only once FromSet is true, which may not be until the delay has
    /// passed.
    /// </summary>
    public Vector3 From { get; internal set; }

    public Vector3 To { get; }

    public double Duration => FrameClock.ToSeconds(_durationTicks);

    public double Delay => FrameClock.ToSeconds(_delayTicks);

    public TimeKind Kind { get; private set; }

    public Ease Ease { get; private set; } = Easing.Default;

    public RotateMode RotateMode { get; internal set; } = RotateMode.Full;

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsValueAnimation { get; internal set; }

    internal bool FromSet;
    internal bool Started;
    /// <summary>
    /// In ticks of the clock named by Kind, so the two must change together.
    /// </summary>
    internal long CreatedAt;
    internal Action? OnCompleteAction;
    internal Action<Vector3>? OnUpdateAction;

    public double StartTime => FrameClock.ToSeconds(StartTicks);

    public double EndTime => FrameClock.ToSeconds(EndTicks);

    internal long StartTicks => CreatedAt + _delayTicks;

    internal long EndTicks => StartTicks + _durationTicks;

    /// <summary>
    /// The delay counts from creation, not from this call, and replaces any earlier one. Created at
    /// 2 s with delay 0.5 and duration 1, the tween runs from 2.5 to 3.5.
    /// </summary>
    public Tween SetDelay(double seconds)
    {
        _delayTicks = FrameClock.ToTicks(seconds);
        Reschedule();
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Counts real time instead of game time, so it plays on while the game is paused.</summary>
    public Tween SetRealTime(bool realTime)
    {
        TimeKind kind = realTime ? TimeKind.Real : TimeKind.Game;
        if (kind != Kind)
        {
            // Read on the old clock before Kind changes, so progress carries over: created at game
            // time 10, switched at 10.4 when real time is 50, CreatedAt becomes 49.6.
            long elapsedSinceCreation = _owner.Clock.NowTicks(Kind) - CreatedAt;
            Kind = kind;
            CreatedAt = _owner.Clock.NowTicks(kind) - elapsedSinceCreation;
            Reschedule();
        }

        return this;
    }

    public Tween OnComplete(Action callback)
    {
        OnCompleteAction = callback;
        return this;
    }

    public Tween SetFrom(Vector3 from)
    {
        From = from;
        FromSet = true;
        return this;
    }

    /// <summary>Stops the tween where it is; its completion callback does not run.</summary>
    public void Kill()
    {
        if (IsKilled || IsComplete)
        {
            return;
        }

        IsKilled = true;
        if (_end != null)
        {
            _end.Cancelled = true;
        }

        _owner.Remove(this);
    }

    internal void Schedule()
    {
        _end = new EndEntry(this);
        _owner.Timeline.ScheduleAt(_end, Kind, EndTicks);
    }

    private void Reschedule()
    {
        if (_end != null)
        {
            _end.Cancelled = true;
        }

        // A finished tween gets no new end entry, so a late SetDelay cannot revive it.
        if (!IsKilled && !IsComplete)
        {
            Schedule();
        }
    }

    /// <summary>
    /// Expects ticks of this tween's own clock. During the delay it leaves the target untouched.
    /// </summary>
    internal void Evaluate(long now)
    {
        if (now < StartTicks)
        {
            return;
        }

        EnsureStarted();
        // A zero duration jumps straight to the end and avoids dividing by zero.
        double t = _durationTicks <= 0 ? 1 : (now - StartTicks) / (double)_durationTicks;
        Apply(Easing.Evaluate(Ease, t));
    }

    /// <summary>
    /// Reads the start value once, as late as possible, so a delayed tween begins wherever the
    /// target is by then. A value set through SetFrom is kept.
    /// </summary>
    private void EnsureStarted()
    {
        if (Started)
        {
            return;
        }

        Started = true;
        if (!FromSet)
        {
            From = Property switch
            {
                TweenProperty.Position => Target.Position,
                TweenProperty.LocalPosition => Target.LocalPosition,
                TweenProperty.Rotation => new Vector3(0, 0, Target.LocalRotation),
                TweenProperty.Scale => Target.LocalScale,
                _ => From,
            };
            FromSet = true;
        }
    }

    /// <summary>
    /// Takes eased progress: 0 gives From, 1 gives To. Vector3.Lerp does not clamp, so a value
    /// outside that range overshoots.
    /// </summary>
    private void Apply(double e)
    {
        float k = (float)e;
        switch (Property)
        {
            case TweenProperty.Position:
                Target.Position = Vector3.Lerp(From, To, k);
                break;
            case TweenProperty.LocalPosition:
                Target.LocalPosition = Vector3.Lerp(From, To, k);
                break;
            case TweenProperty.Rotation:
                float delta = To.Z - From.Z;
                if (RotateMode == RotateMode.ShortestPath)
                {
                    delta = ShortestDelta(From.Z, To.Z);
                }

                Target.LocalRotation = From.Z + (delta * k);
                break;
            case TweenProperty.Scale:
                Target.LocalScale = Vector3.Lerp(From, To, k);
                break;
            case TweenProperty.Value2:
            case TweenProperty.Value3:
                OnUpdateAction?.Invoke(Vector3.Lerp(From, To, k));
                break;
        }
    }

    /// <summary>The signed turn from one angle to another the shortest way round, in (−180, 180].</summary>
    public static float ShortestDelta(float from, float to)
    {
        // The remainder keeps the sign of the difference: 350 to 10 gives -340, then +20, so that
        // rotation ends at 370 rather than 10. Exactly -180 becomes 180.
        float d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d <= -180f)
        {
            d += 360f;
        }

        return d;
    }

    internal void Complete()
    {
        if (IsKilled || IsComplete)
        {
            return;
        }

        // A destroyed target counts as killed: nothing is written and no callback runs.
        if (Target.IsDestroyed)
        {
            IsKilled = true;
            _owner.Remove(this);
            return;
        }

        // A short tween can end before any frame evaluated it, so the start value may still be
        // unread here.
        EnsureStarted();
        Apply(1);
        // Marked complete and removed before the callback, so a Kill from inside it does nothing.
        IsComplete = true;
        _owner.Remove(this);
        if (OnCompleteAction != null)
        {
            _owner.Engine.Guard(Target, "tween completion", OnCompleteAction);
        }
    }

    private sealed class EndEntry : TimedEntry
    {
        private readonly Tween _tween;

        public EndEntry(Tween tween)
        {
            _tween = tween;
        }

        internal override void Fire() => _tween.Complete();
    }
}
