using Fray.Engine;

namespace Fray.Game;

/// <summary>One strike: shared by every victim it reaches, accepted once by each.</summary>
public sealed class HitStamp
{
    public readonly float time = GameTime.time;
    /// <summary>Set once the stamp has been applied to a first victim.</summary>
    public bool dirty;

    public void MarkDirty() => dirty = true;
}

/// <summary>The strikes one fighter has already accepted, forgotten lazily once older than <see cref="lifeTime"/>.</summary>
public sealed class HitInstance
{
    public float lifeTime = 2f;
    public readonly LinkedList<HitStamp> hits = new();

    /// <summary>Runs <paramref name="act"/> and returns true when the stamp is new to this fighter.</summary>
    public bool Hit(HitStamp hit, Action act)
    {
        if (!Accept(hit)) return false;
        act?.Invoke();
        return true;
    }

    /// <summary>Records the stamp and returns true when it is new to this fighter; forgets stale ones on the way.</summary>
    public bool Accept(HitStamp hit)
    {
        float now = GameTime.time;
        var node = hits.First;
        while (node != null)
        {
            var next = node.Next;
            if (ReferenceEquals(node.Value, hit)) return false;
            if (lifeTime < now - node.Value.time) hits.Remove(node);
            node = next;
        }
        hits.AddLast(hit);
        return true;
    }
}
