using System.Numerics;
using Fray.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Fray.App;

/// <summary>The native window: steps the scene and draws it each frame.</summary>
public sealed class GameWindow(CommandLine cmd)
{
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
        Raylib.SetTargetFPS(60);
        using var audio = AudioOutput.Start();
        var scene = new Scene();
        int frame = 0;
        while (!Raylib.WindowShouldClose() && !Application.quitRequested)
        {
            scene.Step(cmd.screenshot != null ? 1f / 60f : Raylib.GetFrameTime());
            audio.Update();
            Raylib.BeginDrawing();
            DrawPlaceholderWorld();
            Raylib.EndDrawing();
            frame++;
            if (cmd.screenshot != null && frame >= cmd.frames)
            {
                WriteScreenshot(cmd.screenshot);
                break;
            }
        }
        Raylib.CloseWindow();
        return 0;
    }

    static void DrawPlaceholderWorld()
    {
        Raylib.ClearBackground(new Color(135, 190, 235, 255));
        var cam = new Camera3D(new Vector3(8, 6, 8), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        Raylib.DrawPlane(Vector3.Zero, new Vector2(20, 20), new Color(110, 170, 90, 255));
        Raylib.DrawCube(new Vector3(0, 0.5f, 0), 1, 1, 1, new Color(220, 120, 60, 255));
        Raylib.EndMode3D();
        Raylib.DrawText("Fray", 20, 20, 32, Color.White);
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
