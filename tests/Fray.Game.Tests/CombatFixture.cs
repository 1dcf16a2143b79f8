using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

/// <summary>
/// A scene with the root component and a loaded map, and bare fighters (a body without a model) for
/// rules tests that need no physics.
/// </summary>
public sealed class CombatFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly Env env;
    public readonly LevelControl control;
    public readonly Level level;
    public Map map => level.map;

    public CombatFixture()
    {
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-test-" + Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(0.02f);
        var root = new SceneObject("Game");
        env = root.AddComponent<Env>();
        control = new SceneObject("LevelControl", root.transform).AddComponent<LevelControl>();
        env._LevelControl = control;
        var template = new SceneObject("Arena", host.scene.templates.transform);
        var m = template.AddComponent<Map>();
        m.dynamicItem = new SceneObject("Dynamic", template.transform).transform;
        level = new SceneObject("melee1", root.transform).AddComponent<Level>();
        level.lvlCfg.mapTemplate = template;
        level.lvlCfg.bonus = 100;
        control.currentLevel = level;
        level.LoadLevel();
        host.Frame();
    }

    /// <summary>A body with the given health, standing at <paramref name="at"/>.</summary>
    public HumanBase Body<TKind>(string name, Vector3 at, int health = 60) where TKind : Behaviour, new()
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        var h = o.AddComponent<HumanBase>();
        h.cfg.health = health;
        h.cfg.invincibleTime = 0;
        o.AddComponent<TKind>();
        return h;
    }

    /// <summary>Starts the fighter's attack loop at once against nobody, so that it takes strikes.</summary>
    public static void Wake(HumanBase h) => h.Attack(1, () => Array.Empty<HumanBase>(), _ => null, null);

    public void Dispose() => host.Dispose();
}

/// <summary>A friendly kind with no gear and no save record, for rules tests.</summary>
public class TestUnit : Unit
{
    public override IAccessorySet[] accessorySets => null;
    public override UnitSave save => null;
    public override Unit Create(Vector3 position, Quaternion rotation) => Copy(position, rotation);
}

/// <summary>A hero kind whose every placement is a new fighter.</summary>
public class TestHero : Hero
{
    public override Hero Create() => scene.Instantiate(this);
}

public class TestEnemy : Enemy { }
