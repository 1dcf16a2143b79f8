using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// A trial battle in the game scene: the level is selected, the army named on the command line is
/// placed through the preparation room's own placement (so the level's budget applies) and the battle
/// starts on the battle screen. The player's save is never written. The App shows it in a
/// window; the simulation runs it headless.
/// </summary>
public sealed class BattleScene
{
    public GameScene game;
    public Skirmish skirmish;
    public LevelControl control => game.control;
    public GameContent content => game.content;

    /// <summary>A small field for one fighter against one, to watch a duel up close.</summary>
    public const string DuelArena = """
        { "pages": [ { "name": "Duel", "levels": [ {
            "name": "duel", "index": 1, "bonus": 100,
            "map": { "size": [30, 30], "obstacles": [ { "kind": "rock", "pos": [6, 3], "size": [2, 1.5, 2] } ],
                     "props": [ { "kind": "tree", "pos": [-9, 8], "size": [1.2, 5, 1.2] } ], "deployArea": [0, -4, 4, 2] },
            "enemies": [ { "kind": "EnemyNoob", "pos": [0, 4] } ],
            "main": { "kind": "AllDeadEnemy", "name": "Win the duel" }, "fail": { "kind": "AllDeadFriendly", "name": "Lose the duel" },
            "camera": { "pos": [7, 5, -8], "look": [0, 1, 0] } } ] } ] }
        """;

    /// <summary>Five friendly kinds against five enemy kinds on a small field.</summary>
    public const string SkirmishArena = """
        { "pages": [ { "name": "Skirmish", "levels": [ {
            "name": "skirmish", "index": 9, "bonus": 500,
            "map": { "size": [36, 36], "obstacles": [ { "kind": "crate", "pos": [-7, 1], "size": [1.5, 1.5, 1.5] } ],
                     "props": [ { "kind": "tree", "pos": [12, 12], "size": [1.3, 6, 1.3] } ], "deployArea": [0, -5, 10, 2] },
            "enemies": [ { "kind": "EnemyNoob", "pos": [-6, 5] }, { "kind": "EnemyGangster", "pos": [-3, 5] }, { "kind": "EnemyPrisoner", "pos": [0, 5] },
                         { "kind": "EnemyThief", "pos": [3, 5] }, { "kind": "EnemyStrong", "pos": [6, 5] } ],
            "main": { "kind": "AllDeadEnemy", "name": "Win the skirmish" }, "fail": { "kind": "AllDeadFriendly", "name": "Lose the skirmish" },
            "camera": { "pos": [0, 8, -13], "look": [0, 0, 1] } } ] } ] }
        """;

    /// <summary>The army of the skirmish: five friendly kinds, one each.</summary>
    public const string SkirmishArmy = "boxer:1,businessman:1,cook:1,knight:1,worker:1";

    /// <summary>
    /// Plays a battle headless at full speed, bounded by <paramref name="maxSeconds"/> of game time;
    /// returns the outcome line, or null with the reason when the battle is refused.
    /// </summary>
    public static string Simulate(string levelName, string army, int seed, out string error, float maxSeconds = 600, bool noBudget = false)
        => Fight(levelName, army, seed, out error, maxSeconds, noBudget)?.Outcome();

    /// <summary>
    /// The battle of <see cref="Simulate"/> on the campaign, or on <paramref name="campaignJson"/> when given;
    /// returns the finished skirmish (its report is absent when time ran out), or null with the reason.
    /// </summary>
    public static Skirmish Fight(string levelName, string army, int seed, out string error, float maxSeconds = 600, bool noBudget = false, string campaignJson = null)
    {
        using var host = new HeadlessHost(1f / 60f);
        GameRandom.Seed(seed);
        var b = Build(host.scene, campaignJson);
        b.control.battleSeed = seed;
        error = b.Prepare(levelName, army, noBudget);
        if (error != null) return null;
        host.Frame();
        b.Start();
        host.Until(() => b.skirmish.ended, maxSeconds);
        if (!b.skirmish.ended) b.skirmish.endTime = GameTime.time;
        b.skirmish.stats ??= b.skirmish.level.map?.stats;
        b.skirmish.stats?.Finish();
        b.skirmish.replay = b.control.CloseRecording();
        return b.skirmish;
    }

