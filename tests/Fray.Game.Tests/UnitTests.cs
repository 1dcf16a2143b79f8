/*
 * Checks friendly fighters outside and inside battle: buying, unlocking by campaign progress,
 * start-up, strikes, and what falls from them at death. UnitFixture builds the root, a level
 * controller and a loaded bare map over a fresh save, and each test makes its own. Fighters come
 * either from Fighter, which puts a kind on a bare body, or from Field, which takes an instance of
 * one of the game's templates. Tests set the static Env.save first, act on the fighter or select
 * levels, and then read the save, the question windows or the map.
 */
using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

/// <summary>
/// The root component with its texts and question window, a level controller with a loaded bare map,
/// a fresh save, and helpers that build friendly fighters by hand or from the game's own templates.
/// </summary>
public sealed class UnitFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly Env env;
    public readonly LevelControl control;
    public readonly Level level;
    /// <summary>
    /// One bare arena shared by the fixture's levels; it lies under the templates root, and Level()
    /// hands it to each level as its map template.
    /// </summary>
    readonly SceneObject mapTemplate;
    FighterTemplates _templates;

    /// <summary>
    /// Asks the controller on each use, so it follows the map of the level selected last.
    /// </summary>
    public Map map => control.currentMap;
    public StringLib lib => env._locolization;

    public UnitFixture(float levelIndex = 1)
    {
        // Set before the root is built, so the save belongs to this fixture's own folder.
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-unit-" + Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(0.02f);
        GameRandom.Seed(11);
        env = ServiceScreens.BuildRoot(out _);
        control = new SceneObject("LevelControl", env.transform).AddComponent<LevelControl>();
        // The root must know its controller before a level is selected, and the arena must exist
        // before Level() refers to it; keep this order.
        env._LevelControl = control;
        mapTemplate = new SceneObject("Arena", host.scene.templates.transform);
        var m = mapTemplate.AddComponent<Map>();
        m.dynamicItem = new SceneObject("Dynamic", mapTemplate.transform).transform;
        level = Level("melee1", levelIndex);
        control.SelectLevel(level);
        // Selecting a level saves the game; each test looks only at what it writes itself.
        File.Delete(Env.saveLocation);
        host.Frame();
    }

    /// <summary>A level on the bare battlefield with the given campaign index.</summary>
    public Level Level(string name, float index)
    {
        // The index is the level's place in the campaign, which fighters and accessories are
        // compared with when a level is unlocked.
        var l = new SceneObject(name, env.transform).AddComponent<Level>();
        l._index = index;
        l.lvlCfg.mapTemplate = mapTemplate;
        l.lvlCfg.bonus = 100;
        return l;
    }

    /// <summary>The game's fighter templates with their kinds, built on first use.</summary>
    public FighterTemplates templates => _templates ??= FighterKinds.Attach(FighterTemplates.Build(host.scene));

    /// <summary>A fighter of a kind on a bare body: in the scene, or under the templates root.</summary>
    public T Fighter<T>(string name, bool template = false, Vector3 at = default) where T : Unit, new()
    {
        // HumanBase and FriendlyBase are added before the kind itself, so they are already on the
        // object when T arrives. Nothing has started yet: a test can still set fields before the
        // first frame.
        var o = new SceneObject(name, template ? host.scene.templates.transform : null);
        o.transform.position = at;
        var h = o.AddComponent<HumanBase>();
        h.cfg.invincibleTime = 0;
        o.AddComponent<FriendlyBase>();
        return o.AddComponent<T>();
    }

    /// <summary>An accessory set whose items are children of <paramref name="owner"/>, in the given order.</summary>
    public static AccessorySet<T> Set<T>(Component owner, string setName, params (string id, float index)[] items) where T : Accessory, new()
    {
        // The order of the items is kept in the set, and each item's index decides which unlocked
        // level opens it.
        var group = new SceneObject(setName, owner.transform);
        var list = items.Select(i =>
        {
            var a = new SceneObject(i.id, group.transform).AddComponent<T>();
            a.id = i.id;
            a._index = i.index;
            return a;
        }).ToArray();
        return new AccessorySet<T> { _name = setName, _accessories = list };
    }

    /// <summary>A battle instance of one of the game's templates, standing at <paramref name="at"/>.</summary>
    public T Field<T>(string kind, Vector3 at) where T : Unit
    {
        // T has to fit the kind or the cast throws. The soldier cannot be fielded this way,
        // because its Create returns null.
        var copy = (T)templates[kind].root.GetComponent<Unit>().Create(Vector3.Zero, Quaternion.Identity);
        copy.transform.position = at;
        return copy;
    }

    /// <summary>A bare enemy body (no rigid body) that takes strikes.</summary>
    public HumanBase Enemy(string name, Vector3 at, int health = 1000)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        var h = o.AddComponent<HumanBase>();
        h.cfg.health = health;
        // Without invincible time, a strike is not ignored for coming soon after another.
        h.cfg.invincibleTime = 0;
        o.AddComponent<TestEnemy>();
        return h;
    }

    /// <summary>The question windows open now (copies of the template).</summary>
    public List<Query> Questions() =>
        host.scene.FindAll<Query>().Where(q => q.sceneObject.activeInHierarchy && q.sceneObject != env.queryTemplate).ToList();

    public void Dispose() => host.Dispose();
}

