using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The hero's own control panel on the battle screen: the joystick, the look area, the jump and
/// camera buttons and one button per action of the hero, with a crosshair in first person. The panel
/// is a copy of the one the hero carries; the copy binds its buttons to the hero and to the level
/// controller when it comes alive, as copies carry no listeners.
/// </summary>
public class HeroPanel : Behaviour
{
    public Hero hero;
    /// <summary>The joystick's base; its first child is the knob.</summary>
    public RectTransform joystick;
    public Button jump, switchCamera;
    /// <summary>One per action of the hero, in the order of its actions.</summary>
    public Button[] skills = Array.Empty<Button>();
    /// <summary>Shown while the hero is seen from its own eyes.</summary>
    public SceneObject crosshair;

    public override void Start()
    {
        var control = Env.levelControl;
        if (control == null) return;
        control.roomCfg.moveButtom = joystick;
        if (jump.Exists()) jump.onClick.AddListener(control.HeroJump);
        if (switchCamera.Exists()) switchCamera.onClick.AddListener(control.SwitchCamera);
        var actions = hero.Exists() ? hero.actions : Array.Empty<Action>();
        for (int i = 0; i < skills.Length && i < actions.Length; i++)
            if (skills[i].Exists()) skills[i].onClick.AddListener(actions[i]);
    }

    public override void Update()
    {
        var camera = hero.Exists() && hero.heroBase.Exists() ? hero.heroBase.firstPerson : null;
        bool firstPerson = camera.Exists() && camera.sceneObject.activeInHierarchy;
        if (crosshair.Exists() && crosshair.activeSelf != firstPerson) crosshair.SetActive(firstPerson);
    }
}

/// <summary>
/// The joystick: a finger pressed on it steers the hero toward where it is on the base, and so do the
/// movement keys (the "Move" action) while the joystick is shown.
/// </summary>
public class HeroJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    [NonSerialized] bool keysSteer;

    public void OnPointerDown(PointerEventData e) => Env.levelControl?.HeroMove(e);
    public void OnDrag(PointerEventData e) => Env.levelControl?.HeroChangeDirection(e);
    public void OnPointerUp(PointerEventData e) => Env.levelControl?.HeroStopMove(e);

    public override void Update()
    {
        var control = Env.levelControl;
        if (control == null) return;
        var move = scene.input.actions[InputActions.Move];
        if (move.isPressed)
        {
            keysSteer = true;
            control.HeroKeyMove(move.value);
        }
        else ReleaseKeys();
    }

    public override void OnDisable() => ReleaseKeys();

    void ReleaseKeys()
    {
        if (!keysSteer) return;
        keysSteer = false;
        Env.levelControl?.HeroKeyStop();
    }
}

/// <summary>
/// The look area behind the panel's controls: a drag on it turns the view. The mouse turns it too,
/// while the right button is held, or always in first person with the cursor captured; Esc lets the
/// cursor go and a click on the view takes it again; a window shown over the battle has it while it is up.
/// </summary>
public class HeroLookArea : Behaviour, IDragHandler, IPointerClickHandler
{
    [NonSerialized] bool released, wasFirstPerson;

    Camera firstPerson
    {
        get
        {
            var hero = Env.levelControl?.currentHero;
            return hero.Exists() && hero.heroBase.Exists() ? hero.heroBase.firstPerson : null;
        }
    }

    // The right button is a second finger too: while it is held its drags are the mouse's look, not a finger's.
    bool rightButton => scene.input.actions[InputActions.RotateCamera].isPressed;

    public void OnDrag(PointerEventData e)
    {
        if (!rightButton) Env.levelControl?.HeroLook(e);
    }

    public void OnPointerClick(PointerEventData e) => released = false;

    public override void Update()
    {
        var actions = scene.input.actions;
        var eye = firstPerson;
        bool firstPersonNow = eye.Exists() && eye.sceneObject.activeInHierarchy;
        if (firstPersonNow && !wasFirstPerson) released = false; // into first person: the view takes the cursor
        wasFirstPerson = firstPersonNow;
        if (actions[InputActions.Back].wasPressedThisFrame) released = true;
        // A window asking something of the player (help, a question, the pause menu) needs the pointer.
        Application.cursorLocked = firstPersonNow && !released && !scene.interfaceEvents.modalShown;
        var delta = actions[InputActions.Look].value;
        if ((rightButton || Application.cursorLocked) && delta != Vector2.Zero) Env.levelControl?.HeroLook(delta);
    }

    public override void OnDisable() => Application.cursorLocked = false;
}
