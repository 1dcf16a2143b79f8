using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// One page of a conversation before a battle: a camera on the speaking fighter while the page (the
/// speaker's speech bubble and text) is shown. Pages chain through <see cref="next"/>; the first page
/// of a chain holds the battle back until the player has gone through every page.
/// </summary>
public sealed class Dialog : Behaviour
{
    /// <summary>Frames a page stands before a click, Space or Enter may end it.</summary>
    public const int MIN_FRAMES = 10;

    public Dialog next;
    public Camera cam;
    /// <summary>Seconds of game time the page stays at most.</summary>
    public float time = 4;
    /// <summary>The key of what the speaker says.</summary>
    public string text = "";
    /// <summary>The speech bubble on the screen that shows the page's text over its speaker.</summary>
    public SpeechBubble bubble;

    [NonSerialized] public HumanBase human;
    /// <summary>True for the pages that are not the first of their chain.</summary>
    [NonSerialized] public bool inited;

    public override void Awake()
    {
        if (next != null) next.inited = true;
    }

    public void Init() => inited = true;

    public override void Start()
    {
        if (cam != null) cam.sceneObject.SetActive(false);
        sceneObject.SetActive(false);
        human = transform.parent?.sceneObject.GetComponent<HumanBase>();
        if (inited) return;
        var level = Env.levelControl?.currentLevel;
        if (level.Exists()) level.onBattle += Hold;
    }

    // The level's pre-battle hook: the conversation first, then the battle.
    void Hold(Action battle)
    {
        var control = Env.levelControl;
        Show(control?.battleScreen, false);
        Show(control?.rankingScreen, false);
        Show(Env.godCam?.sceneObject, false);
        Begin();
        Next(battle, this);
    }

    static void Show(SceneObject o, bool on)
    {
        if (o.Exists()) o.SetActive(on);
    }

    /// <summary>Every speaker of the chain from this page on starts talking.</summary>
    public void Begin() => Play(FighterAnimators.Dialog);

    /// <summary>Every speaker of the chain from this page on stands again.</summary>
    public void End() => Play(FighterAnimators.Idle);

    void Play(string state)
    {
        // A chain that came back to a page it had passed would walk for ever: each page is played once.
        var seen = new HashSet<Dialog>();
        for (var page = this; page != null && seen.Add(page); page = page.next)
        {
            try
            {
                var animator = page.human?.animator;
                if (animator == null || !animator.Exists()) throw new InvalidOperationException("the speaker has no animator");
                if (!animator.Play(state, 0)) throw new InvalidOperationException("no state " + state);
            }
            catch (Exception e)
            {
                Lgme.Exception("Can't play dialog animation: " + e.Message);
            }
        }
    }

    /// <summary>Shows this page; when it is done, the next one, or at the chain's end the battle.</summary>
    public void Next(Action battle, Dialog root)
    {
        sceneObject.SetActive(true);
        if (cam != null) cam.sceneObject.SetActive(true);
        if (bubble != null) bubble.Say(text, transform);
        int shown = GameTime.frameCount;
        Env.Run(null, 0, time, () => Done(battle, root), () => GameTime.frameCount - shown > MIN_FRAMES && Pressed());
    }

    /// <summary>A click, a tap, Space or Enter in this frame.</summary>
    bool Pressed()
    {
        var input = scene?.input;
        if (input == null) return false;
        foreach (var t in input.touches)
            if (t.phase == TouchPhase.Began) return true;
        return input.actions[InputActions.Confirm].wasPressedThisFrame || input.actions[InputActions.Jump].wasPressedThisFrame;
    }

    void Done(Action battle, Dialog root)
    {
        if (!this.Exists()) return; // the battlefield went away with the conversation on it
        if (cam != null) cam.sceneObject.SetActive(false);
        sceneObject.SetActive(false);
        if (bubble != null) bubble.Hide();
        if (next != null)
        {
            next.Next(battle, root);
            return;
        }
        root.End();
        var control = Env.levelControl;
        Show(control?.battleScreen, true);
        Show(control?.rankingScreen, true);
        // The battle is watched through the free camera until a hero's own camera takes over.
        Show(Env.godCam?.sceneObject, true);
        battle?.Invoke();
        control?.UpdateRanking();
    }
}
