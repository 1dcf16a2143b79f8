using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// A help panel, shown until the player acknowledges it once; the save remembers it (<c>helps</c>).
/// Game time stands still while it is open.
/// </summary>
public sealed class Help : Behaviour
{
    /// <summary>A child panel is not shown at start-up by itself: other content opens it.</summary>
    public bool _child;

    public bool child => _child;

    /// <summary>Help panels belong to the player's own game: a trial battle off the disk shows none.</summary>
    public static bool wanted => Save.keeping == Save.Keeping.onDisk;

    /// <summary>Whether the player has acknowledged this panel.</summary>
    public bool seen => Seen(Env.save, sceneObject.name);

    public static bool Seen(Save save, string name) => save?.helps != null && Array.IndexOf(save.helps, name) >= 0;

    public override void OnEnable() => GameTime.timeScale = 0;

    public override void OnDisable() => GameTime.timeScale = 1;

    /// <summary>The panel's button: records it as seen and hides it.</summary>
    public void OK()
    {
        var save = Env.save;
        if (save != null && !seen) save.helps = [.. save.helps ?? [], sceneObject.name];
        sceneObject.SetActive(false);
    }

    /// <summary>Raises the click of <paramref name="button"/> (nothing when absent).</summary>
    public void Invoke(Button button)
    {
        if (button.Exists()) button.onClick.Invoke();
    }

    /// <summary>Opens the panel, unless the player has seen it or this is no game of the player's.</summary>
    public void Open()
    {
        if (wanted && !seen && !sceneObject.activeSelf) sceneObject.SetActive(true);
    }
}

/// <summary>
/// Opens a help panel the first time its scene object is shown on a level of at least
/// <see cref="fromLevel"/> while the level is being prepared or fought, and then rests.
/// </summary>
public sealed class HelpWhenShown : Behaviour
{
    public Help help;
    public float fromLevel;

    public override void Update()
    {
        var level = Env.levelControl?.currentLevel;
        if (help == null || !level.Exists() || level.index < fromLevel || level.status is not (MissionStatus.preparing or MissionStatus.running)) return;
        help.Open();
        enabled = false;
    }
}
