using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Fray.Engine.JitterMath;

namespace Fray.Engine;

/// <summary>
/// The scene's rigid-body world (Jitter2), stepped by the frame's physics phase. It keeps the bodies in
/// hierarchy order for the write-back, turns the overlaps its narrow-phase filter sees into one
/// trigger or collision enter per contact start, and holds the layer collision matrix.
/// </summary>
public sealed class PhysicsWorld
{
    readonly Scene scene;
    World _world;
    readonly Filters filters;
    readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> pairFilter;

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        filters = new Filters(this);
        pairFilter = filters.Pairs;
        joinInOrder = JoinInOrder;
        gatherPair = GatherPair;
        writeBackBatch = WriteBackGroups;
        triggerBatch = TestTriggers;
        findAboveBatch = batch => FindBodiesAbove(batch.Start, batch.End);
        Array.Fill(layerCollisions, ~0u);
    }

    /// <summary>The Jitter2 world, made on first use.</summary>
    public World world => _world ??= Create();

    World Create()
    {
        var w = new World();
        w.NarrowPhaseFilter = filters;
        w.BroadPhaseFilter = filters;
        w.DynamicTree.Filter = pairFilter;
        w.SolverIterations = (8, 4);
        return w;
    }

    /// <summary>Frees the world's unmanaged memory when its scene is done with (a test's host, a closed game).</summary>
    public void Dispose()
    {
        if (_world == null || _world.IsDisposed) return;
        // Nothing may touch the freed memory afterwards: every component lets go of its Jitter objects.
        Prune();
        foreach (var rb in bodies) { rb.listed = false; rb.Forget(); }
        kinematicBodies = 0;
        moved.Clear();
        joined.Clear();
        late.Clear();
        Array.Clear(grouped);
        foreach (var c in staticColliders) c.Forget();
        bodies.Clear();
        staticColliders.Clear();
        triggers.Clear();
        live.Clear();
        Array.Clear(changed);
        changedCount = 0;
        _world.Dispose();
    }

    /// <summary>When false, transform changes reach the bodies only through <see cref="SyncTransforms"/>.</summary>
    public bool autoSyncTransforms = true;

    /// <summary>
    /// Awake bodies from which a step runs on Jitter's worker threads (0: always; int.MaxValue: never).
    /// The threaded step has a fixed cost of about a millisecond; measured in bench/Fray.Bench (physics),
    /// it already paid off at 100 awake fighters on this machine.
    /// </summary>
    public int threadedFromAwakeBodies = 64;

    /// <summary>
    /// Threads that share a threaded step and the animators' batches (Jitter's one pool, the calling
    /// thread included). Picked by measurement (bench/Fray.Bench battle; FRAY_THREAD_PROBE=1 steps a copy
    /// of the melee's bodies at each count): a headless battle takes Jitter's own choice, nine tenths of
    /// the cores, which at 2,000 fighters steps more than twice as fast as four threads on a quiet
    /// machine and no slower on a busy one. A drawn game shares the cores with the software renderer's
    /// threads and takes <see cref="DrawnWorkerThreads"/>. FRAY_PHYSICS_THREADS sets the count for both.
    /// </summary>
    public static int workerThreads
    {
        get => Jitter2.Parallelization.ThreadPool.Instance.ThreadCount;
        set => Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(Math.Clamp(value, 1, Environment.ProcessorCount));
    }

    public const int DrawnWorkerThreads = 4;

    /// <summary>The count FRAY_PHYSICS_THREADS asks for, when it asks for one.</summary>
    public static readonly int? threadsFromEnvironment =
        int.TryParse(Environment.GetEnvironmentVariable("FRAY_PHYSICS_THREADS"), out int n) && n > 0 ? n : null;

    /// <summary>
    /// Whether the same battle comes out the same in every run, to the bit, in any process (a recorded or
    /// replayed battle): Jitter solves its contacts and joints in its repeatable order on one thread, its
    /// table of pairs is pruned whole before each step (<see cref="PairTable"/>), the contacts a step finds
    /// join the world in the order of their shapes' ids, and the changed transforms are pushed in the
    /// order they were first watched. Jitter's broad phase keeps its pairs in a hash
    /// table whose order each process seeds afresh, and the animators queue their rigs from the worker
    /// threads; the order contacts join and bodies move in decides how the islands form, which the solver
    /// follows. Jitter's threaded step is not repeatable (its broad-phase tree and its contacts' books are
    /// kept in the threads' order): battles stepped so ended otherwise from one process to the next.
    /// </summary>
    public bool repeatable
    {
        get => _repeatable;
        set
        {
            if (_repeatable == value) return;
            _repeatable = value;
            world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
            if (value) world.PreStep += joinInOrder; else world.PreStep -= joinInOrder;
        }
    }
    bool _repeatable;
    World.WorldStep joinInOrder;
    Action<IDynamicTreeProxy, IDynamicTreeProxy> gatherPair;
    // Room for the new pairs of a busy step from the start: growing it mid-battle would be garbage.
    readonly List<(RigidBodyShape a, RigidBodyShape b)> overlaps = new(512);

    /// <summary>
    /// Before Jitter's own pass over the broad phase, prunes its table of pairs whole and makes the contacts
    /// that pass will find new, in the order of their shapes' ids: the same tests as its pass (the pair rules, an awake and a moving body,
    /// the shapes touching), so it then finds them made and only adds their points.
    /// </summary>
    void JoinInOrder(TimeStep step)
    {
        if (!pairTableSought) { pairTableSought = true; pairTable = PairTable.Of(_world.DynamicTree); }
        try { pairTable?.Prune(); }
        catch (Exception e)
        {
            // A Jitter that keeps its table otherwise than read at start: the battle goes on without.
            EngineLog.Exception(e);
            pairTable = null;
        }
        overlaps.Clear();
        _world.DynamicTree.EnumerateOverlaps(gatherPair);
        overlaps.Sort(static (x, y) => x.a.ShapeId != y.a.ShapeId ? x.a.ShapeId.CompareTo(y.a.ShapeId) : x.b.ShapeId.CompareTo(y.b.ShapeId));
        foreach (var (a, b) in overlaps)
        {
            var ba = a.RigidBody; var bb = b.RigidBody;
            var qa = ba.Orientation; var qb = bb.Orientation; var pa = ba.Position; var pb = bb.Position;
            if (NarrowPhase.MprEpa(a, b, qa, qb, pa, pb, out _, out _, out _, out _))
                _world.GetOrCreateArbiter(a.ShapeId, b.ShapeId, ba, bb, out _);
        }
        overlaps.Clear();
    }

    /// <summary>Jitter's table of pairs, pruned whole before each repeatable step (see <see cref="PairTable"/>).</summary>
    PairTable pairTable;
    bool pairTableSought;

    /// <summary>A pair of the broad phase that Jitter's pass would test and that has no contact yet.</summary>
    void GatherPair(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        if (pa is not RigidBodyShape a || pb is not RigidBodyShape b) return;
        var ba = a.RigidBody; var bb = b.RigidBody;
        if (!ba.IsActive && !bb.IsActive || ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return;
        if (!filters.Filter(pa, pb)) return;
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
        if (!_world.GetArbiter(a.ShapeId, b.ShapeId, out _)) overlaps.Add((a, b));
    }

    static PhysicsWorld() => workerThreads = threadsFromEnvironment ?? Jitter2.Parallelization.ThreadPool.ThreadCountSuggestion;

    /// <summary>
    /// Bytes Jitter's own step has allocated on the stepping thread so far (its contact bookkeeping as
    /// pairs meet), told apart from the scene's own work around it.
    /// </summary>
    public long stepAllocatedBytes { get; private set; }

    /// <summary>Physics steps taken so far.</summary>
    public int stepCount { get; private set; }

    /// <summary>Rigid bodies in the world, parents before children.</summary>
    readonly List<Rigidbody> bodies = new();
    internal readonly List<Collider> staticColliders = new();
    int nextId;

    internal int NextId() => ++nextId;
    public int bodyCount { get { Prune(); return bodies.Count; } }
    public IReadOnlyList<Rigidbody> rigidbodies { get { Prune(); return bodies; } }

    /// <summary>Transforms changed by code whose pose went to their bodies so far (the step's own write-backs never do).</summary>
    public int pushes { get; internal set; }

    /// <summary>Jitter bodies and joints made ahead for bodies that wait switched off (see <see cref="Rigidbody.Prepare"/>).</summary>
    public int parkedBodies { get; internal set; }
    public int preparedJoints { get; internal set; }

    /// <summary>Rigid bodies that have joined the world so far, and those that have left it.</summary>
    public int bodiesAdded { get; private set; }
    public int bodiesRemoved { get; private set; }

    internal void AddBody(Rigidbody rb)
    {
        bodiesAdded++;
        joined.Add(rb);
        fresh.Add(rb);
        if (rb.leaving) Prune();
        bodies.Insert(After(rb.depth), rb);
        rb.listed = true;
        if (rb.isKinematic) kinematicBodies++;
        if (rb.movePending) movesAsked = true; // a move asked before it joined is made at the coming step
    }

    /// <summary>
    /// Listed bodies that are kinematic, and whether any body asked for a move since the last write-back:
    /// without either, the passes around the step over every body would find nothing to do.
    /// </summary>
    internal int kinematicBodies;
    internal bool movesAsked;

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.leaving) return;
        // The entry goes at the next prune: a corpse laid to rest takes a dozen bodies out of a list of
        // thousands, each removal a search and a shift of the rest.
        rb.leaving = true;
        leaving++;
        bodiesRemoved++;
    }

    /// <summary>Where a body stands in the list the poses are written back in (for tests); -1 when not in it.</summary>
    internal int BodyOrder(Rigidbody rb) => bodies.IndexOf(rb);

    /// <summary>Bodies removed whose entries are still in the list.</summary>
    int leaving;

    /// <summary>Drops the entries of the bodies removed since the last prune, in one pass that keeps the order.</summary>
    void Prune()
    {
        if (leaving == 0) return;
        leaving = 0;
        int kept = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.leaving)
            {
                rb.leaving = rb.listed = false;
                if (rb.isKinematic) kinematicBodies--;
                continue;
            }
            bodies[kept++] = rb;
        }
        bodies.RemoveRange(kept, bodies.Count - kept);
    }

    // ---- layers ----

    readonly uint[] layerCollisions = new uint[32];

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) { EngineLog.Error($"IgnoreLayerCollision: layers {a}, {b} must be 0..31."); return; }
        bool was = LayersCollide(a, b);
        if (ignore) { layerCollisions[a] &= ~(1u << b); layerCollisions[b] &= ~(1u << a); }
        else { layerCollisions[a] |= 1u << b; layerCollisions[b] |= 1u << a; }
        if (was == LayersCollide(a, b) || _world == null || _world.IsDisposed) return;
        // The broad phase files only pairs whose layers collide: a changed matrix files them all again, and
        // the contacts made drop (those still allowed are found again by the next step).
        _world.DynamicTree.Filter = pairFilter;
        foreach (var body in _world.RigidBodies) body.ClearContactCache();
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a <= 31 && (uint)b <= 31 && (layerCollisions[a] & (1u << b)) == 0;

    internal bool LayersCollide(int a, int b) => (layerCollisions[a] & (1u << b)) != 0;

    // ---- pairs that never collide (jointed neighbours) ----

    readonly Dictionary<long, int> ignoredPairs = new();

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    internal void IgnorePair(Rigidbody a, Rigidbody b, bool ignore)
    {
        var k = PairKey(a.id, b.id);
        ref int n = ref CollectionsMarshal.GetValueRefOrAddDefault(ignoredPairs, k, out _);
        n += ignore ? 1 : -1;
        if (n <= 0) ignoredPairs.Remove(k);
        int step = ignore ? 1 : -1;
        a.ignoredPartners += step;
        b.ignoredPartners += step;
        // Contacts the pair already has are dropped by waking both (the filter runs on new pairs only).
        if (ignore && a.body != null && b.body != null) { a.body.ClearContactCache(); b.body.ClearContactCache(); }
    }

    internal bool PairIgnored(Rigidbody a, Rigidbody b) => ignoredPairs.Count > 0 && ignoredPairs.ContainsKey(PairKey(a.id, b.id));

    // ---- the step ----

    internal void Simulate(float dt)
    {
        stepCount++;
        if (_world == null || _world.IsDisposed) return;
        var timings = scene.timings;
        long t0 = timings.enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        if (autoSyncTransforms) Sync();
        else if (fresh.Count > 0) SyncFresh();
        Prune();
        if (movesAsked || kinematicBodies > 0)
            for (int i = 0; i < bodies.Count; i++) bodies[i].BeforeStep(dt);
        // Jitter calls the narrow-phase filter for every contact of every step; it is there only while
        // some collider takes collision enters.
        _world.NarrowPhaseFilter = listeningShapes > 0 ? filters : null;
        long t1 = timings.enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        // The worker threads serve one world at a time; another scene's step (a test's) runs on its own thread.
        bool threaded = !_repeatable && _world.RigidBodies.ActiveCount >= threadedFromAwakeBodies && Monitor.TryEnter(Workers.gate);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        try { _world.Step(dt, threaded); }
        finally { if (threaded) Monitor.Exit(Workers.gate); }
        stepAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        long t2 = timings.enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        FindTriggerOverlaps();
        ProcessTouches();
        long t3 = timings.enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        WriteBack();
        if (timings.enabled) timings.writeBack += System.Diagnostics.Stopwatch.GetTimestamp() - t3;
        if (timings.enabled)
        {
            timings.beforeStep += t1 - t0;
            timings.step += t2 - t1;
            timings.afterStep += System.Diagnostics.Stopwatch.GetTimestamp() - t2;
            timings.steps++;
        }
    }

    /// <summary>Pushes every changed transform (static colliders, bodies moved by code, moving compound parts) to the world once.</summary>
    public void SyncTransforms()
    {
        if (_world == null || _world.IsDisposed) return;
        var timings = scene.timings;
        if (!timings.enabled) { Sync(); return; }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Sync();
        long pushed = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        timings.physics += pushed;
        timings.beforeStep += pushed;
    }

    /// <summary>
    /// Bodies made since the last push start from where their objects were put. A fighter made and placed
    /// between two frames (a layout spawned before the first one) was made at its template's pose, and
    /// without this its first step would throw it back there, onto all the others placed the same way.
    /// </summary>
    void SyncFresh()
    {
        rebuilds.Clear();
        for (int i = 0; i < fresh.Count; i++)
        {
            var rb = fresh[i];
            if (rb.body == null) continue;
            rb.PushTransform();
            var cs = rb.colliders;
            for (int k = 0; k < cs.Count; k++)
                if (cs[k].transform.hasChanged && !cs[k].PushPose()) rebuilds.Add(cs[k]);
        }
        for (int i = 0; i < fresh.Count; i++)
        {
            var cs = fresh[i].colliders;
            for (int k = 0; k < cs.Count; k++) cs[k].transform.hasChanged = false;
        }
        for (int i = 0; i < rebuilds.Count; i++) rebuilds[i].Rebuild();
        rebuilds.Clear();
        fresh.Clear();
    }

    /// <summary>Bodies added since the last push of the transforms.</summary>
    readonly List<Rigidbody> fresh = new();

    void Sync()
    {
        fresh.Clear();
        rebuilds.Clear();
        // Only the transforms that changed since the last push, each once. A body pushes its own
        // transform and clears it, so a collider on the same transform moves with it; a collider alone
        // on its transform (static, or a compound part) is pushed itself.
        // The animators queue their rigs from the worker threads in no set order; a repeatable world
        // pushes in the order the transforms were first watched, as the bodies wake and move in that order.
        if (_repeatable) changed.AsSpan(0, Math.Min(changedCount, changed.Length)).Sort(byWatchOrder);
        for (int i = 0; i < Math.Min(changedCount, changed.Length); i++)
        {
            var t = changed[i];
            changed[i] = null;
            t.pushQueued = false;
            transformsWalked++;
            if (t.physicsParts == 0) { if (t.physics == this) { t.physics = null; watched--; } continue; }
            if (!t.hasChanged) continue;
            var list = t.sceneObject.components;
            for (int k = 0; k < list.Count; k++)
                if (list[k] is Rigidbody rb && rb.body != null) rb.PushTransform();
            if (t.hasChanged)
                for (int k = 0; k < list.Count; k++)
                    if (list[k] is Collider c && c.shape != null && !c.PushPose()) rebuilds.Add(c);
            t.hasChanged = false;
        }
        changedCount = 0;
        // Shapes that changed scale or parent are rebuilt after the pass, which they would disturb.
        for (int i = 0; i < rebuilds.Count; i++) rebuilds[i].Rebuild();
        rebuilds.Clear();
    }

    // ---- the write-back ----

    /// <summary>Bodies from which the poses are written back on the worker threads.</summary>
    public int parallelWriteBackFrom = 256;

    /// <summary>Write-backs shared out over the worker threads so far (for tests).</summary>
    public int parallelWriteBacks { get; private set; }

    /// <summary>
    /// The step's poses go to the transforms. Each body's write reads the transforms above it and marks
    /// those below it, so bodies are grouped by their outermost body (a ragdoll's bones with its hips, a
    /// fighter alone): groups are independent, and many are shared out over the worker threads, each group
    /// written in depth order — after a recorded battle's step on one thread too: every pose written is
    /// the body's, whichever thread writes it. Jitter's own data is touched only on this thread, before.
    /// </summary>
    void WriteBack()
    {
        Prune(); // a contact delivered after the step may have removed bodies
        if (movesAsked && kinematicBodies > 0)
            for (int i = 0; i < bodies.Count; i++) bodies[i].AfterStepBody();
        // Every body's write-back below forgets its moves, and nothing in it asks for new ones.
        movesAsked = false;
        // Bodies hung elsewhere since (an arrow stuck in a fighter by a hit's enter, a fighter's socket
        // moved onto its ragdoll at death) may now be below other bodies, or deeper: parents must still
        // write back before children, and in the same group.
        if (moved.Count > 0)
        {
            // They join their groups anew, where they now hang (an arrow hung in a fighter as it sticks
            // loses its body at once: only bodies still in the world count).
            for (int i = 0; i < moved.Count; i++)
            {
                var rb = moved[i];
                if (!rb.listed) continue;
                joined.Add(rb);
                if (rb.NoticeDepth()) redepthed.Add(rb);
            }
            moved.Clear();
            if (redepthed.Count > 0) Redepth();
        }
        if (bodies.Count >= parallelWriteBackFrom)
        {
            if (groupsDirty || !JoinGroups()) BuildGroups();
            if (Workers.Run(groupCount, writeBackBatch))
            {
                parallelWriteBacks++;
                if (writeBackFailure != null) { var e = writeBackFailure; writeBackFailure = null; EngineLog.Exception(e); }
                WriteBackLate();
                return;
            }
        }
        else
        {
            // Too few bodies to share out: the groups wait for a full build.
            joined.Clear();
            groupsDirty = true;
        }
        for (int i = 0; i < bodies.Count; i++) bodies[i].WriteBack();
    }

    bool groupsDirty = true;
    /// <summary>Bodies whose transform, or one above it, hung elsewhere since the last write-back.</summary>
    readonly List<Rigidbody> moved = new();

    /// <summary>The bodies on <paramref name="t"/> moved to another place in the tree (see <see cref="Transform"/>).</summary>
    internal void BodiesMoved(Transform t)
    {
        var list = t.sceneObject.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Rigidbody rb && rb.world == this) moved.Add(rb);
    }
    int groupStamp, groupCount;
    /// <summary>The bodies group after group, each group in depth order; group g runs from groupStarts[g] to groupStarts[g + 1].</summary>
    Rigidbody[] grouped = new Rigidbody[64];
    int[] groupStarts = new int[65];
    /// <summary>Full builds of the groups so far.</summary>
    int groupings;
    /// <summary>Bodies that joined the world, or hung elsewhere, since the groups were built or last joined to.</summary>
    readonly List<Rigidbody> joined = new();
    Exception writeBackFailure;
    readonly Action<Jitter2.Parallelization.Parallel.Batch> writeBackBatch, findAboveBatch;

    void BuildGroups()
    {
        groupsDirty = false;
        joined.Clear();
        late.Clear();
        groupings++;
        int n = bodies.Count;
        // Each body's outermost body is found again: one that joined above bodies already there (an arrow
        // stuck in a fighter, a fighter whose parts came first) or left from above them changes it, and a
        // body grouped apart from the one above it would be written at the same time as it. The walks up
        // the tree to the nearest body above are shared out over the worker threads; the outermost ones
        // then follow parents first (the list is in depth order).
        if (!Workers.Run(n, findAboveBatch)) FindBodiesAbove(0, n);
        for (int i = 0; i < n; i++)
        {
            var rb = bodies[i];
            var up = rb.writeTop;
            rb.writeTop = up == null ? rb : up.writeTop ?? up;
        }
        int end = groupStarts[groupCount];
        groupCount = 0;
        AddGroups(bodies);
        for (int i = groupStarts[groupCount]; i < end; i++) grouped[i] = null;
    }

    /// <summary>
    /// Puts the bodies that joined or hung elsewhere since into groups of their own after the others,
    /// without looking at every body again: a ragdoll woken at a death is a dozen bodies under its hips, a
    /// dropped hat one body, with none of the world's older bodies above or below them. A body's place is
    /// its latest entry (<see cref="Rigidbody.groupSlot"/>): those it had before, and those of bodies that
    /// left, are passed over until the groups are built anew. A body that joined under an older one (an
    /// arrow stuck in a fighter, a ragdoll woken while its fighter's body is still there) is written after
    /// every group, on this thread (<see cref="late"/>). False, with the groups to be built anew, when a
    /// body joined or hung over an older one, or too many entries are stale or late.
    /// </summary>
    bool JoinGroups()
    {
        if (joined.Count == 0) return true;
        if (groupStarts[groupCount] + joined.Count > bodies.Count + bodies.Count / 4 + 64 || late.Count > MaxLate) return false;
        // Each body once, and only those still in the world (one may have joined and moved, or left again).
        int kept = 0;
        for (int i = 0; i < joined.Count; i++)
        {
            var rb = joined[i];
            if (!rb.listed || rb.leaving || rb.joining) continue;
            rb.joining = true;
            if (rb.groupSlot == Rigidbody.LateSlot) late.Remove(rb);
            rb.groupSlot = -1;
            joined[kept++] = rb;
        }
        joined.RemoveRange(kept, joined.Count - kept);
        // Parents first, as in the world's list (the bodies came a ragdoll at a time).
        SortByDepth(joined);
        bool joins = true;
        kept = 0;
        for (int i = 0; joins && i < joined.Count; i++)
        {
            var rb = joined[i];
            var up = rb.FindBodyAbove();
            if (up == null) joins = !HoldsOlderBody(rb.transform, rb);
            else if (!up.joining || up.groupSlot == Rigidbody.LateSlot)
            {
                // Under an older body, or under one written late: written late too, after it.
                rb.groupSlot = Rigidbody.LateSlot;
                late.Add(rb);
                continue;
            }
            rb.writeTop = up == null ? rb : up.writeTop;
            joined[kept++] = rb;
        }
        if (joins)
        {
            joined.RemoveRange(kept, joined.Count - kept);
            AddGroups(joined);
        }
        foreach (var rb in joined) rb.joining = false;
        for (int i = 0; i < late.Count; i++) late[i].joining = false;
        joined.Clear();
        return joins;
    }

    /// <summary>
    /// Bodies written back after the groups, in the order they joined (parents first): those that joined
    /// under an older body since the groups were built. They wait there until the next full build.
    /// </summary>
    readonly List<Rigidbody> late = new();
    const int MaxLate = 128;

    /// <summary>Whether an entry of <see cref="late"/> is its body's place: still late, and the body still in the world.</summary>
    static bool WritesLate(Rigidbody rb) => rb.groupSlot == Rigidbody.LateSlot && rb.listed && !rb.leaving;

    void WriteBackLate()
    {
        int kept = 0;
        for (int i = 0; i < late.Count; i++)
        {
            var rb = late[i];
            if (!WritesLate(rb)) continue;
            late[kept++] = rb;
            try { rb.WriteBack(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        late.RemoveRange(kept, late.Count - kept);
    }

    /// <summary>Whether a body of this world that did not just join sits on <paramref name="t"/> or below it (besides <paramref name="top"/>).</summary>
    bool HoldsOlderBody(Transform t, Rigidbody top)
    {
        if (t.bodiesCarried > 0)
        {
            var list = t.sceneObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb != top && rb.listed && rb.world == this && !rb.joining) return true;
        }
        var children = t.childList;
        for (int i = 0; i < children.Count; i++)
            if (HoldsOlderBody(children[i], top)) return true;
        return false;
    }

    /// <summary>Appends the groups of <paramref name="list"/> (in depth order, each body's outermost body known) after the groups there are.</summary>
    void AddGroups(List<Rigidbody> list)
    {
        int n = list.Count, first = groupCount, start = groupStarts[first];
        if (grouped.Length < start + n) Array.Resize(ref grouped, Math.Max(start + n, grouped.Length * 2));
        if (groupStarts.Length < first + n + 2) Array.Resize(ref groupStarts, Math.Max(first + n + 2, groupStarts.Length * 2));
        int stamp = ++groupStamp;
        // A group's first body, its top, comes first in depth order.
        for (int i = 0; i < n; i++)
        {
            var top = list[i].writeTop ?? list[i];
            if (top.groupStamp != stamp) { top.groupStamp = stamp; top.groupIndex = groupCount; groupStarts[++groupCount] = 0; }
            groupStarts[top.groupIndex + 1]++;
        }
        groupStarts[first] = start;
        for (int g = first + 1; g <= groupCount; g++) groupStarts[g] += groupStarts[g - 1];
        // Placed with a cursor per group (its start), then the starts shifted back.
        for (int i = 0; i < n; i++)
        {
            var rb = list[i];
            var top = rb.writeTop ?? rb;
            rb.groupSlot = groupStarts[top.groupIndex];
            grouped[groupStarts[top.groupIndex]++] = rb;
        }
        for (int g = groupCount; g > first; g--) groupStarts[g] = groupStarts[g - 1];
        groupStarts[first] = start;
    }

    /// <summary>Full builds of the write-back groups so far, the groups as they stand with the bodies gone since passed over, and the bodies written after them (for tests).</summary>
    internal int groupBuilds => groupings;
    internal List<Rigidbody> LateWrites() => late.Where(WritesLate).ToList();
    internal List<List<Rigidbody>> WriteGroups()
    {
        var groups = new List<List<Rigidbody>>();
        for (int g = 0; g < groupCount; g++)
        {
            var group = new List<Rigidbody>();
            for (int i = groupStarts[g]; i < groupStarts[g + 1]; i++)
                if (Placed(i)) group.Add(grouped[i]);
            if (group.Count > 0) groups.Add(group);
        }
        return groups;
    }

    /// <summary>Each body's nearest body above, kept in its <see cref="Rigidbody.writeTop"/> until the outermost one is known.</summary>
    void FindBodiesAbove(int from, int to)
    {
        for (int i = from; i < to; i++) bodies[i].writeTop = bodies[i].FindBodyAbove();
    }

    /// <summary>Whether the group entry <paramref name="i"/> is its body's place: the body's latest, and the body still in the world.</summary>
    bool Placed(int i)
    {
        var rb = grouped[i];
        return rb.groupSlot == i && rb.listed && !rb.leaving;
    }

    void WriteBackGroups(Jitter2.Parallelization.Parallel.Batch batch)
    {
        for (int g = batch.Start; g < batch.End; g++)
            for (int i = groupStarts[g], end = groupStarts[g + 1]; i < end; i++)
            {
                // A body that left or moved since the groups were built is passed over (here or where it moved).
                if (!Placed(i)) continue;
                try { grouped[i].WriteBack(); }
                catch (Exception e) { writeBackFailure = e; }
            }
    }

    // ---- the changed transforms ----

    /// <summary>
    /// Transforms carrying a body or collider of this world whose pose changed since the last push, each
    /// once. Animators pose their rigs on the worker threads, so a transform takes its slot atomically; the
    /// list has room for every watched transform, which it never outgrows.
    /// </summary>
    Transform[] changed = new Transform[64];
    int changedCount;
    /// <summary>Transforms whose <see cref="Transform.physics"/> is this world.</summary>
    int watched;
    int watchOrders;
    static readonly Comparison<Transform> byWatchOrder = static (x, y) => x.watchOrder.CompareTo(y.watchOrder);

    /// <summary>Changed transforms the push passes have walked so far.</summary>
    public int transformsWalked { get; private set; }

    internal void Changed(Transform t)
    {
        int i = Interlocked.Increment(ref changedCount) - 1;
        if (i < changed.Length) changed[i] = t;
    }

    /// <summary>A body or collider of this world now sits on <paramref name="t"/>, whose pose it has just taken.</summary>
    internal void Watch(Transform t)
    {
        if (t.physicsParts++ > 0) return;
        if (t.physics == this) return; // still queued from before
        t.physics = this;
        t.watchOrder = ++watchOrders;
        if (++watched > changed.Length) Array.Resize(ref changed, Math.Max(watched, changed.Length * 2));
    }

    /// <summary>A body or collider of this world left <paramref name="t"/>.</summary>
    internal void Unwatch(Transform t)
    {
        if (t.physics != this || t.physicsParts == 0) return;
        if (--t.physicsParts > 0 || t.pushQueued) return; // a queued one lets go at the next push
        t.physics = null;
        watched--;
    }

    readonly List<Collider> rebuilds = new();

    /// <summary>Bodies that took a new depth at this write-back.</summary>
    readonly List<Rigidbody> redepthed = new();

    /// <summary>
    /// Puts the world's list back in depth order after bodies took a new depth (they join their groups
    /// anew): a few are taken out and put back where their depth now goes, without reading every body's
    /// depth; many have the list sorted again.
    /// </summary>
    void Redepth()
    {
        Prune();
        if (redepthed.Count <= 16)
        {
            foreach (var rb in redepthed) bodies.Remove(rb);
            foreach (var rb in redepthed) bodies.Insert(After(rb.depth), rb);
        }
        else SortByDepth(bodies);
        redepthed.Clear();
    }

    /// <summary>Puts a nearly ordered list of bodies in depth order by an insertion sort, which keeps the order of equals.</summary>
    static void SortByDepth(List<Rigidbody> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var b = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].depth > b.depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = b;
        }
    }

    /// <summary>Where a body of <paramref name="depth"/> goes in the world's list: after every body as deep or shallower (the list is in depth order).</summary>
    int After(int depth)
    {
        int lo = 0, hi = bodies.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (bodies[mid].depth <= depth) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    // ---- contacts: triggers and collision enters ----

    struct Touch
    {
        public Collider a, b;     // for a trigger touch, a is the trigger
        public Vector3 point, normal;
        public Vector3 velocityA, velocityB; // the bodies' as the step began (zero for a static collider)
        public bool trigger;
        public long key;
        public int firstStep, lastStep;
    }

    // Contacts seen in the step: the narrow phase appends from Jitter's worker threads, each taking its
    // own slot. Those beyond the buffer wait in a queue, and the buffer grows after the step to hold them.
    Touch[] seen = new Touch[256];
    int seenCount;
    readonly System.Collections.Concurrent.ConcurrentQueue<Touch> seenBeyond = new();
    readonly Dictionary<long, Touch> live = new();
    readonly List<Touch> enters = new();

    /// <summary>Colliders in the world that take collision enters.</summary>
    internal int listeningShapes;

    /// <summary>Whether a behaviour on the collider's object or its body's object wants collision enters.</summary>
    internal bool Listens(Collider c, Rigidbody rb)
    {
        if (Has(c.sceneObject)) return true;
        return rb != null && rb.sceneObject != c.sceneObject && Has(rb.sceneObject);
        static bool Has(SceneObject o)
        {
            var list = o.components;
            for (int i = 0; i < list.Count; i++) if (list[i].info.collision) return true;
            return false;
        }
    }

    /// <summary>A behaviour that takes collision enters came alive on <paramref name="o"/>: its colliders start reporting them.</summary>
    internal void ListenerAdded(SceneObject o)
    {
        foreach (var c in o.GetComponentsInChildren<Collider>(true))
            if ((c.sceneObject == o || c.body != null && c.body.sceneObject == o) && !c.wantsCollision)
            {
                c.wantsCollision = true;
                if (c.shape != null) listeningShapes++;
            }
    }

    void Record(ColliderShape sa, ColliderShape sb, in JVector pa, in JVector pb, in JVector normal)
    {
        var a = sa.collider; var b = sb.collider;
        // The narrow phase runs before the step changes any velocity: those read now are the step's start.
        Seen(new Touch
        {
            a = a, b = b, point = (N(pa) + N(pb)) * 0.5f, normal = N(normal), key = PairKey(a.id, b.id),
            velocityA = a.body != null ? N(sa.RigidBody.Velocity) : Vector3.Zero,
            velocityB = b.body != null ? N(sb.RigidBody.Velocity) : Vector3.Zero,
        });
    }

    void Seen(in Touch t)
    {
        int i = Interlocked.Increment(ref seenCount) - 1;
        if (i < seen.Length) seen[i] = t;
        else seenBeyond.Enqueue(t);
    }

    /// <summary>
    /// Trigger colliders in the world. A trigger on a rigid body rides in no Jitter body (see
    /// <see cref="Collider.Attach"/>), and Jitter skips pairs of non-dynamic bodies, so overlaps are tested
    /// here, each step, for every trigger: its box against the broad phase's tree, then the shapes themselves.
    /// A trigger meets solid colliders only, never another trigger.
    /// </summary>
    internal readonly List<Collider> triggers = new();

    /// <summary>Triggers from which their overlaps are tested on the worker threads.</summary>
    public int parallelTriggersFrom = 64;

    /// <summary>
    /// Each trigger's overlaps, recorded as the step's contacts are (a slot each, taken atomically). Many
    /// triggers are tested on the worker threads: the tree and the shapes are only read. The order the
    /// overlaps are recorded in then varies, as a threaded step's own contacts' does; their enters go out
    /// sorted all the same (see <see cref="ProcessTouches"/>), so a recorded battle tests them so too.
    /// </summary>
    void FindTriggerOverlaps()
    {
        if (triggers.Count == 0) return;
        if (triggers.Count >= parallelTriggersFrom && Workers.Run(triggers.Count, triggerBatch)) return;
        for (int i = 0; i < triggers.Count; i++) TestTrigger(triggers[i]);
    }

    readonly Action<Jitter2.Parallelization.Parallel.Batch> triggerBatch;

    void TestTriggers(Jitter2.Parallelization.Parallel.Batch batch)
    {
        for (int i = batch.Start; i < batch.End; i++) TestTrigger(triggers[i]);
    }

    void TestTrigger(Collider t)
    {
        var s = t.shape;
        if (s == null || !t.HostPose(out var q, out var p)) return;
        var host = s.RigidBody ?? t.body.body;
        s.CalculateBoundingBox(q, p, out var box);
        var sink = new TriggerSink { physics = this, trigger = s, host = host, orientation = q, position = p };
        _world.DynamicTree.Query(ref sink, box);
    }

    struct TriggerSink : ISink<IDynamicTreeProxy>
    {
        public PhysicsWorld physics;
        public ColliderShape trigger;
        public RigidBody host;
        public JQuaternion orientation;
        public JVector position;

        public void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is not ColliderShape other || other == trigger || other.collider.shape != other || other.collider.isTrigger) return;
            var bb = other.RigidBody;
            if (bb == null || host == bb) return;
            var ca = trigger.collider; var cb = other.collider;
            if (!physics.LayersCollide(ca.sceneObject.layer, cb.sceneObject.layer)) return;
            if (ca.body != null && cb.body != null && physics.PairIgnored(ca.body, cb.body)) return;
            var qb = bb.Orientation; var pb = bb.Position;
            if (!NarrowPhase.Overlap(trigger, other, orientation, qb, position, pb)) return;
            physics.Seen(TriggerTouch(ca, cb));
        }
    }

    static Touch TriggerTouch(Collider trigger, Collider other)
    {
        // One overlap per (trigger, other body): a body with several colliders enters once.
        int otherId = other.body != null ? other.body.id : other.id;
        return new Touch { a = trigger, b = other, trigger = true, key = ((long)trigger.id << 32) | (uint)otherId };
    }

    void ProcessTouches()
    {
        int step = stepCount;
        enters.Clear();
        int count = Math.Min(seenCount, seen.Length);
        if (!seenBeyond.IsEmpty)
        {
            Array.Resize(ref seen, Math.Max(seen.Length * 2, seenCount));
            while (seenBeyond.TryDequeue(out var beyond)) seen[count++] = beyond;
        }
        seenCount = 0;
        // Enters go out in the order of their colliders, not of the broad phase's pair table (seeded
        // afresh by each process) or of the worker threads: what one enter does may change the next. Of
        // the touches of one pair seen in a step (a body's colliders in one trigger) the first in that
        // order is kept; only the step's new ones are sorted, the rest are overlaps going on.
        for (int i = 0; i < count; i++)
        {
            ref var t = ref seen[i];
            if (!t.trigger && !Made(t)) continue;
            ref var l = ref CollectionsMarshal.GetValueRefOrAddDefault(live, t.key, out bool exists);
            if (!exists) { l = t; l.firstStep = step; enters.Add(t); }
            else if (l.firstStep == step && byPair(t, l) < 0) { l = t; l.firstStep = step; }
            l.lastStep = step;
        }
        seen.AsSpan(0, count).Clear(); // no collider is held past its step
        if (enters.Count > 0)
        {
            // The pair's first touch in the order, found above, is the one that enters.
            for (int i = 0; i < enters.Count; i++) enters[i] = live[enters[i].key];
            enters.Sort(byPair);
        }
        // An overlap ends when it was not seen although it could have been: triggers are tested every step;
        // a solid contact of two sleeping bodies is not, and lasts while both sleep.
        foreach (var kv in live)
        {
            var t = kv.Value;
            if (t.lastStep == step) continue;
            if (t.a.shape == null || t.b.shape == null || t.trigger || Awake(t.a) || Awake(t.b)) live.Remove(kv.Key);
        }
        for (int i = 0; i < enters.Count; i++) Deliver(enters[i]);
        enters.Clear();
    }

    /// <summary>
    /// Whether Jitter made the contact a solid touch was seen for. A fast body's sweep shows the filter
    /// each candidate nearer than the nearest so far, in the broad phase's order, and keeps only the
    /// nearest: an arrow would otherwise enter fighters it never reached, and which ones would follow the
    /// order the broad phase's tree was built in.
    /// </summary>
    bool Made(in Touch t)
    {
        var sa = t.a.shape; var sb = t.b.shape;
        if (sa == null || sb == null) return false;
        ulong x = sa.ShapeId, y = sb.ShapeId;
        return x < y ? _world.GetArbiter(x, y, out _) : _world.GetArbiter(y, x, out _);
    }

    static readonly Comparison<Touch> byPair = static (x, y) =>
        x.key != y.key ? x.key.CompareTo(y.key)
        : x.trigger != y.trigger ? x.trigger.CompareTo(y.trigger)
        : x.a.id != y.a.id ? x.a.id.CompareTo(y.a.id)
        : x.b.id.CompareTo(y.b.id);

    static bool Awake(Collider c)
    {
        var b = c.shape?.RigidBody;
        return b != null && b.MotionType != MotionType.Static && b.IsActive;
    }

    void Deliver(in Touch t)
    {
        if (t.a.shape == null || t.b.shape == null) return;
        if (t.trigger)
        {
            SendTrigger(t.a.sceneObject, t.b);
            if (t.a.body != null && t.a.body.sceneObject != t.a.sceneObject) SendTrigger(t.a.body.sceneObject, t.b);
            SendTrigger(t.b.sceneObject, t.a);
            if (t.b.body != null && t.b.body.sceneObject != t.b.sceneObject) SendTrigger(t.b.body.sceneObject, t.a);
            return;
        }
        var va = t.velocityA; var vb = t.velocityB;
        // Jitter's normal pushes b along it: it points from a toward b.
        if (t.a.wantsCollision)
        {
            var ca = new Collision { collider = t.b, rigidbody = t.b.body, point = t.point, normal = -t.normal, relativeVelocity = vb - va };
            SendCollision(t.a.sceneObject, ca);
            if (t.a.body != null && t.a.body.sceneObject != t.a.sceneObject) SendCollision(t.a.body.sceneObject, ca);
        }
        if (t.b.wantsCollision && t.a.shape != null && t.b.shape != null)
        {
            var cb = new Collision { collider = t.a, rigidbody = t.a.body, point = t.point, normal = t.normal, relativeVelocity = va - vb };
            SendCollision(t.b.sceneObject, cb);
            if (t.b.body != null && t.b.body.sceneObject != t.b.sceneObject) SendCollision(t.b.body.sceneObject, cb);
        }
    }

    static void SendTrigger(SceneObject o, Collider other)
    {
        if (o == null || o.destroyed) return;
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.info.trigger || !c.isActiveAndEnabled) continue;
            try { c.OnTriggerEnter(other); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    static void SendCollision(SceneObject o, Collision collision)
    {
        if (o == null || o.destroyed) return;
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.info.collision || !c.isActiveAndEnabled) continue;
            try { c.OnCollisionEnter(collision); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>
    /// Jitter's filters: the broad phase's tree files only pairs that may ever touch (no trigger, layers
    /// that collide), each step drops the ignored pairs before the narrow phase, and the contacts of
    /// colliders that take collision enters are recorded after it.
    /// </summary>
    sealed class Filters(PhysicsWorld physics) : INarrowPhaseFilter, IBroadPhaseFilter
    {
        /// <summary>
        /// Whether the tree files the pair at all. A pair the layer matrix rules out (a ragdoll's parts against
        /// each other and against the living: most of a melee's overlaps) is then never hashed as its boxes
        /// move nor walked by the narrow phase each step. The answer must hold while both shapes are in the
        /// tree (see <see cref="Collider.LayerChanged"/>, <see cref="IgnoreLayerCollision"/>).
        /// </summary>
        public bool Pairs(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (!World.DefaultDynamicTreeFilter(proxyA, proxyB)) return false;
            return proxyA is not ColliderShape a || proxyB is not ColliderShape b || MayTouch(a, b);
        }

        // Triggers push nothing; their overlaps are found by the world's own pass, whatever the bodies' motion.
        bool MayTouch(ColliderShape a, ColliderShape b) => !a.trigger && !b.trigger && physics.LayersCollide(a.layer, b.layer);

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            // A pair filed before its layers stopped colliding stays in the tree until its boxes part.
            if (!MayTouch(a, b)) return false;
            // Only bodies with jointed neighbours have pairs to ignore (a fighter's has none).
            var ra = a.collider.body; var rb = b.collider.body;
            if (ra != null && rb != null && ra.ignoredPartners > 0 && rb.ignoredPartners > 0 && physics.PairIgnored(ra, rb)) return false;
            return true;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not ColliderShape a || shapeB is not ColliderShape b) return true;
            if (a.collider.wantsCollision || b.collider.wantsCollision) physics.Record(a, b, pointA, pointB, normal);
            return true;
        }
    }
}
