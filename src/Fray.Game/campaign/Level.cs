using System.Globalization;
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>Life-cycle states of a level's mission; the values are logged and compared.</summary>
public enum MissionStatus { unloaded = 0, preparing = 1, running = 2, success = 3, failed = 4 }

/// <summary>The result of one mission.</summary>
public sealed class Report
{
    public bool success;
    public long bonus;
    /// <summary>Money per star: the bonus less the army's cost.</summary>
    public long earnMoney;
    public int highscoreStar;
    public long highscoreMoney;
    public int resultStar;
    public long resultMoney;
    public MonoStar[] stars;
}

/// <summary>
/// One level of the campaign: its button, its configuration, its progress and its mission life cycle
/// (load the map, prepare, battle, succeed or fail, unload).
/// </summary>
public class Level : Behaviour, IPointerClickHandler
{
    [Serializable]
    public class ModuleConfig
    {
        public SceneObject lockPanel, selectionPanel, focusPanel, unlockPanel;
        public SceneObject[] starIcons = Array.Empty<SceneObject>();
        public Slider earningProgress;
        public Label percent;
    }

    [Serializable]
    public class LevelConfig
    {
        [NonSerialized] SceneObject _mapTemplate;
        [NonSerialized] Func<bool, SceneObject> _buildMap;

        /// <summary>The battlefield template: one given, or a campaign's built from its data the first time it is asked for.</summary>
        public SceneObject mapTemplate
        {
            get
            {
                if (_buildMap != null && !_mapTemplate.Exists()) _mapTemplate = _buildMap(true);
                return _mapTemplate;
            }
            set { _mapTemplate = value; _buildMap = null; }
        }

        /// <summary>
        /// The battlefield is built by <paramref name="build"/> (true: as the template, false: as a live one,
        /// switched off) when it is asked for, not before.
        /// </summary>
        public void MapLater(Func<bool, SceneObject> build) { _mapTemplate = null; _buildMap = build; }

        /// <summary>Whether a new battlefield is built from the level's data rather than copied from a template.</summary>
        internal bool buildsMap => _buildMap != null;

        /// <summary>
        /// A new battlefield: built from the level's data where it has them and then switched on as a whole,
        /// as a copy comes alive (so each of its fighters is copied once, not into a template first and then
        /// out of it), else the template's copy.
        /// </summary>
        internal SceneObject NewMap(Scene scene)
        {
            if (_buildMap == null) return scene.Instantiate(_mapTemplate);
            var map = _buildMap(false);
            map.SetActive(true);
            return map;
        }

        /// <summary>Whether the level has a battlefield (built or still to build).</summary>
        public bool hasMap => _buildMap != null || _mapTemplate.Exists();

        public MonoStar mainStar, failStar;
        public MonoStar[] stars = Array.Empty<MonoStar>();
        public int bonus;
        public Level next;
        public Transform cameraPosition;
        public SoundMeta battleMusic, ambient;
        public SceneObject finishedAct;
        public int hpBuff = 5;
        public int damageBuff = 5;
    }

    public ModuleConfig modCfg = new();
    public LevelConfig lvlCfg = new();
    public float _index;

    [NonSerialized] Action<Action> _onBattle;
    [NonSerialized] bool _hpBuff, _damageBuff;
    [NonSerialized] int _starHighscore;
    [NonSerialized] long _moneyEared;
    [NonSerialized] public Action<Report> onLevelEnd;
    [NonSerialized] readonly Dictionary<Unit, LinkedList<Vector3>> _layout = new();
    [NonSerialized] bool inited;
    [NonSerialized] public MissionStatus status = MissionStatus.unloaded;
    [NonSerialized] Map _map;
    [NonSerialized] Report report;

    /// <summary>Pre-battle hooks; each is handed the continuation that really starts the battle.</summary>
    public event Action<Action> onBattle { add => _onBattle += value; remove => _onBattle -= value; }

    public float index => _index;
    public int hpBuffMultiplier => lvlCfg.hpBuff;
    public int damageBuffMultiplier => lvlCfg.damageBuff;
    public int bonus => lvlCfg.bonus;
    public Transform cameraPosition => lvlCfg.cameraPosition;
    public MonoStar[] stars => lvlCfg.stars;
    public MonoStar mainStar => lvlCfg.mainStar;
    public Level nextLevel => lvlCfg.next;
    public bool hpBuff { get => _hpBuff; set => _hpBuff = value; }
    public bool damageBuff { get => _damageBuff; set => _damageBuff = value; }
    public int starHighscore => _starHighscore;
    public long moneyEared => _moneyEared;
    public Dictionary<Unit, LinkedList<Vector3>> layout => _layout;
    public Map map => _map;

