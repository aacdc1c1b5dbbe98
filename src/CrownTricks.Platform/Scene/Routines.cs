/*
 * Runs C# iterators as routines that pause at what they yield and go on later. Start registers a
 * routine under its owner and calls Step, which advances the iterator until it yields a wait, ends
 * or throws. A timed wait goes to the engine's timeline, whose entry calls Step again when it
 * fires; other waits go into a polled list that ResumePolled goes through. Ending, stopping and
 * failing all go through Finish, which sets IsDone, the flag that Step and ResumePolled check
 * before going on.
 */
using System.Collections;
using CrownTricks.Platform.Time;

namespace CrownTricks.Platform.Scene;

/// <summary>A running timed routine (a C# iterator that yields waits).</summary>
public sealed class Routine
{
    /// <summary>
    /// The iterators in progress, innermost on top: if the body yields another iterator, the stack
    /// holds both and only the top one advances until it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> Frames = new(2);
    /// <summary>
    /// One entry serves each timed wait in turn, since a routine sits at one wait at a time.
    /// </summary>
    internal readonly ResumeEntry Resume;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
        Resume = new ResumeEntry(this);
    }

    public Component Owner { get; }

    public bool IsDone { get; internal set; }

    /// <summary>
    /// What a polled routine waits for; null means it is ready at the next ResumePolled.
    /// </summary>
    internal object? PollCondition;

    internal sealed class ResumeEntry : TimedEntry
    {
        private readonly Routine _routine;

        public ResumeEntry(Routine routine)
        {
            _routine = routine;
        }

        internal override void Fire() => _routine.Owner.Engine.Routines.Step(_routine);
    }
}

/// <summary>Runs timed routines: steps each one at once up to its first wait, then whenever its wait ends.</summary>
public sealed class Routines
{
    private readonly Engine _engine;
    private readonly List<Routine> _polled = new();
    private readonly List<Routine> _pollBuffer = new();
    /// <summary>
    /// Holds unfinished routines only, keyed by component instance; Finish drops an owner's entry
    /// with its last routine, so no empty list stays.
    /// </summary>
    private readonly Dictionary<Component, List<Routine>> _byOwner = new(ReferenceEqualityComparer.Instance);

    internal Routines(Engine engine)
    {
        _engine = engine;
    }

    internal int RunningCount
    {
        get
        {
            int n = 0;
            foreach (List<Routine> l in _byOwner.Values)
            {
                n += l.Count;
            }

            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // A destroyed owner gets a routine that is already done, and its body is not stepped.
        if (owner.Destroyed)
        {
            routine.IsDone = true;
            return routine;
        }

        if (!_byOwner.TryGetValue(owner, out List<Routine>? list))
        {
            list = new List<Routine>(2);
            _byOwner[owner] = list;
        }

        // Must come before Step: a body that ends without waiting reaches Finish at once, which
        // has to find the routine here to remove it.
        list.Add(routine);
        Step(routine);
        return routine;
    }

    internal Routine? StartByName(Component owner, string name)
    {
        Func<Component, IEnumerator>? factory = MethodCache.Routine(owner.GetType(), name);
        if (factory == null)
        {
            _engine.Log.Notice($"Coroutine '{name}' couldn't be started: no such routine on {owner.GetType().Name}.");
            return null;
        }

        IEnumerator body;
        try
        {
            body = factory(owner);
        }
        catch (Exception e)
        {
            _engine.ReportException(owner, name, e);
            return null;
        }

        return Start(owner, body);
    }

    internal void Stop(Routine routine)
    {
        if (routine.IsDone)
        {
            return;
        }

        Finish(routine);
    }

    internal void StopAll(Component owner)
    {
        if (!_byOwner.TryGetValue(owner, out List<Routine>? list))
        {
            return;
        }

        // Iterates over a copy because Finish removes from this same list.
        foreach (Routine r in list.ToArray())
        {
            Finish(r);
        }
    }

    /// <summary>
    /// Leaves any entry in the polled list alone; ResumePolled skips it there because IsDone is
    /// set.
    /// </summary>
    private void Finish(Routine routine)
    {
        routine.IsDone = true;
        routine.Resume.Cancelled = true;
        routine.PollCondition = null;
        routine.Frames.Clear();
        if (_byOwner.TryGetValue(routine.Owner, out List<Routine>? list))
        {
            list.Remove(routine);
            if (list.Count == 0)
            {
                _byOwner.Remove(routine.Owner);
            }
        }
    }

    /// <summary>Resumes the routines waiting for the next frame or for a condition.</summary>
    internal void ResumePolled()
    {
        if (_polled.Count == 0)
        {
            return;
        }

        _pollBuffer.Clear();
        // Moving the list out first means a routine that yields null again lands in the emptied
        // list and waits for the next call, instead of running twice in this one.
        _pollBuffer.AddRange(_polled);
        _polled.Clear();
        foreach (Routine r in _pollBuffer)
        {
            if (r.IsDone)
            {
                continue;
            }

            object? condition = r.PollCondition;
            bool ready = condition switch
            {
                null => true,
                WaitUntil w => Evaluate(r, w.Condition),
                WaitForTask t => t.Task.IsCompleted,
                Routine other => other.IsDone,
                _ => true,
            };
            if (ready)
            {
                r.PollCondition = null;
                Step(r);
            }
            else
            {
                _polled.Add(r);
            }
        }

        _pollBuffer.Clear();
    }

    private bool Evaluate(Routine r, Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            _engine.ReportException(r.Owner, "WaitUntil", e);
            // A condition that throws counts as met, so the routine resumes instead of throwing
            // again at each poll.
            return true;
        }
    }

    internal void Step(Routine routine)
    {
        while (!routine.IsDone)
        {
            if (routine.Owner.Destroyed)
            {
                Finish(routine);
                return;
            }

            IEnumerator top = routine.Frames.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                _engine.ReportException(routine.Owner, "routine", e);
                // Ends the whole routine, outer iterators included; they get no chance to catch a
                // nested one's exception.
                Finish(routine);
                return;
            }

            if (!more)
            {
                routine.Frames.Pop();
                if (routine.Frames.Count == 0)
                {
                    Finish(routine);
                    return;
                }

                // The outer iterator goes on within this same call, so a nested one's end costs no
                // extra frame.
                continue;
            }

            switch (top.Current)
            {
                case null:
                    routine.PollCondition = null;
                    _polled.Add(routine);
                    return;
                case WaitForSeconds w:
                    _engine.Timeline.Schedule(routine.Resume, TimeKind.Game, w.Seconds);
                    return;
                case WaitForSecondsRealtime w:
                    _engine.Timeline.Schedule(routine.Resume, TimeKind.Real, w.Seconds);
                    return;
                case IEnumerator nested:
                    routine.Frames.Push(nested);
                    continue;
                case WaitUntil or WaitForTask or Routine:
                    routine.PollCondition = top.Current;
                    _polled.Add(routine);
                    return;
                // Any other yielded value, such as a number, waits like null.
                default:
                    routine.PollCondition = null;
                    _polled.Add(routine);
                    return;
            }
        }
    }
}
