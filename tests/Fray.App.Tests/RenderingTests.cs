/*
 * Compares pictures drawn by the windowed app with the camera math run in the test itself. The
 * main test has the app save a picture of the demo, builds the same scene headless at 1280 x 720,
 * projects the centres of two parts and reads the picture at those pixels. A ray sent back through
 * one of the points must then meet the part's box, which checks the opposite direction of the
 * math. The bench test only reads the line the app prints.
 */
using System.Numerics;
using Fray.Engine;

namespace Fray.App.Tests;

/// <summary>The drawn picture agrees with the engine's camera: what the camera math puts at a pixel is drawn there.</summary>
public class RenderingTests
{
    /// <summary>
    /// Takes the first registered renderer the predicate accepts and projects the centre of its
    /// bounds. With several matches the registration order decides, so a predicate has to be narrow
    /// enough to name one part.
    /// </summary>
    static (float x, float y, MeshRenderer part) Locate(Scene scene, Camera cam, Func<MeshRenderer, bool> which)
    {
        var regs = scene.rendering.meshRenderers;
        for (int i = 0; i < regs.Count; i++)
        {
            if (!which(regs[i])) continue;
            var p = cam.WorldToScreenPoint(regs[i].bounds.center);
            return (p.X, p.Y, regs[i]);
        }
        throw new InvalidOperationException("no such part in the demo");
    }

    static bool RayHitsBox(Ray ray, Bounds b)
    {
        // From tmin to tmax is the stretch of the ray inside all axes' slabs checked so far;
        // starting at 0 leaves out boxes behind the origin. If x allows 2 to 5 and y allows 6 to
        // 8, tmin becomes 6, tmax stays 5, and the ray misses.
        float tmin = 0, tmax = float.MaxValue;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? ray.origin.X : a == 1 ? ray.origin.Y : ray.origin.Z;
            float d = a == 0 ? ray.direction.X : a == 1 ? ray.direction.Y : ray.direction.Z;
            float lo = a == 0 ? b.min.X : a == 1 ? b.min.Y : b.min.Z, hi = a == 0 ? b.max.X : a == 1 ? b.max.Y : b.max.Z;
            // A ray parallel to the slab would divide by almost zero. It is inside the slab for
            // its whole length or never, so the origin alone decides.
            if (MathF.Abs(d) < 1e-9f) { if (o < lo || o > hi) return false; continue; }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            // With a negative direction the far face is met first; the swap keeps t1 the entry and
            // t2 the exit.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        return true;
    }

    [SkippableFact]
    public void An_object_at_plus_x_is_drawn_in_the_right_half_where_the_camera_math_puts_it_and_a_ray_through_it_hits_it()
    {
        var why = AppRunner.NoDisplayReason();
        Skip.If(why != null, why);
        var png = Path.Combine(Path.GetTempPath(), "fray-pick-" + Guid.NewGuid().ToString("N") + ".png");
        var (code, output) = AppRunner.Run(120, "--screenshot", png, "--frames", "3", "--showcase", "demo");
        Assert.True(code == 0, output);

        // The same demo, built headless, says where its parts are on a screen of the window's size.
        using var host = new HeadlessHost();
        // The projection must use the picture's size, or the points found below would name other
        // pixels.
        host.scene.input.screenSize = new Vector2(1280, 720);
        var cam = DemoScene.Build(host.scene);
        var crate = Locate(host.scene, cam, r => r.name == "Crate");   // stands at +x
        var rock = Locate(host.scene, cam, r => r.name == "Rock" && r.transform.position.X < -7); // stands at −x
        Assert.True(crate.x > 640, $"the crate should be right of centre, at {crate.x}");
        Assert.True(rock.x < 640, $"the rock should be left of centre, at {rock.x}");

        // Pictures are stored top row first; our screen's y goes up from the bottom.
        var wood = AppRunner.PixelAt(png, (int)crate.x, 719 - (int)crate.y);
        Assert.True(wood.R > wood.G + 15 && wood.G > wood.B, $"expected the brown of the crate at ({crate.x:F0}, {crate.y:F0}), found {wood}");
        var stone = AppRunner.PixelAt(png, (int)rock.x, 719 - (int)rock.y);
        Assert.True(Math.Abs(stone.R - stone.G) < 20 && Math.Abs(stone.G - stone.B) < 25 && stone.R > 90, $"expected the grey of the rock, found {stone}");
        // The pixel mirrored about the centre shows something else: the picture is not flipped.
        var mirrored = AppRunner.PixelAt(png, 1279 - (int)crate.x, 719 - (int)crate.y);
        // Sums the differences of the three channels: (150, 100, 60) against (120, 90, 50) gives
        // 50, which still counts as too alike.
        int distance = Math.Abs(mirrored.R - wood.R) + Math.Abs(mirrored.G - wood.G) + Math.Abs(mirrored.B - wood.B);
        Assert.True(distance > 60, $"the mirror image of the crate's pixel looks like the crate: {mirrored} against {wood}");

        var ray = cam.ScreenPointToRay(new Vector2(crate.x, crate.y));
        Assert.True(RayHitsBox(ray, crate.part.bounds), "a ray through the crate's pixel misses the crate");
        File.Delete(png);
    }

    [SkippableFact]
    public void The_drawing_bench_puts_two_thousand_parts_on_the_field_and_reports_its_rate()
    {
        var why = AppRunner.NoDisplayReason();
        Skip.If(why != null, why);
        var (code, output) = AppRunner.Run(120, "--showcase", "bench-draw", "--frames", "3");
        Assert.True(code == 0, output);
        // The part and frame counts are fixed, while the draw calls, time and rate may take any
        // value.
        Assert.Matches(@"Drew 2000 mesh parts in \d+ draw calls at 1280 x 720: 3 frames in [\d.]+ s = [\d.]+ frames per second", output);
    }
}
