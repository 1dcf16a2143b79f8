using System.Numerics;

namespace Fray.Engine;

/// <summary>How a navigation grid is baked and how its agents plan.</summary>
public sealed class NavGridSettings
{
    /// <summary>Side of one square cell, in world units.</summary>
    public float cellSize = 0.5f;
    /// <summary>Obstacles are grown by this much and ground edges shrunk by it, so an agent's centre may go anywhere walkable.</summary>
    public float agentRadius = 0.4f;
    /// <summary>Solids whose bottom is this far above the ground pass overhead.</summary>
    public float agentHeight = 2f;
    /// <summary>Solids no taller than this above the ground, and height changes between cells up to this, are stepped over.</summary>
    public float stepHeight = 0.4f;
    /// <summary>Layers whose static colliders are walkable ground (their top faces).</summary>
    public int groundLayerMask = 1 << 8;
    /// <summary>A collider under an object of this name (or that object itself) is ground too.</summary>
    public string groundObjectName = "PhysicsBase";
    /// <summary>Path searches run per frame at most; further requests wait in line for later frames.</summary>
    public int plansPerFrame = 16;
    /// <summary>How far from an unwalkable goal the nearest walkable cell is looked for.</summary>
    public float maxSnapDistance = 4f;
}

/// <summary>
/// The walkable area of one map as a grid of square cells on the x–z plane: which cells an agent's
/// centre may stand in, the ground height there, and which connected region each belongs to.
/// A map bakes it once when it loads (<see cref="Bake(Transform, NavGridSettings)"/>), which makes it
/// the scene's grid (<see cref="active"/>); every agent of the scene walks on it. The grid also owns
/// the shared working state of its agents: the line of path requests, the search buffers and the
/// neighbour hash used to keep agents apart.
/// </summary>
public sealed partial class NavGrid
{
    const byte Ground = 1, Walkable = 2;

    public readonly NavGridSettings settings;
    public readonly float cellSize;
    public readonly float originX, originZ;
    public readonly int width, depth;
    readonly float[] heights;
    readonly byte[] flags;
    readonly int[] regions;

    /// <summary>Path searches run on this grid so far.</summary>
    public int planCount { get; internal set; }

    /// <summary>The grid of the current scene (none until a map bakes one).</summary>
    public static NavGrid active
    {
        get => Scene.current?.navGrid;
        set { if (Scene.current != null) Scene.current.navGrid = value; }
    }

    NavGrid(NavGridSettings settings, float originX, float originZ, int width, int depth)
    {
        this.settings = settings;
        cellSize = settings.cellSize;
        this.originX = originX; this.originZ = originZ;
        this.width = width; this.depth = depth;
        int n = width * depth;
        heights = new float[n];
        flags = new byte[n];
        regions = new int[n];
        Array.Fill(heights, float.NegativeInfinity);
        InitSearch(n);
    }

    public int cellCount => width * depth;

    // ---- baking ----

    /// <summary>
    /// Bakes a grid from world-space solids: the top faces of <paramref name="ground"/> are walkable,
    /// <paramref name="obstacles"/> block what they stand in, grown by the agent radius.
    /// </summary>
    public static NavGrid Bake(IReadOnlyList<NavShape> ground, IReadOnlyList<NavShape> obstacles, NavGridSettings settings = null)
    {
        settings = Sanitize(settings);
        float cs = settings.cellSize, r = settings.agentRadius;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        int groundCount = 0;
        if (ground != null)
            foreach (var g in ground)
            {
                if (!g.isValid) { EngineLog.Error("Navigation: a ground shape with a non-finite size or position was left out."); continue; }
                g.Footprint(0, out var x0, out var z0, out var x1, out var z1);
                minX = MathF.Min(minX, x0); minZ = MathF.Min(minZ, z0); maxX = MathF.Max(maxX, x1); maxZ = MathF.Max(maxZ, z1);
                groundCount++;
            }
        if (groundCount == 0)
        {
            EngineLog.Warning("Navigation: no walkable ground to bake; every agent is off the grid.");
            return new NavGrid(settings, 0, 0, 0, 0);
        }
        // One empty cell around the ground, so that every ground edge has a neighbour to erode from.
        float ox = minX - cs, oz = minZ - cs;
        long w = (long)MathF.Ceiling((maxX - ox) / cs) + 1, d = (long)MathF.Ceiling((maxZ - oz) / cs) + 1;
        if (w * d > 16_000_000)
        {
            EngineLog.Error($"Navigation: the ground spans {w}x{d} cells, too many; make the cells larger.");
            return new NavGrid(settings, 0, 0, 0, 0);
        }
        var grid = new NavGrid(settings, ox, oz, (int)w, (int)d);
        foreach (var g in ground) if (g.isValid) grid.RasterGround(g);
        grid.Erode();
        if (obstacles != null)
            foreach (var o in obstacles)
            {
                if (!o.isValid) { EngineLog.Error("Navigation: an obstacle with a non-finite size or position was left out."); continue; }
                grid.RasterObstacle(o, r);
            }
        grid.LabelRegions();
        return grid;
    }

