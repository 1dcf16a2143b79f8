/*
 * Plays the game scene without a display, from the preparation room to the won battle and the next
 * level. RoomFixture builds the scene on a temporary data folder, turns clicks, drags and key
 * actions into input spread over frames, and records log lines and sounds; its Start can be called
 * again to restart the game from the save. Tests of what the player does go through the pointer,
 * while those of budget, counts and ranks mostly call LevelControl directly. Many expected numbers
 * rest on a budget of 100 in the first level and a boxer's cost of 20.
 */
using System.Numerics;
using Fray.Engine;
using Xunit;

namespace Fray.Game.Tests;

/// <summary>The game scene on a small campaign of two levels, driven through the pointer as a player would.</summary>
public sealed class RoomFixture : IDisposable
{
    /// <summary>
    /// The bonus of a level is the budget its room shows, 100 and then 200, and "next" is what the
    /// Next button leads to. The tests count on these numbers, names and places, so a change here
    /// changes what they must expect.
    /// </summary>
    public const string Campaign = """
        { "pages": [ { "name": "Test", "levels": [
          { "name": "first", "index": 1, "bonus": 100, "next": "second",
            "map": { "size": [40, 40], "deployArea": [0, -8, 16, 6] },
            "enemies": [ { "kind": "EnemyNoob", "pos": [0, 6] } ],
            "main": { "kind": "AllDeadEnemy", "name": "Win" }, "fail": { "kind": "AllDeadFriendly", "name": "Lose" },
            "stars": [ { "kind": "BudgetStar", "name": "Half the budget" } ],
            "camera": { "pos": [0, 16, -20], "look": [0, 0, -4] } },
          { "name": "second", "index": 2, "bonus": 200,
            "map": { "size": [40, 40] },
            "enemies": [ { "kind": "EnemyNoob", "pos": [0, 6] } ],
            "main": { "kind": "AllDeadEnemy", "name": "Win" }, "fail": { "kind": "AllDeadFriendly", "name": "Lose" },
            "camera": { "pos": [0, 16, -20], "look": [0, 0, -4] } } ] } ] }
        """;

    /// <summary>
    /// A name of its own for each fixture, so no test reads the save of another.
    /// </summary>
    public readonly string data = Path.Combine(Path.GetTempPath(), "fray-room-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost host;
    public GameScene game;
    public readonly List<string> pops = new();
    /// <summary>Every sound the scene plays.</summary>
    public readonly RecordingAudio audio = new();
    /// <summary>
    /// Taken by a field initialiser, which runs before the constructor puts the recorder in place;
    /// Dispose gives it back.
    /// </summary>
    readonly IAudioBackend audioBefore = AudioSystem.backend;
    /// <summary>
    /// These read through game on each use, so after a new Start they lead to the new scene.
    /// Objects a test has stored do not.
    /// </summary>
    public LevelControl control => game.control;
    public Level level => control.currentLevel;
    public Map map => control.currentMap;

    readonly string campaign;
    readonly bool helps;

    /// <summary>The game on <paramref name="campaign"/>; unless <paramref name="helps"/>, as a player who has read every help panel.</summary>
    public RoomFixture(string campaign = Campaign, bool helps = false)
    {
        this.campaign = campaign;
        // The recorder must be in place before Start, or the sounds made while the scene is built
        // would be missed.
        AudioSystem.backend = audio;
        this.helps = helps;
        Start();
    }

    /// <summary>The help panels of the scene, shown or not.</summary>
    public List<Help> Helps() => host.scene.FindAll<Help>(true);

    /// <summary>A fresh scene on the same data folder: the game starts again from the save on disk.</summary>
    public void Start()
    {
        // The first call comes from the constructor, when there is no host yet.
        host?.Dispose();
        // Set before the scene is built, since the save is looked for under this path.
        Application.persistentDataPath = data;
        host = new HeadlessHost(1f / 60f);
        log.Clear();
        // Subscribed before Build, so errors from building the scene are kept. Lines may arrive
        // from other threads, hence the lock, which Errors takes too.
        EngineLog.logMessageReceivedThreaded += (m, _, t) => { lock (log) log.Add((m, t)); };
        // Clicks are given in pixels, so the screen needs a known size before the scene is laid
        // out.
        host.scene.input.screenSize = new Vector2(1280, 720);
        // A fixed seed, so that chance falls the same way at each start.
        GameRandom.Seed(5);
        game = GameScene.Build(host.scene, campaign);
        if (!helps)
        {
            // Adds the name of each unseen panel to the save, which marks it as read. The loop
            // after it closes panels that are already open, so that none lies over the controls
            // the tests click.
            foreach (var h in Helps().Where(h => !h.seen)) Env.save.helps = [.. Env.save.helps, h.sceneObject.name];
            foreach (var h in Helps()) h.sceneObject.SetActive(false);
        }
        host.Frames(2);
    }

    /// <summary>Every line logged since this scene started.</summary>
    public readonly List<(string msg, LogType type)> log = new();
    /// <summary>
    /// Works on the list under the lock and returns a copy, so the caller can go through it while
    /// more lines arrive.
    /// </summary>
    public List<string> Errors() { lock (log) return log.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.msg).ToList(); }

