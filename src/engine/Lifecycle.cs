/*
 * Drives component callbacks from waking to destruction and holds the lists that the frame phases
 * walk. Add, SetActive and EnabledChanged can lead to Enable, which queues a component for
 * RunStarts; RunUpdates and RunLateUpdates then skip whatever has not started or is not active.
 * QueueDestroy only collects, and FlushDestroyed carries the destruction out and shrinks the lists
 * once nothing is walking them. Awoken, EnabledCalled and Started are written before their
 * callback runs, so a callback that throws or re-enters does not cause a second call for the same
 * change.
 */
using System.Reflection;

namespace Bivu.Engine;

// Runs component callbacks in the documented order and owns the per-frame lists.
internal sealed class Lifecycle
{
    private readonly Engine engine;
    private readonly List<Component> all = new();
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<GameObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();
    /// <summary>
    /// Remembers the reflection result per component type, so only the first component of a type
    /// pays for the lookup.
    /// </summary>
    private readonly Dictionary<Type, (bool Update, bool Late)> overrides = new();
    /// <summary>
    /// Set while destroyed components may still sit in the lists; they are only flagged until
    /// FlushDestroyed can remove them.
    /// </summary>
    private bool compactNeeded;
    /// <summary>
    /// A depth and not a flag, because a broadcast callback may start another broadcast.
    /// </summary>
    private int broadcasting;
    private int nextIndex;

    // The engine's structure counter when the pending list was last looked through. A component can only become
    // ready to start when it is enabled or its object activated, and both move that counter; the list keeps the
    // components of hidden pages for as long as they stay hidden, so it is not looked through on other frames.
    private int startsLooked = -1;

    public Lifecycle(Engine engine) => this.engine = engine;

    public int ComponentCount => all.Count;

    public void Add(GameObject go, Component c)
    {
        if (go.IsDestroyed)
        {
            throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        }

        c.Attach(go);
        c.CreationIndex = nextIndex++;
        go.ComponentList.Add(c);
        all.Add(c);
        // Only types that override Update or LateUpdate enter the per-frame lists, so the others
        // cost nothing each frame.
        var kinds = Overrides(c.GetType());
        if (kinds.Update)
        {
            updaters.Add(c);
        }

        if (kinds.Late)
        {
            lateUpdaters.Add(c);
        }

        engine.MarkStructureChanged();
        if (go.ActiveInHierarchy)
        {
            c.Awoken = true;
            Call(c, static x => x.Awake());
            // Checked again because Awake may have disabled or destroyed the component, or
            // deactivated its object. On an inactive object neither callback runs here; Propagate
            // makes up for both on activation.
            if (c.Enabled && !c.IsDestroyed && go.ActiveInHierarchy)
            {
                Enable(c);
            }
        }
    }

    public void SetActive(GameObject go, bool value)
    {
        if (go.ActiveSelf == value || go.IsDestroyed)
        {
            return;
        }

        go.ActiveSelf = value;
        RefreshActive(go);
    }

    public void RefreshActive(GameObject go)
    {
        // A root has no parent and counts as having an active one, so its own ActiveSelf decides.
        var parentActive = go.Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        Propagate(go, parentActive);
    }

