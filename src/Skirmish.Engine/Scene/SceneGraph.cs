using Skirmish.Engine.Core;
using Skirmish.Engine.Messaging;

namespace Skirmish.Engine.Scene;

/// <summary>
/// All objects of one context, and the lifecycle of their components: creation, enabling,
/// starting, the per-step and per-frame hook lists, disabling and destruction.
/// </summary>
public sealed class SceneGraph
{
    private readonly EngineContext context;
    private readonly List<GameObject?> objects = new();
    /// <summary>
    /// Destroyed objects still sitting in the list. Count subtracts them, and CompactObjects
    /// removes them and resets this to zero.
    /// </summary>
    private int objectHoles;
    private readonly HookList updates = new(static c => c.UpdateSlot, static (c, i) => c.UpdateSlot = i);
    private readonly HookList fixedUpdates = new(static c => c.FixedSlot, static (c, i) => c.FixedSlot = i);
    private readonly HookList lateUpdates = new(static c => c.LateSlot, static (c, i) => c.LateSlot = i);
    /// <summary>
    /// Two lists that RunPendingStarts swaps, so a Start hook that enables more components adds to
    /// the list not being walked. Those wait for the next call.
    /// </summary>
    private List<Component> pendingStarts = new();
    private List<Component> startsInProgress = new();
    private readonly List<Component> pendingAwake = new();
    private int constructionDepth;
    private readonly List<EngineObject> deferred = new();
    private readonly List<(EngineObject Target, double At)> delayed = new();

    internal SceneGraph(EngineContext context) => this.context = context;

