/*
 * Takes levels to their end in the game scene and checks the screens, sounds, coins and keys that
 * follow. A typical test builds a RoomFixture, may add objectives with Stars, places boxers and
 * starts with Battle, then calls Success or Fail on the level instead of fighting it out. Small
 * helpers read the screen's bars, checks, marker and the recorded sounds, and Finish runs the
 * animation to its end. The sums rest on one rule: a star earns the level's bonus less the price
 * of the army, so 100 less one boxer at 20 gives 80. Env.save and GameTime are shared static
 * state.
 */
using System.Globalization;
using System.Numerics;
using Fray.Engine;
using Xunit;

namespace Fray.Game.Tests;

/// <summary>
/// The end of a level in the game scene: the success screen's animation stepped in real time, the fail
/// and dead screens, giving up through the question, the keys of the end screens and what reaches the disk.
/// </summary>
public class EndOfLevelTests
{
    /// <summary>
    /// Bar values are products and sums of floats, so they are compared within this margin and not
    /// for equality.
    /// </summary>
    const float Tolerance = 1e-4f;

    /// <summary>
    /// Numbers on the screen are read and expected in the current culture, so separators and
    /// percent signs agree on a machine with other regional settings.
    /// </summary>
    static CultureInfo culture => CultureInfo.CurrentCulture;

    /// <summary>Gives the current level these star objectives (besides the main one).</summary>
    static TestStar[] Stars(RoomFixture f, int count)
    {
        // ToArray matters: each pass over the bare query would create new scene objects. The
        // result replaces the level's star list, so a count of 0 leaves the main objective alone.
        var stars = Enumerable.Range(0, count).Select(i => new SceneObject("Star " + (i + 1), f.level.transform).AddComponent<TestStar>()).ToArray();
        f.level.lvlCfg.stars = stars;
        return stars;
    }

    /// <summary>Places boxers (20 of the budget each) beside those already placed and starts the battle.</summary>
    static void Battle(RoomFixture f, int boxers)
    {
        // Counts boxers that a replay has already put back, so new ones stand beside them, 2 apart
        // from x = -4. With one placed, the next goes to -4 + 2 * 1 = -2. Units that no longer
        // exist are skipped.
        int placed = f.map.units.Count(u => u.Exists());
        for (int i = 0; i < boxers; i++) Assert.NotNull(f.control.CreateUnit(f.Entry("FriendlyBoxer"), new Vector3(-4 + 2 * (placed + i), 0, -6), false));
        f.control.StartBattle();
        Assert.Equal(MissionStatus.running, f.level.status);
    }

    /// <summary>
    /// Counts from the last audio.Clear, which the tests call just before the action whose sounds
    /// they check.
    /// </summary>
    static int OneShots(RoomFixture f, AudioClip clip) => f.audio.Of(AudioEventKind.OneShot).Count(e => e.clip == clip);
    static int Shown(SceneObject[] places) => places.Count(p => p.activeSelf);
    static float[] Bars(RoomFixture f) => f.control.successScreen.earnBars.Select(b => b.value).ToArray();
    /// <summary>
    /// One value for each line of the task list, the main objective first and the stars after it in
    /// their order.
    /// </summary>
    static bool[] Checks(RoomFixture f) => Helper.Children(f.control.successScreen.taskList).Select(t => t.sceneObject.GetComponent<TaskListItem>().check).ToArray();
    static float Marker(RoomFixture f) => f.control.successScreen.indicator.anchoredPosition.X;
    /// <summary>
    /// The search takes in inactive questions, and the filter then keeps those really visible,
    /// including through their parents.
    /// </summary>
    static List<Query> Questions(RoomFixture f) => f.host.scene.FindAll<Query>(true).Where(q => q.sceneObject.activeInHierarchy).ToList();

    /// <summary>
    /// The buttons appear when the animation is over, so they serve as the signal. The test fails
    /// if that takes more than 20 simulated seconds.
    /// </summary>
    static void Finish(RoomFixture f) => Assert.True(f.host.Until(() => f.control.successScreen.controls.activeSelf, 20));

