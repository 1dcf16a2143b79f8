using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

// The hero's controls on the battle screen: the joystick (a finger or the movement keys), the look
// area, jump and the camera switch, relayed to the current hero's controller.
public partial class LevelControl
{
    public partial class Room
    {
        /// <summary>The joystick's base on the screen; its first child is the knob.</summary>
        public RectTransform moveButtom;
        /// <summary>How far the knob travels from the base's centre, in interface units.</summary>
        public float indicatorRadius = 80;
    }

    /// <summary>No pointer drives the joystick.</summary>
    public const int NO_TOUCH_ID = int.MinValue;
    /// <summary>The movement keys drive the joystick, as a finger of their own.</summary>
    public const int KEYBOARD_TOUCH_ID = int.MinValue + 1;

    HeroBase heroControl => currentHero.Exists() && currentHero.heroBase.Exists() ? currentHero.heroBase : null;

    /// <summary>Whether this pointer may drive the joystick: a hero to drive, and no other pointer driving it.</summary>
    bool Steers(int pointerId) => heroControl != null && (movingTouchID == NO_TOUCH_ID || movingTouchID == pointerId);

    /// <summary>A finger lands on the joystick.</summary>
    public void HeroMove(PointerEventData e)
    {
        if (e == null || !Steers(e.pointerId)) return;
        movingTouchID = e.pointerId;
        var d = GetDirection(e);
        heroControl.KeepMoving(new Vector3(d.X, 0, d.Y), 1, FingersLifted);
    }

    /// <summary>The finger on the joystick moves.</summary>
    public void HeroChangeDirection(PointerEventData e)
    {
        if (e == null || !Steers(e.pointerId)) return;
        movingTouchID = e.pointerId;
        var d = GetDirection(e);
        heroControl.UpdateKeepMoving(new Vector3(d.X, 0, d.Y), 1, FingersLifted);
    }

    /// <summary>The finger on the joystick lifts.</summary>
    public void HeroStopMove(PointerEventData e)
    {
        if (e != null) StopSteering(e.pointerId);
    }

    /// <summary>The movement keys are held, making <paramref name="stick"/> (at most 1 long).</summary>
    public void HeroKeyMove(Vector2 stick)
    {
        if (!Steers(KEYBOARD_TOUCH_ID)) return;
        bool starting = movingTouchID != KEYBOARD_TOUCH_ID;
        movingTouchID = KEYBOARD_TOUCH_ID;
        PutKnob(stick);
        var direction = new Vector3(stick.X, 0, stick.Y);
        if (starting) heroControl.KeepMoving(direction, 1, KeysReleased);
        else heroControl.UpdateKeepMoving(direction, 1, KeysReleased);
    }

    /// <summary>The movement keys are let go.</summary>
    public void HeroKeyStop() => StopSteering(KEYBOARD_TOUCH_ID);

    void StopSteering(int pointerId)
    {
        if (pointerId != movingTouchID) return;
        var hero = heroControl;
        if (hero != null)
        {
            hero.StopMoving();
            PutKnob(Vector2.Zero);
        }
        movingTouchID = NO_TOUCH_ID;
    }

    // When every finger has left the screen the joystick is free again, even if the finger's lift was never told.
    bool FingersLifted()
    {
        if (scene.input.touchCount > 0) return false;
        if (movingTouchID != KEYBOARD_TOUCH_ID) movingTouchID = NO_TOUCH_ID;
        return true;
    }

    bool KeysReleased()
    {
        if (scene.input.actions[InputActions.Move].isPressed) return false;
        if (movingTouchID == KEYBOARD_TOUCH_ID) movingTouchID = NO_TOUCH_ID;
        return true;
    }

    /// <summary>
    /// The unit direction from the joystick's centre to the pointer (none on the centre itself); the knob
    /// goes that way to the rim.
    /// </summary>
    Vector3 GetDirection(PointerEventData e)
    {
        var stick = roomCfg.moveButtom;
        if (!stick.Exists()) return Vector3.Zero;
        var v = stick.ScreenToAnchored(e.position) - stick.anchoredPosition - (new Vector2(0.5f, 0.5f) - stick.pivot) * stick.size;
        float length = v.Length();
        var n = length > 1e-5f ? v / length : Vector2.Zero;
        PutKnob(n);
        return new Vector3(n.X, n.Y, 0);
    }

    void PutKnob(Vector2 direction)
    {
        var stick = roomCfg.moveButtom;
        if (!stick.Exists() || stick.transform.childCount == 0) return;
        var knob = stick.transform.GetChild(0).sceneObject.GetComponent<RectTransform>();
        if (knob != null) knob.anchoredPosition = direction * roomCfg.indicatorRadius;
    }

    /// <summary>A drag on the look area turns the hero's view.</summary>
    public void HeroLook(PointerEventData e)
    {
        if (e != null) HeroLook(e.delta);
    }

    /// <summary>Turns the hero's view by a move of <paramref name="pixels"/> on the screen.</summary>
    public void HeroLook(Vector2 pixels)
    {
        var hero = heroControl;
        float width = scene.input.screenSize.X;
        if (hero != null && width > 0) hero.Look(pixels * Canvas.referenceWidth / width);
    }

    public void HeroJump() => heroControl?.Jump();

    public void SwitchCamera() => heroControl?.SwitchCamera();
}
