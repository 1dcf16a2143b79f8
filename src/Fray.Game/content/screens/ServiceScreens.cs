using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// Builds the screens of the interface services on a canvas: the pop-message area with its template,
/// the question window template, the developer console and its toggle. Templates are inactive objects
/// beside where their copies show.
/// </summary>
public static class ServiceScreens
{
    /// <summary>
    /// The root component with the logger and the string library (the built-in language files), started,
    /// then the screen canvas with the services' screens.
    /// </summary>
    public static Env BuildRoot(out Transform canvas)
    {
        var root = new SceneObject("Env");
        root.SetActive(false);
        var env = root.AddComponent<Env>();
        env._lgme = root.AddComponent<Lgme>();
        env._locolization = root.AddComponent<StringLib>();
        env._locolization.languages = StringLib.BuiltInLanguages();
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

    static SceneObject Ui(string name, Transform parent, out RectTransform rect)
    {
        var o = new SceneObject(name, parent) { layer = Layers.UI };
        rect = o.AddComponent<RectTransform>();
        return o;
    }

    static Label Text(string name, Transform parent, float size, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = Ui(name, parent, out var r);
        r.Stretch();
        var l = o.AddComponent<Label>();
        l.fontSize = size;
        l.alignment = align;
        return l;
    }

    /// <summary>Binds a label to a text key (the binding reads its key when it comes alive).</summary>
    public static StringMe Localize(Label label, string key)
    {
        var o = label.sceneObject;
        bool was = o.activeSelf;
        o.SetActive(false);
        var me = o.AddComponent<StringMe>();
        me.stringName = key;
        o.SetActive(was);
        return me;
    }

    public static PopMessage BuildPopMessage(Transform canvas)
    {
        var area = Ui("Pop Messages", canvas, out var areaRect);
        areaRect.Set(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(1000, 420), new Vector2(0.5f, 0));

        var o = Ui("Pop Message", area.transform, out var rect);
        o.SetActive(false);
        rect.Set(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(860, 78), new Vector2(0.5f, 0));
        var bg = o.AddComponent<Image>();
        bg.color = Palette.panelDark.WithAlpha(0.88f);
        bg.cornerRadius = 39;
        bg.raycastTarget = false;
        var text = Text("Text", o.transform, 34);
        text.wrap = false;
        text.rectTransform.Stretch(30, 0, 30, 0);
        var pop = o.AddComponent<PopMessage>();
        pop.background = bg;
        pop.messageText = text;
        pop.rectTransform = rect;
        pop.sound = o.AddComponent<Sound>();
        pop.popSound = SoundBank.Meta(SoundBank.clips.pop, false, 0, 0.8f);
        return pop;
    }

    public static SceneObject BuildQuery(Transform canvas)
    {
        // Open questions are copies beside the template, inside this layer.
        var layer = Ui("Questions", canvas, out var lr);
        lr.Stretch();
        var o = Ui("Question", layer.transform, out var rect);
        o.SetActive(false);
        rect.Stretch();
        var shade = o.AddComponent<Image>();
        shade.color = new Color(0, 0, 0, 0.45f); // catches every tap: the question is modal

        var window = Ui("Window", o.transform, out var wr);
        wr.Set(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(900, 460));
        var wbg = window.AddComponent<Image>();
        wbg.color = Palette.panel;
        wbg.cornerRadius = 28;

        var q = o.AddComponent<Query>();
        q.title = Text("Title", window.transform, 44);
        q.title.bold = true;
        q.title.color = Palette.accent;
        q.title.rectTransform.Set(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(820, 64), new Vector2(0.5f, 1));
        q.content = Text("Content", window.transform, 34);
        q.content.rectTransform.Stretch(50, 140, 50, 100);

        var buttons = Ui("Buttons", window.transform, out var br);
        br.Set(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(840, 84), new Vector2(0.5f, 0));
        q.yesButtom = QueryButton("Yes", buttons.transform, Palette.primary, -280);
        q.noButtom = QueryButton("No", buttons.transform, Palette.panelLight, 0);
        q.cancelButtom = QueryButton("Cancel", buttons.transform, Palette.panelLight, 280);
        return o;
    }

    // The label sits on its button's own object, as the question expects.
    static Label QueryButton(string name, Transform parent, Color color, float x)
    {
        var o = Ui(name, parent, out var r);
        r.Set(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(250, 84));
        var img = o.AddComponent<Image>(); // drawn first, under the label of the same object
        img.color = color;
        img.cornerRadius = 42;
        var label = o.AddComponent<Label>();
        label.fontSize = 34;
        label.bold = true;
        var button = o.AddComponent<Button>();
        button.targetGraphic = img;
        return label;
    }

    public static DevHelper BuildConsole(Transform canvas)
    {
        var root = Ui("Developer Console", canvas, out var rootRect);
        rootRect.Stretch();
        var dev = root.AddComponent<DevHelper>();

        var toggle = Ui("Console Button", root.transform, out var tr);
        tr.Set(new Vector2(1, 1), new Vector2(-16, -16), new Vector2(72, 72), new Vector2(1, 1));
        var timg = toggle.AddComponent<Image>();
        timg.color = Palette.panel;
        timg.cornerRadius = 36;
        var tl = Text("Label", toggle.transform, 34);
        tl.text = ">_";
        var tb = toggle.AddComponent<Button>();
        tb.targetGraphic = timg;
        tb.onClick.AddListener(dev.ToggleLog);

        var panel = Ui("Log Panel", root.transform, out var pr);
        pr.Stretch(40, 40, 40, 110);
        var pbg = panel.AddComponent<Image>();
        pbg.color = Palette.panelDark.WithAlpha(0.94f);
        pbg.cornerRadius = 16;
        dev.logPanel = panel;

        var verboseWindow = LogWindow("Verbose", panel.transform, 0, 1 / 3f, Palette.text, out dev.verbose, out dev.verboseRect);
        var warningWindow = LogWindow("Warning", panel.transform, 1 / 3f, 2 / 3f, Palette.warning, out dev.warning, out dev.warningRect);
        LogWindow("Error", panel.transform, 2 / 3f, 1, Palette.bad, out dev.error, out dev.errorRect);
        dev.verboseWindow = verboseWindow;
        dev.warningWindow = warningWindow;

        var verboseButton = Ui("Verbose Button", panel.transform, out var vr);
        vr.Set(new Vector2(1, 1), new Vector2(-100, 12), new Vector2(240, 48), new Vector2(1, 0));
        var vimg = verboseButton.AddComponent<Image>();
        vimg.color = Palette.panelLight;
        vimg.cornerRadius = 24;
        Text("Label", verboseButton.transform, 26).text = "Log / Warnings";
        var vb = verboseButton.AddComponent<Button>();
        vb.targetGraphic = vimg;
        vb.onClick.AddListener(dev.ToggleVerbose);

        panel.SetActive(false);
        return dev;
    }

    static SceneObject LogWindow(string name, Transform panel, float from, float to, Color color, out Label label, out ScrollView view)
    {
        var w = Ui(name, panel, out var r);
        r.anchorMin = new Vector2(from, 0);
        r.anchorMax = new Vector2(to, 1);
        r.pivot = new Vector2(0.5f, 0.5f);
        r.sizeDelta = new Vector2(-16, -16);
        r.anchoredPosition = Vector2.Zero;
        w.AddComponent<RectMask>();
        var bg = w.AddComponent<Image>();
        bg.color = new Color(0, 0, 0, 0.25f);
        view = w.AddComponent<ScrollView>();

        var content = Ui("Content", w.transform, out var cr);
        cr.anchorMin = new Vector2(0, 1);
        cr.anchorMax = new Vector2(1, 1);
        cr.pivot = new Vector2(0.5f, 1);
        cr.sizeDelta = new Vector2(-16, 20000); // room for a long run's log
        cr.anchoredPosition = Vector2.Zero;
        view.content = cr;
        label = content.AddComponent<Label>();
        label.fontSize = 20;
        label.alignment = TextAnchor.LowerLeft;
        label.color = color;
        return w;
    }

    /// <summary>The language switch of the settings panel: a "u_language" caption over a button naming the language.</summary>
    public static LanguageChoice BuildLanguageChoice(Transform parent, Vector2 anchor, Vector2 position)
    {
        var o = Ui("Language", parent, out var r);
        r.Set(anchor, position, new Vector2(300, 120), anchor);
        var caption = Text("Caption", o.transform, 28);
        caption.rectTransform.Set(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(300, 40), new Vector2(0.5f, 1));
        caption.color = Palette.textDim;
        Localize(caption, "u_language");

        var b = Ui("Button", o.transform, out var br);
        br.Set(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(300, 72), new Vector2(0.5f, 0));
        var img = b.AddComponent<Image>();
        img.color = Palette.primary;
        img.cornerRadius = 36;
        var choice = o.AddComponent<LanguageChoice>();
        choice.current = Text("Name", b.transform, 32);
        choice.current.bold = true;
        var button = b.AddComponent<Button>();
        button.targetGraphic = img;
        button.onClick.AddListener(choice.Next);
        return choice;
    }

    /// <summary>
    /// The settings panel, built hidden: a "u_settings" title, the horizontal and vertical view
    /// sensitivity fields (numbers only) with their captions, the frame-limit button, the language switch,
    /// and the save and close buttons. Opening it is activating its object.
    /// </summary>
    public static Settings BuildSettings(Transform canvas)
    {
        var o = Ui("Settings", canvas, out var rect);
        o.SetActive(false);
        rect.Stretch();
        var shade = o.AddComponent<Image>();
        shade.color = new Color(0, 0, 0, 0.45f); // catches every tap: the battlefield waits behind the panel

        var window = Ui("Window", o.transform, out var wr);
        wr.Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 760));
        var wbg = window.AddComponent<Image>();
        wbg.color = Palette.panel;
        wbg.cornerRadius = 28;

