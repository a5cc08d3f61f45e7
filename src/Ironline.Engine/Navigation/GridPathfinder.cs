using System.Numerics;

namespace Ironline.Engine.Navigation;

/// <summary>How a path request ended.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path ends at the requested destination.</summary>
    PathComplete,
    /// <summary>The destination was off the surface or unreachable; the path ends at the nearest reachable point.</summary>
    PathPartial,
    /// <summary>No path: the start is not on the surface.</summary>
    PathInvalid,
}

/// <summary>
/// A* over a <see cref="NavGrid"/> with the corners pulled tight: the result is the list of turning points from start to
/// end, each with its ground height. One instance serves one grid; its buffers are sized once, so planning allocates
/// nothing beyond growing the caller's list.
/// </summary>
public sealed class GridPathfinder
{
    const float Diagonal = 1.41421356f;
    const float HeuristicWeight = 1.2f;

    readonly NavGrid grid;
    readonly float[] gCost;
    readonly int[] parent;
    readonly int[] stamp;     // search generation that last touched the cell
    readonly bool[] closed;
    int generation;
    // Binary min-heap of (f, cell).
    float[] heapF = new float[256];
    int[] heapCell = new int[256];
    int heapCount;
    readonly List<int> cellPath = new();
    readonly List<Vector3> rawPoints = new();

    /// <summary>Cells expanded by the last search; 0 when a straight line sufficed.</summary>
    public int lastExpanded { get; private set; }

    public GridPathfinder(NavGrid grid)
    {
        this.grid = grid;
        int n = grid.cellCount;
        gCost = new float[n];
        parent = new int[n];
        stamp = new int[n];
        closed = new bool[n];
    }

    public NavGrid navGrid => grid;

    /// <summary>
    /// Plans from <paramref name="start"/> toward <paramref name="goal"/> and writes the corner points (start first,
    /// end last) into <paramref name="corners"/> (cleared first). A start off the surface is moved to the nearest
    /// walkable cell. A goal off the surface or in another region ends the path at the nearest point reachable from
    /// the start (<see cref="NavMeshPathStatus.PathPartial"/>).
    /// </summary>
    public NavMeshPathStatus FindPath(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        lastExpanded = 0;
        int s = grid.CellAt(start.X, start.Z);
        if (s < 0 || !grid.IsWalkable(s))
        {
            s = grid.NearestWalkable(start.X, start.Z);
            if (s < 0) return NavMeshPathStatus.PathInvalid;
            start = grid.ClosestPointInCell(s, start.X, start.Z);
        }
        else start.Y = grid.SampleHeight(start.X, start.Z);

        int region = grid.RegionOf(s);
        var status = NavMeshPathStatus.PathComplete;
        int g = grid.CellAt(goal.X, goal.Z);
        if (g < 0 || !grid.IsWalkable(g) || grid.RegionOf(g) != region)
        {
            g = grid.NearestWalkable(goal.X, goal.Z, region);
            goal = grid.ClosestPointInCell(g, goal.X, goal.Z);
            status = NavMeshPathStatus.PathPartial;
        }
        else goal.Y = grid.SampleHeight(goal.X, goal.Z);

        corners.Add(start);
        if (s == g || grid.LineClear(start, goal))
        {
            corners.Add(goal);
            return status;
        }

        Search(s, g);
        // Cell chain from start to goal.
        cellPath.Clear();
        for (int c = g; c != s; c = parent[c]) cellPath.Add(c);
        cellPath.Reverse();

        rawPoints.Clear();
        for (int i = 0; i < cellPath.Count - 1; i++) rawPoints.Add(grid.CellCenter(cellPath[i]));
        rawPoints.Add(goal);

        // String pulling: keep a point only where the straight line from the last kept corner stops being clear.
        Vector3 anchor = start;
        for (int i = 0; i < rawPoints.Count - 1; i++)
        {
            if (!grid.LineClear(anchor, rawPoints[i + 1]))
            {
                anchor = rawPoints[i];
                corners.Add(anchor);
            }
        }
        corners.Add(goal);
        return status;
    }