    public bool unLocked
    {
        get => modCfg.unlockPanel.Exists() && modCfg.unlockPanel.activeSelf;
        set
        {
            if (modCfg.lockPanel.Exists()) modCfg.lockPanel.SetActive(!value);
            if (modCfg.unlockPanel.Exists()) modCfg.unlockPanel.SetActive(value);
        }
    }

    public bool selected
    {
        get => modCfg.selectionPanel.Exists() && modCfg.selectionPanel.activeSelf;
        set { if (modCfg.selectionPanel.Exists()) modCfg.selectionPanel.SetActive(value); }
    }

    public bool focus
    {
        get => modCfg.focusPanel.Exists() && modCfg.focusPanel.activeSelf;
        set { if (modCfg.focusPanel.Exists()) modCfg.focusPanel.SetActive(value); }
    }

    // ---- progress ----

    public void Init(LevelSave save)
    {
        if (save == null || inited) { Init(); return; }
        inited = true;
        unLocked = save.unlocked;
        _starHighscore = save.stars;
        UpdateStarIcon(save.stars);
        UpdateMoney(save.moneyEarned);
        _hpBuff = save.HPBuff;
        _damageBuff = save.damageBuff;
    }

    public void Init()
    {
        if (inited) return;
        inited = true;
        unLocked = false;
        focus = false;
        selected = false;
        UpdateStarIcon(0);
        UpdateMoney(0);
    }

    public LevelSave GetSaveData() => new()
    {
        name = sceneObject.name,
        moneyEarned = _moneyEared,
        stars = _starHighscore,
        unlocked = unLocked,
        HPBuff = _hpBuff,
        damageBuff = _damageBuff,
    };

    public void UpdateStarIcon(int finished)
    {
        if (finished < 0) return;
        var icons = modCfg.starIcons ?? Array.Empty<SceneObject>();
        for (int i = 0; i < icons.Length; i++)
            if (icons[i].Exists()) icons[i].SetActive(i < finished);
    }

    public void UpdateMoney(long money)
    {
        _moneyEared = money;
        // The full bar is five stars won with an army that cost nothing; a level without a budget shows none.
        float fraction = lvlCfg.bonus > 0 ? (float)money / 5f / lvlCfg.bonus : 0f;
        if (modCfg.earningProgress.Exists()) modCfg.earningProgress.value = fraction;
        if (modCfg.percent.Exists()) modCfg.percent.text = (fraction * 100).ToString("N2", CultureInfo.CurrentCulture) + "%";
    }

    public void EnableHPBuff() => _hpBuff = true;
    public void EnableDamageBuff() => _damageBuff = true;

    // ---- the mission ----

    public void LoadLevel()
    {
        if (_map.Exists() || !lvlCfg.hasMap) return;
        if (!lvlCfg.buildsMap && lvlCfg.mapTemplate.GetComponent<Map>() == null)
        {
            Lgme.Exception("Unable to load level " + sceneObject.name + " : its map template has no Map");
            return;
        }
        Env.gameControl?.PlayAmbient(lvlCfg.ambient);
        status = MissionStatus.preparing;
        var copy = lvlCfg.NewMap(scene);
        _map = copy.GetComponent<Map>();
        copy.transform.position = Vector3.Zero;
        copy.transform.rotation = Quaternion.Identity;
        copy.transform.localScale = Vector3.One;
    }

    public void UnloadLevel()
    {
        if (!_map.Exists()) return;
        Env.gameControl?.StopAmbient();
        // The battle's hooks and listeners go with its battlefield: none may keep an old field alive.
        _onBattle = null;
        onLevelEnd = null;
        // A battle left unfinished: its objectives stop watching a battlefield that is going away.
        if (status == MissionStatus.running)
        {
            EndStars();
            report = null;
        }
        scene.Destroy(_map.sceneObject);
        _map = null;
        status = MissionStatus.unloaded;
    }

