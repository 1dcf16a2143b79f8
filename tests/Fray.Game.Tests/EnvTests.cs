/*
 * Checks the static services of Env: delayed and repeated actions, the queue for the main thread,
 * the per-frame event and the rule of one root per scene. Start builds a host with one Env, and
 * the tests then log on which frame, counted from the call, each action ran. Env.ins and the event
 * are static, so each test disposes its host and a new host has to begin with clean state.
 */
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

public class EnvTests
{
    /// <summary>A scene with the root component, a couple of frames in.</summary>
    static HeadlessHost Start(out Env env)
    {
        // Set before Env is created, with a fresh folder name for each call, so runs do not share
        // a save location. The caller owns the returned host and must dispose it.
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-env-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(0.02f);
        env = new SceneObject("Env").AddComponent<Env>();
        host.Frames(2);
        return host;
    }

    // Each case: what to start, then the frames (relative to the calling frame) on which code / end ran.
    public static TheoryData<string, Action<List<string>>, string> DelayCases => new()
    {
        { "RunDelay(p,-1,0) true at once", log => Env.RunDelay(() => { log.Add("p"); return true; }, -1, 0), "p@0" },
        { "RunDelay(p,-1,0) true on 3rd", log => { int n = 0; Env.RunDelay(() => { log.Add("p"); return ++n == 3; }, -1, 0); }, "p@0 p@1 p@2" },
        { "RunDelay(p,0,1)", log => Env.RunDelay(() => { log.Add("p"); return true; }, 0, 1), "p@1" },
        { "RunDelay(p,0,3)", log => Env.RunDelay(() => { log.Add("p"); return true; }, 0, 3), "p@3" },
        { "RunDelay(p,0.1,0)", log => Env.RunDelay(() => { log.Add("p"); return true; }, 0.1f, 0), "p@5" },
        { "Run(c,0,0,e)", log => Env.Run(() => log.Add("c"), 0, 0, () => log.Add("e")), "e@0" },
        { "Run(c,2,0,e)", log => Env.Run(() => log.Add("c"), 2, 0, () => log.Add("e")), "c@0 c@1 e@2" },
        { "Run(c,0,1,e,b) b true", log => Env.Run(() => log.Add("c"), 0, 1, () => log.Add("e"), () => true), "c@0 e@0" },
        { "Run(c,1,0.05,e)", log => Env.Run(() => log.Add("c"), 1, 0.05f, () => log.Add("e")), "c@0 c@1 c@2 c@3 e@4" },
        { "Run(null,1,0,null)", log => Env.Run(null, 1, 0, null), "" },
    };

