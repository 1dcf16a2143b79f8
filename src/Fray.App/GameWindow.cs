using System.Diagnostics;
using System.Numerics;
using Fray.App.Rendering;
using Fray.Engine;
using Fray.Game;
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
        InputMapper.UseDefaults();
        // The player's game opens the window as it was left; every other way in keeps the size it names.
        bool remembered = Modes.IsPlaying(cmd) && cmd.screenshot == null;
        var window = remembered ? Preferences.Read(out _) : null;
        AllowGlThread();
        PhysicsWorld.workerThreads = PhysicsWorld.threadsFromEnvironment ?? PhysicsWorld.DrawnWorkerThreads;
        if (!OpenWindow(window, multisampling: false)) return 1;
        // The preset is known once there is a context to ask for its renderer; only one that multisamples
        // opens its window again (a software renderer would pay for multisampling on every fragment).
        var rendererName = RenderQuality.RendererName();
        Application.graphicsAuto = RenderQuality.Auto(rendererName);
        GraphicsQuality Chosen() => cmd.quality ?? Application.graphicsQuality;
        Application.graphicsQuality = window?.graphics ?? GraphicsQuality.Auto;
        var quality = RenderQuality.For(Chosen(), rendererName);
        if (quality.multisampling)
        {
            Raylib.CloseWindow();
            if (!OpenWindow(window, multisampling: true)) return 1;
        }
        if (cmd.verbose) Console.WriteLine($"Drawing at the {quality.name} quality preset ({rendererName ?? "unknown renderer"})");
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
        if (!remembered) Application.RequestWindow(false, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var shown = (full: false, w: Raylib.GetScreenWidth(), h: Raylib.GetScreenHeight());
        var scene = run.scene;
        Application.takesScenes = true;
        var renderer = new Renderer(quality);
        var sprites = new SpriteTextures(renderer);
        var context = new DrawContext(renderer, sprites);
        var inputMapper = new InputMapper { script = cmd.keys };
        var interfaceRenderer = new InterfaceRenderer();
        interfaceDrawer ??= interfaceRenderer;

        int? endAfter = run.endAfterFrames ?? (cmd.screenshot != null ? cmd.frames ?? CommandLine.ScreenshotFrames : null);
        bool fixedStep = run.fixedStep || cmd.screenshot != null;
        int frame = 0;
        Scene drawnScene = null;
        for (; !Raylib.WindowShouldClose() && !Application.quitRequested && !(frame >= endAfter); frame++)
        {
            ApplyWindowRequest(ref shown);
            renderer.Use(RenderQuality.For(Chosen(), rendererName));
            scene = NextScene(scene);
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            scene.input.screenSize = new Vector2(w, h);
            var view = Env.levelControl?.replayView;
            // The recorded hero's view may take the cursor in the replayed frames; the watcher keeps it.
            if (view != null) Application.cursorLocked = false;
            inputMapper.Feed(scene);
            // The frame sorted at the end of the last is handed to the driver first; the scene steps and the
            // next frame is sorted while a driver with a thread of its own draws it, and the interface of
            // the stepped scene goes over it (a frame's worth behind the world, the way every pipelined
            // game shows it). A new scene steps before its first picture, which then shows it started.
            bool stepFirst = !ReferenceEquals(scene, drawnScene);
            drawnScene = scene;
            long t0 = Stopwatch.GetTimestamp();
            if (stepFirst) StepScene(scene, view, inputMapper, fixedStep, run, frame, audio);
            long t1 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            try { renderer.Draw(scene, w, h); }
            catch (Exception e) { EngineLog.Exception(e); }
            long t2 = Stopwatch.GetTimestamp();
            if (!stepFirst) StepScene(scene, view, inputMapper, fixedStep, run, frame, audio);
            long t3 = Stopwatch.GetTimestamp(), t4 = t3;
            try
            {
                renderer.Prepare(scene, w, h);
                t4 = Stopwatch.GetTimestamp();
                interfaceDrawer?.Draw(scene, w, h, context);
            }
            catch (Exception e) { EngineLog.Exception(e); }
            long t5 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long t6 = Stopwatch.GetTimestamp();
            if (frame == 0) EngineLog.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"First frame drawn {Program.SecondsSinceStart():F2} s after the start"));
            run.drawn?.Invoke(new DrawnFrame(frame, w, h, renderer.stats, new FrameSeconds(
                Stopwatch.GetElapsedTime(t0, t1).TotalSeconds + Stopwatch.GetElapsedTime(t2, t3).TotalSeconds,
                Stopwatch.GetElapsedTime(t1, t2).TotalSeconds + Stopwatch.GetElapsedTime(t3, t4).TotalSeconds,
                Stopwatch.GetElapsedTime(t4, t5).TotalSeconds, Stopwatch.GetElapsedTime(t5, t6).TotalSeconds)));
        }
        if (run.report?.Invoke() is string line) Console.WriteLine(line);
        if (remembered) RememberWindow();
        bool written = cmd.screenshot == null || frame < endAfter || WriteScreenshot(cmd.screenshot);
        interfaceRenderer.Dispose();
        sprites.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        return written ? 0 : 1;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// Asks Mesa's GL drivers to run on a thread of their own (unless the player's environment says
    /// otherwise): the game's calls are then queued, and a software renderer shades the frame while the
    /// scene steps. Other drivers do not read the setting.
    /// </summary>
    static void AllowGlThread()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetEnv("mesa_glthread", "true", 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // One frame of the scene: at the watcher's speed in a replay (none while paused, several at a
    // speed-up), else the frame's time (a fixed sixtieth for screenshots and benches).
    static void StepScene(Scene scene, ReplayView view, InputMapper inputMapper, bool fixedStep, WindowScene run, int frame, AudioOutput audio)
    {
        float seconds = fixedStep ? 1f / 60f : Raylib.GetFrameTime();
        if (view != null)
        {
            inputMapper.Watch(view, Env.levelControl, seconds);
            view.Watch(seconds);
            while (Env.levelControl?.replayView == view && view.Due(scene.input.tape)) scene.Step(seconds);
        }
        else scene.Step(seconds);
        run.stepped?.Invoke(frame);
        audio.Update();
    }

    bool OpenWindow(Preferences window, bool multisampling)
    {
        Raylib.SetConfigFlags(multisampling ? ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(window?.windowWidth ?? cmd.width, window?.windowHeight ?? cmd.height, "Fray");
        if (Raylib.IsWindowReady()) return true;
        Console.Error.WriteLine("Could not open a window (is there a display?)");
        return false;
    }

    // The game asked to go on with another scene (a replay, the game after it): it is made between frames
    // and the one left is done with; one that cannot be made leaves the game where it was.
    static Scene NextScene(Scene scene)
    {
        var build = Application.sceneRequested;
        if (build == null) return scene;
        Application.sceneRequested = null;
        Scene next = null;
        try { next = build(); }
        catch (Exception e) { EngineLog.Exception(e); }
        if (next == null) return scene;
        scene.physics.Dispose();
        Scene.current = next;
        return next;
    }

    // Follows the game's request for full screen or a window size, and takes a size the player dragged as the one asked for.
    static void ApplyWindowRequest(ref (bool full, int w, int h) shown)
    {
        if (Application.fullScreen != shown.full)
        {
            if (Application.fullScreen)
            {
                int m = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            }
            Raylib.ToggleFullscreen();
            if (!Application.fullScreen) Raylib.SetWindowSize(Application.windowWidth, Application.windowHeight);
            shown = (Application.fullScreen, Application.windowWidth, Application.windowHeight);
            return;
        }
        if (shown.full) return;
        if (Application.windowWidth != shown.w || Application.windowHeight != shown.h)
        {
            Raylib.SetWindowSize(Application.windowWidth, Application.windowHeight);
            shown = (false, Application.windowWidth, Application.windowHeight);
        }
        else if (Raylib.IsWindowResized())
        {
            shown = (false, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Application.RequestWindow(false, shown.w, shown.h);
        }
    }

    // The next start opens the window as it is now.
    static void RememberWindow()
    {
        var p = Preferences.current;
        if (p.fullScreen == Application.fullScreen && p.windowWidth == Application.windowWidth && p.windowHeight == Application.windowHeight) return;
        (p.fullScreen, p.windowWidth, p.windowHeight) = (Application.fullScreen, Application.windowWidth, Application.windowHeight);
        Preferences.Save();
    }

    /// <summary>Writes the screen to <paramref name="path"/> as a PNG; false, said on the terminal, when it could not.</summary>
    public static bool WriteScreenshot(string path)
    {
        string full = path;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var img = Raylib.LoadImageFromScreen();
            bool exported = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (!exported || !File.Exists(full)) throw new IOException("the picture could not be written there");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("Screenshot not written: " + full + " (" + e.Message + ")");
            return false;
        }
        Console.WriteLine("Screenshot written: " + full);
        return true;
    }
}
