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
    /// <summary>Every level of the campaign by its name.</summary>
    [NonSerialized] public Dictionary<string, Level> levels = new();
    [NonSerialized] Level highLighted;

    /// <summary>The map of the current level, if one is loaded.</summary>
    public Map currentMap => currentLevel.Exists() ? currentLevel.map : null;

    static Action<Level> _onLevelLoaded;
    static Action<Level> _onLevelUnlocked;

    /// <summary>One-shot: told at the next level selection, then emptied.</summary>
    public static event Action<Level> onLevelLoaded
    {
        add => AtomicEvent.Add(ref _onLevelLoaded, value);
        remove => AtomicEvent.Remove(ref _onLevelLoaded, value);
    }

    /// <summary>Told whenever a level is unlocked.</summary>
    public static event Action<Level> onLevelUnlocked
    {
        add => AtomicEvent.Add(ref _onLevelUnlocked, value);
        remove => AtomicEvent.Remove(ref _onLevelUnlocked, value);
    }

    static LevelControl()
    {
        Scene.created += _ => { _onLevelLoaded = null; _onLevelUnlocked = null; };
    }

    /// <summary>Gives the tapped level the focus frame when it is unlocked.</summary>
    public void HighLight(Level lvl)
    {
        if (lvl == null || lvl == highLighted) return;
        if (!lvl.unLocked) return;
        lvl.focus = true;
        if (highLighted.Exists()) highLighted.focus = false;
        highLighted = lvl;
    }

    /// <summary>Makes <paramref name="lvl"/> the current level: the old map goes, the new one loads.</summary>
    public void SelectLevel(Level lvl)
    {
        if (lvl == null) return;
        if (currentLevel.Exists())
        {
            currentLevel.UnloadLevel();
            currentLevel.selected = false;
        }
        foreach (var t in unitTemplates) if (t != null) t.count = 0;
        currentHero = null;
        currentLevel = lvl;
        lvl.selected = true;
        lvl.LoadLevel();
        HighLight(lvl);
        var loaded = Interlocked.Exchange(ref _onLevelLoaded, null);
        loaded?.Invoke(lvl);
        var cam = Env.godCam;
        if (cam.Exists() && lvl.cameraPosition != null)
        {
            cam.transform.position = lvl.cameraPosition.localPosition;
            cam.transform.eulerAngles = lvl.cameraPosition.localEulerAngles;
            cam.UpdateTransform();
            cam.sceneObject.SetActive(true);
        }
    }

    public void UnlockLevel(Level lvl)
    {
        if (lvl == null) return;
        lvl.unLocked = true;
        _onLevelUnlocked?.Invoke(lvl);
    }
}
