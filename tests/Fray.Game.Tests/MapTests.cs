/*
 * Checks how a battlefield gathers its enemies, units and hero, fixes the two sides when the
 * battle starts, and takes everything down with it when the level is unloaded. ArenaFixture, which
 * the level tests share, builds the scene and its bodies. A test adds bodies, runs a frame so that
 * they join the map's lists, hands over a hero with SetHero if one takes part, and then calls
 * Battle. That order matters, because hostiles and friendly are filled by Battle and do not follow
 * later arrivals.
 */
using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

/// <summary>
/// A scene with the root component, the level controller and one level whose battlefield template is a
/// flat 40 × 40 ground (so agents stand on a baked grid), loaded and past its first frame.
/// </summary>
public sealed class ArenaFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly Env env;
    public readonly LevelControl control;
    public readonly Level level;
    public readonly SceneObject template;
    public readonly List<(string msg, LogType type)> log = new();
    /// <summary>
    /// Read from the level at each use, so it follows a reload and is null while the level is
    /// unloaded.
    /// </summary>
    public Map map => level.map;

    /// <summary>
    /// The controller, the template and the level's configuration have to be in place before
    /// LoadLevel, which copies the template into the scene. Passing false stops short of loading,
    /// so that a test can change the configuration first.
    /// </summary>
    public ArenaFixture(bool load = true)
    {
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-arena-" + Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(0.02f);
        // Subscribed before any game object is created, so messages from their start-up are
        // recorded too.
        EngineLog.logMessageReceivedThreaded += (m, _, t) => log.Add((m, t));
        var root = new SceneObject("Game");
        env = root.AddComponent<Env>();
        control = new SceneObject("LevelControl", root.transform).AddComponent<LevelControl>();
        env._LevelControl = control;
        template = new SceneObject("Arena", host.scene.templates.transform);
        var m = template.AddComponent<Map>();
        m.dynamicItem = new SceneObject("Dynamic", template.transform).transform;
        var ground = new SceneObject("PhysicsBase", template.transform) { layer = Layers.NameToLayer("Ground") };
        // The box is 1 high and its centre lies at -0.5, so its top face is at height 0, where the
        // tests place their bodies.
        ground.transform.localPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        level = new SceneObject("melee1", root.transform).AddComponent<Level>();
        level.lvlCfg.mapTemplate = template;
        level.lvlCfg.bonus = 100;
        control.currentLevel = level;
        if (!load) return;
        level.LoadLevel();
        // Runs the first frame, so that tests receive a map that has already started.
        host.Frame();
    }

    /// <summary>
    /// Evaluated anew each time it is enumerated, so it includes errors logged since the last look.
    /// Only the type Error counts; warnings are left out.
    /// </summary>
    public IEnumerable<string> Errors => log.Where(l => l.type == LogType.Error).Select(l => l.msg);

    /// <summary>A bare body of the given kind (no model unless an animator controller is given).</summary>
    public HumanBase Body<TKind>(string name, Vector3 at, AnimatorController controller = null, bool agent = false, bool rigid = false)
        where TKind : Behaviour, new()
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        if (rigid)
        {
            // Gravity is off, so a rigid body stays at the height where the test put it.
            o.AddComponent<Rigidbody>().useGravity = false;
            o.AddComponent<SphereCollider>().radius = 0.4f;
        }
        if (agent) o.AddComponent<NavAgent>();
        // The body is added before the kind, so a unit or enemy finds its HumanBase already on the
        // object. Without invincible time, blows in quick succession all count.
        var h = o.AddComponent<HumanBase>();
        h.cfg.health = 60;
        h.cfg.invincibleTime = 0;
        if (controller != null)
        {
            // The model is a child: the body's start-up strips ragdoll parts from the model's hierarchy.
            var model = new SceneObject("Model", o.transform);
            var a = model.AddComponent<Animator>();
            a.controller = controller;
            h.dependency.animator = a;
        }
        // Enemy kinds also get an EnemyBase, again ahead of the kind itself. Units go without.
        if (typeof(Enemy).IsAssignableFrom(typeof(TKind))) o.AddComponent<EnemyBase>();
        o.AddComponent<TKind>();
        return h;
    }

    public void Dispose() => host.Dispose();
}