    /// <summary>The questions open now.</summary>
    public List<Query> Questions() =>
        host.scene.FindAll<Query>().Where(q => q.sceneObject.activeInHierarchy && q.sceneObject != game.env.queryTemplate).ToList();

    /// <summary>
    /// Finds the kind by its class name and throws if the level control has none, so a misspelt
    /// name fails at once.
    /// </summary>
    public Unit Type(string kind) => control.units.First(u => u.GetType().Name == kind);
    public UnitListItem Entry(string kind) => control.unitUI[Type(kind)];

    /// <summary>Presses and lifts the left button at a pixel, a frame each.</summary>
    public void Click(Vector2 pixel, Vector2? releaseAt = null)
    {
        host.scene.input.FingerDown(0, pixel);
        host.Frame();
        // With releaseAt the press becomes a drag: the pointer gets a frame of its own at the new
        // place before it is lifted there.
        if (releaseAt.HasValue)
        {
            host.scene.input.FingerMove(0, releaseAt.Value);
            host.Frame();
        }
        host.scene.input.FingerUp(0, releaseAt ?? pixel);
        host.Frame();
    }

    /// <summary>Clicks the middle of a control where it is drawn now (the interface laid out as for drawing).</summary>
    public void Click(Component c)
    {
        // Called only for the layout it brings about; the list it returns is not used. An entry
        // that was just shown could otherwise have an old rectangle.
        host.scene.interfaceEvents.DrawList();
        Click(c.GetComponent<RectTransform>().screenRect.center);
    }