    public void EnabledChanged(Component c)
    {
        engine.MarkStructureChanged();
        // Nothing to call while the object is inactive: Propagate reads Enabled when the object is
        // activated.
        if (!c.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (c.Enabled && !c.EnabledCalled)
        {
            Enable(c);
        }
        else if (!c.Enabled && c.EnabledCalled)
        {
            Disable(c);
        }
    }

    public void QueueDestroy(GameObject go)
    {
        if (!go.IsDestroyed && !go.DestroyPending)
        {
            // The flag keeps an object queued twice from entering the list twice.
            go.DestroyPending = true;
            destroyObjects.Add(go);
        }
    }

    public void QueueDestroy(Component c)
    {
        if (!c.IsDestroyed && !c.DestroyPending)
        {
            c.DestroyPending = true;
            destroyComponents.Add(c);
        }
    }

    public void FlushDestroyed()
    {
        // Callbacks may queue more: keep going until both queues are empty.
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            // Count is read on each pass, so components queued by an OnDestroy are handled in this
            // same loop before the list is cleared. An entry already destroyed by other means is
            // ignored by DestroyNow.
            for (var i = 0; i < destroyComponents.Count; i++)
            {
                DestroyNow(destroyComponents[i]);
            }

            destroyComponents.Clear();
            for (var i = 0; i < destroyObjects.Count; i++)
            {
                DestroyNow(destroyObjects[i]);
            }

            destroyObjects.Clear();
        }

        // Never shrink the lists while a frame or a broadcast is walking them (Quit, DestroyImmediate or a scene
        // load from a callback).
        if (compactNeeded && broadcasting == 0 && (!engine.InFrame || engine.InFramePhaseDone))
        {
            compactNeeded = false;
            all.RemoveAll(static c => c.IsDestroyed);
            updaters.RemoveAll(static c => c.IsDestroyed);
            lateUpdaters.RemoveAll(static c => c.IsDestroyed);
            pendingStart.RemoveAll(static c => c.IsDestroyed);
        }
    }

