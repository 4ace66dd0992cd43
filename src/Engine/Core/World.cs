namespace Engine;

/// <summary>Everything alive right now: root objects, the tick lists, pending starts and destroys.</summary>
public static class World
{
    static readonly List<SceneObject> roots = new();
    internal static readonly HookList physicsList = new(), frameList = new(), lateList = new(), focusList = new();
    static readonly List<Component> pendingStart = new();
    static readonly List<Component> startBatch = new();
    static readonly List<Component> everyComponent = new();
    // the roots a load destroys, taken apart from the list they leave as they go
    static readonly List<SceneObject> goingRoots = new();
    // an entry with deactivate set only sets its object inactive, in turn with the destroys
    static readonly List<(SceneObject? obj, Component? comp, double at, bool deactivate)> pendingDestroy = new();
    static readonly List<(SceneObject? obj, Component? comp, double at, bool deactivate)> destroyBatch = new();
    internal static readonly SequenceRunner sequences = new();
    static int liveObjects;

    static readonly Action<Component> physicsCall = static c => c.CallPhysicsTick();
    static readonly Action<Component> frameCall = static c => c.CallFrame();
    static readonly Action<Component> lateCall = static c => c.CallLateFrame();

    /// <summary>Number of objects created and not yet destroyed, templates included.</summary>
    public static int LiveObjectCount => liveObjects;

    /// <summary>
    /// Scene objects made and components brought to life since start, so a frame that created something can be
    /// told from one of steady play.
    /// </summary>
    public static long CreationCount { get; private set; }

    public static IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Destroys everything at once; for tests and a fresh start.</summary>
    public static void Reset()
    {
        foreach (var r in roots.ToArray()) DestroyNow(r);
        roots.Clear();
        physicsList.Clear(); frameList.Clear(); lateList.Clear(); focusList.Clear();
        pendingStart.Clear(); pendingDestroy.Clear();
        sequences.Clear();
        liveObjects = 0;
        ScenePool.Clear();
    }

    internal static void AddRoot(SceneObject o) => roots.Add(o);
    internal static void OnObjectCreated(SceneObject o)
    {
        liveObjects++;
        CreationCount++;
    }

    internal static int RootIndex(SceneObject o) => roots.IndexOf(o);

