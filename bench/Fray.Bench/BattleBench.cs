/*
 * Plays whole battles in a headless host and reports their cost by phase. Run goes through the
 * sizes and runs; RunOnce gets a battle from Setup, advances it frame by frame and files each
 * frame's figures in the Sample of the phase it began in. Most figures are differences between
 * running counters read before and after the frame, so extra measuring work must stay outside
 * those two readings. The static threadProbe is created by Run, filled by ProbeThreads during the
 * melee, then printed and cleared after each size.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Fray.Engine;
using Fray.Game;

namespace Fray.Bench;

/// <summary>
/// Whole headless battles of 100 to 2,000 fighters on a large field: half friendly, half enemy, mixed
/// melee kinds with a few bowmen, deployed far apart so that both armies walk before they meet. Each
/// size runs several battles from the start and reports the approach, the first contact and the full
/// melee apart: frame time (mean and 99th percentile as min / median / max over the runs), its split into
/// physics, navigation and the game's own logic, the bytes allocated per frame, and the step of a bare
/// Jitter2 world holding a copy of the same bodies taken in the same run.
/// </summary>
public static class BattleBench
{
    const float FrameSeconds = 1f / 60f;
    const int Frames = 600;

    /// <summary>
    /// Builds a fielded and started battle. The order matters: the random seed is set before the
    /// content is built, and one frame runs between fielding the units and starting the fight. The
    /// caller owns the host and must dispose it.
    /// </summary>
    internal static (HeadlessHost host, Skirmish skirmish) Setup(int fighters)
    {
        // The fresh GUID gives each battle its own data path, so nothing saved by one run is found
        // by the next.
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-bench-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(FrameSeconds);
        GameRandom.Seed(7);
        var root = new SceneObject("Game");
        var env = root.AddComponent<Env>();
        var control = new SceneObject("LevelControl", root.transform).AddComponent<LevelControl>();
        env._LevelControl = control;
        // The campaign side gets the rounded-down half and the fielded units the rest, so an odd
        // total is kept: 101 fighters become 50 and 51.
        var content = GameContent.Build(host.scene, root.transform, CrowdBattle.Campaign(fighters / 2));
        var level = content[CrowdBattle.Level] ?? throw new InvalidOperationException("the bench level was not built");
        var skirmish = new Skirmish(level);
        skirmish.Field(content, CrowdBattle.Units(fighters - fighters / 2), content.campaign.pages[0].levels[0]);
        host.Frame();
        skirmish.Start();
        return (host, skirmish);
    }

    /// <summary>
    /// The values index both phaseNames and the array of Samples in RunOnce, so all three must keep
    /// the same order.
    /// </summary>
    enum Phase { Approach, Contact, Melee }
    static readonly string[] phaseNames = { "approach", "first contact", "full melee" };

    /// <summary>Living fighters within striking distance of their target: the share tells the phases apart.</summary>
    static float Engaged(List<HumanBase> humans, out int alive)
    {
        int engaged = 0; alive = 0;
        foreach (var h in humans)
        {
            if (!h.Exists() || h.dead) continue;
            alive++;
            var t = h.target;
            // Compares squared distances to spare the root: with a limit of 2.5 the squared
            // distance must be below 6.25. A dead or vanished target does not count as engaged.
            if (t.Exists() && !t.dead && Vector3.DistanceSquared(h.transform.position, t.transform.position) < EngagedDistance * EngagedDistance) engaged++;
        }
        // With nobody left alive the share is 0, which avoids dividing zero by zero.
        return alive == 0 ? 0 : engaged / (float)alive;
    }

    const float EngagedDistance = 2.5f;
    /// <summary>Contact begins when this share of the living is engaged, the melee when this one is.</summary>
    const float ContactShare = 0.02f, MeleeShare = 0.4f;
    /// <summary>
    /// The first two are caps in frames, which move the battle on even if the armies hardly meet:
    /// at 60 frames a second, 1800 is 30 s and 600 is 10 s. The others set how many bare steps are
    /// timed and how many frames lie between two such measurements.
    /// </summary>
    const int MaxApproach = 1800, MaxContact = 600, BareSteps = 12, BareEvery = 150;

    /// <summary>One phase of one run.</summary>
    sealed class Sample
    {
        /// <summary>
        /// These lists hold milliseconds with one entry per frame, except bare, which gets one mean
        /// per bare copy taken.
        /// </summary>
        public readonly List<double> frame = new(), physics = new(), nav = new(), step = new(), before = new(), after = new(), bare = new(), writeBack = new();
        public long allocatedHere, allocatedInJitter, steps;
        public double gcPauseMs;
        /// <summary>Jitter's own timings of its step's phases (ms, summed over the steps), the game's world and the bare copy's.</summary>
        public readonly double[] jitterPhases = new double[16], barePhases = new double[16], treePhases = new double[8], bareTreePhases = new double[8];
        public long moved, bareMoved;
        public int bareSteps;
        public int gen0, gen1, gen2;
        public int deaths, bodies, awake;
        /// <summary>
        /// A phase without data yields NaN rather than an exception or a zero; Spread leaves such
        /// values out.
        /// </summary>
        public double Mean => frame.Count > 0 ? frame.Average() : double.NaN;
        public double P99 => frame.Count > 0 ? Percentile(frame, 0.99) : double.NaN;
        public double BareMean => bare.Count > 0 ? bare.Average() : double.NaN;
        /// <summary>
        /// Divides by fixed steps, not frames, because a frame may run no step or several; this
        /// makes it comparable with the bare copy's step.
        /// </summary>
        public double StepPhysics => steps > 0 ? physics.Sum() / steps : double.NaN;
    }

    /// <summary>One battle from its start: the approach, the first contact and <paramref name="meleeFrames"/> frames of full melee, each frame put in the phase it began in.</summary>
    static (Sample[] phases, double setupSeconds, string outcome, double toRest) RunOnce(int n, int meleeFrames)
    {
        long s0 = Stopwatch.GetTimestamp();
        var (host, skirmish) = Setup(n);
        double setupSeconds = Stopwatch.GetElapsedTime(s0).TotalSeconds;
        // Ties the host's disposal to the end of this method. The returned tuple, including
        // skirmish.Outcome(), is evaluated before that happens.
        using var _ = host;
        var scene = host.scene;
        var humans = scene.FindAll<HumanBase>();
        var t = scene.timings;
        t.Reset();
        t.enabled = true;
        var phases = new[] { new Sample(), new Sample(), new Sample() };
        var phase = Phase.Approach;
        int inPhase = 0, melee = 0;
        // FRAY_BATTLE_FRAME_LOG names a file that takes every frame's split, one line a frame, to find what the slow ones spent.
        using var frameLog = Environment.GetEnvironmentVariable("FRAY_BATTLE_FRAME_LOG") is { Length: > 0 } logPath ? new StreamWriter(logPath) : null;
        // The column order must match the row written at the end of the loop. Here pushes is the
        // time before the steps in milliseconds, while pushed is a count.
        frameLog?.WriteLine("phase,frame,ms,physics,step,pushes,after,writeBack,navigation,steps,deaths,gen0,pushed,walked,bodies,awake,groupBuilds");
        // Clears the garbage left by set-up, so that its collection is not charged to the first
        // measured frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The battle may end before the melee has its frames, or before it begins, so later phases
        // can be short or empty.
        while (melee < meleeFrames && !skirmish.ended)
        {
            float engaged = Engaged(humans, out int aliveBefore);
            // The two checks run in sequence without an else, so one frame can pass through both.
            // If the engaged share jumps from 0.01 to 0.45, the phase goes straight to the melee
            // and first contact gets no frame.
            if (phase == Phase.Approach && (engaged >= ContactShare || inPhase >= MaxApproach)) { phase = Phase.Contact; inPhase = 0; }
            if (phase == Phase.Contact && (engaged >= MeleeShare || inPhase >= MaxContact)) { phase = Phase.Melee; inPhase = 0; }
            var sample = phases[(int)phase];
            // Runs once per battle, on the eleventh melee frame, and ahead of the counter readings
            // below, so the probe's time is not part of the frame's figures.
            if (phase == Phase.Melee && inPhase == 10 && threadProbe != null) ProbeThreads(scene.physics, threadProbe);
            // True at frames 10, 160, 310 and so on of a phase. A phase of ten frames or fewer
            // gets no bare measurement, and its ratios to the bare step are then missing.
            if (inPhase % BareEvery == 10)
            {
                using var copy = new BareCopy(scene.physics);
                sample.bare.Add(copy.MeanStep(BareSteps, GameTime.fixedDeltaTime, scene.physics.threadedFromAwakeBodies, phases: sample.barePhases, treePhases: sample.bareTreePhases));
                sample.bareMoved += copy.moved;
                // MeanStep adds up phase timings and moved proxies for its timed steps only, so
                // its warm-up steps are left out of this divisor too.
                sample.bareSteps += BareSteps;
            }
            // The counters keep growing through the battle. Their values are kept here and
            // subtracted after host.Frame(), which gives the share of this one frame.
            long f0 = t.frameTicks, p0 = t.physicsTicks, n0 = t.navigationTicks, st0 = t.stepTicks, b0 = t.beforeStepTicks, af0 = t.afterStepTicks, w0 = t.writeBackTicks;
            int steps0 = t.stepCount, pushes0 = scene.physics.pushes, builds0 = scene.physics.groupBuilds, walked0 = scene.physics.transformsWalked;
            // Counts allocations on this thread only; what worker threads allocate is not in the
            // figure.
            long a0 = GC.GetAllocatedBytesForCurrentThread(), j0 = scene.physics.stepAllocatedBytes;
            var pause0 = GC.GetTotalPauseDuration();
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            host.Frame();
            // Jitter's timings describe its latest step, so they are scaled by the steps this
            // frame ran: 1.5 ms with two steps adds 3 ms, an estimate. Without a step they would
            // be stale from an earlier frame and are skipped.
            if (t.stepCount > steps0)
            {
                var dt = scene.physics.world.DebugTimings;
                for (int k = 0; k < dt.Length && k < sample.jitterPhases.Length; k++) sample.jitterPhases[k] += dt[k] * (t.stepCount - steps0);
                var tt = scene.physics.world.DynamicTree.DebugTimings;
                for (int k = 0; k < tt.Length && k < sample.treePhases.Length; k++) sample.treePhases[k] += tt[k] * (t.stepCount - steps0);
                sample.moved += scene.physics.world.DynamicTree.UpdatedProxyCount * (t.stepCount - steps0);
            }
            sample.gcPauseMs += (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds;
            sample.gen0 += GC.CollectionCount(0) - g0; sample.gen1 += GC.CollectionCount(1) - g1; sample.gen2 += GC.CollectionCount(2) - g2;
            // Read before the lists below grow, so their own allocations are not charged to the
            // game.
            sample.allocatedHere += GC.GetAllocatedBytesForCurrentThread() - a0;
            sample.allocatedInJitter += scene.physics.stepAllocatedBytes - j0;
            sample.frame.Add(FrameTimings.Milliseconds(t.frameTicks - f0));
            sample.physics.Add(FrameTimings.Milliseconds(t.physicsTicks - p0));
            sample.nav.Add(FrameTimings.Milliseconds(t.navigationTicks - n0));
            sample.step.Add(FrameTimings.Milliseconds(t.stepTicks - st0));
            sample.before.Add(FrameTimings.Milliseconds(t.beforeStepTicks - b0));
            sample.after.Add(FrameTimings.Milliseconds(t.afterStepTicks - af0));
            sample.writeBack.Add(FrameTimings.Milliseconds(t.writeBackTicks - w0));
            sample.steps += t.stepCount - steps0;
            // Called just for the count of the living: 97 before the frame and 95 after it make
            // two deaths.
            Engaged(humans, out int aliveAfter);
            sample.deaths += aliveBefore - aliveAfter;
            frameLog?.WriteLine($"{phaseNames[(int)phase]},{inPhase},{sample.frame[^1]:F3},{sample.physics[^1]:F3},{sample.step[^1]:F3},{sample.before[^1]:F3},{sample.after[^1]:F3},"
                                + $"{sample.writeBack[^1]:F3},{sample.nav[^1]:F3},{t.stepCount - steps0},{aliveBefore - aliveAfter},{GC.CollectionCount(0) - g0},"
                                + $"{scene.physics.pushes - pushes0},{scene.physics.transformsWalked - walked0},{scene.physics.bodyCount},{scene.physics.world.RigidBodies.ActiveCount},{scene.physics.groupBuilds - builds0}");
            // Overwritten each frame, so the Sample ends up with the counts from the last frame of
            // its phase.
            sample.bodies = scene.physics.bodyCount;
            sample.awake = scene.physics.world.RigidBodies.ActiveCount;
            inPhase++;
            if (phase == Phase.Melee) melee++;
        }
        t.enabled = false;
        var remains = scene.FindFirst<Remains>();
        // Average seconds per body laid to rest. NaN stands for none, and Spread then leaves the
        // run out.
        double toRest = remains != null && remains.laidToRest > 0 ? remains.secondsToRest / remains.laidToRest : double.NaN;
        return (phases, setupSeconds, skirmish.Outcome(), toRest);
    }

    /// <summary>The bare copy's step at each count of worker threads, taken once a run at the start of the melee.</summary>
    static readonly int[] threadCounts = { 1, 2, 3, 4, 6, 8, 11, 13 };
    /// <summary>
    /// Bare step times keyed by thread count. It stays null unless FRAY_THREAD_PROBE is 1, and null
    /// turns the probe off.
    /// </summary>
    static Dictionary<int, List<double>> threadProbe;
    const int ProbeSteps = 20;

    /// <summary>
    /// Times the same bare copy under different worker counts. The count is a static setting that
    /// the game's own world shares, so the old value is put back at the end. The copy is not
    /// rebuilt between counts: each one advances it by 23 steps, so later counts start from a later
    /// state.
    /// </summary>
    static void ProbeThreads(PhysicsWorld physics, Dictionary<int, List<double>> into)
    {
        int kept = PhysicsWorld.workerThreads;
        using var copy = new BareCopy(physics);
        foreach (int n in threadCounts)
        {
            if (n > Environment.ProcessorCount) continue;
            PhysicsWorld.workerThreads = n;
            // Three discarded steps let the new thread count settle. The threshold of 0 awake
            // bodies makes the step threaded whatever the number awake.
            copy.MeanStep(3, GameTime.fixedDeltaTime, 0, 0);
            var list = into.TryGetValue(n, out var l) ? l : into[n] = new List<double>();
            // Asks for one step at a time, because a percentile needs the single times and not a
            // mean over 20.
            for (int i = 0; i < ProbeSteps; i++) list.Add(copy.MeanStep(1, GameTime.fixedDeltaTime, 0, 0));
        }
        PhysicsWorld.workerThreads = kept;
    }

    /// <summary>
    /// Picks an existing value without interpolating: of 600 sorted values, 0.99 takes index 594,
    /// with five above it. The cap keeps q = 1 inside the list. The list must not be empty.
    /// </summary>
    static double Percentile(List<double> values, double q)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];
    }

    /// <summary>"min / median / max" of one figure over the runs that have it.</summary>
    static string Spread(IEnumerable<double> values, string format = "F2")
    {
        // Drops NaN and infinity, so a run lacking the figure does not spoil the others. For an
        // even number of values the median is the upper of the middle two: of four, the third.
        var v = values.Where(double.IsFinite).OrderBy(x => x).ToList();
        if (v.Count == 0) return "-";
        return $"{v[0].ToString(format)} / {v[v.Count / 2].ToString(format)} / {v[^1].ToString(format)}";
    }

    /// <summary>
    /// Reads a positive whole number from the environment. Unset, empty, unreadable, zero and
    /// negative values all give the fallback.
    /// </summary>
    static int Setting(string name, int fallback) =>
        Environment.GetEnvironmentVariable(name) is { Length: > 0 } s && int.TryParse(s, out int v) && v > 0 ? v : fallback;

    public static void Run()
    {
        // A comma-separated list such as 100,500 replaces the default sizes. Unlike Setting, an
        // entry that is not a number throws.
        var sizes = Environment.GetEnvironmentVariable("FRAY_BATTLE_SIZES") is { Length: > 0 } s
            ? s.Split(',').Select(int.Parse).ToArray() : new[] { 100, 500, 1000, 2000 };
        int runs = Setting("FRAY_BATTLE_RUNS", 3), meleeFrames = Setting("FRAY_BATTLE_MELEE_FRAMES", Frames);
        Console.WriteLine($"battle: {runs} runs per size, frames of {FrameSeconds * 1000:F2} ms from the start to {meleeFrames} frames of full melee; "
                          + $"{Environment.ProcessorCount} cores, load {Load()}");
        Console.WriteLine($"  phases: approach until {ContactShare:P0} of the living are within {EngagedDistance} of their target, first contact until {MeleeShare:P0} are; "
                          + "times in ms as min / median / max over the runs");
        Console.WriteLine($"  worker threads {PhysicsWorld.workerThreads}");
        if (Environment.GetEnvironmentVariable("FRAY_THREAD_PROBE") == "1") threadProbe = new();
        foreach (int n in sizes)
        {
            var results = new List<(Sample[] phases, double setup, string outcome, double toRest)>();
            for (int r = 0; r < runs; r++) results.Add(RunOnce(n, meleeFrames));
            Console.WriteLine($"{n,5} fighters: set-up {Spread(results.Select(x => x.setup))} s; death to corpse {Spread(results.Select(x => x.toRest))} s on average; {results[^1].outcome}");
            for (int p = 0; p < phaseNames.Length; p++)
            {
                // Runs that never reached this phase are left out, so a spread may cover fewer
                // runs than were made.
                var these = results.Select(x => x.phases[p]).Where(x => x.frame.Count > 0).ToList();
                if (these.Count == 0) { Console.WriteLine($"      {phaseNames[p],-13} (not reached)"); continue; }
                // The detail lines describe this one run, so their parts belong together. It is
                // picked by the same middle index as in Spread, so its mean is the median printed
                // above.
                var median = these.OrderBy(x => x.Mean).ElementAt(these.Count / 2);
                Console.WriteLine($"      {phaseNames[p],-13} {median.frame.Count,4} frames   mean {Spread(these.Select(x => x.Mean))}   p99 {Spread(these.Select(x => x.P99))}");
                // Fixed updates are what remains of physics after the three timed parts: 6.0 less
                // 4.0, 0.5 and 0.8 leaves 0.7. The write-back is already inside the after-step
                // time and is not subtracted again.
                Console.WriteLine($"      {"",-13} median run's physics a frame: Jitter's steps {median.step.Average():F2}, pushes {median.before.Average():F2} (transforms, moves), "
                                  + $"after the steps {median.after.Average():F2} (of it the pose write-back {median.writeBack.Average():F2}, the rest contacts), fixed updates {median.physics.Average() - median.step.Average() - median.before.Average() - median.after.Average():F2}");
                Console.WriteLine($"      {"",-13} median run: physics {median.physics.Average():F2}, navigation {median.nav.Average():F2}, game {median.frame.Average() - median.physics.Average() - median.nav.Average():F2}; "
                                  + $"{median.bodies} bodies ({median.awake} awake) at the end, {median.deaths} deaths, {median.allocatedHere / median.frame.Count} B/frame on the frame's thread "
                                  + $"({median.allocatedInJitter / median.frame.Count} B of it in Jitter's step); garbage collections {median.gen0} (gen 1: {median.gen1}, gen 2: {median.gen2}), "
                                  + $"their pauses {median.gcPauseMs / median.frame.Count:F2} ms a frame");
                // The enum's names are matched to the timing slots by position. A phase is printed
                // if it takes at least 0.05 ms a step in either world, and the floor of 1 on the
                // divisors covers a phase without steps.
                var stepPhases = Enum.GetNames<Jitter2.World.Timings>();
                Console.WriteLine($"      {"",-13} median run's Jitter step by its own phases, game / bare copy, ms a step: "
                                  + string.Join(", ", Enumerable.Range(0, Math.Min(stepPhases.Length, median.jitterPhases.Length))
                                      .Where(k => median.jitterPhases[k] / Math.Max(1, median.steps) >= 0.05 || median.barePhases[k] / Math.Max(1, median.bareSteps) >= 0.05)
                                      .Select(k => $"{stepPhases[k]} {median.jitterPhases[k] / Math.Max(1, median.steps):F2} / {median.barePhases[k] / Math.Max(1, median.bareSteps):F2}")));
                var treeNames = Enum.GetNames<Jitter2.Collision.DynamicTree.Timings>();
                Console.WriteLine($"      {"",-13} of its broad phase, game / bare copy, ms a step: "
                                  + string.Join(", ", Enumerable.Range(0, Math.Min(treeNames.Length, median.treePhases.Length))
                                      .Select(k => $"{treeNames[k]} {median.treePhases[k] / Math.Max(1, median.steps):F2} / {median.bareTreePhases[k] / Math.Max(1, median.bareSteps):F2}"))
                                  + $"; proxies re-filed {median.moved / Math.Max(1, median.steps)} / {median.bareMoved / Math.Max(1, median.bareSteps)} a step");
                // Ratios are formed within each run before the spread is taken, so a run is
                // compared with its own bare copy: a 3 ms frame over a 1.5 ms bare step gives 2.
                Console.WriteLine($"      {"",-13} bare Jitter2 copy: step {Spread(these.Select(x => x.BareMean))}   frame / bare step {Spread(these.Select(x => x.Mean / x.BareMean))}   "
                                  + $"physics per step / bare step {Spread(these.Select(x => x.StepPhysics / x.BareMean))}   "
                                  + $"physics per step / Jitter's own step {Spread(these.Select(x => x.StepPhysics / (x.step.Sum() / Math.Max(1, x.steps))))}");
            }
            if (threadProbe is { Count: > 0 })
            {
                Console.WriteLine("      threads       bare copy's step at the start of the melee, ms: mean / p99 over " + ProbeSteps + " steps a run, all runs");
                foreach (var (count, steps) in threadProbe.OrderBy(kv => kv.Key))
                    Console.WriteLine($"      {count,13} {steps.Average():F2} / {Percentile(steps, 0.99):F2}");
                // Empties the dictionary but keeps it, so the probe stays on for the next size
                // without mixing in these times.
                threadProbe.Clear();
            }
        }
    }

    /// <summary>The machine's load average over the last minute, where the system tells it.</summary>
    static string Load()
    {
        // Takes the first field of the file. Where the file does not exist, as on systems without
        // /proc, the resulting IOException gives "unknown" and the benchmark goes on.
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }
}