    /// <summary>A battle of the campaign plays with the player's fighters; a field of its own with a new save.</summary>
    public static BattleScene Build(Scene scene, string campaignJson = null, Save.Keeping keeping = Save.Keeping.inMemory, ArmyMemory armies = null) =>
        new() { game = GameScene.Build(scene, campaignJson, campaignJson == null ? keeping : Save.Keeping.newInMemory, armies) };

    /// <summary>
    /// Selects the level and places the army in rows across its deploy area within the level's budget
    /// (<paramref name="noBudget"/> raises the budget to the army's cost), and the hero named, if any,
    /// behind them; the reason when it is refused.
    /// </summary>
    public string Prepare(string levelName, string armyText, bool noBudget = false, string heroName = null)
    {
        Hero heroTemplate = null;
        if (heroName != null)
        {
            var name = heroName.Trim().ToLowerInvariant();
            var hero = FighterKinds.armyNames.TryGetValue(name, out var heroKind) ? content.fighters[heroKind]?.root.GetComponent<Hero>() : null;
            if (hero == null || !control.heroes.Contains(hero) || !hero.canCreate)
                return "Unknown hero: " + heroName + " (known: " + string.Join(", ", HeroNames()) + ")";
            heroTemplate = hero;
        }
        var level = content.campaign == null ? null : content[levelName];
        if (level == null)
            return content.campaign == null ? "The campaign could not be read" : "Unknown level: " + levelName + " (known: " + string.Join(", ", content.levels.Select(l => l.sceneObject.name)) + ")";
        if (level.comingSoon) return "The level " + levelName + " is still to come";
        var army = Skirmish.ParseArmy(armyText, out var error);
        if (army == null) return error;

        var types = new List<Unit>();
        foreach (var (kind, count) in army)
        {
            var type = content.fighters[kind]?.root.GetComponent<Unit>();
            // The unit list's types: the units, and the heroes that also fight as units (the legends).
            if (type == null || !control.unitTemplates.Contains(type) || type.GetComponent<Hero>() is { heroOnly: true })
                return "The " + kind + " cannot be placed as a unit" + (type?.GetComponent<Hero>() != null ? " (it fights only as a hero)" : "");
            types.AddRange(Enumerable.Repeat(type, count));
        }
        int cost = types.Sum(t => t.cost);
        if (cost > level.bonus)
        {
            if (!noBudget) return $"The army costs {cost} but the budget of {levelName} is {level.bonus}";
            level.lvlCfg.bonus = cost;
        }

        var data = content.campaign.pages.SelectMany(p => p.levels).First(l => l.name == levelName);
        var positions = Skirmish.DeployPositions(data.map.deployArea, types.Count);
        var placements = new List<Placement>();
        for (int i = 0; i < types.Count; i++) placements.Add(new Placement(KindOf(types[i]), positions[i], control.PlacementTurn(), true, false));
        if (heroTemplate != null) placements.Add(new Placement(KindOf(heroTemplate.unit), Skirmish.HeroPosition(data.map.deployArea), control.PlacementTurn(), true, true));
        error = Place(level, placements);
        if (error == null) control.TapeSetUp(null);
        return error;
    }

    /// <summary>The fighter kind whose template is <paramref name="type"/>.</summary>
    string KindOf(Unit type) => content.fighters.ordered.First(t => t.root.GetComponent<Unit>() == type).kind;

    /// <summary>Selects the level and places each fighter through the room's own placement, the hero last; the reason when one cannot be.</summary>
    string Place(Level level, List<Placement> placements)
    {
        level.unLocked = true;
        control.SelectLevel(level);
        // The room places the army last fought with here again; the army named here replaces it.
        if (!level.map.Exists()) return "The level " + level.sceneObject.name + " has no battlefield";
        foreach (var u in level.map.units.ToList())
            if (u.Exists() && u.templateUnit != null) level.scene.DestroyImmediate(u.sceneObject);
        skirmish = new Skirmish(level);
        foreach (var p in placements)
        {
            var template = content.fighters[p.kind]?.root;
            if (!p.friendly || template == null) return "The " + p.kind + " cannot be placed";
            if (p.hero)
            {
                var hero = template.GetComponent<Hero>();
                var entry = Helper.Children(control.roomCfg.heroList).Select(e => e.sceneObject.GetComponent<HeroListItem>()).FirstOrDefault(e => e != null && e.hero == hero);
                var placed = control.PlaceHero(entry, p.position);
                if (placed?.unit == null) return "The hero " + p.kind + " cannot be placed";
                placed.transform.rotation = p.rotation;
                control.Placed(placed.unit, p.kind, true);
                continue;
            }
            var type = template.GetComponent<Unit>();
            if (type == null || !control.unitUI.TryGetValue(type, out var item)) return "The " + p.kind + " cannot be placed as a unit";
            var unit = control.CreateUnit(item, p.position, false);
            if (unit == null) continue;
            unit.transform.rotation = p.rotation;
            control.Placed(unit, p.kind, false);
            skirmish.army.Add(unit);
        }
        if (skirmish.army.Count == 0) return "No fighter of that army can be fielded";
        return null;
    }

