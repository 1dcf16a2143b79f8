namespace Fray.Game;

/// <summary>
/// Subscribing to a multicast event from any thread without a lock: read the list, build the new one,
/// swap it in only if nobody changed it meanwhile, else try again.
/// </summary>
public static class AtomicEvent
{
    public static void Add<T>(ref T field, T handler) where T : Delegate
    {
        T seen, next;
        do { seen = field; next = (T)Delegate.Combine(seen, handler); }
        while (Interlocked.CompareExchange(ref field, next, seen) != seen);
    }

    public static void Remove<T>(ref T field, T handler) where T : Delegate
    {
        T seen, next;
        do { seen = field; next = (T)Delegate.Remove(seen, handler); }
        while (Interlocked.CompareExchange(ref field, next, seen) != seen);
    }
}
