using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The battle's pause menu (Esc): Resume, Settings, Give up and Quit to the room. Game time stands still
/// while it is open and goes on at the speed it found when it closes; it closes by itself when the battle
/// ends (giving up from it, for one).
/// </summary>
public sealed class PauseMenu : Behaviour
{
    /// <summary>The menu's window (a modal shade), shown while the menu is open.</summary>
    public SceneObject window;
    /// <summary>The settings screen, which Settings shows over the menu.</summary>
    public SceneObject settings;

    [NonSerialized] float found = 1f;

    public bool isOpen => window.Exists() && window.activeSelf;

    /// <summary>Opens the menu while a battle runs.</summary>
    public void Open()
    {
        var level = Env.levelControl.Exists() ? Env.levelControl.currentLevel : null;
        if (isOpen || !window.Exists() || !level.Exists() || level.status != MissionStatus.running) return;
        found = GameTime.timeScale;
        GameTime.timeScale = 0;
        window.SetActive(true);
    }

    /// <summary>Closes the menu; time runs on as it did before.</summary>
    public void Resume()
    {
        if (!isOpen) return;
        window.SetActive(false);
        GameTime.timeScale = found;
    }

    public void OpenSettings()
    {
        if (settings.Exists()) settings.SetActive(true);
    }

    /// <summary>Asks whether to give up, over the menu.</summary>
    public void GiveUp() => Env.levelControl?.AbortLevel();

    /// <summary>Leaves the battle for the room of the same level, with the same army.</summary>
    public void QuitToRoom()
    {
        Resume();
        var control = Env.levelControl;
        if (control.Exists() && control.currentLevel.Exists()) control.SelectLevel(control.currentLevel);
    }

    public override void Update()
    {
        if (!isOpen) return;
        var level = Env.levelControl.Exists() ? Env.levelControl.currentLevel : null;
        if (!level.Exists() || level.status != MissionStatus.running) Resume();
    }
}
