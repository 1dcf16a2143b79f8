/*
 * Checks the StringLib that looks up and formats texts, its fallback when language files are
 * damaged, and the language files the game ships. Library tests call Start, which gives a scene,
 * an unloaded library and a live log, and then load a language to see what GetString and the
 * listeners registered through Updator receive. Fallback tests swap damaged files in for shipped
 * ones and follow LoadOrFallBack down to the essential built-in texts. The file tests parse the
 * shipped languages and compare their keys and placeholders with English, with a table of keys
 * used in code, and with keys found by searching the game's source.
 */
using System.Text.RegularExpressions;
using Fray.Engine;

namespace Fray.Game.Tests;

/// <summary>
/// The library has two states that these tests keep apart: before a first load an unknown key gives
/// "?", and after it a missing key gives null.
/// </summary>
public class StringLibTests
{
    /// <summary>A scene with a logger and a string library holding the given language files.</summary>
    internal static HeadlessHost Start(out StringLib lib, out List<(string msg, LogType type)> log, params TextAsset[] languages)
    {
        var host = new HeadlessHost(0.02f);
        // A lambda cannot capture an out parameter, so the handler fills this local list. The
        // caller gets the same list and sees messages logged later too.
        var heard = new List<(string, LogType)>();
        EngineLog.logMessageReceivedThreaded += (m, _, t) => heard.Add((m, t));
        log = heard;
        lib = new SceneObject("Strings").AddComponent<StringLib>();
        // The files are handed over without loading one, so each test picks the moment of its
        // first load. The caller owns the returned host and disposes it.
        lib.languages = languages;
        return host;
    }

    /// <summary>
    /// Two named strings, one of them with placeholders, and one without a name that the reader has
    /// to skip.
    /// </summary>
    const string En = "<text><string name=\"u_ok\">OK</string><string name=\"u_count\">{0} of {1}</string><string>nameless</string></text>";

    [Fact]
    public void Before_any_language_every_key_is_a_question_mark()
    {
        using var host = Start(out var lib, out _, new TextAsset("en", En));
        Assert.Equal("?", lib.GetString("u_ok"));
        Assert.Equal("?", lib.GetString("anything", new object[] { 1 }));
        string heard = null;
        // Updator calls the listener at once with the current text, which is still "?" here.
        lib.Updator("u_ok", t => heard = t);
        Assert.Equal("?", heard);
    }

    [Fact]
    public void Loading_a_language_reads_its_keys_and_logs_it()
    {
        using var host = Start(out var lib, out var log, new TextAsset("en", En));
        lib.SetLanguage("en");
        Assert.Equal("OK", lib.GetString("u_ok"));
        // With a language loaded, a missing key gives null and no longer "?", so callers can tell
        // the two states apart.
        Assert.Null(lib.GetString("u_missing"));
        Assert.Equal(2, lib.strings.Count); // the string without a name is ignored
        Assert.Contains(("Language: en", LogType.Log), log);
    }

    /// <summary>
    /// Each listener hears the text once when it registers and once for each load, and a second
    /// listener for the same key does not displace the first.
    /// </summary>
    [Fact]
    public void Two_listeners_of_one_key_are_both_refilled_on_a_change_of_language()
    {
        using var host = Start(out var lib, out _, new TextAsset("en", En), new TextAsset("xx", "<text><string name=\"u_ok\">Okay</string></text>"));
        lib.SetLanguage("en");
        var a = new List<string>();
        var b = new List<string>();
        lib.Updator("u_ok", a.Add);
        lib.Updator("u_ok", b.Add);
        lib.SetLanguage("xx");
        Assert.Equal(new[] { "OK", "Okay" }, a);
        Assert.Equal(new[] { "OK", "Okay" }, b);
    }

    /// <summary>
    /// Registering for a missing key makes no call. The next load, even of the same language, calls
    /// the listener with null, so a listener must accept null.
    /// </summary>
    [Fact]
    public void A_listener_of_a_missing_key_waits_and_then_hears_an_absent_text()
    {
        using var host = Start(out var lib, out _, new TextAsset("en", En));
        lib.SetLanguage("en");
        var heard = new List<string>();
        lib.Updator("u_missing", heard.Add);
        Assert.Empty(heard);
        lib.SetLanguage("en");
        Assert.Equal(new string[] { null }, heard);
    }