        var title = Text("Title", window.transform, 48);
        title.bold = true;
        title.color = Palette.accent;
        title.rectTransform.Set(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(820, 70), new Vector2(0.5f, 1));
        Localize(title, "u_settings");

        var settings = o.AddComponent<Settings>();
        settings.camX = NumberField("View X", window.transform, "u_view_x", -160);
        settings.camY = NumberField("View Y", window.transform, "u_view_y", -260);

        PanelButton("Frame Limit", window.transform, "u_vsync", Palette.panelLight, new Vector2(0.5f, 1), new Vector2(0, -360), new Vector2(640, 84))
            .onClick.AddListener(settings.VSync);
        BuildLanguageChoice(window.transform, new Vector2(0.5f, 1), new Vector2(0, -462));
        PanelButton("Save", window.transform, "u_save", Palette.primary, new Vector2(0.5f, 0), new Vector2(-170, 40), new Vector2(300, 88))
            .onClick.AddListener(settings.Save);
        PanelButton("Close", window.transform, "u_close", Palette.panelLight, new Vector2(0.5f, 0), new Vector2(170, 40), new Vector2(300, 88))
            .onClick.AddListener(() => o.SetActive(false));
        return settings;
    }

    // A caption on the left of its row, a field for a decimal number on the right.
    static TextInput NumberField(string name, Transform parent, string captionKey, float y)
    {
        var row = Ui(name, parent, out var rr);
        rr.Set(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(780, 80));
        var caption = Text("Caption", row.transform, 34, TextAnchor.MiddleLeft);
        caption.rectTransform.Set(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(480, 80), new Vector2(0, 0.5f));
        caption.color = Palette.textDim;
        Localize(caption, captionKey);

        var field = Ui("Field", row.transform, out var fr);
        fr.Set(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(280, 80), new Vector2(1, 0.5f));
        var img = field.AddComponent<Image>();
        img.color = Palette.panelDark;
        img.cornerRadius = 16;
        var text = Text("Text", field.transform, 36, TextAnchor.MiddleLeft);
        text.wrap = false;
        text.rectTransform.Stretch(20, 0, 20, 0);
        var input = field.AddComponent<TextInput>();
        input.targetGraphic = img;
        input.textComponent = text;
        input.contentType = ContentType.DecimalNumber;
        input.characterLimit = 12;
        return input;
    }

    static Button PanelButton(string name, Transform parent, string key, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var b = Ui(name, parent, out var r);
        r.Set(anchor, position, size, anchor);
        var img = b.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = size.Y / 2;
        var label = Text("Label", b.transform, 34);
        label.bold = true;
        Localize(label, key);
        var button = b.AddComponent<Button>();
        button.targetGraphic = img;
        return button;
    }
}
