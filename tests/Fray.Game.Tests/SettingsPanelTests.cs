/*
 * Works the settings panel through simulated taps and typing, and checks the fields, the save
 * file, the pop messages and the log. A test sets the culture if it needs another one, calls Open,
 * and then acts through Tap and TypeInto, which run the frames that their input needs. Open may be
 * called again within a test to stand for a new start of the game, because both starts use the
 * same data folder. Dispose ends the game before it restores the culture and deletes that folder.
 */
using System.Globalization;
using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

/// <summary>The settings panel on the game's screens, worked as the player works it: taps and typing.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so cases do not see each other's
    /// save files, while two calls of Open in one case do share the folder.
    /// </summary>
    readonly string dataPath = Path.Combine(Path.GetTempPath(), "fray-settings-" + Guid.NewGuid().ToString("N"));
    readonly CultureInfo culture = CultureInfo.CurrentCulture;
    Services s;
    Settings panel;

    public SettingsPanelTests() => CultureInfo.CurrentCulture = new CultureInfo("en-US");

    public void Dispose()
    {
        // The game is null here if a test failed before it reached Open.
        s?.Dispose();
        CultureInfo.CurrentCulture = culture;
        try { Directory.Delete(dataPath, true); } catch { /* a temp folder left behind is harmless */ }
    }

    /// <summary>Starts the game on this test's data folder and opens a freshly built settings panel.</summary>
    void Open()
    {
        // The running game ends before the next one starts; the data folder stays, so a saved file
        // is there to be read.
        s?.Dispose();
        s = new Services(dataPath);
        panel = ServiceScreens.BuildSettings(s.canvas);
        // The panel is built hidden and starts only once it is active, so the frame below is
        // needed before its fields hold the saved values.
        panel.sceneObject.SetActive(true);
        s.host.Frames(1);
    }

    void Tap(Vector2 at)
    {
        var input = s.host.scene.input;
        input.FingerDown(0, at);
        s.host.Frame();
        input.FingerUp(0, at);
        s.host.Frame();
    }

    void Tap(Component target) => Tap(target.sceneObject.GetComponent<RectTransform>().screenRect.center);

    /// <summary>
    /// Hidden buttons are searched too, and Single throws if the name is missing or occurs twice.
    /// </summary>
    Button ButtonNamed(string name) => panel.GetComponentsInChildren<Button>(true).Single(b => b.sceneObject.name == name);

    /// <summary>Taps the field (which selects its whole text) and types over it.</summary>
    void TypeInto(TextInput field, string typed)
    {
        Tap(field);
        Assert.True(field.isFocused);
        // With the whole text selected, the first typed character replaces it. An empty string
        // types nothing, so Backspace has to delete the selection instead.
        if (typed.Length == 0)
        {
            s.host.scene.input.SetKey(Key.Backspace, true);
            s.host.Frame();
            s.host.scene.input.SetKey(Key.Backspace, false);
        }
        foreach (char c in typed) s.host.scene.input.Type(c);
        s.host.Frame();
    }

    List<string> Popped() => s.Showing().Select(p => p.messageText.text).ToList();

    [Fact]
    public void The_panel_shows_its_texts_and_the_saved_sensitivity_in_the_players_language()
    {
        // The culture has to be set before Open, because the panel formats 0.2 as "0,2" when it
        // starts.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        Open();
        Assert.Equal(("0,2", "0,2"), (panel.camX.text, panel.camY.text));
        Assert.Equal("0,2", panel.camX.textComponent.text);
        Assert.Equal(ContentType.DecimalNumber, panel.camX.contentType);
        var labels = panel.GetComponentsInChildren<Label>(true).Select(l => l.text).ToList();
        foreach (var key in new[] { "u_settings", "u_view_x", "u_view_y", "u_vsync", "u_save", "u_close", "u_language" })
            Assert.Contains(s.En(key), labels);

        ButtonNamed("Button").Press(); // the language switch
        // The texts are read again because the first list holds the strings from before the
        // switch.
        labels = panel.GetComponentsInChildren<Label>(true).Select(l => l.text).ToList();
        Assert.Contains("Einstellungen", labels);
        Assert.Contains("Speichern", labels);
    }

    [Fact]
    public void Saving_with_both_fields_empty_stores_nought_and_shows_it_in_both()
    {
        Open();
        TypeInto(panel.camX, "");
        TypeInto(panel.camY, "");
        Assert.Equal(("", ""), (panel.camX.text, panel.camY.text));
        Tap(ButtonNamed("Save"));
        Assert.Equal(Vector2.Zero, Env.save.cameraSensitivity);
        Assert.Equal(("0", "0"), (panel.camX.text, panel.camY.text));
        Assert.Equal(("0", "0"), (panel.camX.textComponent.text, panel.camY.textComponent.text));
        Assert.Equal([s.En("u_saved")], Popped());
    }

    /// <summary>
    /// In the second case the field drops the x of "0x.5" and the e of "1e", which leaves 0.5 and 1
    /// to be saved.
    /// </summary>
    [Theory]
    [InlineData("en-US", "0.5", "1")]
    [InlineData("en-US", "0x.5", "1e")] // letters are refused by the fields
    [InlineData("de-DE", "0,5", "1")]
    public void Saving_typed_numbers_stores_them_in_the_save_file_and_pops_the_confirmation(string cultureName, string x, string y)
    {
        CultureInfo.CurrentCulture = new CultureInfo(cultureName);
        Open();
        TypeInto(panel.camX, x);
        TypeInto(panel.camY, y);
        Tap(ButtonNamed("Save"));
        Assert.Equal(new Vector2(0.5f, 1), Env.save.cameraSensitivity);
        Assert.Equal([s.En("u_saved")], Popped());
        Assert.True(File.Exists(Env.saveLocation));

        Open(); // the next start reads the file
        Assert.Equal(new Vector2(0.5f, 1), Env.save.cameraSensitivity);
        Assert.Equal((0.5f.ToString(CultureInfo.CurrentCulture), "1"), (panel.camX.text, panel.camY.text));
        // Loading the saved values must not pop the confirmation; only saving does.
        Assert.Empty(Popped());
    }

    [Fact]
    public void A_panel_that_first_starts_after_the_limit_was_lifted_puts_it_back()
    {
        Open();
        Assert.DoesNotContain(s.log, e => e.msg.StartsWith("VSync: "));
        Tap(ButtonNamed("Frame Limit"));
        Assert.Contains(("VSync: 0", LogType.Log), s.log);
        Assert.False(Settings.fpsLimit);

        Tap(ButtonNamed("Close"));
        Assert.False(panel.sceneObject.activeSelf);
        panel.sceneObject.SetActive(true); // the same panel again: it has started already
        s.host.Frames(1);
        Assert.False(Settings.fpsLimit);

        // The limit comes back when a panel component starts, not when it is built or shown again.
        // That is why the first panel left it lifted and this one restores it only after its
        // activation.
        var second = ServiceScreens.BuildSettings(s.canvas);
        s.host.Frames(1);
        Assert.False(Settings.fpsLimit); // built hidden, it has not started
        second.sceneObject.SetActive(true);
        s.host.Frames(1);
        Assert.True(Settings.fpsLimit);
        Assert.Contains(("VSync: 2", LogType.Log), s.log);
        // One line comes from the tap that lifted the limit and one from the start of the second
        // panel.
        Assert.Equal(2, s.log.Count(e => e.msg.StartsWith("VSync: ")));
        Assert.Equal(2, GameTime.vSyncCount);
    }

    /// <summary>
    /// The bad value stands in either field, since one unreadable number must keep both from being
    /// stored.
    /// </summary>
    [Theory]
    [InlineData("en-US", "abc", "1")]
    [InlineData("en-US", "1", "-")]
    [InlineData("en-US", "0.5", "1,5")] // a comma is no decimal mark here, and no thousands group either
    [InlineData("de-DE", "0.5", "1")] // nor is a point in German: not read as 5
    public void A_field_without_a_number_stops_saving_and_changes_nothing(string cultureName, string x, string y)
    {
        CultureInfo.CurrentCulture = new CultureInfo(cultureName);
        Open();
        panel.camX.text = x; // set as a paste or old content would, past the typing filter
        panel.camY.text = y;
        Tap(ButtonNamed("Save"));
        s.host.Frames(2); // the game goes on
        // The default of 0.2 still stands, and as the data folder is new, a missing file proves
        // that nothing was written.
        Assert.Equal(new Vector2(0.2f, 0.2f), Env.save.cameraSensitivity);
        Assert.False(File.Exists(Env.saveLocation));
        Assert.DoesNotContain(s.En("u_saved"), Popped());
        Assert.Equal((x, y), (panel.camX.text, panel.camY.text));
        Assert.Contains(s.log, e => e.type == LogType.Error && e.msg.Contains("The view sensitivity must be two numbers"));
        Assert.Contains(s.lgme.errorLib, e => e.rawInfo.Contains("The view sensitivity must be two numbers"));
    }
}
