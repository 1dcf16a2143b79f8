using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The root of a level's battlefield and the roster of its battle: it gathers enemies, units and the
/// hero, parents everything spawned in battle, and at the start freezes both sides and wakes them.
/// </summary>
public class Map : Behaviour
{
    /// <summary>The most fighters an army named for a battle may field on one map, all kinds together.</summary>
    public const int MAX_ARMY = 500;

    /// <summary>Parent of every registered combatant and every spawned item.</summary>
    public Transform dynamicItem;

    [NonSerialized] Hero _hero;
    [NonSerialized] LinkedList<Enemy> _enemies = new();
    [NonSerialized] LinkedList<Unit> _units = new();
    [NonSerialized] HumanBase[] _hostiles = Array.Empty<HumanBase>();
    [NonSerialized] HumanBase[] _friendly = Array.Empty<HumanBase>();
    [NonSerialized] Action _onBattle;
    [NonSerialized] BattleStats _stats;

    public Hero hero => _hero;
    public LinkedList<Enemy> enemies => _enemies;
    public LinkedList<Unit> units => _units;
    public IReadOnlyList<HumanBase> hostiles => _hostiles;
    public IReadOnlyList<HumanBase> friendly => _friendly;
    /// <summary>The figures of the battle fought here; none before it starts.</summary>
    public BattleStats stats => _stats;

    /// <summary>Invoked once when the battle starts. Subscribing is safe from any thread.</summary>
    public event Action onBattle
    {
        add => AtomicEvent.Add(ref _onBattle, value);
        remove => AtomicEvent.Remove(ref _onBattle, value);
    }

    [NonSerialized] NavGrid _grid;

    /// <summary>The navigation grid is baked from the battlefield's static colliders when the map loads.</summary>
    public override void Start() => _grid = NavGrid.Bake(transform);

    /// <summary>The grid goes with its battlefield, so no agent finds a path over a map that is gone.</summary>
    public override void OnDestroy()
    {
        var s = scene ?? Scene.current;
        if (_grid != null && s != null && s.navGrid == _grid) s.navGrid = null;
        _grid = null;
        _onBattle = null;
    }

    /// <summary>A fighter this far below the ground it stands over has fallen out of the battlefield.</summary>
    public const float FallDepth = 3f;

    /// <summary>
    /// Whether <paramref name="p"/> lies off the battlefield: over none of its ground (beyond the border) or fallen
    /// <see cref="FallDepth"/> below it. A battlefield without ground has no edge to leave.
    /// </summary>
    public bool OffField(Vector3 p)
    {
        if (_grid == null || _grid.cellCount == 0) return false;
        int cell = _grid.CellAt(p);
        return !_grid.HasGround(cell) || p.Y < _grid.HeightAt(cell) - FallDepth;
    }

    /// <summary>Whoever of the battle has left the battlefield dies: nobody fights on where nobody can reach it.</summary>
    public override void Update()
    {
        LeaveField(_friendly);
        LeaveField(_hostiles);
    }

    void LeaveField(HumanBase[] side)
    {
        for (int i = 0; i < side.Length; i++)
        {
            var h = side[i];
            if (h.Exists() && !h.dead && OffField(h.transform.position)) h.LeaveField();
        }
    }

    Transform itemParent => dynamicItem != null ? dynamicItem : transform;

    public void AddEnemy(Enemy enemy)
    {
        if (enemy == null) return;
        _enemies.AddLast(enemy);
        enemy.transform.SetParent(itemParent, true);
    }

    public void AddUnit(Unit unit)
    {
        if (unit == null) return;
        _units.AddLast(unit);
        unit.transform.SetParent(itemParent, true);
    }

    public void SetHero(Hero hero)
    {
        if (hero == null) return;
        hero.transform.SetParent(itemParent, true);
        _hero = hero;
    }

    public void AddItems(params SceneObject[] items)
    {
        if (items == null) return;
        foreach (var item in items)
            if (item.Exists()) item.transform.SetParent(itemParent, true);
    }

    /// <summary>Starts the battle: freezes both sides and wakes every combatant.</summary>
    public void Battle()
    {
        _enemies = new LinkedList<Enemy>(_enemies.Where(e => e.Exists()));
        _units = new LinkedList<Unit>(_units.Where(u => u.Exists()));
        _hostiles = _enemies.Select(e => e.human).ToArray();
        var friends = _units.Select(u => u.human);
        bool withHero = _hero.Exists();
        if (withHero) friends = friends.Append(_hero.unit?.human);
        _friendly = friends.ToArray();
        _stats = BattleStats.Watch(this);
        if (withHero && _hero.heroBase.Exists()) _hero.heroBase.Play();
        foreach (var e in _enemies) if (e.human.Exists()) e.human.Battle();
        foreach (var u in _units) if (u.human.Exists()) u.human.Battle();
        _onBattle?.Invoke();
    }
}
