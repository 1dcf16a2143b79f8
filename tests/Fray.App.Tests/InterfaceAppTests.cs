/*
 * Checks how keys, fingers, fonts and panels reach the player. In the input tests an InputMapper
 * turns held keys into the scene's actions, and a headless frame then lets the interface react to
 * them; bindings must be applied before the frame that is to see them. The font tests check which
 * characters are loaded and which font file is found. InterfaceDrawingTests instead runs the built
 * game, has it write a PNG and compares single pixels with the palette, at places worked out by
 * hand or from the same panel laid out headless.
 */
using System.Numerics;
using Fray.Engine;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Fray.App.Tests;

public class InterfaceAppTests
{
    /// <summary>
    /// Distinct because several keys may share an action, as 1 and Q both press Skill1. The tests
    /// walk this list to show that nothing beyond the expected actions is pressed.
    /// </summary>
    static readonly string[] boundActions = InputMapper.bindings.Select(b => b.action).Distinct().ToArray();

    /// <summary>The actions after one frame with these keys held.</summary>
    static InputActions Holding(Key[] keys)
    {
        // The host is disposed on return, so callers only read the state left in the actions after
        // that one frame.
        using var host = new HeadlessHost();
        var actions = host.scene.input.actions;
        new InputMapper().ApplyBindings(actions, keys.Contains);
        host.Frame();
        return actions;
    }

    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.DownArrow }, 0f, -1f)]
    [InlineData(new[] { Key.A, Key.W }, -0.7071f, 0.7071f)]
    [InlineData(new[] { Key.D, Key.RightArrow }, 1f, 0f)] // two keys of one direction do not go faster
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]          // opposite keys cancel
    [InlineData(new[] { Key.LeftControl, Key.A }, 0f, 0f)] // Ctrl+A selects all and does not move
    [InlineData(new[] { Key.RightControl, Key.A, Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.LeftControl, Key.LeftArrow }, -1f, 0f)] // Ctrl takes only the keys it chords with
    public void Movement_keys_drive_the_joystick_axis(Key[] keys, float x, float y)
    {
        // Each direction counts once and the sum is brought back to length 1: A and W give (-1,
        // 1), which becomes (-0.7071, 0.7071). When the directions cancel, the action is not
        // pressed at all, although keys are down.
        var move = Holding(keys)[InputActions.Move];
        Assert.Equal(x, move.value.X, 3);
        Assert.Equal(y, move.value.Y, 3);
        Assert.Equal(x != 0 || y != 0, move.isPressed);
    }

    [Theory]
    [InlineData(Key.Space, InputActions.Jump)]
    [InlineData(Key.Alpha1, InputActions.Skill1)]
    [InlineData(Key.Alpha3, InputActions.Skill3)]
    [InlineData(Key.Q, InputActions.Skill1)]
    [InlineData(Key.E, InputActions.Skill2)]
    [InlineData(Key.Tab, InputActions.SwitchCamera)]
    [InlineData(Key.Escape, InputActions.Back)]
    [InlineData(Key.Enter, InputActions.Confirm)]
    [InlineData(Key.Delete, InputActions.Recall)]
    [InlineData(Key.PageUp, InputActions.PageUp)]
    [InlineData(Key.PageDown, InputActions.PageDown)]
    public void A_key_presses_its_action_once_and_clicks_the_button_bound_to_it(Key key, string action)
    {
        using var host = new HeadlessHost();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Button", canvas.transform);
        // The button is built by hand with nothing but what a click needs. No finger touches it,
        // so a click can only come through its shortcut.
        o.AddComponent<RectTransform>();
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        button.shortcut = action;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        var mapper = new InputMapper();
        var actions = host.scene.input.actions;
        // The key stays down for three frames with the same mapper and actions. The action remains
        // pressed throughout, yet the button must fire only on the first of them, so the click
        // count stays 1.
        for (int frame = 0; frame < 3; frame++)
        {
            mapper.ApplyBindings(actions, k => k == key);
            host.Frame();
        }
        Assert.True(actions[action].isPressed);
        Assert.Equal(1, clicks);
        // The message is the action's name, so a failure tells which other action the key pressed.
        foreach (var other in boundActions.Where(a => a != action))
            Assert.False(actions[other].isPressed, other);
    }

    [Theory]
    [InlineData(new[] { Key.LeftControl, Key.A }, new[] { InputActions.SelectAll })]
    [InlineData(new[] { Key.RightControl, Key.A }, new[] { InputActions.SelectAll })]
    [InlineData(new[] { Key.A }, new[] { InputActions.Move })]
    [InlineData(new[] { Key.LeftControl }, new string[0])]
    [InlineData(new[] { Key.LeftShift, Key.A }, new[] { InputActions.Move })]
    [InlineData(new[] { Key.LeftControl, Key.A, Key.W }, new[] { InputActions.SelectAll, InputActions.Move })]
    [InlineData(new[] { Key.Enter, Key.Delete }, new[] { InputActions.Confirm, InputActions.Recall })]
    [InlineData(new[] { Key.RightControl, Key.PageDown }, new[] { InputActions.PageDown })]
    public void Keys_held_together_press_exactly_their_actions(Key[] keys, string[] expected)
    {
        // Control with A gives SelectAll and takes A away from Move, while W held beside them
        // still moves. Control with PageDown has no chord of its own, so the plain PageDown goes
        // through.
        var actions = Holding(keys);
        var pressed = boundActions.Where(a => actions[a].isPressed);
        // Both sides are sorted, so only which actions are pressed matters, not the order in which
        // they are bound.
        Assert.Equal(expected.Order(), pressed.Order());
    }

    [Theory]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Delete, Key.Delete)]
    [InlineData(KeyboardKey.RightControl, Key.RightControl)]
    [InlineData(KeyboardKey.PageUp, Key.PageUp)]
    [InlineData(KeyboardKey.Left, Key.LeftArrow)]
    public void A_window_key_is_held_as_its_game_key(KeyboardKey windowKey, Key key)
    {
        var down = new HashSet<Key>();
        // KeysDown asks the given function about window keys and adds the matching game keys to
        // the set. Enter and the keypad's Enter both end as Key.Enter, so later code need not tell
        // them apart.
        InputMapper.KeysDown(k => k == windowKey, down);
        Assert.Equal(new[] { key }, down);
    }

    [Fact]
    public void Every_key_and_modifier_is_bound_once()
    {
        // The pair must be unique, not the key: A alone moves and Control with A selects all. A
        // pair bound twice would make the distinct count smaller.
        var chords = InputMapper.bindings.Select(b => (b.key, b.modifier)).ToList();
        Assert.Equal(chords.Count, chords.Distinct().Count());
    }

    [Fact]
    public void The_font_holds_the_base_alphabets_and_every_character_of_the_texts()
    {
        // The null entry stands for a text that could not be had and must be passed over without
        // an exception.
        var points = InterfaceFonts.CodePoints(new[] { "<text><string name=\"u_hi\">你好 🙂</string></text>", null });
        // None of these characters is in the text given above, so they can only come from the
        // built-in base set.
        foreach (var c in "AzÄßĞżЖя€…") Assert.Contains((int)c, points);
        Assert.Contains(0x4F60, points);
        Assert.Contains(0x1F642, points); // beyond the basic plane, one code point
        Assert.DoesNotContain(0xD83D, points); // never half of one
        Assert.DoesNotContain('\n', points);
        // Rising order together with no repeats means each code point is listed exactly once.
        Assert.Equal(points.OrderBy(p => p), points);
        Assert.Equal(points.Distinct().Count(), points.Length);
    }

    [Fact]
    public void Every_character_of_the_game_s_language_files_is_loaded()
    {
        var texts = InterfaceFonts.LanguageTexts().ToList();
        // Counts the XML resources in the game's assembly, to compare with the texts read. Asking
        // for at least two keeps the loop below from passing merely because nothing was found.
        var names = typeof(Fray.Game.Env).Assembly.GetManifestResourceNames().Count(n => n.EndsWith(".xml", StringComparison.OrdinalIgnoreCase));
        Assert.True(texts.Count >= names && names >= 2, $"{texts.Count} texts read of {names} language resources");
        var points = InterfaceFonts.CodePoints(texts).ToHashSet();
        // Goes by runes and not by chars, so a surrogate pair is looked up as the one code point
        // it encodes. Control characters such as line breaks are left out, as no glyph is loaded
        // for them.
        foreach (var t in texts)
            foreach (var r in t.EnumerateRunes())
                if (!System.Text.Rune.IsControl(r)) Assert.Contains(r.Value, points);
    }

    [Fact]
    public void A_system_font_is_found_in_the_given_folders_and_none_in_an_empty_one()
    {
        var dir = Directory.CreateTempSubdirectory("fray-fonts-");
        try
        {
            // An empty folder and one that does not exist both lead to null, not to an exception.
            Assert.Null(InterfaceFonts.Find(false, new[] { dir.FullName, "/no/such/folder" }));
            var nested = Directory.CreateDirectory(Path.Combine(dir.FullName, "truetype", "liberation"));
            // One zero byte is no font, so the search must go by file name without opening the
            // file.
            File.WriteAllBytes(Path.Combine(nested.FullName, "LiberationSans-Regular.ttf"), new byte[] { 0 });
            File.WriteAllBytes(Path.Combine(dir.FullName, "DejaVuSans.ttf"), new byte[] { 0 });
            // The preferred family wins wherever it lies.
            Assert.Equal(Path.Combine(dir.FullName, "DejaVuSans.ttf"), InterfaceFonts.Find(false, new[] { dir.FullName }));
            // With the flag set, neither of the two files is accepted, though both are still
            // there.
            Assert.Null(InterfaceFonts.Find(true, new[] { dir.FullName }));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void The_demo_panel_answers_taps_and_keys()
    {
        using var host = new HeadlessHost();
        // The screen size comes before the build and the first frame, since that frame lays out
        // the rectangles from which the tap's position is read.
        host.scene.input.screenSize = new Vector2(1280, 720);
        DemoInterface.Build(host.scene);
        host.Frame();
        var button = host.scene.FindFirst<Button>();
        var label = button.GetComponentInChildren<Label>();
        var at = button.GetComponent<RectTransform>().screenRect.center;
        var input = host.scene.input;
        // A tap takes two frames, one that sees the finger down and one that sees it lifted at the
        // same place. The click comes from the pair.
        input.FingerDown(0, at);
        host.Frame();
        input.FingerUp(0, at);
        host.Frame();
        Assert.EndsWith("×1", label.text);

        // Space is the same button's shortcut, so the count goes on from the tap's 1 to 2.
        new InputMapper().ApplyBindings(input.actions, k => k == Key.Space);
        host.Frame();
        Assert.EndsWith("×2", label.text);

        var slider = host.scene.FindFirst<Slider>();
        var r = slider.GetComponent<RectTransform>().screenRect;
        // A quarter of the way along the slider gives 0.25, checked to two decimals. The finger is
        // not lifted, so pointer 3 is still over the interface at the end.
        input.FingerDown(3, new Vector2(r.x + r.width * 0.25f, r.center.Y));
        host.Frame();
        Assert.Equal(0.25f, slider.value, 2);
        Assert.True(host.scene.interfaceEvents.IsPointerOverInterface(3));
    }
}

/// <summary>
/// Each picture gets a new GUID in its name, so runs do not read each other's files, and it is
/// deleted once its pixels are checked. A run that times out returns code -1 and fails with the
/// game's output as the message.
/// </summary>
public class InterfaceDrawingTests
{
    [SkippableFact]
    public void The_demo_panel_is_drawn_over_the_scene_where_its_anchors_put_it()
    {
        var why = AppRunner.NoDisplayReason();
        Skip.If(why != null, why);
        var png = Path.Combine(Path.GetTempPath(), "fray-interface-" + Guid.NewGuid().ToString("N") + ".png");
        var (code, output) = AppRunner.Run(120, "--screenshot", png, "--frames", "3", "--showcase", "interface");
        Assert.True(code == 0, output);
        try
        {
            // At 1280 × 720 one interface unit is 2/3 of a pixel. The button is anchored to the top of the
            // panel, which is anchored 40 units from the screen's top-right corner: its left part lies at
            // 1340 × 842 units from the bottom-left, which is pixel (893, 720 − 561) from the top-left.
            var button = AppRunner.PixelAt(png, 893, 720 - 561);
            Assert.True(Near(button, Fray.Engine.Palette.accent), $"button pixel {button.R},{button.G},{button.B}");
            // The slider's blue fill: from 1150 units left of the panel's right edge, 370 units below its top.
            var fill = AppRunner.PixelAt(png, (int)((1260 + 60) * 2f / 3), 720 - (int)((1040 - 370 - 18) * 2f / 3));
            // The sums above come to x = 1320 × 2/3 = 880 and y = 720 - 434 = 286, counted from
            // the top as in the picture.
            Assert.True(Near(fill, Fray.Engine.Palette.primary), $"slider pixel {fill.R},{fill.G},{fill.B}");
        }
        finally { File.Delete(png); }
    }

    [SkippableFact]
    public void The_settings_panel_is_drawn_over_the_scene_with_its_fields_and_buttons()
    {
        var why = AppRunner.NoDisplayReason();
        Skip.If(why != null, why);
        var png = Path.Combine(Path.GetTempPath(), "fray-settings-" + Guid.NewGuid().ToString("N") + ".png");
        var (code, output) = AppRunner.Run(120, "--screenshot", png, "--frames", "3", "--showcase", "settings");
        Assert.True(code == 0, output);
        try
        {
            // Where the panel's layout puts the save button and the horizontal field at 1280 × 720, in pixels from the bottom-left.
            var (saveRect, fieldRect) = SettingsLayout();
            // The layout measures heights from the bottom and the picture from the top, hence 720
            // minus the rectangle's centre.
            var save = AppRunner.PixelAt(png, (int)(saveRect.x + saveRect.width * 0.15f), 720 - (int)saveRect.center.Y);
            Assert.True(Near(save, Fray.Engine.Palette.primary), $"save button pixel {save.R},{save.G},{save.B}");
            // The field's empty right part.
            var field = AppRunner.PixelAt(png, (int)(fieldRect.x + fieldRect.width * 0.9f), 720 - (int)fieldRect.center.Y);
            Assert.True(Near(field, Fray.Engine.Palette.panelDark), $"field pixel {field.R},{field.G},{field.B}");
        }
        finally { File.Delete(png); }
    }

    /// <summary>The settings panel laid out headless on a 1280 × 720 screen: its heights do not depend on the font's widths.</summary>
    static (Fray.Engine.Rect save, Fray.Engine.Rect field) SettingsLayout()
    {
        // A new folder holds no saved settings, just as the game run gets a new data folder of its
        // own. Both panels are therefore built from the same starting state, and the rectangles
        // fit the picture.
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-layout-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost();
        host.scene.input.screenSize = new Vector2(1280, 720);
        Fray.Game.ServiceScreens.BuildRoot(out var canvas);
        var settings = Fray.Game.ServiceScreens.BuildSettings(canvas);
        // The panel has to be active before the frames run, so that they lay it out and its
        // rectangles can be read.
        settings.sceneObject.SetActive(true);
        host.Frames(2);
        // Single throws unless exactly one button is named Save, so a renamed or doubled button
        // fails here and not as a wrong pixel.
        var save = settings.GetComponentsInChildren<Button>().Single(b => b.sceneObject.name == "Save");
        return (save.GetComponent<RectTransform>().screenRect, settings.camX.GetComponent<RectTransform>().screenRect);
    }

    /// <summary>
    /// Engine colours run from 0 to 1 and the picture's from 0 to 255. Each channel may be off by
    /// less than 12: for 0.5, which is 127.5, the values 116 to 139 pass. Alpha is not compared.
    /// </summary>
    static bool Near(Raylib_cs.Color c, Fray.Engine.Color e) =>
        Math.Abs(c.R - e.r * 255) < 12 && Math.Abs(c.G - e.g * 255) < 12 && Math.Abs(c.B - e.b * 255) < 12;
}
