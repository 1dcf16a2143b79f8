/*
 * Runs the developer console, the labels bound to string keys and the start-up of the text
 * services without a window. Most tests build a Services fixture, act through its host, logger
 * (lgme) or string library (lib), and then read what the labels, popped messages or captured log
 * hold. Where a result is due on a later frame, the test steps the host before it asserts. The
 * last group also closes one set of services and opens another over the same data folder, which
 * shows what was really written to disk.
 */
using Fray.Engine;

namespace Fray.Game.Tests;

public class DevHelperTests
{
    /// <summary>
    /// The two errors are logged three frames apart. A second pop would break the last
    /// Assert.Single, and a label that kept just the newest entry would lose "first".
    /// </summary>
    [Fact]
    public void The_first_error_pops_the_fatal_text_once_and_later_errors_only_update_the_label()
    {
        using var s = new Services();
        var dev = s.host.scene.FindFirst<DevHelper>();
        Lgme.Exception("first");
        s.host.Frames(3);
        var pop = Assert.Single(s.Showing());
        Assert.Equal(s.En("u_fatal"), pop.messageText.text);
        // Alpha is set to 0 on both sides, so red, green and blue alone are compared and a message
        // that is still fading can't fail the test.
        Assert.Equal(PopMessage.ERROR.WithAlpha(0), pop.messageText.color.WithAlpha(0));
        Assert.True(dev.dirty);
        Lgme.Exception("second");
        s.host.Frames(3);
        Assert.Single(s.Showing());
        Assert.Contains("second", dev.error.text);
        Assert.Contains("first", dev.error.text);
    }

    [Fact]
    public void Without_popError_errors_pop_nothing()
    {
        using var s = new Services();
        // Switched off before the error is logged, so no frame sees the error with popping still
        // on.
        s.host.scene.FindFirst<DevHelper>().popError = false;
        Lgme.Exception("quiet");
        s.host.Frames(3);
        Assert.Empty(s.Showing());
    }

