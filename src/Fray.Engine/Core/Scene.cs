namespace Fray.Engine;

/// <summary>
/// One scene: its roots, its components, its clock and the frame. One scene is current at a time;
/// tests make a fresh one for each case.
/// </summary>
public sealed partial class Scene
{
    [ThreadStatic] static Scene threadCurrent;
    static Scene globalCurrent;

    /// <summary>The scene the game runs in. Each test thread may hold its own.</summary>
    public static Scene current
    {
        get => threadCurrent ?? globalCurrent;
        set { threadCurrent = value; globalCurrent = value; }
    }

    /// <summary>Raised whenever a new scene is made: static game state resets here.</summary>
    public static event Action<Scene> created;

    public readonly Clock clock = new();
    public Random random = new(12345);
    public readonly InputState input = new();
    public readonly PhysicsWorld physics;
    public readonly EventSystem interfaceEvents;
    readonly Action deliverInterfaceEvents; // made once: the frame allocates nothing for it
    internal readonly RoutineScheduler routines;

    readonly List<Transform> roots = new();
    readonly List<Component> all = new();
    readonly List<Component> startQueue = new();
    /// <summary>Per-phase time of the frames, taken only while switched on (the benchmark's).</summary>
    public readonly FrameTimings timings = new();
    readonly BehaviourList updates, lateUpdates, fixedUpdates;
    readonly List<IDestroyable> destroyQueue = new();
    long nextCreationIndex;
    /// <summary>Components torn down since the lists were last compacted.</summary>
    int destroyedSinceCompact;

    /// <summary>Actions run at the very end of each frame, after deferred destruction (the physics push).</summary>
    public event Action afterFrame;

    SceneObject _templates;

    public Scene(bool makeCurrent = true)
    {
        routines = new RoutineScheduler(this);
        updates = new BehaviourList(timings, false, 1, idleLeaves: true);
        lateUpdates = new BehaviourList(timings, false, 2);
        fixedUpdates = new BehaviourList(timings, true, 4);
        physics = new PhysicsWorld(this);
        interfaceEvents = new EventSystem(this);
        deliverInterfaceEvents = interfaceEvents.Deliver;
        if (makeCurrent) current = this;
        EngineLog.ResetListeners();
        created?.Invoke(this);
    }

    /// <summary>The inactive root that holds every template; nothing under it runs or is found by FindAll.</summary>
    public SceneObject templates
    {
        get
        {
            if (_templates == null || _templates.destroyed)
            {
                _templates = new SceneObject("Templates", this, true) { isTemplateRoot = true };
                _templates.SetActive(false);
            }
            return _templates;
        }
    }

    public IReadOnlyList<Transform> rootTransforms => roots;
    internal void AddRoot(Transform t) { if (!roots.Contains(t)) roots.Add(t); }
    internal void RemoveRoot(Transform t) => roots.Remove(t);
    internal int RootIndex(Transform t) => roots.IndexOf(t);

    /// <summary>Number of live scene objects (for leak checks).</summary>
    public int CountObjects()
    {
        int n = 0;
        foreach (var r in roots) n += Count(r);
        return n;
        static int Count(Transform t) { int c = 1; foreach (var k in t.childList) c += Count(k); return c; }
    }

    internal void Register(Component c)
    {
        c.creationIndex = nextCreationIndex++;
        all.Add(c);
    }

    // ---- life cycle ----

    /// <summary>A component whose object is active in the hierarchy comes alive: Awake once, then OnEnable.</summary>
    internal void Activate(Component c)
    {
        if (c.isDestroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            if (c.info.update) updates.Add(c);
            if (c.info.lateUpdate) lateUpdates.Add(c);
            if (c.info.fixedUpdate) fixedUpdates.Add(c);
            if (c.info.start) startQueue.Add(c); else c.started = true;
            if (c.info.collision) physics.ListenerAdded(c.owner);
            if (c.info.awake) Guard(c, static x => x.Awake());
            if (c.isDestroyed || !c.owner.activeInHierarchy) return;
        }
        if (c.isEnabled) CallEnable(c);
    }

    internal void CallEnable(Component c)
    {
        if (c.enabledCalled) return;
        c.enabledCalled = true;
        if (c.leftLists != 0)
        {
            if (updates.Left(c) && !c.idle) updates.Return(c);
            if (lateUpdates.Left(c)) lateUpdates.Return(c);
            if (fixedUpdates.Left(c)) fixedUpdates.Return(c);
        }
        if (c.info.onEnable) Guard(c, static x => x.OnEnable());
    }

