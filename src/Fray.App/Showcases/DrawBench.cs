using Fray.Engine;

namespace Fray.App;

/// <summary>
/// The drawing bench: the demo field crowded to <see cref="Parts"/> mesh parts, drawn as fast as the
/// driver lets it at a fixed step; after a warm-up it times the frames and prints their rate.
/// </summary>
public sealed class DrawBench
{
    public const int Parts = 2000, DefaultFrames = 300, WarmUp = 10;

    readonly Scene scene;
    readonly System.Diagnostics.Stopwatch clock = new();
    int measured;
    double drawSeconds, seconds;
    long allocatedAtStart, allocated;
    DrawnFrame last;

    DrawBench(Scene scene) { this.scene = scene; }

    public static WindowScene Build(CommandLine cmd)
    {
        var scene = new Scene();
        DemoScene.BuildCrowd(scene, Parts);
        var bench = new DrawBench(scene);
        return new WindowScene(scene)
        {
            targetFps = 0,
            fixedStep = true,
            endAfterFrames = WarmUp + (cmd.frames ?? DefaultFrames),
            drawn = bench.Drawn,
            report = bench.Report,
        };
    }

    void Drawn(DrawnFrame f)
    {
        last = f;
        if (f.index >= WarmUp)
        {
            measured++;
            drawSeconds += f.drawSeconds;
            seconds = clock.Elapsed.TotalSeconds;
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        }
        if (f.index == WarmUp - 1)
        {
            clock.Start();
            allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    string Report()
    {
        if (measured == 0) return null;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Drew {scene.rendering.meshRenderers.Count} mesh parts in {last.drawCalls} draw calls at {last.width} x {last.height}: {measured} frames in {seconds:F2} s = {measured / seconds:F1} frames per second ({drawSeconds / measured * 1000:F1} ms per frame spent handing the scene to the graphics driver, {allocated / measured} bytes allocated per frame)");
    }
}
