/*
 * Tests the rewarded break from the request to the caller's answer, across the DesktopRewards
 * service, the BreakView that shows it and the monetize component between them. WatchAds shows a
 * loaded break, the view counts it down, the service reports from pool threads, and monetize hands
 * the result to the caller on the main thread. Because those reports arrive at no fixed frame, the
 * tests wait for conditions with Settle or Until. Desk sets up a small canvas with short times,
 * while InTheRoom runs the whole game scene. The mode comes from a process-wide environment
 * variable, so tests that change it put it back.
 */
using System.Numerics;
using Fray.Engine;

namespace Fray.Game.Tests;

/// <summary>The desktop's own rewarded breaks: a card with a real-time countdown, Skip, and callbacks from the thread pool.</summary>
public class DesktopRewardsTests
{
    sealed class Desk : IDisposable
    {
        public readonly RewardFixture f;
        public DesktopRewards service;
        public BreakView view;
        /// <summary>A full-screen button under the break, pressed by Enter too; how often it was pressed.</summary>
        public int beneathPressed;

        /// <summary>
        /// The callback takes the fixture as its own parameter because the field f is not assigned
        /// until the RewardFixture constructor has returned.
        /// </summary>
        public Desk(DesktopRewards.Mode mode = DesktopRewards.Mode.fill)
        {
            f = new RewardFixture(f =>
            {
                // Made before the break screen on the same canvas, so it lies beneath it.
                // Stretched and left out of the layout, it covers the canvas, and a click that
                // gets past the break raises beneathPressed.
                var beneath = ScreenKit.Button(f.canvas, "Beneath", text: "beneath", shortcut: InputActions.Confirm);
                beneath.GetComponent<RectTransform>().Stretch();
                beneath.GetComponent<LayoutElement>().ignoreLayout = true;
                beneath.onClick.AddListener(() => beneathPressed++);
                view = BreakScreen.Build(f.canvas);
                service = new SceneObject("Rewards").AddComponent<DesktopRewards>();
                service.mode = mode;
                service.view = view;
                service.fillDelay = 0.5f;
                service.breakSeconds = 3;
                service.minSpacing = 20;
                return service;
            });
        }

        /// <summary>
        /// Formats the same key as the view does, so the tests compare seconds and don't depend on
        /// the wording.
        /// </summary>
        public string Countdown(int seconds) => f.env._locolization.GetString("u_break_countdown", new object[] { seconds });

        /// <summary>Started, with its first break loaded.</summary>
        public IRewardedBreak Loaded()
        {
            // Waits for the break to exist, then for it to be loaded and for the callback to be
            // logged. The log line comes from another thread and may trail the flag, and a later
            // count of "Ad loaded" lines relies on the first being there.
            Assert.True(f.Settle(() => f.monetize.ad != null));
            var b = f.monetize.ad;
            Assert.True(f.Settle(() => b.IsLoaded() && f.Logged("Ad loaded")));
            return b;
        }

        /// <summary>
        /// Held for one frame and released for one, so the next call counts as a new press. Each
        /// call moves the host on by two frames.
        /// </summary>
        public void Key(string action)
        {
            f.host.scene.input.actions.SetHeld(action, true);
            f.host.Frame();
            f.host.scene.input.actions.SetHeld(action, false);
            f.host.Frame();
        }

        public void Click(Vector2 pixel)
        {
            f.host.scene.input.FingerDown(0, pixel);
            f.host.Frame();
            f.host.scene.input.FingerUp(0, pixel);
            f.host.Frame();
        }

        /// <summary>
        /// The time scale is static and one test stops it at 0; left so, it would freeze later
        /// tests.
        /// </summary>
        public void Dispose()
        {
            GameTime.timeScale = 1;
            f.Dispose();
        }
    }