/// <summary>
/// The price of a fighter, its locks and its accessories all live in or are checked against
/// Env.save, so most expectations here are on the save record as well as on the unit.
/// </summary>
public class UnitTests
{
    // ---- buying ----

    [Theory]
    [InlineData(0, false)] // a balance equal to the price is not enough
    [InlineData(1, true)]  // one coin more buys and leaves that coin
    public void A_fighter_is_bought_only_with_a_balance_strictly_above_its_price(long extra, bool bought)
    {
        using var f = new UnitFixture();
        var cook = f.Fighter<FriendlyCook>("Cook", template: true);
        cook._price = 1200;
        Env.save.coin = 1200 + extra;
        var heard = new List<long>();
        Env.save.onCoinChanged += heard.Add;
        var answers = new List<bool>();

        cook.Purchase(answers.Add);

        Assert.Equal(new[] { bought }, answers);
        Assert.Equal(bought, cook.purchased);
        Assert.Equal(bought, Env.save.cook.purchased);
        // With one extra coin the sum is 1201 - 1200 = 1; a refused purchase leaves the 1200
        // alone.
        Assert.Equal(bought ? 1 : 1200, Env.save.coin);
        // A purchase reports the new balance once, and a refusal reports nothing.
        Assert.Equal(bought ? new long[] { 1 } : Array.Empty<long>(), heard);
        // A file can stand for this purchase because the fixture deleted the one written while
        // selecting its level.
        Assert.Equal(bought, File.Exists(Env.saveLocation));
        var questions = f.Questions();
        if (bought) Assert.Empty(questions);
        else
        {
            var q = Assert.Single(questions);
            Assert.Equal(f.lib.GetString("u_no_coin"), q.content.text);
            Assert.Equal("yes", q.yesButtom.text);
            // The refusal is a message with one button, as there is nothing to choose.
            Assert.False(q.noButtom.sceneObject.activeSelf);
        }
    }

    [Fact]
    public void A_bought_fighter_is_not_bought_again_and_nothing_is_said()
    {
        using var f = new UnitFixture();
        var hunter = f.Fighter<FriendlyHunter>("Hunter", template: true);
        // At 10 coins against the 20000 of a fresh save the price is no obstacle, so the refusal
        // comes from the fighter being owned already.
        hunter._price = 10;
        Env.save.hunter.purchased = true;
        var answers = new List<bool>();
        hunter.Purchase(answers.Add);
        Assert.Equal(new[] { false }, answers);
        Assert.Equal(20000, Env.save.coin);
        Assert.Empty(f.Questions());
    }

