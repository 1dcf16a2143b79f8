using Fray.Engine;

namespace Fray.Game;

/// <summary>The campaign and battle controller.</summary>
public partial class LevelControl : Behaviour
{
    [NonSerialized] public Level currentLevel;
    /// <summary>The hero placed for the coming battle, if any.</summary>
    [NonSerialized] public Hero currentHero;
    /// <summary>Every fighter template the army may be built from: the unit types, then the heroes' units.</summary>
    [NonSerialized] public List<Unit> unitTemplates = new();

    /// <summary>The map of the current level, if one is loaded.</summary>
    public Map currentMap => currentLevel.Exists() ? currentLevel.map : null;
}

public partial class LevelControl
{
    static Action _onLevelLoaded;

    /// <summary>Told once after the next level load; the subscribers are dropped when it fires.</summary>
    public static event Action onLevelLoaded { add => _onLevelLoaded += value; remove => _onLevelLoaded -= value; }

    /// <summary>Told when a level is unlocked.</summary>
    public static event Action<Level> onLevelUnlocked;

    static LevelControl()
    {
        Scene.created += _ => { _onLevelLoaded = null; onLevelUnlocked = null; };
    }

    /// <summary>Tells the one-time level-loaded subscribers, then forgets them.</summary>
    protected static void RaiseLevelLoaded()
    {
        var listeners = _onLevelLoaded;
        _onLevelLoaded = null;
        listeners?.Invoke();
    }

    protected static void RaiseLevelUnlocked(Level level) => onLevelUnlocked?.Invoke(level);
}