    void Search(int s, int g)
    {
        generation++;
        if (generation == int.MaxValue)
        {
            Array.Clear(stamp);
            generation = 1;
        }
        heapCount = 0;
        int w = grid.width;
        int gx = g % w, gz = g / w;
        Touch(s, 0f, -1);
        Push(Heuristic(s % w, s / w, gx, gz), s);
        bool[] walk = grid.walkable;
        while (heapCount > 0)
        {
            int c = Pop();
            if (closed[c]) continue;
            closed[c] = true;
            lastExpanded++;
            if (c == g) return;
            int cx = c % w, cz = c / w;
            float gc = gCost[c];
            bool l = cx > 0 && walk[c - 1], r = cx < w - 1 && walk[c + 1];
            bool d = cz > 0 && walk[c - w], u = cz < grid.depth - 1 && walk[c + w];
            if (l) Relax(c - 1, gc + 1f, c, cx - 1, cz, gx, gz);
            if (r) Relax(c + 1, gc + 1f, c, cx + 1, cz, gx, gz);
            if (d) Relax(c - w, gc + 1f, c, cx, cz - 1, gx, gz);
            if (u) Relax(c + w, gc + 1f, c, cx, cz + 1, gx, gz);
            // Diagonals only where both side cells are open: no cutting past an obstacle corner.
            if (l && d && walk[c - w - 1]) Relax(c - w - 1, gc + Diagonal, c, cx - 1, cz - 1, gx, gz);
            if (r && d && walk[c - w + 1]) Relax(c - w + 1, gc + Diagonal, c, cx + 1, cz - 1, gx, gz);
            if (l && u && walk[c + w - 1]) Relax(c + w - 1, gc + Diagonal, c, cx - 1, cz + 1, gx, gz);
            if (r && u && walk[c + w + 1]) Relax(c + w + 1, gc + Diagonal, c, cx + 1, cz + 1, gx, gz);
        }
        throw new InvalidOperationException("goal cell not reached although it shares the start's region");
    }

    void Relax(int n, float cost, int from, int nx, int nz, int gx, int gz)
    {
        if (stamp[n] == generation)
        {
            if (closed[n] || cost >= gCost[n]) return;
        }
        Touch(n, cost, from);
        // PERF: a weight on h above 1 searches far fewer cells round big obstacles; the cell path may be up to that
        // factor longer, and string pulling takes most of the slack back out.
        Push(cost + Heuristic(nx, nz, gx, gz) * HeuristicWeight, n);
    }

    void Touch(int c, float cost, int from)
    {
        stamp[c] = generation;
        closed[c] = false;
        gCost[c] = cost;
        parent[c] = from;
    }

    static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int mn = Math.Min(dx, dz), mx = Math.Max(dx, dz);
        return mx + (Diagonal - 1f) * mn;
    }

    void Push(float f, int cell)
    {
        if (heapCount == heapF.Length)
        {
            Array.Resize(ref heapF, heapF.Length * 2);
            Array.Resize(ref heapCell, heapCell.Length * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapF[p] <= f) break;
            heapF[i] = heapF[p];
            heapCell[i] = heapCell[p];
            i = p;
        }
        heapF[i] = f;
        heapCell[i] = cell;
    }

    int Pop()
    {
        int top = heapCell[0];
        heapCount--;
        if (heapCount == 0) return top;
        float f = heapF[heapCount];
        int cell = heapCell[heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= heapCount) break;
            if (child + 1 < heapCount && heapF[child + 1] < heapF[child]) child++;
            if (heapF[child] >= f) break;
            heapF[i] = heapF[child];
            heapCell[i] = heapCell[child];
            i = child;
        }
        heapF[i] = f;
        heapCell[i] = cell;
        return top;
    }
}