    public void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        // Everything below is disabled first, then destroyed, both parent before children.
        DisableTree(go);
        DestroyTree(go);
        // Only the top object is unlinked; its descendants stay linked to it inside the destroyed
        // tree.
        engine.Hierarchy.Detach(go);
        engine.MarkStructureChanged();
        compactNeeded = true;
    }

    public void DestroyNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c.EnabledCalled)
        {
            Disable(c);
        }

        engine.Routines.StopAll(c);
        // A component whose object was never active has had no Awake, so it gets no OnDestroy
        // either.
        if (c.Awoken)
        {
            Call(c, static x => x.OnDestroy());
        }

        c.IsDestroyed = true;
        c.GameObject.ComponentList.Remove(c);
        engine.MarkStructureChanged();
        compactNeeded = true;
    }

    public void RunStarts()
    {
        if (startsLooked == engine.StructureVersion)
        {
            return;
        }

        // Stored before the loop, so a structure change made by a Start callback differs from it
        // and the next call looks through the list again.
        startsLooked = engine.StructureVersion;
        // Compacts in place: components still waiting move down to the write position. With A
        // hidden, B ready and C hidden, B starts, A and C land in slots 0 and 1, and the one slot
        // left over is cut off. Components queued by a Start are appended and reached in the same
        // loop.
        var write = 0;
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.IsDestroyed)
            {
                c.StartQueued = false;
                continue;
            }

            if (c.IsActiveAndEnabled)
            {
                c.Started = true;
                c.StartQueued = false;
                Call(c, static x => x.Start());
                continue;
            }

            pendingStart[write++] = c;
        }

        pendingStart.RemoveRange(write, pendingStart.Count - write);
    }

    public void RunUpdates()
    {
        // The count is fixed up front, so components added by an Update callback are first visited
        // on the next run. The list does not shrink during the walk, which keeps the indexes
        // valid.
        var n = updaters.Count;
        for (var i = 0; i < n; i++)
        {
            var c = updaters[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                Call(c, static x => x.Update());
            }
        }
    }

    public void RunLateUpdates()
    {
        var n = lateUpdaters.Count;
        for (var i = 0; i < n; i++)
        {
            var c = lateUpdaters[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                Call(c, static x => x.LateUpdate());
            }
        }
    }

    public void Broadcast(Action<Component> callback) => Broadcast(callback, static (c, call) => call(c));

    public void BroadcastPause(bool paused) => Broadcast(paused, static (c, p) => c.OnApplicationPause(p));

    public void BroadcastFocus(bool focused) => Broadcast(focused, static (c, f) => c.OnApplicationFocus(f));

    // The argument travels beside a static callback so a broadcast allocates no closure.
    private void Broadcast<T>(T argument, Action<Component, T> callback)
    {
        broadcasting++;
        try
        {
            var n = all.Count;
            for (var i = 0; i < n; i++)
            {
                var c = all[i];
                if (c.IsActiveAndEnabled)
                {
                    // Caught per component, so one failing callback does not keep the rest from
                    // hearing the broadcast.
                    try
                    {
                        callback(c, argument);
                    }
                    catch (Exception e)
                    {
                        engine.Report(e);
                    }
                }
            }
        }
        finally
        {
            broadcasting--;
        }
    }

    private void Propagate(GameObject go, bool parentActive)
    {
        var value = parentActive && go.ActiveSelf && !go.IsDestroyed;
        // An unchanged value ends the walk here, since the children's state depends on this object
        // only through it. A child with ActiveSelf true under an inactive parent holds false, and
        // turns true when the parent is activated.
        if (value == go.ActiveInHierarchyValue)
        {
            return;
        }

        go.ActiveInHierarchyValue = value;
        engine.MarkStructureChanged();
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (value)
            {
                if (!c.Awoken)
                {
                    c.Awoken = true;
                    Call(c, static x => x.Awake());
                }

                if (c.Enabled && !c.EnabledCalled && !c.IsDestroyed && go.ActiveInHierarchy)
                {
                    Enable(c);
                }
            }
            else
            {
                if (c.EnabledCalled)
                {
                    Disable(c);
                }

                // Disable does not stop routines; deactivating the object does, also for
                // components that were already disabled.
                engine.Routines.StopAll(c);
            }

            c.OnHierarchyActiveChanged();
        }

        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            // Passes the object's current flag and not the local value, because a callback above
            // may have switched the object again.
            Propagate(children[i].GameObject, go.ActiveInHierarchyValue);
        }
    }

    private void Enable(Component c)
    {
        c.EnabledCalled = true;
        // Start runs at most once, and a component toggled off and on before it keeps its single
        // place in the queue.
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            pendingStart.Add(c);
        }

        Call(c, static x => x.OnEnable());
    }

    private void Disable(Component c)
    {
        c.EnabledCalled = false;
        Call(c, static x => x.OnDisable());
    }

    private void DisableTree(GameObject go)
    {
        // An inactive object has already had its components disabled, and its descendants are
        // inactive too, so the branch can be skipped.
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i].EnabledCalled)
            {
                Disable(comps[i]);
            }
        }

        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            DisableTree(children[i].GameObject);
        }
    }

    private void DestroyTree(GameObject go)
    {
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            engine.Routines.StopAll(c);
            if (c.Awoken && !c.IsDestroyed)
            {
                Call(c, static x => x.OnDestroy());
            }

            c.IsDestroyed = true;
            c.EnabledCalled = false;
        }

        // Marked after its own components' callbacks and before its children's, so a child's
        // OnDestroy already sees its parent as destroyed.
        go.IsDestroyed = true;
        go.ActiveInHierarchyValue = false;
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            DestroyTree(children[i].GameObject);
        }
    }

    /// <summary>
    /// Reports an exception instead of passing it on, so the loops and state changes around the
    /// call carry on.
    /// </summary>
    private void Call(Component c, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            engine.Report(e);
        }
    }

    private (bool Update, bool Late) Overrides(Type type)
    {
        if (!overrides.TryGetValue(type, out var kinds))
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            // The lookup finds the most derived version, so a declaring type other than Component
            // means an override, also one inherited from a class in between. A type overriding
            // only LateUpdate gives (false, true).
            var update = type.GetMethod(nameof(Component.Update), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            var late = type.GetMethod(nameof(Component.LateUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            kinds = (update, late);
            overrides[type] = kinds;
        }

        return kinds;
    }
}
