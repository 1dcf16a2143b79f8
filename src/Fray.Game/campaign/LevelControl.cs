using System.Globalization;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The campaign and battle controller: builds the campaign from the save, selects levels, runs the
/// preparation room (lists, placement within the budget, selection, recall, start), the battle screen
/// and the end of a level. The one place that switches the screens.
/// </summary>
public partial class LevelControl : Behaviour
{
    /// <summary>The campaign map's parts.</summary>
    [Serializable]
    public class Page
    {
        /// <summary>Easing of a page slide (0–1 to 0–1) and its length in seconds.</summary>
        /// <summary>The campaign map itself, shown in place of the room's main screen.</summary>
        public SceneObject campaignScreen;
        public Curve pageAnimation = Curve.EaseInOut(0, 0, 1, 1);
        public float transmitTime = 0.35f;
        public SceneObject nextButtom, previousButtom;
        /// <summary>Holds the pages side by side; each page holds level buttons.</summary>
        public RectTransform pageContainer;
        /// <summary>One dot per page; a dot's child at index 1 marks the page in view.</summary>
        public RectTransform pageIndicator;
        public Button selectButtom;
        /// <summary>Campaign totals: stars, money, the money share and its bar.</summary>
        public Label stars, money, moneyPercent;
        public Slider moneyCut;
    }

    /// <summary>The preparation room's and the battle screen's parts.</summary>
    [Serializable]
    public partial class Room
    {
        public SceneObject waittingRoom, mainScreen, battleScreen, deadScreen, rankWindow;
        /// <summary>Active while the hero list, or the unit list, is the one shown.</summary>
        public SceneObject heroHightlight, unitHightlight;
        public Button heroBotton, unitBotton;
        public SoundMeta placeSound, battleSound, purchaseSound;
        /// <summary>Rank icons; icon i shows while i star objectives are met.</summary>
        public SceneObject[] rank = Array.Empty<SceneObject>();
        public Transform taskList;
        public TaskListItem task;
        public Transform characterScreen;
        public RectTransform hpBar;
        /// <summary>"spent / bonus" and the two budget bars (full = nothing spent).</summary>
        public Label cost;
        public Slider currentCost, previousCost;
        public HeroListItem heroPanel;
        public UnitListItem unitPanel;
        public Transform heroList, unitList, heroUpgradeList;
        public Label[] coins = Array.Empty<Label>();
        public SceneObject hpBuffCheck, dmgBuffCheck;
        /// <summary>How many of the level's two buffs are owned, and what each gives.</summary>
        public Label levelBuff, levelHPBuff, levelDMGBuff;
        public RectTransform hpText, dmgText;
        public SoundMeta HPBuffSound, DMGBuffsound;
    }

    public Hero[] heroes = Array.Empty<Hero>();
    public Unit[] units = Array.Empty<Unit>();
    public Page pageCfg = new();
    public Room roomCfg = new();

    [NonSerialized] public Level currentLevel;
    /// <summary>The hero placed for the coming battle, if any.</summary>
    [NonSerialized] public Hero currentHero;
    /// <summary>Every level of the campaign by its name.</summary>
    [NonSerialized] public Dictionary<string, Level> levels = new();
    [NonSerialized] readonly List<Level> levelOrder = new();
    [NonSerialized] Level _highLighted;
    /// <summary>The level whose button has the focus frame; none at first.</summary>
    public Level highLighted => _highLighted;
    /// <summary>The page of the campaign map in view.</summary>
    [NonSerialized] public int currentPage;
    [NonSerialized] Routine pageAnimation;
    [NonSerialized] public int movingTouchID = NO_TOUCH_ID;
    [NonSerialized] public float HPBarHeight;
    [NonSerialized] public bool muteCoin;

    /// <summary>The map of the current level, if one is loaded.</summary>
    public Map currentMap => currentLevel.Exists() ? currentLevel.map : null;
    public SceneObject battleScreen => roomCfg.battleScreen;
    public SceneObject rankingScreen => roomCfg.rankWindow;

    /// <summary>Every fighter template the army may be built from: the unit types, then the heroes' units.</summary>
    public Unit[] unitTemplates
    {
        get
        {
            var all = new List<Unit>();
            foreach (var u in units) if (u != null) all.Add(u);
            foreach (var h in heroes) if (h != null && h.unit != null) all.Add(h.unit);
            return all.ToArray();
        }
    }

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

    static string Text(string key, params object[] args) => Env.Text(key, args);

    /// <summary>The body of the hero placed on the current level, if one is.</summary>
    HumanBase heroBody => currentHero.Exists() ? currentHero.unit?.human : null;