    /// <summary>Objects alive now, destroyed ones left out, in creation order.</summary>
    public IEnumerable<GameObject> All
    {
        get
        {
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (o is not null && !o.IsDestroyed) yield return o;
            }
        }
    }

    public int Count => objects.Count - objectHoles;

    /// <summary>Number of components that have a per-frame hook; for diagnostics.</summary>
    public int UpdateHookCount => updates.Count;

    internal void Register(GameObject go)
    {
        // SceneRegistry sets the current name before it runs a scene's builder, so objects made
        // during a load get the new scene's name.
        go.SceneName = context.Scenes.CurrentName;
        objects.Add(go);
    }

    // ---- construction: templates and scene builders set fields before any hook runs ----

    /// <summary>
    /// Runs <paramref name="build"/> with creation hooks held back, then runs them for everything it
    /// made, so a builder can set up its components' fields before their creation hooks see them.
    /// </summary>
    public T Construct<T>(Func<T> build)
    {
        // A depth rather than a flag, because builders nest: a template copied inside a scene
        // builder takes it from 1 to 2 and back to 1, and only the scene's own return to 0 runs
        // the held-back hooks. The finally restores the depth when a builder throws.
        constructionDepth++;
        T result;
        try { result = build(); }
        finally { constructionDepth--; }
        if (constructionDepth == 0) FlushPendingAwake();
        return result;
    }

    private void FlushPendingAwake()
    {
        // An Awake hook may call Construct, whose nested flush walks this same list. With A and B
        // pending, if A's Awake builds C, the nested pass skips A as already awake, wakes B and C
        // and clears the list; the outer loop then sees a count of 0 and stops.
        for (int i = 0; i < pendingAwake.Count; i++)
        {
            var c = pendingAwake[i];
            // Components on inactive objects are dropped from the queue here; RefreshActive wakes
            // them when their object becomes active.
            if (!c.IsDestroyed && !c.IsAwake && c.gameObject.activeInHierarchy) Awaken(c);
        }
        pendingAwake.Clear();
    }

    internal Component AddComponent(GameObject go, Component c)
    {
        if (go.IsDestroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed object '{go.name}'.");
        if (c.gameObject is not null) throw new InvalidOperationException($"{c.GetType().Name} is already attached to '{c.gameObject.name}'.");
        c.gameObject = go;
        c.Hooks = HookSet.For(c.GetType());
        go.ComponentList.Add(c);
        // The component is fully attached by now, so Awake can use its gameObject. On an inactive
        // object nothing runs until RefreshActive reaches it.
        if (constructionDepth > 0) pendingAwake.Add(c);
        else if (go.activeInHierarchy) Awaken(c);
        return c;
    }

    private void Awaken(Component c)
    {
        // Set before the hook, so a re-entrant flush or activation cannot run Awake twice.
        c.IsAwake = true;
        Call(c, static x => x.Awake());
        // Awake may have destroyed, disabled or deactivated the component, or already caused it to
        // be enabled, so each condition is checked again.
        if (!c.IsDestroyed && c.enabled && c.gameObject.activeInHierarchy && !c.IsRunning) Enable(c);
    }

    private void Enable(Component c)
    {
        c.IsRunning = true;
        if (c.Hooks.Update) updates.Add(c);
        if (c.Hooks.FixedUpdate) fixedUpdates.Add(c);
        if (c.Hooks.LateUpdate) lateUpdates.Add(c);
        // Start runs once in a component's life, so later enables do not queue it. StartPending
        // keeps a component that is switched off and on before its Start from being queued twice.
        if (!c.IsStarted && !c.StartPending)
        {
            c.StartPending = true;
            pendingStarts.Add(c);
        }
        // The engine side is enabled before OnEnable, and Disable reverses the order, so both user
        // hooks run with the engine side enabled.
        c.EngineEnabled();
        Call(c, static x => x.OnEnable());
    }

    private void Disable(Component c)
    {
        c.IsRunning = false;
        // HookList.Remove ignores a negative slot, so the component's Hooks need not be consulted
        // here.
        updates.Remove(c);
        fixedUpdates.Remove(c);
        lateUpdates.Remove(c);
        Call(c, static x => x.OnDisable());
        c.EngineDisabled();
    }

    internal void RefreshEnabled(Component c)
    {
        // A component that is not awake yet needs nothing: Awaken reads enabled itself.
        if (!c.IsAwake || c.IsDestroyed) return;
        bool want = c.enabled && c.gameObject.activeInHierarchy;
        if (want && !c.IsRunning) Enable(c);
        else if (!want && c.IsRunning) Disable(c);
    }

    internal void RefreshActive(GameObject go)
    {
        bool active = go.activeSelf && (go.transform.parent?.gameObject.activeInHierarchy ?? true);
        // A child's state depends on its own activeSelf and its parent's state, so when this
        // object's state is unchanged the walk can stop here.
        if (active == go.activeInHierarchy) return;
        go.activeInHierarchy = active;
        // During construction just the flags change; FlushPendingAwake reads them afterwards.
        if (constructionDepth == 0)
        {
            var list = go.ComponentList;
            // Indexed, since a hook may add components to this list while it is walked.
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsDestroyed) continue;
                if (active)
                {
                    if (!c.IsAwake) Awaken(c);
                    else if (c.enabled && !c.IsRunning) Enable(c);
                }
                else
                {
                    if (c.IsRunning) Disable(c);
                    // Deactivation stops routines even for components that were not running.
                    context.Routines.StopAll(c);
                }
            }
        }
        var children = go.transform.ChildList;
        for (int i = 0; i < children.Count; i++) RefreshActive(children[i].gameObject);
    }

    // ---- the frame's hook passes ----

    internal void RunPendingStarts()
    {
        if (pendingStarts.Count == 0) return;
        (pendingStarts, startsInProgress) = (startsInProgress, pendingStarts);
        foreach (var c in startsInProgress)
        {
            c.StartPending = false;
            // A component disabled before its turn loses its place, but with StartPending cleared
            // the next Enable queues it again.
            if (c.IsDestroyed || !c.IsRunning || c.IsStarted) continue;
            c.IsStarted = true;
            Call(c, static x => x.Start());
        }
        startsInProgress.Clear();
    }

    /// <summary>
    /// Enable joins the lists before Start has run, so these passes skip components whose Start is
    /// still pending.
    /// </summary>
    internal void RunPhysicsStepHooks() => fixedUpdates.Run(static c => { if (c.IsStarted) c.FixedUpdate(); }, context.Log);
    internal void RunUpdateHooks() => updates.Run(static c => { if (c.IsStarted) c.Update(); }, context.Log);
    internal void RunLateUpdateHooks() => lateUpdates.Run(static c => { if (c.IsStarted) c.LateUpdate(); }, context.Log);

    private void Call(Component c, Action<Component> hook)
    {
        // A throwing hook is logged and swallowed, so the lifecycle step that called it carries on
        // with its remaining work.
        try { hook(c); }
        catch (Exception e) { context.Log.Exception(e, $"{c.GetType().Name} on '{c.gameObject?.name}'"); }
    }

    // ---- destruction ----

    internal void ScheduleDestroy(EngineObject target, float delay)
    {
        // With the clock at 10 and a delay of 2 the target falls due at 12. A zero or negative
        // delay queues it for the next ProcessDestructions. DestroyScheduled is not set for a
        // delayed entry, so an immediate request can still overtake it.
        if (delay > 0f)
        {
            delayed.Add((target, context.Clock.TimePrecise + delay));
            return;
        }
        switch (target)
        {
            case GameObject go when !go.DestroyScheduled:
                go.DestroyScheduled = true;
                deferred.Add(go);
                break;
            case Component c when !c.DestroyScheduled:
                c.DestroyScheduled = true;
                deferred.Add(c);
                break;
        }
    }

    internal void ProcessDestructions()
    {
        if (delayed.Count > 0)
        {
            double now = context.Clock.TimePrecise;
            // Backwards, so RemoveAt does not shift entries still to be visited. Targets falling
            // due in the same pass are therefore queued newest first.
            for (int i = delayed.Count - 1; i >= 0; i--)
            {
                if (delayed[i].At > now + Timing.Clock.DueTolerance) continue;
                var target = delayed[i].Target;
                delayed.RemoveAt(i);
                ScheduleDestroy(target, 0f);
            }
        }
        // Count is read again on each turn, so anything an OnDestroy hook schedules without delay
        // is destroyed in this same pass.
        for (int i = 0; i < deferred.Count; i++) DestroyNow(deferred[i]);
        deferred.Clear();
        CompactObjects();
    }

    internal void DestroyNow(EngineObject target)
    {
        // A target can be reached twice, for example when it was queued itself and its ancestor
        // was destroyed first.
        if (target.IsDestroyed) return;
        switch (target)
        {
            case GameObject go:
                // The whole tree is disabled before any of it is destroyed, so OnDisable hooks
                // still find the tree's objects undestroyed. The link from a surviving parent is
                // cut last.
                DisableTree(go);
                DestroyTree(go);
                go.transform.parent?.ChildList.Remove(go.transform);
                break;
            case Component c:
                DestroyComponent(c);
                c.gameObject.ComponentList.Remove(c);
                break;
        }
    }

    private void DisableTree(GameObject go)
    {
        foreach (var c in go.ComponentList)
            if (c.IsRunning) Disable(c);
        foreach (var child in go.transform.ChildList.ToArray()) DisableTree(child.gameObject);
    }

    private void DestroyTree(GameObject go)
    {
        foreach (var c in go.ComponentList.ToArray()) DestroyComponent(c);
        foreach (var child in go.transform.ChildList.ToArray()) DestroyTree(child.gameObject);
        // It stays in the list until the end-of-frame compaction; every walk of the list skips destroyed objects.
        go.IsDestroyed = true;
        objectHoles++;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsRunning) Disable(c);
        // OnDestroy is paired with Awake: a component that never woke gets neither. Routines are
        // stopped after the hook, which also catches any it started.
        if (c.IsAwake) Call(c, static x => x.OnDestroy());
        c.IsDestroyed = true;
        context.Routines.StopAll(c);
        context.Calls.Cancel(c, null);
    }

    private void CompactObjects()
    {
        if (objectHoles == 0) return;
        // RemoveAll keeps the order of the survivors, which the lookups and All rely on for
        // creation order.
        objects.RemoveAll(static o => o is null || o.IsDestroyed);
        objectHoles = 0;
    }

    /// <summary>Destroys every root object of the scene being left, except those kept across loads.</summary>
    internal void DestroySceneObjects()
    {
        // A copy is walked because destruction hooks may register new objects; those survive this
        // pass. Only a root's KeepOnLoad counts: children share their root's fate whatever their
        // own flag says.
        foreach (var go in objects.ToArray())
        {
            if (go is null || go.IsDestroyed || go.transform.parent is not null || go.KeepOnLoad) continue;
            DestroyNow(go);
        }
        delayed.RemoveAll(static d => d.Target.IsDestroyed);
        CompactObjects();
    }

    internal void DestroyAllNow()
    {
        // Unlike a scene change, this ignores KeepOnLoad.
        foreach (var go in objects.ToArray())
            if (go is not null && !go.IsDestroyed && go.transform.parent is null) DestroyNow(go);
        delayed.Clear();
        deferred.Clear();
        CompactObjects();
    }

    // ---- lookups ----

    public GameObject? Find(string name, bool includeInactive)
    {
        // Returns the oldest match; names are compared exactly, including case.
        foreach (var o in objects)
            if (o is not null && !o.IsDestroyed && (includeInactive || o.activeInHierarchy) && o.name == name) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
            if (o is not null && !o.IsDestroyed && o.activeInHierarchy && o.CompareTag(tag)) return o;
        return null;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the active objects that carry the tag, without allocating.</summary>
    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        into.Clear();
        foreach (var o in objects)
            if (o is not null && !o.IsDestroyed && o.activeInHierarchy && o.CompareTag(tag)) into.Add(o);
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in objects)
            if (o is not null && !o.IsDestroyed && o.activeInHierarchy && o.CompareTag(tag)) list.Add(o);
        return list.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var o in objects)
        {
            if (o is null || o.IsDestroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            // T may be an interface, since the test is made on the component's runtime type.
            // Unless includeInactive is set, the component must be enabled as well as its object
            // active.
            foreach (var c in o.ComponentList)
                if (c is T t && !c.IsDestroyed && (includeInactive || c.enabled)) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (o is null || o.IsDestroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && !c.IsDestroyed && (includeInactive || c.enabled)) list.Add(t);
        }
        return list;
    }

    // ---- messages ----

    internal void SendMessage(GameObject go, string methodName, object? argument, bool descendants)
    {
        // Copied because a called method may add or remove components. Neither active nor enabled
        // is checked, so inactive receivers are called too.
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c.IsDestroyed) continue;
            var method = MethodTable.For(c.GetType()).FindMessageTarget(methodName, argument);
            if (method is null) continue;
            try { method.Invoke(c, argument); }
            catch (Exception e) { context.Log.Exception(e, $"{c.GetType().Name}.{methodName} on '{go.name}'"); }
        }
        if (!descendants) return;
        // The children are read after this object's own methods have run, so a child those methods
        // attach gets the message as well.
        foreach (var child in go.transform.ChildList.ToArray())
            SendMessage(child.gameObject, methodName, argument, true);
    }
}