/// <summary>A hero controller that counts how often it is handed the battle.</summary>
public class CountingHeroBase : HeroBase
{
    public int played;
    /// <summary>
    /// Replaces the base behaviour and does not call it, so handing over the battle has no effect
    /// but the count.
    /// </summary>
    public override void Play() => played++;
}

public class MapTests
{
    /// <summary>
    /// Puts body, unit, controller and hero on one object and links them by hand. The hero takes no
    /// part until a test passes it to the map's SetHero.
    /// </summary>
    static Hero MakeHero(ArenaFixture f, string name, out HumanBase body, out CountingHeroBase controller)
    {
        var o = new SceneObject(name);
        body = o.AddComponent<HumanBase>();
        body.cfg.invincibleTime = 0;
        var unit = o.AddComponent<TestUnit>();
        // Marks the unit as a hero's before its first frame. The tests expect such a unit to stay
        // out of the map's list of units.
        unit.SetHero();
        controller = o.AddComponent<CountingHeroBase>();
        var hero = o.AddComponent<TestHero>();
        hero._unit = unit;
        hero._heroBase = controller;
        return hero;
    }

    /// <summary>
    /// After e2 is destroyed, Battle has to leave e1 and e3 on one side, and u1, u2 and the hero's
    /// body on the other. Both sides keep the order in which the bodies joined, with the hero added
    /// last.
    /// </summary>
    [Fact]
    public void Battle_drops_destroyed_enemies_and_freezes_both_sides_in_registration_order_with_the_hero_last()
    {
        using var f = new ArenaFixture();
        // Names run against the order of creation, so the order seen is registration, not naming.
        var e1 = f.Body<TestEnemy>("c enemy", new Vector3(0, 0, 5));
        var e2 = f.Body<TestEnemy>("b enemy", new Vector3(1, 0, 5));
        var e3 = f.Body<TestEnemy>("a enemy", new Vector3(2, 0, 5));
        var u1 = f.Body<TestUnit>("z unit", new Vector3(0, 0, -5));
        var u2 = f.Body<TestUnit>("y unit", new Vector3(1, 0, -5));
        var hero = MakeHero(f, "hero", out var heroBody, out var controller);
        f.host.Frame();
        f.map.SetHero(hero);
        f.host.scene.Destroy(e2.sceneObject);
        // Lets the destruction take effect, so Battle meets an enemy that is gone but was
        // registered earlier.
        f.host.Frame();

        var woken = new List<HumanBase>();
        foreach (var h in new[] { e1, e3, u1, u2, heroBody }) { var me = h; h.onBattle += () => woken.Add(me); }
        int mapBattles = 0;
        f.map.onBattle += () => mapBattles++;
        f.map.Battle();

        Assert.Equal(new[] { e1, e3 }, f.map.enemies.Select(e => e.human));
        Assert.Equal(new[] { e1, e3 }, f.map.hostiles);
        Assert.Equal(new[] { u1, u2, heroBody }, f.map.friendly);
        Assert.Equal(new[] { u1, u2 }, f.map.units.Select(u => u.human));
        Assert.Equal(1, controller.played);
        Assert.Equal(new[] { e1, e3, u1, u2 }, woken); // enemies first, then units; the hero's body is not woken
        Assert.Equal(1, mapBattles);
        Assert.Same(hero, f.map.hero);
        // The fighters were created at the top of the scene. By now they hang under the map's
        // dynamic item, which is why unloading the map also removes them.
        Assert.All(new[] { e1, e3, u1, u2, heroBody }, h => Assert.Same(f.map.dynamicItem, h.transform.parent));

        // Late arrivals join the lists but not the frozen sides; the dead stay in them.
        var late = f.Body<TestEnemy>("late", new Vector3(3, 0, 5));
        f.host.Frame();
        // The live list grows to three with the newcomer, while the side fixed by Battle still
        // holds two.
        Assert.Equal(3, f.map.enemies.Count);
        Assert.Equal(new[] { e1, e3 }, f.map.hostiles);
    }

