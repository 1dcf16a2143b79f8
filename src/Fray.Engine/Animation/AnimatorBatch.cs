using Parallel = Jitter2.Parallelization.Parallel;

namespace Fray.Engine;

/// <summary>
/// Poses a run of animators that come one after another in the frame's LateUpdate order. Each
/// animator touches only its own state and its own rig, so a large run (a battle's fighters) is
/// shared out over the physics worker threads; a small one runs in order on the calling thread.
/// The result is the same either way.
/// </summary>
internal static class AnimatorBatch
{
    /// <summary>Below this many animators in a run, threads cost more than they save.</summary>
    internal const int ParallelFrom = 128;

    static Animator[] run = new Animator[256];
    static int count;
    static float dt;
    static Exception[] failures = new Exception[256];
    static readonly Action<Parallel.Batch> evaluate = Evaluate;
    /// <summary>Runs posed on the worker threads so far (for tests).</summary>
    internal static int parallelRuns;

    /// <summary>Whether a run of <paramref name="n"/> animators is worth the threads.</summary>
    internal static bool Wanted(int n) => n >= ParallelFrom;

    /// <summary>
    /// Evaluates <paramref name="n"/> animators of <paramref name="items"/> from <paramref name="first"/>
    /// (all started, active and enabled). False when the threads are busy elsewhere (another scene on
    /// another thread): the caller then runs them in order itself.
    /// </summary>
    internal static bool Run(List<Component> items, int first, int n, float deltaTime)
    {
        if (!Monitor.TryEnter(Workers.gate)) return false;
        try
        {
            if (run.Length < n) { run = new Animator[Math.Max(n, run.Length * 2)]; failures = new Exception[run.Length]; }
            count = 0;
            for (int i = first; count < n; i++)
            {
                var a = (Animator)items[i];
                if (!a.runsInPasses) continue;
                a.Prepare(); // shared controller data is made ready here, on the calling thread
                run[count++] = a;
            }
            dt = deltaTime;
            Workers.Run(count, evaluate); // the gate is this thread's already
            parallelRuns++;
            for (int i = 0; i < count; i++)
            {
                if (failures[i] != null) { EngineLog.Exception(failures[i]); failures[i] = null; }
                run[i] = null;
            }
            return true;
        }
        finally { Monitor.Exit(Workers.gate); }
    }

    static void Evaluate(Parallel.Batch batch)
    {
        for (int i = batch.Start; i < batch.End; i++)
        {
            try { run[i].Evaluate(dt); }
            catch (Exception e) { failures[i] = e; }
        }
    }
}
