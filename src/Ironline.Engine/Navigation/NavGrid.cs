using System.Numerics;

namespace Ironline.Engine.Navigation;

/// <summary>
/// The baked walkable surface: a square grid over the ground's x/z extent. Each cell is walkable or blocked and has a
/// ground height. Cells are addressed by index = z · width + x; world point (x, z) lies in the cell
/// floor((x − originX) / cellSize), floor((z − originZ) / cellSize).
/// </summary>
/// <remarks>
/// Obstacles are already grown by the agent radius when the grid is baked, so an agent's centre may go anywhere on a
/// walkable cell. Moves are 8-way, and a diagonal step needs both cells beside it walkable, so two cells are mutually
/// reachable exactly when they share a 4-connected region; regions answer "can I get there" before any search.
/// </remarks>
public sealed class NavGrid
{
    public readonly float originX, originZ, cellSize;
    public readonly int width, depth;
    internal readonly bool[] walkable;
    internal readonly float[] heights;
    internal readonly int[] regions;
    bool regionsValid;

    public NavGrid(float originX, float originZ, float cellSize, int width, int depth, float height = 0f)
    {
        if (cellSize <= 0f) throw new ArgumentOutOfRangeException(nameof(cellSize), "cell size must be positive");
        if (width <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(width), "grid needs at least one cell");
        this.originX = originX;
        this.originZ = originZ;
        this.cellSize = cellSize;
        this.width = width;
        this.depth = depth;
        walkable = new bool[width * depth];
        heights = new float[width * depth];
        regions = new int[width * depth];
        Array.Fill(walkable, true);
        Array.Fill(heights, height);
    }

    public int cellCount => walkable.Length;

    public bool IsWalkable(int cell) => walkable[cell];

    public void SetWalkable(int cell, bool value)
    {
        walkable[cell] = value;
        regionsValid = false;
    }

    public float GetHeight(int cell) => heights[cell];
    public void SetHeight(int cell, float y) => heights[cell] = y;

    /// <summary>Connected-region id of a walkable cell (−1 for blocked cells).</summary>
    public int RegionOf(int cell)
    {
        EnsureRegions();
        return regions[cell];
    }

    public Vector3 CellCenter(int cell)
    {
        int x = cell % width, z = cell / width;
        return new Vector3(originX + (x + 0.5f) * cellSize, heights[cell], originZ + (z + 0.5f) * cellSize);
    }

    /// <summary>The cell holding the world point, or −1 when the point lies outside the grid.</summary>
    public int CellAt(float x, float z)
    {
        float fx = (x - originX) / cellSize, fz = (z - originZ) / cellSize;
        if (!(fx >= 0f && fz >= 0f && fx < width && fz < depth)) return -1;
        return (int)fz * width + (int)fx;
    }

    int ClampedCellAt(float x, float z)
    {
        int cx = Math.Clamp((int)MathF.Floor((x - originX) / cellSize), 0, width - 1);
        int cz = Math.Clamp((int)MathF.Floor((z - originZ) / cellSize), 0, depth - 1);
        return cz * width + cx;
    }

    /// <summary>
    /// Ground height under (x, z): bilinear between the surrounding walkable cell centres, so a slope reads smooth;
    /// the nearest cell's height where neighbours are blocked or off the grid.
    /// </summary>
    public float SampleHeight(float x, float z)
    {
        float fx = (x - originX) / cellSize - 0.5f, fz = (z - originZ) / cellSize - 0.5f;
        int x0 = (int)MathF.Floor(fx), z0 = (int)MathF.Floor(fz);
        float tx = fx - x0, tz = fz - z0;
        float sum = 0f, wsum = 0f;
        for (int dz = 0; dz <= 1; dz++)
        {
            int cz = z0 + dz;
            if ((uint)cz >= (uint)depth) continue;
            for (int dx = 0; dx <= 1; dx++)
            {
                int cx = x0 + dx;
                if ((uint)cx >= (uint)width) continue;
                int c = cz * width + cx;
                if (!walkable[c]) continue;
                float w = (dx == 0 ? 1f - tx : tx) * (dz == 0 ? 1f - tz : tz);
                sum += heights[c] * w;
                wsum += w;
            }
        }
        if (wsum > 1e-6f) return sum / wsum;
        return heights[ClampedCellAt(x, z)];
    }