    /// <summary>
    /// A hero that merely exists in the scene is not picked up: without SetHero its controller is
    /// not played, and neither its body nor its unit appears on the map.
    /// </summary>
    [Fact]
    public void Without_a_hero_friendly_holds_exactly_the_units_bodies_and_no_controller_plays()
    {
        using var f = new ArenaFixture();
        var u1 = f.Body<TestUnit>("u1", new Vector3(0, 0, -5));
        var u2 = f.Body<TestUnit>("u2", new Vector3(1, 0, -5));
        var bystander = MakeHero(f, "not placed", out _, out var controller);
        f.host.Frame();
        f.map.Battle();
        Assert.Equal(new[] { u1, u2 }, f.map.friendly);
        Assert.Empty(f.map.hostiles);
        Assert.Null(f.map.hero);
        Assert.Equal(0, controller.played);
        Assert.DoesNotContain(bystander.unit, f.map.units);
    }

    [Fact]
    public void Before_the_battle_both_sides_are_empty_and_an_unsubscribed_action_is_not_called()
    {
        using var f = new ArenaFixture();
        f.Body<TestEnemy>("e", new Vector3(0, 0, 5));
        f.host.Frame();
        // The enemy is registered after one frame, yet hostiles is still empty, because
        // registering and taking sides are separate steps.
        Assert.Single(f.map.enemies);
        Assert.Empty(f.map.hostiles);
        Assert.Empty(f.map.friendly);
        int a = 0, b = 0;
        Action first = () => a++, second = () => b++;
        f.map.onBattle += first;
        f.map.onBattle += second;
        // Removing one handler must leave the other in place, so the counts end at 0 and 1.
        f.map.onBattle -= first;
        f.map.Battle();
        Assert.Equal((0, 1), (a, b));
    }

    [Fact]
    public void Unloading_the_level_destroys_every_combatant_and_every_item_added_to_the_map()
    {
        using var f = new ArenaFixture();
        var enemy = f.Body<TestEnemy>("e", new Vector3(0, 0, 5));
        var unit = f.Body<TestUnit>("u", new Vector3(0, 0, -5));
        var hero = MakeHero(f, "hero", out var heroBody, out _);
        // The parent is moved away from the origin so that a lost world position would show. The
        // stain at local (1, 0, 0) under (3, 2, 1) stands at (4, 2, 1) in the world.
        var outside = new SceneObject("Elsewhere");
        outside.transform.position = new Vector3(3, 2, 1);
        var stain = new SceneObject("Stain", outside.transform);
        stain.transform.localPosition = new Vector3(1, 0, 0);
        stain.transform.localScale = new Vector3(2, 2, 2);
        var arrow = new SceneObject("Arrow");
        f.host.Frame();
        f.map.SetHero(hero);
        // The null between two items has to be skipped without stopping the rest: the arrow after
        // it must still be adopted, as its removal with the map shows below.
        f.map.AddItems(stain, null, arrow);

        // Items keep their place in the world when they move under the map.
        Assert.Same(f.map.dynamicItem, stain.transform.parent);
        Assert.Equal(new Vector3(4, 2, 1), stain.transform.position);
        Assert.Equal(new Vector3(2, 2, 2), stain.transform.lossyScale);

        // Kept in a variable because the level's map is null after unloading, and the object is
        // still needed to check that it was destroyed.
        var mapObject = f.map.sceneObject;
        f.level.UnloadLevel();
        f.host.Frame();
        Assert.All(new IDestroyable[] { mapObject, enemy.sceneObject, unit.sceneObject, heroBody.sceneObject, stain, arrow },
            o => Assert.False(o.Exists(), o + " survived the map"));
        // The stain's former parent was never given to the map, so it has to survive.
        Assert.True(outside.Exists());
        Assert.Null(f.level.map);
        Assert.Equal(MissionStatus.unloaded, f.level.status);
        Assert.Null(f.host.scene.navGrid);
    }
}