    public void Battle()
    {
        Env.sound?.Play(lvlCfg.battleMusic, false);
        var hooks = _onBattle;
        if (hooks == null) RealBattle();
        else hooks(RealBattle);
    }

    public void RealBattle()
    {
        if (status != MissionStatus.preparing)
        {
            Lgme.Exception("Unable to start mission " + sceneObject.name + " : Invalid state(" + status + ")");
            return;
        }
        if (!_map.Exists())
        {
            // The battlefield was destroyed behind the level's back: nothing to fight on.
            Lgme.Exception("Unable to start mission " + sceneObject.name + " : its map is gone");
            return;
        }
        _map.Battle();
        lvlCfg.mainStar?.Run(_map);
        lvlCfg.failStar?.Run(_map);
        foreach (var s in lvlCfg.stars ?? Array.Empty<MonoStar>()) s?.Run(_map);
        if (lvlCfg.mainStar != null) lvlCfg.mainStar.onFinished += Success;
        if (lvlCfg.failStar != null) lvlCfg.failStar.onFinished += Fail;
        status = MissionStatus.running;

        var starList = lvlCfg.stars ?? Array.Empty<MonoStar>();
        var all = new MonoStar[starList.Length + 1];
        all[0] = lvlCfg.mainStar;
        Array.Copy(starList, 0, all, 1, starList.Length);
        report = new Report { highscoreStar = _starHighscore, highscoreMoney = _moneyEared, bonus = lvlCfg.bonus, stars = all };

        _layout.Clear();
        var templates = Env.levelControl?.unitTemplates;
        if (templates != null)
            foreach (var t in templates)
                if (t != null) _layout[t] = new LinkedList<Vector3>();
        foreach (var u in _map.units)
        {
            if (!u.Exists() || u.templateUnit == null) continue;
            if (u.human != null && u.human.dead) continue;
            if (!_layout.TryGetValue(u.templateUnit, out var list)) _layout[u.templateUnit] = list = new LinkedList<Vector3>();
            list.AddLast(u.transform.position);
        }
    }

    void EndStars()
    {
        _map?.stats?.Finish();
        lvlCfg.mainStar?.End();
        lvlCfg.failStar?.End();
        foreach (var s in lvlCfg.stars ?? Array.Empty<MonoStar>()) s?.End();
    }

    public void Success()
    {
        if (status != MissionStatus.running) return;
        status = MissionStatus.success;
        EndStars();
        int finished = 1 + (lvlCfg.stars ?? Array.Empty<MonoStar>()).Count(s => s != null && s.finished);
        if (_starHighscore < finished)
        {
            _starHighscore = finished;
            UpdateStarIcon(finished);
        }
        report.resultStar = finished;
        report.success = true;

        int cost = 0;
        foreach (var u in _map.Exists() ? _map.units : new LinkedList<Unit>())
            if (u.Exists() && u.templateUnit != null && !u.legendary) cost += u.cost;
        int earn = lvlCfg.bonus - cost;
        report.earnMoney = earn;
        long money = unchecked(earn * finished);
        if (_moneyEared < money)
        {
            var save = Env.save;
            if (save != null) save.coin = save.coin + money - _moneyEared;
            UpdateMoney(money);
        }
        report.resultMoney = money;
        HandReport();
        if (lvlCfg.finishedAct.Exists()) lvlCfg.finishedAct.SetActive(true);
    }

    public void Fail()
    {
        if (status != MissionStatus.running) return;
        status = MissionStatus.failed;
        EndStars();
        report.success = false;
        HandReport();
    }

    // The report is told once; its listeners belonged to this mission and are dropped with it.
    void HandReport()
    {
        var r = report;
        var listeners = onLevelEnd;
        onLevelEnd = null;
        listeners?.Invoke(r);
        report = null;
    }

    public void AbortLevel() => Fail();

    /// <summary>A level without a battlefield is one still to come: its button only says so.</summary>
    public bool comingSoon => !lvlCfg.hasMap;

    /// <summary>Tapping the level button highlights it on the campaign map (a level still to come says so instead).</summary>
    public void Click()
    {
        if (comingSoon) ComingSoon();
        else Env.levelControl?.HighLight(this);
    }

    public void OnPointerClick(PointerEventData e) => Click();

    public void ComingSoon() => Env.Query(Env.localization?.GetString("u_coming") ?? "", "yes", null, null, null, null, false);
}