    /// <summary>
    /// Builds the campaign at start-up: collects the levels page by page, gives them their saved progress,
    /// selects the saved level, and writes levels and coins back through the save.
    /// </summary>
    public void Init()
    {
        Env.RunDelay(() =>
        {
            if (scene.input.touches.Count == 0 && movingTouchID != KEYBOARD_TOUCH_ID) movingTouchID = NO_TOUCH_ID;
            return false;
        }, -1, 0);

        UpdatePageIndicator();
        CollectLevels();
        var save = Env.save;
        foreach (var record in save?.levels ?? Array.Empty<LevelSave>())
        {
            if (record == null) continue;
            if (record.name != null && levels.TryGetValue(record.name, out var lvl))
            {
                lvl.Init(record);
                lvl.selected = false;
                lvl.focus = false;
            }
            else Lgme.Exception("Missing level: " + record.name);
        }
        foreach (var lvl in levelOrder) lvl.Init();
        TakeCarriedArmies();
        // The campaign's first level is always open, whatever the save knows of this campaign.
        if (levelOrder.Count > 0) levelOrder[0].unLocked = true;

        SelectLevel(SavedLevel(save));

        if (save != null)
        {
            save.OnSave += () =>
            {
                // The sandbox's own level is no level of the campaign to come back to.
                if (currentLevel.Exists() && levels.ContainsKey(currentLevel.sceneObject.name)) save.currentLevel = currentLevel.sceneObject.name;
                save.levels = levelOrder.Select(l => l.GetSaveData()).ToArray();
            };
            save.onCoinChanged += coin =>
            {
                if (!muteCoin) Env.gameControl?.ButtomSound(roomCfg.purchaseSound);
                ShowCoins(coin);
            };
            ShowCoins(save.coin);
        }
        foreach (var h in heroes) h?.unit?.SetUnlock();
        foreach (var u in units) u?.SetUnlock();
        if (roomCfg.hpBar.Exists()) HPBarHeight = roomCfg.hpBar.sizeDelta.Y;
    }

    void CollectLevels()
    {
        levels.Clear();
        levelOrder.Clear();
        var container = pageCfg.pageContainer;
        if (container == null) return;
        foreach (var page in Helper.Children(container.transform))
            foreach (var child in Helper.Children(page))
            {
                var lvl = child.sceneObject.GetComponent<Level>();
                if (lvl == null) continue;
                if (levels.ContainsKey(lvl.sceneObject.name))
                {
                    Lgme.Exception("Duplicated Level: " + lvl.sceneObject.name);
                    continue;
                }
                levels[lvl.sceneObject.name] = lvl;
                levelOrder.Add(lvl);
            }
    }

    // A save that names no level starts at the campaign's first; one whose level left the campaign too, after a logged error.
    Level SavedLevel(Save save)
    {
        var name = save?.currentLevel;
        if (name != null && levels.TryGetValue(name, out var lvl)) return lvl;
        if (levelOrder.Count == 0) return null;
        if (name != null) Lgme.Exception("Missing level: " + name);
        return levelOrder[0];
    }

    void ShowCoins(long coin)
    {
        var text = coin.ToString("N0", CultureInfo.CurrentCulture);
        foreach (var label in roomCfg.coins) if (label.Exists()) label.text = text;
    }

    /// <summary>Selects the highlighted level (the campaign map's Select button).</summary>
    public void Select() => SelectLevel(_highLighted);

    /// <summary>
    /// Makes <paramref name="lvl"/> the current level and opens its preparation room: the old map goes,
    /// the new one loads, the budget and the counts start again, the camera goes where the player left
    /// it, the game is saved and the army last fought with here is placed again.
    /// </summary>
    public void SelectLevel(Level lvl)
    {
        if (lvl == null) return;
        Show(pageCfg.campaignScreen, false);
        Show(roomCfg.waittingRoom, true);
        Show(roomCfg.mainScreen, true);
        Show(roomCfg.deadScreen, false);
        Show(roomCfg.battleScreen, false);
        Show(roomCfg.rankWindow, false);
        CloseLevelEnd();
        if (Env.gameControl.Exists()) Env.gameControl.PlayWaittingRoom();

        if (currentLevel.Exists())
        {
            currentLevel.UnloadLevel();
            currentLevel.selected = false;
        }
        foreach (var h in heroes)
        {
            if (h == null) continue;
            if (h.unit != null) h.unit.count = 0;
            h.selected = false;
        }
        foreach (var u in units) if (u != null) u.count = 0;

        currentLevel = lvl;
        lvl.selected = true;
        lvl.LoadLevel();
        HighLight(lvl);

        price = new Price();
        UpdatePrice(price, 0, 0);

        var loaded = Interlocked.Exchange(ref _onLevelLoaded, null);
        loaded?.Invoke(lvl);
        UpdateList(null, null);

        var cam = Env.godCam;
        if (cam.Exists() && lvl.cameraPosition != null)
        {
            cam.transform.position = lvl.cameraPosition.localPosition;
            cam.transform.eulerAngles = lvl.cameraPosition.localEulerAngles;
            cam.UpdateTransform();
        }
        if (cam.Exists()) cam.sceneObject.SetActive(true);
        Env.save?.SaveGame();

        foreach (var (template, positions) in lvl.layout)
        {
            if (template == null) continue;
            if (!unitUI.TryGetValue(template, out var entry) || !entry.Exists())
            {
                Lgme.Log("No list entry to place the remembered " + template.name + " again");
                continue;
            }
            foreach (var p in positions) CreateUnit(entry, p, false);
        }

        ShowBuffs(lvl);
    }

    static void Show(SceneObject o, bool shown)
    {
        if (o.Exists()) o.SetActive(shown);
    }
}