    internal static void SetRootIndex(SceneObject o, int index)
    {
        roots.Remove(o);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    internal static void ParentChanged(SceneObject o)
    {
        bool isRoot = o.transform.parent == null;
        bool listed = roots.Contains(o);
        if (isRoot && !listed && !o.isTemplate) roots.Add(o);
        else if (!isRoot && listed) roots.Remove(o);
        ReconcileTree(o);
    }

    internal static void TemplateChanged(SceneObject o)
    {
        if (o.isTemplate) roots.Remove(o);
        else ParentChanged(o);
    }

    internal static void OnComponentAdded(Component c)
    {
        // the type's hooks are learnt by reflection, which allocates: here, where the scene or the object is made,
        // rather than in the frame the component first starts
        _ = c.hooks;
        Reconcile(c);
    }

    internal static void RefreshComponent(Component c) => Reconcile(c);

    internal static void HierarchyActivationChanged(SceneObject o, bool nowActive) => ReconcileTree(o);

    static void ReconcileTree(SceneObject o)
    {
        var list = o.componentList;
        for (int i = 0; i < list.Count; i++) Reconcile(list[i]);
        var kids = o.transform.childList;
        for (int i = 0; i < kids.Count; i++) ReconcileTree(kids[i].sceneObject);
        if (!o.activeInHierarchy) StopSequencesOf(o);
    }

    /// <summary>Brings one component's lifecycle state in line with its object's activity and its enabled flag.</summary>
    static void Reconcile(Component c)
    {
        if (c.destroyed || c._owner == null) return;
        var o = c._owner;
        bool active = o.activeInHierarchy;
        if (active && !c.created)
        {
            c.created = true;
            CreationCount++;
            o.everActive = true;
            Safe(c, "OnCreate", static x => x.CallCreate());
            if (c.destroyed || c._owner == null) return;
            active = o.activeInHierarchy;
        }
        bool want = active && c.enabled;
        if (want && !c.enabledCalled)
        {
            c.enabledCalled = true;
            Safe(c, "OnEnable", static x => x.CallEnable());
            if (!c.started)
            {
                if (!c.startQueued) { c.startQueued = true; pendingStart.Add(c); }
            }
            else AddToLists(c);
        }
        else if (!want && c.enabledCalled)
        {
            c.enabledCalled = false;
            RemoveFromLists(c);
            Safe(c, "OnDisable", static x => x.CallDisable());
        }
    }

    static void AddToLists(Component c)
    {
        var h = c.hooks;
        if ((h & HookInfo.Hooks.Physics) != 0 && !c.slots.physics) { physicsList.Add(c); c.slots.physics = true; }
        if ((h & HookInfo.Hooks.Frame) != 0 && !c.slots.frame) { frameList.Add(c); c.slots.frame = true; }
        if ((h & HookInfo.Hooks.Late) != 0 && !c.slots.late) { lateList.Add(c); c.slots.late = true; }
        if ((h & HookInfo.Hooks.Focus) != 0 && !c.slots.focus) { focusList.Add(c); c.slots.focus = true; }
    }

    static void RemoveFromLists(Component c)
    {
        if (c.slots.physics) { physicsList.Remove(c); c.slots.physics = false; }
        if (c.slots.frame) { frameList.Remove(c); c.slots.frame = false; }
        if (c.slots.late) { lateList.Remove(c); c.slots.late = false; }
        if (c.slots.focus) { focusList.Remove(c); c.slots.focus = false; }
    }

    internal static void Safe(Component c, string hook, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { Log.ComponentException(c, hook, ex); }
    }

    static void StopSequencesOf(SceneObject o)
    {
        var list = o.componentList;
        for (int i = 0; i < list.Count; i++) list[i].StopAllSequences();
    }

    /// <summary>Calls OnStart of every component waiting for its first frame.</summary>
    internal static void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in startBatch)
            {
                c.startQueued = false;
                if (c.started || c.destroyed || !c.enabledCalled) continue;
                c.started = true;
                Safe(c, "OnStart", static x => x.CallStart());
                if (c.enabledCalled && !c.destroyed) AddToLists(c);
            }
        }
        startBatch.Clear();
    }

    internal static void RunPhysicsTicks() => physicsList.Run(physicsCall, "OnPhysicsTick");
    internal static void RunFrameTicks() => frameList.Run(frameCall, "OnFrame");
    internal static void RunLateTicks() => lateList.Run(lateCall, "OnLateFrame");

    internal static void SendFocus(bool focus)
    {
        focusList.Run(focus ? static c => c.CallFocus(true) : static c => c.CallFocus(false), "OnFocusChanged");
    }

    internal static void QueueDestroy(SceneObject o, float delay = 0f) => pendingDestroy.Add((o, null, Time.timeAsDouble + delay, false));
    internal static void QueueDestroy(Component c, float delay = 0f) => pendingDestroy.Add((null, c, Time.timeAsDouble + delay, false));
    internal static void QueueDeactivate(SceneObject o) => pendingDestroy.Add((o, null, Time.timeAsDouble, true));

    internal static void RunDestroys()
    {
        if (pendingDestroy.Count == 0) return;
        destroyBatch.Clear();
        double now = Time.timeAsDouble;
        for (int i = pendingDestroy.Count - 1; i >= 0; i--)
        {
            if (pendingDestroy[i].at > now) continue;
            destroyBatch.Add(pendingDestroy[i]);
            pendingDestroy.RemoveAt(i);
        }
        for (int i = destroyBatch.Count - 1; i >= 0; i--)
        {
            var (obj, comp, _, deactivate) = destroyBatch[i];
            if (deactivate) { if (!obj!.destroyed) obj.SetActive(false); }
            else if (obj != null) DestroyNow(obj);
            else if (comp != null) DestroyComponentNow(comp);
        }
        destroyBatch.Clear();
    }

    /// <summary>Destroys at once: disable and destroy calls, children first, then the object leaves the hierarchy.</summary>
    public static void DestroyNow(SceneObject o)
    {
        if (o.destroyed) return;
        var kids = o.transform.childList;
        for (int i = kids.Count - 1; i >= 0; i--) DestroyNow(kids[i].sceneObject);
        var list = o.componentList;
        for (int i = list.Count - 1; i >= 0; i--) DestroyComponentNow(list[i], keepEntry: true);
        for (int i = 0; i < list.Count; i++) ScenePool.Keep(list[i]);
        list.Clear();
        o.destroyed = true;
        liveObjects--;
        if (o.transform.parent != null) o.transform.parent.childList.Remove(o.transform);
        else roots.Remove(o);
        ScenePool.Keep(o);
    }

    static void DestroyComponentNow(Component c, bool keepEntry = false)
    {
        if (c.destroyed) return;
        c.StopAllSequences();
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            RemoveFromLists(c);
            Safe(c, "OnDisable", static x => x.CallDisable());
        }
        RemoveFromLists(c);
        if (c.created) Safe(c, "OnDestroy", static x => x.CallDestroy());
        c.destroyed = true;
        if (!keepEntry) c._owner?.RemoveComponentEntry(c);
    }

    /// <summary>
    /// Lets every component of the loaded scene that asks for it make its storage, inactive objects included, and
    /// gives the loop's lists room for every component of the scene, so a room that wakes later grows none of them.
    /// </summary>
    internal static void PrepareLoaded()
    {
        for (int i = 0; i < roots.Count; i++) roots[i].CollectInChildren(everyComponent, includeInactive: true);
        int physics = 0, frame = 0, late = 0, focus = 0;
        foreach (var c in everyComponent)
        {
            var h = c.hooks;
            if ((h & HookInfo.Hooks.Physics) != 0) physics++;
            if ((h & HookInfo.Hooks.Frame) != 0) frame++;
            if ((h & HookInfo.Hooks.Late) != 0) late++;
            if ((h & HookInfo.Hooks.Focus) != 0) focus++;
        }
        // objects made in play (sounds, pointers, thrown balls) take the spare room
        const int spare = 64;
        physicsList.EnsureCapacity(physics + spare);
        frameList.EnsureCapacity(frame + spare);
        lateList.EnsureCapacity(late + spare);
        focusList.EnsureCapacity(focus + spare);
        pendingStart.EnsureCapacity(everyComponent.Count + spare);
        startBatch.EnsureCapacity(everyComponent.Count + spare);
        pendingDestroy.EnsureCapacity(spare);
        destroyBatch.EnsureCapacity(spare);
        goingRoots.EnsureCapacity(roots.Count + spare);
        foreach (var c in everyComponent)
        {
            if (c is not IPrepareAtLoad p) continue;
            try { p.PrepareAtLoad(); }
            catch (Exception ex) { Log.ComponentException(c, "PrepareAtLoad", ex); }
        }
        everyComponent.Clear();
    }

    /// <summary>Destroys every root not kept across loads; the scene loader calls it before loading.</summary>
    internal static void DestroyScene()
    {
        ScenePool.BeginCollecting();
        goingRoots.AddRange(roots);
        try
        {
            foreach (var r in goingRoots)
                if (!r.keepAcrossLoads) DestroyNow(r);
        }
        finally
        {
            goingRoots.Clear();
            ScenePool.EndCollecting();
        }
        ForgetDestroyed();
    }

    /// <summary>
    /// Drops the waiting destroys and starts of what is destroyed already, where they do nothing; the scene pool
    /// does it before it hands such objects out again, so none of them reaches one made new.
    /// </summary>
    internal static void ForgetDestroyed()
    {
        pendingDestroy.RemoveAll(static d => d.obj?.destroyed ?? d.comp?.destroyed ?? true);
        pendingStart.RemoveAll(static c => c.destroyed);
        Physics2D.ContactReports.ForgetDestroyed();
    }

    public static SceneObject? FindObject(string name)
    {
        foreach (var r in roots)
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    static SceneObject? FindIn(SceneObject o, string name)
    {
        if (!o.activeInHierarchy) return null;
        if (o.name == name) return o;
        foreach (var c in o.transform.childList)
        {
            var f = FindIn(c.sceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The first component of a type on an active object, in hierarchy order.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var f = r.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        FindAll(result, includeInactive);
        return result;
    }

    /// <summary>Fills a caller's list, so a repeated search need not allocate.</summary>
    public static void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        for (int i = 0; i < roots.Count; i++) roots[i].CollectInChildren(results, includeInactive);
    }
}
