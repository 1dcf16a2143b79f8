using System.Globalization;
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The free camera's sensitivities and the frame-rate choice for the whole program, and the settings
/// panel, where the player edits the hero's view sensitivity (kept in the save) and can lift the
/// frame-rate limit.
/// </summary>
public sealed class Settings : Behaviour
{
    /// <summary>Free-camera zoom per unit of pinch.</summary>
    public static float zoomSensitivity { get; private set; }
    /// <summary>Free-camera pan per unit of drag.</summary>
    public static float panSensitivity { get; private set; }
    /// <summary>Free-camera turning per unit of drag, horizontal and vertical.</summary>
    public static Vector2 rotateSensitivity { get; private set; }

    static bool pFPSLimit = true;
    static Action<string> _onSaved;

    /// <summary>The panel's fields for the horizontal and vertical view sensitivity.</summary>
    public TextInput camX, camY;

    static Settings()
    {
        Scene.created += _ =>
        {
            zoomSensitivity = panSensitivity = 0;
            rotateSensitivity = Vector2.Zero;
            pFPSLimit = true;
            _onSaved = null;
        };
    }

    /// <summary>
    /// Raised with the interface-text key "u_saved" once the panel's values are stored; the interface pops it.
    /// Not raised when the save could not be written (the save tells the player that itself).
    /// </summary>
    public static event Action<string> onSaved
    {
        add => SaveEvents.Add(ref _onSaved, value);
        remove => SaveEvents.Remove(ref _onSaved, value);
    }

    /// <summary>Whether the frame rate stays limited by vertical synchronisation.</summary>
    public static bool fpsLimit
    {
        get => pFPSLimit;
        private set
        {
            if (value == pFPSLimit) return;
            pFPSLimit = value;
            GameTime.targetFrameRate = 999;
            GameTime.vSyncCount = value ? 2 : 0;
            EngineLog.Log("VSync: " + GameTime.vSyncCount);
        }
    }

    /// <summary>The program's settings at start-up.</summary>
    public static void LoadDefault()
    {
        zoomSensitivity = 60;
        panSensitivity = 70;
        rotateSensitivity = new Vector2(120, 120);
        fpsLimit = true;
    }

    public override void Start()
    {
        var save = Env.save;
        if (save != null)
        {
            if (camX.Exists()) camX.text = save.cameraSensitivity.X.ToString(CultureInfo.CurrentCulture);
            if (camY.Exists()) camY.text = save.cameraSensitivity.Y.ToString(CultureInfo.CurrentCulture);
        }
        fpsLimit = true;
    }

    /// <summary>The vertical-sync button: lifts the frame-rate limit.</summary>
    public void VSync() => fpsLimit = false;

    /// <summary>The save button: stores the typed view sensitivity (numbers in the player's own format) and saves.</summary>
    public void Save()
    {
        if (!camX.Exists() || !camY.Exists())
        {
            EngineLog.Error("The settings panel has no view-sensitivity fields");
            return;
        }
        if (string.IsNullOrEmpty(camX.text)) camX.text = "0";
        if (string.IsNullOrEmpty(camY.text)) camY.text = "0";
        if (!TryParse(camX.text, out float x) || !TryParse(camY.text, out float y))
        {
            EngineLog.Error("The view sensitivity must be two numbers, not \"" + camX.text + "\" and \"" + camY.text + "\"");
            return;
        }
        var save = Env.save;
        if (save == null)
        {
            EngineLog.Error("There is no save to keep the view sensitivity in");
            return;
        }
        save.cameraSensitivity = new Vector2(x, y);
        if (save.SaveGame()) _onSaved?.Invoke("u_saved");
    }

    static bool TryParse(string text, out float value)
    {
        value = 0;
        var format = CultureInfo.CurrentCulture.NumberFormat;
        return WellGrouped(text, format)
            && float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, format, out value) && float.IsFinite(value);
    }

    // Thousands groups are taken only where they stand in threes ("1.000" in German), so that a decimal
    // mark of another culture ("0.5" typed on a German device) is refused rather than read as 5.
    static bool WellGrouped(string text, NumberFormatInfo format)
    {
        string group = format.NumberGroupSeparator;
        if (string.IsNullOrEmpty(group) || !text.Contains(group)) return true;
        int mark = text.IndexOf(format.NumberDecimalSeparator, StringComparison.Ordinal);
        if (mark >= 0 && text.IndexOf(group, mark, StringComparison.Ordinal) >= 0) return false;
        string whole = (mark >= 0 ? text[..mark] : text).Trim();
        if (whole.StartsWith(format.NegativeSign, StringComparison.Ordinal)) whole = whole[format.NegativeSign.Length..];
        else if (whole.StartsWith(format.PositiveSign, StringComparison.Ordinal)) whole = whole[format.PositiveSign.Length..];
        var parts = whole.Split(group);
        if (parts[0].Length is < 1 or > 3 || !parts[0].All(char.IsAsciiDigit)) return false;
        for (int i = 1; i < parts.Length; i++)
            if (parts[i].Length != 3 || !parts[i].All(char.IsAsciiDigit)) return false;
        return true;
    }
}
