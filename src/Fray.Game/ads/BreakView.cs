using System.Globalization;
using System.Reflection;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The desktop's rewarded break on screen: a full-screen shade over the game holding a card — a tip
/// about the game or one of the fighters with its portrait — and a countdown in real time (it runs on
/// while a question holds the game's time still). Watched to the end it reports a reward; Skip (and its
/// key, Esc) ends it without one. While it is up the shade catches every pointer, every key but Skip's
/// lands on a catcher of its own, and the music is turned down.
/// The view's own scene object is the break's root: the one object a modal marker goes on.
/// </summary>
public sealed class BreakView : Behaviour
{
    public Label heading;
    public Label message;
    public Label countdown;
    /// <summary>How much of the break is left, as a bar.</summary>
    public Image progress;
    public Image portrait;
    /// <summary>The portrait's frame, shown for a fighter's card only.</summary>
    public SceneObject portraitFrame;
    public Button skip;
    /// <summary>Where the catchers of the other keys stand.</summary>
    public SceneObject keyCatchers;
    /// <summary>The music's volume, as a share of its own, while the break is up.</summary>
    public float musicDuck = 0.25f;

    /// <summary>The tips a card may show, one text key each.</summary>
    public static readonly string[] tips =
    {
        "u_tip_pan", "u_tip_budget", "u_tip_stars", "u_tip_recall", "u_tip_select_all", "u_tip_buffs",
    };

    [NonSerialized] Action<bool> finished;
    [NonSerialized] double startedAt, endsAt;
    [NonSerialized] int shownSeconds;
    [NonSerialized] int cards;
    [NonSerialized] float musicBefore = 1f;

    public bool playing => finished != null;

    /// <summary>Real seconds until the reward; 0 when no break is up.</summary>
    public float secondsLeft => playing ? (float)Math.Max(0, endsAt - GameTime.realtimeAsDouble) : 0;

    /// <summary>
    /// Puts a break of <paramref name="seconds"/> real seconds on screen; <paramref name="ended"/> hears on
    /// the main thread whether it was watched to its end. Refused (false) while another one is up.
    /// </summary>
    public bool Play(float seconds, Action<bool> ended)
    {
        if (playing || ended == null) return false;
        finished = ended;
        startedAt = GameTime.realtimeAsDouble;
        endsAt = startedAt + Math.Max(0, seconds);
        shownSeconds = -1;
        ShowNextCard();
        CatchKeys();
        var music = Env.sound;
        if (music.Exists())
        {
            musicBefore = music.duck;
            music.duck = musicBefore * musicDuck;
        }
        sceneObject.SetActive(true);
        ShowCountdown();
        return true;
    }

    /// <summary>Ends the break without a reward (the Skip button).</summary>
    public void Skip() => End(false);

    public override void Update()
    {
        if (!playing) return;
        if (GameTime.realtimeAsDouble >= endsAt) End(true);
        else ShowCountdown();
    }

    // Hidden from outside (or torn down with the scene) while it runs: a break that did not end.
    public override void OnDisable()
    {
        if (playing) End(false);
    }

    void End(bool watched)
    {
        var ended = finished;
        if (ended == null) return;
        finished = null;
        var music = Env.sound;
        if (music.Exists()) music.duck = musicBefore;
        if (sceneObject.activeSelf) sceneObject.SetActive(false);
        ended(watched);
    }

    void ShowCountdown()
    {
        double length = endsAt - startedAt;
        if (progress.Exists()) progress.fillAmount = length > 0 ? (float)(secondsLeft / length) : 0;
        int seconds = (int)Math.Ceiling(secondsLeft);
        if (seconds == shownSeconds || !countdown.Exists()) return;
        shownSeconds = seconds;
        countdown.text = Env.Text("u_break_countdown", seconds);
    }

    // Fighters and tips take turns, a fighter first; without fighters every card is a tip.
    void ShowNextCard()
    {
        var fighters = Env.levelControl.Exists()
            ? Env.levelControl.units.Where(u => u != null && u.avatar != null).ToArray()
            : Array.Empty<Unit>();
        int card = cards++;
        if (fighters.Length > 0 && card % 2 == 0)
        {
            var fighter = fighters[card / 2 % fighters.Length];
            Show(fighter.avatar, Env.Text(fighter.unitNameID),
                Env.Text("u_break_fighter", fighter.cost.ToString("N0", CultureInfo.CurrentCulture)));
        }
        else
        {
            var tip = tips[(fighters.Length > 0 ? card / 2 : card) % tips.Length];
            Show(null, Env.Text("u_break_tip"), Env.Text(tip));
        }
    }

    void Show(Sprite picture, string title, string text)
    {
        if (portraitFrame.Exists()) portraitFrame.SetActive(picture != null);
        if (portrait.Exists()) portrait.sprite = picture;
        if (heading.Exists()) heading.text = title;
        if (message.Exists()) message.text = text;
    }

    // The named actions of the game, and any other the host has made by now.
    static readonly string[] namedActions = typeof(InputActions)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue())
        .ToArray();

    /// <summary>
    /// The top-most shown button of a key's action is the one the key presses, so a catcher that does
    /// nothing, for every action but Skip's, keeps the keys from the screens beneath the break.
    /// </summary>
    void CatchKeys()
    {
        if (!keyCatchers.Exists()) return;
        var caught = new HashSet<string>();
        foreach (var b in keyCatchers.GetComponentsInChildren<Button>(true)) caught.Add(b.shortcut);
        var actions = scene.input.actions.all.Select(a => a.name).Concat(namedActions);
        foreach (var name in actions)
        {
            if (name == skip?.shortcut || !caught.Add(name)) continue;
            var o = new SceneObject("Catches " + name, keyCatchers.transform) { layer = Layers.UI };
            o.AddComponent<RectTransform>();
            o.AddComponent<Button>().shortcut = name;
        }
    }
}
