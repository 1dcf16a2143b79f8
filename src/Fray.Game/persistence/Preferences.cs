using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The desktop's own settings beside the save: the three volumes, full screen and the window's size,
/// the drawing's quality and the keys the player moved. One small JSON file in the data folder, written as the save is (a
/// temporary file, flushed, moved over the old one); a file that cannot be read is put aside and the
/// defaults hold, with a message for the player.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "settings.json";

    public float masterVolume = 1f, musicVolume = 1f, effectsVolume = 1f;
    public bool fullScreen;
    public int windowWidth = 1280, windowHeight = 720;
    /// <summary>The drawing's quality preset; Auto takes the one that suits the graphics found.</summary>
    public GraphicsQuality graphics;
    /// <summary>The moved keys: the action and default key of a binding ("Jump Space") to its key ("J").</summary>
    public Dictionary<string, string> keys = new();

    static readonly JsonSerializerOptions options = new() { IncludeFields = true, WriteIndented = true, Converters = { new JsonStringEnumConverter() } };

    public static string path => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>The settings in force (read at start-up).</summary>
    public static Preferences current { get; private set; } = new();

    /// <summary>Reads the file; the defaults when there is none, or — with <paramref name="problem"/> saying why — when it cannot be read (it is put aside then).</summary>
    public static Preferences Read(out string problem)
    {
        problem = null;
        var p = path;
        if (!File.Exists(p)) return new Preferences();
        try
        {
            var text = Encoding.UTF8.GetString(SaveFile.Read(p, 1 << 20));
            var read = JsonSerializer.Deserialize<Preferences>(text, options) ?? throw new JsonException("the file holds no settings");
            read.Check();
            return read;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = "The settings file " + p + " could not be read (" + e.Message + "); the default settings hold";
            EngineLog.Warning(problem);
            SaveFile.PutAside(p);
            return new Preferences();
        }
    }

    // Values out of their range are taken to the nearest that is in it.
    void Check()
    {
        masterVolume = Level(masterVolume);
        musicVolume = Level(musicVolume);
        effectsVolume = Level(effectsVolume);
        windowWidth = Math.Clamp(windowWidth, 320, 16384);
        windowHeight = Math.Clamp(windowHeight, 240, 16384);
        keys ??= new();
        if (!Enum.IsDefined(graphics)) graphics = GraphicsQuality.Auto;
    }

    static float Level(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>Reads the file and puts what it says in force; says why not when it could not be read.</summary>
    public static string Load()
    {
        current = Read(out var problem);
        current.Apply();
        return problem;
    }

    /// <summary>Puts these settings in force: the volumes, the window, the drawing's quality, the keys.</summary>
    public void Apply()
    {
        Check();
        AudioListener.volume = masterVolume;
        Sound.SetLevels(musicVolume, effectsVolume);
        Application.RequestWindow(fullScreen, windowWidth, windowHeight);
        Application.graphicsQuality = graphics;
        ApplyKeys();
    }

    /// <summary>Moves the bindings named in <see cref="keys"/> (names no longer known, or a key taken twice, are left out).</summary>
    void ApplyKeys()
    {
        KeyBindings.ResetToDefaults();
        var defaults = KeyBindings.defaults;
        for (int i = 0; i < defaults.Length; i++)
            if (keys.TryGetValue(Name(defaults[i]), out var k) && Enum.TryParse<Key>(k, out var key) && key != Key.None
                && !KeyBindings.Rebind(i, key, out var taken))
                EngineLog.Warning("The key " + key + " is bound twice in the settings file; " + taken?.action + " keeps it");
    }

    /// <summary>Takes the bindings in force into <see cref="keys"/>: the ones that differ from their defaults.</summary>
    public void TakeKeys()
    {
        keys.Clear();
        var defaults = KeyBindings.defaults;
        var now = KeyBindings.current;
        for (int i = 0; i < defaults.Length && i < now.Count; i++)
            if (now[i].key != defaults[i].key) keys[Name(defaults[i])] = now[i].key.ToString();
    }

    static string Name(Binding b) => b.action + " " + b.keyId;

    /// <summary>Writes the settings in force; false (logged) when the file could not be written.</summary>
    public static bool Save()
    {
        try
        {
            SaveFile.Replace(path, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(current, options)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            EngineLog.Error("The settings could not be written to " + path + ": " + e.Message);
            return false;
        }
    }
}
