using Fray.Engine;

namespace Fray.Game;

// The logger, the string library and the interface services of the root component.
public sealed partial class Env
{
    /// <summary>The logger (scene content).</summary>
    public Lgme _lgme;
    /// <summary>The string library (scene content).</summary>
    public StringLib _locolization;
    /// <summary>The template of the question window (scene content).</summary>
    public SceneObject queryTemplate;
    /// <summary>The template of the pop message (scene content).</summary>
    public PopMessage popMessage;

    public static Lgme lgme => _ins?._lgme;
    public static StringLib localization => _ins?._locolization;
    public static PopMessage popMessageTemplate => _ins?.popMessage;

    /// <summary>
    /// Opens a question on a fresh copy of the question template. <paramref name="result"/> hears 0 for
    /// the first button, 1 for the second, 2 for the third; an absent <paramref name="no"/> or
    /// <paramref name="cancel"/> hides that button.
    /// </summary>
    public static Query Query(string message, string yes = null, string no = null, string cancel = null,
        string title = null, Action<int> result = null, bool stopTime = false)
    {
        var template = _ins?.queryTemplate;
        if (!template.Exists())
        {
            Lgme.Exception("No question template for: " + message);
            return null;
        }
        var copy = template.scene.Instantiate(template, template.transform.parent, false);
        var query = copy.GetComponent<Query>();
        if (query == null)
        {
            Lgme.Exception("The question template has no Query");
            copy.scene.Destroy(copy);
            return null;
        }
        query.QueryUser(message, yes, no, cancel, title, result, stopTime);
        return query;
    }

    partial void StartLogger()
    {
        Lgme.Init(_lgme);
        Lgme.Log("Starting Game");
    }

    /// <summary>The text of <paramref name="key"/> (formatted with <paramref name="args"/> when given); the key itself where there is none.</summary>
    public static string Text(string key, params object[] args)
    {
        var lib = localization;
        if (!lib.Exists()) return key;
        return (args.Length == 0 ? lib.GetString(key) : lib.GetString(key, args)) ?? key;
    }

    static void PopText(string key, Color color, float stayTime) => PopMessage.Pop(Text(key), color, stayTime);

    partial void SetLanguage()
    {
        // A saved language that no longer ships, or a language file that cannot be read, must not leave
        // every text a question mark: another language is shown, and the player is told.
        string wanted = save?.language ?? StringLib.DefaultLanguage;
        bool fellBack = _locolization.Exists() && !_locolization.LoadOrFallBack(wanted);
        // Problems of the save file (met at start-up too) and the settings' confirmation reach the player
        // as pop messages, from the first frame on, when the screens are in place.
        RunDelay(() =>
        {
            Save.onProblem += key => PopText(key, PopMessage.ERROR, 2);
            Settings.onSaved += key => PopText(key, PopMessage.INFO, 0);
            if (fellBack && localization.Exists())
                PopMessage.Pop(localization.GetString(StringLib.LANGUAGE_DAMAGED, new object[] { wanted }), PopMessage.ERROR, 2);
            return true;
        }, 0, 1);
    }
}