    [Fact]
    public void A_first_success_with_three_stars_counts_up_fills_three_bars_and_beats_the_record()
    {
        using var f = new RoomFixture();
        var s = f.control.successScreen;
        long coins = Env.save.coin;
        var stars = Stars(f, 2);
        Battle(f, 1); // bonus 100, army 20: 80 a star
        stars[0].Set(true);
        stars[1].Set(true);
        // Drops the sounds of placing and starting, so that the counts below cover the end of the
        // level alone.
        f.audio.Clear();
        f.level.Success();

        // Only new stars; the screen waits with nothing counted and its buttons hidden.
        Assert.True(s.mainScreen.activeSelf);
        Assert.Equal((0, 0, 3), (Shown(s.startHighscore), Shown(s.starComplete), Shown(s.starNew)));
        Assert.True(s.starNew[0].activeSelf && s.starNew[1].activeSelf && s.starNew[2].activeSelf);
        Assert.Single(f.audio.Of(AudioEventKind.Play), e => e.clip == SoundBank.clips.win);
        Assert.Equal(new[] { false, false, false }, Checks(f));
        Assert.Equal("+0", s.earnText.text);
        Assert.Equal(0, Marker(f));
        Assert.False(s.controls.activeSelf);
        Assert.False(s.newRecordTag.activeSelf);
        // Stops 0.1 s before the wait is over, when neither the bar nor the ticks may have begun.
        // The next step makes up this 0.1 s.
        f.host.Seconds(s.waitTime - 0.1f);
        Assert.Equal(0, Bars(f)[0]);
        Assert.Equal(0, OneShots(f, SoundBank.clips.click));

        // Halfway through the count-up of the money per star, with its ticks.
        float max = 80 * 0.2f / 100;
        f.host.Seconds(0.1f + s.earnTime / 2);
        Assert.InRange(Bars(f)[0], Tolerance, max - Tolerance);
        // The text reads "counted / record". The first part must lie strictly between 0 and 80
        // halfway through, and the record is still 0.
        var counted = float.Parse(s.earnNumber.text.Split(" / ")[0], NumberStyles.Number, culture);
        Assert.InRange(counted, 1, 79);
        Assert.EndsWith(" / 0", s.earnNumber.text);
        Assert.True(OneShots(f, SoundBank.clips.click) >= 2);
        Assert.False(s.controls.activeSelf);

        // The first star's bar is full and the main objective checked; the second star's bar is filling.
        f.host.Seconds(s.earnTime / 2 + s.starTime / 2);
        Assert.Equal(max, Bars(f)[0], Tolerance);
        // A bonus of 100 fills a fifth of the scale, so 80 gives max = 0.16. The second bar ends
        // at twice that, 0.32, and lies in between while it fills.
        Assert.InRange(Bars(f)[1], max, 2 * max);
        Assert.Equal(new[] { true, false, false }, Checks(f));

        // Partway through the record: the marker moves from the old record towards the result.
        f.host.Seconds(s.starTime * 1.5f + s.highscoreTime / 2);
        // The 1.5 star times just run finish the second star and the whole third. A fifth of the
        // area's width stands for 100, so the record of 240 lies at 2.4 fifths, or 0.48 of the
        // width.
        float width = s.indicatorArea.size.X, end = width / 5 / 100 * 240;
        Assert.True(width > 0);
        Assert.InRange(Marker(f), 1, end - 1);
        Assert.False(s.controls.activeSelf);

        Finish(f);
        // The bars add up star by star: 0.16, 0.32, 0.48. The last two stay empty because three
        // stars were earned.
        Assert.Equal(new[] { max, 2 * max, 3 * max, 0, 0 }, Bars(f), (a, b) => Math.Abs(a - b) < Tolerance);
        Assert.Equal(new[] { true, true, true }, Checks(f));
        Assert.Equal(end, Marker(f), 0.01f);
        Assert.Equal("240 / 240", s.earnNumber.text);
        // 0.8 is the 80 kept of the bonus of 100; 0.48 is 240 out of 500, the whole scale of five
        // bars.
        Assert.Equal(0.8f.ToString("P2", culture) + " / " + 0.48f.ToString("P2", culture), s.earnPercentage.text);
        Assert.Equal("+240", s.earnText.text);
        Assert.True(s.newRecordTag.activeSelf);
        // Three stars give two star sounds, one for each objective besides the main one.
        Assert.Equal(2, OneShots(f, SoundBank.clips.star));
        Assert.True(OneShots(f, SoundBank.clips.coin) >= 2); // the record's ticks
        Assert.Equal(1, OneShots(f, SoundBank.clips.cheer));
        Assert.Equal(coins + 240, Env.save.coin);
    }

