/*
 * Checks the Settings component without its screens: the start-up defaults, the frame limit and
 * the saving of the view sensitivity. Each test runs on its own SaveGameFixture, whose Start
 * begins a new run and so shows what was really stored. Panels are put together by hand and need
 * one frame to start before they are used. The frame limit and the saved event are static, so they
 * are shared by all panels of a run.
 */
using System.Globalization;
using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

public class SettingsTests
{
    /// <summary>
    /// Counts the switches of the limit, since each real switch logs one such line and a press
    /// without effect logs none.
    /// </summary>
    static int VSyncLines(SaveGameFixture game) => game.log.Count(e => e.type == LogType.Log && e.message.StartsWith("VSync: "));

    [Fact]
    public void Start_up_loads_the_defaults_and_leaves_the_frame_rate_alone()
    {
        using var game = new SaveGameFixture();
        Assert.Equal(60, Settings.zoomSensitivity);
        Assert.Equal(70, Settings.panSensitivity);
        Assert.Equal(new Vector2(120, 120), Settings.rotateSensitivity);
        Assert.True(Settings.fpsLimit);
        Assert.Equal(0, VSyncLines(game));
        Assert.Equal(-1, GameTime.targetFrameRate);
        Assert.Equal(1, GameTime.vSyncCount);
    }

    [Fact]
    public void The_vsync_button_lifts_the_limit_once_and_a_new_panel_puts_it_back()
    {
        using var game = new SaveGameFixture();
        var panel = new SceneObject("Settings").AddComponent<Settings>();
        // The component starts in this frame. As the limit is already on, starting must not log a
        // switch.
        game.host.Frame();
        Assert.Equal(0, VSyncLines(game));

        panel.VSync();
        Assert.True(game.Logged("VSync: 0", LogType.Log));
        Assert.Equal(999, GameTime.targetFrameRate);
        Assert.Equal(0, GameTime.vSyncCount);
        Assert.False(Settings.fpsLimit);

        // The value 30 serves as a marker: if it survives the second press, that press did
        // nothing.
        GameTime.targetFrameRate = 30; // would be put back to 999 by a second switch
        panel.VSync();
        Assert.Equal(1, VSyncLines(game));
        Assert.Equal(30, GameTime.targetFrameRate);

        new SceneObject("Settings 2").AddComponent<Settings>();
        game.host.Frame();
        Assert.True(game.Logged("VSync: 2", LogType.Log));
        Assert.Equal(2, VSyncLines(game));
        Assert.True(Settings.fpsLimit);

        game.Start(); // a new run starts limited, silently
        Assert.True(Settings.fpsLimit);
        // The count falls from 2 to 0, so the log holds the lines of the new run only, and the
        // reset of the limit added none.
        Assert.Equal(0, VSyncLines(game));
    }

    /// <summary>The panel of a started game, in the given culture.</summary>
    static Settings Panel(SaveGameFixture game, out List<string> popped)
    {
        var o = new SceneObject("Settings");
        var panel = o.AddComponent<Settings>();
        // Both fields must be in place before the frame below, in which the panel starts and
        // writes the saved sensitivity into them.
        panel.camX = new SceneObject("X", o.transform).AddComponent<TextInput>();
        panel.camY = new SceneObject("Y", o.transform).AddComponent<TextInput>();
        var heard = new List<string>();
        Settings.onSaved += heard.Add;
        popped = heard;
        game.host.Frame();
        return panel;
    }

    /// <summary>
    /// The number format decides the reading: in German "1.000" is a thousand, with the point as
    /// group mark. Empty fields count as 0, and negative numbers are accepted.
    /// </summary>
    [Theory]
    [InlineData("en-US", "0.2", "0.5", "1", 0.5f, 1f)]
    [InlineData("de-DE", "0,2", "0,5", "1.000", 0.5f, 1000f)]
    [InlineData("en-US", "0.2", "", "", 0f, 0f)]
    [InlineData("fr-FR", "0,2", "2,25", "-3", 2.25f, -3f)]
    public void Saving_stores_the_typed_sensitivity_in_the_player_s_number_format(string culture, string shown, string x, string y, float ex, float ey)
    {
        var before = CultureInfo.CurrentCulture;
        // Set before the fixture and the panel exist, so that showing and reading the numbers both
        // follow this culture. The finally block restores it even when a check fails.
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            using var game = new SaveGameFixture();
            var panel = Panel(game, out var popped);
            Assert.Equal(shown, panel.camX.text);
            Assert.Equal(shown, panel.camY.text);

            panel.camX.text = x;
            panel.camY.text = y;
            panel.Save();
            Assert.Equal(["u_saved"], popped);
            if (x == "") Assert.Equal(("0", "0"), (panel.camX.text, panel.camY.text));
            // The new run loads the save again, so the check below covers what was stored and not
            // just what was in memory.
            game.Start();
            Assert.Equal(new Vector2(ex, ey), Env.save.cameraSensitivity);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// NaN is refused although it is a float value, and so is 1e39, which lies above the largest
    /// float of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("abc", "1")]
    [InlineData("1", "0.5.5")]
    [InlineData("NaN", "1")]
    [InlineData("1e39", "1")]
    public void A_field_without_a_number_changes_and_stores_nothing(string x, string y)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("en-US");
        try
        {
            using var game = new SaveGameFixture();
            var panel = Panel(game, out var popped);
            panel.camX.text = x;
            panel.camY.text = y;
            panel.Save();
            Assert.Empty(popped);
            Assert.Equal(new Vector2(0.2f, 0.2f), Env.save.cameraSensitivity);
            Assert.False(File.Exists(game.path));
            Assert.True(game.LoggedError("The view sensitivity must be two numbers"));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void A_save_that_cannot_be_written_pops_no_confirmation()
    {
        using var game = new SaveGameFixture();
        var panel = Panel(game, out var popped);
        // A folder now stands where the temporary file would be written, so the write fails. The
        // player is told once, and no confirmation may follow.
        Directory.CreateDirectory(game.temp);
        panel.Save();
        Assert.Empty(popped);
        Assert.Equal([Save.SAVE_FAILED], game.told);
    }
}