    /// <summary>
    /// The walkable cell nearest to (x, z) by distance to the cell's square, searched in growing rings up to
    /// <paramref name="maxDistance"/>; limited to one region when <paramref name="region"/> ≥ 0. −1 when none.
    /// </summary>
    public int NearestWalkable(float x, float z, int region = -1, float maxDistance = float.PositiveInfinity)
    {
        EnsureRegions();
        int center = ClampedCellAt(x, z);
        int ccx = center % width, ccz = center / width;
        int maxRing = Math.Max(width, depth);
        if (!float.IsPositiveInfinity(maxDistance)) maxRing = Math.Min(maxRing, (int)MathF.Ceiling(maxDistance / cellSize) + 1);
        // A point off the grid starts its rings at the border cell, so its distance to the border counts once.
        float best = float.PositiveInfinity;
        int bestCell = -1;
        for (int r = 0; r <= maxRing; r++)
        {
            // Every cell of ring r is at least (r − 1) cells from the point.
            float ringMin = (r - 1) * cellSize;
            if (ringMin > 0f && ringMin * ringMin > best) break;
            int zLo = ccz - r, zHi = ccz + r;
            for (int cz = zLo; cz <= zHi; cz++)
            {
                if ((uint)cz >= (uint)depth) continue;
                bool edgeRow = cz == zLo || cz == zHi;
                int step = edgeRow ? 1 : 2 * r;
                for (int cx = ccx - r; cx <= ccx + r; cx += step == 0 ? 1 : step)
                {
                    if ((uint)cx >= (uint)width) continue;
                    int c = cz * width + cx;
                    if (!walkable[c] || (region >= 0 && regions[c] != region)) continue;
                    float d = DistanceSqToCell(c, x, z);
                    if (d < best) { best = d; bestCell = c; }
                }
            }
        }
        if (bestCell >= 0 && best > maxDistance * maxDistance) return -1;
        return bestCell;
    }

    float DistanceSqToCell(int cell, float x, float z)
    {
        int cx = cell % width, cz = cell / width;
        float minX = originX + cx * cellSize, minZ = originZ + cz * cellSize;
        float dx = x < minX ? minX - x : (x > minX + cellSize ? x - minX - cellSize : 0f);
        float dz = z < minZ ? minZ - z : (z > minZ + cellSize ? z - minZ - cellSize : 0f);
        return dx * dx + dz * dz;
    }

    /// <summary>The point of the cell's square nearest to (x, z), kept a hair inside so it maps back to the same cell.</summary>
    public Vector3 ClosestPointInCell(int cell, float x, float z)
    {
        int cx = cell % width, cz = cell / width;
        float inset = cellSize * 1e-3f;
        float minX = originX + cx * cellSize + inset, minZ = originZ + cz * cellSize + inset;
        float maxX = minX + cellSize - 2f * inset, maxZ = minZ + cellSize - 2f * inset;
        float px = Math.Clamp(x, minX, maxX), pz = Math.Clamp(z, minZ, maxZ);
        return new Vector3(px, SampleHeight(px, pz), pz);
    }

    /// <summary>
    /// True when the straight x/z segment a→b crosses only walkable cells (both ends included). A segment that runs
    /// exactly through a cell corner needs both cells beside the corner walkable, as a diagonal step does.
    /// </summary>
    public bool LineClear(Vector3 a, Vector3 b)
    {
        float ax = (a.X - originX) / cellSize, az = (a.Z - originZ) / cellSize;
        float bx = (b.X - originX) / cellSize, bz = (b.Z - originZ) / cellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!Open(x, z) || !Open(ex, ez)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0 ? 1 : (dx < 0 ? -1 : 0), sz = dz > 0 ? 1 : (dz < 0 ? -1 : 0);
        float tDeltaX = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = sx > 0 ? (x + 1 - ax) * tDeltaX : (sx < 0 ? (ax - x) * tDeltaX : float.PositiveInfinity);
        float tMaxZ = sz > 0 ? (z + 1 - az) * tDeltaZ : (sz < 0 ? (az - z) * tDeltaZ : float.PositiveInfinity);
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            float diff = tMaxX - tMaxZ;
            if (MathF.Abs(diff) < 1e-6f)
            {
                // Through a corner: both side cells must be open.
                if (!Open(x + sx, z) || !Open(x, z + sz)) return false;
                x += sx; z += sz;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (diff < 0f) { x += sx; tMaxX += tDeltaX; }
            else { z += sz; tMaxZ += tDeltaZ; }
            if (tMaxX > 1f + 1e-6f && tMaxZ > 1f + 1e-6f && (x != ex || z != ez))
            {
                // Float drift near the end: the last cell reached is the end cell's neighbour; check the end and stop.
                return Open(x, z) && Open(ex, ez);
            }
            if (!Open(x, z)) return false;
        }
        return true;
    }

    bool Open(int x, int z) => (uint)x < (uint)width && (uint)z < (uint)depth && walkable[z * width + x];

    void EnsureRegions()
    {
        if (regionsValid) return;
        Array.Fill(regions, -1);
        var queue = new int[walkable.Length];
        int next = 0;
        for (int seed = 0; seed < walkable.Length; seed++)
        {
            if (!walkable[seed] || regions[seed] >= 0) continue;
            int head = 0, tail = 0;
            queue[tail++] = seed;
            regions[seed] = next;
            while (head < tail)
            {
                int c = queue[head++];
                int cx = c % width, cz = c / width;
                if (cx > 0) Visit(c - 1);
                if (cx < width - 1) Visit(c + 1);
                if (cz > 0) Visit(c - width);
                if (cz < depth - 1) Visit(c + width);
            }
            next++;

            void Visit(int n)
            {
                if (walkable[n] && regions[n] < 0) { regions[n] = next; queue[tail++] = n; }
            }
        }
        regionsValid = true;
    }
}
