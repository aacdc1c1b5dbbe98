/*
 * Drives components through their lifecycle and runs the frame. Waking, whether from EndBuild,
 * OnActiveChanged or OnComponentAdded, goes through WakeComponent, which puts a component in
 * _updatables and _startQueue; Step later drains the queue in RunStarts and then calls Update. The
 * flags Awoken, EnabledCalled, Started and Destroyed on the component decide which step may still
 * run, so they are set before the matching callback, except Destroyed, which follows OnDestroy.
 * Callbacks may change the tree, so loops that call them work on copies of the lists.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace CrownTricks.Platform.Scene;

// The components' lifecycle (awake, enable, start, update, disable, destroy, pause) and the frame itself.
public sealed partial class Engine
{
    // ---------------------------------------------------------------- building, waking, sleeping, destroying

    /// <summary>Starts a group of object creations: components are woken only when the outermost group ends,
    /// after every field has been filled, and every object of the group is awake before any starts.</summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        // An unmatched call is ignored, so the depth never drops below zero.
        if (_buildDepth == 0)
        {
            return;
        }

        _buildDepth--;
        if (_buildDepth > 0)
        {
            return;
        }

        // Copied and cleared first, because an Awake run below may open a build of its own, which
        // must collect its own roots.
        GameObject[] built = [.. _builtRoots];
        _builtRoots.Clear();
        foreach (GameObject root in built)
        {
            if (!root.IsDestroyed && root.activeInHierarchy)
            {
                Wake(root);
            }
        }
    }

    internal void OnComponentAdded(Component c)
    {
        // Must be known before WakeComponent, which reads it to decide whether the component joins
        // _updatables.
        c.HasUpdate = OverridesUpdate(c.GetType());
        GameObject o = c.gameObject;
        // Outside a build, Awake and OnEnable have run by the time the component is added; inside
        // one, EndBuild wakes it through its root.
        if (_buildDepth == 0 && o.activeInHierarchy)
        {
            WakeComponent(c);
        }
    }

    /// <summary>
    /// Static, so shared by engines that may run on different threads, hence the concurrent
    /// dictionary.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> s_overridesUpdate = new();

    internal static bool UpdatesOf(Type t) => OverridesUpdate(t);

    private static bool OverridesUpdate(Type t) => s_overridesUpdate.GetOrAdd(t, static type =>
    {
        // Finds the most derived Update without parameters. If Component itself declares it, the
        // type has no Update of its own and is left out of the frame's update list.
        MethodInfo? m = type.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    });

    internal void OnActiveChanged(GameObject o, bool nowActive)
    {
        if (_buildDepth > 0 && !o.IsDestroyed)
        {
            // Woken or put to sleep when the build ends.
            if (!nowActive)
            {
                // Hiding is not deferred. Sleep touches only components already enabled, so those
                // the build has not woken yet hear nothing.
                Sleep(o);
            }

            return;
        }

        if (nowActive)
        {
            Wake(o);
        }
        else
        {
            Sleep(o);
        }
    }

    /// <summary>Awake (first time) and enable for every component in the shown subtree, parents first.</summary>
    private void Wake(GameObject o)
    {
        if (!o.activeInHierarchy)
        {
            return;
        }

        // A component added by an Awake in this loop is missing from the copy, but
        // OnComponentAdded wakes it on its own.
        Component[] comps = [.. o.ComponentList];
        foreach (Component c in comps)
        {
            WakeComponent(c);
        }

        GameObject[] children = [.. o.ChildList];
        foreach (GameObject child in children)
        {
            if (child.activeSelf && !child.IsDestroyed)
            {
                Wake(child);
            }
        }
    }

    private void WakeComponent(Component c)
    {
        // The EnabledCalled test makes a second wake harmless, for instance when a parent and its
        // child are both in _builtRoots.
        if (c.Destroyed || c.EnabledCalled || !c.gameObject.activeInHierarchy)
        {
            return;
        }

        if (!c.Awoken)
        {
            // Set before the call, so an Awake that throws is not tried again; the component still
            // goes on to OnEnable.
            c.Awoken = true;
            Guard(c, "Awake", static x => x.RunAwake());
            // Awake may have destroyed or hidden its own object. If hidden, OnEnable waits for the
            // next time it is shown, without a second Awake.
            if (c.Destroyed || !c.gameObject.activeInHierarchy)
            {
                return;
            }
        }

        c.EnabledCalled = true;
        if (c.HasUpdate)
        {
            _updatables.Add(c);
        }

        if (!c.Started)
        {
            // Showing, hiding and showing again before a frame queues the component twice;
            // RunStarts skips the second entry because Started is set by then.
            _startQueue.Add(c);
        }

        Guard(c, "OnEnable", static x => x.RunOnEnable());
    }

    private void Sleep(GameObject o)
    {
        foreach (Component c in o.ComponentList.ToArray())
        {
            // EnabledCalled, not the active flag, decides here, because the object's flag may
            // already have changed when this runs.
            if (c.EnabledCalled && !c.Destroyed)
            {
                Disable(c);
            }
        }

        foreach (GameObject child in o.ChildList.ToArray())
        {
            Sleep(child);
        }
    }

    /// <summary>Destroys an object with its children: disable, destroy, and every pending call, routine and tween of theirs is dropped.</summary>
    public void Destroy(GameObject? o)
    {
        if (o == null || o.IsDestroyed)
        {
            return;
        }

        if (o.activeInHierarchy)
        {
            // The whole subtree hears OnDisable before any of it hears OnDestroy.
            Sleep(o);
        }

        DestroyRecursive(o);
        // Detached last, so OnDestroy handlers can still reach the parent.
        o.Detach();
    }

    private void DestroyRecursive(GameObject o)
    {
        foreach (GameObject child in o.ChildList.ToArray())
        {
            DestroyRecursive(child);
        }

        // Children are finished by now. Marking comes before the teardown, so OnDestroy already
        // sees its object as destroyed and inactive.
        o.MarkDestroyed();
        foreach (Component c in o.ComponentList.ToArray())
        {
            if (!c.Destroyed)
            {
                TearDown(c);
            }
        }

        for (int i = 0; i < _animations.Count; i++)
        {
            _animations[i].Forget(o);
        }

        Input.Forget(o);
    }

    /// <summary>Removes one component from its object.</summary>
    public void Destroy(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }

        if (c.EnabledCalled)
        {
            Disable(c);
        }

        TearDown(c);
        c.gameObject.ComponentList.Remove(c);
    }

    /// <summary>A component stops: it leaves the frame's updates and hears OnDisable.</summary>
    private void Disable(Component c)
    {
        // Cleared first, so an update pass already under way skips this component. Timed calls and
        // routines are not cancelled here, only in TearDown.
        c.EnabledCalled = false;
        _updatables.Remove(c);
        Guard(c, "OnDisable", static x => x.RunOnDisable());
    }

    /// <summary>A component goes for good: OnDestroy (when it woke), and its timed calls and routines with it.</summary>
    private void TearDown(Component c)
    {
        if (c.Awoken)
        {
            Guard(c, "OnDestroy", static x => x.RunOnDestroy());
        }

        // Follows OnDestroy, as do the cancellations below, so calls and routines that OnDestroy
        // starts on this component are dropped too.
        c.Destroyed = true;
        _updatables.Remove(c);
        Calls.CancelInvokes(c, null);
        Routines.StopAll(c);
    }

    // ---------------------------------------------------------------- the frame


    private bool _inFrame;

    /// <summary>Steps one frame: input, start, update, routines, timed calls, tweens, layout.</summary>
    public void Step(double realSeconds)
    {
        t_current = this;
        // While this is set, LoadScreenSet only records the name, so the tree is not torn down
        // under the loops below; the last name asked for wins.
        _inFrame = true;
        try
        {
            Clock.Step(realSeconds);
            RunPosted();
            Input.BeginFrame();
            // Comes after posted work and before updates, so a component made by posted work gets
            // Start and its first Update in the same frame.
            RunStarts();
            RunUpdates();
            Routines.ResumePolled();
            Timeline.RunDue();
            for (int i = 0; i < _animations.Count; i++)
            {
                _animations[i].EvaluateFrame();
            }

            ApplyLayouts();
        }
        finally
        {
            _inFrame = false;
        }

        if (_pendingLoad != null)
        {
            string name = _pendingLoad;
            // Cleared before loading, so the request is not repeated next frame. The new set is
            // laid out before FrameStepped, but its Start calls wait for the next Step.
            _pendingLoad = null;
            DoLoad(name);
            ApplyLayouts();
        }

        FrameStepped?.Invoke();
    }

    private void RunPosted()
    {
        // Runs until the queue is empty, so work posted by a running action is handled in this
        // same pass.
        while (_posted.TryDequeue(out Action? a))
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                ReportException(null, "posted work", e);
            }
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        _startBuffer.Clear();
        _startBuffer.AddRange(_startQueue);
        // Emptied before any Start runs: components enabled by a Start are queued for the next
        // frame, and RunUpdates passes over them until then.
        _startQueue.Clear();
        foreach (Component c in _startBuffer)
        {
            if (c.Started || c.Destroyed)
            {
                continue;
            }

            // Hidden before its start. Dropping it loses nothing, since WakeComponent queues it
            // again while Started is false.
            if (!c.EnabledCalled)
            {
                continue;
            }

            c.Started = true;
            Guard(c, "Start", static x => x.RunStart());
        }

        _startBuffer.Clear();
    }

    private void RunUpdates()
    {
        int n = _updatables.Count;
        if (_updateBuffer.Length < n)
        {
            // At least doubles: 300 components with a buffer of 256 give 512, while 600 give 600.
            _updateBuffer = new Component[Math.Max(n, _updateBuffer.Length * 2)];
        }

        // Updates run in the order of enabling, and a component hidden and shown again moves to
        // the end. Those enabled during the pass are not in this copy.
        _updatables.CopyTo(_updateBuffer);
        for (int i = 0; i < n; i++)
        {
            Component c = _updateBuffer[i];
            // Releases the slot so the buffer does not keep a destroyed component in memory.
            _updateBuffer[i] = null!;
            if (c.Destroyed || !c.EnabledCalled || !c.Started)
            {
                continue;
            }

            try
            {
                c.RunUpdate();
            }
            catch (Exception e)
            {
                ReportException(c, "Update", e);
            }
        }
    }

    /// <summary>Brings every layout pass (a row of children, ...) up to date at once.</summary>
    public void ApplyLayouts()
    {
        _layoutBuffer.Clear();
        foreach (GameObject root in _roots)
        {
            if (root.activeSelf)
            {
                CollectLayouts(root);
            }
        }

        // Applied only after collecting, so a pass that changes the tree cannot disturb the walk.
        // Parents come before their children.
        foreach (ILayoutPass l in _layoutBuffer)
        {
            l.Apply();
        }

        _layoutBuffer.Clear();
    }

    private void CollectLayouts(GameObject o)
    {
        List<Component> comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutPass l && !comps[i].Destroyed)
            {
                _layoutBuffer.Add(l);
            }
        }

        List<GameObject> children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            // Hidden branches are cut off on the way down, so testing activeSelf is enough and no
            // climb to the root is needed.
            if (children[i].activeSelf)
            {
                CollectLayouts(children[i]);
            }
        }
    }

    /// <summary>Tells every shown component that the application lost (true) or regained (false) the foreground.</summary>
    public void SetApplicationPaused(bool paused)
    {
        foreach (GameObject root in _roots.ToArray())
        {
            NotifyPause(root, paused);
        }
    }

    private void NotifyPause(GameObject o, bool paused)
    {
        // Checked again at each level, so if a handler hides or destroys this object, its children
        // are not told.
        if (!o.activeInHierarchy)
        {
            return;
        }

        foreach (Component c in o.ComponentList.ToArray())
        {
            if (c.EnabledCalled && !c.Destroyed)
            {
                Guard(c, "OnApplicationPause", x => x.RunOnApplicationPause(paused));
            }
        }

        foreach (GameObject child in o.ChildList.ToArray())
        {
            NotifyPause(child, paused);
        }
    }

    // ---------------------------------------------------------------- failures


    internal void Guard(Component c, string what, Action<Component> action)
    {
        try
        {
            action(c);
        }
        catch (Exception e)
        {
            ReportException(c, what, e);
        }
    }

    internal void Guard(Component c, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportException(c, what, e);
        }
    }

    internal void Guard(GameObject o, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            // No component is to blame here, so the object's name goes into the text instead.
            ReportException(null, $"{what} on {o.Name}", e);
        }
    }

    /// <summary>A component failed: the frame loop goes on, and the failure is logged and counted.</summary>
    public void ReportException(Component? c, string what, Exception e)
    {
        ErrorCount++;
        // A component's ToString gives its type and object, so a type Reel on an object Board logs
        // "Exception in Reel on Board Update: ...".
        Log.Write($"Exception in {(c == null ? "" : c + " ")}{what}: {e}");
    }
}
