using System.Numerics;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private struct NearestRayVisitor : ITreeRayVisitor
    {
        public List<Collider> colliders;
        public Vector3 origin, dir;
        public int mask;
        public bool triggers;
        public Collider? best;
        public float bestT;
        public Vector3 bestNormal;

        public float Visit(int proxy, int item, float maxT)
        {
            var c = colliders[item];
            if (!Accepts(c, mask, triggers)) return maxT;
            if (ShapeQueries.Raycast(c.shape, origin, dir, maxT, out float t, out Vector3 n) && t < bestT)
            {
                best = c;
                bestT = t;
                bestNormal = n;
                return t; // nothing farther can be nearer
            }
            return maxT;
        }
    }

    private struct AllRayVisitor : ITreeRayVisitor
    {
        public List<Collider> colliders;
        public List<RaycastHit> hits;
        public Vector3 origin, dir;
        public int mask;
        public bool triggers;

        public float Visit(int proxy, int item, float maxT)
        {
            var c = colliders[item];
            if (Accepts(c, mask, triggers) && ShapeQueries.Raycast(c.shape, origin, dir, maxT, out float t, out Vector3 n))
                hits.Add(new RaycastHit(c, origin + dir * t, n, t));
            return maxT;
        }
    }

    private struct ShapeOverlapVisitor : ITreeOverlapVisitor
    {
        public List<Collider> colliders;
        public List<Collider> found;
        public WorldShape shape;
        public int mask;
        public bool triggers;
        public bool firstOnly;

        public bool Visit(int proxy, int item)
        {
            var c = colliders[item];
            if (!Accepts(c, mask, triggers) || !ShapeQueries.Overlap(shape, c.shape)) return true;
            found.Add(c);
            return !firstOnly;
        }
    }

    private readonly List<RaycastHit> _hitScratch = new();
    private readonly List<Collider> _overlapScratch = new();
    private static readonly Comparison<RaycastHit> ByDistance = static (x, y) => x.distance.CompareTo(y.distance);

    private static bool Accepts(Collider c, int mask, bool triggers) => (triggers || !c.isTrigger) && (mask & c.layerBit) != 0;

    private bool SeesTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);

    // ---- ray casts ----

    /// <summary>
    /// The nearest collider the ray strikes within <paramref name="maxDistance"/>. Colliders whose inside holds the ray's
    /// origin are not struck; triggers are struck only when <paramref name="queryTriggerInteraction"/> (or, with
    /// <see cref="QueryTriggerInteraction.UseGlobal"/>, <see cref="queriesHitTriggers"/>) says so; layers outside
    /// <paramref name="layerMask"/> are skipped. A zero direction or negative distance strikes nothing.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance, QueryTriggerInteraction queryTriggerInteraction) =>
        Cast(ray.origin, ray.direction, maxDistance, DefaultRaycastLayers, queryTriggerInteraction, out hitInfo);

    public bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction, out _);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance, QueryTriggerInteraction queryTriggerInteraction) =>
        Cast(origin, direction, maxDistance, DefaultRaycastLayers, queryTriggerInteraction, out hitInfo);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out _);

    private bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(ref direction, maxDistance)) return false;
        var v = new NearestRayVisitor
        {
            colliders = colliders, origin = origin, dir = direction, mask = layerMask, triggers = SeesTriggers(q),
            bestT = float.PositiveInfinity,
        };
        _tree.RayCast(origin, direction, maxDistance, ref v);
        if (v.best is null) return false;
        hit = new RaycastHit(v.best, origin + direction * v.bestT, v.bestNormal, v.bestT);
        return true;
    }

    private bool Prepare(ref Vector3 direction, float maxDistance)
    {
        if (!(maxDistance >= 0f)) return false;
        float len2 = direction.LengthSquared();
        if (!(len2 > 1e-18f) || !float.IsFinite(len2)) return false;
        direction /= MathF.Sqrt(len2);
        SyncTransforms();
        return true;
    }

    /// <summary>Every collider the ray strikes within the distance, nearest first (same rules as Raycast).</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);
        var result = _hitScratch.ToArray();
        _hitScratch.Clear();
        return result;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Like <see cref="RaycastAll(Ray, float, int, QueryTriggerInteraction)"/> into a caller's array: the nearest hits that fit; returns their count.</summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);
        int n = Math.Min(results.Length, _hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = _hitScratch[i];
        _hitScratch.Clear();
        return n;
    }

    private void CastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        _hitScratch.Clear();
        if (!Prepare(ref direction, maxDistance)) return;
        var v = new AllRayVisitor
        {
            colliders = colliders, hits = _hitScratch, origin = origin, dir = direction, mask = layerMask, triggers = SeesTriggers(q),
        };
        _tree.RayCast(origin, direction, maxDistance, ref v);
        _hitScratch.Sort(ByDistance);
    }

    // ---- overlaps ----

    /// <summary>Every collider touching or inside the sphere (all layers unless masked; triggers by the usual rule).</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Overlap(WorldShape.Sphere(position, MathF.Max(radius, 0f)), layerMask, queryTriggerInteraction, false);
        var result = _overlapScratch.ToArray();
        _overlapScratch.Clear();
        return result;
    }

    /// <summary>Like <see cref="OverlapSphere"/> into a caller's array; returns how many were written.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Overlap(WorldShape.Sphere(position, MathF.Max(radius, 0f)), layerMask, queryTriggerInteraction, false);
        int n = Math.Min(results.Length, _overlapScratch.Count);
        for (int i = 0; i < n; i++) results[i] = _overlapScratch[i];
        _overlapScratch.Clear();
        return n;
    }

    /// <summary>True when any collider touches the sphere.</summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Overlap(WorldShape.Sphere(position, MathF.Max(radius, 0f)), layerMask, queryTriggerInteraction, true);
        bool any = _overlapScratch.Count > 0;
        _overlapScratch.Clear();
        return any;
    }

    /// <summary>Every collider touching or inside the box (half extents, rotation).</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Overlap(WorldShape.Box(center, orientation, halfExtents), layerMask, queryTriggerInteraction, false);
        var result = _overlapScratch.ToArray();
        _overlapScratch.Clear();
        return result;
    }

    private void Overlap(WorldShape shape, int mask, QueryTriggerInteraction q, bool firstOnly)
    {
        _overlapScratch.Clear();
        SyncTransforms();
        var v = new ShapeOverlapVisitor
        {
            colliders = colliders, found = _overlapScratch, shape = shape, mask = mask, triggers = SeesTriggers(q), firstOnly = firstOnly,
        };
        _tree.Query(shape.bounds, ref v);
    }
}