    /// <summary>An idle component has something to do again: its Update pass takes it back.</summary>
    internal void Wake(Component c)
    {
        c.idle = false;
        if (c.enabledCalled && !c.isDestroyed && updates.Left(c)) updates.Return(c);
    }

    internal void CallDisable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        if (c.info.onDisable) Guard(c, static x => x.OnDisable());
    }

    internal void HierarchyActivationChanged(SceneObject o, bool active)
    {
        if (active) ActivateTree(o); else DeactivateTree(o, true);
    }

    void ActivateTree(SceneObject o)
    {
        if (!o.activeSelf || o.isDestroyed) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!o.activeInHierarchy) return; // a callback switched us off again
            Activate(comps[i]);
        }
        var kids = o.transform.childList;
        for (int i = 0; i < kids.Count; i++) ActivateTree(kids[i].sceneObject);
    }

    void DeactivateTree(SceneObject o, bool top)
    {
        if (!top && !o.activeSelf) return; // was inactive already
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            // A callback switched us on again, and its own walk enabled what is here: every enabled
            // component stays one that is active and enabled (see Component.runsInPasses).
            if (o.activeInHierarchy) return;
            var c = comps[i];
            if (c is Behaviour b) b.StopAllRoutines();
            CallDisable(c);
        }
        var kids = o.transform.childList;
        for (int i = 0; i < kids.Count; i++) DeactivateTree(kids[i].sceneObject, false);
    }

    /// <summary>Runs a callback; an exception is logged with its stack trace and the frame goes on.</summary>
    internal static void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal static void Guard(Action call)
    {
        try { call(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="realSeconds"/>.</summary>
    public void Step(float realSeconds)
    {
        // A whole speed-up (2×, 4×) plays that many frames of the frame's length, so a faster battle
        // runs exactly the frames and fixed steps a battle at single speed would, only sooner.
        if (input.tape != null) realSeconds = input.tape.Seconds(realSeconds);
        float scale = clock.timeScale;
        int parts = Clock.Parts(scale);
        for (int part = 0; part < parts && (part == 0 || clock.timeScale == scale); part++) StepPart(realSeconds, part, parts);
    }

    void StepPart(float realSeconds, int part, int parts)
    {
        var previous = current;
        current = this;
        bool timed = timings.enabled;
        long t0 = timed ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        try
        {
            clock.Advance(realSeconds, part, parts);          // 1. clock
            input.BeginFrame(realSeconds);                    // 2. input
            RunStarts();                                      // 3. Start
            if (timed)
            {
                long p0 = System.Diagnostics.Stopwatch.GetTimestamp();
                RunPhysics();                                 // 4. physics steps
                timings.physics += System.Diagnostics.Stopwatch.GetTimestamp() - p0;
            }
            else RunPhysics();
            Guard(deliverInterfaceEvents);                    // 5. interface events
            updates.Run(static c => c.Update());              // 6. Update
            routines.Resume();                                // 7. routines
            lateUpdates.Run(static c => c.LateUpdate(), clock.deltaTime); // 8. LateUpdate
            FlushDestroyed();                                 // 9. deferred destruction
            var after = afterFrame;                           // 10. after the frame
            if (after != null) Guard(after);
        }
        finally
        {
            if (previous != null && previous != this) current = previous;
            if (timed) { timings.frame += System.Diagnostics.Stopwatch.GetTimestamp() - t0; timings.frames++; }
        }
    }

    void RunStarts()
    {
        if (startQueue.Count == 0) return;
        startQueue.Sort(BehaviourList.Compare);
        // Behaviours created by a Start run their own Start in this same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.isDestroyed) { startQueue.RemoveAt(i--); continue; }
            if (!c.isActiveAndEnabled) continue;
            c.started = true;
            startQueue.RemoveAt(i--);
            Guard(c, static x => x.Start());
        }
    }

    float accumulator;

    void RunPhysics()
    {
        float step = clock.fixedDeltaTime;
        if (!(step > 0)) return;
        accumulator += clock.deltaTime;
        // Never spiral: at most eight steps per frame.
        int guard = 0;
        while (accumulator >= step - 1e-6f && guard++ < 8)
        {
            accumulator -= step;
            fixedUpdates.Run(static c => c.FixedUpdate());
            physics.Simulate(step);
        }
        if (guard >= 8 && accumulator > step) accumulator = 0;
    }

    // ---- destruction ----

    public void Destroy(IDestroyable obj)
    {
        if (obj == null || obj.destroyed) return;
        Mark(obj);
        destroyQueue.Add(obj);
    }

    public void DestroyImmediate(IDestroyable obj)
    {
        if (obj == null) return;
        if (!obj.destroyed) Mark(obj);
        TearDown(obj);
    }

    static void Mark(IDestroyable obj)
    {
        if (obj is SceneObject o) MarkTree(o);
        else if (obj is Component c) c.isDestroyed = true;
    }

    static void MarkTree(SceneObject o)
    {
        o.isDestroyed = true;
        foreach (var c in o.components) c.isDestroyed = true;
        foreach (var k in o.transform.childList) MarkTree(k.sceneObject);
    }

    void FlushDestroyed()
    {
        if (destroyQueue.Count > 0)
        {
            // Destruction may queue more destruction; take them all.
            for (int i = 0; i < destroyQueue.Count; i++) TearDown(destroyQueue[i]);
            destroyQueue.Clear();
        }
        // The lists skip destroyed entries, so they are compacted once a sixteenth of them is dead,
        // not every frame something dies: a battle loses a fighter most frames.
        if (destroyedSinceCompact > 0 && destroyedSinceCompact * 16 >= all.Count) Compact();
    }

    void TearDown(IDestroyable obj)
    {
        if (obj is SceneObject o)
        {
            if (o.transform.parent == null && !roots.Contains(o.transform)) return; // already gone
            bool wasActive = IsActiveIgnoringDestroy(o);
            TearDownTree(o, wasActive);
            var p = o.transform.parent;
            if (p != null) p.childList.Remove(o.transform); else roots.Remove(o.transform);
        }
        else if (obj is Component c && c.owner != null && c.owner.components.Contains(c))
        {
            TearDownComponent(c, IsActiveIgnoringDestroy(c.owner));
            c.owner.components.Remove(c);
        }
    }

    static bool IsActiveIgnoringDestroy(SceneObject o)
    {
        for (var t = o.transform; t != null; t = t.parent)
            if (!t.sceneObject.activeSelf) return false;
        return true;
    }

    void TearDownTree(SceneObject o, bool active)
    {
        active &= o.activeSelf;
        foreach (var c in o.components.ToArray()) TearDownComponent(c, active);
        foreach (var k in o.transform.childList.ToArray()) TearDownTree(k.sceneObject, active);
    }

    void TearDownComponent(Component c, bool active)
    {
        c.isDestroyed = true;
        destroyedSinceCompact++;
        if (c is Behaviour b) b.StopAllRoutines();
        if (active) CallDisable(c);
        if (c.awoken && c.info.onDestroy) Guard(c, static x => x.OnDestroy());
        if (c is Rigidbody or CharacterJoint) Guard(c, static x => x.TornDown());
        c.awoken = false;
    }

    void Compact()
    {
        destroyedSinceCompact = 0;
        all.RemoveAll(static c => c.isDestroyed);
        startQueue.RemoveAll(static c => c.isDestroyed);
        updates.Compact(); lateUpdates.Compact(); fixedUpdates.Compact();
    }

    // ---- queries ----

    /// <summary>Every loaded component of type T (templates excluded); inactive ones only when asked.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c is not T t || c.destroyed) continue;
            if (!includeInactive && !c.owner.activeInHierarchy) continue;
            if (c.owner.isTemplate) continue;
            list.Add(t);
        }
        return list;
    }

    public T FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c is not T t || c.destroyed) continue;
            if (!includeInactive && !c.owner.activeInHierarchy) continue;
            if (c.owner.isTemplate) continue;
            return t;
        }
        return null;
    }

    /// <summary>Every live component of the scene, templates included (renderers and tools walk this).</summary>
    public IReadOnlyList<Component> components
    {
        get { if (destroyedSinceCompact > 0) Compact(); return all; }
    }
}

