/*
 * Plays a small battle with one hero and checks how it moves, looks, jumps, changes views and
 * dies. HeroField loads a one-level campaign, places the surfer dude from the hero list and offers
 * Start, which begins the battle; most controls do nothing before that. The tests set keys through
 * HostInput, put fingers on the scene's input or call the LevelControl handlers directly. They
 * then run frames and read the result from the hero's HeroBase, called rig here, or from
 * LevelControl. Steps count in frames, because input is seen only when a frame runs.
 */
using System.Numerics;
using Fray.Engine;
using Xunit;

namespace Fray.Game.Tests;

/// <summary>
/// The game scene with the surfer dude placed as hero (through the room's own placement) far from the
/// one enemy, driven through the pointer, the keys and the hero's own control panel.
/// </summary>
public sealed class HeroField : IDisposable
{
    /// <summary>
    /// The enemy at (25, 30) is about 67 units from the hero's default place at (-20, -20), which
    /// keeps it out of the movement tests. The camera looks from z -40 to z -20 with no sideways
    /// part, so the hero's first yaw points along +z.
    /// </summary>
    public const string Campaign = """
        { "pages": [ { "name": "Test", "levels": [
          { "name": "field", "index": 1, "bonus": 100,
            "map": { "size": [70, 70], "deployArea": [0, -20, 16, 6] },
            "enemies": [ { "kind": "EnemyNoob", "pos": [25, 30] } ],
            "main": { "kind": "AllDeadEnemy", "name": "Win" }, "fail": { "kind": "AllDeadFriendly", "name": "Lose" },
            "camera": { "pos": [0, 16, -40], "look": [0, 0, -20] } } ] } ] }
        """;

    /// <summary>
    /// Built by the field initialiser, so the room is ready when the constructor body reads its
    /// hero list.
    /// </summary>
    public readonly RoomFixture room = new(Campaign);
    public readonly Hero hero;
    public HostInput input => new(room.host.scene.input);
    public HeadlessHost host => room.host;
    public LevelControl control => room.control;
    public HeroBase rig => hero.heroBase;
    public Vector3 position => hero.transform.position;

    public HeroField(Vector3? at = null)
    {
        // The entry is found by the type of its hero, not by its place in the list; First throws
        // if the room offers no surfer dude.
        var entry = Helper.Children(control.roomCfg.heroList).Select(t => t.sceneObject.GetComponent<HeroListItem>()).First(e => e.hero is HeroSurferDude);
        hero = control.PlaceHero(entry, at ?? new Vector3(-20, 0, -20));
        // A click places inside a frame, before the frame's end pushes the moved bodies to the physics
        // world; placed between frames, the hero is pushed here, before a physics step can undo the move.
        host.scene.physics.SyncTransforms();
        host.Frames(2);
    }

    /// <summary>Starts the battle; the panel's copy comes alive on the next frame.</summary>
    public void Start()
    {
        control.StartBattle();
        host.Frames(2);
    }

    public RectTransform joystick => control.roomCfg.moveButtom;

    /// <summary>The pixel <paramref name="offset"/> interface units from the joystick's centre.</summary>
    public Vector2 Stick(Vector2 offset)
    {
        // The returned list is dropped: the call is there so that the rectangle read below matches
        // the interface as it now stands.
        host.scene.interfaceEvents.DrawList();
        // Pixels per interface unit. A screen 1280 pixels wide shows 1920 units, so the scale is
        // 2/3 and an offset of 60 units is 40 pixels.
        var scale = host.scene.input.screenSize.X / Canvas.referenceWidth;
        return joystick.screenRect.center + offset * scale;
    }

    public Button Button(string name) => room.Button(name);

    public void Dispose() => room.Dispose();
}

/// <summary>The host's side of the input: what a window would report.</summary>
public readonly struct HostInput(InputState input)
{
    public void Hold(string action, bool held) => input.actions.SetHeld(action, held);
    public void Stick(Vector2 value)
    {
        input.actions.SetValue(InputActions.Move, value);
        // Move counts as held for any value but zero, so Stick(Vector2.Zero) is also the release
        // of the keys.
        input.actions.SetHeld(InputActions.Move, value != Vector2.Zero);
    }
}

