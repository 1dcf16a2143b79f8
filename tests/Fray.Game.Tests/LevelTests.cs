/*
 * Drives a level from loading through battle to unloading and checks the reward, the saved
 * progress, the panels and the mission state. The tests start from an ArenaFixture, whose level
 * has a budget of 100; Objectives and Place then add switchable goals and a paid army, Battle
 * starts the fight, and setting the main or fail goal ends it. Goals have to be in lvlCfg before
 * Battle. Results are read from the Report passed to onLevelEnd, from the level itself and from
 * the coins in Env.save. The last test builds its level from JSON instead and counts what repeated
 * reloads leave in the scene.
 */
using System.Globalization;
using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

public class LevelTests
{
    /// <summary>Gives the fixture's level a main, a fail and four star objectives it can switch by hand.</summary>
    static (TestStar main, TestStar fail, TestStar[] stars) Objectives(ArenaFixture f)
    {
        // Each objective sits on its own object under the level, not under the map, so it outlives
        // an unload and can serve a second battle.
        TestStar Make(string name) => new SceneObject(name, f.level.transform).AddComponent<TestStar>();
        var main = Make("Main");
        var fail = Make("Fail");
        var stars = new[] { Make("S1"), Make("S2"), Make("S3"), Make("S4") };
        f.level.lvlCfg.mainStar = main;
        f.level.lvlCfg.failStar = fail;
        f.level.lvlCfg.stars = stars;
        return (main, fail, stars);
    }

    /// <summary>A fighter placed from <paramref name="template"/> as the placement does it.</summary>
    static Unit Place(ArenaFixture f, Unit template, int cost, bool legendary = false)
    {
        // The x position is a tenth of the cost, so 30 stands at x = 3 and 40 at x = 4. Units
        // placed in one test need different costs, or they would stand in the same spot.
        var body = f.Body<TestUnit>("placed " + cost, new Vector3(cost / 10f, 0, -5));
        var unit = body.GetComponent<Unit>();
        unit.cost = cost;
        unit.legendary = legendary;
        // The template is the key under which Battle stores the unit's position in the level's
        // layout. A unit made by Body alone has none, and the tests expect it to be left out of
        // both the layout and the army's cost.
        unit.templateUnit = template;
        f.map.AddUnit(unit);
        return unit;
    }

    /// <summary>
    /// Templates are parented under the scene's templates root, apart from the fighters on the
    /// field. The tests use them only as references to point templateUnit at.
    /// </summary>
    static Unit Template(ArenaFixture f, string name)
    {
        var o = new SceneObject(name, f.host.scene.templates.transform);
        return o.AddComponent<TestUnit>();
    }

    /// <summary>
    /// The budget is 100 and the paid units cost 30 + 20, so 50 is left per star. Main plus two
    /// extra stars make three, hence 3 × 50 = 150. Only the part above the earlier best is paid:
    /// 150 after a best of 0, 50 after 100, and nothing after 200, which also stays the best.
    /// </summary>
    [Theory]
    [InlineData(0, 150, 150)]
    [InlineData(100, 50, 150)]
    [InlineData(200, 0, 200)]
    public void Three_stars_with_fifty_left_per_star_pay_the_improvement_on_the_best(long best, long gain, long bestAfter)
    {
        using var f = new ArenaFixture();
        var (main, fail, stars) = Objectives(f);
        var template = Template(f, "boxer");
        Place(f, template, 30);
        Place(f, template, 20);
        Place(f, template, 40, legendary: true);                     // a legend costs the reward nothing
        f.Body<TestUnit>("part of the map", new Vector3(5, 0, -5)).GetComponent<Unit>().cost = 99; // nor does a unit of the map itself
        // Sets the earlier best before the battle. The report has to quote this value as
        // highscoreMoney, although the level's own best may have risen by the time the test reads
        // it.
        f.level.UpdateMoney(best);
        f.host.Frame();
        // Env.save is reached statically, so the test compares against the coins held just before
        // the battle rather than assuming a starting sum.
        long coins = Env.save.coin;
        var reports = new List<Report>();
        f.level.onLevelEnd += reports.Add;

        f.level.Battle();
        Assert.Equal(MissionStatus.running, f.level.status);
        // The extra stars have to be met before the main objective, because meeting main ends the
        // battle and fixes the count.
        stars[1].Set(true);
        stars[3].Set(true);
        main.Set(true);

        var r = Assert.Single(reports);
        Assert.Equal(MissionStatus.success, f.level.status);
        Assert.True(r.success);
        Assert.Equal(3, r.resultStar);
        Assert.Equal(50, r.earnMoney);
        Assert.Equal(150, r.resultMoney);
        Assert.Equal(100, r.bonus);
        Assert.Equal(best, r.highscoreMoney);
        Assert.Equal(0, r.highscoreStar);
        // The report lists main first and then the four stars in configured order, whether met or
        // not. Here only main, S2 and S4 are met.
        Assert.Equal(new MonoStar[] { main, stars[0], stars[1], stars[2], stars[3] }, r.stars);
        Assert.Equal(coins + gain, Env.save.coin);
        Assert.Equal(bestAfter, f.level.moneyEared);
        Assert.Equal(3, f.level.starHighscore);
        // Ending the battle stops all six objectives, including those that were not met, so none
        // keeps watching afterwards.
        Assert.All(new[] { main, fail }.Concat(stars), s => Assert.False(s.running));

        // The fail objective finishing later, or a late give-up, changes nothing.
        fail.Set(true);
        f.level.Fail();
        f.level.AbortLevel();
        Assert.Single(reports);
        Assert.Equal(MissionStatus.success, f.level.status);
        Assert.Equal(coins + gain, Env.save.coin);
    }

