using System.Diagnostics;
using System.Numerics;
using Fray.App.Rendering;
using Fray.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Fray.App;

/// <summary>The native window: steps the scene, draws it, then the interface, each frame.</summary>
public sealed class GameWindow(CommandLine cmd)
{
    /// <summary>Draws the screen interface after the 3D pass (none until the interface is plugged in).</summary>
    public IInterfaceDrawer interfaceDrawer;

    /// <summary>Mesh parts the drawing bench puts on the field.</summary>
    public const int BenchParts = 2000;

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (cmd.benchDraw && Environment.GetEnvironmentVariable("FRAY_BENCH_NO_MSAA") == "1" ? 0 : ConfigFlags.Msaa4xHint) | ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(cmd.width, cmd.height, "Fray");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window (is there a display?)");
            return 1;
        }
        Raylib.SetTargetFPS(cmd.benchDraw ? 0 : 60);
        var renderer = new Renderer();
        var sprites = new SpriteTextures(renderer);
        var context = new DrawContext(renderer, sprites);
        var scene = new Scene();
        if (cmd.benchDraw) DemoScene.BuildCrowd(scene, BenchParts);
        else if (cmd.gallery) Gallery.Build(scene);
        else DemoScene.Build(scene);

        int frame = 0;
        var clock = Stopwatch.StartNew();
        double benchStart = 0;
        const int warmUp = 10;
        while (!Raylib.WindowShouldClose() && !Application.quitRequested)
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            scene.input.screenSize = new Vector2(w, h);
            scene.Step(cmd.screenshot != null || cmd.benchDraw ? 1f / 60f : Raylib.GetFrameTime());
            Raylib.BeginDrawing();
            try
            {
                renderer.Draw(scene, w, h);
                interfaceDrawer?.Draw(scene, w, h, context);
            }
            catch (Exception e) { EngineLog.Exception(e); }
            Raylib.EndDrawing();
            frame++;
            if (cmd.benchDraw && frame == warmUp) benchStart = clock.Elapsed.TotalSeconds;
            if (cmd.benchDraw && frame >= warmUp + cmd.frames)
            {
                double secs = clock.Elapsed.TotalSeconds - benchStart;
                Console.WriteLine($"Drew {scene.rendering.meshRenderers.Count} mesh parts in {renderer.drawCalls} draw calls at {w} x {h}: " +
                    $"{cmd.frames} frames in {secs:F2} s = {cmd.frames / secs:F1} frames per second");
                break;
            }
            if (cmd.screenshot != null && frame >= cmd.frames)
            {
                WriteScreenshot(cmd.screenshot);
                break;
            }
        }
        sprites.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    public static void WriteScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        Console.WriteLine("Screenshot written: " + full);
    }
}
