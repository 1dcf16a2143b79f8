using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The scene of a battle: the root component with its services, the level controller, the free camera,
/// the sun, the campaign content and the battle screen. The App shows it in a window; the simulation
/// runs it headless.
/// </summary>
public sealed class BattleScene
{
    public Env env;
    public LevelControl control;
    public GodCam godCam;
    public GameContent content;
    public BattleHud hud;
    public Skirmish skirmish;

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
    public static string Simulate(string levelName, string army, int seed, out string error, float maxSeconds = 600)
    {
        using var host = new HeadlessHost(1f / 60f);
        GameRandom.Seed(seed);
        var b = Build(host.scene);
        error = b.Prepare(levelName, army);
        if (error != null) return null;
        host.Frame();
        b.Start();
        host.Until(() => b.skirmish.ended, maxSeconds);
        return b.skirmish.Outcome();
    }

    public static BattleScene Build(Scene scene, string campaignJson = null)
    {
        var b = new BattleScene();
        var s = scene.rendering.settings;
        s.skyTopColor = Color.Bytes(70, 136, 222);
        s.skyHorizonColor = Color.Bytes(206, 226, 240);
        s.skyBottomColor = Color.Bytes(170, 186, 170);
        s.fogColor = Color.Bytes(206, 226, 240);
        s.fogDensity = 0.012f;
        s.ambientIntensity = 0.6f;

        b.env = ServiceScreens.BuildRoot(out var canvas);
        b.control = new SceneObject("LevelControl", b.env.transform).AddComponent<LevelControl>();
        b.env._LevelControl = b.control;

        var camObj = new SceneObject("Free Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.farClipPlane = 600f;
        camObj.AddComponent<AudioListener>();
        b.godCam = camObj.AddComponent<GodCam>();
        b.env._godCam = b.godCam;

        var sun = new SceneObject("Sun");
        sun.transform.rotation = MathX.Euler(50, 35, 0);
        sun.AddComponent<Light>().intensity = 0.85f;

        b.content = GameContent.Build(scene, new SceneObject("Campaign", b.env.transform).transform, campaignJson);
        b.control.unitTemplates = b.content.unitTemplates.ToList();
        foreach (var level in b.content.levels)
        {
            b.control.levels[level.sceneObject.name] = level;
            level.Init();
        }
        b.hud = BattleHud.Build(canvas);
        return b;
    }

    /// <summary>Selects the level and fields the army; the reason when either is refused.</summary>
    public string Prepare(string levelName, string armyText)
    {
        var level = content.campaign == null ? null : content[levelName];
        if (level == null)
            return content.campaign == null ? "The campaign could not be read" : "Unknown level: " + levelName + " (known: " + string.Join(", ", content.levels.Select(l => l.sceneObject.name)) + ")";
        var army = Skirmish.ParseArmy(armyText, out var error);
        if (army == null) return error;
        level.unLocked = true;
        skirmish = new Skirmish(level);
        var data = content.campaign.pages.SelectMany(p => p.levels).First(l => l.name == levelName);
        skirmish.Field(content, army, data);
        if (skirmish.army.Count == 0) return "No fighter of that army can be fielded";
        return null;
    }

    /// <summary>Starts the prepared battle and shows it on the battle screen.</summary>
    public void Start()
    {
        skirmish.Start();
        hud.Show(skirmish);
    }
}