    /// <summary>An objective that is met the moment it starts watching.</summary>
    public class MetAtStart : MonoStar
    {
        /// <summary>
        /// Sets finished directly after the base has started the objective, so the goal is already
        /// met while Battle is still starting the level.
        /// </summary>
        public override void Run(Map map)
        {
            base.Run(map);
            finished = true;
        }
    }

    /// <summary>
    /// Winning needs more than the finished flag being true: the flag is set during Run, and the
    /// level is still expected to be running when Battle returns.
    /// </summary>
    [Fact]
    public void A_main_objective_met_inside_its_own_run_does_not_win_the_battle()
    {
        using var f = new ArenaFixture();
        var main = new SceneObject("Main", f.level.transform).AddComponent<MetAtStart>();
        f.level.lvlCfg.mainStar = main;
        f.level.lvlCfg.failStar = new SceneObject("Fail", f.level.transform).AddComponent<TestStar>();
        f.level.Battle();
        Assert.True(main.finished);
        Assert.Equal(MissionStatus.running, f.level.status);
    }

    /// <summary>
    /// The costs 60 + 40 use up the budget of 100, so each star is worth 0. The win still counts
    /// one star for main, but 1 × 0 pays nothing and the coins stay the same.
    /// </summary>
    [Fact]
    public void An_army_that_spent_the_whole_budget_earns_nothing_per_star_and_pays_nothing()
    {
        using var f = new ArenaFixture();
        var (main, _, _) = Objectives(f);
        var template = Template(f, "knight");
        Place(f, template, 60);
        Place(f, template, 40);
        f.host.Frame();
        long coins = Env.save.coin;
        Report r = null;
        f.level.onLevelEnd += x => r = x;
        f.level.Battle();
        main.Set(true);
        Assert.Equal(0, r.earnMoney);
        Assert.Equal(0, r.resultMoney);
        Assert.Equal(1, r.resultStar);
        Assert.Equal(coins, Env.save.coin);
    }

    /// <summary>
    /// Whichever of main and fail is met first decides the level. The star met before the loss is
    /// not counted either: the report gives zero stars and zero money, and the star record stays at
    /// 0.
    /// </summary>
    [Fact]
    public void The_fail_objective_loses_the_level_and_a_late_main_objective_changes_nothing()
    {
        using var f = new ArenaFixture();
        var (main, fail, stars) = Objectives(f);
        Place(f, Template(f, "cook"), 10);
        f.host.Frame();
        long coins = Env.save.coin;
        var reports = new List<Report>();
        f.level.onLevelEnd += reports.Add;
        f.level.Battle();
        stars[0].Set(true);
        fail.Set(true);
        main.Set(true);
        var r = Assert.Single(reports);
        Assert.False(r.success);
        Assert.Equal((0, 0L, 0L), (r.resultStar, r.resultMoney, r.earnMoney));
        Assert.Equal(MissionStatus.failed, f.level.status);
        Assert.Equal(coins, Env.save.coin);
        Assert.Equal(0, f.level.starHighscore);
    }