    /// <summary>
    /// Purchase on the soldier does not call back at all, unlike a fighter already owned, which
    /// answers false. A caller must not wait for an answer.
    /// </summary>
    [Fact]
    public void The_soldier_cannot_be_bought_and_has_no_battle_instance()
    {
        using var f = new UnitFixture();
        var soldier = f.Fighter<FriendlySoilder>("Soldier", template: true);
        soldier._price = 10;
        int calls = 0;
        soldier.Purchase(_ => calls++);
        Assert.Equal(0, calls);
        Assert.False(Env.save.soilder.purchased);
        Assert.Equal(20000, Env.save.coin);
        Assert.Empty(f.Questions());
        Assert.Null(soldier.Create(Vector3.Zero, Quaternion.Identity));
        Assert.Null(f.templates["FriendlySoilder"].root.GetComponent<Unit>().Create(Vector3.Zero, Quaternion.Identity));
    }

    [Theory]
    [InlineData(typeof(FriendlyBoxer))]
    [InlineData(typeof(FriendlySurferDude))]
    public void Boxer_and_surfer_dude_are_always_unlocked_and_bought(Type kind)
    {
        using var f = new UnitFixture();
        var o = new SceneObject(kind.Name, f.host.scene.templates.transform);
        o.AddComponent<HumanBase>();
        // The kind is known at run time, so the fighter is put together here and not through the
        // generic Fighter helper.
        var unit = (Unit)o.AddComponent(kind);
        Assert.False(unit.save.unlock);
        Assert.False(unit.save.purchased);
        // The record says locked and not bought, yet the fighter reports both as true: these kinds
        // do not depend on their record.
        Assert.True(unit.unlocked);
        Assert.True(unit.purchased);
        var answers = new List<bool>();
        unit.Purchase(answers.Add);
        Assert.Equal(new[] { false }, answers);
        Assert.Equal(20000, Env.save.coin);
    }

    /// <summary>
    /// For other kinds the answers follow the save record directly, here before and after both
    /// flags are set.
    /// </summary>
    [Fact]
    public void A_knight_is_not_always_bought_like_the_boxer()
    {
        using var f = new UnitFixture();
        var knight = f.Fighter<FriendlyKnight>("Knight", template: true);
        Assert.False(knight.unlocked);
        Assert.False(knight.purchased);
        Env.save.knight.unlock = Env.save.knight.purchased = true;
        Assert.True(knight.unlocked);
        Assert.True(knight.purchased);
    }

    // ---- unlocking by campaign progress ----

    [Fact]
    public void A_level_with_the_fighters_own_index_keeps_it_locked_and_the_next_level_unlocks_it()
    {
        using var f = new UnitFixture();
        var knight = f.Fighter<FriendlyKnight>("Knight", template: true);
        // A level unlocks the fighter when its index is greater than this one: level 3 does not
        // exceed 3, level 4 does.
        knight.index = 3;
        knight.Init();
        knight.SetUnlock();
        knight.SetUnlock(); // asked twice, it still listens once

        f.control.UnlockLevel(f.Level("l3", 3));
        Assert.False(knight.unlocked);
        Assert.False(Env.save.knight.unlock);

        f.control.UnlockLevel(f.Level("l4", 4));
        Assert.True(knight.unlocked);
        Assert.True(Env.save.knight.unlock);
    }

    /// <summary>
    /// The boxer counts as unlocked without its flag, so even level 9, far above its index, leaves
    /// the record untouched.
    /// </summary>
    [Fact]
    public void Unlocking_the_boxer_writes_nothing_into_its_record()
    {
        using var f = new UnitFixture();
        var boxer = f.Fighter<FriendlyBoxer>("Boxer", template: true);
        boxer.Init();
        boxer.SetUnlock();
        f.control.UnlockLevel(f.Level("l9", 9));
        Assert.False(Env.save.boxser.unlock);
    }

