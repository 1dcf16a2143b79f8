using System.Diagnostics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Bench;

/// <summary>
/// Random headless battles in one process: a random level of the campaign (now and then one that does not exist), a random
/// army within the budget, beyond it (with the budget raised) or absurd (refused), a random seed. Counts
/// what must never happen: crashes, exceptions logged, battles still undecided after the game-time bound,
/// and the memory the process keeps growing.
/// </summary>
public static class SoakSuite
{
    public sealed record Result(int battles, int fought, int refused, int crashes, int exceptions, int errors, int undecided,
        double memoryStartMB, double memoryEndMB, double seconds, List<string> problems)
    {
        /// <summary>No crash, no exception, no battle undecided.</summary>
        public bool kept => crashes == 0 && exceptions == 0 && undecided == 0;
        public string Line =>
            $"soak: {battles} battles ({fought} fought, {refused} refused), {crashes} crashes, {exceptions} exceptions, {errors} errors, "
            + $"{undecided} undecided, memory {memoryStartMB:F1} MB -> {memoryEndMB:F1} MB, {seconds:F0} s";
    }

    // Every level of the campaign, and one that is not there.
    static readonly string[] levels = CampaignData.Parse(GameContent.ReadResource("campaign.json"), _ => true, out _)
        .pages.SelectMany(p => p.levels).Select(l => l.name).Append("nowhere").ToArray();
    // The kinds a level's room fields; the others (fighters only as heroes) are among the absurd armies.
    static readonly string[] kinds = { "boxer", "businessman", "cook", "hunter", "knight", "worker" };
    static readonly string[] absurd =
    {
        "knight:500,knight:500", "boxer:3:4", "cook:+3", "worker:-1", "dragon:2", "", ",,,", "hunter:99999999999", "knight:500,boxer:1",
        "surferdude:2", "soldier:1", "knight:400,cook:100",
    };

    public static Result Run(int battles, int seed = 1, float maxSeconds = 600, int maxArmy = 30)
    {
        var rng = new Random(seed);
        var problems = new List<string>();
        int exceptions = 0, errors = 0;
        var echo = EngineLog.echo;
        EngineLog.echo = (msg, stack, type) =>
        {
            if (type == LogType.Exception) { Interlocked.Increment(ref exceptions); lock (problems) problems.Add(msg + "\n" + stack); }
            else if (type == LogType.Error && !msg.StartsWith("Unable to", StringComparison.Ordinal)) Interlocked.Increment(ref errors);
        };
        var saved = Application.persistentDataPath;
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-soak-" + Guid.NewGuid().ToString("N"));
        int fought = 0, refused = 0, crashes = 0, undecided = 0;
        double startMB = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            for (int i = 0; i < battles; i++)
            {
                var level = levels[rng.Next(levels.Length)];
                int mode = rng.Next(10);
                // Within the budget, beyond it with the budget raised to its cost, or absurd.
                bool noBudget = mode >= 5;
                string army = mode == 0 ? absurd[rng.Next(absurd.Length)] : RandomArmy(rng, noBudget ? maxArmy : 6);
                int battleSeed = rng.Next();
                try
                {
                    var outcome = BattleScene.Simulate(level, army, battleSeed, out var error, maxSeconds, noBudget);
                    if (error != null) refused++;
                    else
                    {
                        fought++;
                        if (outcome.StartsWith("undecided", StringComparison.Ordinal)) { undecided++; problems.Add($"undecided: --simulate {level} --army {army} --seed {battleSeed}" + (noBudget ? " --no-budget" : "")); }
                    }
                }
                catch (Exception e)
                {
                    crashes++;
                    problems.Add($"crash: {level} {army}: {e}");
                }
                if (i == 0) startMB = MemoryBetweenScenes();
            }
        }
        finally
        {
            EngineLog.echo = echo;
            Application.persistentDataPath = saved;
        }
        return new Result(battles, fought, refused, crashes, exceptions, errors, undecided, startMB, MemoryBetweenScenes(), clock.Elapsed.TotalSeconds, problems);
    }

    static string RandomArmy(Random rng, int maxArmy)
    {
        int parts = rng.Next(1, 4), left = rng.Next(1, maxArmy + 1);
        var army = new List<string>();
        for (int p = 0; p < parts && left > 0; p++)
        {
            int count = p == parts - 1 ? left : rng.Next(1, left + 1);
            left -= count;
            army.Add(kinds[rng.Next(kinds.Length)] + ":" + count);
        }
        return string.Join(",", army);
    }

    // The last battle's scene stays current (with the game's static state) until the next one is made: an
    // empty scene made and dropped lets it go, so every measure sees the process between two battles.
    static double MemoryBetweenScenes()
    {
        using (new HeadlessHost()) { }
        return Memory();
    }

    /// <summary>The managed heap after a full collection, in MB.</summary>
    public static double Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true) / 1e6;
    }
}
