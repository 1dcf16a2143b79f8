using Fray.Engine;

namespace Fray.Game;

// Every battle is recorded from its first frame: its seed, its level, the fighters placed and the input
// of every frame. The recording is closed at the end of the frame the battle ends in (or when it is
// left for its replay), so the state it names is the state a replay reaches after its last frame.
public partial class LevelControl
{
    /// <summary>The field's own campaign, when the battles are not on the game's (a replay names it).</summary>
    [NonSerialized] public string campaignJson;
    /// <summary>The seed the next battle's randomness starts from; null draws one from the game's randomness.</summary>
    [NonSerialized] public int? battleSeed;
    /// <summary>Whether a closed recording goes to the data folder's replays (the game's battles; a test's and a simulation's stay in memory).</summary>
    [NonSerialized] public bool keepsReplays;
    /// <summary>The battle being recorded, or the last one recorded once closed.</summary>
    [NonSerialized] public Replay recording;
    /// <summary>The replay being watched on the field, if the battle is one.</summary>
    [NonSerialized] public Replay watching;
    [NonSerialized] bool recordingOpen;
    /// <summary>Shown after a replay's last frame: watch it again, or back to the game.</summary>
    [NonSerialized] public SceneObject replayScreen;
    /// <summary>The replay's free camera and the bar that tells its speed and keys.</summary>
    [NonSerialized] public Camera replayCamera;
    [NonSerialized] public Label replayBar;
    /// <summary>The watcher's controls while a replay plays (null otherwise).</summary>
    [NonSerialized] public ReplayView replayView;

    /// <summary>The fighters placed, each where and as it was placed, in the order they were placed; the recalled drop out.</summary>
    [NonSerialized] readonly List<(Unit unit, Placement placement)> placed = new();

    /// <summary>Notes a fighter put on the field (again, for a legend moved) as a replay will place it: its kind, where it stands and faces.</summary>
    internal void Placed(Unit unit, string kind, bool hero)
    {
        placed.RemoveAll(p => p.unit == unit || !p.unit.Exists());
        placed.Add((unit, new Placement(kind, unit.transform.position, unit.transform.rotation, true, hero)));
    }

    List<Placement> FieldPlacements() => placed.Where(p => p.unit.Exists()).Select(p => p.placement).ToList();

    /// <summary>
    /// The field just set up for a battle is taped from its first frame (or played from <paramref name="replay"/>'s
    /// tape), so the frames before the start are the recorded ones too: its randomness starts from the
    /// battle's seed, and the physics solves in a repeatable order on one thread from here on.
    /// </summary>
    public void TapeSetUp(Replay replay)
    {
        Repeatable(replay?.seed ?? BattleSeed());
        scene.input.tape = replay != null ? InputTape.Play(replay.frames) : InputTape.Record();
    }

    /// <summary>The seed of this battle: the one given, else one drawn now and kept for the rest of it.</summary>
    int BattleSeed() => battleSeed ??= GameRandom.Range(1, int.MaxValue);

    /// <summary>
    /// The randomness starts from <paramref name="seed"/>, and the physics runs repeatably: the regular
    /// solver's order, the order the worker threads report contacts in and the broad phase's own order
    /// would make every run its own.
    /// </summary>
    void Repeatable(int seed)
    {
        GameRandom.Seed(seed);
        scene.physics.repeatable = true;
    }

    /// <summary>
    /// The battle starting now is recorded (on the tape of its set-up, if it has one), or plays
    /// <paramref name="replay"/> back, whose tape is past its frames before the start.
    /// </summary>
    void BeginTape(Replay replay)
    {
        int seed = replay?.seed ?? BattleSeed();
        Repeatable(seed);
        watching = replay;
        if (replay != null)
        {
            var tape = scene.input.tape is { playing: true } played ? played : scene.input.tape = InputTape.Play(replay.frames);
            if (replayCamera.Exists()) replayView = new ReplayView(replayCamera, replayBar, Camera.main);
            Env.Run(ReplayEnd(tape));
            return;
        }
        var taped = scene.input.tape is { playing: false } setUp ? setUp : scene.input.tape = InputTape.Record();
        recording = new Replay
        {
            seed = seed, level = currentLevel.sceneObject.name, budget = currentLevel.bonus, campaignJson = campaignJson,
            hpBuff = currentLevel.hpBuff, damageBuff = currentLevel.damageBuff,
            placements = FieldPlacements(), lead = taped.position, frames = taped.frames,
        };
        recordingOpen = true;
    }

    System.Collections.IEnumerator ReplayEnd(InputTape tape)
    {
        yield return Wait.Until(() => tape.finished);
        if (scene.input.tape == tape) scene.input.tape = null;
        replayView?.Close();
        replayView = null;
        Show(roomCfg.deadScreen, false);
        Show(replayScreen, true);
    }