    [Fact]
    public void A_worse_repeat_shows_the_old_best_and_the_stars_earned_again_and_runs_no_record_phase()
    {
        using var f = new RoomFixture();
        var s = f.control.successScreen;
        var stars = Stars(f, 2);
        Battle(f, 1);
        stars[0].Set(true);
        stars[1].Set(true);
        f.level.Success(); // 3 stars, 240
        Finish(f);
        long coins = Env.save.coin;

        f.Click(f.Button("Replay"));
        Assert.Equal(MissionStatus.preparing, f.level.status);
        Assert.False(s.mainScreen.activeSelf);
        Battle(f, 1); // the remembered boxer and one more: 60 a star
        // The army is now two boxers for 40, which leaves 60 a star. The star objectives are not
        // set again, so the main objective is the one met.
        f.audio.Clear();
        f.level.Success(); // 1 star, 60
        // Three stars belong to the old best, one of them is earned again and none is new.
        Assert.Equal((3, 1, 0), (Shown(s.startHighscore), Shown(s.starComplete), Shown(s.starNew)));
        Assert.True(s.starComplete[0].activeSelf);
        float record = s.indicatorArea.size.X / 5 / 100 * 240;
        // The marker starts at the old record of 240, and the same check after Finish shows that a
        // worse result leaves it there.
        Assert.Equal(record, Marker(f), 0.01f);

        Finish(f);
        Assert.Equal(record, Marker(f), 0.01f);
        Assert.Equal("+0", s.earnText.text);
        Assert.Equal("60 / 240", s.earnNumber.text);
        // 60 * 0.2 / 100 = 0.12 for the single star.
        Assert.Equal(new[] { 0.12f, 0, 0, 0, 0 }, Bars(f), (a, b) => Math.Abs(a - b) < Tolerance);
        Assert.False(s.newRecordTag.activeSelf);
        Assert.Equal(0, OneShots(f, SoundBank.clips.cheer));
        Assert.Equal(0, OneShots(f, SoundBank.clips.coin));
        // Coins are paid for an improvement on the record; 60 against 240 brings nothing.
        Assert.Equal(coins, Env.save.coin);
    }

    [Fact]
    public void With_objectives_one_and_three_met_and_two_not_the_stars_fill_bars_one_and_two_and_check_lines_one_and_three()
    {
        using var f = new RoomFixture();
        var stars = Stars(f, 3);
        Battle(f, 1);
        stars[0].Set(true);
        stars[2].Set(true);
        f.audio.Clear();
        f.level.Success();
        Finish(f);
        float max = 80 * 0.2f / 100;
        // Bars fill by the number of stars earned, without a gap for the missed objective: main,
        // one and three fill the first three.
        Assert.Equal(new[] { max, 2 * max, 3 * max, 0, 0 }, Bars(f), (a, b) => Math.Abs(a - b) < Tolerance);
        // The lines, unlike the bars, keep to their own objective, so the third of them, objective
        // two, stays unchecked.
        Assert.Equal(new[] { true, true, false, true }, Checks(f));
        Assert.Equal(2, OneShots(f, SoundBank.clips.star));
    }