/// <summary>
/// Behaviours that take one kind of per-frame call, in execution order then creation order. An entry
/// found switched off (or, in the Update pass, idle) leaves the list as the pass goes by it and comes
/// back in its place when it is switched on (or woken) again, so that a battle's dead and idle parts
/// are not walked every frame; the calls and their order are what they were with every entry kept.
/// </summary>
internal sealed class BehaviourList(FrameTimings timings, bool physicsPhase, byte bit, bool idleLeaves = false)
{
    readonly List<Component> items = new();
    /// <summary>The entries before this index are in order; those from it on were added out of order since.</summary>
    int sortedUpTo = int.MaxValue;
    /// <summary>During <see cref="Run"/>: the entry being called and the end of the entries the pass calls.</summary>
    int cursor = -1, end;

    public static int Compare(Component a, Component b)
    {
        int c = a.info.order.CompareTo(b.info.order);
        return c != 0 ? c : a.creationIndex.CompareTo(b.creationIndex);
    }

    public void Add(Component c)
    {
        if (sortedUpTo == int.MaxValue && items.Count > 0 && Compare(items[^1], c) > 0) sortedUpTo = items.Count;
        items.Add(c);
    }

    /// <summary>Whether <paramref name="c"/> left this list and may come back now (switched on, and awake where idleness counts).</summary>
    public bool Left(Component c) => (c.leftLists & bit) != 0;

