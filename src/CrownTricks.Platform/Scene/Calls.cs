/*
 * Runs component methods looked up by name, either at once on all of a game object's components or
 * later on the game clock. A delayed call becomes an entry that is held twice: by the engine's
 * timeline, which fires it when due, and by a list under its owner, which answers queries and
 * cancellation. Whatever ends a call must therefore update both sides. Methods run through the
 * engine's Guard, and a name that matches nothing is only logged.
 */
using CrownTricks.Platform.Time;

namespace CrownTricks.Platform.Scene;

/// <summary>Messages, delayed calls and repeated calls by method name.</summary>
public sealed class Calls
{
    private readonly Engine _engine;
    /// <summary>
    /// Keyed by object identity. A list is removed as soon as it empties, so an owner with nothing
    /// pending is not kept referenced here.
    /// </summary>
    private readonly Dictionary<Component, List<InvokeEntry>> _byOwner = new(ReferenceEqualityComparer.Instance);

    internal Calls(Engine engine)
    {
        _engine = engine;
    }

    internal void Invoke(Component owner, string methodName, double delay, double period)
    {
        if (owner.Destroyed)
        {
            return;
        }

        Action<Component>? method = MethodCache.NoArgument(owner.GetType(), methodName);
        if (method == null)
        {
            _engine.Log.Notice($"Trying to invoke method {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }

        // Zero means "fire once", so a negative or NaN period, such as -1, gives a single call
        // after the delay.
        if (period < 0 || double.IsNaN(period))
        {
            period = 0;
        }

        var entry = new InvokeEntry(this, owner, methodName, method, period);
        if (!_byOwner.TryGetValue(owner, out List<InvokeEntry>? list))
        {
            list = new List<InvokeEntry>(2);
            _byOwner[owner] = list;
        }

        list.Add(entry);
        _engine.Timeline.Schedule(entry, TimeKind.Game, delay);
    }

    /// <summary>
    /// A null name cancels every pending call of the owner.
    /// </summary>
    internal void CancelInvokes(Component owner, string? methodName)
    {
        if (!_byOwner.TryGetValue(owner, out List<InvokeEntry>? list))
        {
            return;
        }

        // Walking backwards keeps the indexes still to be visited valid after RemoveAt.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (methodName == null || list[i].Name == methodName)
            {
                // The timeline was handed this same entry, so the flag marks it there while the
                // next line drops it from the owner's list.
                list[i].Cancelled = true;
                list.RemoveAt(i);
            }
        }

        if (list.Count == 0)
        {
            _byOwner.Remove(owner);
        }
    }

    internal bool IsInvoking(Component owner, string methodName) =>
        _byOwner.TryGetValue(owner, out List<InvokeEntry>? list) && list.Exists(e => e.Name == methodName);

    internal int PendingCount
    {
        get
        {
            int n = 0;
            foreach (List<InvokeEntry> l in _byOwner.Values)
            {
                n += l.Count;
            }

            return n;
        }
    }

    private void Finished(InvokeEntry entry)
    {
        if (_byOwner.TryGetValue(entry.Owner, out List<InvokeEntry>? list))
        {
            list.Remove(entry);
            if (list.Count == 0)
            {
                _byOwner.Remove(entry.Owner);
            }
        }
    }

    /// <summary>Calls the named method on every component of <paramref name="target"/> that has it.</summary>
    internal void SendMessage(GameObject target, string methodName, object? argument)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        bool found = false;
        // A called method may add or remove components, so the loop walks a copy; the Destroyed
        // check then skips those destroyed by an earlier receiver.
        Component[] snapshot = [.. target.ComponentList];
        foreach (Component c in snapshot)
        {
            if (c.Destroyed)
            {
                continue;
            }

            // A null argument selects the parameterless method, so null never reaches a
            // one-argument method; otherwise the argument's runtime type takes part in the lookup.
            if (argument == null)
            {
                Action<Component>? m = MethodCache.NoArgument(c.GetType(), methodName);
                if (m != null)
                {
                    found = true;
                    _engine.Guard(c, methodName, () => m(c));
                }
            }
            else
            {
                Action<Component, object?>? m = MethodCache.OneArgument(c.GetType(), methodName, argument.GetType());
                if (m != null)
                {
                    found = true;
                    _engine.Guard(c, methodName, () => m(c, argument));
                }
            }
        }

        if (!found)
        {
            _engine.Log.Notice($"SendMessage {methodName} has no receiver on {target.Name}!");
        }
    }

    private sealed class InvokeEntry : TimedEntry
    {
        private readonly Calls _calls;
        private readonly Action<Component> _method;
        private readonly double _period;

        public InvokeEntry(Calls calls, Component owner, string name, Action<Component> method, double period)
        {
            _calls = calls;
            Owner = owner;
            Name = name;
            _method = method;
            _period = period;
        }

        public Component Owner { get; }

        public string Name { get; }

        /// <summary>
        /// Bookkeeping comes before the call: a repeating entry is already rescheduled, so its
        /// method can cancel it, and a one-shot is already off the list, so its method sees
        /// IsInvoking as false unless another call of that name is pending.
        /// </summary>
        internal override void Fire()
        {
            if (Owner.Destroyed || Owner.gameObject.IsDestroyed)
            {
                _calls.Finished(this);
                return;
            }

            if (_period > 0)
            {
                // Repeat from the exact due time, so a repeated call never drifts.
                _calls._engine.Timeline.Schedule(this, TimeKind.Game, _period);
            }
            else
            {
                _calls.Finished(this);
            }

            _calls._engine.Guard(Owner, Name, _method);
        }
    }
}
