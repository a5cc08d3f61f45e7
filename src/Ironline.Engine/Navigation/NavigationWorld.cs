using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;

namespace Ironline.Engine.Navigation;

/// <summary>Where a position query landed on the walkable surface.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public float distance;
    public bool hit;
}

/// <summary>A planned route: the corner points from start to end, ground heights included.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> points = new();

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corners (allocates; <see cref="GetCornersNonAlloc"/> does not).</summary>
    public Vector3[] corners => points.ToArray();

    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, points.Count);
        for (int i = 0; i < n; i++) results[i] = points[i];
        return n;
    }

    public void ClearCorners()
    {
        points.Clear();
        status = NavMeshPathStatus.PathInvalid;
    }
}

/// <summary>
/// The navigation of one host: the baked surfaces and the obstacles marked on them. Reach it as
/// <c>host.Navigation</c> or a component's <c>Navigation</c>; the host makes it with everything else. A surface bakes when first asked for a path after it (or
/// the set of obstacles) changed, so everything a scene marks is in place by then.
/// </summary>
public sealed class NavigationWorld
{
    private readonly List<NavMeshSurface> _surfaces = new();
    internal readonly List<NavMeshObstacle> obstacles = new();
    // Enabled agents that keep their distance from each other, in the order they were enabled.
    internal readonly List<NavMeshAgent> avoidingAgents = new();

    internal NavigationWorld() { }

    public IReadOnlyList<NavMeshSurface> surfaces => _surfaces;

    internal void AddSurface(NavMeshSurface s) { if (!_surfaces.Contains(s)) _surfaces.Add(s); }
    internal void RemoveSurface(NavMeshSurface s) => _surfaces.Remove(s);

    internal void AddObstacle(NavMeshObstacle o)
    {
        if (obstacles.Contains(o)) return;
        obstacles.Add(o);
        ObstaclesChanged();
    }

    internal void RemoveObstacle(NavMeshObstacle o)
    {
        if (obstacles.Remove(o)) ObstaclesChanged();
    }

    internal void ObstaclesChanged()
    {
        for (int i = 0; i < _surfaces.Count; i++) _surfaces[i].MarkDirty();
    }

    /// <summary>
    /// The surface under (x, z), or the one whose area is nearest when none lies under it; null without surfaces.
    /// Bakes the surface first if it is out of date.
    /// </summary>
    public NavMeshSurface? SurfaceAt(Vector3 p)
    {
        NavMeshSurface? best = null;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < _surfaces.Count; i++)
        {
            var s = _surfaces[i];
            var g = s.grid;
            if (g is null) continue;
            float maxX = g.originX + g.width * g.cellSize, maxZ = g.originZ + g.depth * g.cellSize;
            float dx = p.X < g.originX ? g.originX - p.X : (p.X > maxX ? p.X - maxX : 0f);
            float dz = p.Z < g.originZ ? g.originZ - p.Z : (p.Z > maxZ ? p.Z - maxZ : 0f);
            float d = dx * dx + dz * dz;
            if (d < bestD) { bestD = d; best = s; }
        }
        return best;
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> (horizontally) of the source.</summary>
    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance)
    {
        hit = default;
        var s = SurfaceAt(sourcePosition);
        if (s is null) return false;
        var g = s.grid!;
        int c = g.NearestWalkable(sourcePosition.X, sourcePosition.Z, -1, maxDistance);
        if (c < 0) return false;
        hit.position = g.ClosestPointInCell(c, sourcePosition.X, sourcePosition.Z);
        hit.distance = Vector3.Distance(hit.position, sourcePosition);
        hit.hit = true;
        return true;
    }

    /// <summary>
    /// Plans a path between two points into <paramref name="path"/>; false when the source is on no surface. A target
    /// off the surface or out of reach gives a partial path to the nearest reachable point.
    /// </summary>
    public bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, NavMeshPath path)
    {
        path.ClearCorners();
        var s = SurfaceAt(sourcePosition);
        if (s is null) return false;
        path.status = s.pathfinder!.FindPath(sourcePosition, targetPosition, path.points);
        return path.status != NavMeshPathStatus.PathInvalid;
    }
}