    /// <summary>
    /// Accessories open like fighters, by a level index strictly above their own. The announcement
    /// waits for the next level load, so the player is not interrupted at the moment of unlocking.
    /// </summary>
    [Fact]
    public void Unlocking_one_level_past_two_accessories_announces_both_once_at_the_next_level_load()
    {
        using var f = new UnitFixture();
        var knight = f.Fighter<FriendlyKnight>("Knight", template: true);
        knight.unitNameID = "unit_knight";
        knight.accessories = new[]
        {
            UnitFixture.Set<KnightAccessory>(knight, "default",
                ("item_sword", 0), ("item_mace", 1), ("item_battle_axe", 2), ("item_dagger", 3), ("item_trident", 5)),
        };
        knight.Init();
        knight.SetUnlock();
        var record = Env.save.knight.set.Single();
        Assert.Equal(new[] { "item_sword" }, record.unlocked); // the default, unlocked for free

        // Level 3 opens indices 1 and 2, the mace and the battle axe. The dagger at 3 and the
        // trident at 5 stay locked.
        f.control.UnlockLevel(f.Level("l3", 3));
        Assert.Equal(new[] { "item_sword", "item_mace", "item_battle_axe" }, record.unlocked);
        Assert.Empty(f.Questions()); // nothing is said before the next level load

        var next = f.Level("l4", 4);
        // Selecting level 4 shows what was waiting and unlocks nothing more; otherwise the dagger
        // would give a third window.
        f.control.SelectLevel(next);
        // Both sides are sorted, since the order of the windows is not part of the rule.
        var texts = f.Questions().Select(q => q.content.text).OrderBy(t => t).ToList();
        string Expected(string item) => f.lib.GetString("u_new_upgrade", new object[] { f.lib.GetString("unit_knight"), f.lib.GetString(item) });
        Assert.Equal(new[] { Expected("item_battle_axe"), Expected("item_mace") }.OrderBy(t => t), texts);
        Assert.Contains("Knight", texts[0]);
        Assert.All(f.Questions(), q => Assert.Equal("yes", q.yesButtom.text));

        f.control.SelectLevel(f.level); // the messages were for one load only
        // The two earlier windows are still open, so a count of 2 means that no new one was added.
        Assert.Equal(2, f.Questions().Count);
    }

    // ---- start-up ----

    [Theory]
    [InlineData("in the scene", true)]
    [InlineData("placed", false)]
    [InlineData("hero", false)]
    [InlineData("template", false)]
    public void Only_a_fighter_put_into_the_levels_scene_registers_itself(string how, bool registers)
    {
        using var f = new UnitFixture();
        var knight = f.Fighter<FriendlyKnight>("Knight");
        // Each of these marks is set before the first frame, which is when a fighter decides
        // whether to register. One with a template, a hero, or one already initialised by hand
        // stays out of the map's units.
        if (how == "placed") knight.templateUnit = f.Fighter<FriendlyKnight>("Template", template: true);
        if (how == "hero") knight.SetHero();
        if (how == "template") knight.Init();
        f.host.Frame();
        Assert.Equal(registers, f.map.units.Contains(knight));
        Assert.Equal(registers, knight.transform.parent == f.map.dynamicItem);
        // The count also shows that the template made for the "placed" case has not registered.
        Assert.Equal(registers ? 1 : 0, f.map.units.Count);
    }

    [Theory]
    [InlineData(typeof(FriendlySoilder))]
    [InlineData(typeof(FriendlyKnight))]
    public void A_fighter_without_accessory_sets_has_an_empty_library(Type kind)
    {
        using var f = new UnitFixture();
        var o = new SceneObject(kind.Name);
        o.AddComponent<HumanBase>();
        var unit = (Unit)o.AddComponent(kind);
        // An entry left from before must be gone after start-up, which shows that the library is
        // cleared even when there are no sets to bind.
        unit.setLibrary["stale"] = new AccessorySet<KnightAccessory> { _name = "stale" };
        f.host.Frame();
        Assert.Empty(unit.setLibrary);
        // Names without a set, the empty name and null all give null and do not throw.
        foreach (var name in new[] { "default", "stale", "", null }) Assert.Null(unit.GetAccessories(name));
        Assert.Null(unit.save.set); // nothing was written into the record
    }

