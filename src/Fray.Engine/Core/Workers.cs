using Parallel = Jitter2.Parallelization.Parallel;
using ThreadPool = Jitter2.Parallelization.ThreadPool;

namespace Fray.Engine;

/// <summary>
/// The worker threads the scene shares out its large runs over: Jitter's one pool, which serves a
/// threaded world step, a batch of animators, a write-back or a pass of trigger tests, one at a time.
/// </summary>
internal static class Workers
{
    /// <summary>
    /// Held by whoever uses the worker threads: the pool serves one caller at a time, and scenes on other
    /// threads (tests) then run on their own thread.
    /// </summary>
    internal static readonly object gate = new();

    /// <summary>
    /// Runs <paramref name="action"/> over 0..<paramref name="count"/> in batches on the worker threads and
    /// the calling one, and parks the workers after: Jitter's pool wakes them for a run and leaves them
    /// yielding in a loop until someone parks them (its world step does at its end), and spinning through
    /// the rest of the frame they take cores from the drawing's threads. False, with nothing run, while
    /// the threads serve another caller.
    /// </summary>
    internal static bool Run(int count, Action<Parallel.Batch> action)
    {
        if (!Monitor.TryEnter(gate)) return false;
        try
        {
            // Four batches a thread (the calling one included), so a slow batch holds no thread up long.
            int threads = Math.Max(1, ThreadPool.Instance.ThreadCount);
            Parallel.ForBatch(0, count, Math.Min(count, threads * 4), action, true);
            ThreadPool.Instance.PauseWorkers();
            return true;
        }
        finally { Monitor.Exit(gate); }
    }
}