    /// <summary>The pixel at which the battlefield shows a point of the world.</summary>
    public Vector2 Pixel(Vector3 world)
    {
        // The third value is not part of a pixel and is dropped.
        var p = game.godCam.cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The point is taken at height 0, so that a click on its pixel meets the ground there.
    /// </summary>
    public void ClickGround(float x, float z) => Click(Pixel(new Vector3(x, 0, z)));

    /// <summary>Opens the hero list, chooses its first hero and places it on the ground there.</summary>
    public void PlaceHero(float x, float z)
    {
        // The list must be open before an entry in it can be clicked. The hero stays chosen after
        // being placed, so a further click on the ground places again.
        Click(control.roomCfg.heroBotton);
        Click(control.roomCfg.heroList.GetChild(0).sceneObject.GetComponent<HeroListItem>().button);
        ClickGround(x, z);
    }

    /// <summary>Presses and lets go a key's action, a frame each.</summary>
    public void Press(string action)
    {
        // Sets the action itself by name, so the result does not depend on which key is bound to
        // it.
        host.scene.input.actions.SetHeld(action, true);
        host.Frame();
        host.scene.input.actions.SetHeld(action, false);
        host.Frame();
    }

    /// <summary>
    /// Buttons on hidden screens are passed over, and it throws if none is visible, so finding the
    /// button also proves that it is shown.
    /// </summary>
    public Button Button(string name) =>
        host.scene.FindAll<Button>(true).First(b => b.name == name && b.sceneObject.activeInHierarchy);

    public void Dispose()
    {
        // The host goes first, so sounds made while it closes down still reach the recorder.
        host.Dispose();
        AudioSystem.backend = audioBefore;
    }
}

public class PreparationRoomTests
{
    [Fact]
    public void A_player_places_recalls_starts_and_wins_and_the_save_on_disk_keeps_the_coins_and_the_stars()
    {
        using var f = new RoomFixture();
        Assert.Equal("first", f.level.sceneObject.name);
        Assert.Equal(MissionStatus.preparing, f.level.status);
        long coinsBefore = Env.save.coin;

        f.Click(f.Entry("FriendlyBoxer").button);
        // The entry stays chosen after each placing, so one choice serves the three clicks that
        // follow.
        Assert.Same(f.Entry("FriendlyBoxer"), f.control.unitSelected);
        f.ClickGround(-2, -6);
        f.ClickGround(0, -6);
        f.ClickGround(2, -6);
        // A destroyed fighter may still be in the list, so only those that exist are counted.
        var boxers = f.map.units.Where(u => u.Exists()).ToList();
        Assert.Equal(3, boxers.Count);
        // Three boxers at 20 each.
        Assert.Equal(60, f.control.price.value);
        Assert.Equal("60 / 100", f.control.roomCfg.cost.text);
        Assert.Equal("X3", f.Entry("FriendlyBoxer").number.text);

        // Aims one unit above the boxer's own position, at its body and not at the ground by its
        // feet.
        f.Click(f.Pixel(boxers[2].transform.position + Vector3.UnitY));
        Assert.True(boxers[2].baseUnit.selected);
        f.Click(f.Button("Recall"));
        f.host.Frame();
        Assert.False(boxers[2].Exists());
        // The recalled boxer gives its 20 back: 60 - 20 = 40.
        Assert.Equal(40, f.control.price.value);
        Assert.Equal("X2", f.Entry("FriendlyBoxer").number.text);

        f.PlaceHero(0, -10);
        Assert.True(f.control.currentHero.Exists());
        Assert.Same(f.control.currentHero, f.map.hero);

        f.Click(f.Button("Start"));
        Assert.Equal(MissionStatus.running, f.level.status);
        Assert.True(f.control.battleScreen.activeSelf);
        // Until returns false if the battle has not ended within its limit, so a battle that hangs
        // fails here.
        Assert.True(f.host.Until(() => f.level.status != MissionStatus.running, 120));
        Assert.Equal(MissionStatus.success, f.level.status);
        Assert.True(f.control.successScreen.mainScreen.activeSelf);
        int stars = f.level.starHighscore;
        long coins = Env.save.coin;
        Assert.True(stars >= 1);
        // Each star is worth 60 coins the first time it is won: one star gives 60, two give 120.
        Assert.Equal(coinsBefore + 60 * stars, coins);

        // Next shows when the success screen has counted up what was won: the next level's room.
        var next = f.control.successScreen.controls;
        Assert.False(next.activeSelf);
        Assert.True(f.host.Until(() => next.activeSelf, 30));
        f.Click(f.Button("Next"));
        Assert.Equal("second", f.level.sceneObject.name);

        // From here on everything is read from the save on disk, as after closing the game.
        f.Start();
        Assert.Equal(coins, Env.save.coin);
        var record = Env.save.levels.Single(l => l.name == "first");
        Assert.Equal(stars, record.stars);
        Assert.Equal(60L * stars, record.moneyEarned);
        Assert.Equal(stars, f.control.levels["first"].starHighscore);
        // The game opens on the level after the one that was won, not on the first.
        Assert.Equal("second", f.level.sceneObject.name);
        Assert.True(f.control.levels["second"].unLocked);
    }

    /// <summary>
    /// The edge of the budget: 80 + 20 = 100 just fits, 80 + 21 = 101 does not.
    /// </summary>
    [Theory]
    [InlineData(20, true)]
    [InlineData(21, false)]
    public void With_80_of_100_spent_a_cost_that_fits_is_placed_and_one_that_does_not_is_refused(int cost, bool placed)
    {
        using var f = new RoomFixture();
        var boxer = f.Type("FriendlyBoxer");
        boxer.cost = 40;
        f.control.CreateUnit(f.Entry("FriendlyBoxer"), new Vector3(-2, 0, -6), false);
        f.control.CreateUnit(f.Entry("FriendlyBoxer"), new Vector3(2, 0, -6), false);
        Assert.Equal(80, f.control.price.value);
        // The cost is changed on the kind, after two boxers were bought at 40. What was spent on
        // them must stay 80 and not be worked out again from the new cost.
        boxer.cost = cost;
        var unit = f.control.CreateUnit(f.Entry("FriendlyBoxer"), new Vector3(0, 0, -6), false);
        Assert.Equal(placed, unit != null);
        Assert.Equal(placed ? 100 : 80, f.control.price.value);
        f.host.Frames(2);
        // The message must appear when the boxer is refused and must not when it is placed.
        Assert.Equal(!placed, PopTexts(f).Contains(Env.localization.GetString("u_no_budget")));
    }

