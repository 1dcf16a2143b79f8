using System.Globalization;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The battle's speed as the player chooses it: paused or playing, at a quarter, half, single, double or
/// four times the speed. Whatever stops time for a while (a question, a help panel, a time stop, the pause
/// menu) keeps doing so and gives back what it found; a choice made meanwhile waits until time is free
/// again, and a help panel that hands back single speed is corrected to the chosen one. When the battle
/// is over the speed goes back to single.
/// </summary>
public sealed class TimeControl : Behaviour
{
    public static readonly float[] speeds = { 0.25f, 0.5f, 1f, 2f, 4f };
    public const int DefaultSpeed = 2;

    /// <summary>The chosen speed, an index into <see cref="speeds"/>.</summary>
    public int speed { get; private set; } = DefaultSpeed;
    public bool playing { get; private set; } = true;

    /// <summary>The play or pause button's label, and the speed buttons' backgrounds (lit: the chosen one), their labels on the same objects.</summary>
    public Label playLabel;
    public Image[] speedMarks = Array.Empty<Image>();

    // Whether the time scale may differ from single speed because of a choice here, and is to be kept in step.
    [NonSerialized] bool owed;

    /// <summary>The time scale the player's choice asks for.</summary>
    public float chosenScale => playing ? speeds[speed] : 0f;

    public void PlayPause() => Choose(speed, !playing);
    public void Slower() => Choose(speed - 1, true);
    public void Faster() => Choose(speed + 1, true);
    public void Choose(int index) => Choose(index, true);

    void Choose(int index, bool play)
    {
        if (!Running()) return;
        speed = Math.Clamp(index, 0, speeds.Length - 1);
        playing = play;
        owed = true;
        Show();
        Sync();
    }

    public override void Start() => Show();

    public override void Update()
    {
        if (!Running() && (speed != DefaultSpeed || !playing))
        {
            speed = DefaultSpeed;
            playing = true;
            Show();
        }
        Sync();
    }

    // The time scale follows the choice whenever nothing else holds time.
    void Sync()
    {
        if (!owed) return;
        bool running = Running();
        float want = running ? chosenScale : 1f;
        if (GameTime.timeScale == want || !TimeHeld(scene))
        {
            GameTime.timeScale = want;
            if (!running) owed = false;
        }
    }

    static bool Running()
    {
        var level = Env.levelControl.Exists() ? Env.levelControl.currentLevel : null;
        return level.Exists() && level.status == MissionStatus.running;
    }

    /// <summary>Whether something that stops time for a while is open: a question that stops it, a help panel, a time stop, the pause menu.</summary>
    public static bool TimeHeld(Scene scene)
    {
        if (scene == null) return false;
        foreach (var q in scene.FindAll<Query>()) if (q.stopTime && q.isActiveAndEnabled) return true;
        foreach (var h in scene.FindAll<Help>()) if (h.isActiveAndEnabled) return true;
        foreach (var t in scene.FindAll<TimeStop>()) if (t.isActiveAndEnabled) return true;
        foreach (var p in scene.FindAll<PauseMenu>()) if (p.isOpen) return true;
        return false;
    }

    void Show()
    {
        if (playLabel.Exists()) playLabel.text = Env.localization?.GetString(playing ? "u_pause" : "u_play") ?? "";
        for (int i = 0; i < speedMarks.Length && i < speeds.Length; i++)
        {
            if (!speedMarks[i].Exists()) continue;
            speedMarks[i].color = i == speed ? (playing ? Palette.accent : Palette.accentDark) : Palette.panelLight;
            var label = speedMarks[i].GetComponent<Label>();
            if (label != null)
            {
                label.text = SpeedText(speeds[i]);
                label.color = i == speed ? Palette.textDark : Palette.text;
            }
        }
    }

    /// <summary>A speed as the buttons write it ("0.25×", "2×").</summary>
    public static string SpeedText(float s) =>
        Env.localization?.GetString("u_speed", new object[] { s.ToString("0.##", CultureInfo.CurrentCulture) }) ?? s.ToString(CultureInfo.CurrentCulture);
}
