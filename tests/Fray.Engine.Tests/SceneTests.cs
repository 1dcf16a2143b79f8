/*
 * Exercises the engine's scene life cycle, routines, clock and transforms by stepping frames
 * through a HeadlessHost and comparing what happened with what should have. Small nested
 * behaviours act as probes: they write to a log or raise a counter from their callbacks, and the
 * tests read those after host.Frame. The host has to be created before the objects, since new
 * SceneObject names no scene yet its objects turn up in host.scene. Recorder.log, Switcher.log and
 * GameTime are static, so tests that read a log put a fresh list there before the calls they
 * check. The randomized tests use fixed seeds and compare the engine with a simple model computed
 * in the test itself.
 */
using System.Collections;
using System.Numerics;
using Fray.Engine;

namespace Fray.Engine.Tests;

public class SceneTests
{
    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Shared by the recorders and by Early, so that one list shows the order of calls across
        /// different behaviours and objects.
        /// </summary>
        public static List<string> log = new();
        /// <summary>
        /// Still empty while AddComponent runs, because callers set it on the returned behaviour.
        /// An Awake or OnEnable that happens inside AddComponent is therefore logged as ":Awake" or
        /// ":OnEnable", without a name.
        /// </summary>
        public string id = "";
        public override void Awake() => log.Add(id + ":Awake");
        public override void OnEnable() => log.Add(id + ":OnEnable");
        public override void Start() => log.Add(id + ":Start@" + GameTime.frameCount);
        public override void Update() => log.Add(id + ":Update@" + GameTime.frameCount);
        public override void OnDisable() => log.Add(id + ":OnDisable");
        public override void OnDestroy() => log.Add(id + ":OnDestroy");
    }

    /// <summary>
    /// The negative order puts it ahead of Recorder, which has no order attribute, even when it is
    /// added to the object later.
    /// </summary>
    [ExecutionOrder(-5)]
    sealed class Early : Behaviour
    {
        public override void Start() => Recorder.log.Add("early:Start");
        public override void Update() => Recorder.log.Add("early:Update");
    }

    [Fact]
    public void Start_runs_before_the_first_Update_in_execution_order()
    {
        using var host = new HeadlessHost();
        Recorder.log = new();
        var o = new SceneObject("a");
        o.AddComponent<Recorder>().id = "r";
        o.AddComponent<Early>();
        host.Frame();
        host.Frame();
        // The first frame runs both Starts before either Update, and Early leads in both passes
        // although it was added second. The second frame adds only Updates, so Start is not
        // repeated.
        Assert.Equal(new[] { ":Awake", ":OnEnable", "early:Start", "r:Start@1", "early:Update", "r:Update@1", "early:Update", "r:Update@2" }, Recorder.log);
    }

    /// <summary>Behaviours woken late (a few at a time, or many at once) and others destroyed in between: each frame's updates still go in creation order.</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(90)]
    public void Behaviours_woken_late_update_in_creation_order(int wokenAtOnce)
    {
        using var host = new HeadlessHost();
        Recorder.log = new();
        var objects = new List<SceneObject>();
        for (int i = 0; i < 240; i++)
        {
            var o = new SceneObject("o" + i);
            // Switched before the component is added, so the behaviours on odd-numbered objects
            // are not woken here and stay unwoken until the loop below activates them.
            o.SetActive(i % 2 == 0);
            o.AddComponent<Recorder>().id = i.ToString();
            objects.Add(o);
        }
        host.Frame();
        // The fixed seed makes the shuffle and the choice of destroyed objects repeat from run to
        // run.
        var rng = new Random(5);
        var waiting = objects.Where((_, i) => i % 2 == 1).OrderBy(_ => rng.Next()).ToList();
        var alive = objects.Where((_, i) => i % 2 == 0).ToList();
        while (waiting.Count > 0)
        {
            // The last batch may be smaller: 120 waiting objects taken 90 at a time give batches
            // of 90 and 30, while 3 at a time gives 40 rounds.
            int n = Math.Min(wokenAtOnce, waiting.Count);
            foreach (var o in waiting.GetRange(0, n)) o.SetActive(true);
            alive.AddRange(waiting.GetRange(0, n));
            waiting.RemoveRange(0, n);
            // Some of the others go at once, and the scene's lists drop them while the woken still wait for their place.
            for (int k = 0; k < 12 && alive.Count > 0; k++)
            {
                var gone = alive[rng.Next(alive.Count)];
                alive.Remove(gone);
                host.scene.DestroyImmediate(gone);
            }
            // The value is thrown away; the read is there to run the property's getter between the
            // destructions and the next frame.
            _ = host.scene.components;
            Recorder.log.Clear();
            host.Frame();
            // Takes the id in front of the colon, so "17:Update@3" becomes 17. The list is left in
            // the order of the calls, since that order is what the test checks.
            var updated = Recorder.log.Where(s => s.Contains(":Update@")).Select(s => int.Parse(s[..s.IndexOf(':')])).ToList();
            // Names are "o" plus the creation index, so sorting the numbers gives creation order
            // whatever order alive is in. With batches of 3 and up to 12 destroyed a round, alive
            // is empty after round 14, and later rounds expect no updates at all.
            Assert.Equal(alive.Select(o => int.Parse(o.name[1..])).Order(), updated);
        }
    }

    [Fact]
    public void Inactive_objects_wake_when_first_activated_and_sleep_when_deactivated()
    {
        using var host = new HeadlessHost();
        Recorder.log = new();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c", parent.transform);
        child.AddComponent<Recorder>().id = "r";
        host.Frame();
        // Shows that adding a behaviour under an inactive parent calls nothing, even though the
        // child itself was never switched off.
        Assert.Empty(Recorder.log.Where(s => s.StartsWith("r:")));
        parent.SetActive(true);
        host.Frame();
        parent.SetActive(false);
        host.Frame();
        // Awake carries the id here because it ran on activation, after the id was set. Start says
        // frame 2 since frame 1 passed while the parent was off, and the last frame adds nothing
        // after OnDisable.
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:Start@2", "r:Update@2", "r:OnDisable" }, Recorder.log);
    }

    /// <summary>
    /// Objects switched on and off, hung under others (or at the root), copied and destroyed at random:
    /// after each change every object is active in the hierarchy exactly when it and all above it are
    /// switched on and it is not destroyed, and its behaviour updates on the next frame exactly then.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Active_in_the_hierarchy_follows_every_switch_move_copy_and_destruction_above(int seed)
    {
        using var host = new HeadlessHost();
        var rng = new Random(seed);
        var objects = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            // The first object must be a root because there is nothing to pick from yet: indexing
            // the empty list would throw. Later ones are roots about one time in four.
            var o = new SceneObject("o" + i, i == 0 || rng.Next(4) == 0 ? null : objects[rng.Next(objects.Count)].transform);
            o.AddComponent<Counter>();
            if (rng.Next(3) == 0) o.SetActive(false);
            objects.Add(o);
        }
        // The model for activeInHierarchy: it climbs the parents anew on each call and relies on
        // nothing but destroyed, activeSelf and parent. It ends only if the parent chain has no
        // loop.
        static bool Walked(SceneObject o)
        {
            if (o.destroyed) return false;
            for (var t = o.transform; t != null; t = t.parent) if (!t.sceneObject.activeSelf) return false;
            return true;
        }
        // Needs at least one live object, as indexing an empty list throws. Destroy is called on
        // about 1 step in 32 (1 in 8, then 1 in 4), so some 9 times in 300 steps, against a copy
        // on 1 step in 8.
        SceneObject Any() { var live = objects.Where(x => !x.destroyed).ToList(); return live[rng.Next(live.Count)]; }
        for (int step = 0; step < 300; step++)
        {
            var o = Any();
            switch (rng.Next(8))
            {
                case 0: case 1: case 2: o.SetActive(!o.activeSelf); break;
                // The new parent may turn out to be o itself or something below it, so the test
                // also depends on SetParent not closing a loop, which Walked could not climb out
                // of.
                case 3: case 4: o.transform.SetParent(rng.Next(5) == 0 ? null : Any().transform, rng.Next(2) == 0); break;
                case 5:
                    var copy = host.scene.Instantiate(o, rng.Next(2) == 0 ? null : Any().transform);
                    // Each object made here carries one Counter, so collecting the counters,
                    // inactive ones included, finds the copied objects and brings them under the
                    // same checks.
                    objects.AddRange(copy.GetComponentsInChildren<Counter>(true).Select(c => c.sceneObject));
                    break;
                case 6: if (rng.Next(4) == 0) host.scene.Destroy(o); break;
                default:
                    // Counts are taken just before the frame and compared as differences, so it
                    // does not matter what count a copy starts with.
                    var before = objects.Where(x => !x.destroyed).ToDictionary(x => x, x => x.GetComponent<Counter>().updates);
                    host.Frame();
                    foreach (var (x, n) in before)
                        if (!x.destroyed) Assert.Equal(n + (Walked(x) ? 1 : 0), x.GetComponent<Counter>().updates);
                    break;
            }
            // Destroyed objects stay in the list on purpose: Walked gives false for them, so their
            // activeInHierarchy must read false as well.
            foreach (var x in objects) Assert.Equal(Walked(x), x.activeInHierarchy);
        }
    }

    sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    sealed class Counter : Behaviour
    {
        public int updates;
        public override void Update() => updates++;
    }

    /// <summary>Counts its updates and enables; switched off, it may switch its own object on again at once.</summary>
    sealed class Reviver : Behaviour
    {
        public int updates, enables;
        public bool revive;
        public override void Update() => updates++;
        public override void OnEnable() => enables++;
        public override void OnDisable()
        {
            if (!revive) return;
            // Cleared before the object is switched on again, so the revival happens once for each
            // time a test sets revive. The SetActive(true) below runs inside the SetActive(false)
            // that caused this call.
            revive = false;
            sceneObject.SetActive(true);
        }
    }

    /// <summary>
    /// A behaviour switched off (its object, the object above, itself, or its object switched off while its
    /// own switching-off switches it on again) skips the frames it is off and updates again from the frame
    /// it is back on, with one OnEnable for each time it came back.
    /// </summary>
    [Theory]
    [InlineData("object", 1, 1)]
    [InlineData("parent", 1, 1)]
    [InlineData("enabled", 1, 1)]
    [InlineData("revived", 0, 1)]
    public void A_behaviour_switched_off_skips_its_updates_and_runs_again_once_back_on(string how, int framesSkipped, int enablesAgain)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        var o = new SceneObject("o", parent.transform);
        var r = o.AddComponent<Reviver>();
        // Sits after the Reviver on the same object, so the "revived" case also checks a neighbour
        // that takes no part in the revival.
        var later = o.AddComponent<Counter>();
        host.Frame();
        Assert.Equal((1, 1, 1), (r.updates, r.enables, later.updates));
        void Switch(bool on)
        {
            switch (how)
            {
                case "object": o.SetActive(on); break;
                case "parent": parent.SetActive(on); break;
                case "enabled": r.enabled = on; later.enabled = on; break;
                // Switching on does nothing in this case, because the object is already back on
                // when SetActive(false) returns.
                case "revived": if (!on) { r.revive = true; o.SetActive(false); } break;
            }
        }
        Switch(false);
        host.Frame();
        Switch(true);
        host.Frame();
        host.Frame();
        // Four frames run in all: one before, one while off and two after. For "object" that gives
        // 4 - 1 = 3 updates and 1 + 1 = 2 enables; for "revived" no frame is missed, so 4 updates,
        // but still 2 enables.
        Assert.Equal((4 - framesSkipped, 1 + enablesAgain, 4 - framesSkipped), (r.updates, r.enables, later.updates));
        Assert.True(r.isActiveAndEnabled && later.isActiveAndEnabled);
    }

    [Fact]
    public void An_exception_in_one_Update_is_logged_and_the_others_still_update()
    {
        using var host = new HeadlessHost();
        var logged = new List<(string msg, string stack, LogType type)>();
        EngineLog.logMessageReceivedThreaded += (m, s, t) => logged.Add((m, s, t));
        var o = new SceneObject("x");
        // Added before the Counter, so its exception comes up ahead of the Counter's turn in the
        // same pass.
        o.AddComponent<Thrower>();
        var c = o.AddComponent<Counter>();
        host.Frames(3);
        Assert.Equal(3, c.updates);
        // Three exceptions in three frames also show that a behaviour that throws is not switched
        // off but called again next frame.
        Assert.Equal(3, logged.Count(l => l.type == LogType.Exception && l.msg.Contains("boom")));
        Assert.Contains(logged, l => l.stack.Contains(nameof(Thrower)));
    }

    [Fact]
    public void Destroyed_objects_stop_existing_at_once_and_leave_FindAll_after_the_frame()
    {
        using var host = new HeadlessHost();
        Recorder.log = new();
        var o = new SceneObject("doomed");
        var r = o.AddComponent<Recorder>();
        var inactive = new SceneObject("sleeping");
        inactive.AddComponent<Counter>();
        inactive.SetActive(false);
        host.Frame();
        Assert.Single(host.scene.FindAll<Recorder>());
        Assert.Single(host.scene.FindAll<Counter>(includeInactive: true));
        Assert.Empty(host.scene.FindAll<Counter>());
        // Only marks the end at first: Exists turns false straight away, while the checks on
        // FindAll, OnDestroy and the root list come after the next frame.
        host.scene.Destroy(o);
        Assert.False(o.Exists());
        Assert.False(r.Exists());
        // Works on null only because Exists is an extension method; an instance method would throw
        // here.
        Assert.False(((SceneObject)null).Exists());
        host.Frame();
        Assert.Empty(host.scene.FindAll<Recorder>(true));
        Assert.Contains(":OnDestroy", Recorder.log);
        Assert.DoesNotContain(host.scene.rootTransforms, t => t.name == "doomed");
    }

    [Fact]
    public void DestroyImmediate_tears_down_at_once()
    {
        using var host = new HeadlessHost();
        Recorder.log = new();
        var o = new SceneObject("gone");
        o.AddComponent<Recorder>();
        host.scene.DestroyImmediate(o);
        // No frame has run, so there is no Start between the enable and the teardown, and the
        // object count is already zero.
        Assert.Equal(new[] { ":Awake", ":OnEnable", ":OnDisable", ":OnDestroy" }, Recorder.log);
        Assert.Equal(0, host.scene.CountObjects());
    }

    sealed class Stepper : Behaviour
    {
        public List<string> steps = new();
        /// <summary>
        /// Passes through a one-frame wait, a game-time wait and a nested routine in turn, noting
        /// the frame at which it resumes. Inner has to finish before "done" is added.
        /// </summary>
        public IEnumerator Body()
        {
            steps.Add("first@" + GameTime.frameCount);
            yield return null;
            steps.Add("second@" + GameTime.frameCount);
            yield return Wait.Seconds(0.1f);
            steps.Add("third@" + GameTime.frameCount);
            yield return Inner();
            steps.Add("done@" + GameTime.frameCount);
        }
        IEnumerator Inner()
        {
            steps.Add("inner@" + GameTime.frameCount);
            yield return Wait.RealSeconds(0.04f);
        }
    }

    [Fact]
    public void A_routine_runs_its_first_step_inside_the_start_call_and_each_wait_kind_holds()
    {
        using var host = new HeadlessHost(0.02f);
        var s = new SceneObject("s").AddComponent<Stepper>();
        var r = s.StartRoutine(s.Body());
        Assert.Equal(new[] { "first@0" }, s.steps);
        host.Frames(12);
        Assert.False(r.running);
        // With steps of 0.02 s, the null wait ends on frame 1, 0.1 s takes five more frames (6),
        // and the nested 0.04 s takes two (8). Inner begins in the same frame as "third", with no
        // frame lost on entering it.
        Assert.Equal(new[] { "first@0", "second@1", "third@6", "inner@6", "done@8" }, s.steps);
    }

    [Fact]
    public void A_routine_stops_with_its_owner_and_scaled_waits_stand_still_at_time_scale_zero()
    {
        using var host = new HeadlessHost();
        var s = new SceneObject("s").AddComponent<Stepper>();
        var r = s.StartRoutine(s.Body());
        host.Frame(); // second step ran, now waiting 0.1 s of game time
        // Frames go on counting but game time no longer moves, so the 0.1 s wait cannot run out
        // however many frames follow.
        GameTime.timeScale = 0;
        host.Frames(50);
        Assert.Equal(2, s.steps.Count);
        Assert.True(r.running);
        s.sceneObject.SetActive(false);
        // Read with no frame in between: switching the owner off ends the routine within the
        // SetActive call.
        Assert.False(r.running);

        var t = new SceneObject("t").AddComponent<Stepper>();
        var r2 = t.StartRoutine(t.Body());
        host.scene.Destroy(t.sceneObject);
        // Gives a routine that outlived its owner the chance to take its second step; the single
        // entry in t.steps shows that it did not.
        host.Frame();
        Assert.False(r2.running);
        Assert.Single(t.steps);
    }

    [Fact]
    public void Wait_Until_resumes_on_the_first_frame_the_predicate_holds()
    {
        using var host = new HeadlessHost();
        var s = new SceneObject("s").AddComponent<Counter>();
        // Stays at -1 if the routine never resumes, which no real frame count could be mistaken
        // for.
        int frame = -1;
        IEnumerator Body() { yield return Wait.Until(() => GameTime.frameCount >= 4); frame = GameTime.frameCount; }
        s.StartRoutine(Body());
        // Runs past frame 4, so that a late resume would show up as 5 or 6 instead of passing
        // unnoticed.
        host.Frames(6);
        Assert.Equal(4, frame);
    }

    [Fact]
    public void A_routine_handle_run_again_takes_its_new_body_whether_the_old_one_ended_or_not()
    {
        using var host = new HeadlessHost();
        var s = new SceneObject("s").AddComponent<Counter>();
        var log = new List<string>();
        IEnumerator Body(string tag, int steps)
        {
            for (int i = 0; i < steps; i++) { log.Add(tag + i); yield return null; }
        }
        var r = s.StartRoutine(Body("a", 2));
        // a0 ran inside the start call, a1 runs on the first frame and the body ends on the
        // second; the third is spare.
        host.Frames(3);
        Assert.False(r.running);
        // Ended: the same handle runs the next body, its first step inside the call.
        Assert.Same(r, s.StartRoutine(Body("b", 3), r));
        Assert.Equal(new[] { "a0", "a1", "b0" }, log);
        // Runs b1 and leaves b2 pending, so its absence from the log below proves that the old
        // body was dropped.
        host.Frame();
        // Still running: the old body is dropped where it is.
        Assert.Same(r, s.StartRoutine(Body("c", 2), r));
        host.Frames(3);
        Assert.Equal(new[] { "a0", "a1", "b0", "b1", "c0", "c1" }, log);
        Assert.False(r.running);
        // Reusing one handle for three bodies must leave no entry behind in the scene's count.
        Assert.Equal(0, host.scene.routineCount);
        // Another behaviour's handle is never taken over, and a stop still stops the reused handle.
        var t = new SceneObject("t").AddComponent<Counter>();
        Assert.NotSame(r, t.StartRoutine(Body("d", 1), r));
        // e0 is logged inside this call, so the missing e1 is what shows that StopAllRoutines
        // reached the reused handle.
        var again = s.StartRoutine(Body("e", 5), r);
        s.StopAllRoutines();
        host.Frames(2);
        Assert.False(again.running);
        Assert.DoesNotContain("e1", log);
    }

    [Fact]
    public void Deltatime_is_clamped_and_scaled()
    {
        using var host = new HeadlessHost();
        GameTime.timeScale = 0.5f;
        // Steps the scene directly in order to pass a long frame of its own. Game time is cut to
        // 1/3 s and then halved by the scale, about 0.167, while real time advances by the full
        // second.
        host.scene.Step(1f);
        Assert.Equal(1f / 3f * 0.5f, GameTime.deltaTime, 5);
        Assert.Equal(1f, GameTime.realtimeSinceStartup, 5);
        Assert.Equal(1, GameTime.frameCount);
    }

    [Fact]
    public void Transforms_compose_and_world_matrices_follow_parent_moves()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("p");
        var c = new SceneObject("c", p.transform);
        c.transform.localPosition = new Vector3(0, 0, 2);
        p.transform.rotation = MathX.Euler(0, 90, 0);
        // a positive turn about up turns +z toward +x
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), c.transform.position) < 1e-4f);
        // The child's position was read just above, so a world matrix kept from that read has to
        // be renewed when the parent moves.
        p.transform.position = new Vector3(1, 0, 0);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), c.transform.position) < 1e-4f);
        // Passing true keeps the place in the world: the child stays at (3, 0, 0) although its
        // local position was (0, 0, 2).
        c.transform.SetParent(null, true);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), c.transform.position) < 1e-4f);
        Assert.Equal(0, p.transform.childCount);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 200, 90)]
    [InlineData(10, 270, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        // Compares rotations and not angles, since different triples can describe the same turn,
        // such as 350 and -10 degrees about one axis.
        var back = MathX.Euler(MathX.ToEuler(q));
        Assert.True(MathX.Angle(q, back) < 0.05f, $"{MathX.ToEuler(q)}");
    }
    /// <summary>One of a row of behaviours that, in its Update, switches others on or off, wakes them or rests itself as told.</summary>
    class Switcher : Behaviour
    {
        public static List<int> log;
        public int id;
        /// <summary>
        /// Chooses which flag Switch flips and on reads: the object's activeSelf or the behaviour's
        /// own enabled. The other one is left alone, and the test's objects are roots, so that
        /// single flag decides whether the behaviour is on.
        /// </summary>
        public bool byObject;
        /// <summary>What to do in this frame's Update: (target, what) with what 0 switch, 1 wake, 2 rest oneself.</summary>
        public List<(Switcher target, int what)> plan = new();
        public override void Update()
        {
            // Logged before the plan is carried out, so a behaviour that switches itself off or
            // rests in this Update still counts as called in this frame.
            log.Add(id);
            foreach (var (target, what) in plan)
            {
                if (what == 0) target.Switch();
                else if (what == 1) target.Wake();
                else Rest();
            }
        }
        public bool on => byObject ? sceneObject.activeSelf : enabled;
        public void Switch() { if (byObject) sceneObject.SetActive(!sceneObject.activeSelf); else enabled = !enabled; }
    }

    [ExecutionOrder(-3)]
    sealed class EarlySwitcher : Switcher { }

    /// <summary>
    /// Behaviours switched off, resting, switched on again and woken, between frames and by each other during the
    /// Update pass, are called exactly as a walk of all of them in execution order would call them: each that is
    /// on and awake when the walk reaches it, in that order.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Behaviours_off_or_resting_are_called_again_in_their_place_once_back(int seed)
    {
        using var host = new HeadlessHost();
        var rng = new Random(seed);
        var all = new List<Switcher>();
        for (int i = 0; i < 30; i++)
        {
            var o = new SceneObject("s" + i);
            Switcher s = rng.Next(3) == 0 ? o.AddComponent<EarlySwitcher>() : o.AddComponent<Switcher>();
            s.id = i;
            s.byObject = rng.Next(2) == 0;
            all.Add(s);
        }
        host.Frame(); // every one started
        // The reference order: the early ones first, then by id, which is also the order of
        // creation.
        var walk = all.OrderBy(s => s is EarlySwitcher ? 0 : 1).ThenBy(s => s.id).ToList();
        // The model's own record of who rests. It carries over from frame to frame, and only a
        // wake clears it; switching a resting behaviour off and on does not.
        var idle = new bool[all.Count];
        for (int frame = 0; frame < 200; frame++)
        {
            foreach (var s in all)
            {
                s.plan.Clear();
                if (rng.Next(4) == 0) s.Switch();
                int n = rng.Next(4);
                // Out of ten draws, 0 to 5 switch, 6 and 7 wake, 8 and 9 rest. For a rest the
                // target is drawn but ignored, as Update rests the behaviour that holds the plan.
                for (int k = 0; k < n; k++) s.plan.Add((all[rng.Next(all.Count)], rng.Next(10) switch { < 6 => 0, < 8 => 1, _ => 2 }));
            }
            var expected = new List<int>();
            // Copied after the switches made between frames and before the real frame, because the
            // frame itself changes these flags. Ids equal positions in all, so the array can be
            // indexed by id.
            var on = all.Select(s => s.on).ToArray();
            foreach (var s in walk)
            {
                // Decided when the walk arrives, not at the start of the frame. If 4 switches 7
                // on, 7 is still called this frame; if 7 switches 4 on, the walk has passed 4,
                // which waits for the next one (both of the same order).
                if (!on[s.id] || idle[s.id]) continue;
                expected.Add(s.id);
                foreach (var (target, what) in s.plan)
                {
                    if (what == 0) on[target.id] = !on[target.id];
                    else if (what == 1) idle[target.id] = false;
                    else idle[s.id] = true;
                }
            }
            Switcher.log = new();
            host.Frame();
            Assert.Equal(expected, Switcher.log);
        }
    }
}
