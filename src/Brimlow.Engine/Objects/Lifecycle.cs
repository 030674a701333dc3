/*
 * Carries behaviours through waking, enabling, per-frame updates and destruction, logging what
 * their callbacks throw so one failure does not stop the others. A behaviour added outside a build
 * scope wakes at once if its object is active; inside one it waits in PendingWake. Enabling
 * appends it to Live, which RunUpdate and Broadcast walk by index, and disabling empties its slot.
 * Queued destruction waits for FlushDestroyed. The shared lists have no locking, so calls must
 * stay on one thread.
 */
namespace Brimlow.Engine;

/// <summary>
/// Drives the component lifecycle. Objects built inside a <see cref="BuildScope"/> (scene builders, templates)
/// are woken only when the scope ends, so an Awake sees the whole built tree.
/// </summary>
public static class Lifecycle
{
    static int _buildDepth;
    static readonly List<MonoBehaviour> PendingWake = new();
    /// <summary>
    /// A behaviour's UpdateIndex is its slot here. Null slots are holes left by Disable, counted in
    /// _liveNulls.
    /// </summary>
    static readonly List<MonoBehaviour?> Live = new();
    static int _liveNulls;
    static readonly List<object> DestroyQueue = new();

    /// <summary>Defers Awake/OnEnable of what is created inside the scope until the outermost scope ends.</summary>
    public static BuildScopeHandle BuildScope()
    {
        _buildDepth++;
        return new BuildScopeHandle();
    }

    /// <summary>
    /// Holds no state of its own: each Dispose lowers the shared depth, so a handle must be
    /// disposed exactly once.
    /// </summary>
    public readonly struct BuildScopeHandle : IDisposable
    {
        public void Dispose()
        {
            if (--_buildDepth > 0) return;
            // Waking may build more objects (an Awake that instantiates a template): loop until settled.
            for (int i = 0; i < PendingWake.Count; i++)
            {
                var mb = PendingWake[i];
                // Objects still inactive are skipped here and wake later through
                // HierarchyActiveChanged. An Awake that opens and closes its own scope reruns this
                // loop from index 0; the flags tested in Wake keep earlier entries from waking
                // twice.
                if (!mb.IsDestroyed && mb.GameObject.ActiveInHierarchy) Wake(mb);
            }
            PendingWake.Clear();
        }
    }

    internal static int LiveCount => Live.Count - _liveNulls;

    internal static void Reset()
    {
        // Drops all bookkeeping without calling OnDisable or OnDestroy; flags on the behaviours
        // themselves stay as they were.
        _buildDepth = 0;
        PendingWake.Clear();
        Live.Clear();
        _liveNulls = 0;
        DestroyQueue.Clear();
    }

    internal static void ComponentAdded(Component c)
    {
        if (c is not MonoBehaviour mb) return;
        if (_buildDepth > 0) { PendingWake.Add(mb); return; }
        if (mb.GameObject.ActiveInHierarchy) Wake(mb);
    }

    static void Wake(MonoBehaviour mb)
    {
        if (!mb.Awoken)
        {
            // Set before the call, so a re-entrant wake during Awake cannot run it again.
            mb.Awoken = true;
            Call(mb, static m => m.CallAwake(), "Awake");
        }
        // Tested afresh because Awake may have disabled, enabled, deactivated or destroyed its own
        // behaviour.
        if (mb.Enabled && !mb.EnabledCalled && !mb.IsDestroyed && mb.GameObject.ActiveInHierarchy) Enable(mb);
    }

    static void Enable(MonoBehaviour mb)
    {
        // Flag, index and slot are all in place before OnEnable, so an OnEnable that disables its
        // own behaviour finds a slot to clear.
        mb.EnabledCalled = true;
        mb.UpdateIndex = Live.Count;
        Live.Add(mb);
        Call(mb, static m => m.CallOnEnable(), "OnEnable");
    }

    static void Disable(MonoBehaviour mb)
    {
        mb.EnabledCalled = false;
        if (mb.UpdateIndex >= 0 && mb.UpdateIndex < Live.Count && ReferenceEquals(Live[mb.UpdateIndex], mb))
        {
            // Emptied rather than removed, since removal would shift later entries under a running
            // pass and make their UpdateIndex wrong.
            Live[mb.UpdateIndex] = null;
            _liveNulls++;
        }
        mb.UpdateIndex = -1;
        Call(mb, static m => m.CallOnDisable(), "OnDisable");
    }

    internal static void EnabledChanged(MonoBehaviour mb)
    {
        // Before Awake there is nothing to switch; Wake reads Enabled itself.
        if (mb.IsDestroyed || !mb.Awoken) return;
        bool shouldBeLive = mb.Enabled && mb.GameObject.ActiveInHierarchy;
        if (shouldBeLive && !mb.EnabledCalled) Enable(mb);
        else if (!shouldBeLive && mb.EnabledCalled) Disable(mb);
    }

