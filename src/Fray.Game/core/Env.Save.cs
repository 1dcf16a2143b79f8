using Fray.Engine;

namespace Fray.Game;

public sealed partial class Env
{
    /// <summary>The one save of the game, loaded at start-up; every change is made on it.</summary>
    public static Save save { get; private set; }

    // Forgets the save with its scene, beside the root's own reset of its static state.
    static readonly bool saveForgottenWithScene = ForgetSaveWithScene();

    static bool ForgetSaveWithScene()
    {
        Scene.created += _ => save = null;
        return true;
    }

    partial void LoadSettings()
    {
        Settings.LoadDefault();
        var problem = Preferences.Load();
        if (problem != null) RunDelay(() => { PopText("u_settings_damaged", PopMessage.WARNING, 2); return true; }, 0, 1); // once the screens are in place
    }

    // The reader gives every member of the save, the seen help panels included, a value (missing ones
    // keep their new-save values), so the help panels never find the list absent.
    partial void LoadSave() => save = Save.LoadSave();

    // The data folder is free for the next start as soon as the game's scene goes.
    partial void ReleaseSave()
    {
        if (Save.keeping == Save.Keeping.onDisk) SaveFile.Unlock();
    }

    partial void MarkSaveDirty()
    {
        if (save != null) save.dirty = true;
    }
}
