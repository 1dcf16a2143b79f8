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

    /// <summary>The texts of the panel's horizontal and vertical view-sensitivity fields.</summary>
    public string camX = "", camY = "";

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
            camX = save.cameraSensitivity.X.ToString(CultureInfo.CurrentCulture);
            camY = save.cameraSensitivity.Y.ToString(CultureInfo.CurrentCulture);
        }
        fpsLimit = true;
    }

    /// <summary>The vertical-sync button: lifts the frame-rate limit.</summary>
    public void VSync() => fpsLimit = false;

    /// <summary>The save button: stores the typed view sensitivity (numbers in the player's own format) and saves.</summary>
    public void Save()
    {
        if (string.IsNullOrEmpty(camX)) camX = "0";
        if (string.IsNullOrEmpty(camY)) camY = "0";
        if (!TryParse(camX, out float x) || !TryParse(camY, out float y))
        {
            EngineLog.Error("The view sensitivity must be two numbers, not \"" + camX + "\" and \"" + camY + "\"");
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

    static bool TryParse(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out value) && float.IsFinite(value);
}
