using System.Diagnostics;
using Fray.Engine;

namespace Fray.Bench;

/// <summary>Headless benchmarks; run in release: dotnet run -c Release --project bench/Fray.Bench [scenario]</summary>
public static class Program
{
    static readonly Dictionary<string, Action> scenarios = new()
    {
        ["scene"] = SceneFrame,
        ["physics"] = PhysicsBench.Run,
        ["navigation"] = NavigationBench.Run,
        ["audio"] = AudioBench.Run,
        ["texts"] = TextsBench.Run,
        ["animation"] = AnimationBench.Run,
        ["battle"] = BattleBench.Run,
        ["ragdolls"] = RagdollBench.Run,
    };

    /// <summary>Runs on demand only, not with the timing scenarios: "balance" or "balance LEVEL".</summary>
    const string BALANCE = "balance";

    /// <summary>
    /// The suites that keep the game's promises of robustness (soak N battles, cycles N, fuzz N seconds),
    /// also on demand only; each prints one line of figures and, when a promise is broken, what broke it.
    /// </summary>
    static readonly Dictionary<string, Func<string[], (string line, bool kept, List<string> problems)>> suites = new()
    {
        ["soak"] = a => SoakSuite.Run(Number(a, 1000)) is var r ? (r.Line, r.kept, r.problems) : default,
        ["cycles"] = a => CyclesSuite.Run(Number(a, 500)) is var r ? (r.Line, r.kept, new List<string>()) : default,
        ["fuzz"] = a => FuzzSuite.Run(Number(a, 60)) is var r ? (r.Line, r.kept, r.problems) : default,
    };

    static int Number(string[] args, int fallback) => args.Length > 0 && int.TryParse(args[0], out var v) && v > 0 ? v : fallback;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == BALANCE)
        {
            BalanceBench.Run(args.Length > 1 ? args[1] : null);
            return 0;
        }
        if (args.Length > 0 && suites.TryGetValue(args[0], out var suite))
        {
            var (line, kept, problems) = suite(args[1..]);
            Console.WriteLine(line);
            foreach (var p in problems.Take(10)) Console.Error.WriteLine(p);
            return kept ? 0 : 1;
        }
        var wanted = args.Length > 0 ? args : scenarios.Keys.ToArray();
        foreach (var name in wanted)
        {
            if (!scenarios.TryGetValue(name, out var run)) { Console.Error.WriteLine("Unknown scenario: " + name + ". Known: " + string.Join(", ", scenarios.Keys)); return 2; }
            run();
        }
        return 0;
    }

    /// <summary>Steps <paramref name="frames"/> frames of the host, timing each, and reports them.</summary>
    public static void TimeFrames(string title, HeadlessHost host, int frames = 300)
    {
        var ms = new List<double>(frames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Report(title, ms, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>Prints mean and 99th percentile of per-frame timings, and bytes allocated per frame.</summary>
    public static void Report(string title, List<double> ms, long allocatedBytes)
    {
        ms.Sort();
        double mean = ms.Average();
        double p99 = ms[Math.Min(ms.Count - 1, (int)(ms.Count * 0.99))];
        Console.WriteLine($"{title,-40} mean {mean,8:F3} ms   p99 {p99,8:F3} ms   alloc {allocatedBytes / ms.Count,8} B/frame");
    }

    sealed class Spinner : Behaviour
    {
        public override void Update() => transform.localRotation *= System.Numerics.Quaternion.CreateFromYawPitchRoll(0.01f, 0, 0);
    }

    static void SceneFrame()
    {
        foreach (int n in new[] { 500, 2000 })
        {
            using var host = new HeadlessHost(1f / 60f);
            for (int i = 0; i < n; i++)
            {
                var o = new SceneObject("o" + i);
                o.AddComponent<Spinner>();
                for (int k = 0; k < 10; k++) new SceneObject("bone", o.transform);
            }
            host.Frames(30);
            TimeFrames($"scene frame, {n} objects x 11", host);
        }
    }
}