    /// <summary>
    /// Takes back an entry that left. During a pass, one whose place lies ahead of the entry being called goes
    /// there and is called in this pass, as it would have been had it stayed; one whose place is behind waits
    /// for the next pass, as it would have too.
    /// </summary>
    public void Return(Component c)
    {
        c.leftLists &= (byte)~bit;
        if (cursor >= 0 && Compare(c, items[cursor]) > 0)
        {
            int lo = cursor + 1, hi = end;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (Compare(items[mid], c) <= 0) lo = mid + 1; else hi = mid;
            }
            items.Insert(lo, c);
            end++;
            if (sortedUpTo != int.MaxValue) sortedUpTo++; // entries out of order lie beyond the pass
            return;
        }
        Add(c);
    }

    public void Compact()
    {
        if (cursor >= 0) return; // the pass drops what it walks by
        int kept = 0, sorted = sortedUpTo;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (c.isDestroyed) { if (i < sortedUpTo) sorted--; continue; }
            items[kept++] = c;
        }
        items.RemoveRange(kept, items.Count - kept);
        if (sortedUpTo != int.MaxValue) sortedUpTo = sorted;
    }

    /// <summary>
    /// Puts the entries added out of order where they belong. A fighter's parts woken at its death join
    /// lists of thousands a few at a time: each goes in by a binary search, and only a long run of them
    /// sorts the whole list again.
    /// </summary>
    void Order()
    {
        int from = sortedUpTo;
        sortedUpTo = int.MaxValue;
        if (items.Count - from > 64) { items.Sort(Compare); return; }
        for (int i = from; i < items.Count; i++)
        {
            var c = items[i];
            int lo = 0, hi = i;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (Compare(items[mid], c) <= 0) lo = mid + 1; else hi = mid;
            }
            if (lo == i) continue;
            items.RemoveAt(i);
            items.Insert(lo, c);
        }
    }

    /// <summary>
    /// Whether the pass keeps <paramref name="c"/> listed: destroyed entries go for good, switched-off and
    /// idle ones leave until they come back; one awaiting its Start stays.
    /// </summary>
    bool Keeps(Component c)
    {
        if (c.isDestroyed) return false;
        if (!c.enabledCalled || idleLeaves && c.idle) { c.leftLists |= bit; return false; }
        return true;
    }

    /// <summary>
    /// Calls each live entry in order. With <paramref name="animatorStep"/> (the LateUpdate pass), a long
    /// run of animators in a row is posed on several threads at once.
    /// </summary>
    public void Run(Action<Component> call, float animatorStep = -1)
    {
        if (sortedUpTo != int.MaxValue) Order();
        end = items.Count; // those added during the pass wait for the next frame
        bool timed = timings.enabled;
        int kept = 0;
        try
        {
            for (cursor = 0; cursor < end; cursor++)
            {
                var c = items[cursor];
                if (!c.runsInPasses || idleLeaves && c.idle)
                {
                    if (Keeps(c)) items[kept++] = c;
                    continue;
                }
                if (animatorStep >= 0 && c.info.animator)
                {
                    int last = cursor, live = 0;
                    while (last < end && items[last].info.animator)
                    {
                        var a = items[last++];
                        if (a.runsInPasses) live++;
                    }
                    if (AnimatorBatch.Wanted(live) && AnimatorBatch.Run(items, cursor, live, animatorStep))
                    {
                        for (; cursor < last; cursor++)
                        {
                            var a = items[cursor];
                            if (a.runsInPasses || Keeps(a)) items[kept++] = a;
                        }
                        cursor = last - 1;
                        continue;
                    }
                }
                items[kept++] = c;
                long t0 = timed && c.info.navigation ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                try { call(c); }
                catch (Exception e) { EngineLog.Exception(e); }
                if (t0 != 0)
                {
                    long dt = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                    timings.navigation += dt;
                    if (physicsPhase) timings.navigationInPhysics += dt;
                }
            }
        }
        finally
        {
            // What the pass walked is now items[..kept]; the rest of what it walked goes, the entries added meanwhile follow.
            int gone = cursor - kept;
            cursor = -1;
            items.RemoveRange(kept, gone);
            if (sortedUpTo != int.MaxValue) sortedUpTo -= gone;
        }
    }
}