    [Fact]
    public void Every_bar_starts_empty_also_those_a_level_with_more_objectives_filled()
    {
        using var f = new RoomFixture();
        var stars = Stars(f, 3);
        Battle(f, 1);
        foreach (var star in stars) star.Set(true);
        f.level.Success();
        Finish(f);
        // The main objective and three stars fill four bars, which gives the next level something
        // to clear.
        Assert.All(Bars(f).Take(4), v => Assert.True(v > 0));

        f.Click(f.Button("Next"));
        Assert.Equal("second", f.level.sceneObject.name); // the main objective alone
        Battle(f, 1);
        f.level.Success();
        Finish(f);
        // The second level has a bonus of 200: less one boxer it leaves 180, and 180 * 0.2 / 200 =
        // 0.18. Bars two to four must have lost what the first level put there.
        Assert.Equal(new[] { 180 * 0.2f / 200, 0, 0, 0, 0 }, Bars(f), (a, b) => Math.Abs(a - b) < Tolerance);
    }

    /// <summary>
    /// With 0 boxers the level is failed with no earlier success. With 2 it is won first, for 100 -
    /// 40 = 60 and one star, and then failed on a second try.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0 / 100", "0 %")]
    [InlineData(2, 1, "60 / 100", "60 %")]
    public void The_fail_screen_shows_the_best_so_far(int boxers, int bestStars, string money, string percent)
    {
        using var f = new RoomFixture();
        Stars(f, 0);
        // Battle gets at least one boxer, so the first case has an army to start with as well.
        Battle(f, Math.Max(1, boxers));
        if (boxers > 0)
        {
            f.level.Success(); // the main objective alone: 1 star of 100 less the army
            // Nothing is placed between the reload and the start: the second battle runs with the
            // army remembered from the first.
            f.control.ReloadLevel();
            f.control.StartBattle();
        }
        f.level.Fail();
        var fail = f.control.failScreen;
        Assert.True(fail.mainScreen.activeSelf);
        Assert.False(f.control.successScreen.mainScreen.activeSelf);
        Assert.Single(f.audio.Of(AudioEventKind.Play), e => e.clip == SoundBank.clips.lose);
        Assert.Equal(bestStars, Shown(fail.startHighscore));
        Assert.Equal(money, fail.highscoreEarn.text);
        Assert.Equal(percent, fail.percent.text);
        // Here the bonus of 100 is the full bar, so 60 reads 0.6, where the success screen would
        // show 0.12.
        Assert.Equal(boxers == 0 ? 0 : 0.6f, fail.highscoreMoney.value, Tolerance);
    }

    static PauseMenu Menu(RoomFixture f) => f.game.screens.pauseMenu;

    [Fact]
    public void Esc_in_a_battle_opens_the_pause_menu_its_Give_up_asks_once_and_Esc_answers_no_then_resumes()
    {
        using var f = new RoomFixture();
        Battle(f, 1);
        f.Press(InputActions.Back);
        Assert.True(Menu(f).isOpen);
        Assert.Empty(Questions(f));
        Assert.Equal(0, GameTime.timeScale);
        // Looked up inside the menu's window, because the battle has a "Give Up" button of its
        // own, which another test clicks.
        f.Click(Menu(f).window.GetComponentsInChildren<Button>().First(b => b.name == "Give Up"));
        Assert.Single(Questions(f));
        f.control.AbortLevel(); // the give-up control again while it asks
        Assert.Single(Questions(f));

        f.Press(InputActions.Back); // the question's No, not the menu behind it
        Assert.Empty(Questions(f));
        Assert.True(Menu(f).isOpen);
        // Answering No returns to the menu, which still holds the game at a standstill; the second
        // Back closes it.
        Assert.Equal(0, GameTime.timeScale);
        f.Press(InputActions.Back);
        Assert.False(Menu(f).isOpen);
        Assert.Equal(1, GameTime.timeScale);
        float time = GameTime.time;
        // Checks that the clock really moves again and not merely that the scale reads 1.
        f.host.Frames(10);
        Assert.True(GameTime.time > time);
        Assert.Equal(MissionStatus.running, f.level.status);
        Assert.False(f.control.failScreen.mainScreen.activeSelf);
    }

