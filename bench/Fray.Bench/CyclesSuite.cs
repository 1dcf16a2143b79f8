using System.Diagnostics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Bench;

/// <summary>
/// One level loaded, fought and unloaded again and again in one scene: what the scene holds (objects,
/// bodies, navigation agents, routines) and the memory kept must be the same after the last cycle as
/// after the first ones.
/// </summary>
public static class CyclesSuite
{
    public sealed record Census(int objects, int bodies, int agents, int routines, double memoryMB)
    {
        public override string ToString() => $"{objects} objects, {bodies} bodies, {agents} agents, {routines} routines, {memoryMB:F1} MB";
    }

    public sealed record Result(int cycles, int undecided, Census start, Census end, double seconds)
    {
        public double memoryGrowth => start.memoryMB > 0 ? end.memoryMB / start.memoryMB - 1 : 0;
        /// <summary>Every battle decided, the scene as full at the end as at the start, the memory within 5 %.</summary>
        public bool kept => undecided == 0 && end.objects == start.objects && end.bodies == start.bodies && end.agents == start.agents
            && end.routines == start.routines && memoryGrowth <= 0.05;
        public string Line =>
            $"cycles: {cycles} cycles, {undecided} undecided; start {start}; end {end}; objects {end.objects - start.objects:+0;-0;±0}, "
            + $"memory {memoryGrowth:+0.0%;-0.0%;±0.0%}, {seconds:F0} s";
    }

    /// <summary>The cycles before the first census: the first battles fill the pools and caches that then stay.</summary>
    public const int WarmUp = 3;

    public static Result Run(int cycles, string level = "melee1", string army = "knight:3,boxer:2", float maxSeconds = 240)
    {
        cycles = Math.Max(cycles, WarmUp + 1);
        var saved = Application.persistentDataPath;
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-cycles-" + Guid.NewGuid().ToString("N"));
        var clock = Stopwatch.StartNew();
        try
        {
            using var host = new HeadlessHost(1f / 60f);
            var b = BattleScene.Build(host.scene);
            Census start = null;
            int undecided = 0;
            for (int i = 1; i <= cycles; i++)
            {
                GameRandom.Seed(i);
                var error = b.Prepare(level, army);
                if (error != null) throw new InvalidOperationException(error);
                host.Frame();
                b.Start();
                if (!host.Until(() => b.skirmish.ended, maxSeconds)) undecided++;
                if (i == WarmUp) start = Take(host, b, level);
            }
            return new Result(cycles, undecided, start, Take(host, b, level), clock.Elapsed.TotalSeconds);
        }
        finally { Application.persistentDataPath = saved; }
    }

    // Counted in the room of the level, freshly loaded: the battle just fought is unloaded first.
    static Census Take(HeadlessHost host, BattleScene b, string level)
    {
        b.control.SelectLevel(b.content[level]);
        b.skirmish = null;
        host.Frames(2);
        var scene = host.scene;
        return new Census(scene.CountObjects(), scene.physics.bodyCount, scene.navGrid?.agentCount ?? 0, scene.routineCount, SoakSuite.Memory());
    }
}