public class HeroControlTests
{
    /// <summary>
    /// Compares places on the ground, so a fall or a jump is not taken for walking. Moving needs
    /// more than 0.02 units a frame, 0.6 over 30 frames; standing still allows 0.01 over the whole
    /// time.
    /// </summary>
    static void AssertMoves(HeroField f, int frames, bool moving)
    {
        var before = f.position;
        f.host.Frames(frames);
        float moved = Vector3.Distance(before.Flat(), f.position.Flat());
        if (moving) Assert.True(moved > 0.02f * frames, $"moved only {moved}");
        else Assert.True(moved < 0.01f, $"moved {moved}");
    }

    [Fact]
    public void The_battle_hands_the_view_from_the_free_camera_to_the_heros_eyes_and_shows_its_panel()
    {
        using var f = new HeroField();
        // Before the battle the hero is placed but not controlled, and the free camera has the
        // view.
        Assert.False(f.rig.controlling);
        Assert.False(f.rig.firstPerson.sceneObject.activeSelf);
        Assert.True(f.room.game.godCam.sceneObject.activeSelf);
        f.Start();
        Assert.True(f.rig.controlling);
        Assert.True(f.rig.firstPerson.sceneObject.activeSelf);
        Assert.False(f.rig.thirdPerson.sceneObject.activeSelf);
        Assert.False(f.room.game.godCam.sceneObject.activeSelf);
        // Switching the camera objects must also change the scene's main camera, or the picture
        // would still come from the free camera.
        Assert.Same(f.rig.firstPerson, f.host.scene.rendering.mainCamera);
        // The first child of the character screen is the copy of the panel made for this battle,
        // bound to the placed hero.
        var panel = f.control.roomCfg.characterScreen.GetChild(0).sceneObject;
        Assert.True(panel.activeInHierarchy);
        Assert.Same(f.hero, panel.GetComponent<HeroPanel>().hero);
        Assert.True(panel.GetComponent<HeroPanel>().crosshair.activeInHierarchy); // first person
        Assert.False(f.rig.screen.activeSelf); // the hero's own copy stays put away
    }

    [Fact]
    public void Held_W_keeps_the_hero_moving_for_three_seconds_and_it_stops_within_two_frames_of_the_release()
    {
        using var f = new HeroField();
        f.Start();
        var start = f.position;
        f.input.Stick(new Vector2(0, 1));
        f.host.Seconds(2.5f);
        AssertMoves(f, 30, true); // still going after 3 s, with no finger on the screen
        // The keys use the same moving loop as a finger, under an id of their own. The loop must
        // not end just because no finger is on the screen.
        Assert.Equal(LevelControl.KEYBOARD_TOUCH_ID, f.control.movingTouchID);
        // Forward is the look yaw, the level camera's: +z.
        Assert.True(f.position.Z - start.Z > 10, $"went {f.position - start}");
        Assert.True(MathF.Abs(f.position.X - start.X) < 0.2f);

        f.input.Stick(Vector2.Zero);
        f.host.Frame(); // the frame that sees the keys let go
        f.host.Frames(2);
        Assert.Equal(Vector3.Zero, f.rig.moveDelta);
        AssertMoves(f, 30, false);
        Assert.Equal(LevelControl.NO_TOUCH_ID, f.control.movingTouchID);
    }

    [Fact]
    public void Keys_act_only_through_the_controls_on_the_screen_so_nothing_moves_or_jumps_before_the_battle()
    {
        using var f = new HeroField();
        f.input.Stick(new Vector2(1, 0));
        f.input.Hold(InputActions.Jump, true);
        AssertMoves(f, 30, false);
        // Negative infinity stands for never having jumped, so the first jump passes any waiting
        // time.
        Assert.Equal(float.NegativeInfinity, f.rig.lastJumpTime);
        // Both keys are let go before the battle, so the jump below is a new press and not one
        // still held.
        f.input.Stick(Vector2.Zero);
        f.input.Hold(InputActions.Jump, false);
        f.host.Frame();

        f.Start();
        f.input.Hold(InputActions.Jump, true);
        f.host.Frame();
        // Equality with the current time shows that the jump came in the very frame that saw the
        // key.
        Assert.Equal(GameTime.time, f.rig.lastJumpTime);
    }