    /// <summary>
    /// With no arguments, "{0} of {1}" makes string.Format throw, and the library logs that error
    /// and returns the raw text. A missing key gives null even when arguments are passed.
    /// </summary>
    [Fact]
    public void A_text_that_cannot_be_formatted_comes_back_unformatted_after_a_logged_error()
    {
        using var host = Start(out var lib, out var log, new TextAsset("en", En));
        lib.SetLanguage("en");
        Assert.Equal("{0} of {1}", lib.GetString("u_count", new object[0]));
        Assert.Contains(log, e => e.type == LogType.Error && e.msg.Contains("Index"));
        Assert.Equal("3 of 5", lib.GetString("u_count", new object[] { 3, 5 }));
        Assert.Null(lib.GetString("u_missing", new object[] { 3 }));
    }

    [Fact]
    public void Unknown_and_unreadable_languages_are_logged_and_keep_the_loaded_texts()
    {
        // The null entry stands last, so the search for "fr", which matches nothing, has to get
        // past it.
        using var host = Start(out var lib, out var log, new TextAsset("en", En), new TextAsset("bad", "<?xml version=\"1.0\"?><text/>"), null);
        lib.SetLanguage("en");
        lib.SetLanguage("fr");
        Assert.Contains(("Language not found: fr", LogType.Error), log);
        Assert.Equal("OK", lib.GetString("u_ok"));
        lib.SetLanguage("bad");
        Assert.Contains(("Invalid localization data: bad", LogType.Error), log);
        // A failed load leaves database null while the strings of the last good load stay, so
        // database does not tell whether texts are available.
        Assert.Null(lib.database);
        Assert.Equal("OK", lib.GetString("u_ok"));
    }

    /// <summary>
    /// The strings may sit directly in a text root or be spread over several text elements under a
    /// language root. Markup inside a string is kept as part of its text, and the line breaks
    /// between strings add nothing.
    /// </summary>
    [Fact]
    public void Both_file_layouts_load_the_same_keys()
    {
        var flat = XML.Init("<text>\n<string name=\"a\">1</string>\n<string name=\"b\">x <b>2</b></string>\n</text>");
        var nested = XML.Init("<language><text><string name=\"a\">1</string></text><text><string name=\"b\">x <b>2</b></string></text></language>");
        var one = StringLib.Read(flat, "flat");
        var two = StringLib.Read(nested, "nested");
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "x <b>2</b>" }, one);
        Assert.Equal(one, two);
    }

    [Fact]
    public void A_repeated_key_keeps_its_first_text_and_is_logged()
    {
        // Read is static and needs no library; the scene is started so that the warning about the
        // repeated key can be heard.
        using var host = Start(out var lib, out var log);
        var d = StringLib.Read(XML.Init("<text><string name=\"a\">1</string><string name=\"a\">2</string></text>"), "en");
        Assert.Equal("1", d["a"]);
        Assert.Contains(log, e => e.type == LogType.Warning && e.msg.Contains("a"));
    }

    [Fact]
    public void A_faulty_listener_does_not_stop_the_others()
    {
        using var host = Start(out var lib, out var log, new TextAsset("en", En));
        // This listener already throws while it registers, as Updator calls it at once with "?".
        // The exception must stay inside the library there as well as during the load below.
        lib.Updator("u_ok", _ => throw new InvalidOperationException("gone"));
        var heard = new List<string>();
        lib.Updator("u_count", heard.Add);
        lib.SetLanguage("en");
        // Listeners get the text unformatted, so the placeholders are still in it.
        Assert.Equal(new[] { "?", "{0} of {1}" }, heard);
        Assert.Contains(log, e => e.type == LogType.Error && e.msg.Contains("gone"));
    }
}

/// <summary>The language files that ship with the game.</summary>
/// <summary>A language file that cannot be read never leaves the player without texts.</summary>
public class LanguageFallBackTests
{
    /// <summary>
    /// Read once and shared by the cases below; WithEnglish builds a new array and leaves this one
    /// as it is.
    /// </summary>
    static readonly TextAsset[] shipped = StringLib.BuiltInLanguages();
    static string Shipped(string name) => shipped.Single(l => l.name == name).text;

    /// <summary>
    /// Damage of different kinds: an empty file, one cut off in the middle, a root that is not
    /// closed, and four NUL characters.
    /// </summary>
    public static TheoryData<string> BrokenEnglish => new()
    {
        "",
        Shipped("en").Substring(0, Shipped("en").Length / 2), // cut off half way
        "<text>",
        "\0\0\0\0",
    };

    /// <summary>
    /// Replaces the English file at its own position and keeps the others, so the order of the
    /// languages stays as shipped.
    /// </summary>
    static TextAsset[] WithEnglish(string en) => shipped.Select(l => l.name == "en" ? new TextAsset("en", en) : l).ToArray();