    [Fact]
    public void Giving_up_with_Enter_fails_the_level_and_Retry_with_Enter_opens_the_room_with_the_army_placed_again()
    {
        using var f = new RoomFixture();
        Battle(f, 2);
        // Positions are kept in the order of the unit list and compared pair by pair later, so the
        // restored army must match in order as well as in place.
        var positions = f.map.units.Where(u => u.Exists()).Select(u => u.transform.position).ToList();
        f.Click(f.Button("Give Up"));
        f.Press(InputActions.Confirm);
        Assert.Equal(MissionStatus.failed, f.level.status);
        Assert.True(f.control.failScreen.mainScreen.activeSelf);
        Assert.False(f.control.rankingScreen.activeSelf);
        Assert.Empty(Questions(f));
        Assert.Equal(1, GameTime.timeScale);

        // The same key now acts on the fail screen, where it means Retry.
        f.Press(InputActions.Confirm);
        Assert.Equal("first", f.level.sceneObject.name);
        Assert.Equal(MissionStatus.preparing, f.level.status);
        Assert.False(f.control.failScreen.mainScreen.activeSelf);
        Assert.True(f.control.roomCfg.mainScreen.activeSelf);
        var again = f.map.units.Where(u => u.Exists()).Select(u => u.transform.position).ToList();
        Assert.Equal(positions.Count, again.Count);
        for (int i = 0; i < positions.Count; i++) Assert.True(Vector3.Distance(positions[i], again[i]) < 0.01f);
        // Two boxers at 20 each: the restored army is charged to the budget again.
        Assert.Equal(40, f.control.price.value);
    }

    [Fact]
    public void Giving_up_from_the_pause_menu_at_double_speed_closes_the_menu_and_the_end_runs_at_single_speed()
    {
        using var f = new RoomFixture();
        Battle(f, 1);
        f.Press(InputActions.Faster);
        Assert.Equal(2, GameTime.timeScale);
        f.Press(InputActions.Back);
        Menu(f).GiveUp();
        // Lets a frame pass between raising the question and pressing the key that answers it.
        f.host.Frame();
        f.Press(InputActions.Confirm);
        Assert.Equal(MissionStatus.failed, f.level.status);
        f.host.Frames(2);
        Assert.False(Menu(f).isOpen);
        // Neither the 0 of the open menu nor the 2 chosen before it may survive into the end of
        // the level.
        Assert.Equal(1, GameTime.timeScale);
        Assert.True(f.control.failScreen.mainScreen.activeSelf);
    }

    [Fact]
    public void Quit_to_the_room_leaves_the_battle_for_the_room_of_the_same_level_at_single_speed()
    {
        using var f = new RoomFixture();
        Battle(f, 2);
        f.Press(InputActions.Faster);
        f.Press(InputActions.Back);
        f.Click(Menu(f).window.GetComponentsInChildren<Button>().First(b => b.name == "Quit To Room"));
        f.host.Frames(2);
        Assert.Equal("first", f.level.sceneObject.name);
        Assert.Equal(MissionStatus.preparing, f.level.status);
        Assert.True(f.control.roomCfg.mainScreen.activeSelf);
        Assert.False(Menu(f).isOpen);
        Assert.Equal(1, GameTime.timeScale);
        // Leaving the battle brings the army back: both boxers stand in the room again.
        Assert.Equal(2, f.map.units.Count(u => u.Exists()));
    }

    [Fact]
    public void A_question_in_the_room_owns_the_keys_and_the_buttons_behind_it_take_none()
    {
        using var f = new RoomFixture();
        var boxer = f.control.CreateUnit(f.Entry("FriendlyBoxer"), new Vector3(0, 0, -6), false);
        f.PlaceHero(0, -10);
        // -1 means that no answer has come; 0 is the index of the first one, "yes".
        int answer = -1;
        Env.Query("?", "yes", "no", result: a => answer = a);
        f.Press(InputActions.SelectAll); // a key the question has no answer for
        Assert.False(boxer.baseUnit.selected);
        f.Press(InputActions.Confirm);
        Assert.Equal(0, answer);
        // The question used up the first Confirm. Had the key also reached the room behind it, the
        // battle would be running here; the second press starts it.
        Assert.Equal(MissionStatus.preparing, f.level.status);
        f.Press(InputActions.Confirm);
        Assert.Equal(MissionStatus.running, f.level.status);
    }

