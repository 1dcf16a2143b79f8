using System.Diagnostics;
using Raylib_cs;

namespace Fray.App.Tests;

/// <summary>Runs the built game under a virtual display and reads back the pictures it writes.</summary>
public static class AppRunner
{
    public static string appDll => Path.Combine(AppContext.BaseDirectory, "Fray.dll");

    /// <summary>Why no window can be had here, or null when one can.</summary>
    public static string NoDisplayReason()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return FindOnPath("xvfb-run") == null ? "no display and no xvfb-run (install the xvfb package)" : null;
    }

    static string FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>Runs the game under a display (the real one, or Xvfb); returns exit code and output.</summary>
    public static (int code, string output) Run(int timeoutSeconds, params string[] args)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return Start("dotnet", Array.Empty<string>(), timeoutSeconds, args);
        var xvfb = new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" };
        var run = Start(FindOnPath("xvfb-run"), xvfb, timeoutSeconds, args);
        // Two virtual displays started at once on a busy machine may pick the same number: the loser finds no
        // display at all. That is the machine's race, not the game's, so such a run is tried once more.
        if (run.code != 0 && NoDisplay(run.output)) run = Start(FindOnPath("xvfb-run"), xvfb, timeoutSeconds, args);
        return run;
    }

    static bool NoDisplay(string output) =>
        output.Contains("Failed to open display") || output.Contains("Could not open a window") || output.Contains("Xvfb failed to start");

    /// <summary>Runs the game without a display (for modes that open no window).</summary>
    public static (int code, string output) RunHeadless(int timeoutSeconds, params string[] args) =>
        Start("dotnet", Array.Empty<string>(), timeoutSeconds, args);

    /// <summary>Runs the game without a display on the data folder <paramref name="dataPath"/>.</summary>
    public static (int code, string output) RunHeadlessOn(string dataPath, int timeoutSeconds, params string[] args) =>
        Start("dotnet", Array.Empty<string>(), timeoutSeconds, args, dataPath);

    static (int code, string output) Start(string program, string[] before, int timeoutSeconds, string[] args, string dataPath = null)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in before) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(appDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["FRAY_DATA"] = dataPath ?? Path.Combine(Path.GetTempPath(), "fray-test-" + Guid.NewGuid().ToString("N"));
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            try { p.Kill(true); } catch { }
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The number of distinct colours (coarsely quantised) in a PNG.</summary>
    public static int DistinctColours(string png)
    {
        var img = Raylib.LoadImage(png);
        try
        {
            var seen = new HashSet<int>();
            for (int y = 0; y < img.Height; y += 4)
                for (int x = 0; x < img.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    seen.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4);
                }
            return seen.Count;
        }
        finally { Raylib.UnloadImage(img); }
    }

    public static Color PixelAt(string png, int x, int y)
    {
        var img = Raylib.LoadImage(png);
        try { return Raylib.GetImageColor(img, x, y); }
        finally { Raylib.UnloadImage(img); }
    }
}
