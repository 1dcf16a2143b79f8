using System.Diagnostics;

namespace Fray.Engine;

/// <summary>Services of the machine the game runs on.</summary>
public static class Application
{
    static string _dataPath;

    /// <summary>The folder that keeps the player's data: $FRAY_DATA, else XDG data home + "/Fray".</summary>
    public static string persistentDataPath
    {
        get
        {
            if (_dataPath != null) return _dataPath;
            var env = Environment.GetEnvironmentVariable("FRAY_DATA");
            if (!string.IsNullOrEmpty(env)) return _dataPath = env;
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg))
                xdg = OperatingSystem.IsWindows()
                    ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return _dataPath = Path.Combine(xdg, "Fray");
        }
        set => _dataPath = value;
    }

    public static bool isEditor;
    public static bool isDevelopmentBuild =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>
    /// The game asks for the mouse cursor to be captured: hidden and held in the window, its moves
    /// reported only as the look delta. The host applies it each frame.
    /// </summary>
    public static bool cursorLocked;

    /// <summary>
    /// The window the game asks for: full screen or a window of <see cref="windowWidth"/> ×
    /// <see cref="windowHeight"/> pixels. The host applies a change on its next frame and writes back what
    /// the window is, so a window the player resizes is the one remembered.
    /// </summary>
    public static bool fullScreen;
    public static int windowWidth = 1280, windowHeight = 720;

    /// <summary>Asks for full screen or a window of the given size (sizes below 320 × 240 are raised to it).</summary>
    public static void RequestWindow(bool fullScreen, int width, int height)
    {
        Application.fullScreen = fullScreen;
        windowWidth = Math.Clamp(width, 320, 16384);
        windowHeight = Math.Clamp(height, 240, 16384);
    }

    /// <summary>The drawing's quality the player chose; the host draws at it from its next frame (Auto: what suits the graphics found).</summary>
    public static GraphicsQuality graphicsQuality;
    /// <summary>The preset Auto stands for on the graphics the host found (Auto itself while no graphics are known).</summary>
    public static GraphicsQuality graphicsAuto;

    /// <summary>
    /// The scene the game asks to go on with (a replay to watch, the game again after it), made by the host
    /// between two frames; the scene it leaves is done with.
    /// </summary>
    public static Func<Scene> sceneRequested;
    public static void RequestScene(Func<Scene> build) => sceneRequested = build;
    /// <summary>Whether the host goes on with the scenes the game asks for (a window does; a test's host steps its one scene).</summary>
    public static bool takesScenes;

    /// <summary>Set by the host when the application should close.</summary>
    public static bool quitRequested;
    public static void Quit() => quitRequested = true;

    /// <summary>The last address handed to the desktop (for tests and the log).</summary>
    public static string lastOpenedUrl { get; private set; }

    /// <summary>Starts the desktop's opener (a test may look on instead).</summary>
    internal static Func<ProcessStartInfo, Process> startOpener = Process.Start;

    /// <summary>Opens an http, https or mailto address with the desktop's opener, never through a shell.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { EngineLog.Warning("Refused to open an address that is not absolute: " + url); return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto)
        {
            EngineLog.Warning("Refused to open an address of scheme " + uri.Scheme);
            return false;
        }
        lastOpenedUrl = uri.AbsoluteUri;
        if (Environment.GetEnvironmentVariable("FRAY_NO_OPEN") == "1") return true;
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo("explorer.exe") : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open") : new ProcessStartInfo("xdg-open");
            psi.ArgumentList.Add(uri.AbsoluteUri);
            psi.UseShellExecute = false;
            // The opener's output goes where the game's goes; nobody would read a pipe of it.
            psi.RedirectStandardError = false;
            psi.RedirectStandardOutput = false;
            using var opener = startOpener(psi);
            return opener != null;
        }
        catch (Exception e)
        {
            EngineLog.Warning("Could not open " + uri.AbsoluteUri + ": " + e.Message);
            return false;
        }
    }
}

/// <summary>The drawing's quality presets the player can choose, and Auto for the one that suits the graphics found.</summary>
public enum GraphicsQuality { Auto, Low, Medium, High }
