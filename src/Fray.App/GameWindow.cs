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

    /// <summary>Mesh parts the drawing bench puts on the field.</summary>
    public const int BenchParts = 2000;

    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(cmd.width, cmd.height, "Fray");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window (is there a display?)");
            return 1;
        }
        Raylib.SetTargetFPS(cmd.benchDraw ? 0 : 60);
        using var audio = AudioOutput.Start();
        var renderer = new Renderer();
        var sprites = new SpriteTextures(renderer);
        var context = new DrawContext(renderer, sprites);
        var scene = new Scene();
        Fray.Game.BattleScene battle = null;
        if (cmd.battle != null || cmd.duel || cmd.skirmish)
        {
            GameRandom.Seed(cmd.seed);
            var (arena, level, army) = cmd.duel ? (Fray.Game.BattleScene.DuelArena, "duel", "boxer:1")
                : cmd.skirmish ? (Fray.Game.BattleScene.SkirmishArena, "skirmish", Fray.Game.BattleScene.SkirmishArmy)
                : (null, cmd.battle, cmd.army);
            battle = Fray.Game.BattleScene.Build(scene, arena);
            var refused = battle.Prepare(level, army);
            if (refused != null)
            {
                Console.Error.WriteLine(refused);
                Raylib.CloseWindow();
                return 2;
            }
        }
        else if (cmd.benchDraw) DemoScene.BuildCrowd(scene, BenchParts);
        else if (cmd.gallery) Gallery.Build(scene);
        else DemoScene.Build(scene);
        var inputMapper = new InputMapper();
        var interfaceRenderer = new InterfaceRenderer();
        interfaceDrawer ??= interfaceRenderer;
        if (cmd.interfaceDemo) DemoInterface.Build(scene);
        if (cmd.textsDemo) TextsDemo.Build(scene, cmd.language);
        if (cmd.settings)
        {
            Fray.Game.ServiceScreens.BuildRoot(out var canvas);
            Fray.Game.ServiceScreens.BuildSettings(canvas).sceneObject.SetActive(true);
        }

        int frame = 0;
        var clock = Stopwatch.StartNew();
        double benchStart = 0, drawSeconds = 0;
        long allocatedAtStart = 0;
        const int warmUp = 10;
        while (!Raylib.WindowShouldClose() && !Application.quitRequested)
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            scene.input.screenSize = new Vector2(w, h);
            inputMapper.Feed(scene);
            scene.Step(cmd.screenshot != null || cmd.benchDraw ? 1f / 60f : Raylib.GetFrameTime());
            if (battle != null && frame == 1) battle.Start();
            audio.Update();
            Raylib.BeginDrawing();
            try
            {
                double t0 = clock.Elapsed.TotalSeconds;
                renderer.Draw(scene, w, h);
                if (frame >= warmUp) drawSeconds += clock.Elapsed.TotalSeconds - t0;
                interfaceDrawer?.Draw(scene, w, h, context);
            }
            catch (Exception e) { EngineLog.Exception(e); }
            Raylib.EndDrawing();
            frame++;
            if (cmd.benchDraw && frame == warmUp)
            {
                benchStart = clock.Elapsed.TotalSeconds;
                allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            }
            if (cmd.benchDraw && frame >= warmUp + cmd.frames)
            {
                double secs = clock.Elapsed.TotalSeconds - benchStart;
                long bytes = (GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart) / cmd.frames;
                var inv = System.Globalization.CultureInfo.InvariantCulture;
                Console.WriteLine(string.Create(inv, $"Drew {scene.rendering.meshRenderers.Count} mesh parts in {renderer.drawCalls} draw calls at {w} x {h}: {cmd.frames} frames in {secs:F2} s = {cmd.frames / secs:F1} frames per second ({drawSeconds / cmd.frames * 1000:F1} ms per frame spent handing the scene to the graphics driver, {bytes} bytes allocated per frame)"));
                if (cmd.screenshot != null) WriteScreenshot(cmd.screenshot);
                break;
            }
            if (cmd.screenshot != null && frame >= cmd.frames)
            {
                WriteScreenshot(cmd.screenshot);
                break;
            }
        }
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
