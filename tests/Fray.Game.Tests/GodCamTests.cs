/*
 * Drives GodCam on a simulated 1920 by 1080 screen and compares its position and angles with
 * worked-out numbers. Rig builds the scene: a camera at height 10 looking along +z, a canvas with
 * a menu and a rotate button, and optionally a control panel over the whole screen. A test puts
 * fingers, mouse or actions into the scene's input and then runs a frame, because the camera
 * reacts only when a frame runs. A drag therefore takes two frames, one that sees the press and
 * one that sees the move. The follow camera test uses CombatFixture instead of the rig.
 */
using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

/// <summary>
/// The free camera driven through the scene's input as a player drives it: fingers, the screen's
/// buttons and, on the desktop, the mouse buttons, the wheel and the rotate action.
/// </summary>
public class GodCamTests
{
    /// <summary>
    /// The drags are mostly round fractions of this size: 192 by 108 pixels is a tenth of each
    /// side, so the expected result is a tenth of the sensitivity.
    /// </summary>
    const float W = 1920, H = 1080;
    // Screen points (pixels, origin bottom-left): the open battlefield, the menu (an interface element
    // that is not the control panel) and the rotate button.
    static readonly Vector2 Field = new(960, 540), Field2 = new(1200, 300), OnMenu = new(100, 1000), OnRotate = new(1800, 100);

    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host = new(0.02f);
        public readonly GodCam cam;
        public readonly SceneObject canvas;
        public InputState input => host.scene.input;

        public Rig(bool panelOnScreen = false)
        {
            // Settings is static, so the defaults are loaded again for each rig instead of keeping
            // what an earlier test left.
            Settings.LoadDefault();
            input.screenSize = new Vector2(W, H);
            var o = new SceneObject("GodCam");
            o.transform.position = new Vector3(0, 10, 0);
            o.AddComponent<Camera>();
            cam = o.AddComponent<GodCam>();

            canvas = new SceneObject("Canvas") { layer = Layers.UI };
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>();
            // The panel is added before the menu and the rotate button, so these later siblings
            // lie above it: a press at OnMenu counts no panel touch even with the panel on the
            // screen.
            if (panelOnScreen)
            {
                // A control panel of the screen over the whole battlefield, bound through its pointer handlers.
                var panel = new SceneObject("ControlPanel", canvas.transform);
                panel.AddComponent<RectTransform>().Stretch();
                panel.AddComponent<Image>().color = Color.clear;
                panel.AddComponent<GodCamControl>().godCam = cam;
            }
            var menu = new SceneObject("Menu", canvas.transform);
            // The corner (0, 900) and the size 400 by 180 enclose OnMenu at (100, 1000).
            menu.AddComponent<RectTransform>().Set(Vector2.Zero, new Vector2(0, 900), new Vector2(400, 180), Vector2.Zero);
            menu.AddComponent<Image>();
            var rotate = new SceneObject("Rotate", canvas.transform);
            // The corner (1700, 0) and the size 200 by 200 enclose OnRotate at (1800, 100).
            rotate.AddComponent<RectTransform>().Set(Vector2.Zero, new Vector2(1700, 0), new Vector2(200, 200), Vector2.Zero);
            rotate.AddComponent<Image>();
            var control = rotate.AddComponent<GodCamControl>();
            control.godCam = cam;
            control.rotateButton = true;
            // One frame without input lets the components start before a test touches anything.
            host.Frame();
        }