    [Fact]
    public void A_watched_break_counts_down_in_real_time_and_its_reward_reaches_the_caller_on_the_main_thread_a_frame_later()
    {
        using var d = new Desk();
        var f = d.f;
        var first = d.Loaded();
        f.monetize.WatchAds(f.Caller("a"));
        Assert.True(d.view.playing);
        Assert.True(d.view.sceneObject.activeInHierarchy);

        // A question may stop the game's time; the break counts on.
        GameTime.timeScale = 0;
        Assert.Equal(d.Countdown(3), d.view.countdown.text);
        // After 1.1 s, 1.9 of the 3 s are left, shown rounded up as 2. The bar shows the time
        // left: 1.9 / 3 is about 0.63, inside the range, while the part already passed, 0.37,
        // would fall outside.
        f.host.Seconds(1.1f);
        Assert.Equal(d.Countdown(2), d.view.countdown.text);
        Assert.InRange(d.view.progress.fillAmount, 0.5f, 0.7f);
        Assert.True(f.host.Until(() => !d.view.playing, 2.5f));
        Assert.False(d.view.sceneObject.activeSelf);

        // The reward comes from a pool thread and waits for the component's next per-frame step.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref f.monetize.invokeOnAdReward), TimeSpan.FromSeconds(20)));
        // The spin wait above runs no frames, so the reward has been reported but not yet
        // delivered. One frame then delivers it.
        Assert.Empty(f.heard);
        f.host.Frame();
        var heard = Assert.Single(f.heard);
        Assert.Equal(("a", true, "Success", f.mainThread), heard);

        // Closed: a new break loads.
        Assert.True(f.Settle(() => f.monetize.ad != first && f.monetize.ad != null));
        // One line from the first break and one from its successor.
        Assert.True(f.Settle(() => f.Count("Ad loaded") == 2));
        foreach (var line in new[] { "Ad loaded", "Ad displaying", "Rewarding player...", "Ad closed, loading new ad..." })
        {
            var callbacks = f.log.Where(l => l.message == line).ToList();
            // Assert.All passes on an empty list, so a callback that was never logged has to be
            // caught here.
            Assert.NotEmpty(callbacks);
            Assert.All(callbacks, l => Assert.True(l.pool && l.thread != f.mainThread, line + " was logged on the main thread"));
        }
        Assert.Single(f.heard);
    }

    [Fact]
    public void While_a_break_is_up_it_takes_every_click_and_key_and_Esc_skips_it_without_a_reward()
    {
        using var d = new Desk();
        var f = d.f;
        var music = Env.sound;
        // A looping clip of one second keeps the music playing through all the frames that follow.
        music.Play(new SoundMeta { clip = new AudioClip("music", new float[44100], 44100), loop = true, volume = 0.8f, spatialBlend = 0 }, false);
        d.Click(new Vector2(20, 20));
        d.Key(InputActions.Confirm);
        // One click and one key press reach the button while no break is up. This baseline shows
        // that the later silence is the break's doing.
        Assert.Equal(2, d.beneathPressed);

        var first = d.Loaded();
        f.monetize.WatchAds(f.Caller("a"));
        Assert.Equal(0.8f * d.view.musicDuck, music.source.volume, 4);
        // A corner, the middle and two keys: the count must stay at 2, and none of these may end
        // the break.
        d.Click(new Vector2(20, 20));
        d.Click(new Vector2(640, 360));
        d.Key(InputActions.Confirm);
        d.Key(InputActions.Recall);
        Assert.Equal(2, d.beneathPressed);
        Assert.True(d.view.playing);

        // Music that starts while the break is up starts turned down too.
        var other = new SoundMeta { clip = new AudioClip("other", new float[44100], 44100), loop = true, volume = 0.6f, spatialBlend = 0 };
        music.Play(other, false);
        Assert.Equal(0.6f * d.view.musicDuck, music.source.volume, 4);

        d.Key(InputActions.Back);
        Assert.False(d.view.playing);
        // Back to 0.6, the volume of the clip now playing, and not the 0.8 of the clip that was
        // playing when the break began.
        Assert.Equal(0.6f, music.source.volume, 4);
        Assert.True(f.Settle(() => f.Logged("Ad closed, loading new ad...") && f.monetize.ad != first && f.monetize.ad.IsLoaded()));
        // Extra frames give a wrongly granted reward time to reach the caller before its absence
        // is asserted.
        f.host.Frames(5);
        Assert.Empty(f.heard);
        Assert.False(f.Logged("Rewarding player..."));

        d.Click(new Vector2(20, 20));
        d.Key(InputActions.Confirm);
        // 2 from before the break and 2 now: input reaches the button again once the break is
        // gone.
        Assert.Equal(4, d.beneathPressed);

        // Breaks start at least minSpacing apart: one asked for sooner fails to show, and the caller hears so.
        f.monetize.WatchAds(f.Caller("b"));
        Assert.False(d.view.playing);
        Assert.True(f.Settle(() => f.heard.Count > 0));
        Assert.Equal(("b", false, f.En("u_ad_unavailable"), f.mainThread), Assert.Single(f.heard));
        Assert.Contains(f.log, l => l.message.StartsWith("Failed to show ad : Too soon"));

        // Later, the reloaded break plays again, and Skip's button ends it as Esc does.
        f.host.Seconds(20);
        Assert.True(f.Settle(() => f.monetize.ad.IsLoaded()));
        f.monetize.WatchAds(f.Caller("c"));
        Assert.True(d.view.playing);
        d.view.skip.Press();
        Assert.False(d.view.playing);
        f.host.Frames(5);
        // The one entry is still the refusal of "b"; skipping "c" adds nothing.
        Assert.Single(f.heard);
    }