    [Fact]
    public void A_second_finger_on_the_joystick_is_ignored_and_its_lift_does_not_stop_the_hero()
    {
        using var f = new HeroField();
        f.Start();
        var scene = f.host.scene;
        scene.input.FingerDown(0, f.Stick(new Vector2(60, 0)));
        f.host.Frame();
        Assert.Equal(0, f.control.movingTouchID);
        // The offset of 60 units gives a direction of length 1: how far the finger is from the
        // centre does not make the hero faster.
        Assert.Equal(new Vector3(1, 0, 0), f.rig.keepMovingDirection);
        var knob = f.joystick.transform.GetChild(0).sceneObject.GetComponent<RectTransform>();
        // The knob is drawn at the indicator radius in the direction of the finger, not under the
        // finger itself.
        Assert.Equal(new Vector2(f.control.roomCfg.indicatorRadius, 0), knob.anchoredPosition);

        // Straight down would turn the direction to -z if this finger were accepted, so the
        // unchanged +x shows that it was ignored.
        scene.input.FingerDown(3, f.Stick(new Vector2(0, -60)));
        f.host.Frame();
        Assert.Equal(0, f.control.movingTouchID);
        Assert.Equal(new Vector3(1, 0, 0), f.rig.keepMovingDirection);
        // The lift carries id 3 while the joystick belongs to id 0, so it must not end the
        // movement.
        scene.input.FingerUp(3, f.Stick(new Vector2(0, -60)));
        f.host.Frame();
        AssertMoves(f, 20, true);

        scene.input.FingerUp(0, f.Stick(new Vector2(60, 0)));
        f.host.Frames(3);
        Assert.Equal(LevelControl.NO_TOUCH_ID, f.control.movingTouchID);
        // Once the owning finger lifts, the knob goes back to the middle.
        Assert.Equal(Vector2.Zero, knob.anchoredPosition);
        AssertMoves(f, 20, false);
    }

    [Fact]
    public void When_the_fingers_lift_unseen_by_the_joystick_the_loop_ends_and_the_hero_stops_within_two_frames()
    {
        using var f = new HeroField();
        f.Start();
        var scene = f.host.scene;
        // The finger went down elsewhere; its press reached the joystick but its lift never will.
        scene.input.FingerDown(5, new Vector2(640, 500));
        f.host.Frame();
        // Calls the handler directly with the id of a finger that is really down, just not on the
        // joystick. The loop keeps running because some finger is on the screen.
        f.control.HeroMove(new PointerEventData { pointerId = 5, position = f.Stick(new Vector2(0, 50)) });
        AssertMoves(f, 20, true);
        Assert.Equal(5, f.control.movingTouchID);

        scene.input.FingerUp(5, new Vector2(640, 500));
        f.host.Frame(); // its last frame on the screen
        f.host.Frame(); // no finger: the loop moves once more and ends
        Assert.Equal(LevelControl.NO_TOUCH_ID, f.control.movingTouchID);
        f.host.Frames(2);
        Assert.Equal(Vector3.Zero, f.rig.moveDelta);
        AssertMoves(f, 20, false);
    }

    [Fact]
    public void A_touch_on_the_joysticks_centre_stops_the_hero_and_a_drag_after_a_stop_starts_it_again()
    {
        using var f = new HeroField();
        f.Start();
        // A press exactly on the centre has no direction to normalise; it must come out as zero
        // and not as NaN.
        f.control.HeroMove(new PointerEventData { pointerId = 0, position = f.Stick(Vector2.Zero) });
        f.host.Frame();
        Assert.Equal(Vector3.Zero, f.rig.keepMovingDirection);
        Assert.False(f.rig.dirty);
        Assert.Equal(Vector3.Zero, f.rig.moveDelta);

        f.rig.StopMoving();
        f.host.Frames(3);
        AssertMoves(f, 10, false);
        // A finger is on the screen, so the restarted loop runs on.
        f.host.scene.input.FingerDown(0, new Vector2(640, 500));
        f.host.Frame();
        // A drag, not a press, is sent after the stop: changing direction alone has to start the
        // moving loop again.
        f.control.HeroChangeDirection(new PointerEventData { pointerId = 0, position = f.Stick(new Vector2(0, -70)) });
        // The offset (0, -70) is cut to length 1, and down on the stick is backwards, -z, at the
        // starting yaw.
        Assert.Equal(new Vector3(0, 0, -1), f.rig.keepMovingDirection);
        AssertMoves(f, 20, true);
        Assert.True(f.rig.moveDelta.Z < 0);
    }