    /// <summary>The object's active-in-hierarchy state has just become <paramref name="active"/>.</summary>
    internal static void HierarchyActiveChanged(GameObject go, bool active)
    {
        if (go.IsDestroyed) return;
        if (!go.ActiveSelf && active) return; // still inactive itself
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MonoBehaviour mb || mb.IsDestroyed) continue;
            if (active)
            {
                if (_buildDepth > 0 && !mb.Awoken) continue; // woken when the scope ends
                if (!mb.Awoken) Wake(mb);
                else if (mb.Enabled && !mb.EnabledCalled) Enable(mb);
            }
            else if (mb.EnabledCalled) Disable(mb);
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // A child switched off itself was inactive before and stays so, hence its whole
            // subtree is skipped.
            if (child.ActiveSelf) HierarchyActiveChanged(child, active);
        }
    }

    /// <summary>One frame's Start and Update pass over every live behaviour.</summary>
    internal static void RunUpdate()
    {
        // Fixed before the pass: with 5 live, a behaviour enabled meanwhile lands in slot 5 and
        // gets its Start and Update next frame.
        int count = Live.Count;
        for (int i = 0; i < count; i++)
        {
            var mb = Live[i];
            if (mb == null || !mb.EnabledCalled) continue;
            if (!mb.Started)
            {
                mb.Started = true;
                Call(mb, static m => m.CallStart(), "Start");
                // Start may have disabled its own behaviour, in which case Update must not follow.
                if (!mb.EnabledCalled) continue;
            }
            try { mb.CallUpdate(); }
            catch (Exception e) { Log.Exception(e, $"{mb.GetType().Name}.Update on {mb.GameObject.Name}"); }
        }
        for (int i = 0; i < count; i++)
        {
            var mb = Live[i];
            if (mb == null || !mb.EnabledCalled || !mb.Started) continue;
            try { mb.CallLateUpdate(); }
            catch (Exception e) { Log.Exception(e, $"{mb.GetType().Name}.LateUpdate on {mb.GameObject.Name}"); }
        }
        // Entries move here, so this has to wait until both loops are done.
        Compact();
    }

    static void Compact()
    {
        // Needs at least 64 holes making up half the list: 64 holes in 100 slots compact to 36,
        // while 64 in 200 are left.
        if (_liveNulls < 64 || _liveNulls * 2 < Live.Count) return;
        int w = 0;
        for (int r = 0; r < Live.Count; r++)
        {
            var mb = Live[r];
            if (mb == null) continue;
            mb.UpdateIndex = w;
            Live[w++] = mb;
        }
        Live.RemoveRange(w, Live.Count - w);
        _liveNulls = 0;
    }

    /// <summary>
    /// Unlike LateUpdate, this also reaches behaviours whose Start has not yet run.
    /// </summary>
    internal static void Broadcast(Action<MonoBehaviour> action)
    {
        int count = Live.Count;
        for (int i = 0; i < count; i++)
        {
            var mb = Live[i];
            if (mb == null || !mb.EnabledCalled) continue;
            try { action(mb); }
            catch (Exception e) { Log.Exception(e, $"{mb.GetType().Name} on {mb.GameObject.Name}"); }
        }
    }

    internal static void QueueDestroy(object target) => DestroyQueue.Add(target);

    /// <summary>End of frame: destroys what was queued (also what OnDestroy queues in turn).</summary>
    internal static void FlushDestroyed()
    {
        for (int i = 0; i < DestroyQueue.Count; i++)
        {
            switch (DestroyQueue[i])
            {
                case GameObject go: DestroyNow(go); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        DestroyQueue.Clear();
    }

    internal static void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Must precede Teardown: once the object is marked destroyed this call returns at once,
        // and its behaviours would stay in Live.
        if (go.ActiveInHierarchy) HierarchyActiveChanged(go, false);
        Teardown(go);
        go.Transform.DetachForDestroy();
    }

    static void Teardown(GameObject go)
    {
        // Children first, so a parent's OnDestroy sees them already gone.
        var children = go.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) Teardown(children[i].GameObject);
        go.IsDestroyed = true;
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            // A behaviour that never woke gets no OnDestroy.
            if (c is MonoBehaviour mb && mb.Awoken) Call(mb, static m => m.CallOnDestroy(), "OnDestroy");
        }
        // The transform is not in Components, so the loop above misses it.
        if (go.Transform is { } t) t.IsDestroyed = true;
    }

    static void DestroyComponentNow(Component c)
    {
        // A component can be queued more than once; later entries stop here.
        if (c.IsDestroyed) return;
        if (c is MonoBehaviour mb)
        {
            // OnDisable runs while the component is still unmarked, so GetComponent can still find
            // it; OnDestroy runs after marking.
            if (mb.EnabledCalled) Disable(mb);
            c.IsDestroyed = true;
            if (mb.Awoken) Call(mb, static m => m.CallOnDestroy(), "OnDestroy");
        }
        else c.IsDestroyed = true;
        c.GameObject.RemoveComponentInternal(c);
    }

    /// <summary>
    /// A callback that throws still counts as made, because callers set their flags first and
    /// nothing retries it.
    /// </summary>
    static void Call(MonoBehaviour mb, Action<MonoBehaviour> call, string what)
    {
        try { call(mb); }
        catch (Exception e) { Log.Exception(e, $"{mb.GetType().Name}.{what} on {mb.GameObject.Name}"); }
    }
}