    /// <summary>The names the heroes that can be placed go by on the command line.</summary>
    IEnumerable<string> HeroNames() =>
        FighterKinds.armyNames.Where(n => content.fighters[n.Value]?.root.GetComponent<Hero>() is { canCreate: true } h && control.heroes.Contains(h)).Select(n => n.Key);

    /// <summary>Starts the prepared battle on the battle screen, recorded from its first frame (or played back from <paramref name="replay"/>).</summary>
    public void Start(Replay replay = null)
    {
        skirmish.Watch();
        control.StartBattle(replay);
    }

    /// <summary>Sets up the battle <paramref name="replay"/> recorded in <paramref name="scene"/>: the same level and placements; the reason when it cannot be.</summary>
    public static BattleScene ForReplay(Scene scene, Replay replay, out string error, Save.Keeping keeping = Save.Keeping.inMemory, ArmyMemory armies = null)
    {
        var b = Build(scene, replay.campaignJson, keeping, armies);
        var level = b.content.campaign == null ? null : b.content[replay.level];
        if (level == null) { error = "The replay's level " + replay.level + " is not in this game"; return null; }
        // The budget the battle was fought within (raised for a balance run): it holds the army, and the money and stars are counted against it.
        level.lvlCfg.bonus = replay.budget;
        level.hpBuff = replay.hpBuff;
        level.damageBuff = replay.damageBuff;
        error = b.Place(level, replay.placements);
        return error == null ? b : null;
    }

    /// <summary>
    /// A scene of the battle <paramref name="battle"/> names, set up as <see cref="Check"/> sets it up and
    /// started after its first frame: played back from its tape when <paramref name="watch"/>, else fought
    /// from its seed and recorded (the room's battles, on the save kept as <paramref name="keeping"/> says).
    /// Null (logged) when it cannot be set up. The levels remember the <paramref name="armies"/> of the scene before.
    /// </summary>
    public static Scene Open(Replay battle, bool watch, Save.Keeping keeping, bool keepsReplays, out string error, ArmyMemory armies = null)
    {
        var scene = new Scene();
        var b = ForReplay(scene, battle, out error, keeping, armies);
        if (b == null)
        {
            EngineLog.Error(error);
            scene.physics.Dispose();
            return null;
        }
        b.control.keepsReplays = keepsReplays;
        b.control.battleSeed = battle.seed;
        b.control.TapeSetUp(watch ? battle : null);
        // A replay starts after the frames its battle had before its start; a battle fought afresh after its first.
        var tape = scene.input.tape;
        int lead = watch ? battle.lead : 1;
        void Begin()
        {
            if (tape.position < lead) return;
            scene.afterFrame -= Begin;
            b.Start(watch ? battle : null);
        }
        if (lead == 0) b.Start(watch ? battle : null);
        else scene.afterFrame += Begin;
        return scene;
    }

    /// <summary>
    /// Plays <paramref name="replay"/> headless to its last frame; the finished skirmish, whether it ended
    /// as recorded (every body and fighter the same), or null with the reason.
    /// </summary>
    public static Skirmish Check(Replay replay, out bool same, out string error)
    {
        same = false;
        using var host = new HeadlessHost(1f / 60f);
        var b = ForReplay(host.scene, replay, out error);
        if (b == null) return null;
        b.control.TapeSetUp(replay);
        var tape = host.scene.input.tape;
        while (tape.position < replay.lead) host.Frame();
        b.Start(replay);
        while (!tape.finished) host.Frame();
        same = Replay.Digest(host.scene) == replay.digest;
        if (!b.skirmish.ended) b.skirmish.endTime = GameTime.time;
        return b.skirmish;
    }
}