    /// <summary>
    /// Going over a full turn keeps the sign: 370 becomes 10 and -370 becomes -10, not 350. The
    /// pitch stops at 90 either way instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 0, 90)]
    [InlineData(0, -100, 0, -90)]
    [InlineData(370, 0, 10, 0)]
    [InlineData(-370, 0, -10, 0)]
    public void Pitch_saturates_at_90_and_the_yaw_stays_within_one_turn(float dx, float dy, float yaw, float pitch)
    {
        using var f = new HeroField();
        // With a sensitivity of 1, one interface unit turns the view by one degree.
        Env.save.cameraSensitivity = new Vector2(1, 1);
        f.Start();
        // The start of the battle takes the yaw from the level's camera, so it is set to a known
        // value first.
        f.rig.horizontal = 0;
        f.rig.Look(new Vector2(dx, dy));
        // Pushes the pitch once more from its limit, to show that it stays at 90 after 100 and
        // another 100.
        f.rig.Look(new Vector2(0, dy));
        Assert.Equal(yaw, f.rig.horizontal, 3);
        Assert.Equal(pitch, f.rig.vertical, 3);
    }

    [Fact]
    public void A_drag_on_the_look_area_turns_the_view_by_the_sensitivity()
    {
        using var f = new HeroField();
        Env.save.cameraSensitivity = new Vector2(0.5f, 0.25f);
        f.Start();
        float yaw = f.rig.horizontal;
        var scene = f.host.scene;
        scene.input.FingerDown(2, new Vector2(700, 400));
        f.host.Frame();
        scene.input.FingerMove(2, new Vector2(720, 400)); // past the drag threshold
        f.host.Frame();
        scene.input.FingerMove(2, new Vector2(784, 424));
        f.host.Frame();
        scene.input.FingerUp(2, new Vector2(784, 424));
        f.host.Frame();
        // 84 and 24 pixels of a 1280-pixel screen are 126 and 36 interface units.
        Assert.Equal(yaw + 126 * 0.5f, f.rig.horizontal, 2);
        Assert.Equal(36 * 0.25f, f.rig.vertical, 2);
    }

    [Fact]
    public void In_first_person_the_captured_mouse_looks_and_after_Esc_it_looks_only_while_the_right_button_is_held()
    {
        using var f = new HeroField();
        Env.save.cameraSensitivity = new Vector2(0.5f, 0.5f);
        f.Start();
        Assert.True(Application.cursorLocked);
        var actions = f.host.scene.input.actions;
        // The value stays set, so it turns the view again in each frame that lets the mouse look:
        // -64 pixels are -96 units, and half of that is -48 degrees.
        actions.SetValue(InputActions.Look, new Vector2(-64, 0)); // 96 interface units
        float yaw = f.rig.horizontal;
        f.host.Frame();
        Assert.Equal(yaw - 48, f.rig.horizontal, 2);

        f.input.Hold(InputActions.Back, true);
        f.host.Frame();
        Assert.False(Application.cursorLocked);
        // The yaw is read again after the frame with Esc, so whatever that frame still turned does
        // not count below.
        yaw = f.rig.horizontal;
        f.host.Frame();
        Assert.Equal(yaw, f.rig.horizontal, 2);
        // With the cursor free, the same mouse value has an effect only through this held button.
        f.input.Hold(InputActions.RotateCamera, true);
        f.host.Frame();
        Assert.Equal(yaw - 48, f.rig.horizontal, 2);
        f.input.Hold(InputActions.RotateCamera, false);
        f.input.Hold(InputActions.Back, false);
        // Cleared so that the camera switches and the window below are not mixed with further
        // turning.
        actions.SetValue(InputActions.Look, Vector2.Zero);
        // Esc also opened the pause menu; resumed, the cursor stays free until the view takes it again.
        var menu = f.room.game.screens.pauseMenu;
        Assert.True(menu.isOpen);
        menu.Resume();
        f.host.Frame();
        Assert.False(Application.cursorLocked);

        // Into third person and back: the view takes the cursor again.
        f.control.SwitchCamera();
        f.host.Frame();
        Assert.False(Application.cursorLocked);
        f.control.SwitchCamera();
        f.host.Frame();
        Assert.True(Application.cursorLocked);

        // A window shown over the battle has the pointer while it is up, so its buttons can be clicked.
        var query = Env.Query("?");
        f.host.Frame();
        Assert.False(Application.cursorLocked);
        query.Answer(query.yesButtom);
        // Two frames pass so that the answered window is gone before the view is expected to hold
        // the cursor again.
        f.host.Frame();
        f.host.Frame();
        Assert.True(Application.cursorLocked);
    }

