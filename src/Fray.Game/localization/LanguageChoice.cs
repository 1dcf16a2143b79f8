using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The language switch of the settings panel: each press loads the next language file, every bound
/// label follows, and the choice is kept in the save for the next start.
/// </summary>
public sealed class LanguageChoice : Behaviour
{
    /// <summary>Shows the loaded language's own name.</summary>
    public Label current;

    public override void Start() => Show();

    /// <summary>Switches to the language after the loaded one, in the order of the string library's files.</summary>
    public void Next()
    {
        var lib = Env.localization;
        if (!lib.Exists() || Helper.IsEmpty(lib.languages)) return;
        var names = lib.languages.Where(l => l != null).Select(l => l.name).ToArray();
        if (names.Length == 0) return;
        int at = Array.IndexOf(names, lib.language);
        Choose(names[(at + 1) % names.Length]);
    }

    public void Choose(string languageName)
    {
        var lib = Env.localization;
        if (!lib.Exists()) return;
        lib.SetLanguage(languageName);
        if (lib.language != languageName) return; // not loaded: the old language stays and so does the save
        var save = Env.save;
        if (save != null && save.language != languageName)
        {
            save.language = languageName;
            save.SaveGame();
        }
        Show();
    }

    void Show()
    {
        var lib = Env.localization;
        if (current.Exists() && lib.Exists() && lib.language != null)
            current.text = lib.GetString("lang_" + lib.language) ?? lib.language;
    }
}
