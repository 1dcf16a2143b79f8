using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// Builds the screens of the interface services on a canvas: the pop-message area with its template,
/// the question window template, the developer console and its toggle, the settings panel and its
/// language switch, each built of <see cref="ScreenKit"/> pieces. Templates are inactive objects beside
/// where their copies show.
/// </summary>
public static class ServiceScreens
{
    /// <summary>
    /// The root component with the logger and the string library (the built-in language files, or
    /// <paramref name="languages"/>), started, then the screen canvas with the services' screens.
    /// </summary>
    public static Env BuildRoot(out Transform canvas, TextAsset[] languages = null)
    {
        var root = new SceneObject("Env");
        root.SetActive(false);
        var env = root.AddComponent<Env>();
        env._lgme = root.AddComponent<Lgme>();
        env._locolization = root.AddComponent<StringLib>();
        env._locolization.languages = languages ?? StringLib.BuiltInLanguages();
        root.SetActive(true);

        var c = new SceneObject("Canvas") { layer = Layers.UI };
        c.AddComponent<Canvas>();
        c.AddComponent<RectTransform>();
        env._canvas = c;
        canvas = c.transform;
        Build(env, canvas);
        return env;
    }

    /// <summary>Builds the services' screens under <paramref name="canvas"/> and hands them to the root component.</summary>
    public static void Build(Env env, Transform canvas)
    {
        // Later siblings draw on top: a notice stays readable over an open question, the console over both.
        env.queryTemplate = BuildQuery(canvas);
        env.popMessage = BuildPopMessage(canvas);
        BuildConsole(canvas);
    }

    /// <summary>Binds a label to a text key (the binding reads its key when it comes alive).</summary>
    public static StringMe Localize(Label label, string key) => ScreenKit.Localize(label, key);

    public static PopMessage BuildPopMessage(Transform canvas)
    {
        var area = ScreenKit.Node(canvas, "Pop Messages");
        area.Set(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(1000, 420), new Vector2(0.5f, 0));

        // The notice sizes its pill to its text each time it shows.
        var rect = ScreenKit.Node(area.transform, "Pop Message");
        var o = rect.sceneObject;
        o.SetActive(false);
        rect.Set(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(860, 78), new Vector2(0.5f, 0));
        var bg = ScreenKit.Background(o, Palette.panelDark.WithAlpha(0.88f), 39);
        bg.raycastTarget = false;
        var text = ScreenKit.Text(o.transform, "Text", "");
        text.wrap = false;
        text.padding = new Padding(30, 0);
        text.rectTransform.Stretch();
        var pop = o.AddComponent<PopMessage>();
        pop.background = bg;
        pop.messageText = text;
        pop.rectTransform = rect;
        pop.sound = o.AddComponent<Sound>();
        pop.popSound = SoundBank.Meta(SoundBank.clips.pop, false, 0, 0.8f);
        return pop;
    }

    /// <summary>The question template: a modal window of a title, the question and a row of up to three answers.</summary>
    public static SceneObject BuildQuery(Transform canvas)
    {
        // Open questions are copies beside the template, inside this layer.
        var layer = ScreenKit.Node(canvas, "Questions").Stretch();
        var o = ScreenKit.Shade(layer.transform, "Question").sceneObject;
        o.SetActive(false);
        var window = ScreenKit.Panel(o.transform, "Window", new Vector2(900, 460));
        window.GetComponent<RectTransform>().anchoredPosition = new Vector2(0, 40);

        var q = o.AddComponent<Query>();
        q.title = ScreenKit.Title(window.transform, null);
        q.content = ScreenKit.Text(window.transform, "Content", "");
        q.content.sceneObject.AddComponent<LayoutElement>().flexible = 1;
        var buttons = ScreenKit.Row(window.transform, "Buttons", spacing: 30).transform;
        // The question shows and hides each answer through its label, which sits on the button's own object.
        // Enter gives the first answer and Esc the second, the question being the one window that takes keys.
        q.yesButtom = ScreenKit.Button(buttons, "Yes", color: Palette.primary, width: 250, shortcut: InputActions.Confirm).GetComponent<Label>();
        q.noButtom = ScreenKit.Button(buttons, "No", width: 250, shortcut: InputActions.Back).GetComponent<Label>();
        q.cancelButtom = ScreenKit.Button(buttons, "Cancel", width: 250).GetComponent<Label>();
        return o;
    }

