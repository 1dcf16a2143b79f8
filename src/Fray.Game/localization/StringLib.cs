using System.Globalization;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// Every text the player reads, by key, from the loaded language file. Labels register per key and are
/// refilled whenever a language is loaded.
/// </summary>
public sealed class StringLib : Behaviour
{
    public const string DefaultLanguage = "en";
    /// <summary>The notice that the chosen language could not be read ({0} = its name).</summary>
    public const string LANGUAGE_DAMAGED = "u_language_damaged";

    /// <summary>
    /// The few texts that explain a problem to the player, in English as en.xml has them: they read even
    /// when no language file can be read, or when the loaded one lacks them.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> essentials = new Dictionary<string, string>
    {
        ["u_fatal"] = "Something went wrong. Open the console to see the error.",
        [Save.SAVE_FAILED] = "Your progress could not be saved.",
        [Save.SAVE_DAMAGED] = "Your save file was damaged and has been kept aside. A new game begins.",
        [Save.ALREADY_RUNNING] = "Fray is already running on this computer; this copy does not save your progress.",
        [LANGUAGE_DAMAGED] = "The texts of the language \"{0}\" could not be read; another language is shown.",
    };

    /// <summary>One language file each; a resource's name is its language name.</summary>
    public TextAsset[] languages;

    public XML database;
    public Dictionary<string, string> strings;
    public readonly Dictionary<string, Action<string>> updateSet = new();

    /// <summary>The name of the loaded language, absent before the first successful load.</summary>
    public string language { get; private set; }

    /// <summary>The language files that ship with the game (Resources/Languages/*.xml).</summary>
    public static TextAsset[] BuiltInLanguages() =>
        TextAsset.LoadAll(typeof(StringLib).Assembly, "Fray.Resources", "Languages", ".xml");

    public void SetLanguage(string languageName)
    {
        TextAsset found = null;
        if (languages != null)
            foreach (var l in languages)
                if (l != null && l.name == languageName) { found = l; break; }
        if (found == null)
        {
            Lgme.Exception("Language not found: " + languageName);
            return;
        }
        Lgme.Log("Language: " + languageName);

        database = XML.Init(found.text);
        if (database == null)
        {
            Lgme.Exception("Invalid localization data: " + languageName);
            return;
        }
        strings = Read(database, languageName);
        language = languageName;

        foreach (var (key, listener) in updateSet.ToArray()) Tell(key, listener, GetString(key));
    }

    /// <summary>
    /// Loads <paramref name="wanted"/>, else the default language, else the first other language that
    /// reads; when none reads, only the <see cref="essentials"/> are there. True when the wanted one loaded.
    /// </summary>
    public bool LoadOrFallBack(string wanted)
    {
        language = null;
        foreach (var name in new[] { wanted, DefaultLanguage }.Concat((languages ?? Array.Empty<TextAsset>()).Where(l => l != null).Select(l => l.name)).Distinct())
        {
            if (name == null) continue;
            SetLanguage(name);
            if (language == name) return name == wanted;
        }
        Lgme.Exception("No language file can be read; only the texts that explain a problem are shown");
        strings = new Dictionary<string, string>(essentials);
        foreach (var (key, listener) in updateSet.ToArray()) Tell(key, listener, GetString(key));
        return false;
    }

    /// <summary>The keys and texts of a parsed language file (the first of a repeated key wins).</summary>
    public static Dictionary<string, string> Read(XML document, string languageName)
    {
        var result = new Dictionary<string, string>();
        document.Search("text", text => text.Search("string", s =>
        {
            var key = s.Attribute("name");
            if (key == null) return;
            if (!result.TryAdd(key, s.Text(null))) Lgme.Warning("Repeated key in " + languageName + ": " + key);
        }));
        return result;
    }

    /// <summary>"?" before any language is loaded; else the key's text (an essential one's built-in text), absent when the key is missing.</summary>
    public string GetString(string name)
    {
        if (strings == null) return "?";
        if (name == null) return null;
        return strings.TryGetValue(name, out var text) ? text : essentials.GetValueOrDefault(name);
    }

    /// <summary>The key's text formatted with <paramref name="args"/>; unformatted, after a logged error, when that fails.</summary>
    public string GetString(string name, object[] args)
    {
        var text = GetString(name);
        if (text == null) return null;
        try { return string.Format(CultureInfo.CurrentCulture, text, args); }
        catch (Exception e) when (e is FormatException or ArgumentNullException)
        {
            Lgme.Exception(e.Message);
            return text;
        }
    }

    /// <summary>Registers a listener of a key and hands it the key's text at once when there is one.</summary>
    public void Updator(string name, Action<string> updator)
    {
        if (name == null)
        {
            Lgme.Exception("String name can't be null");
            return;
        }
        updateSet[name] = updateSet.TryGetValue(name, out var existing) ? existing + updator : updator;
        var text = GetString(name);
        if (updator != null && text != null) Tell(name, updator, text);
    }

    /// <summary>Drops a listener of a key (a label that goes away).</summary>
    public void RemoveUpdator(string name, Action<string> updator)
    {
        if (name == null || updator == null || !updateSet.TryGetValue(name, out var existing)) return;
        var rest = existing - updator;
        if (rest == null) updateSet.Remove(name);
        else updateSet[name] = rest;
    }

    // A label that fails (its object destroyed, say) must not keep the others from their text.
    static void Tell(string key, Action<string> listener, string text)
    {
        try { listener?.Invoke(text); }
        catch (Exception e) { Lgme.Exception("Label of " + key + " failed: " + e.Message); }
    }
}