    [Fact]
    public void Start_up_binds_each_set_under_its_name_and_keeps_stored_records_first()
    {
        using var f = new UnitFixture();
        var earlier = new AccessorySave { name = "hat", _accessory = "item_cap_blue", purchased = new[] { "item_cap_blue" } };
        var other = new AccessorySave { name = "elsewhere" };
        // The stored records are in place before the fighter starts, as start-up matches them to
        // its sets by name.
        Env.save.boxser.set = new[] { earlier, other };
        var boxer = f.Fighter<FriendlyBoxer>("Boxer");
        boxer.accessories = new[]
        {
            UnitFixture.Set<BoxerAccessory>(boxer, "default", ("item_headband_red", 0)),
            UnitFixture.Set<BoxerAccessory>(boxer, "hat", ("item_headband_red", 0), ("item_cap_blue", 0)),
            UnitFixture.Set<BoxerAccessory>(boxer, "empty"),
        };
        f.host.Frame();

        Assert.Same(boxer.accessories[0], boxer.GetAccessories("default"));
        Assert.Same(boxer.accessories[1], boxer.GetAccessories("hat"));
        Assert.Same(boxer.accessories[2], boxer.GetAccessories("empty"));
        var set = Env.save.boxser.set;
        // Stored records keep their order, even "elsewhere", which no set uses. "default" gets a
        // new record at the end, and "empty" gets none.
        Assert.Equal(new[] { "hat", "elsewhere", "default" }, set.Select(s => s.name));
        Assert.Same(earlier, set[0]);
        Assert.Same(earlier, boxer.accessories[1].save);
        // The worn item comes from the stored record, not from the first place in the set.
        Assert.Equal("item_cap_blue", boxer.accessories[1].active.ID);
        Assert.Null(boxer.accessories[2].save); // a set without accessories is not bound
    }

    // ---- strikes ----

    [Fact]
    public void Changing_the_businessmans_upgrade_changes_the_detector_of_its_next_strike()
    {
        using var f = new UnitFixture(levelIndex: 5);
        var biz = f.Field<FriendlyBusinessman>("FriendlyBusinessman", Vector3.Zero);
        var target = f.Enemy("Target", new Vector3(0, 0, 1));
        f.host.Frame();
        var upgrades = biz.melee.accessories;
        Assert.Equal(2, upgrades.Length);
        var (briefcase, umbrella) = (upgrades[0].detector, upgrades[1].detector);
        Assert.NotNull(briefcase);
        Assert.NotNull(umbrella);
        Assert.NotSame(briefcase, umbrella);

        // The strike's first part runs inside StartRoutine, so the detector has its result before
        // a frame passes.
        biz.StartRoutine(biz.Hit(target));
        Assert.NotNull(briefcase.result);
        Assert.Null(umbrella.result);
        f.host.Seconds(2);
        // Two seconds are enough for the strike to end and clear the result, so the next one
        // starts clean.
        Assert.Null(briefcase.result);

        // The choice is written to the save record alone; melee.current reads it from there, so
        // the next strike uses the other detector without further setup.
        Env.save.businessman.set.Single().accessory = upgrades[1].ID;
        Assert.Same(upgrades[1], biz.melee.current);
        biz.StartRoutine(biz.Hit(target));
        Assert.NotNull(umbrella.result);
        Assert.Null(briefcase.result);
    }