    /// <summary>The developer console: the ">_" button in the top-right corner and, hidden, the panel of the three logs.</summary>
    public static DevHelper BuildConsole(Transform canvas)
    {
        var root = ScreenKit.Node(canvas, "Developer Console").Stretch();
        var dev = root.sceneObject.AddComponent<DevHelper>();

        var toggle = ScreenKit.Button(root.transform, "Console Button", text: ">_", color: Palette.panel, width: 72, height: 72);
        toggle.GetComponent<RectTransform>().Set(new Vector2(1, 1), new Vector2(-16, -16), new Vector2(72, 72), new Vector2(1, 1));
        toggle.onClick.AddListener(dev.ToggleLog);

        var panel = ScreenKit.Row(root.transform, "Log Panel", TextAnchor.UpperLeft, stretch: true, spacing: 16);
        panel.fitWidth = panel.fitHeight = false;
        panel.padding = new Padding(8);
        panel.GetComponent<RectTransform>().Stretch(40, 40, 40, 110);
        ScreenKit.Background(panel.sceneObject, Palette.panelDark.WithAlpha(0.94f), 16);
        dev.logPanel = panel.sceneObject;

        dev.verboseWindow = LogWindow(panel.transform, "Verbose", Palette.text, out dev.verbose, out dev.verboseRect);
        dev.warningWindow = LogWindow(panel.transform, "Warning", Palette.warning, out dev.warning, out dev.warningRect);
        LogWindow(panel.transform, "Error", Palette.bad, out dev.error, out dev.errorRect);

        // Above the panel's top-right corner, outside its row.
        var verbose = ScreenKit.Button(panel.transform, "Verbose Button", text: "Log / Warnings", width: 240, height: 48);
        verbose.GetComponent<LayoutElement>().ignoreLayout = true;
        verbose.GetComponent<RectTransform>().Set(new Vector2(1, 1), new Vector2(-100, 12), new Vector2(240, 48), new Vector2(1, 0));
        verbose.onClick.AddListener(dev.ToggleVerbose);

        panel.sceneObject.SetActive(false);
        return dev;
    }

    // A log's newest entries are at its bottom.
    static SceneObject LogWindow(Transform panel, string name, Color color, out Label label, out ScrollView view)
    {
        view = ScreenKit.List(panel, name, fromBottom: true);
        label = ScreenKit.Text(view.content.transform, "Log", "", 20, TextAnchor.LowerLeft);
        label.color = color;
        return view.sceneObject;
    }

    /// <summary>The language switch of the settings panel: a "u_language" caption over a button naming the language.</summary>
    public static LanguageChoice BuildLanguageChoice(Transform parent, Vector2 anchor, Vector2 position)
    {
        var column = ScreenKit.Column(parent, "Language", spacing: 8);
        column.GetComponent<RectTransform>().Set(anchor, position, new Vector2(300, 120), anchor);
        var caption = ScreenKit.Text(column.transform, "Caption", "", ScreenKit.smallSize);
        caption.color = Palette.textDim;
        Localize(caption, "u_language");

        var choice = column.sceneObject.AddComponent<LanguageChoice>();
        var button = ScreenKit.Button(column.transform, "Button", color: Palette.primary, width: 300, height: 72);
        choice.current = button.GetComponent<Label>();
        button.onClick.AddListener(choice.Next);
        return choice;
    }