    [Fact]
    public void The_labels_follow_their_logs_scrolled_to_the_newest_entry()
    {
        using var s = new Services();
        var dev = s.host.scene.FindFirst<DevHelper>();
        Lgme.Warning("w1");
        Lgme.Log("v1");
        s.host.Frames(4);
        // The label is compared with the whole log and not with "w1", because start-up may have
        // logged entries of its own.
        Assert.Equal(s.lgme.warning.val, dev.warning.text);
        Assert.Equal(s.lgme.verbose.val, dev.verbose.text);
        Assert.Contains("v1", dev.verbose.text);
        // 0 is the bottom end of the scroll view, where the newest entry stands; the 3 is the
        // number of decimals compared.
        Assert.Equal(0, dev.verboseRect.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_console_panel_toggles()
    {
        using var s = new Services();
        var dev = s.host.scene.FindFirst<DevHelper>();
        Assert.False(dev.logPanel.activeSelf);
        dev.ToggleLog();
        Assert.True(dev.logPanel.activeSelf);
        dev.ToggleLog();
        Assert.False(dev.logPanel.activeSelf);
    }

    /// <summary>
    /// Either flag alone is enough: (true, false) and (false, true) must flip both windows, while
    /// (false, false) must leave both as they were.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void ToggleVerbose_works_only_in_development_builds_and_the_editor(bool development, bool editor, bool toggles)
    {
        // Both flags are static and outlive the test, so they are kept here and put back in the
        // finally block even when an assertion throws.
        bool wasDev = Application.isDevelopmentBuild, wasEditor = Application.isEditor;
        try
        {
            Application.isDevelopmentBuild = development;
            Application.isEditor = editor;
            using var s = new Services();
            var dev = s.host.scene.FindFirst<DevHelper>();
            bool before = dev.verboseWindow.activeSelf;
            dev.ToggleVerbose();
            Assert.Equal(toggles, dev.verboseWindow.activeSelf != before);
            // Measured against the verbose window's earlier state, so the two windows must also
            // have started alike: from false and false, a working toggle leads to true and true.
            Assert.Equal(toggles, dev.warningWindow.activeSelf != before);
        }
        finally
        {
            Application.isDevelopmentBuild = wasDev;
            Application.isEditor = wasEditor;
        }
    }
}

public class StringMeTests
{
    /// <summary>
    /// Builds a label under the canvas and binds it to the key. The object stays inactive until
    /// stringName is set, so StringMe does not start up without its key. "editor text" lets a test
    /// tell a label that was never written from one that was.
    /// </summary>
    static Label Bound(Services s, string key)
    {
        var o = new SceneObject("Label", s.canvas);
        o.SetActive(false);
        var label = o.AddComponent<Label>();
        label.text = "editor text";
        o.AddComponent<StringMe>().stringName = key;
        o.SetActive(true);
        return label;
    }

    /// <summary>
    /// Guards against a library that remembers one label per key: the forgotten label would stay at
    /// "Cancel" when German is set.
    /// </summary>
    [Fact]
    public void Two_labels_of_one_key_follow_a_change_of_language()
    {
        using var s = new Services();
        var a = Bound(s, "u_cancel");
        var b = Bound(s, "u_cancel");
        Assert.Equal("Cancel", a.text);
        Assert.Equal("Cancel", b.text);
        s.lib.SetLanguage("de");
        Assert.Equal("Abbrechen", a.text);
        Assert.Equal("Abbrechen", b.text);
    }

    /// <summary>
    /// One StringMe has to write both kinds of text component. Stopping at the first one found
    /// would leave the other blank, or in English after the switch.
    /// </summary>
    [Fact]
    public void A_screen_label_and_a_scene_label_on_one_object_are_both_bound()
    {
        using var s = new Services();
        var o = new SceneObject("Sign");
        o.SetActive(false);
        var label = o.AddComponent<Label>();
        var mesh = o.AddComponent<TextMesh>();
        o.AddComponent<StringMe>().stringName = "unit_king";
        o.SetActive(true);
        Assert.Equal("King", label.text);
        Assert.Equal("King", mesh.text);
        s.lib.SetLanguage("de");
        Assert.Equal("König", label.text);
        Assert.Equal("König", mesh.text);
    }

    [Fact]
    public void A_label_without_a_key_keeps_its_text_and_is_logged()
    {
        using var s = new Services();
        var a = Bound(s, "");
        Assert.Equal("editor text", a.text);
        Assert.Contains(("String name can't be null", LogType.Error), s.log);
    }

    [Fact]
    public void A_key_missing_from_the_new_language_empties_its_label()
    {
        using var s = new Services();
        var a = Bound(s, "u_ok");
        // Adds a language that defines u_yes alone, so u_ok has no entry in it. The array is
        // replaced as a whole because Append returns a new sequence and leaves the old array as it
        // was.
        s.lib.languages = s.lib.languages.Append(new TextAsset("tiny", "<text><string name=\"u_yes\">y</string></text>")).ToArray();
        s.lib.SetLanguage("tiny");
        // Empty, and not the earlier English word: text of the previous language must not linger.
        Assert.Equal("", a.text);
    }

    [Fact]
    public void A_destroyed_label_is_skipped_at_the_next_language()
    {
        using var s = new Services();
        var a = Bound(s, "u_yes");
        var b = Bound(s, "u_yes");
        // Destroyed at once, before the language changes. The other label shares the key and was
        // bound later, so a pass that stopped at the dead label would not reach it.
        s.host.scene.DestroyImmediate(a.sceneObject);
        s.lib.SetLanguage("de");
        Assert.Equal("Ja", b.text);
        Assert.DoesNotContain(s.log, e => e.type == LogType.Error);
    }
}

public class TextStartUpTests
{
    [Fact]
    public void Start_up_starts_the_logger_and_loads_the_saved_language()
    {
        using var s = new Services();
        s.host.Frames(5);
        Assert.Contains("Starting Game", s.lgme.verbose.val);
        Assert.Contains(("Language: en", LogType.Log), s.log);
        // Checks identity, so a static left over from another fixture would fail here even if its
        // contents were equal.
        Assert.Same(s.lgme, Env.lgme);
        Assert.Same(s.lib, Env.localization);
        Assert.NotNull(Env.popMessageTemplate);
        Assert.Equal("OK", s.lib.GetString("u_ok"));
    }

    [Fact]
    public void Save_problems_and_the_settings_confirmation_are_popped_in_the_players_language()
    {
        using var s = new Services();
        s.lib.SetLanguage("de");
        s.host.Frames(1);
        var settings = ServiceScreens.BuildSettings(s.canvas);
        settings.sceneObject.SetActive(true);
        settings.camX.text = "1";
        settings.camY.text = "2";
        settings.Save();
        // The whole sequence is compared, so a second message beside the confirmation would fail
        // too.
        Assert.Equal(new[] { "Einstellungen gespeichert." }, s.Showing().Select(p => p.messageText.text));
        Directory.CreateDirectory(Env.saveLocation + SaveFile.TempSuffix); // the temporary file cannot be made: the save fails
        Env.save.SaveGame();
        // The confirmation may still be showing, so the failure text is looked for among the
        // messages instead of being expected alone.
        var texts = s.Showing().Select(p => p.messageText.text).ToList();
        Assert.Contains(s.lib.GetString(Save.SAVE_FAILED), texts);
    }

    [Fact]
    public void A_saved_language_that_no_longer_ships_falls_back_to_english()
    {
        // A fresh GUID in the folder name keeps saves of other runs out of this test.
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-lang-" + Guid.NewGuid().ToString("N"));
        using (var first = new HeadlessHost())
        {
            var env = new SceneObject("Env").AddComponent<Env>();
            Env.save.language = "xx";
            Assert.True(Env.save.SaveGame());
        }
        var dataPath = Application.persistentDataPath;
        using var s = new ServicesAt(dataPath);
        Assert.Contains(("Language not found: xx", LogType.Error), s.log);
        Assert.Equal("en", s.lib.language);
    }

    [Fact]
    public void The_language_switch_changes_the_labels_and_is_kept_in_the_save()
    {
        string dataPath;
        using (var s = new Services())
        {
            // Read while the first services are alive; the second set is opened on this path after
            // they are disposed.
            dataPath = Application.persistentDataPath;
            var choice = ServiceScreens.BuildLanguageChoice(s.canvas, new System.Numerics.Vector2(0, 1), System.Numerics.Vector2.Zero);
            var caption = choice.transform.Find("Caption").sceneObject.GetComponent<Label>();
            s.host.Frames(1);
            Assert.Equal("Language", caption.text);
            Assert.Equal("English", choice.current.text);
            choice.transform.Find("Button").sceneObject.GetComponent<Button>().Press();
            Assert.Equal("Sprache", caption.text);
            Assert.Equal("Deutsch", choice.current.text);
            Assert.Equal("de", Env.save.language);
            // An unknown language must leave the saved choice alone: it is "de" before and after.
            choice.Choose("nope");
            Assert.Equal("de", Env.save.language);
        }
        // The test itself never calls SaveGame, so finding "de" here shows that pressing the
        // button also wrote the save.
        using var again = new ServicesAt(dataPath);
        Assert.Equal("de", again.lib.language);
        Assert.Equal("Ja", again.lib.GetString("u_yes"));
    }

    /// <summary>The services over an existing data folder.</summary>
    sealed class ServicesAt : IDisposable
    {
        /// <summary>
        /// Owned by this wrapper: made in the constructor and released in Dispose.
        /// </summary>
        readonly Services s;
        public ServicesAt(string dataPath)
        {
            s = new Services(dataPath);
        }
        public StringLib lib => s.lib;
        public List<(string msg, LogType type)> log => s.log;
        public void Dispose() => s.Dispose();
    }
}
