/*
 * Checks that the player's settings take effect and last: sound volumes, key bindings, window size
 * and graphics quality. The tests change them through the SettingsScreen of a full game scene
 * built by RoomFixture, then read Preferences, KeyBindings, Sound and Application, or the sounds
 * recorded by the fixture. Calling the fixture's Start again builds a new scene on the same data
 * folder, which stands for a restart of the game. Static values that a test replaces are put back
 * in a finally block, since they outlive the scene.
 */
using System.Numerics;
using Fray.Engine;
using Xunit;

namespace Fray.Game.Tests;

public class PreferencesTests
{
    /// <summary>
    /// Looked up anew each time, because Start replaces the game and a screen kept from before
    /// belongs to a disposed scene.
    /// </summary>
    static SettingsScreen Screen(RoomFixture f) => f.game.screens.settings.GetComponent<SettingsScreen>();

    [Fact]
    public void The_effects_volume_sets_the_level_of_the_next_effect_played()
    {
        using var f = new RoomFixture();
        var gc = Env.gameControl;
        f.audio.Clear();
        gc.ButtomSound();
        // The level before the change is the measure, so the test needs no fixed volume: a sound
        // at 0.8 must come out at 0.2.
        float before = f.audio.Of(AudioEventKind.OneShot).Last().volume;
        f.game.screens.settings.SetActive(true);
        Screen(f).effects.value = 0.25f;
        f.audio.Clear();
        gc.ButtomSound();
        Assert.Equal(before * 0.25f, f.audio.Of(AudioEventKind.OneShot).Last().volume, 4);
    }

    [Fact]
    public void A_key_pressed_for_a_binding_binds_it_and_is_kept_and_a_key_in_use_is_refused_with_a_message()
    {
        // Set before the fixture is built, so the game starts with these two bindings. The indexes
        // used below follow this order: 0 is Jump, 1 is Recall.
        KeyBindings.defaults = new Binding[] { new(Key.Space, InputActions.Jump), new(Key.Delete, InputActions.Recall) };
        try
        {
            using var f = new RoomFixture();
            f.game.screens.settings.SetActive(true);
            f.host.Frame();
            var screen = Screen(f);
            // From here the next key pressed goes to binding 0. The key is held for one frame and
            // lifted for another, because input is taken frame by frame.
            screen.Rebind(0);
            f.host.scene.input.SetKey(Key.J, true);
            f.host.Frame();
            f.host.scene.input.SetKey(Key.J, false);
            f.host.Frame();
            Assert.Equal(Key.J, KeyBindings.current[0].key);
            // -1 means that no binding is waiting for a key.
            Assert.Equal(-1, screen.waitingFor);

            screen.Rebind(1);
            // Press returns true for a refused key too, so its result does not tell whether the
            // binding changed.
            Assert.True(screen.Press(Key.J));
            Assert.Equal(Key.Delete, KeyBindings.current[1].key);
            // The message names the key and the action that already holds it.
            Assert.Equal(Env.localization.GetString("u_key_taken", new object[] { "J", Env.localization.GetString("u_action_jump") }), screen.notice.text);

            f.Start(); // kept in the settings file
            Assert.Equal(Key.J, KeyBindings.current[0].key);
            Screen(f).ResetKeys();
            Assert.Equal(Key.Space, KeyBindings.current[0].key);
        }
        finally { KeyBindings.defaults = Array.Empty<Binding>(); }
    }

    [Fact]
    public void The_settings_file_survives_a_restart_and_a_damaged_one_gives_the_defaults_with_a_message()
    {
        using var f = new RoomFixture();
        f.Click(f.Button("Settings"));
        Assert.True(f.game.screens.settings.activeSelf);
        Screen(f).music.value = 0.5f;
        Screen(f).NextWindowSize();
        f.Start();
        Assert.Equal(0.5f, Preferences.current.musicVolume);
        // The stored preference is not enough: the level that sound plays at must follow it after
        // a restart.
        Assert.Equal(0.5f, Sound.musicLevel);
        Assert.Equal((1600, 900), (Application.windowWidth, Application.windowHeight));

        // Overwrites the good file with text that is not valid JSON, so the 0.5 is lost and the
        // default of 1 must come back.
        File.WriteAllText(Preferences.path, "{ not json");
        f.Start();
        f.host.Frames(2);
        Assert.Equal(1f, Preferences.current.musicVolume);
        Assert.Single(SaveFile.Damaged(Preferences.path)); // kept aside under a name of its own
        Assert.Contains(f.host.scene.FindAll<PopMessage>(true), p => p.sceneObject.activeSelf && p.messageText.text == Env.localization.GetString("u_settings_damaged"));
        Assert.DoesNotContain(f.Errors(), e => e.Contains(Preferences.FileName)); // a warning and a message, no error
    }

    [Fact]
    public void The_graphics_quality_goes_automatic_low_medium_high_round_is_labelled_and_survives_a_restart()
    {
        using var f = new RoomFixture();
        f.Click(f.Button("Settings"));
        var screen = Screen(f);
        Assert.Equal(GraphicsQuality.Auto, Preferences.current.graphics);
        var seen = new List<GraphicsQuality>();
        // Four steps make a full round, starting from Auto and ending there.
        for (int i = 0; i < 4; i++)
        {
            screen.NextGraphics();
            f.host.Frame();
            seen.Add(Application.graphicsQuality);
            // The text key is built from the value in lower case, for example Low gives
            // u_graphics_low.
            Assert.Equal(Env.localization.GetString("u_graphics_" + Application.graphicsQuality.ToString().ToLowerInvariant()), screen.graphicsLabel.text);
        }
        Assert.Equal(new[] { GraphicsQuality.Low, GraphicsQuality.Medium, GraphicsQuality.High, GraphicsQuality.Auto }, seen);
        // In a window on software graphics, automatic says what it stands for.
        Application.graphicsAuto = GraphicsQuality.Low;
        try
        {
            // Another full round ends on Auto again and makes the label be written with
            // graphicsAuto set. The choice stays Auto; only its label tells of low.
            for (int i = 0; i < 4; i++) screen.NextGraphics();
            f.host.Frame();
            Assert.Equal(GraphicsQuality.Auto, Application.graphicsQuality);
            Assert.Equal("Graphics: automatic (low)", screen.graphicsLabel.text);
        }
        finally { Application.graphicsAuto = GraphicsQuality.Auto; }
        // One step on from Auto is Low, which differs from the starting value, so the restart
        // cannot pass by falling back to it.
        screen.NextGraphics();
        f.Start();
        Assert.Equal(GraphicsQuality.Low, Preferences.current.graphics);
        Assert.Equal(GraphicsQuality.Low, Application.graphicsQuality);
        // The file holds the name of the quality and not its number.
        Assert.Contains("\"Low\"", File.ReadAllText(Preferences.path));
    }
}