    [Fact]
    public void The_dead_screen_lets_the_player_watch_the_battle_or_give_up_and_goes_with_the_end()
    {
        using var f = new RoomFixture();
        f.PlaceHero(0, -10);
        f.host.Frame(); // the hero's start-up
        Battle(f, 2);
        var dead = f.control.roomCfg.deadScreen;
        f.control.DeadScreen();
        Assert.False(dead.activeSelf); // the hero lives
        var body = f.control.currentHero.unit.human;
        // The damage is far beyond any health the hero could have, so a single blow kills it while
        // the two boxers keep the battle going.
        Assert.True(body.Damage(100000, new HitStamp(), Vector3.Zero, ForceMode.Impulse, null));
        Assert.True(body.dead);
        f.control.DeadScreen();
        Assert.True(dead.activeSelf);
        // The battle goes on: its figures so far, but no replay of a battle that has not ended.
        static string[] Buttons(SceneObject screen) => screen.GetComponentsInChildren<Button>(true).Select(b => b.sceneObject.name).ToArray();
        // The search includes hidden buttons, so the fail screen can be checked for its replay
        // button before it is ever shown.
        Assert.Contains("Statistics", Buttons(dead));
        Assert.DoesNotContain("Watch Replay", Buttons(dead));
        Assert.Contains("Watch Replay", Buttons(f.control.failScreen.mainScreen));

        // Confirm chooses to watch: the screen closes and the battle runs on. When the screen is
        // opened again, Back chooses to give up, which asks first.
        f.Press(InputActions.Confirm);
        Assert.False(dead.activeSelf);
        Assert.Equal(MissionStatus.running, f.level.status);
        f.control.DeadScreen();
        f.Press(InputActions.Back);
        Assert.Single(Questions(f));
        f.Press(InputActions.Confirm);
        Assert.Equal(MissionStatus.failed, f.level.status);
        Assert.False(dead.activeSelf);
        Assert.True(f.control.failScreen.mainScreen.activeSelf);
        f.control.DeadScreen();
        Assert.False(dead.activeSelf); // the battle it offered to watch is over
    }

    [Fact]
    public void A_battle_left_before_its_end_leaves_one_end_for_the_next_and_coin_changes_sound_again()
    {
        using var f = new RoomFixture();
        Battle(f, 1);
        // Leaves a running battle without Success or Fail, so whatever that battle hooked up has
        // to be released here.
        f.control.SelectLevel(f.level);
        f.audio.Clear();
        Env.save.coin += 5;
        // Exactly one sound: the abandoned battle may neither keep coin changes silent nor make
        // them sound twice.
        Assert.Equal(1, OneShots(f, SoundBank.clips.coin));

        f.control.StartBattle();
        int saves = 0;
        Env.save.OnSave += () => saves++;
        f.audio.Clear();
        // Ends the second battle. A handler left over from the first would show as additional
        // saves, a second win sound or a second cheer.
        f.level.Success();
        Assert.Equal(2, saves); // the end, then the unlock of the next level
        Assert.Single(f.audio.Of(AudioEventKind.Play), e => e.clip == SoundBank.clips.win);
        Finish(f);
        Assert.Equal(1, OneShots(f, SoundBank.clips.cheer));
    }

    [Fact]
    public void Quitting_on_the_success_screen_keeps_the_coins_the_stars_and_every_unlock_of_the_win()
    {
        using var f = new RoomFixture();
        // Makes sure the fighter starts out locked, so that its unlock at the end can be put down
        // to the win.
        Assert.False(Env.save.businessman.unlock);
        Stars(f, 0);
        Battle(f, 1);
        f.level.Success(); // no further click: the game is closed on the success screen
        // Read after Success, so the 80 earned are already in it, although the count-up on the
        // screen has not run.
        long coins = Env.save.coin;

        // Starts the game again with no save call in the test, so the values below depend on what
        // Success itself wrote.
        f.Start();
        Assert.Equal(coins, Env.save.coin);
        Assert.Equal(1, f.control.levels["first"].starHighscore);
        // One star at 100 less the boxer's 20.
        Assert.Equal(80, f.control.levels["first"].moneyEared);
        Assert.True(f.control.levels["second"].unLocked);
        Assert.True(Env.save.businessman.unlock); // a fighter the next level brings
    }
}