    [Fact]
    public void The_body_yaws_and_the_eyes_pitch_in_first_person()
    {
        using var f = new HeroField();
        Env.save.cameraSensitivity = new Vector2(1, 1);
        f.Start();
        f.rig.horizontal = 0;
        // The yaw goes to the body and the pitch to the eyes alone; if the body pitched as well,
        // the hero would lean over by 30 degrees.
        f.rig.Look(new Vector2(90, 30));
        f.host.Frames(3);
        AssertAngles(f.hero.transform.rotation, 90, 0);
        AssertAngles(f.rig.firstPerson.transform.rotation, 90, 30);
    }

    [Fact]
    public void In_third_person_the_stick_walks_along_the_look_and_the_camera_ends_up_at_the_looks_yaw_and_pitch()
    {
        using var f = new HeroField();
        Env.save.cameraSensitivity = new Vector2(1, 1);
        f.Start();
        // A fixed smoothing value, so that the camera has settled at its angles within the second
        // played below.
        f.rig.cameraSmooth = 0.3f;
        f.control.SwitchCamera();
        f.rig.horizontal = 0;
        f.rig.Look(new Vector2(90, 20));
        var start = f.position;
        f.input.Stick(new Vector2(1, 0)); // right of the look: the look is +x, so -z
        f.host.Seconds(1);
        var went = f.position - start;
        Assert.True(went.Z < -2 && MathF.Abs(went.X) < 0.2f, $"went {went}");
        AssertAngles(f.hero.transform.rotation, 180, 0); // the body turned to its heading
        AssertAngles(f.rig.thirdPerson.transform.rotation, 90, 20);
        // The camera sits on a line straight back from the pivot at the camera distance. The place
        // is worked out from the camera's own rotation, so position and rotation are checked
        // against each other.
        var expected = f.rig.cameraPivot.position + Vector3.Transform(-Vector3.UnitZ, f.rig.thirdPerson.transform.rotation) * f.rig.cameraDistance;
        Assert.True(Vector3.Distance(expected, f.rig.thirdPerson.transform.position) < 0.01f);
    }

