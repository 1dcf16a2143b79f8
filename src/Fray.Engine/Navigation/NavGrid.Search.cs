using System.Numerics;

namespace Fray.Engine;

/// <summary>A* over the grid's cells and line-of-sight smoothing of the result. Buffers are made once per grid.</summary>
public sealed partial class NavGrid
{
    const float Diagonal = 1.41421356f;

    float[] gCost;
    int[] parent, stamp, closedStamp, heapPos;
    int[] heap;     // cells, ordered by fCost
    float[] fCost;
    int heapCount, searchId;
    int[] rawPath = new int[64];

    void InitSearch(int n)
    {
        gCost = new float[n];
        fCost = new float[n];
        parent = new int[n];
        stamp = new int[n];
        closedStamp = new int[n];
        heapPos = new int[n];
        heap = new int[Math.Max(1, n)];
    }

    /// <summary>
    /// Finds a path from <paramref name="from"/> to <paramref name="to"/> and writes its corners (smoothed by
    /// line of sight, ending at <paramref name="to"/>) into <paramref name="corners"/>. Returns the number of
    /// corners, or 0 when the goal cannot be reached. The start and goal points must lie in walkable cells.
    /// </summary>
    internal int FindPath(Vector3 from, int startCell, Vector3 to, int goalCell, ref Vector3[] corners)
    {
        if (!IsWalkable(startCell) || !IsWalkable(goalCell) || regions[startCell] != regions[goalCell]) return 0;
        planCount++;
        int cells = Search(startCell, goalCell);
        if (cells == 0) return 0;
        return Smooth(from, to, cells, ref corners);
    }

    /// <summary>A* with an octile heuristic; 8 neighbours, no cutting of blocked corners. Fills rawPath goal-first.</summary>
    int Search(int start, int goal)
    {
        if (++searchId == int.MaxValue)
        {
            Array.Clear(stamp); Array.Clear(closedStamp);
            searchId = 1;
        }
        int gx = goal % width, gz = goal / width;
        heapCount = 0;
        Open(start, 0, -1, Heuristic(start % width, start / width, gx, gz));
        while (heapCount > 0)
        {
            int c = Pop();
            if (c == goal) return Trace(goal);
            closedStamp[c] = searchId;
            int cx = c % width, cz = c / width;
            float g = gCost[c];
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int nx = cx + dx, nz = cz + dz;
                if ((uint)nx >= (uint)width || (uint)nz >= (uint)depth) continue;
                int n = nz * width + nx;
                if (closedStamp[n] == searchId || !Passable(c, n)) continue;
                float step = 1f;
                if (dx != 0 && dz != 0)
                {
                    if (!Passable(c, cz * width + nx) || !Passable(c, nz * width + cx)) continue;
                    step = Diagonal;
                }
                float ng = g + step;
                if (stamp[n] == searchId)
                {
                    if (ng >= gCost[n]) continue;
                    gCost[n] = ng; parent[n] = c;
                    fCost[n] = ng + Heuristic(nx, nz, gx, gz);
                    SiftUp(heapPos[n]);
                }
                else Open(n, ng, c, ng + Heuristic(nx, nz, gx, gz));
            }
        }
        return 0;
    }

    /// <summary>Octile distance, a hair inflated so that among equal paths the one nearer the goal is taken first (far fewer cells opened).</summary>
    static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return (dx > dz ? dx + (Diagonal - 1f) * dz : dz + (Diagonal - 1f) * dx) * 1.001f;
    }

    void Open(int c, float g, int from, float f)
    {
        stamp[c] = searchId;
        gCost[c] = g; parent[c] = from; fCost[c] = f;
        heap[heapCount] = c; heapPos[c] = heapCount;
        SiftUp(heapCount++);
    }

    int Pop()
    {
        int top = heap[0];
        heap[0] = heap[--heapCount];
        heapPos[heap[0]] = 0;
        if (heapCount > 0) SiftDown(0);
        return top;
    }

    void SiftUp(int i)
    {
        int c = heap[i];
        float f = fCost[c];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            int pc = heap[p];
            if (fCost[pc] <= f) break;
            heap[i] = pc; heapPos[pc] = i;
            i = p;
        }
        heap[i] = c; heapPos[c] = i;
    }

    void SiftDown(int i)
    {
        int c = heap[i];
        float f = fCost[c];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int r = l + 1;
            int m = r < heapCount && fCost[heap[r]] < fCost[heap[l]] ? r : l;
            if (fCost[heap[m]] >= f) break;
            heap[i] = heap[m]; heapPos[heap[i]] = i;
            i = m;
        }
        heap[i] = c; heapPos[c] = i;
    }

    int Trace(int goal)
    {
        int n = 0;
        for (int c = goal; c >= 0; c = parent[c])
        {
            if (n == rawPath.Length) Array.Resize(ref rawPath, n * 2);
            rawPath[n++] = c;
        }
        return n;
    }

    /// <summary>
    /// String pulling: from the start, keep the furthest cell of the raw path still in a straight line,
    /// make the cell before the first one out of sight a corner, and go on from there.
    /// </summary>
    int Smooth(Vector3 from, Vector3 to, int cells, ref Vector3[] corners)
    {
        int count = 0;
        var anchor = from;
        // rawPath runs goal-first: index cells-1 is the start cell.
        for (int i = cells - 2; i >= 0; i--)
        {
            var p = i == 0 ? to : CellCenter(rawPath[i]);
            if (LineOfSight(anchor, p, count == 0)) continue;
            var corner = CellCenter(rawPath[i + 1]);
            Add(ref corners, ref count, corner);
            anchor = corner;
        }
        Add(ref corners, ref count, to);
        return count;

        static void Add(ref Vector3[] list, ref int n, Vector3 v)
        {
            if (n == list.Length) Array.Resize(ref list, Math.Max(4, n * 2));
            list[n++] = v;
        }
    }
}
