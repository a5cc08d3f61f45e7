using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;

namespace Ironline.Engine.Navigation;

/// <summary>
/// Marks a box in the object's local space (<see cref="center"/>, <see cref="size"/>) whose walkable ground agents drive
/// on, and bakes it into a grid of <see cref="cellSize"/> metres. The ground is the solid colliders of this object and
/// its children: each cell takes the height of the highest ground under its centre, and a cell with no ground under it
/// is not walkable. Without such colliders the surface is flat at the object's height. Every active
/// <see cref="NavMeshObstacle"/> that rises over the ground (within <see cref="agentHeight"/>) blocks the cells within
/// <see cref="agentRadius"/> of its footprint.
/// </summary>
/// <remarks>
/// Baking happens on the first path or position query after the surface became active, changed, or the obstacles
/// changed; call <see cref="BuildNavMesh"/> to bake at a moment of your choice. A 1 m cell over a 500 m square is a
/// quarter of a million cells: pick the cell size from the size of the gaps agents must pass.
/// </remarks>
public sealed class NavMeshSurface : Component
{
    public const int MaxCells = 4_000_000;

    public Vector3 center;
    public Vector3 size = new(100f, 20f, 100f);
    public float cellSize = 1f;
    public float agentRadius = 0.5f;
    public float agentHeight = 2f;

    [NonSerialized] private NavGrid? _grid;
    [NonSerialized] private GridPathfinder? _pathfinder;
    [NonSerialized] private bool _dirty = true;
    [NonSerialized] private NavigationWorld? _world;

    /// <summary>The baked grid (baking now if out of date); null while the surface is not active.</summary>
    public NavGrid? grid
    {
        get
        {
            if (_world is null) return null;
            if (_dirty || _grid is null) BuildNavMesh();
            return _grid;
        }
    }

    internal GridPathfinder? pathfinder => grid is null ? null : _pathfinder;

    internal void MarkDirty() => _dirty = true;

