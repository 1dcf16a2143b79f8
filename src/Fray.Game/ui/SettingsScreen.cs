using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The desktop half of the settings screen: the master, music and effects volumes (heard at once), full
/// screen and the window's size, the drawing's quality (automatic, low, medium, high), and the key bindings — press a binding's button, then the key to bind
/// (Esc keeps the old one); a key another binding has is refused, naming it. Every change is kept in the
/// settings file at once.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    /// <summary>The window sizes offered, wide to wider.</summary>
    public static readonly (int w, int h)[] windowSizes = { (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };

    public Slider master, music, effects;
    public Label fullScreenLabel, windowSizeLabel, graphicsLabel, notice;
    /// <summary>Where the key rows go, and the key button of the template row (an action's name and a button with its key).</summary>
    public Transform keyList;
    public Button keyTemplate;
    /// <summary>The screen's Close button (Esc), which waits while a binding waits for its key.</summary>
    public Button close;

    [NonSerialized] readonly List<Label> keyLabels = new();
    [NonSerialized] int capturing = -1;

    /// <summary>The binding waiting for its new key, or -1.</summary>
    public int waitingFor => capturing;

    public override void OnEnable()
    {
        capturing = -1;
        var p = Preferences.current;
        master?.SetValueWithoutNotify(p.masterVolume);
        music?.SetValueWithoutNotify(p.musicVolume);
        effects?.SetValueWithoutNotify(p.effectsVolume);
        if (notice.Exists()) notice.text = "";
        ShowWindow();
        ShowKeys();
    }

    public void SetMaster(float v) => Change(p => p.masterVolume = v);
    public void SetMusic(float v) => Change(p => p.musicVolume = v);
    public void SetEffects(float v) => Change(p => p.effectsVolume = v);

    public void FlipFullScreen() => Change(p => p.fullScreen = !p.fullScreen);

    /// <summary>The next window size of <see cref="windowSizes"/> (a window out of the list goes to the first).</summary>
    public void NextWindowSize() => Change(p =>
    {
        int i = Array.IndexOf(windowSizes, (p.windowWidth, p.windowHeight));
        (p.windowWidth, p.windowHeight) = windowSizes[(i + 1) % windowSizes.Length];
        p.fullScreen = false;
    });

    /// <summary>The next quality preset: automatic (what suits the graphics found), low, medium, high, then automatic again.</summary>
    public void NextGraphics() => Change(p => p.graphics = (GraphicsQuality)(((int)p.graphics + 1) % Enum.GetValues<GraphicsQuality>().Length));

    static void Change(Action<Preferences> change)
    {
        var p = Preferences.current;
        change(p);
        p.Apply();
        Preferences.Save();
    }

    // ---- keys ----

    /// <summary>The next key pressed binds binding <paramref name="index"/>.</summary>
    public void Rebind(int index)
    {
        capturing = index;
        Say(Text("u_press_key"));
        ShowKeys();
    }

    /// <summary>Binds the key pressed now to the waiting binding; says why when it is refused. True when a key was taken.</summary>
    public bool Press(Key key)
    {
        if (capturing < 0 || key == Key.None) return false;
        int index = capturing;
        capturing = -1;
        if (key == Key.Escape && KeyBindings.current[index].key != Key.Escape) { Say(""); ShowKeys(); return true; }
        if (KeyBindings.Rebind(index, key, out var taken))
        {
            var p = Preferences.current;
            p.TakeKeys();
            Preferences.Save();
            Say("");
        }
        else if (taken is Binding t) Say(Text("u_key_taken", t.keyText, ActionText(t)));
        ShowKeys();
        return true;
    }

    public void ResetKeys()
    {
        capturing = -1;
        KeyBindings.ResetToDefaults();
        Preferences.current.TakeKeys();
        Preferences.Save();
        Say("");
        ShowKeys();
    }

    // A key is read after the frame's shortcuts: while a binding waits, the scene's keys go to it.
    public override void Update()
    {
        if (capturing < 0) return;
        var input = scene.input;
        foreach (Key k in Enum.GetValues<Key>())
            if (k != Key.None && k is not (Key.LeftControl or Key.RightControl) && input.GetKeyDown(k) && Press(k)) return;
    }

    void ShowKeys()
    {
        if (keyList == null || keyTemplate == null) return;
        var bindings = KeyBindings.current;
        while (keyLabels.Count < bindings.Count)
        {
            int index = keyLabels.Count;
            var copy = scene.Instantiate(keyTemplate.transform.parent.sceneObject, keyList);
            copy.SetActive(true);
            var button = copy.GetComponentInChildren<Button>(true);
            button.onClick.AddListener(() => Rebind(index));
            keyLabels.Add(button.GetComponent<Label>());
            copy.GetComponentsInChildren<Label>(true).First(l => l.name == "Action").text = ActionText(bindings[index]);
        }
        if (close.Exists()) close.interactable = capturing < 0;
        for (int i = 0; i < keyLabels.Count; i++)
            if (keyLabels[i].Exists()) keyLabels[i].text = i == capturing ? "..." : i < bindings.Count ? bindings[i].keyText : "";
    }

    // The joystick's keys are named by their direction.
    static string ActionText(Binding b) => Text("u_action_" + b.action.ToLowerInvariant() +
        (b.axis.Y > 0 ? "_up" : b.axis.Y < 0 ? "_down" : b.axis.X < 0 ? "_left" : b.axis.X > 0 ? "_right" : ""));

    void ShowWindow()
    {
        var p = Preferences.current;
        if (fullScreenLabel.Exists()) fullScreenLabel.text = Text(p.fullScreen ? "u_fullscreen_on" : "u_fullscreen_off");
        if (windowSizeLabel.Exists()) windowSizeLabel.text = p.windowWidth + " × " + p.windowHeight;
        // Automatic names the preset it stands for on this machine's graphics, once the window knows them.
        var auto = Application.graphicsAuto;
        if (graphicsLabel.Exists())
            graphicsLabel.text = p.graphics == GraphicsQuality.Auto && auto != GraphicsQuality.Auto
                ? Text("u_graphics_auto_as", Text("u_quality_" + auto.ToString().ToLowerInvariant()))
                : Text("u_graphics_" + p.graphics.ToString().ToLowerInvariant());
    }

    public override void LateUpdate() => ShowWindow();

    void Say(string text)
    {
        if (notice.Exists()) notice.text = text;
    }

    static string Text(string key, params object[] args) =>
        Env.localization.Exists() ? Env.localization.GetString(key, args) : key;
}