    static NavGridSettings Sanitize(NavGridSettings s)
    {
        s ??= new NavGridSettings();
        if (!(s.cellSize >= 0.05f && s.cellSize <= 10f))
        {
            EngineLog.Error($"Navigation: cell size {s.cellSize} is out of range (0.05 to 10); 0.5 is used.");
            s.cellSize = 0.5f;
        }
        if (!(s.agentRadius >= 0 && s.agentRadius <= 10f)) { EngineLog.Error($"Navigation: agent radius {s.agentRadius} is out of range; 0.4 is used."); s.agentRadius = 0.4f; }
        if (!(s.stepHeight >= 0)) s.stepHeight = 0.4f;
        if (!(s.agentHeight > 0)) s.agentHeight = 2f;
        if (s.plansPerFrame < 1) s.plansPerFrame = 1;
        if (!(s.maxSnapDistance >= 0)) s.maxSnapDistance = 4f;
        return s;
    }

    void CellRange(float x0, float z0, float x1, float z1, out int cx0, out int cz0, out int cx1, out int cz1)
    {
        // Cells whose centres may lie inside [x0, x1] x [z0, z1].
        cx0 = Math.Max(0, (int)MathF.Floor((x0 - originX) / cellSize - 0.5f));
        cz0 = Math.Max(0, (int)MathF.Floor((z0 - originZ) / cellSize - 0.5f));
        cx1 = Math.Min(width - 1, (int)MathF.Ceiling((x1 - originX) / cellSize - 0.5f));
        cz1 = Math.Min(depth - 1, (int)MathF.Ceiling((z1 - originZ) / cellSize - 0.5f));
    }

    void RasterGround(in NavShape g)
    {
        g.Footprint(0, out var x0, out var z0, out var x1, out var z1);
        CellRange(x0, z0, x1, z1, out var cx0, out var cz0, out var cx1, out var cz1);
        float top = g.top;
        for (int z = cz0; z <= cz1; z++)
        for (int x = cx0; x <= cx1; x++)
        {
            if (!g.Covers(originX + (x + 0.5f) * cellSize, originZ + (z + 0.5f) * cellSize, 0)) continue;
            int i = z * width + x;
            if (top > heights[i]) heights[i] = top;
            flags[i] = Ground | Walkable;
        }
    }

    /// <summary>Cells within the agent radius of the ground's edge are not walkable: an agent would hang over it.</summary>
    void Erode()
    {
        int k = (int)MathF.Ceiling(settings.agentRadius / cellSize);
        if (k <= 0) return;
        float reach = settings.agentRadius + cellSize * 0.5f;
        float reach2 = reach * reach / (cellSize * cellSize);
        var edge = new List<int>();
        for (int z = 0; z < depth; z++)
        for (int x = 0; x < width; x++)
        {
            int i = z * width + x;
            if ((flags[i] & Ground) != 0) continue;
            if (HasGroundNeighbour(x, z)) edge.Add(i);
        }
        foreach (int e in edge)
        {
            int ex = e % width, ez = e / width;
            for (int dz = -k; dz <= k; dz++)
            for (int dx = -k; dx <= k; dx++)
            {
                if (dx * dx + dz * dz > reach2) continue;
                int x = ex + dx, z = ez + dz;
                if ((uint)x >= (uint)width || (uint)z >= (uint)depth) continue;
                flags[z * width + x] &= unchecked((byte)~Walkable);
            }
        }
    }

