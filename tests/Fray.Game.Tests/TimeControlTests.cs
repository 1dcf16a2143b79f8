/*
 * Checks that the battle's speed controls, pause menu, questions and help panels share
 * GameTime.timeScale without losing the speed the player chose. Tests start from Battle(), press
 * keys or call the controls, and run frames so that a chosen speed can come back after whatever
 * stopped time is gone. While something holds time at 0, a new choice is kept and applied
 * afterwards. Fight plays a whole seeded battle at a given speed to show that speed does not
 * change its course.
 */
using System.Numerics;
using Fray.Engine;
using Xunit;

namespace Fray.Game.Tests;

public class TimeControlTests
{
    static TimeControl Time(RoomFixture f) => f.game.screens.time;
    static PauseMenu Menu(RoomFixture f) => f.game.screens.pauseMenu;

    /// <summary>
    /// Places one fighter before starting the battle, as the time controls do nothing in the room.
    /// The caller disposes the fixture.
    /// </summary>
    static RoomFixture Battle()
    {
        var f = new RoomFixture();
        f.control.CreateUnit(f.Entry("FriendlyBoxer"), new Vector3(0, 0, -6), false);
        f.control.StartBattle();
        f.host.Frame();
        return f;
    }

    [Fact]
    public void The_keys_pause_play_and_step_the_speed_within_its_ends()
    {
        using var f = Battle();
        f.Press(InputActions.Faster);
        Assert.Equal(2, GameTime.timeScale);
        f.Press(InputActions.Faster);
        f.Press(InputActions.Faster); // already the fastest
        Assert.Equal(4, GameTime.timeScale);
        f.Press(InputActions.PlayPause);
        Assert.Equal(0, GameTime.timeScale);
        Assert.Equal(Env.localization.GetString("u_play"), Time(f).playLabel.text);
        // Playing again returns to 4, the speed before the pause, and not to 1.
        f.Press(InputActions.PlayPause);
        Assert.Equal(4, GameTime.timeScale);
        for (int i = 0; i < 6; i++) f.Press(InputActions.Slower);
        Assert.Equal(0.25f, GameTime.timeScale);
        f.Click(f.Button("Speed 0.5"));
        Assert.Equal(0.5f, GameTime.timeScale);
    }

    /// <summary>
    /// Two things hold time here, the menu and the question it asks. Answering the question must
    /// leave time stopped for the menu, and closing the menu must give back 2. Had the Faster press
    /// behind the menu counted, the end would be 4.
    /// </summary>
    [Fact]
    public void After_pause_then_a_question_then_its_answer_then_resume_time_runs_at_the_chosen_speed()
    {
        using var f = Battle();
        f.Press(InputActions.Faster);
        f.Press(InputActions.Back);
        Assert.True(Menu(f).isOpen);
        Assert.Equal(0, GameTime.timeScale);
        f.Press(InputActions.Faster); // the menu owns the keys: the control behind it is not pressed
        Menu(f).GiveUp();
        f.host.Frame();
        f.Press(InputActions.Back); // no, the battle goes on
        Assert.True(Menu(f).isOpen);
        Assert.Equal(0, GameTime.timeScale);
        f.Press(InputActions.Back);
        Assert.False(Menu(f).isOpen);
        f.host.Frames(3);
        Assert.Equal(2, GameTime.timeScale);
        Assert.Equal(MissionStatus.running, f.level.status);
    }

    [Fact]
    public void A_question_opened_at_double_speed_gives_it_back_and_a_choice_made_while_it_asks_waits_for_its_answer()
    {
        using var f = Battle();
        Time(f).Faster();
        Assert.Equal(2, GameTime.timeScale);
        // Starts at -1 because the first answer is 0, so a missing answer cannot pass for it.
        int answer = -1;
        Env.Query("?", "yes", result: a => answer = a, stopTime: true);
        Assert.Equal(0, GameTime.timeScale);
        // The step from 2 to 4 is remembered while the question keeps time at 0, and takes effect
        // a frame after the answer.
        Time(f).Faster();
        f.host.Frames(3);
        Assert.Equal(0, GameTime.timeScale);
        f.Press(InputActions.Confirm);
        Assert.Equal(0, answer);
        f.host.Frame();
        Assert.Equal(4, GameTime.timeScale);
    }

    [Fact]
    public void A_help_panel_closed_during_a_fast_battle_gives_back_the_chosen_speed_not_single_speed()
    {
        using var f = Battle();
        Time(f).Faster();
        var help = f.Helps()[0];
        help.sceneObject.SetActive(true);
        Assert.Equal(0, GameTime.timeScale);
        Time(f).Slower(); // waits for the panel
        f.host.Frame();
        Assert.Equal(0, GameTime.timeScale);
        help.sceneObject.SetActive(false);
        f.host.Frame();
        Assert.Equal(1, GameTime.timeScale);
        // The first round ended at 1, which a plain reset to single speed would also give. Ending
        // at 2 tells the two apart.
        Time(f).Faster();
        help.sceneObject.SetActive(true);
        help.sceneObject.SetActive(false); // the panel hands back single speed
        f.host.Frame();
        Assert.Equal(2, GameTime.timeScale);
    }

    [Fact]
    public void In_the_room_the_time_controls_do_nothing()
    {
        using var f = new RoomFixture();
        Time(f).Faster();
        Time(f).PlayPause();
        f.host.Frame();
        Assert.Equal(1, GameTime.timeScale);
        Menu(f).Open();
        Assert.False(Menu(f).isOpen);
    }

    // One battle of a seed, single-threaded, at the given speed from its start: its outcome and the fixed steps it took.
    static (string outcome, int steps, int frames) Fight(float speed)
    {
        using var host = new HeadlessHost(1f / 60f);
        // No number of awake bodies reaches this threshold, so physics stays on one thread and the
        // two fights can be compared step by step.
        host.scene.physics.threadedFromAwakeBodies = int.MaxValue;
        // Seeded before the scene is built, so random draws during building are the same in each
        // fight too.
        GameRandom.Seed(3);
        var b = BattleScene.Build(host.scene);
        Assert.Null(b.Prepare("melee1", "boxer:3"));
        host.Frame();
        b.Start();
        host.Frame();
        int steps0 = host.scene.physics.stepCount, frames0 = GameTime.frameCount, steps = -1, frames = -1;
        // The counts are taken inside the event, at the moment the level ends, so frames that run
        // before the loop notices the end are left out.
        b.skirmish.level.onLevelEnd += _ => (steps, frames) = (host.scene.physics.stepCount - steps0, GameTime.frameCount - frames0);
        GameTime.timeScale = speed;
        // Gives up after 7200 host frames, so a battle that does not end fails the next assertion
        // instead of hanging.
        for (int i = 0; i < 60 * 120 && !b.skirmish.ended; i++) host.Frame();
        Assert.True(b.skirmish.ended);
        return (b.skirmish.Outcome(), steps, frames);
    }

    [Fact]
    public void A_battle_at_four_times_the_speed_ends_as_at_single_speed_within_the_same_fixed_steps()
    {
        var single = Fight(1);
        var fast = Fight(4);
        Assert.Equal(single.outcome, fast.outcome);
        Assert.Equal(single.steps, fast.steps);
        Assert.Equal(single.frames, fast.frames);
    }
}