    [Fact]
    public void Without_a_fill_there_is_no_break_and_the_caller_hears_so()
    {
        using var d = new Desk(DesktopRewards.Mode.nofill);
        var f = d.f;
        // The order of these waits matters. The break is also null before the first load begins,
        // so waiting for null alone could succeed before anything had been tried.
        Assert.True(f.Settle(() => f.monetize.ad != null));
        Assert.True(f.Settle(() => f.monetize.ad == null));
        Assert.Contains(f.log, l => l.message.StartsWith("Failed to load ad : No fill") && l.pool);
        // With no break at hand the caller is answered within the call itself, so no frame is run
        // before the assertion.
        f.monetize.WatchAds(f.Caller("a"));
        Assert.Equal(("a", false, f.En("u_ad_unavailable"), f.mainThread), Assert.Single(f.heard));
    }

    [Fact]
    public void When_no_break_can_show_the_caller_hears_so_and_a_new_one_loads()
    {
        using var d = new Desk(DesktopRewards.Mode.failshow);
        var f = d.f;
        var first = d.Loaded();
        f.monetize.WatchAds(f.Caller("a"));
        Assert.False(d.view.playing);
        // Here a break did load, and its failure to show is reported by callback, so the answer
        // has to be waited for.
        Assert.True(f.Settle(() => f.heard.Count > 0));
        Assert.Equal(("a", false, f.En("u_ad_unavailable"), f.mainThread), Assert.Single(f.heard));
        Assert.True(f.Settle(() => f.monetize.ad != first && f.monetize.ad.IsLoaded()));
    }

    /// <summary>
    /// Case and surrounding spaces don't matter, and a missing or unknown name means fill. "7" is a
    /// case of its own because Enum.TryParse accepts any whole number and would yield a mode that
    /// is not defined.
    /// </summary>
    [Theory]
    [InlineData(null, DesktopRewards.Mode.fill)]
    [InlineData("fill", DesktopRewards.Mode.fill)]
    [InlineData("NoFill", DesktopRewards.Mode.nofill)]
    [InlineData(" failshow ", DesktopRewards.Mode.failshow)]
    [InlineData("off", DesktopRewards.Mode.off)]
    [InlineData("sometimes", DesktopRewards.Mode.fill)]
    [InlineData("7", DesktopRewards.Mode.fill)]
    public void The_mode_is_named_by_the_variable(string name, DesktopRewards.Mode mode) =>
        Assert.Equal(mode, DesktopRewards.ModeNamed(name));

    [Fact]
    public void Mode_off_adds_no_service()
    {
        using var host = new HeadlessHost();
        var before = Environment.GetEnvironmentVariable(DesktopRewards.ModeVariable);
        try
        {
            Environment.SetEnvironmentVariable(DesktopRewards.ModeVariable, "off");
            var o = new SceneObject("Monetize");
            // The variable is read at each call to Add, so one object serves both cases: "off"
            // returns null and attaches nothing, then "failshow" attaches a service in that mode.
            Assert.Null(DesktopRewards.Add(o, null));
            Assert.Null(o.GetComponent<DesktopRewards>());
            Environment.SetEnvironmentVariable(DesktopRewards.ModeVariable, "failshow");
            Assert.Equal(DesktopRewards.Mode.failshow, DesktopRewards.Add(o, null).mode);
        }
        finally { Environment.SetEnvironmentVariable(DesktopRewards.ModeVariable, before); }
    }