    /// <summary>
    /// The settings screen, built hidden: a "u_settings" title over two columns — the horizontal and
    /// vertical view sensitivity fields (numbers only), the frame-limit button, the language switch, the
    /// master, music and effects volumes, full screen and the window's size; then the key bindings, their
    /// reset, and the mail and community links — and the save and close buttons. Opening it is activating its object.
    /// </summary>
    public static Settings BuildSettings(Transform canvas, GameControl links = null)
    {
        // The shade catches every tap and key: the battlefield waits behind the screen.
        var o = ScreenKit.Shade(canvas, "Settings").sceneObject;
        o.SetActive(false);
        var settings = o.AddComponent<Settings>();
        var screen = o.AddComponent<SettingsScreen>();

        var window = ScreenKit.Panel(o.transform, "Window", new Vector2(1640, 0)).transform;
        ScreenKit.Title(window, "u_settings");
        var columns = ScreenKit.Row(window, "Columns", TextAnchor.UpperCenter, spacing: 60).transform;
        var left = ScreenKit.Column(columns, "General", stretch: true, spacing: 14);
        left.fitWidth = false;
        left.GetComponent<RectTransform>().sizeDelta = new Vector2(760, 0);
        var l = left.transform;
        settings.camX = NumberField(l, "View X", "u_view_x");
        settings.camY = NumberField(l, "View Y", "u_view_y");
        var choices = ScreenKit.Row(l, "Choices", spacing: 30).transform;
        ScreenKit.Button(choices, "Frame Limit", "u_vsync").onClick.AddListener(settings.VSync);
        BuildLanguageChoice(choices, new Vector2(0.5f, 1), Vector2.Zero);
        screen.master = VolumeSlider(l, "Master Volume", "u_master_volume", screen.SetMaster);
        screen.music = VolumeSlider(l, "Music Volume", "u_music_volume", screen.SetMusic);
        screen.effects = VolumeSlider(l, "Effects Volume", "u_effects_volume", screen.SetEffects);
        var window2 = ScreenKit.Row(l, "Window Choices", spacing: 30).transform;
        var full = ScreenKit.Button(window2, "Full Screen", width: 340, height: 72);
        full.onClick.AddListener(screen.FlipFullScreen);
        screen.fullScreenLabel = full.GetComponent<Label>();
        var size = ScreenKit.Button(window2, "Window Size", width: 340, height: 72);
        size.onClick.AddListener(screen.NextWindowSize);
        screen.windowSizeLabel = size.GetComponent<Label>();
        var graphics = ScreenKit.Button(l, "Graphics", width: 710, height: 72);
        graphics.onClick.AddListener(screen.NextGraphics);
        screen.graphicsLabel = graphics.GetComponent<Label>();

        var right = ScreenKit.Column(columns, "Keys", stretch: true, spacing: 14);
        right.fitWidth = false;
        right.GetComponent<RectTransform>().sizeDelta = new Vector2(640, 0);
        var r = right.transform;
        var keysCaption = ScreenKit.Text(r, "Caption", "", ScreenKit.smallSize);
        keysCaption.color = Palette.textDim;
        Localize(keysCaption, "u_keys");
        var list = ScreenKit.List(r, "Key List", height: 420);
        screen.keyList = list.content.transform;
        screen.keyTemplate = KeyRow(r);
        screen.notice = ScreenKit.Text(r, "Notice", "", ScreenKit.smallSize);
        screen.notice.color = Palette.warning;
        var keyButtons = ScreenKit.Row(r, "Key Buttons", spacing: 20).transform;
        ScreenKit.Button(keyButtons, "Reset Keys", "u_reset_keys", height: 72).onClick.AddListener(screen.ResetKeys);
        if (links != null)
        {
            ScreenKit.Button(keyButtons, "Mail", "u_mail", height: 72).onClick.AddListener(links.Email);
            ScreenKit.Button(keyButtons, "Community", "u_community", height: 72).onClick.AddListener(links.Discord);
        }

        var buttons = ScreenKit.Row(window, "Buttons", spacing: 30).transform;
        ScreenKit.Button(buttons, "Save", "u_save", color: Palette.primary, width: 300, height: 88).onClick.AddListener(settings.Save);
        screen.close = ScreenKit.Button(buttons, "Close", "u_close", width: 300, height: 88, shortcut: InputActions.Back);
        screen.close.onClick.AddListener(() => o.SetActive(false));
        return settings;
    }

    // A caption over a slider from 0 to 1 that acts while it is dragged.
    static Slider VolumeSlider(Transform parent, string name, string captionKey, Action<float> changed)
    {
        var track = CaptionedRow(parent, name, captionKey, "Slider", new Vector2(340, 36));
        ScreenKit.Background(track.sceneObject, Palette.panelDark, 18);
        var fill = ScreenKit.Node(track.transform, "Fill").Stretch();
        ScreenKit.Background(fill.sceneObject, Palette.accent, 18).raycastTarget = false;
        var slider = track.sceneObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.onValueChanged.AddListener(v => changed(v));
        return slider;
    }

    // A row of a caption taking what room there is and, at its end, an empty control of the given size.
    static RectTransform CaptionedRow(Transform parent, string name, string captionKey, string controlName, Vector2 controlSize)
    {
        var row = ScreenKit.Row(parent, name, stretch: true).transform;
        var caption = ScreenKit.Text(row, "Caption", "", alignment: TextAnchor.MiddleLeft);
        caption.color = Palette.textDim;
        caption.sceneObject.AddComponent<LayoutElement>().flexible = 1;
        Localize(caption, captionKey);
        var control = ScreenKit.Node(row, controlName);
        var size = control.sceneObject.AddComponent<LayoutElement>();
        (size.preferredWidth, size.preferredHeight) = (controlSize.X, controlSize.Y);
        return control;
    }

    // The template of one key binding: the action's name and a button showing its key. Inactive; the screen copies it.
    static Button KeyRow(Transform parent)
    {
        var row = ScreenKit.Row(parent, "Key Row", stretch: true);
        var text = ScreenKit.Text(row.transform, "Action", "", ScreenKit.smallSize, TextAnchor.MiddleLeft);
        text.sceneObject.AddComponent<LayoutElement>().flexible = 1;
        var button = ScreenKit.Button(row.transform, "Key", width: 220, height: 56);
        row.sceneObject.SetActive(false);
        return button;
    }

    // A row of a caption taking what room there is and a field for a decimal number.
    static TextInput NumberField(Transform parent, string name, string captionKey)
    {
        var field = CaptionedRow(parent, name, captionKey, "Field", new Vector2(280, 80));
        var img = ScreenKit.Background(field.sceneObject, Palette.panelDark, 16);
        var text = ScreenKit.Text(field.transform, "Text", "", 36, TextAnchor.MiddleLeft);
        text.wrap = false;
        text.padding = new Padding(20, 0);
        text.rectTransform.Stretch();
        var input = field.sceneObject.AddComponent<TextInput>();
        input.targetGraphic = img;
        input.textComponent = text;
        input.contentType = ContentType.DecimalNumber;
        input.characterLimit = 12;
        return input;
    }
}