    [Fact]
    public void The_hunter_aims_its_arrow_at_where_the_target_is_without_lead()
    {
        using var f = new UnitFixture();
        var hunter = f.Field<FriendlyHunter>("FriendlyHunter", Vector3.Zero);
        var target = f.Enemy("Target", new Vector3(-6, 0, 12));
        f.host.Frame();
        // The target starts about 13.4 units away and leaves a radius of 16 once x passes about
        // 10.6, which takes some 55 frames. A range above 16 keeps it in reach that long.
        Assert.True(hunter.hitDistance + hunter.shootExtend > 16);
        hunter.StartRoutine(hunter.Hit(target));

        Arrow arrow = null;
        for (int i = 0; i < 200 && arrow == null; i++)
        {
            // The target runs sideways: an arrow led by its motion, or aimed where it was, misses this aim.
            target.transform.position += new Vector3(0.3f, 0, 0);
            f.host.Frame();
            // Looked for after each frame, so the loop stops with the target still where it was
            // when the arrow appeared.
            arrow = f.map.sceneObject.GetComponentsInChildren<Arrow>().FirstOrDefault();
        }
        Assert.NotNull(arrow);
        Assert.Equal("Shoot", hunter.human.animator.GetCurrentStateName(1));
        var from = arrow.transform.position;
        Assert.True(Vector3.Distance(hunter.arrowLocation.position, from) < 0.5f, "released away from the bow");
        // The expected aim is worked out from the arrow's own position with a zero vector as the
        // last argument, so it holds no lead. The limit of 0.99999 allows about a quarter of a
        // degree.
        var aim = Vector3.Normalize(Strikes.Aim(from, target, hunter.shootVelocity, Vector3.Zero) - from);
        Assert.True(Vector3.Dot(aim, arrow.transform.forward) > 0.99999f, $"aimed {arrow.transform.forward}, target at {aim}");
        Assert.True(Vector3.Dot(aim, Vector3.Normalize(arrow.rig.velocity)) > 0.99999f);
        Assert.Equal(hunter.shootVelocity, arrow.rig.velocity.Length(), 3);
    }

    /// <summary>
    /// The limit itself is out of range: with 50 + 20 = 70, a target at 69 is shot at and one at
    /// exactly 70 is not.
    /// </summary>
    [Theory]
    [InlineData(69f, true)]
    [InlineData(70f, false)]
    public void A_hunter_keeps_shooting_below_its_range_plus_extension_and_fades_out_at_it(float distance, bool keeps)
    {
        using var f = new UnitFixture();
        var hunter = f.Field<FriendlyHunter>("FriendlyHunter", Vector3.Zero);
        (hunter.hitDistance, hunter.shootExtend) = (50, 20); // the kind's defaults: 70 in all
        var target = f.Enemy("Target", new Vector3(0, 0, distance));
        f.host.Frame();
        var routine = hunter.StartRoutine(hunter.Hit(target));
        var animator = hunter.human.animator;
        f.host.Seconds(1);
        Assert.Equal(keeps, routine.running);
        Assert.Equal(keeps, animator.GetBool(HumanBase.ATTACK));
        // The weight of animator layer 1 shows the fade: 1 while shooting goes on, 0 once it has
        // faded out.
        Assert.Equal(keeps ? 1f : 0f, animator.GetLayerWeight(1), 3);
        target.transform.position = new Vector3(0, 0, 70.5f); // stepping out ends the shooting at any range
        f.host.Seconds(1);
        Assert.False(routine.running);
        Assert.False(animator.GetBool(HumanBase.ATTACK));
    }

    [Theory]
    [InlineData("enemy", true)]
    [InlineData("friend", false)]
    [InlineData("bare", false)]
    [InlineData("none", false)]
    public void Friendly_hit_tests_accept_only_rigid_bodies_that_carry_an_enemy(string what, bool accepted)
    {
        using var f = new UnitFixture();
        var o = new SceneObject(what);
        var body = o.AddComponent<Rigidbody>();
        var human = o.AddComponent<HumanBase>();
        if (what == "enemy") o.AddComponent<TestEnemy>();
        if (what == "friend") o.AddComponent<TestUnit>();
        f.host.Frame();
        // VictimOf gives the HumanBase on the body when an enemy component is there too. A friend,
        // a body without a side and a null body all give null, so callers need one check.
        var victim = Unit.VictimOf(what == "none" ? null : body);
        if (accepted) Assert.Same(human, victim);
        else Assert.Null(victim);
    }