    /// <summary>Closes the recording at the end of this frame: what the battle ended as, kept in the data folder when the game keeps replays.</summary>
    void EndTape(Report report)
    {
        if (watching != null || !recordingOpen) return;
        recordingOpen = false;
        var r = recording;
        float seconds = GameTime.time - battleStart;
        void Close()
        {
            scene.afterFrame -= Close;
            Seal(r, report, seconds);
        }
        scene.afterFrame += Close;
    }

    /// <summary>Writes what the battle ended as into the recording and stops the tape; kept in the data folder when the game keeps replays.</summary>
    void Seal(Replay r, Report report, float seconds)
    {
        if (scene.input.tape?.frames == r.frames) scene.input.tape = null;
        r.digest = Replay.Digest(scene);
        r.outcome = Skirmish.Outcome(report, seconds);
        if (keepsReplays) r.Keep();
    }

    /// <summary>The recording of the battle, closed now if the battle has not ended (between frames: a simulation out of time).</summary>
    public Replay CloseRecording()
    {
        if (recordingOpen)
        {
            recordingOpen = false;
            Seal(recording, null, GameTime.time - battleStart);
        }
        return recording;
    }

    [NonSerialized] float battleStart;

    /// <summary>
    /// The room's Start where the host goes on with the scenes asked for: the battle is set up afresh in
    /// a scene of its own from the fighters placed here, exactly as its replay will set it up, and fought
    /// there on the same save; a battle that grew from the room's history could never be played again.
    /// </summary>
    void FightAfresh()
    {
        var battle = new Replay
        {
            seed = battleSeed ?? GameRandom.Range(1, int.MaxValue), level = currentLevel.sceneObject.name, budget = currentLevel.bonus,
            campaignJson = campaignJson, hpBuff = currentLevel.hpBuff, damageBuff = currentLevel.damageBuff, placements = FieldPlacements(),
        };
        // The new scene reads the save: what the room changed reaches it first.
        Env.save?.SaveGame();
        var keeping = Save.keeping;
        bool keep = keepsReplays;
        var armies = RememberedArmies();
        Application.RequestScene(() => BattleScene.Open(battle, false, keeping, keep, out _, armies));
    }

    /// <summary>
    /// The end screens' Watch replay: the battle just fought (a running one is left here) is set up again
    /// in a scene of its own and played back from its tape.
    /// </summary>
    public void WatchReplay()
    {
        var r = watching ?? recording;
        if (r == null) return;
        if (recordingOpen) EndTape(null);
        bool keep = keepsReplays;
        var armies = RememberedArmies();
        // The recording is closed at the end of this frame; the host makes the replay's scene after it.
        Application.RequestScene(() => BattleScene.Open(r, true, Save.Keeping.inMemory, keep, out _, armies));
    }

    /// <summary>The replay's end screen's Back: the game again, in the room of the save's current level.</summary>
    public void LeaveReplay()
    {
        var armies = RememberedArmies();
        var campaign = campaignJson;
        Application.RequestScene(() =>
        {
            var next = new Scene();
            GameScene.Build(next, campaign, armies: armies).control.keepsReplays = true;
            return next;
        });
    }

    /// <summary>The armies remembered by the scene before this one, placed again when their level is selected.</summary>
    [NonSerialized] public ArmyMemory carriedArmies;

    /// <summary>Every level's army remembered from its last battle, by level and kind, for the game's next scene.</summary>
    public ArmyMemory RememberedArmies()
    {
        var armies = new ArmyMemory();
        foreach (var lvl in levelOrder)
        {
            var army = lvl.layout.Where(e => e.Key != null).SelectMany(e => e.Value.Select(p => (e.Key.sceneObject.name, p))).ToList();
            if (army.Count > 0) armies[lvl.sceneObject.name] = army;
        }
        return armies;
    }

    // At start-up, before the saved level is selected: the levels take the armies the scene before remembered.
    void TakeCarriedArmies()
    {
        if (carriedArmies == null) return;
        var templates = unitTemplates.Where(t => t != null).GroupBy(t => t.sceneObject.name).ToDictionary(g => g.Key, g => g.First());
        foreach (var (levelName, army) in carriedArmies)
        {
            if (!levels.TryGetValue(levelName, out var lvl)) continue;
            lvl.layout.Clear();
            foreach (var (kind, position) in army)
            {
                if (!templates.TryGetValue(kind, out var template)) continue;
                if (!lvl.layout.TryGetValue(template, out var list)) lvl.layout[template] = list = new LinkedList<System.Numerics.Vector3>();
                list.AddLast(position);
            }
        }
        carriedArmies = null;
    }
}

/// <summary>Armies remembered from the last battle on each level: by level name, each fighter's kind (its template's name) and where it stood.</summary>
public sealed class ArmyMemory : Dictionary<string, List<(string kind, System.Numerics.Vector3 position)>> { }
