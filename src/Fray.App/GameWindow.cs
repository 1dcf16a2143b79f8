using System.Diagnostics;
using System.Numerics;
using Fray.App.Rendering;
using Fray.Engine;
using Raylib_cs;

namespace Fray.App;

/// <summary>The native window: steps the scene, draws it, then the interface, each frame.</summary>
public sealed class GameWindow(CommandLine cmd)
{
    /// <summary>Draws the screen interface after the 3D pass (none until the interface is plugged in).</summary>
    public IInterfaceDrawer interfaceDrawer;

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(cmd.width, cmd.height, "Fray");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window (is there a display?)");
            return 1;
        }
        // A software renderer would pay for multisampling on every fragment: its window opens again without.
        var quality = RenderQuality.ForCurrentContext();
        if (!quality.multisampling)
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(cmd.width, cmd.height, "Fray");
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("Could not open a window (is there a display?)");
                return 1;
            }
        }
        if (cmd.verbose) Console.WriteLine($"Drawing at the {quality.name} quality preset ({RenderQuality.RendererName() ?? "unknown renderer"})");
        using var audio = AudioOutput.Start();
        WindowScene run;
        try { run = Modes.For(cmd)(cmd); }
        catch (ModeRefusedException e)
        {
            Console.Error.WriteLine(e.Message);
            Raylib.CloseWindow();
            return 2;
        }
        Raylib.SetTargetFPS(run.targetFps);
        var scene = run.scene;
        var renderer = new Renderer(quality);
        var sprites = new SpriteTextures(renderer);
        var context = new DrawContext(renderer, sprites);
        var inputMapper = new InputMapper();
        var interfaceRenderer = new InterfaceRenderer();
        interfaceDrawer ??= interfaceRenderer;

        int? endAfter = run.endAfterFrames ?? (cmd.screenshot != null ? cmd.frames ?? CommandLine.ScreenshotFrames : null);
        bool fixedStep = run.fixedStep || cmd.screenshot != null;
        var clock = Stopwatch.StartNew();
        int frame = 0;
        for (; !Raylib.WindowShouldClose() && !Application.quitRequested && !(frame >= endAfter); frame++)
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            scene.input.screenSize = new Vector2(w, h);
            inputMapper.Feed(scene);
            scene.Step(fixedStep ? 1f / 60f : Raylib.GetFrameTime());
            run.stepped?.Invoke(frame);
            audio.Update();
            Raylib.BeginDrawing();
            double drawSeconds = 0;
            try
            {
                double t0 = clock.Elapsed.TotalSeconds;
                renderer.Draw(scene, w, h);
                drawSeconds = clock.Elapsed.TotalSeconds - t0;
                interfaceDrawer?.Draw(scene, w, h, context);
            }
            catch (Exception e) { EngineLog.Exception(e); }
            Raylib.EndDrawing();
            run.drawn?.Invoke(new DrawnFrame(frame, drawSeconds, w, h, renderer.drawCalls));
        }
        if (run.report?.Invoke() is string line) Console.WriteLine(line);
        if (cmd.screenshot != null && frame >= endAfter) WriteScreenshot(cmd.screenshot);
        interfaceRenderer.Dispose();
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