    static List<string> PopTexts(RoomFixture f) =>
        f.host.scene.FindAll<PopMessage>(true).Where(p => p.sceneObject.activeSelf).Select(p => p.messageText.text).ToList();

    [Fact]
    public void A_refund_moves_the_spent_budget_back_and_one_from_the_previous_level_changes_nothing()
    {
        using var f = new RoomFixture();
        var a = f.control.CreateUnit(f.Entry("FriendlyBoxer"), new Vector3(-2, 0, -6), false);
        f.control.CreateUnit(f.Entry("FriendlyBoxer"), new Vector3(2, 0, -6), false);
        Assert.Equal(40, f.control.price.value);
        // Destroyed directly and not through Recall: the refund follows the fighter's going,
        // whatever removed it.
        f.host.scene.Destroy(a.sceneObject);
        f.host.Frame();
        Assert.Equal(20, f.control.price.value);
        Assert.Equal(0.6f, f.control.roomCfg.previousCost.value, 3); // 1 - 40/100: where the budget stood before
        // The bar shows the share still to spend, now 1 - 20/100.
        Assert.Equal(0.8f, f.control.roomCfg.currentCost.value, 3);

        var old = f.map.units.First(u => u.Exists());
        f.control.SelectLevel(f.control.levels["second"]);
        // The new boxer is paid for before the old one is gone. If the old one's refund counted
        // here, the price would drop from 20 to 0.
        var b = f.control.CreateUnit(f.Entry("FriendlyBoxer"), new Vector3(0, 0, -6), false);
        Assert.NotNull(b);
        f.host.Frame(); // the old battlefield and its boxer go at the end of the frame
        Assert.False(old.Exists());
        Assert.Equal(20, f.control.price.value);
        Assert.Equal("20 / 200", f.control.roomCfg.cost.text);
    }

    [Fact]
    public void A_second_hero_replaces_the_first_and_a_hero_alone_is_refused_for_want_of_units()
    {
        using var f = new RoomFixture();
        f.PlaceHero(-3, -8);
        var first = f.control.currentHero;
        // The hero is still chosen, so this click alone places another one.
        f.ClickGround(3, -8);
        var second = f.control.currentHero;
        Assert.NotSame(first, second);
        Assert.False(first.Exists());
        Assert.Same(second, f.map.hero);

        f.Click(f.Button("Start"));
        Assert.Equal(MissionStatus.preparing, f.level.status);
        Assert.Contains(Env.localization.GetString("u_no_unit"), PopTexts(f));
        Assert.True(f.control.roomCfg.unitHightlight.activeSelf); // the unit list is shown for the player to choose
    }

    [Fact]
    public void A_drag_over_the_ground_places_nothing_and_a_click_during_the_battle_places_nothing()
    {
        using var f = new RoomFixture();
        f.Click(f.Entry("FriendlyBoxer").button);
        // Pressed and lifted at different places, which is a drag and must not count as a click.
        f.Click(f.Pixel(new Vector3(0, 0, -6)), f.Pixel(new Vector3(4, 0, -2)));
        Assert.Empty(f.map.units.Where(u => u.Exists()));

        f.ClickGround(0, -6);
        Assert.Single(f.map.units.Where(u => u.Exists()));
        // One fighter is enough to start; no hero has been placed.
        f.control.StartBattle();
        Assert.Equal(MissionStatus.running, f.level.status);
        // Tries both ways of placing, by a pointer event and by entry and position; the count and
        // the price below must not move.
        f.control.CreateUnit(new PointerEventData { position = f.Pixel(new Vector3(2, 0, -6)) });
        Assert.Null(f.control.CreateUnit(f.Entry("FriendlyBoxer"), new Vector3(2, 0, -6), false));
        Assert.Single(f.map.units.Where(u => u.Exists()));
        Assert.Equal(20, f.control.price.value);
    }

