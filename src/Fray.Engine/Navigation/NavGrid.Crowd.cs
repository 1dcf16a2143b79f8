using System.Numerics;

namespace Fray.Engine;

/// <summary>
/// The agents walking on a grid: the line of path requests (a few searches per frame) and the
/// neighbour hash that keeps them apart. The first agent to update in a frame runs the frame's share.
/// </summary>
public sealed partial class NavGrid
{
    readonly List<NavAgent> agents = new();
    readonly Queue<NavAgent> planQueue = new();
    int tickedFrame = -1;

    // Neighbour hash, rebuilt once per frame from the agents' positions.
    int[] buckets = new int[64];
    int[] nextInBucket = new int[64];
    Vector2[] hashPos = new Vector2[64];
    float[] hashRadius = new float[64];
    float hashCell = 1f;

    /// <summary>Agents currently walking on this grid.</summary>
    public int agentCount => agents.Count;
    /// <summary>Path requests waiting for a later frame.</summary>
    public int pendingPlans => planQueue.Count;

    internal void Register(NavAgent a)
    {
        if (a.gridIndex >= 0) return;
        a.gridIndex = agents.Count;
        agents.Add(a);
    }

    internal void Unregister(NavAgent a)
    {
        int i = a.gridIndex;
        if (i < 0 || i >= agents.Count || agents[i] != a) { a.gridIndex = -1; return; }
        int last = agents.Count - 1;
        agents[i] = agents[last];
        agents[i].gridIndex = i;
        agents.RemoveAt(last);
        a.gridIndex = -1;
    }

    /// <summary>Puts the agent in line for a search; an agent is in the line at most once.</summary>
    internal void RequestPlan(NavAgent a)
    {
        a.planQueued = true;
        if (a.inPlanQueue) return;
        a.inPlanQueue = true;
        planQueue.Enqueue(a);
    }

    /// <summary>Once per frame: rebuilds the neighbour hash and runs the frame's budget of searches.</summary>
    internal void Tick(int frame)
    {
        if (tickedFrame == frame) return;
        tickedFrame = frame;
        RebuildHash();
        int budget = settings.plansPerFrame;
        while (budget > 0 && planQueue.Count > 0)
        {
            var a = planQueue.Dequeue();
            if (a.grid != this) continue; // moved to another grid since
            a.inPlanQueue = false;
            if (!a.planQueued) continue;  // cancelled since it was asked for
            a.planQueued = false;
            if (a.RunPlan()) budget--;
        }
    }

    void RebuildHash()
    {
        int n = agents.Count;
        if (hashPos.Length < n)
        {
            int cap = hashPos.Length;
            while (cap < n) cap *= 2;
            hashPos = new Vector2[cap];
            hashRadius = new float[cap];
            nextInBucket = new int[cap];
        }
        int want = 64;
        while (want < n * 2) want *= 2;
        if (buckets.Length != want) buckets = new int[want];
        Array.Fill(buckets, -1);
        float maxR = 0.1f;
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            var p = a.simulatedPosition;
            hashPos[i] = new Vector2(p.X, p.Z);
            hashRadius[i] = a.radius;
            if (a.radius > maxR) maxR = a.radius;
        }
        // A cell as wide as the widest pair's spacing: every neighbour in reach is in the 3x3 around.
        hashCell = MathF.Max(2f * maxR * NavAgent.SpacingFactor, 0.25f);
        int mask = buckets.Length - 1;
        for (int i = 0; i < n; i++)
        {
            int b = Bucket((int)MathF.Floor(hashPos[i].X / hashCell), (int)MathF.Floor(hashPos[i].Y / hashCell), mask);
            nextInBucket[i] = buckets[b];
            buckets[b] = i;
        }
    }

    static int Bucket(int x, int z, int mask) => ((x * 73856093) ^ (z * 19349663)) & mask;

    const int MaxNeighbours = 8;

    /// <summary>
    /// A push away from the agents crowding <paramref name="self"/> (sum of overlaps along the separating
    /// directions, in world units); at most a few neighbours are looked at, so the cost is constant.
    /// </summary>
    internal Vector2 Separation(NavAgent self, Vector2 p, float radius)
    {
        int selfIndex = self.gridIndex;
        if (selfIndex < 0 || agents.Count < 2) return default;
        int mask = buckets.Length - 1;
        int cx = (int)MathF.Floor(p.X / hashCell), cz = (int)MathF.Floor(p.Y / hashCell);
        Vector2 push = default;
        int seen = 0;
        for (int dz = -1; dz <= 1; dz++)
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int j = buckets[Bucket(cx + dx, cz + dz, mask)]; j >= 0; j = nextInBucket[j])
            {
                if (j == selfIndex || j >= agents.Count) continue;
                var d = p - hashPos[j];
                float want = (radius + hashRadius[j]) * NavAgent.SpacingFactor;
                float dist2 = d.LengthSquared();
                if (dist2 >= want * want) continue;
                float dist = MathF.Sqrt(dist2);
                // Two agents on one spot part along a direction fixed by their order.
                var dir = dist > 1e-4f ? d / dist : (selfIndex < j ? Vector2.UnitX : -Vector2.UnitX);
                push += dir * (want - dist);
                if (++seen >= MaxNeighbours) return push;
            }
        }
        return push;
    }
}
