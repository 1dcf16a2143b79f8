using Fray.App.Rendering;
using Fray.Engine;
using Fray.Game;

namespace Fray.App;

/// <summary>
/// The drawing benches, drawn as fast as the driver lets it at a fixed step; after a warm-up each times
/// its frames and prints their rate. The showcase crowds the demo field to <see cref="Parts"/> mesh parts;
/// --bench-battle N draws a real battle of N fighters (the crowded field of the headless battle bench)
/// from its start through the approach into the melee.
/// </summary>
public sealed class DrawBench
{
    public const int Parts = 2000, DefaultFrames = 300, DefaultBattleFrames = 1200, WarmUp = 10;

    readonly Scene scene;
    readonly string what;
    readonly System.Diagnostics.Stopwatch clock = new();
    int measured;
    double seconds;
    FrameSeconds spent;
    DrawStats summed;
    long allocatedAtStart, allocated;
    DrawnFrame last;
    double firstFrame;

    DrawBench(Scene scene, string what) { this.scene = scene; this.what = what; }

    public static WindowScene Build(CommandLine cmd)
    {
        var scene = new Scene();
        DemoScene.BuildCrowd(scene, Parts);
        return Timed(scene, "", WarmUp + (cmd.frames ?? DefaultFrames));
    }

    /// <summary>--bench-battle N: half the fighters friendly, half enemy, the battle started on frame 1.</summary>
    public static WindowScene Battle(CommandLine cmd)
    {
        int n = Math.Max(2, cmd.benchBattle ?? 2);
        var scene = new Scene();
        GameRandom.Seed(cmd.seed);
        var battle = BattleScene.Build(scene, CrowdBattle.Campaign(n / 2));
        var refused = battle.Prepare(CrowdBattle.Level, CrowdBattle.Army(n - n / 2), noBudget: true);
        if (refused != null) throw new ModeRefusedException(refused);
        scene.timings.enabled = true;
        var run = Timed(scene, $"a battle of {n} fighters: ", WarmUp + (cmd.frames ?? DefaultBattleFrames));
        run.stepped = frame => { if (frame == 1) battle.Start(); };
        return run;
    }

    static WindowScene Timed(Scene scene, string what, int frames)
    {
        var bench = new DrawBench(scene, what);
        return new WindowScene(scene)
        {
            targetFps = 0,
            fixedStep = true,
            endAfterFrames = frames,
            drawn = bench.Drawn,
            report = bench.Report,
        };
    }

    void Drawn(DrawnFrame f)
    {
        last = f;
        if (f.index == 0) firstFrame = Program.SecondsSinceStart();
        if (f.index >= WarmUp)
        {
            measured++;
            spent += f.seconds;
            summed.vertices += f.stats.vertices;
            summed.shadowVertices += f.stats.shadowVertices;
            summed.drawCalls += f.stats.drawCalls;
            summed.buffersMade += f.stats.buffersMade;
            summed.culled += f.stats.culled;
            summed.instances += f.stats.instances;
            summed.collectSeconds += f.stats.collectSeconds;
            summed.shadowSeconds += f.stats.shadowSeconds;
            summed.sceneSeconds += f.stats.sceneSeconds;
            seconds = clock.Elapsed.TotalSeconds;
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        }
        if (f.index == WarmUp - 1)
        {
            clock.Start();
            allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            scene.timings.Reset();
        }
    }

    /// <summary>Of the step, where the scene's timings were taken: its physics, Jitter's own steps in it, and the navigation.</summary>
    string StepParts()
    {
        var t = scene.timings;
        if (!t.enabled || t.frameCount == 0) return "";
        double Ms(long ticks) => FrameTimings.Milliseconds(ticks) / t.frameCount;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $" (physics {Ms(t.physicsTicks):F1}, of it Jitter's steps {Ms(t.stepTicks):F1}, before them {Ms(t.beforeStepTicks):F1}, after them {Ms(t.afterStepTicks):F1} with the write-back {Ms(t.writeBackTicks):F1}; navigation {Ms(t.navigationTicks):F1})");
    }

    string Report()
    {
        if (measured == 0) return null;
        double Ms(double s) => s / measured * 1000;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Drew {what}{scene.rendering.meshRenderers.Count} mesh parts in {summed.drawCalls / measured} draw calls at {last.width} x {last.height}: {measured} frames in {seconds:F2} s = {measured / seconds:F1} frames per second ({Ms(spent.draw):F1} ms per frame spent handing the scene to the graphics driver, {allocated / measured} bytes allocated per frame; {Environment.ProcessorCount} cores)"
            + $"\n  per frame: step {Ms(spent.step):F1} ms{StepParts()}, 3D pass {Ms(spent.draw):F1} ms (sorting {Ms(summed.collectSeconds):F1}, shadows {Ms(summed.shadowSeconds):F1}, scene {Ms(summed.sceneSeconds):F1}), interface {Ms(spent.ui):F1} ms, present {Ms(spent.present):F1} ms; {summed.vertices / measured / 1000} k vertices drawn and {summed.shadowVertices / measured / 1000} k into the shadow map, {summed.instances / measured} parts drawn and {summed.culled / measured} left out of view, {summed.buffersMade} instance buffers made; first frame {firstFrame:F2} s after the start");
    }
}