    [Fact]
    public void The_rank_shows_the_met_star_objectives_and_goes_back_when_one_is_unmet_again()
    {
        using var f = new RoomFixture();
        var stars = Enumerable.Range(0, 4).Select(i => new SceneObject("Star " + i, f.level.transform).AddComponent<TestStar>()).ToArray();
        // Replaces the level's own objectives before the battle starts, because StartBattle is
        // what sets them running.
        f.level.lvlCfg.stars = stars;
        f.control.CreateUnit(f.Entry("FriendlyBoxer"), new Vector3(0, 0, -6), false);
        f.control.StartBattle();
        // FindIndex stops at the first rank shown and gives -1 for none, so a second one showing
        // is ruled out separately by Assert.Single.
        int Shown() => Array.FindIndex(f.control.roomCfg.rank, r => r.activeSelf);
        Assert.Equal(0, Shown());
        stars[0].Set(true);
        stars[1].Set(true);
        stars[3].Set(true);
        // The rank follows how many stars are met, in whatever order: stars 0, 1 and 3 make 3, and
        // losing star 1 makes 2.
        Assert.Equal(3, Shown());
        Assert.Single(f.control.roomCfg.rank, r => r.activeSelf);
        stars[1].Set(false);
        Assert.Equal(2, Shown());
    }

    [Fact]
    public void Counts_follow_the_placed_fighters_and_choosing_the_chosen_entry_again_unchooses_it()
    {
        using var f = new RoomFixture();
        var entry = f.Entry("FriendlyBoxer");
        var a = f.control.CreateUnit(entry, new Vector3(-2, 0, -6), false);
        f.control.CreateUnit(entry, new Vector3(2, 0, -6), false);
        Assert.Equal("X2", entry.number.text);
        f.host.scene.Destroy(a.sceneObject);
        // The count drops only once the destroyed boxer is really gone, at the end of the frame.
        f.host.Frame();
        Assert.Equal("X1", entry.number.text);

        f.Click(entry.button);
        Assert.Same(entry, f.control.unitSelected);
        Assert.True(entry.selectFrame.activeSelf);
        // The same click that chose the entry now clears the choice and its frame.
        f.Click(entry.button);
        Assert.Null(f.control.unitSelected);
        Assert.False(entry.selectFrame.activeSelf);
    }

    [Fact]
    public void The_unit_list_runs_by_index_and_a_hero_only_kind_is_only_in_the_hero_list()
    {
        using var f = new RoomFixture();
        var types = f.control.units.Take(3).ToArray();
        // The order in the array differs from the order by index, so a list that was not sorted
        // would read 3, 1, 2.
        float[] indexes = { 3, 1, 2 };
        for (int i = 0; i < 3; i++) types[i].index = indexes[i];
        f.control.units = types;
        // Called after units is replaced, so that the entries read below are built from the new
        // array.
        f.control.UpdateList(null, null);
        var listed = Helper.Children(f.control.roomCfg.unitList).Select(t => t.sceneObject.GetComponent<UnitListItem>().unit.index).ToArray();
        Assert.Equal(new float[] { 1, 2, 3 }, listed);

        // This hero is looked for by himself in the hero list and by his fighter in the unit list,
        // since the entries of the two lists hold different things.
        var surfer = f.control.heroes.Single(h => h is HeroSurferDude);
        Assert.True(surfer.heroOnly);
        Assert.Contains(Helper.Children(f.control.roomCfg.heroList), t => t.sceneObject.GetComponent<HeroListItem>().hero == surfer);
        Assert.DoesNotContain(Helper.Children(f.control.roomCfg.unitList), t => t.sceneObject.GetComponent<UnitListItem>().unit == surfer.unit);
        // A hero kind with no fighter to place is not offered at all.
        Assert.DoesNotContain(Helper.Children(f.control.roomCfg.heroList), t => t.sceneObject.GetComponent<HeroListItem>().hero is HeroSoilder);
    }
}
