using System.Numerics;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>The narrow phase of a cast: a ray or a swept sphere against one shape.</summary>
    private interface INarrowCast
    {
        Vector3 start { get; }
        Vector3 direction { get; }
        bool Cast(in WorldShape s, float maxT, out float t, out Vector3 point, out Vector3 normal);
    }

    private struct RayNarrow : INarrowCast
    {
        public Vector3 origin, dir;
        public readonly Vector3 start => origin;
        public readonly Vector3 direction => dir;

        public readonly bool Cast(in WorldShape s, float maxT, out float t, out Vector3 point, out Vector3 normal)
        {
            // PERF: the point is worked out for hits only; most narrow tests of a long ray miss.
            if (!ShapeQueries.Raycast(s, origin, dir, maxT, out t, out normal)) { point = default; return false; }
            point = origin + dir * t;
            return true;
        }
    }

    private struct SphereNarrow : INarrowCast
    {
        public Vector3 origin, dir;
        public float radius;
        public readonly Vector3 start => origin;
        public readonly Vector3 direction => dir;

        public readonly bool Cast(in WorldShape s, float maxT, out float t, out Vector3 point, out Vector3 normal) =>
            ShapeQueries.SphereCast(s, origin, dir, radius, maxT, false, out t, out point, out normal);
    }

    /// <summary>A ray visitor that can say how far on anything still matters to it.</summary>
    private interface IReachVisitor : ITreeRayVisitor
    {
        float reach { get; }
    }

    // PERF: the visitors are generic over the narrow phase (a struct), so each cast kind compiles to its own loop.
    private struct NearestVisitor<TN> : IReachVisitor where TN : struct, INarrowCast
    {
        public List<Collider> colliders;
        public TN narrow;
        public int mask;
        public bool triggers;
        public Collider? best;
        public float bestT;
        public Vector3 bestPoint, bestNormal;
        public readonly float reach => bestT;

        public float Visit(int proxy, int item, float maxT)
        {
            var c = colliders[item];
            if (!Accepts(c, mask, triggers)) return maxT;
            if (narrow.Cast(c.shape, maxT, out float t, out Vector3 p, out Vector3 n) && t < bestT)
            {
                best = c;
                bestT = t;
                bestPoint = p;
                bestNormal = n;
                return t; // nothing farther can be nearer
            }
            return maxT;
        }
    }

    private struct AllVisitor<TN> : IReachVisitor where TN : struct, INarrowCast
    {
        public readonly float reach => float.PositiveInfinity;
        public List<Collider> colliders;
        public List<RaycastHit> hits;
        public TN narrow;
        public int mask;
        public bool triggers;

        public float Visit(int proxy, int item, float maxT)
        {
            var c = colliders[item];
            if (Accepts(c, mask, triggers) && narrow.Cast(c.shape, maxT, out float t, out Vector3 p, out Vector3 n))
                hits.Add(new RaycastHit(c, p, n, t));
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

    private bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, out RaycastHit hit) =>
        Nearest(new RayNarrow { origin = origin, dir = Direction(direction) }, 0f, maxDistance, layerMask, q, out hit);

    /// <summary>Every collider the ray strikes within the distance, nearest first (same rules as Raycast).</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        All(new RayNarrow { origin = ray.origin, dir = Direction(ray.direction) }, 0f, maxDistance, layerMask, queryTriggerInteraction);
        return TakeHits();
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Like <see cref="RaycastAll(Ray, float, int, QueryTriggerInteraction)"/> into a caller's array: the nearest hits that fit; returns their count.</summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        All(new RayNarrow { origin = ray.origin, dir = Direction(ray.direction) }, 0f, maxDistance, layerMask, queryTriggerInteraction);
        return CopyHits(results);
    }

    // ---- sphere casts ----

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// and gives the nearest collider it touches within <paramref name="maxDistance"/> of travel:
    /// <see cref="RaycastHit.distance"/> is how far the centre moved, <see cref="RaycastHit.point"/> where the surfaces
    /// met and <see cref="RaycastHit.normal"/> the struck surface's normal there. As with a ray, colliders the sphere
    /// already touches at the start are not struck (a shot's own collider, a body it sits in): a shot swept each tick
    /// from its last position to its new one strikes what it enters on the way. Layer masks and triggers as for
    /// <see cref="Raycast(Ray, out RaycastHit, float, int, QueryTriggerInteraction)"/>; a zero direction, a negative
    /// distance or a negative radius strikes nothing.
    /// </summary>
    /// <remarks>PERF: allocates nothing; one walk of the broad phase with the boxes grown by the radius.</remarks>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Nearest(new SphereNarrow { origin = origin, dir = Direction(direction), radius = radius }, radius, maxDistance, layerMask,
            queryTriggerInteraction, out hitInfo);

    public bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the swept sphere touches within the distance, nearest first (same rules as SphereCast).</summary>
    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        All(new SphereNarrow { origin = origin, dir = Direction(direction), radius = radius }, radius, maxDistance, layerMask, queryTriggerInteraction);
        return TakeHits();
    }

    public RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCastAll(ray.origin, radius, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Like <see cref="SphereCastAll(Vector3, float, Vector3, float, int, QueryTriggerInteraction)"/> into a caller's array: the nearest hits that fit; returns their count.</summary>
    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        All(new SphereNarrow { origin = origin, dir = Direction(direction), radius = radius }, radius, maxDistance, layerMask, queryTriggerInteraction);
        return CopyHits(results);
    }

    public int SphereCastNonAlloc(Ray ray, float radius, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCastNonAlloc(ray.origin, radius, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    // ---- cast plumbing ----

    /// <summary>The unit direction, or zero when it has none (zero, not finite): such casts strike nothing.</summary>
    private static Vector3 Direction(Vector3 direction)
    {
        float len2 = direction.LengthSquared();
        if (!(len2 > 1e-18f) || !float.IsFinite(len2)) return Vector3.Zero;
        return direction / MathF.Sqrt(len2);
    }

    private static bool Castable(Vector3 dir, float radius, float maxDistance) =>
        maxDistance >= 0f && radius >= 0f && float.IsFinite(radius) && dir != Vector3.Zero;

    private bool Nearest<TN>(TN narrow, float radius, float maxDistance, int layerMask, QueryTriggerInteraction q, out RaycastHit hit)
        where TN : struct, INarrowCast
    {
        hit = default;
        if (!Castable(narrow.direction, radius, maxDistance)) return false;
        SyncIfNeeded();
        var v = new NearestVisitor<TN>
        {
            colliders = colliders, narrow = narrow, mask = layerMask, triggers = SeesTriggers(q), bestT = float.PositiveInfinity,
        };
        WalkTree(narrow.start, narrow.direction, maxDistance, radius, TreesIn(layerMask, triggers: v.triggers), ref v);
        if (v.best is null) return false;
        hit = new RaycastHit(v.best, v.bestPoint, v.bestNormal, v.bestT);
        return true;
    }

    /// <summary>Fills <c>_hitScratch</c> with every hit, nearest first.</summary>
    private void All<TN>(TN narrow, float radius, float maxDistance, int layerMask, QueryTriggerInteraction q)
        where TN : struct, INarrowCast
    {
        _hitScratch.Clear();
        if (!Castable(narrow.direction, radius, maxDistance)) return;
        SyncIfNeeded();
        var v = new AllVisitor<TN> { colliders = colliders, hits = _hitScratch, narrow = narrow, mask = layerMask, triggers = SeesTriggers(q) };
        WalkTree(narrow.start, narrow.direction, maxDistance, radius, TreesIn(layerMask, triggers: v.triggers), ref v);
        _hitScratch.Sort(ByDistance);
    }

    /// <summary>Walks the trees of the masked layers; a nearest-hit search carries its best distance from one to the next.</summary>
    private void WalkTree<T>(Vector3 origin, Vector3 dir, float maxDistance, float radius, ulong trees, ref T visitor) where T : struct, IReachVisitor
    {
        for (ulong bits = trees; bits != 0; bits &= bits - 1)
        {
            float reach = MathF.Min(maxDistance, visitor.reach);
            if (radius > 0f) TreeAt(bits).SphereCast(origin, dir, reach, radius, ref visitor);
            else TreeAt(bits).RayCast(origin, dir, reach, ref visitor);
        }
    }

    private RaycastHit[] TakeHits() => Take(_hitScratch);
    private int CopyHits(RaycastHit[] results) => CopyInto(_hitScratch, results);

    /// <summary>The scratch list's contents as a new array (none allocated when empty); the list is left empty.</summary>
    private static T[] Take<T>(List<T> scratch)
    {
        var result = scratch.Count == 0 ? Array.Empty<T>() : scratch.ToArray();
        scratch.Clear();
        return result;
    }

    /// <summary>As many of the scratch list's first items as fit into <paramref name="results"/>; the list is left empty.</summary>
    private static int CopyInto<T>(List<T> scratch, T[] results)
    {
        int n = Math.Min(results.Length, scratch.Count);
        for (int i = 0; i < n; i++) results[i] = scratch[i];
        scratch.Clear();
        return n;
    }

    // ---- overlaps ----

    /// <summary>Every collider touching or inside the sphere (layers outside the mask skipped; triggers by the usual rule).</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Overlap(WorldShape.Sphere(position, MathF.Max(radius, 0f)), layerMask, queryTriggerInteraction, false);
        return TakeOverlaps();
    }

    /// <summary>Like <see cref="OverlapSphere"/> into a caller's array; returns how many were written.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Overlap(WorldShape.Sphere(position, MathF.Max(radius, 0f)), layerMask, queryTriggerInteraction, false);
        return CopyOverlaps(results);
    }

    /// <summary>True when any collider touches the sphere.</summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Any(WorldShape.Sphere(position, MathF.Max(radius, 0f)), layerMask, queryTriggerInteraction);

    /// <summary>Every collider touching or inside the box (half extents, rotation).</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Overlap(WorldShape.Box(center, orientation, halfExtents), layerMask, queryTriggerInteraction, false);
        return TakeOverlaps();
    }

    /// <summary>Like <see cref="OverlapBox"/> into a caller's array; returns how many were written.</summary>
    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Overlap(WorldShape.Box(center, orientation, halfExtents), layerMask, queryTriggerInteraction, false);
        return CopyOverlaps(results);
    }

    /// <summary>True when any collider touches the box.</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Any(WorldShape.Box(center, orientation, halfExtents), layerMask, queryTriggerInteraction);

    /// <summary>Every collider touching or inside the capsule whose end spheres are centred on the two points.</summary>
    public Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Overlap(WorldShape.Capsule(point0, point1, MathF.Max(radius, 0f)), layerMask, queryTriggerInteraction, false);
        return TakeOverlaps();
    }

    /// <summary>Like <see cref="OverlapCapsule"/> into a caller's array; returns how many were written.</summary>
    public int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Overlap(WorldShape.Capsule(point0, point1, MathF.Max(radius, 0f)), layerMask, queryTriggerInteraction, false);
        return CopyOverlaps(results);
    }

    /// <summary>True when any collider touches the capsule.</summary>
    public bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Any(WorldShape.Capsule(point0, point1, MathF.Max(radius, 0f)), layerMask, queryTriggerInteraction);

    private bool Any(WorldShape shape, int mask, QueryTriggerInteraction q)
    {
        Overlap(shape, mask, q, true);
        bool any = _overlapScratch.Count > 0;
        _overlapScratch.Clear();
        return any;
    }

    private Collider[] TakeOverlaps() => Take(_overlapScratch);
    private int CopyOverlaps(Collider[] results) => CopyInto(_overlapScratch, results);

    private void Overlap(WorldShape shape, int mask, QueryTriggerInteraction q, bool firstOnly)
    {
        _overlapScratch.Clear();
        SyncIfNeeded();
        var v = new ShapeOverlapVisitor
        {
            colliders = colliders, found = _overlapScratch, shape = shape, mask = mask, triggers = SeesTriggers(q), firstOnly = firstOnly,
        };
        for (ulong bits = TreesIn(mask, triggers: v.triggers); bits != 0; bits &= bits - 1)
        {
            TreeAt(bits).Query(shape.bounds, ref v);
            if (firstOnly && _overlapScratch.Count > 0) return;
        }
    }
}