    // The game scene as it starts when the variable names no mode.
    static void InTheRoom(Action<RoomFixture> use)
    {
        var before = Environment.GetEnvironmentVariable(DesktopRewards.ModeVariable);
        // Setting null removes the variable, which selects fill whatever the machine running the
        // tests has set. The room is disposed at the end of the try block, before the old value
        // returns.
        Environment.SetEnvironmentVariable(DesktopRewards.ModeVariable, null);
        try
        {
            using var room = new RoomFixture();
            use(room);
        }
        finally { Environment.SetEnvironmentVariable(DesktopRewards.ModeVariable, before); }
    }

    // The room's frames, with a moment for the service's threads between them, until the condition holds.
    static bool Until(RoomFixture room, Func<bool> condition) => room.host.Until(() => SpinWait.SpinUntil(condition, 5), 60);

    [Fact]
    public void A_level_buff_bought_in_the_room_waits_for_the_break_plays_it_and_is_owned_once_it_is_watched() => InTheRoom(room =>
    {
        var view = room.game.breakView;
        Assert.False(room.level.hpBuff);
        // The service says it is ready from a pool thread; the first load starts once that reaches the frame.
        Assert.True(Until(room, () => Env.monetize.ad != null));
        // Asked for as soon as the break exists, before its load has finished, so the loading
        // question appears. The break then starts by itself, without a second request.
        room.control.HPBuffAdUnlock();
        var loading = Assert.Single(room.host.scene.FindAll<Query>(), q => q.sceneObject.activeInHierarchy);
        Assert.Equal(Env.Text("u_ad_loading"), loading.content.text);
        Assert.True(Until(room, () => view.playing));
        room.host.Frame();
        Assert.False(loading.Exists());
        // Still unowned while the break plays: the buff is granted for watching and not for
        // asking.
        Assert.False(room.level.hpBuff);
        Assert.True(Until(room, () => room.level.hpBuff));
        Assert.False(view.playing);
        Assert.True(room.control.roomCfg.hpBuffCheck.activeSelf);
    });

    [Fact]
    public void In_the_game_scene_a_break_shows_over_the_room_a_fighter_then_a_tip_and_the_room_waits_beneath() => InTheRoom(room =>
    {
        var game = room.game;
        var service = Assert.IsType<DesktopRewards>(Env.monetize.service);
        Assert.Same(game.env._monetize, Env.monetize);
        Assert.Same(game.breakView, service.view);
        var canvas = Env.canvas.transform;
        // Later siblings are drawn over earlier ones, so a higher index means nearer the player:
        // the break covers the room and the map, and questions cover the break.
        int Place(string name) => canvas.Find(name).GetSiblingIndex();
        Assert.True(Place("Preparation Room") < Place("Rewarded Break"));
        Assert.True(Place("Campaign Map") < Place("Rewarded Break"));
        Assert.True(Place("Rewarded Break") < Place("Questions"));

        // Without spacing, the second break can follow the skipped one at once.
        service.minSpacing = 0;
        var view = game.breakView;
        // Null is checked first because there may be no break between the closing of one and the
        // loading of the next.
        bool Ready() => Env.monetize.ad != null && Env.monetize.ad.IsLoaded();
        Assert.True(Until(room, Ready));
        Env.monetize.WatchAds(null);
        Assert.True(view.playing);
        // Single demands that exactly one unit has the portrait shown, and the heading must then
        // be that unit's name.
        var fighter = room.control.units.Single(u => u.avatar == view.portrait.sprite);
        Assert.True(view.portraitFrame.activeSelf);
        Assert.Equal(Env.Text(fighter.unitNameID), view.heading.text);

        // Enter would press Start beneath, which asks for a hero: it does not reach it.
        room.host.scene.input.actions.SetHeld(InputActions.Confirm, true);
        room.host.Frame();
        room.host.scene.input.actions.SetHeld(InputActions.Confirm, false);
        room.host.Frame();
        Assert.DoesNotContain(room.host.scene.FindAll<Query>(), q => q.sceneObject.activeInHierarchy);
        Assert.Equal(MissionStatus.preparing, room.level.status);

        view.skip.Press();
        Assert.True(Until(room, () => Ready() && !view.playing));
        Env.monetize.WatchAds(null);
        Assert.True(view.playing);
        // The second break is a tip, so the portrait frame must be hidden again after the fighter.
        Assert.False(view.portraitFrame.activeSelf);
        Assert.Equal(Env.Text("u_break_tip"), view.heading.text);
        // Which tip comes up is left open; it has to be one of the view's list in the current
        // language.
        Assert.Contains(view.message.text, BreakView.tips.Select(k => Env.Text(k)));
    });
}