    bool HasGroundNeighbour(int x, int z)
    {
        for (int dz = -1; dz <= 1; dz++)
        for (int dx = -1; dx <= 1; dx++)
        {
            int nx = x + dx, nz = z + dz;
            if ((uint)nx < (uint)width && (uint)nz < (uint)depth && (flags[nz * width + nx] & Ground) != 0) return true;
        }
        return false;
    }

    void RasterObstacle(in NavShape o, float grow)
    {
        o.Footprint(grow, out var x0, out var z0, out var x1, out var z1);
        CellRange(x0, z0, x1, z1, out var cx0, out var cz0, out var cx1, out var cz1);
        float top = o.top, bottom = o.bottom;
        for (int z = cz0; z <= cz1; z++)
        for (int x = cx0; x <= cx1; x++)
        {
            int i = z * width + x;
            if ((flags[i] & Walkable) == 0) continue;
            float h = heights[i];
            // Low enough to step over, or high enough to pass under: it does not block here.
            if (top <= h + settings.stepHeight || bottom >= h + settings.agentHeight) continue;
            if (!o.Covers(originX + (x + 0.5f) * cellSize, originZ + (z + 0.5f) * cellSize, grow)) continue;
            flags[i] &= unchecked((byte)~Walkable);
        }
    }

    void LabelRegions()
    {
        var stack = new int[Math.Max(1, cellCount)];
        int next = 0;
        for (int s = 0; s < cellCount; s++)
        {
            if ((flags[s] & Walkable) == 0 || regions[s] != 0) continue;
            int id = ++next, top = 0;
            regions[s] = id;
            stack[top++] = s;
            while (top > 0)
            {
                int c = stack[--top];
                int cx = c % width, cz = c / width;
                for (int k = 0; k < 4; k++)
                {
                    int nx = cx + (k == 0 ? 1 : k == 1 ? -1 : 0), nz = cz + (k == 2 ? 1 : k == 3 ? -1 : 0);
                    if ((uint)nx >= (uint)width || (uint)nz >= (uint)depth) continue;
                    int n = nz * width + nx;
                    if (regions[n] != 0 || !Passable(c, n)) continue;
                    regions[n] = id;
                    stack[top++] = n;
                }
            }
        }
        regionCount = next;
    }

    /// <summary>Number of separate walkable areas (islands) of the grid.</summary>
    public int regionCount { get; private set; }

    // ---- cells ----