    // ---- death ----

    [Fact]
    public void A_dying_fighter_drops_its_worn_accessory_with_the_ragdolls_impulse_per_mass()
    {
        using var f = new UnitFixture();
        var boxer = f.Field<FriendlyBoxer>("FriendlyBoxer", new Vector3(2, 0, 3));
        f.host.Frame();
        // The fighter has to be awake and active before it is struck; the wait gives it up to 2
        // seconds.
        CombatFixture.Wake(boxer.human);
        Assert.True(f.host.Until(() => boxer.human.active, 2));
        var worn = boxer.GetAccessories("default").active;
        Assert.NotNull(worn);
        Assert.True(worn.sceneObject.activeInHierarchy);
        var item = worn.dropItem;
        // Noted before the blow, because dying moves the item from the fighter to the map.
        var where = item.transform.position;

        var force = new Vector3(0, 40, 120);
        Assert.True(boxer.human.Damage(100000, new HitStamp(), force, ForceMode.Impulse, null));
        Assert.True(boxer.human.dead);

        // Single fails both when nothing was dropped and when a second object of that name lies
        // directly under the map.
        var drop = f.map.transform.Children().Where(c => c.name == item.name).Select(c => c.sceneObject).Single();
        // The drop item itself falls: a death copies nothing, and the fighter wears it no more.
        Assert.Same(item, drop);
        Assert.Null(worn.dropItem);
        Assert.True(drop.activeInHierarchy);
        Assert.True(Vector3.Distance(where, drop.transform.position) < 1e-3f, "not dropped where it was worn");
        var body = drop.GetComponent<Rigidbody>();
        Assert.NotNull(body);
        Assert.False(body.isKinematic);
        float mass = boxer.human.ragdollRigidbodys.Sum(b => b.mass);
        Assert.True(mass > 0);
        // The item takes the speed of the whole ragdoll, with the mass of all its bodies summed
        // and not its own mass. With a multiplier of 1 and a total of 60, for example, the force
        // (0, 40, 120) gives about (0, 0.67, 2).
        var expected = force * boxer.human.deadForceMultiplier / mass;
        // No frame has run since the blow, so gravity has not changed the velocity yet.
        Assert.True(Vector3.Distance(expected, body.velocity) < 1e-3f, $"dropped with {body.velocity}, expected {expected}");
        var part = boxer.human.ragdollRigidbodys[0];
        Assert.True(Vector3.Distance(part.velocity, body.velocity) < 1e-3f, "not the ragdoll's impulse per mass");

        f.host.Seconds(0.5f);
        Assert.True(drop.Exists());
        Assert.True(Vector3.Distance(where, drop.transform.position) > 0.3f, "the drop did not fly off");
    }

    [Fact]
    public void An_accessory_without_a_drop_item_drops_nothing()
    {
        using var f = new UnitFixture();
        var knight = f.Fighter<FriendlyKnight>("Knight");
        // The sword made by Set has no drop item, so this death covers a worn accessory with
        // nothing to let fall.
        knight.accessories = new[] { UnitFixture.Set<KnightAccessory>(knight, "default", ("item_sword", 0)) };
        f.host.Frame();
        CombatFixture.Wake(knight.human);
        // Counted after waking, so the comparison covers just what the death itself adds to the
        // map.
        int before = f.map.transform.childCount;
        Assert.True(knight.human.Damage(100000, new HitStamp(), Vector3.UnitZ, ForceMode.Impulse, null));
        Assert.Equal(before, f.map.transform.childCount);
    }
}

static class TransformChildren
{
    /// <summary>
    /// Yields direct children one by one, without going deeper. The count and the index are read as
    /// it goes, so moving a child away during the loop would make it skip the next one.
    /// </summary>
    public static IEnumerable<Transform> Children(this Transform t)
    {
        for (int i = 0; i < t.childCount; i++) yield return t.GetChild(i);
    }
}