    [Theory]
    [MemberData(nameof(BrokenEnglish))]
    public void A_broken_default_language_falls_back_to_another_that_reads_and_the_player_is_told(string en)
    {
        using var s = new Services(languages: WithEnglish(en));
        Assert.Equal("de", s.lib.language);
        // The German word shows that the texts themselves come from the other file, not just the
        // language name.
        Assert.Equal("Sprache", s.lib.GetString("u_language"));
        // The notice is looked for after two frames, and exactly one window may be showing.
        s.host.Frames(2);
        var notice = Assert.Single(s.Showing());
        Assert.Equal(string.Format(s.lib.GetString(StringLib.LANGUAGE_DAMAGED), "en"), notice.messageText.text);
    }

    [Fact]
    public void With_no_language_that_reads_the_texts_that_explain_a_problem_still_read()
    {
        // Both files are unreadable, one empty and one ending inside a tag, so asking for "de"
        // leaves nothing to fall back to.
        using var host = StringLibTests.Start(out var lib, out var log, new TextAsset("en", ""), new TextAsset("de", "<text><string"));
        string heard = null;
        lib.Updator(Save.SAVE_DAMAGED, t => heard = t);
        Assert.False(lib.LoadOrFallBack("de"));
        Assert.Null(lib.language);
        // The listener heard "?" on registering; by now the failed load has called it again with
        // the essential text.
        Assert.Equal(StringLib.essentials[Save.SAVE_DAMAGED], heard);
        Assert.Equal(StringLib.essentials["u_fatal"], lib.GetString("u_fatal"));
        // Once the essential texts are in place the library counts as loaded, so a key outside
        // them gives null and not "?".
        Assert.Null(lib.GetString("u_ok"));
        Assert.Contains(log, l => l.type == LogType.Error && l.msg.StartsWith("No language file can be read"));
    }

    /// <summary>
    /// Texts from the file are used as they are, and an essential text is added where the file
    /// lacks its key, here u_fatal.
    /// </summary>
    [Fact]
    public void A_language_that_reads_is_taken_as_asked_and_lends_the_essential_texts_it_lacks()
    {
        using var host = StringLibTests.Start(out var lib, out _, new TextAsset("en", "<text><string name=\"u_ok\">Fine</string></text>"));
        Assert.True(lib.LoadOrFallBack("en"));
        Assert.Equal("Fine", lib.GetString("u_ok"));
        Assert.Equal(StringLib.essentials["u_fatal"], lib.GetString("u_fatal"));
    }

    /// <summary>
    /// Essential texts exist twice, in code and in the shipped English file. A change to one of
    /// them has to be made in both places or this test fails.
    /// </summary>
    [Fact]
    public void The_built_in_texts_are_the_english_file_s_own()
    {
        var en = StringLib.Read(XML.Init(Shipped("en")), "en");
        foreach (var (key, text) in StringLib.essentials) Assert.Equal(en[key], text);
    }
}

public class LanguageFileTests
{
    /// <summary>
    /// Raw text by language name. ToDictionary throws on a repeated name, so two shipped files
    /// cannot share one.
    /// </summary>
    static readonly Dictionary<string, string> languages =
        StringLib.BuiltInLanguages().ToDictionary(l => l.name, l => l.text);

    // Keys the game's code asks for, with how many arguments each is formatted with.
    public static TheoryData<string, int> CodeKeys => new()
    {
        { "t_win", 0 }, { "t_half_budget", 0 }, { "t_casualty", 1 }, { "t_damage_most", 0 }, { "t_hit", 1 },
        { "t_kill_most", 0 }, { "t_survive", 0 }, { "u_ok", 0 }, { "u_message", 0 }, { "u_yes", 0 }, { "u_no", 0 },
        { "u_cancel", 0 }, { "u_ad_loading", 0 }, { "u_ad_unavailable", 0 }, { "u_buff_hp_ad", 1 }, { "u_buff_hp", 1 },
        { "u_buff_dmg_ad", 1 }, { "u_buff_dmg", 1 }, { "u_level_buff", 2 }, { "u_unlock_level", 0 }, { "u_coming", 0 },
        { "u_hope", 0 }, { "u_quit_lvl", 0 }, { "u_no_hero", 0 }, { "u_no_unit", 0 }, { "u_no_budget", 0 },
        { "u_no_coin", 0 }, { "u_currency", 0 }, { "u_purchase_hero", 2 }, { "u_purchase_unit", 2 },
        { "u_purchase_item", 1 }, { "u_new_upgrade", 2 }, { "u_dmg", 0 }, { "u_saved", 0 }, { "u_email", 0 },
        { "u_fatal", 0 }, { "u_language", 0 }, { Save.SAVE_FAILED, 0 }, { Save.SAVE_DAMAGED, 0 }, { StringLib.LANGUAGE_DAMAGED, 1 }, { Save.ALREADY_RUNNING, 0 },
        { "u_break_title", 0 }, { "u_break_countdown", 1 }, { "u_break_tip", 0 }, { "u_break_fighter", 1 }, { "u_skip", 0 },
    };

