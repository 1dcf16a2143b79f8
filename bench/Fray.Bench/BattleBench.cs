using System.Diagnostics;
using System.Text;
using Fray.Engine;
using Fray.Game;

namespace Fray.Bench;

/// <summary>
/// Whole headless battles of 100 to 2,000 fighters on a large field: half friendly, half enemy, mixed
/// melee kinds with a few bowmen, deployed far apart so that both armies walk before they meet. Each
/// size prints the frame time (mean and 99th percentile) split into physics, navigation and the game's
/// own logic, the bytes allocated per frame, and the frame against the Jitter2 world step of its bodies.
/// </summary>
public static class BattleBench
{
    const float FrameSeconds = 1f / 60f;
    const int Settle = 90, Frames = 600;

    static readonly string[] friendlyMelee = { "boxer", "knight", "cook", "worker", "businessman" };
    static readonly string[] enemyMelee = { "EnemyNoob", "EnemyGangster", "EnemyPrisoner", "EnemyStrong", "EnemyThief", "DeepDarkFantasy" };

    /// <summary>A 200 × 200 field with a few rocks and walls between the two sides.</summary>
    static string Campaign(int perSide, out int width)
    {
        int cols = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(perSide * 2.5f)), 5, 50);
        int rows = (perSide + cols - 1) / cols;
        width = cols * 2;
        var enemies = new StringBuilder();
        int left = perSide;
        for (int r = 0; r < rows; r++)
        {
            int n = Math.Min(cols, left);
            left -= n;
            // Every twentieth fighter a bowman: the back rows shoot.
            string kind = r >= rows - Math.Max(1, rows / 20) && rows > 1 ? "EnemyArcher" : enemyMelee[r % enemyMelee.Length];
            if (enemies.Length > 0) enemies.Append(',');
            enemies.Append($$"""{ "kind": "{{kind}}", "pos": [0, {{16 + r * 2}}], "cols": {{n}}, "spacing": 2 }""");
        }
        return $$"""
        { "pages": [ { "name": "Bench", "levels": [ {
            "name": "field", "index": 1, "bonus": 100,
            "map": { "size": [200, 200],
                     "obstacles": [ { "kind": "rock", "pos": [-20, 0], "size": [4, 2, 4] }, { "kind": "wall", "pos": [15, 2], "size": [10, 1.5, 0.8] },
                                    { "kind": "rock", "pos": [40, -4], "size": [3, 2, 3] }, { "kind": "wall", "pos": [-45, 4], "size": [8, 1.5, 0.8], "rot": 30 } ],
                     "deployArea": [0, -30, {{width}}, 28] },
            "enemies": [ {{enemies}} ],
            "main": { "kind": "AllDeadEnemy", "name": "Win" }, "fail": { "kind": "AllDeadFriendly", "name": "Lose" },
            "stars": [ { "kind": "BudgetStar", "name": "Budget" } ],
            "camera": { "pos": [0, 60, -90], "look": [0, 0, 0] } } ] } ] }
        """;
    }

    /// <summary>The friendly side: melee kinds in turn, every twentieth a hunter.</summary>
    static List<(string kind, int count)> Army(int perSide)
    {
        var army = new List<(string, int)>();
        for (int i = 0; i < perSide; i++)
        {
            string name = i % 20 == 19 ? "hunter" : friendlyMelee[i % friendlyMelee.Length];
            army.Add((FighterKinds.armyNames[name], 1));
        }
        return army;
    }

    internal static (HeadlessHost host, Skirmish skirmish) Setup(int fighters)
    {
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-bench-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(FrameSeconds);
        GameRandom.Seed(7);
        var root = new SceneObject("Game");
        var env = root.AddComponent<Env>();
        var control = new SceneObject("LevelControl", root.transform).AddComponent<LevelControl>();
        env._LevelControl = control;
        var content = GameContent.Build(host.scene, root.transform, Campaign(fighters / 2, out _));
        var level = content["field"] ?? throw new InvalidOperationException("the bench level was not built");
        var skirmish = new Skirmish(level);
        skirmish.Field(content, Army(fighters - fighters / 2), content.campaign.pages[0].levels[0]);
        host.Frame();
        skirmish.Start();
        return (host, skirmish);
    }

    static double Percentile(List<double> values, double q)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];
    }

    public static void Run()
    {
        var sizes = Environment.GetEnvironmentVariable("FRAY_BATTLE_SIZES") is { Length: > 0 } s
            ? s.Split(',').Select(int.Parse).ToArray() : new[] { 100, 500, 1000, 2000 };
        Console.WriteLine($"battle: {Frames} frames of {FrameSeconds * 1000:F2} ms after {Settle} frames of start-up; times in ms (mean / p99)");
        foreach (int n in sizes)
        {
            var (host, skirmish) = Setup(n);
            using var _ = host;
            var scene = host.scene;
            host.Frames(Settle);
            var humans = scene.FindAll<HumanBase>();
            var t = scene.timings;
            t.Reset();
            t.enabled = true;
            var frame = new List<double>(Frames); var physics = new List<double>(Frames);
            var nav = new List<double>(Frames); var game = new List<double>(Frames);
            long stepTicks = 0; int steps = 0;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            int gen0 = GC.CollectionCount(0);
            int aliveBefore = humans.Count(h => h.Exists() && !h.dead);
            long before = GC.GetTotalAllocatedBytes(true);
            long beforeHere = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < Frames; f++)
            {
                long f0 = t.frameTicks, p0 = t.physicsTicks, n0 = t.navigationTicks;
                host.Frame();
                double fm = FrameTimings.Milliseconds(t.frameTicks - f0);
                double pm = FrameTimings.Milliseconds(t.physicsTicks - p0);
                double nm = FrameTimings.Milliseconds(t.navigationTicks - n0);
                frame.Add(fm); physics.Add(pm); nav.Add(nm); game.Add(fm - pm - nm);
            }
            long allocated = GC.GetTotalAllocatedBytes(true) - before;
            long allocatedHere = GC.GetAllocatedBytesForCurrentThread() - beforeHere;
            int collections = GC.CollectionCount(0) - gen0;
            stepTicks = t.stepTicks; steps = t.stepCount;
            t.enabled = false;

            int alive = humans.Count(h => h.Exists() && !h.dead);
            int walking = humans.Count(h => h.Exists() && !h.dead && h.agent.Exists() && h.agent.enabled);
            double stepMean = steps > 0 ? FrameTimings.Milliseconds(stepTicks) / steps : double.NaN;
            double frameMean = frame.Average();
            Console.WriteLine($"{n,5} fighters ({alive} alive, {walking} chasing at the end; {scene.physics.bodyCount} bodies, {skirmish.Outcome()})");
            Console.WriteLine($"      frame    {frameMean,7:F2} / {Percentile(frame, 0.99),7:F2}    physics {physics.Average(),6:F2} / {Percentile(physics, 0.99),6:F2}    navigation {nav.Average(),6:F2} / {Percentile(nav, 0.99),6:F2}    game {game.Average(),6:F2} / {Percentile(game, 0.99),6:F2}");
            // The frame's own thread alone (the game and the engine, less Jitter's worker threads), beside
            // the deaths of the measured frames: each death builds a ragdoll's bodies and joints.
            Console.WriteLine($"      alloc {allocated / Frames,9} B/frame, {allocatedHere / Frames} B/frame on the frame's thread, {aliveBefore - alive} deaths ({collections} gen0 collections)");
            Console.WriteLine($"      Jitter2 step {stepMean:F2} ms x {steps}    frame / step {frameMean / stepMean:F2}    (frame - physics) / step {(frameMean - physics.Average()) / stepMean:F2}");
        }
    }
}