    /// <summary>
    /// Angles are taken from the forward vector, which leaves out roll. A positive pitch means
    /// looking up here.
    /// </summary>
    static void AssertAngles(Quaternion q, float yaw, float pitch)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        float y = MathF.Atan2(forward.X, forward.Z) * MathX.Rad2Deg;
        // Rounding can push the component just past 1, for which Asin would give NaN; the clamp
        // prevents that.
        float p = MathF.Asin(Math.Clamp(forward.Y, -1, 1)) * MathX.Rad2Deg;
        // Shifting by 180 before and after the wrap gives the shorter way round: 359.8 against 0
        // counts as -0.2, and -180 equals 180.
        Assert.True(MathF.Abs(MathX.Wrap360(y - yaw + 180) - 180) < 0.5f, $"yaw {y}, wanted {yaw}");
        Assert.True(MathF.Abs(p - pitch) < 0.5f, $"pitch {p}, wanted {pitch}");
    }

    [Fact]
    public void A_second_jump_within_three_seconds_does_nothing()
    {
        using var f = new HeroField();
        f.Start();
        f.control.HeroJump();
        float first = f.rig.lastJumpTime;
        Assert.True(first == GameTime.time, $"jumped at {first}, now {GameTime.time}");
        // A few frames are enough to see the hero rise, so the jump did more than record its time.
        f.host.Frames(6);
        Assert.True(f.position.Y > 0.05f, "the hero left the ground");
        f.host.Seconds(2.8f); // 2.9 s after the first
        f.control.HeroJump();
        // The refused jump must not renew the time, or the wait would begin again and the last
        // jump, 3.1 seconds after the first, would be refused too.
        Assert.Equal(first, f.rig.lastJumpTime);
        f.host.Seconds(0.2f);
        f.control.HeroJump();
        Assert.True(f.rig.lastJumpTime > first + 3);
    }

    [Fact]
    public void The_camera_switch_does_nothing_before_the_battle_and_then_swaps_the_two_views()
    {
        using var f = new HeroField();
        // Before the battle neither of the hero's cameras is on, and a switch must not turn one
        // on.
        f.control.SwitchCamera();
        Assert.False(f.rig.firstPerson.sceneObject.activeSelf);
        Assert.False(f.rig.thirdPerson.sceneObject.activeSelf);
        f.Start();
        f.input.Hold(InputActions.SwitchCamera, true); // Tab, through the panel's View button
        f.host.Frame();
        Assert.False(f.rig.firstPerson.sceneObject.activeSelf);
        Assert.True(f.rig.thirdPerson.sceneObject.activeSelf);
        var panel = f.control.roomCfg.characterScreen.GetChild(0).sceneObject.GetComponent<HeroPanel>();
        // The crosshair is checked a frame after the switch, when the panel has had time to follow
        // the new view.
        f.host.Frame();
        Assert.False(panel.crosshair.activeSelf);
    }

    [Fact]
    public void A_hero_kind_fielded_as_an_ordinary_unit_keeps_its_controller_inert()
    {
        using var f = new HeroField();
        var template = f.room.game.content.fighters["FriendlySurferDude"].root.GetComponent<Unit>();
        // Created straight from the template and added to the map, without the room's hero
        // placement that would make it the controlled hero.
        var unit = template.Create(new Vector3(10, 0, -20), Quaternion.Identity);
        unit.templateUnit = template;
        f.room.map.AddUnit(unit);
        f.host.Frame();
        var other = unit.GetComponent<Hero>().heroBase;
        Assert.NotSame(f.rig, other);
        // With no human bound, the controller has nobody to steer, and the calls below must pass
        // without an effect.
        Assert.Null(other.human);
        f.Start();
        Assert.False(other.controlling);
        Assert.False(other.firstPerson.sceneObject.activeSelf);
        Assert.False(other.thirdPerson.sceneObject.activeSelf);
        var at = unit.transform.position;
        // Called directly, past the interface, to show that the controller itself refuses and not
        // just its buttons.
        other.Move(Vector3.UnitZ, 1);
        other.Jump();
        f.host.Frames(20);
        Assert.True(Vector3.Distance(at.Flat(), unit.transform.position.Flat()) < 0.01f, $"{at} -> {unit.transform.position}");
    }

    [Fact]
    public void The_heros_death_hands_the_view_to_the_free_camera_following_the_body_and_then_opens_the_dead_screen()
    {
        using var f = new HeroField();
        var dead = new SceneObject("Dead Screen");
        // An empty, inactive object takes the place of the real screen, so its opening shows as
        // activeSelf turning true.
        dead.SetActive(false);
        f.control.roomCfg.deadScreen = dead;
        // A boxer far off keeps the battle going after the hero falls.
        f.control.CreateUnit(f.room.Entry("FriendlyBoxer"), new Vector3(30, 0, -30), false);
        f.Start();
        // Remembered before the hit, because the push throws the body away from the place where
        // the camera has to start.
        var at = f.position;
        f.hero.human.Damage(100000, new HitStamp(), new Vector3(0, 0, 500), ForceMode.Impulse, null);
        // The body's first part, by its transform: the ragdoll may lie as a corpse, without bodies, before the dead screen.
        var lying = f.hero.human.ragdollRigidbodys[0].transform;
        var free = f.room.game.godCam;
        // The view changes within the damage call itself; no frame has run since the hit.
        Assert.True(free.sceneObject.activeSelf);
        Assert.False(f.rig.firstPerson.sceneObject.activeSelf);
        Assert.False(f.control.battleScreen.activeSelf);
        // The free camera starts deadAttitude units straight above the place of death.
        Assert.True(Vector3.Distance(at + f.rig.deadAttitude * Vector3.UnitY, free.transform.position) < 0.5f);

        // Stops 0.2 seconds short of the waiting time, when the screen must still be closed; the
        // 0.4 seconds below end 0.2 past it.
        f.host.Seconds(f.rig.deadCamTime - 0.2f);
        Assert.False(dead.activeSelf);
        var body = lying.position;
        // A dot product above 0.95 allows about 18 degrees between the view and the body, which
        // leaves room for a camera still following it.
        Assert.True(Vector3.Dot(free.transform.forward, Vector3.Normalize(body - free.transform.position)) > 0.95f, "the camera looks at the body");
        f.host.Seconds(0.4f);
        Assert.True(dead.activeSelf);
    }
}