        public Vector3 position => cam.transform.position;
        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// The comparison is strict, and a NaN in either vector makes it false, so a broken position
    /// fails here instead of passing unnoticed.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    static void AssertNear(Vector2 expected, Vector2 actual, float eps = 1e-2f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Both rows expect the same numbers: touches must count alike whether they arrive through a
    /// panel's pointer handlers or fall on the open battlefield.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_pinch_frame_only_records_the_distance_and_spreading_then_moves_forward(bool panelOnScreen)
    {
        using var r = new Rig(panelOnScreen);
        var start = r.position;
        var a = new Vector2(960, 540);
        var b = new Vector2(960 + 192, 540);
        r.input.FingerDown(0, a);
        r.input.FingerDown(1, b);
        r.host.Frame();
        Assert.Equal(2, r.cam.controlPanelTouchCount);
        // The fingers are 192 pixels apart, and 192 ÷ 1920 is 0.1 of the screen width.
        Assert.Equal(0.1f, r.cam.fingerDistance, 4);
        // Without a pinch the distance is -1. Zooming from that value would jump by (0.1 + 1) × 60
        // = 66 units, so the first frame may only store the distance.
        AssertNear(start, r.position);

        r.input.FingerMove(1, new Vector2(960 + 384, 540));
        r.host.Frame();
        Assert.Equal(0.2f, r.cam.fingerDistance, 4);
        // (0.2 − 0.1) × the zoom sensitivity of 60, along the camera's forward (+z).
        AssertNear(start + new Vector3(0, 0, 6), r.position);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Only_a_one_finger_drag_begun_on_the_control_panel_pans_and_against_the_finger(bool panelOnScreen, bool beginOnMenu)
    {
        using var r = new Rig(panelOnScreen);
        var start = r.position;
        var from = beginOnMenu ? OnMenu : Field;
        r.input.FingerDown(0, from);
        r.host.Frame();
        // Where the finger goes down decides for the whole drag: one begun on the menu is not
        // counted and pans nothing later.
        Assert.Equal(beginOnMenu ? 0 : 1, r.cam.controlPanelTouchCount);
        r.input.FingerMove(0, from + new Vector2(192, -108));
        r.host.Frame();
        // Right and down by a tenth of the screen: the camera goes left and up by a tenth of the pan sensitivity (70).
        AssertNear(beginOnMenu ? start : start + new Vector3(-7, 7, 0), r.position);
        // The lift is reported at the starting point, not where the drag ended; the count must
        // drop all the same.
        r.input.FingerUp(0, from);
        r.host.Frame();
        Assert.Equal(0, r.cam.controlPanelTouchCount);
    }

    [Fact]
    public void With_the_rotate_button_held_a_second_finger_turns_the_camera_and_the_pinch_distance_stays()
    {
        using var r = new Rig();
        var start = r.position;
        // The rotate button is pressed a frame before the second finger lands, so that finger is
        // already a turning one when it arrives.
        r.input.FingerDown(0, OnRotate);
        r.host.Frame();
        Assert.True(r.cam.mobileRotate);
        Assert.Equal(0, r.cam.controlPanelTouchCount); // the rotate button is not the panel
        r.input.FingerDown(1, Field);
        r.host.Frame();
        Assert.Equal(1, r.cam.controlPanelTouchCount);
        // A marker written by hand. If the pinch code ran in the next frame it would overwrite 0.3
        // with a measured distance.
        r.cam.fingerDistance = 0.3f;
        r.input.FingerMove(1, Field + new Vector2(192, 108));
        r.host.Frame();
        // −(192 ÷ 1920) × 120 of yaw, and −(−(108 ÷ 1080) × 120) of pitch.
        AssertNear(new Vector2(-12, 12), r.cam.camRotation);
        Assert.Equal(0.3f, r.cam.fingerDistance);
        AssertNear(start, r.position);
        // In this product the right-hand rotation is applied first: pitch about x, then yaw about
        // the upright axis, which leaves the camera without roll.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -12 * MathX.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 12 * MathX.Deg2Rad);
        AssertNear(Vector3.Transform(Vector3.UnitZ, expected), r.cam.transform.forward);

        r.input.FingerUp(0, OnRotate);
        r.host.Frame();
        Assert.False(r.cam.mobileRotate);
    }

    /// <summary>
    /// The camera must stay 0.6 units off a face, so with the face at 4.5 the limit is 3.9: a move
    /// of 3.8 leaves 0.7 and is made, one of 3.95 leaves 0.55 and is refused. A move of 10 ends in
    /// free space behind the box, so the whole path has to be checked and not just its end.
    /// </summary>
    [Theory]
    // A box whose near face is 4.5 units ahead of (or to the right of) the camera.
    [InlineData(true, 3.8f, true)]
    [InlineData(true, 3.95f, false)]
    [InlineData(true, 10f, false)]   // through it
    [InlineData(false, 3.8f, true)]
    [InlineData(false, 3.95f, false)]
    [InlineData(false, 10f, false)]
    public void A_pan_or_zoom_that_would_come_within_the_offset_of_a_collider_is_refused_whole(bool zoom, float amount, bool moves)
    {
        using var r = new Rig();
        var wall = new SceneObject("Rock");
        // The centre is 5 units away and the box is one unit wide, which puts the near face at
        // 4.5.
        wall.transform.position = r.position + (zoom ? new Vector3(0, 0, 5) : new Vector3(5, 0, 0));
        wall.AddComponent<BoxCollider>();
        // A frame passes so that the physics world knows the new collider before the camera tests
        // its path.
        r.host.Frame();
        var start = r.position;
        if (zoom) r.cam.Zoom(amount); else r.cam.Pan(new Vector2(amount, 0));
        var way = zoom ? Vector3.UnitZ : Vector3.UnitX;
        AssertNear(moves ? start + way * amount : start, r.position, 1e-4f);
    }

    [Fact]
    public void Moves_that_are_not_numbers_and_a_screen_of_no_size_leave_the_camera_where_it_is()
    {
        using var r = new Rig();
        var start = r.position;
        r.cam.Zoom(float.NaN);
        r.cam.Pan(new Vector2(float.PositiveInfinity, 0));
        Assert.Equal(start, r.position);
        // Drags are divided by the screen size, so a size of zero must not let an infinity or NaN
        // into the position or the angles.
        r.input.screenSize = Vector2.Zero;
        r.input.FingerDown(1, Field);
        // With the action held, this drag would turn the camera on a screen of normal size, so
        // unchanged angles mean that it was dropped.
        r.input.actions.SetHeld(InputActions.RotateCamera, true);
        r.host.Frame();
        r.input.FingerMove(1, Field2);
        r.host.Frame();
        Assert.Equal(start, r.position);
        Assert.Equal(Vector2.Zero, r.cam.camRotation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lifting_every_finger_clears_a_stuck_rotate_flag_and_panel_count(bool aFingerStays)
    {
        using var r = new Rig();
        if (aFingerStays)
        {
            // This finger rests on the menu, so it keeps the screen touched without adding to the
            // panel count itself.
            r.input.FingerDown(3, OnMenu);
            r.host.Frame();
        }
        // The three fields are set by hand to the state that a missed release would leave behind.
        r.cam.mobileRotate = true;
        r.cam.controlPanelTouchCount = 2;
        r.cam.fingerDistance = 0.5f;
        r.host.Frame();
        // The clean-up needs a screen with no finger at all; while one stays, both values are kept
        // as they are.
        Assert.Equal(aFingerStays, r.cam.mobileRotate);
        Assert.Equal(aFingerStays ? 2 : 0, r.cam.controlPanelTouchCount);
    }

    [Fact]
    public void Aiming_and_re_reading_the_orientation_set_the_angles_that_Rotate_builds_on()
    {
        using var r = new Rig();
        // The editor pose (looking along +z) is read before the first frame.
        AssertNear(Vector2.Zero, r.cam.camRotation);
        float yaw = 30 * MathX.Deg2Rad, pitch = 20 * MathX.Deg2Rad;
        // A unit vector for yaw 30 and pitch 20. The minus sign on y shows that a positive pitch
        // looks down in this camera.
        var look = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), -MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        r.cam.forward = look;
        Assert.True(r.cam.dirty);
        AssertNear(new Vector2(30, 20), r.cam.camRotation);
        // A turn by zero rebuilds the rotation from the stored angles, so the same view comes back
        // only if aiming stored them correctly.
        r.cam.Rotate(Vector2.Zero);
        AssertNear(look, r.cam.forward);

        // Writing the transform directly goes past the stored angles, so UpdateTransform has to
        // read them back. Euler takes pitch first, while camRotation holds yaw first: (10, -45)
        // becomes (-45, 10).
        r.cam.transform.rotation = MathX.Euler(10, -45, 0);
        r.cam.UpdateTransform();
        AssertNear(new Vector2(-45, 10), r.cam.camRotation);
        r.cam.Rotate(new Vector2(15, 0));
        // The yaw continues from the angle just read: -45 + 15 = -30, with the pitch still 10.
        AssertNear(Vector3.Transform(Vector3.UnitZ, MathX.Euler(10, -30, 0)), r.cam.forward);
    }

    [Fact]
    public void A_camera_aimed_before_its_first_frame_keeps_that_aim()
    {
        using var host = new HeadlessHost(0.02f);
        var o = new SceneObject("GodCam");
        o.AddComponent<Camera>();
        var cam = o.AddComponent<GodCam>();
        cam.forward = new Vector3(1, 0, 0);
        o.transform.rotation = Quaternion.Identity; // someone turns it back before it starts
        host.Frame();
        // Looking along +x is a yaw of 90. The aim given through forward wins over the transform
        // that was turned back afterwards.
        AssertNear(new Vector2(90, 0), cam.camRotation);
        Assert.Same(o.GetComponent<Camera>(), cam.cam);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_follow_camera_waits_hidden_and_takes_over_when_the_battle_starts(bool withHero)
    {
        using var f = new CombatFixture();
        var follow = new SceneObject("FollowCam");
        follow.AddComponent<Camera>();
        follow.AddComponent<FollowCam>();
        var canvas = new SceneObject("Canvas");
        f.env._canvas = canvas;
        var heroCams = new SceneObject("HeroCams");
        if (withHero)
        {
            var hero = new SceneObject("Hero").AddComponent<TestHero>();
            hero._heroBase = hero.sceneObject.AddComponent<HeroBase>();
            hero.heroBase.cameraLocation = heroCams.transform;
            f.control.currentHero = hero;
        }
        // The follow camera starts active and switches itself off in its first frame; the canvas
        // is not touched yet.
        f.host.Frame();
        Assert.False(follow.activeSelf);
        Assert.True(canvas.activeSelf);

        f.map.Battle();
        Assert.True(follow.activeSelf);
        Assert.False(canvas.activeSelf);
        // The hero's camera object is hidden only when a current hero points to it; without a hero
        // nothing refers to it and it stays on.
        Assert.Equal(!withHero, heroCams.activeSelf);
    }

    // ---- the desktop: the App maps the right button to finger 1 holding "RotateCamera", the wheel to "Zoom" ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_right_drag_on_the_battlefield_turns_the_camera(bool beginOnMenu)
    {
        using var r = new Rig();
        var start = r.position;
        var from = beginOnMenu ? OnMenu : Field;
        r.input.FingerDown(1, from);
        r.input.actions.SetHeld(InputActions.RotateCamera, true);
        r.host.Frame();
        // The flag follows the held action and is set for a press on the menu too. What stops that
        // drag from turning is that its finger never counted as a panel touch.
        Assert.True(r.cam.mobileRotate);
        r.input.FingerMove(1, from + new Vector2(-96, 54));
        r.host.Frame();
        // -(-96 ÷ 1920) × 120 gives 6 of yaw, and 54 ÷ 1080 × 120 gives 6 of pitch.
        AssertNear(beginOnMenu ? Vector2.Zero : new Vector2(6, 6), r.cam.camRotation);
        AssertNear(start, r.position); // turning, never panning

        r.input.FingerUp(1, from);
        r.input.actions.SetHeld(InputActions.RotateCamera, false);
        r.host.Frame();
        Assert.False(r.cam.mobileRotate);
        r.host.Frame();
        Assert.Equal(0, r.cam.controlPanelTouchCount);
    }

    [Fact]
    public void Left_and_right_buttons_together_still_turn_rather_than_pinch()
    {
        using var r = new Rig();
        var start = r.position;
        // Two fingers on the panel would normally be a pinch; the held rotate action has to take
        // precedence.
        r.input.FingerDown(0, Field);
        r.input.FingerDown(1, Field);
        r.input.actions.SetHeld(InputActions.RotateCamera, true);
        r.host.Frame();
        Assert.Equal(2, r.cam.controlPanelTouchCount);
        r.input.FingerMove(0, Field + new Vector2(192, 0));
        r.input.FingerMove(1, Field + new Vector2(192, 0));
        r.host.Frame();
        // Both fingers moved by a tenth of the width but the turn is 12 and not 24, so their moves
        // are not added up.
        AssertNear(new Vector2(-12, 0), r.cam.camRotation);
        AssertNear(start, r.position);
        // -1 means that no pinch distance was taken. Fingers on the same point would have given 0
        // if the pinch code had run.
        Assert.Equal(-1f, r.cam.fingerDistance);
    }

    [Theory]
    [InlineData(1f, false, 1.5f)]     // one wheel step: 60 × 0.025 forward
    [InlineData(-2f, false, -3f)]
    [InlineData(1f, true, 0f)]        // over the interface the wheel is the interface's
    public void The_wheel_zooms_in_steps_unless_the_mouse_is_over_the_interface(float steps, bool overMenu, float forwardBy)
    {
        using var r = new Rig();
        var start = r.position;
        // The mouse position decides whether the camera or the interface gets the wheel, so it is
        // set before the frame runs.
        r.input.SetMouse(overMenu ? OnMenu : Field);
        r.input.actions.SetValue(InputActions.Zoom, new Vector2(steps, 0));
        r.host.Frame();
        // The value is cleared so that the second frame adds nothing and the total stays that of a
        // single reading.
        r.input.actions.SetValue(InputActions.Zoom, Vector2.Zero);
        r.host.Frame();
        AssertNear(start + new Vector3(0, 0, forwardBy), r.position);
    }

    [Fact]
    public void The_wheel_does_not_zoom_into_scenery()
    {
        using var r = new Rig();
        var rock = new SceneObject("Rock");
        rock.transform.position = r.position + new Vector3(0, 0, 2);
        rock.AddComponent<BoxCollider>();
        r.host.Frame();
        var start = r.position;
        r.input.actions.SetValue(InputActions.Zoom, new Vector2(1, 0));
        r.host.Frame();
        Assert.Equal(start, r.position); // 1.5 + 0.6 reaches the face at 1.5
    }

    [Fact]
    public void A_finger_that_lifts_while_the_camera_is_hidden_leaves_the_panel()
    {
        using var r = new Rig();
        r.input.FingerDown(0, Field);
        // This second finger stays down on the menu. Without it the screen would be empty and the
        // clearing of stuck counts could hide a missed lift.
        r.input.FingerDown(5, OnMenu);
        r.host.Frame();
        Assert.Equal(1, r.cam.controlPanelTouchCount);
        r.cam.sceneObject.SetActive(false);
        r.input.FingerUp(0, Field);
        r.host.Frames(2);
        r.cam.sceneObject.SetActive(true);
        // Read straight after the camera is shown again, with no frame between: the count must
        // already be right by then.
        Assert.Equal(0, r.cam.controlPanelTouchCount);
        var start = r.position;
        // The finger that is left began on the menu, so its move must not be taken over as a pan.
        r.input.FingerMove(5, OnMenu + new Vector2(300, 0));
        r.host.Frame();
        AssertNear(start, r.position);
    }
}