    /// <summary>Bakes the surface now from the current ground colliders and obstacles.</summary>
    public void BuildNavMesh()
    {
        if (cellSize <= 0f) throw new InvalidOperationException($"NavMeshSurface on '{name}': cell size must be positive, was {cellSize}.");
        var area = new Bounds(center, size).Transformed(transform.localToWorldMatrix);
        Vector3 min = area.min, max = area.max;
        int w = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cellSize));
        int d = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cellSize));
        if ((long)w * d > MaxCells)
            throw new InvalidOperationException($"NavMeshSurface on '{name}': {w} × {d} cells is more than {MaxCells}; use a larger cell size.");

        var g = new NavGrid(min.X, min.Z, cellSize, w, d, transform.position.Y);
        SampleGround(g, min.Y, max.Y);
        var world = _world ?? host.Navigation;
        for (int i = 0; i < world.obstacles.Count; i++) Rasterize(g, world.obstacles[i]);
        _grid = g;
        _pathfinder = new GridPathfinder(g);
        _dirty = false;
    }

    private void SampleGround(NavGrid g, float minY, float maxY)
    {
        var ground = new List<Collider>();
        var all = GetComponentsInChildren<Collider>();
        for (int i = 0; i < all.Length; i++)
            if (all[i].enabled && !all[i].isTrigger) ground.Add(all[i]);
        if (ground.Count == 0) return; // flat at the object's height, all walkable

        float top = maxY + 1f, reach = maxY - minY + 2f;
        for (int c = 0; c < g.cellCount; c++)
        {
            Vector3 p = g.CellCenter(c);
            var ray = new Ray(new Vector3(p.X, top, p.Z), -Vec.up);
            float best = float.PositiveInfinity;
            for (int k = 0; k < ground.Count; k++)
                if (ground[k].Raycast(ray, out var hit, reach) && hit.distance < best) best = hit.distance;
            if (float.IsPositiveInfinity(best)) g.SetWalkable(c, false);
            else g.SetHeight(c, top - best);
        }
    }

    private void Rasterize(NavGrid g, NavMeshObstacle o)
    {
        // Footprint: the obstacle box's corners seen from above, as a convex polygon.
        Span<Vector2> pts = stackalloc Vector2[8];
        Span<Vector2> hull = stackalloc Vector2[17];
        Matrix4x4 m = o.transform.localToWorldMatrix;
        Vector3 half = o.size * 0.5f;
        float lowY = float.MaxValue, highY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var local = o.center + new Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
            Vector3 wp = Vector3.Transform(local, m);
            pts[i] = new Vector2(wp.X, wp.Z);
            lowY = MathF.Min(lowY, wp.Y);
            highY = MathF.Max(highY, wp.Y);
        }
        int n = ConvexHull(pts, hull);
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            minX = MathF.Min(minX, hull[i].X); maxX = MathF.Max(maxX, hull[i].X);
            minZ = MathF.Min(minZ, hull[i].Y); maxZ = MathF.Max(maxZ, hull[i].Y);
        }
        float r = agentRadius;
        int x0 = Math.Max(0, (int)MathF.Floor((minX - r - g.originX) / g.cellSize));
        int x1 = Math.Min(g.width - 1, (int)MathF.Floor((maxX + r - g.originX) / g.cellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((minZ - r - g.originZ) / g.cellSize));
        int z1 = Math.Min(g.depth - 1, (int)MathF.Floor((maxZ + r - g.originZ) / g.cellSize));
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int c = z * g.width + x;
                if (!g.IsWalkable(c)) continue;
                float y = g.GetHeight(c);
                if (highY < y - 0.01f || lowY > y + agentHeight) continue; // below the ground or overhead
                Vector3 p = g.CellCenter(c);
                if (DistanceToPolygon(hull[..n], new Vector2(p.X, p.Z)) <= r) g.SetWalkable(c, false);
            }
        }
    }

    /// <summary>Andrew's monotone chain; writes the hull counter-clockwise and returns its size.</summary>
    private static int ConvexHull(Span<Vector2> p, Span<Vector2> hull)
    {
        // Insertion sort by x, then y: eight points.
        for (int i = 1; i < p.Length; i++)
        {
            var v = p[i];
            int j = i - 1;
            while (j >= 0 && (p[j].X > v.X || (p[j].X == v.X && p[j].Y > v.Y))) { p[j + 1] = p[j]; j--; }
            p[j + 1] = v;
        }
        int k = 0;
        for (int i = 0; i < p.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0f) k--;
            hull[k++] = p[i];
        }
        for (int i = p.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0f) k--;
            hull[k++] = p[i];
        }
        return Math.Max(1, k - 1);
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>0 inside the convex polygon (counter-clockwise), else the distance to its nearest edge.</summary>
    private static float DistanceToPolygon(ReadOnlySpan<Vector2> poly, Vector2 q)
    {
        if (poly.Length == 1) return Vector2.Distance(poly[0], q);
        bool inside = poly.Length >= 3;
        float best = float.MaxValue;
        for (int i = 0; i < poly.Length; i++)
        {
            Vector2 a = poly[i], b = poly[(i + 1) % poly.Length];
            if (Cross(a, b, q) < 0f) inside = false;
            Vector2 ab = b - a;
            float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return inside ? 0f : best;
    }

    internal override void OnActivate()
    {
        _world = host.Navigation;
        _world.AddSurface(this);
        _dirty = true;
    }

    internal override void OnDeactivate()
    {
        _world?.RemoveSurface(this);
        _world = null;
    }

    internal override void OnDetach() => OnDeactivate();
}

/// <summary>
/// A box (<see cref="center"/>, <see cref="size"/> in local space) that agents drive around: the surfaces leave out
/// the cells under its footprint, grown by their agent radius. Surfaces re-bake when an obstacle comes or goes, and
/// when a <see cref="carving"/> obstacle is moved and <see cref="Refresh"/> is called.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
    /// <summary>Marks an obstacle whose moves should re-bake the surfaces (through <see cref="Refresh"/>).</summary>
    public bool carving;

    [NonSerialized] private NavigationWorld? _world;

    /// <summary>Re-bakes the surfaces on their next query, taking this obstacle's new place.</summary>
    public void Refresh() => _world?.ObstaclesChanged();

    internal override void OnActivate()
    {
        _world = host.Navigation;
        _world.AddObstacle(this);
    }

    internal override void OnDeactivate()
    {
        _world?.RemoveObstacle(this);
        _world = null;
    }

    internal override void OnDetach() => OnDeactivate();
}