    /// <summary>
    /// The full bar stands for five stars at the whole budget, 5 × 100 = 500, so 250 fills half of
    /// it. The two cultures differ only in the decimal separator of the label.
    /// </summary>
    [Theory]
    [InlineData("en-US", "50.00%")]
    [InlineData("de-DE", "50,00%")]
    public void UpdateMoney_shows_the_share_of_five_stars_of_the_whole_budget_in_the_device_culture(string culture, string expected)
    {
        using var f = new ArenaFixture();
        var bar = new SceneObject("Bar").AddComponent<Slider>();
        var label = new SceneObject("Percent").AddComponent<Label>();
        f.level.modCfg.earningProgress = bar;
        f.level.modCfg.percent = label;
        // The culture outlives the test's own objects, so it is saved here and restored in the
        // finally block even when an assertion throws. Otherwise later tests on this thread could
        // format numbers differently.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            f.level.UpdateMoney(250);
            Assert.Equal(0.5f, bar.value);
            Assert.Equal(expected, label.text);
            // The label is the number in N2 format with a plain percent sign appended, not the
            // culture's own percent format, which may put a space before the sign.
            Assert.Equal((50f).ToString("N2", CultureInfo.CurrentCulture) + "%", label.text);
            Assert.Equal(250, f.level.moneyEared);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void A_level_without_a_budget_shows_an_empty_bar_rather_than_not_a_number()
    {
        using var f = new ArenaFixture();
        var bar = new SceneObject("Bar").AddComponent<Slider>();
        var label = new SceneObject("Percent").AddComponent<Label>();
        f.level.modCfg.earningProgress = bar;
        f.level.modCfg.percent = label;
        // With no budget the share would be 0 / 0, which is not a number in floating point. The
        // level has to show zero instead.
        f.level.lvlCfg.bonus = 0;
        // A starting value other than zero proves that UpdateMoney writes the bar and does not
        // merely leave it alone.
        bar.value = 0.7f;
        f.level.UpdateMoney(0);
        Assert.Equal(0f, bar.value);
        Assert.Equal((0f).ToString("N2", CultureInfo.CurrentCulture) + "%", label.text);
    }

    /// <summary>
    /// The argument is how many of the five icons to show from the left. A count above five shows
    /// them all, as 7 does, while a negative one skips the update, so the starting pattern 00011
    /// remains.
    /// </summary>
    [Theory]
    [InlineData(3, "11100")]
    [InlineData(0, "00000")]
    [InlineData(7, "11111")]
    [InlineData(-1, "00011")] // a negative count leaves the icons as they were
    public void UpdateStarIcon_shows_the_first_stars_and_hides_the_rest(int finished, string expected)
    {
        using var f = new ArenaFixture();
        var icons = Enumerable.Range(0, 5).Select(i => new SceneObject("Star " + i)).ToArray();
        for (int i = 0; i < 5; i++) icons[i].SetActive(i >= 3); // the opposite of three stars
        f.level.modCfg.starIcons = icons;
        f.level.UpdateStarIcon(finished);
        Assert.Equal(expected, string.Concat(icons.Select(i => i.activeSelf ? '1' : '0')));
    }

    /// <summary>
    /// The first Init applies the save. Later calls, with other data or with none, have to leave
    /// the level as it is, so stars stay at 2 and the level stays unlocked.
    /// </summary>
    [Fact]
    public void Init_from_a_save_shows_the_unlock_panel_and_applies_only_once()
    {
        using var f = new ArenaFixture();
        var cfg = f.level.modCfg;
        cfg.lockPanel = new SceneObject("Lock");
        cfg.unlockPanel = new SceneObject("Unlock");
        cfg.unlockPanel.SetActive(false);
        cfg.starIcons = Enumerable.Range(0, 5).Select(i => new SceneObject("Star " + i)).ToArray();
        f.level.Init(new LevelSave { name = "melee1", unlocked = true, stars = 2, moneyEarned = 120, HPBuff = true });
        Assert.True(cfg.unlockPanel.activeSelf);
        Assert.False(cfg.lockPanel.activeSelf);
        Assert.True(f.level.unLocked);
        Assert.Equal(2, f.level.starHighscore);
        Assert.Equal(120, f.level.moneyEared);
        Assert.True(f.level.hpBuff);
        Assert.False(f.level.damageBuff);
        Assert.Equal("11000", string.Concat(cfg.starIcons.Select(i => i.activeSelf ? '1' : '0')));

        // This save differs from the first in its lock state, stars and money, so applying it by
        // mistake would show in the checks below.
        f.level.Init(new LevelSave { unlocked = false, stars = 5, moneyEarned = 999 });
        f.level.Init();
        Assert.True(f.level.unLocked);
        Assert.Equal(2, f.level.starHighscore);

        // Reading the state back has to return what the first save held, with flags it did not set
        // coming out false. The name matches the level's object, melee1.
        var back = f.level.GetSaveData();
        Assert.Equal(("melee1", true, 2, 120L, true, false, false),
            (back.name, back.unlocked, back.stars, back.moneyEarned, back.HPBuff, back.damageBuff, back.adsHalfPrice));
    }

    [Fact]
    public void A_fresh_level_without_a_save_starts_locked_and_unselected()
    {
        using var f = new ArenaFixture();
        var cfg = f.level.modCfg;
        cfg.lockPanel = new SceneObject("Lock");
        // The lock panel starts hidden, so finding it active afterwards shows that Init switched
        // it on.
        cfg.lockPanel.SetActive(false);
        cfg.unlockPanel = new SceneObject("Unlock");
        cfg.selectionPanel = new SceneObject("Selected");
        cfg.focusPanel = new SceneObject("Focus");
        f.level.Init(null);
        Assert.Equal((false, true, false, false), (f.level.unLocked, cfg.lockPanel.activeSelf, f.level.selected, f.level.focus));
    }

    /// <summary>
    /// RealBattle may start a mission only from the preparing state. From running, success and
    /// unloaded it changes nothing but the log, where the error names the level and its state.
    /// </summary>
    [Fact]
    public void RealBattle_outside_preparation_is_refused_with_the_state_by_name()
    {
        using var f = new ArenaFixture();
        var (main, _, _) = Objectives(f);
        f.level.Battle();
        Assert.Equal(MissionStatus.running, f.level.status);
        f.level.RealBattle();
        Assert.Contains("Unable to start mission melee1 : Invalid state(running)", f.Errors);
        main.Set(true);
        f.level.RealBattle();
        Assert.Contains("Unable to start mission melee1 : Invalid state(success)", f.Errors);
        f.level.UnloadLevel();
        f.level.RealBattle();
        Assert.Contains("Unable to start mission melee1 : Invalid state(unloaded)", f.Errors);
        Assert.Equal(MissionStatus.unloaded, f.level.status);
        Assert.False(main.running);
    }

    /// <summary>
    /// A handler of onBattle receives the rest of the start as an action. The level waits in
    /// preparing until that action is called, here three frames later, and only then runs.
    /// </summary>
    [Fact]
    public void A_pre_battle_hook_holds_the_start_until_it_calls_on_and_unloading_forgets_it()
    {
        using var f = new ArenaFixture();
        Objectives(f);
        Action go = null;
        f.level.onBattle += next => go = next;
        f.level.Battle();
        Assert.Equal(MissionStatus.preparing, f.level.status);
        f.host.Frames(3);
        go();
        Assert.Equal(MissionStatus.running, f.level.status);

        f.level.UnloadLevel();
        f.host.Frame();
        f.level.LoadLevel();
        f.host.Frame();
        // The variable is cleared and the hook is not added again. If the old subscription had
        // survived the unload, Battle would set go once more and the level would stay in
        // preparing.
        go = null;
        f.level.Battle(); // no hook any more: the battle starts at once
        Assert.Null(go);
        Assert.Equal(MissionStatus.running, f.level.status);
    }

    /// <summary>
    /// Unloading in mid-battle ends it without a report. The objectives live on the level and are
    /// used again, so each must be stopped first, or the second Battle would log that a star task
    /// is already running.
    /// </summary>
    [Fact]
    public void Unloading_a_running_battle_stops_its_objectives_so_the_next_run_starts_clean()
    {
        using var f = new ArenaFixture();
        var (main, _, stars) = Objectives(f);
        int told = 0;
        f.level.onLevelEnd += _ => told++;
        f.level.Battle();
        f.level.UnloadLevel();
        Assert.All(stars.Append(main), s => Assert.False(s.running));
        main.Set(true); // a late finish of the abandoned battle reaches nobody
        Assert.Equal(0, told);
        f.level.LoadLevel();
        f.host.Frame();
        f.level.Battle();
        Assert.DoesNotContain(f.Errors, e => e.StartsWith("Star task already running"));
    }

    /// <summary>
    /// Battle stores the positions of the living placed units under their templates, in the order
    /// of placing. The dead cook and the unit without a template are left out.
    /// </summary>
    [Fact]
    public void The_army_is_remembered_per_template_without_the_dead_or_the_units_of_the_map()
    {
        using var f = new ArenaFixture();
        Objectives(f);
        var boxer = Template(f, "boxer");
        var cook = Template(f, "cook");
        var unused = Template(f, "hunter");
        // The templates listed here become the keys of the layout. That is why the hunter has an
        // entry although none was placed: its list is empty, and the count is 3.
        f.control.units = new[] { boxer, cook, unused };
        var a = Place(f, boxer, 10);
        var b = Place(f, boxer, 20);
        var c = Place(f, cook, 30);
        var fallen = Place(f, cook, 40);
        f.Body<TestUnit>("of the map", new Vector3(9, 0, 9));
        f.host.Frame();
        CombatFixture.Wake(fallen.human);
        // The damage of 1000 is far above the 60 health that the fixture gives a body, so one blow
        // kills. It has to fall before Battle, when the layout is taken.
        fallen.human.Damage(1000, new HitStamp(), Vector3.Zero, ForceMode.Impulse, null);
        Assert.True(fallen.human.dead);
        f.level.Battle();
        Assert.Equal(new[] { a.transform.position, b.transform.position }, f.level.layout[boxer]);
        Assert.Equal(new[] { c.transform.position }, f.level.layout[cook]);
        Assert.Empty(f.level.layout[unused]);
        Assert.Equal(3, f.level.layout.Count);
    }

    [Fact]
    public void A_template_without_a_battlefield_root_is_refused_and_the_level_stays_unloaded()
    {
        // Loading is held back so that the template can be swapped for one without a Map component
        // before the level first uses it.
        using var f = new ArenaFixture(load: false);
        f.level.lvlCfg.mapTemplate = new SceneObject("Not a map", f.host.scene.templates.transform);
        // Counted after the faulty template exists, so an equal number after LoadLevel means that
        // the refused load left no copy behind in the scene.
        int before = f.host.scene.CountObjects();
        f.level.LoadLevel();
        Assert.Equal(MissionStatus.unloaded, f.level.status);
        Assert.Null(f.level.map);
        Assert.Equal(before, f.host.scene.CountObjects());
        Assert.Contains("Unable to load level melee1 : its map template has no Map", f.Errors);
    }

    [Fact]
    public void Clicking_the_level_button_highlights_an_unlocked_level()
    {
        using var f = new ArenaFixture();
        f.level.modCfg.unlockPanel = new SceneObject("Unlock");
        f.level.modCfg.focusPanel = new SceneObject("Focus");
        f.level.modCfg.focusPanel.SetActive(false);
        ((IPointerClickHandler)f.level).OnPointerClick(null);
        Assert.True(f.level.focus);
    }

    /// <summary>
    /// A small campaign with one level. Its enemies come to three fighters, two from the row with
    /// two columns and one archer, which the agent count in the reload test relies on.
    /// </summary>
    const string Arena = """
    { "pages": [ { "name": "Test", "levels": [ {
        "name": "arena", "index": 1, "bonus": 500,
        "map": { "size": [30, 30], "obstacles": [ { "kind": "wall", "pos": [0, 0], "size": [4, 1.5, 0.6] } ], "deployArea": [0, -5, 6, 2] },
        "enemies": [ { "kind": "EnemyNoob", "pos": [-2, 5], "cols": 2 }, { "kind": "EnemyArcher", "pos": [3, 8] } ],
        "main": { "kind": "AllDeadEnemy", "name": "Win" }, "fail": { "kind": "AllDeadFriendly", "name": "Lose" },
        "stars": [ { "kind": "BudgetStar", "name": "Budget" }, { "kind": "CasualtyStar", "name": "Few lost" } ],
        "camera": { "pos": [0, 12, -16], "look": [0, 0, 0] } } ] } ] }
    """;

    /// <summary>
    /// Being a record, it compares by value, so one assertion checks all the counters together, and
    /// a with expression can level out a counter that should not matter.
    /// </summary>
    record Counts(int objects, int bodies, int worldBodies, int agents, int gridAgents, int routines);

    /// <summary>
    /// An absent navigation grid counts as -1, which tells it apart from a grid that exists but has
    /// no agents.
    /// </summary>
    static Counts Count(HeadlessHost host) => new(host.scene.CountObjects(), host.scene.physics.bodyCount,
        host.scene.physics.world.RigidBodies.Count, host.scene.FindAll<NavAgent>().Count, host.scene.navGrid?.agentCount ?? -1,
        host.scene.routineCount);

    /// <summary>
    /// The first load gives the reference, and each of the hundred reloads has to match it. A leak
    /// of even one object or body per load would show on the next round. After the final unload the
    /// counts must be back at those taken before any load.
    /// </summary>
    [Fact]
    public void Loading_fighting_and_reloading_a_hundred_times_leaves_the_scene_physics_and_agents_as_they_were()
    {
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-reload-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(0.02f);
        // A fixed seed keeps the random choices of the fights the same from run to run.
        GameRandom.Seed(3);
        var root = new SceneObject("Game");
        var env = root.AddComponent<Env>();
        var control = new SceneObject("LevelControl", root.transform).AddComponent<LevelControl>();
        env._LevelControl = control;
        var content = GameContent.Build(host.scene, root.transform, Arena);
        var level = content["arena"];
        var data = content.campaign.pages[0].levels[0];
        Assert.True(level.lvlCfg.mapTemplate.Exists()); // the battlefield's template is built once, when first asked for
        host.Frames(2);
        var before = Count(host);

        void Load()
        {
            // No unload comes first: fielding the skirmish over a loaded level has to replace the
            // old battlefield by itself. The frame afterwards lets the new objects start before
            // they are counted.
            var skirmish = new Skirmish(level);
            skirmish.Field(content, Skirmish.ParseArmy("cook:2,hunter:1", out _), data);
            host.Frame();
        }

        Load();
        var loaded = Count(host);
        // Three enemies from the JSON plus two cooks and one hunter.
        Assert.Equal(3 + 3, loaded.agents);
        Assert.True(loaded.bodies > before.bodies);
        int hits = 0, busiest = 0;
        for (int i = 0; i < 100; i++)
        {
            Load();
            // Routines are levelled to 0 on both sides because delayed effects of an earlier fight
            // may still be running after a reload.
            Assert.Equal(loaded with { routines = 0 }, Count(host) with { routines = 0 });
            // Rounds 0, 10 and so on up to 90 fight, ten battles in all. The load that follows
            // each one shows whether a battle broken off midway is cleared away too.
            if (i % 10 == 0)
            {
                foreach (var h in level.map.sceneObject.GetComponentsInChildren<HumanBase>()) h.onDamage += _ => hits++;
                level.Battle();
                host.Seconds(2.5f); // the fighters have met: strikes, arrows and detectors are under way
                // Fighters may have fallen by now, so the grid can hold fewer than the six agents,
                // but not none.
                Assert.InRange(host.scene.navGrid.agentCount, 1, 6);
                busiest = Math.Max(busiest, host.scene.routineCount);
            }
        }
        // These two checks guard the test itself: without strikes and running routines, the equal
        // counts would prove nothing about fighting.
        Assert.True(hits > 0, "nobody was struck");
        Assert.True(busiest > before.routines);
        level.UnloadLevel();
        host.Seconds(6); // delayed effects on the root (strike windows, arrows' removal) run out
        var after = Count(host);
        // The grid is gone after unloading, so the expected count is put at -1 whatever it was at
        // the start.
        Assert.Equal(before with { gridAgents = -1 }, after);
        Assert.Null(host.scene.navGrid);
    }
}