    /// <summary>
    /// RunDelay takes seconds, then frames: 0.1 s at 0.02 s a frame lands on frame 5. With -1 the
    /// action is tried at once and again each frame until it returns true. Run takes frames, then
    /// seconds: 1 frame plus 0.05 s, which needs 3 frames, gives four calls and the end on frame 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(DelayCases))]
    public void Delayed_and_repeated_actions_run_on_their_frames(string name, Action<List<string>> start, string expected)
    {
        using var host = Start(out _);
        var log = new List<string>();
        int origin = GameTime.frameCount;
        var stamped = new List<string>();
        start(log);
        void Stamp() { while (stamped.Count < log.Count) stamped.Add(log[stamped.Count] + "@" + (GameTime.frameCount - origin)); }
        Stamp();
        // Twelve frames go well past the latest expected one, 5, so an action that wrongly repeats
        // shows up as extra entries.
        for (int i = 0; i < 12; i++) { host.Frame(); Stamp(); }
        Assert.True(expected == string.Join(" ", stamped), name + ": " + string.Join(" ", stamped));
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_waits_but_not_frames_or_real_time()
    {
        using var host = Start(out _);
        GameTime.timeScale = 0;
        int delayed = 0, code = 0, end = 0;
        Env.RunDelay(() => { delayed++; return true; }, 2, 0);
        Env.Run(() => code++, 0, 1, () => end++);
        host.Frames(100);
        Assert.Equal(0, delayed);
        // One call at once and one on each of the 100 frames; the end never comes, because its one
        // second is counted in game time.
        Assert.Equal(101, code);
        Assert.Equal(0, end);
        var limiter = new Limiter(1f);
        Assert.True(limiter.CanPlay()); // 2 s of real time have passed although game time stood still
        GameTime.timeScale = 1;
        // Long enough for the 2 s delay, and so for the 1 s run as well, both of which start
        // counting only now.
        host.Seconds(2.1f);
        Assert.Equal(1, delayed);
        Assert.Equal(1, end);
    }

    [Fact]
    public void MainThread_runs_one_action_per_frame_in_posting_order()
    {
        using var host = Start(out _);
        var ran = new List<string>();
        int origin = GameTime.frameCount;
        foreach (var n in new[] { "a", "b", "c" }) Env.MainThread(() => ran.Add(n + "@" + (GameTime.frameCount - origin)));
        // Posting null must neither throw nor use up a frame: d still runs on frame 4, right after
        // c.
        Env.MainThread(null);
        var worker = new Thread(() => Env.MainThread(() => ran.Add("d@" + (GameTime.frameCount - origin))));
        // Joined before the next frame, so d is surely queued behind a, b and c.
        worker.Start(); worker.Join();
        host.Frames(6);
        Assert.Equal(new[] { "a@1", "b@2", "c@3", "d@4" }, ran);
    }

    [Fact]
    public void FrameUpdator_subscriptions_from_many_threads_all_land_and_are_called_each_frame()
    {
        using var host = Start(out _);
        int calls = 0;
        var handlers = Enumerable.Range(0, 64).Select(_ => (Action)(() => Interlocked.Increment(ref calls))).ToArray();
        // An unguarded += from several threads can lose subscriptions, which would leave fewer
        // than 64 calls after one frame. The removal below is tested the same way: a lost one
        // would push the count past 64.
        Parallel.ForEach(handlers, h => Env.frameUpdator += h);
        host.Frame();
        Assert.Equal(64, calls);
        Parallel.ForEach(handlers, h => Env.frameUpdator -= h);
        host.Frame();
        Assert.Equal(64, calls);
    }

    [Fact]
    public void A_second_root_logs_Duplicated_Environment_and_stays_inert()
    {
        using var host = Start(out var first);
        var errors = new List<string>();
        // Subscribed before the second root is added, because the error is logged during
        // AddComponent.
        EngineLog.logMessageReceivedThreaded += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        var second = new SceneObject("Env2").AddComponent<Env>();
        Assert.Contains("Duplicated Environment", errors);
        Assert.Same(first, Env.ins);
        int calls = 0;
        Env.frameUpdator += () => calls++;
        host.Frame();
        Assert.Equal(1, calls); // only the registered root ran the per-frame actions
    }

    [Fact]
    public void Start_up_switches_physics_sync_off_and_root_and_FlipActive_work()
    {
        using var host = new HeadlessHost();
        Application.persistentDataPath = Path.GetTempPath();
        // No root exists yet, so the call must drop the action; Run with a routine likewise
        // returns null.
        Env.RunDelay(() => throw new InvalidOperationException("never called without a root"));
        Assert.Null(Env.Run(Enumerable.Empty<object>().GetEnumerator()));
        var top = new SceneObject("Game");
        var mid = new SceneObject("Services", top.transform);
        var env = new SceneObject("Env", mid.transform).AddComponent<Env>();
        Assert.False(host.scene.physics.autoSyncTransforms);
        // The root is the topmost ancestor, two levels up, and not Env's direct parent.
        Assert.Same(top.transform, Env.root);
        Assert.EndsWith("/save", Env.saveLocation);
        var panel = new SceneObject("Panel");
        env.FlipActive(panel);
        Assert.False(panel.activeSelf);
        env.FlipActive(panel);
        Assert.True(panel.activeSelf);
        env.FlipActive(null);
    }

    [Fact]
    public void A_new_scene_resets_the_static_state()
    {
        // The host is disposed at the end of this statement, while the throwing handler is still
        // subscribed.
        using (Start(out _)) Env.frameUpdator += () => throw new Exception("leaked");
        using var host = new HeadlessHost();
        Assert.Null(Env.ins);
        host.Frame();
    }
}