    /// <summary>The cell holding a world point, or -1 outside the grid.</summary>
    public int CellAt(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Z)) return -1;
        float fx = (p.X - originX) / cellSize, fz = (p.Z - originZ) / cellSize;
        if (fx < 0 || fz < 0 || fx >= width || fz >= depth) return -1;
        return (int)fz * width + (int)fx;
    }

    public bool IsWalkable(int cell) => (uint)cell < (uint)cellCount && (flags[cell] & Walkable) != 0;
    public bool IsWalkable(Vector3 p) => IsWalkable(CellAt(p));
    /// <summary>Whether there is ground under the cell (walkable or not).</summary>
    public bool HasGround(int cell) => (uint)cell < (uint)cellCount && (flags[cell] & Ground) != 0;
    public float HeightAt(int cell) => (uint)cell < (uint)cellCount ? heights[cell] : float.NegativeInfinity;
    public int RegionOf(int cell) => (uint)cell < (uint)cellCount ? regions[cell] : 0;

    /// <summary>The centre of a cell on its ground.</summary>
    public Vector3 CellCenter(int cell)
    {
        int x = cell % width, z = cell / width;
        float h = heights[cell];
        return new Vector3(originX + (x + 0.5f) * cellSize, float.IsFinite(h) ? h : 0, originZ + (z + 0.5f) * cellSize);
    }

    /// <summary>Whether an agent may step from cell a to its side neighbour b.</summary>
    bool Passable(int a, int b) =>
        (flags[b] & Walkable) != 0 && MathF.Abs(heights[a] - heights[b]) <= settings.stepHeight;

    /// <summary>
    /// The walkable cell nearest to a world point, within <see cref="NavGridSettings.maxSnapDistance"/>
    /// of it (a point beyond the grid's edge is first brought onto the edge); -1 when there is none.
    /// </summary>
    public int NearestWalkable(Vector3 p)
    {
        if (cellCount == 0 || !float.IsFinite(p.X) || !float.IsFinite(p.Z)) return -1;
        float fx = Math.Clamp((p.X - originX) / cellSize, 0, width - 0.001f);
        float fz = Math.Clamp((p.Z - originZ) / cellSize, 0, depth - 0.001f);
        int cx = (int)fx, cz = (int)fz;
        int c0 = cz * width + cx;
        if ((flags[c0] & Walkable) != 0) return c0;
        int rings = (int)MathF.Ceiling(settings.maxSnapDistance / cellSize);
        for (int ring = 1; ring <= rings; ring++)
        {
            int best = -1;
            float bestD = float.PositiveInfinity;
            for (int dz = -ring; dz <= ring; dz++)
            {
                int z = cz + dz;
                if ((uint)z >= (uint)depth) continue;
                bool edgeRow = dz == -ring || dz == ring;
                for (int dx = -ring; dx <= ring; dx += edgeRow ? 1 : 2 * ring)
                {
                    int x = cx + dx;
                    if ((uint)x >= (uint)width) continue;
                    int c = z * width + x;
                    if ((flags[c] & Walkable) == 0) continue;
                    float ddx = x + 0.5f - fx, ddz = z + 0.5f - fz, dd = ddx * ddx + ddz * ddz;
                    if (dd < bestD) { bestD = dd; best = c; }
                }
            }
            if (best >= 0) return best;
        }
        return -1;
    }

    /// <summary>
    /// Whether an agent can walk the straight segment from a to b (on the x–z plane): every cell the
    /// segment touches is walkable and no step between them is too high. Both ends must be walkable, except
    /// that with <paramref name="fromAnyGround"/> the start may be any ground (a body pressed against an
    /// obstacle stands within the margin grown around it).
    /// </summary>
    public bool LineOfSight(Vector3 a, Vector3 b, bool fromAnyGround = false)
    {
        if (cellCount == 0) return false;
        float ax = (a.X - originX) / cellSize, az = (a.Z - originZ) / cellSize;
        float bx = (b.X - originX) / cellSize, bz = (b.Z - originZ) / cellSize;
        if (!(ax >= 0 && az >= 0 && ax < width && az < depth && bx >= 0 && bz >= 0 && bx < width && bz < depth)) return false;
        int x = (int)ax, z = (int)az;
        int cur = z * width + x;
        if ((flags[cur] & (fromAnyGround ? Ground : Walkable)) == 0) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float tdx = dx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tdz = dz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tx = dx > 0 ? (x + 1 - ax) * tdx : dx < 0 ? (ax - x) * tdx : float.PositiveInfinity;
        float tz = dz > 0 ? (z + 1 - az) * tdz : dz < 0 ? (az - z) * tdz : float.PositiveInfinity;
        int guard = width + depth + 4;
        while (guard-- > 0)
        {
            float t = MathF.Min(tx, tz);
            if (t > 1f) return true;
            int next;
            if (MathF.Abs(tx - tz) < 1e-5f)
            {
                // Through a corner: both cells beside it must be open, as for a diagonal step.
                int side1 = z * width + x + sx, side2 = (z + sz) * width + x;
                if (!InGrid(x + sx, z) || !InGrid(x, z + sz) || !Passable(cur, side1) || !Passable(cur, side2)) return false;
                x += sx; z += sz; tx += tdx; tz += tdz;
            }
            else if (tx < tz) { x += sx; tx += tdx; }
            else { z += sz; tz += tdz; }
            if (!InGrid(x, z)) return false;
            next = z * width + x;
            if (!Passable(cur, next)) return false;
            cur = next;
        }
        return true;
    }

    bool InGrid(int x, int z) => (uint)x < (uint)width && (uint)z < (uint)depth;
}