    /// <summary>
    /// Taken from BreakView.tips itself, so a tip added there is checked in every language without
    /// a change here.
    /// </summary>
    public static TheoryData<string> TipKeys => new(BreakView.tips);

    [Theory]
    [MemberData(nameof(TipKeys))]
    public void Every_language_has_every_tip_of_the_breaks(string key) => Every_language_has_each_key_of_the_code_with_its_placeholders(key, 0);

    /// <summary>
    /// Parses the file anew on each call, so a caller that needs several keys should keep the
    /// result.
    /// </summary>
    static Dictionary<string, string> Keys(string language) => StringLib.Read(XML.Init(languages[language]), language);

    /// <summary>
    /// Gives the distinct placeholder numbers in rising order, with doubled braces removed first
    /// because they stand for literal ones. For example "{1} of {0:N0}, {1}" yields 1, 0, 1 and
    /// becomes 0, 1, while "{{0}}" yields nothing.
    /// </summary>
    static int[] Placeholders(string text) =>
        Regex.Matches(text.Replace("{{", "").Replace("}}", ""), @"\{(\d+)[^}]*\}").Select(m => int.Parse(m.Groups[1].Value)).Distinct().Order().ToArray();

    [Fact]
    public void English_and_at_least_one_more_language_ship_and_read()
    {
        Assert.Contains("en", languages.Keys);
        Assert.True(languages.Count >= 2);
        foreach (var (name, text) in languages) Assert.True(XML.Init(text) != null, name + " does not read");
        // Each shipped language needs its own name as an English text, such as lang_de for "de",
        // so adding a file also means adding that key.
        foreach (var name in languages.Keys) Assert.Contains("lang_" + name, Keys("en").Keys);
    }

    [Theory]
    [MemberData(nameof(CodeKeys))]
    public void Every_language_has_each_key_of_the_code_with_its_placeholders(string key, int arguments)
    {
        foreach (var name in languages.Keys)
        {
            var keys = Keys(name);
            Assert.True(keys.TryGetValue(key, out var text), $"{name} lacks {key}");
            // The numbers must be exactly 0 up to arguments - 1: for two arguments 0, 1. A text
            // that leaves an argument out fails just like one that asks for too many.
            Assert.Equal(Enumerable.Range(0, arguments), Placeholders(text));
            // Formatting catches what the pattern does not see, such as a lone brace, by throwing.
            _ = string.Format(text, Enumerable.Range(0, arguments).Cast<object>().ToArray());
        }
    }

    [Fact]
    public void Every_language_has_the_same_keys_and_placeholders_as_english()
    {
        var en = Keys("en");
        foreach (var name in languages.Keys)
        {
            var other = Keys(name);
            Assert.Equal(en.Keys.Order(), other.Keys.Order());
            // Placeholders come back sorted and without repeats, so a translation may change their
            // order in the sentence or use one twice.
            foreach (var (key, text) in en) Assert.True(Placeholders(text).SequenceEqual(Placeholders(other[key])), $"{name}:{key}");
        }
    }

    /// <summary>Keys written in the game's source: lookups, label keys, fighter name keys and accessory ids.</summary>
    [Fact]
    public void Every_key_written_in_the_game_source_is_in_every_language()
    {
        var src = FindSource();
        // Takes a key only when it is a whole literal, followed by a comma, bracket or semicolon.
        // GetString("u_ok") gives u_ok, while a key put together as "lang_" + name gives nothing
        // and is not checked here.
        var pattern = new Regex(@"(?:GetString\(|Updator\(|stringName\s*=\s*|unitNameID\s*=\s*|\bid\s*=\s*|Localize\([^,()]+,\s*)""([A-Za-z0-9_]+)""(?=\s*[),;])");
        var used = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/obj/") && !f.Contains("/bin/"))
            .SelectMany(f => pattern.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .ToHashSet();
        // Without this, a pattern that no longer matches the source would let the test pass with
        // nothing checked.
        Assert.NotEmpty(used);
        foreach (var name in languages.Keys)
        {
            var keys = Keys(name);
            var missing = used.Where(k => !keys.ContainsKey(k)).ToArray();
            Assert.True(missing.Length == 0, name + " lacks " + string.Join(", ", missing));
        }
    }

    static string FindSource()
    {
        // Climbs from the test's output folder to the file system root and takes the first
        // ancestor that holds src/Fray.Game; if there is none, it throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var src = Path.Combine(dir.FullName, "src", "Fray.Game");
            if (Directory.Exists(src)) return src;
        }
        throw new DirectoryNotFoundException("src/Fray.Game");
    }
}
