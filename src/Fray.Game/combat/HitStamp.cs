using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// One strike: shared by every victim it reaches, accepted once by each. A striker keeps one stamp and
/// renews it for each of its strikes, so that striking makes no garbage: a victim tells the strikes apart
/// by the stamp's serial.
/// </summary>
public sealed class HitStamp
{
    /// <summary>When the strike began.</summary>
    public float time { get; private set; } = GameTime.time;
    /// <summary>Which of its striker's strikes the stamp stands for now.</summary>
    public int serial { get; private set; }
    /// <summary>Set once the stamp has been applied to a first victim.</summary>
    public bool dirty;

    /// <summary>The stamp stands for a new strike from now on.</summary>
    public void Renew()
    {
        time = GameTime.time;
        serial++;
        dirty = false;
    }
}

/// <summary>The strikes one fighter has already accepted, forgotten lazily once older than <see cref="lifeTime"/>.</summary>
public sealed class HitInstance
{
    public float lifeTime = 2f;

    struct Accepted { public HitStamp stamp; public int serial; public float time; }
    Accepted[] accepted = new Accepted[16];
    int count;

    /// <summary>Strikes remembered now.</summary>
    public int remembered => count;

    /// <summary>Runs <paramref name="act"/> and returns true when the stamp's strike is new to this fighter.</summary>
    public bool Hit(HitStamp hit, Action act)
    {
        if (!Accept(hit)) return false;
        act?.Invoke();
        return true;
    }

    /// <summary>Records the stamp and returns true when its strike is new to this fighter; forgets stale ones on the way.</summary>
    public bool Accept(HitStamp hit)
    {
        float now = GameTime.time;
        int kept = 0, slot = -1;
        for (int i = 0; i < count; i++)
        {
            var a = accepted[i];
            if (ReferenceEquals(a.stamp, hit))
            {
                if (a.serial == hit.serial) { Compact(i, kept); return false; }
                slot = kept; // the same striker's earlier strike: its entry takes the new one
            }
            else if (lifeTime < now - a.time) continue;
            accepted[kept++] = a;
        }
        count = kept;
        if (slot < 0)
        {
            if (count == accepted.Length) Array.Resize(ref accepted, count * 2);
            slot = count++;
        }
        accepted[slot] = new Accepted { stamp = hit, serial = hit.serial, time = hit.time };
        return true;
    }

    /// <summary>Closes the gap the pass has left so far: entries from <paramref name="from"/> on move down to <paramref name="to"/>.</summary>
    void Compact(int from, int to)
    {
        if (from == to) return;
        for (int i = from; i < count; i++) accepted[to++] = accepted[i];
        for (int i = to; i < count; i++) accepted[i] = default;
        count = to;
    }
}
