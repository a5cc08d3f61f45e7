using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ironline.Engine.Physics;

internal enum ShapeKind : byte { Sphere, Box, Capsule }

/// <summary>An axis-aligned box as min/max corners; the broad phase and shape bounds use it.</summary>
internal struct Aabb
{
    public Vector3 min;
    public Vector3 max;

    public Aabb(Vector3 min, Vector3 max) { this.min = min; this.max = max; }

    public readonly Vector3 center => (min + max) * 0.5f;
    public readonly Vector3 extents => (max - min) * 0.5f;

    /// <summary>Half the surface area: the cost measure of the tree.</summary>
    public readonly float perimeter
    {
        get { Vector3 d = max - min; return d.X * d.Y + d.Y * d.Z + d.Z * d.X; }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in Aabb o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;

    public readonly bool Contains(in Aabb o) =>
        min.X <= o.min.X && min.Y <= o.min.Y && min.Z <= o.min.Z && max.X >= o.max.X && max.Y >= o.max.Y && max.Z >= o.max.Z;

    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.min, b.min), Vector3.Max(a.max, b.max));

    /// <summary>
    /// Slab test of the segment origin + t·dir, t in [0, maxT], with <paramref name="invDir"/> = 1/dir per axis
    /// (infinities for zero components are fine).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool RayOverlaps(Vector3 origin, Vector3 invDir, float maxT) => RayEntry(origin, invDir, maxT, out _);

    /// <summary>Like <see cref="RayOverlaps"/>, also giving the parameter where the segment enters the box.</summary>
    /// <remarks>PERF: plain scalar min/max (ternaries), much cheaper than the NaN-aware vector and MathF forms.
    /// A NaN from 0 · ∞ (origin on a slab face, ray parallel to it) drops out of the comparisons and counts as inside.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool RayEntry(Vector3 origin, Vector3 invDir, float maxT, out float enter)
    {
        float a = (min.X - origin.X) * invDir.X, b = (max.X - origin.X) * invDir.X;
        float lo = a < b ? a : b, hi = a < b ? b : a;
        float t0 = lo > 0f ? lo : 0f, t1 = hi < maxT ? hi : maxT;
        a = (min.Y - origin.Y) * invDir.Y; b = (max.Y - origin.Y) * invDir.Y;
        lo = a < b ? a : b; hi = a < b ? b : a;
        if (lo > t0) t0 = lo;
        if (hi < t1) t1 = hi;
        a = (min.Z - origin.Z) * invDir.Z; b = (max.Z - origin.Z) * invDir.Z;
        lo = a < b ? a : b; hi = a < b ? b : a;
        if (lo > t0) t0 = lo;
        if (hi < t1) t1 = hi;
        enter = t0;
        return t0 <= t1;
    }

}

/// <summary>
/// A collider's shape placed in the world: a sphere (center, radius), an oriented box (center, unit axes, half
/// extents) or a capsule (segment p0–p1, radius). Scale is already applied.
/// </summary>
internal struct WorldShape
{
    public ShapeKind kind;
    public Vector3 center;
    public Quaternion rotation;
    public Vector3 axisX, axisY, axisZ;
    public Vector3 halfExtents;
    public float radius;
    public Vector3 p0, p1;

    public static WorldShape Sphere(Vector3 center, float radius) =>
        new() { kind = ShapeKind.Sphere, center = center, rotation = Quaternion.Identity, radius = radius, p0 = center, p1 = center };

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var s = new WorldShape { kind = ShapeKind.Box, center = center, rotation = rotation, halfExtents = Vector3.Abs(halfExtents) };
        s.axisX = Vector3.Transform(Vector3.UnitX, rotation);
        s.axisY = Vector3.Transform(Vector3.UnitY, rotation);
        s.axisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        return s;
    }

    /// <summary>A capsule whose segment runs between the centres of its two end spheres.</summary>
    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius) =>
        new() { kind = ShapeKind.Capsule, center = (p0 + p1) * 0.5f, rotation = Quaternion.Identity, radius = radius, p0 = p0, p1 = p1 };

    public readonly Aabb bounds
    {
        get
        {
            switch (kind)
            {
                case ShapeKind.Sphere:
                    return new Aabb(center - new Vector3(radius), center + new Vector3(radius));
                case ShapeKind.Capsule:
                    var r = new Vector3(radius);
                    return new Aabb(Vector3.Min(p0, p1) - r, Vector3.Max(p0, p1) + r);
                default:
                    Vector3 e = Vector3.Abs(axisX) * halfExtents.X + Vector3.Abs(axisY) * halfExtents.Y + Vector3.Abs(axisZ) * halfExtents.Z;
                    return new Aabb(center - e, center + e);
            }
        }
    }

    /// <summary>Point in the box's own frame (box shapes only).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToBoxLocal(Vector3 p)
    {
        Vector3 d = p - center;
        return new Vector3(Vector3.Dot(d, axisX), Vector3.Dot(d, axisY), Vector3.Dot(d, axisZ));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 FromBoxLocal(Vector3 l) => center + axisX * l.X + axisY * l.Y + axisZ * l.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 BoxAxis(int i) => i == 0 ? axisX : i == 1 ? axisY : axisZ;

    public readonly Vector3 BoxCorner(int i) => FromBoxLocal(new Vector3(
        (i & 1) != 0 ? halfExtents.X : -halfExtents.X,
        (i & 2) != 0 ? halfExtents.Y : -halfExtents.Y,
        (i & 4) != 0 ? halfExtents.Z : -halfExtents.Z));
}

/// <summary>One contact of a narrow-phase test: the normal points from shape B toward shape A.</summary>
internal struct ContactPointData
{
    public Vector3 point;
    public Vector3 normal;
    /// <summary>Negative while the shapes interpenetrate.</summary>
    public float separation;
}

/// <summary>
/// Exact ray casts, closest points, overlap tests and contact generation for spheres, oriented boxes and capsules.
/// All directions passed in are unit length; no call allocates.
/// </summary>
internal static class ShapeQueries
{
    const float Eps = 1e-9f;

    // ---------------------------------------------------------------- ray casts

    /// <summary>
    /// Casts the ray origin + t·dir (dir unit length) against the shape for t in [0, maxT]. A ray that starts inside
    /// the shape does not hit it: a query from within a body sees past that body.
    /// </summary>
    public static bool Raycast(in WorldShape s, Vector3 origin, Vector3 dir, float maxT, out float t, out Vector3 normal)
    {
        switch (s.kind)
        {
            case ShapeKind.Sphere: return RaySphere(s.center, s.radius, origin, dir, maxT, out t, out normal);
            case ShapeKind.Box: return RayBox(s, origin, dir, maxT, out t, out normal);
            default: return RayCapsule(s.p0, s.p1, s.radius, origin, dir, maxT, out t, out normal);
        }
    }

    public static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        Vector3 m = o - c;
        float cTerm = Vector3.Dot(m, m) - r * r;
        if (cTerm <= 0f) return false; // starts inside (or on the surface)
        float b = Vector3.Dot(m, d);
        if (b > 0f) return false; // pointing away
        float disc = b * b - cTerm;
        if (disc < 0f) return false;
        float hit = -b - MathF.Sqrt(disc);
        if (hit < 0f) hit = 0f;
        if (hit > maxT) return false;
        t = hit;
        normal = Vector3.Normalize(o + d * hit - c);
        return true;
    }

    static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        Vector3 lo = s.ToBoxLocal(o);
        Vector3 ld = new(Vector3.Dot(d, s.axisX), Vector3.Dot(d, s.axisY), Vector3.Dot(d, s.axisZ));
        Vector3 h = s.halfExtents;
        if (MathF.Abs(lo.X) < h.X && MathF.Abs(lo.Y) < h.Y && MathF.Abs(lo.Z) < h.Z) return false; // starts inside
        if (!LocalSlabs(lo, ld, h, maxT, out float tEnter, out int enterAxis, out float enterSign)) return false;
        if (enterAxis < 0)
        {
            // Origin on the surface: report the face it lies on.
            enterAxis = 0;
            float best = float.MaxValue;
            for (int i = 0; i < 3; i++)
            {
                float gap = Comp(h, i) - MathF.Abs(Comp(lo, i));
                if (gap < best) { best = gap; enterAxis = i; }
            }
            enterSign = Comp(lo, enterAxis) >= 0f ? 1f : -1f;
        }
        t = tEnter;
        normal = s.BoxAxis(enterAxis) * enterSign;
        return true;
    }

    /// <summary>
    /// Slab test of the local segment lo + t·ld, t in [0, maxT], against the box of half extents h about the origin:
    /// where it enters and through which face (axis −1 when lo lies within every slab already).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool LocalSlabs(Vector3 lo, Vector3 ld, Vector3 h, float maxT, out float tEnter, out int enterAxis, out float enterSign)
    {
        tEnter = 0f;
        enterAxis = -1;
        enterSign = 0f;
        float tExit = maxT;
        for (int i = 0; i < 3; i++)
        {
            float oi = Comp(lo, i), di = Comp(ld, i), hi = Comp(h, i);
            if (MathF.Abs(di) < Eps)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float sign = -1f; // entering through the -hi face
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tEnter) { tEnter = t1; enterAxis = i; enterSign = sign; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        return true;
    }

    public static bool RayCapsule(Vector3 p0, Vector3 p1, float r, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        if (DistanceSqPointSegment(o, p0, p1) <= r * r) return false; // starts inside
        Vector3 ba = p1 - p0, oa = o - p0;
        float baba = Vector3.Dot(ba, ba);
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        if (baba > Eps)
        {
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
            float a = baba - bard * bard;
            if (a > Eps * baba)
            {
                float b = baba * rdoa - baoa * bard;
                float c = baba * oaoa - baoa * baoa - r * r * baba;
                float h = b * b - a * c;
                if (h >= 0f)
                {
                    float th = (-b - MathF.Sqrt(h)) / a;
                    float y = baoa + th * bard;
                    if (th >= 0f && y > 0f && y < baba)
                    {
                        best = th;
                        Vector3 p = o + d * th;
                        bestNormal = Vector3.Normalize(p - (p0 + ba * (y / baba)));
                    }
                }
            }
        }
        if (float.IsPositiveInfinity(best))
        {
            if (RaySphere(p0, r, o, d, maxT, out float t0, out Vector3 n0)) { best = t0; bestNormal = n0; }
            if (RaySphere(p1, r, o, d, maxT, out float t1, out Vector3 n1) && t1 < best) { best = t1; bestNormal = n1; }
        }
        if (best > maxT) return false;
        t = best;
        normal = bestNormal;
        return true;
    }

    // ---------------------------------------------------------------- sphere casts

    /// <summary>
    /// Sweeps a sphere of radius <paramref name="r"/> from <paramref name="origin"/> along the unit
    /// <paramref name="dir"/> for t in [0, maxT] against the shape. On a hit, <paramref name="t"/> is how far the centre
    /// travelled until the surfaces touched, <paramref name="point"/> the touching point on the shape and
    /// <paramref name="normal"/> the shape's surface normal there. A sphere that already touches or overlaps the shape
    /// at the start hits it at t = 0 with the normal against the motion when <paramref name="hitAtStart"/> is set, and
    /// otherwise does not hit it at all: like a ray, a query from within a body sees past that body.
    /// </summary>
    public static bool SphereCast(in WorldShape s, Vector3 origin, Vector3 dir, float r, float maxT, bool hitAtStart,
        out float t, out Vector3 point, out Vector3 normal)
    {
        switch (s.kind)
        {
            case ShapeKind.Sphere:
            {
                float rr = s.radius + r;
                if (Vector3.DistanceSquared(origin, s.center) <= rr * rr) return StartsTouching(s, origin, dir, hitAtStart, out t, out point, out normal);
                if (!RaySphere(s.center, rr, origin, dir, maxT, out t, out normal)) { point = default; return false; }
                point = s.center + normal * s.radius;
                return true;
            }
            case ShapeKind.Capsule:
            {
                float rr = s.radius + r;
                if (DistanceSqPointSegment(origin, s.p0, s.p1) <= rr * rr) return StartsTouching(s, origin, dir, hitAtStart, out t, out point, out normal);
                if (!RayCapsule(s.p0, s.p1, rr, origin, dir, maxT, out t, out normal)) { point = default; return false; }
                point = origin + dir * t - normal * r;
                return true;
            }
            default:
                if (Vector3.DistanceSquared(origin, ClosestPointOnBox(s, origin)) <= r * r) return StartsTouching(s, origin, dir, hitAtStart, out t, out point, out normal);
                return SphereCastBox(s, origin, dir, r, maxT, out t, out point, out normal);
        }
    }

    static bool StartsTouching(in WorldShape s, Vector3 origin, Vector3 dir, bool hit, out float t, out Vector3 point, out Vector3 normal)
    {
        t = 0f;
        normal = -dir;
        point = ClosestPointOnShape(s, origin);
        return hit;
    }

    /// <summary>The point of the solid shape nearest to p; p itself when inside.</summary>
    public static Vector3 ClosestPointOnShape(in WorldShape s, Vector3 p)
    {
        switch (s.kind)
        {
            case ShapeKind.Box:
                return ClosestPointOnBox(s, p);
            case ShapeKind.Sphere:
            {
                Vector3 d = p - s.center;
                return d.LengthSquared() <= s.radius * s.radius ? p : s.center + Vector3.Normalize(d) * s.radius;
            }
            default:
            {
                Vector3 q = ClosestPointOnSegment(p, s.p0, s.p1, out _);
                Vector3 d = p - q;
                return d.LengthSquared() <= s.radius * s.radius ? p : q + Vector3.Normalize(d) * s.radius;
            }
        }
    }

    /// <summary>
    /// A moving sphere against a box: a ray against the box grown by r, then, where the ray enters the grown box beyond
    /// two or three faces at once (near an edge or a corner), against the rounded edges there: the three edge capsules
    /// meeting at the nearest corner hold the whole rounded region the ray can reach first. The sphere starts apart.
    /// </summary>
    static bool SphereCastBox(in WorldShape s, Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 point, out Vector3 normal)
    {
        t = 0; point = default; normal = default;
        Vector3 lo = s.ToBoxLocal(o);
        Vector3 ld = new(Vector3.Dot(d, s.axisX), Vector3.Dot(d, s.axisY), Vector3.Dot(d, s.axisZ));
        Vector3 h = s.halfExtents, g = h + new Vector3(r);
        if (!LocalSlabs(lo, ld, g, maxT, out float tEnter, out int enterAxis, out float enterSign)) return false;
        if (enterAxis < 0)
        {
            // Starts within the grown box yet clear of the box: beside an edge or a corner, handled below.
            enterAxis = 0;
            enterSign = lo.X >= 0f ? 1f : -1f;
        }
        Vector3 p = lo + ld * tEnter;
        int outside = 0;
        for (int i = 0; i < 3; i++)
            if (MathF.Abs(Comp(p, i)) > Comp(h, i)) outside++;
        Vector3 localNormal;
        if (outside <= 1 || r <= 1e-6f)
        {
            // A face: the grown box's face is the swept sphere's first touch.
            t = tEnter;
            localNormal = default;
            SetComp(ref localNormal, enterAxis, enterSign);
        }
        else
        {
            Vector3 corner = new(p.X >= 0f ? h.X : -h.X, p.Y >= 0f ? h.Y : -h.Y, p.Z >= 0f ? h.Z : -h.Z);
            float best = float.PositiveInfinity;
            localNormal = default;
            for (int i = 0; i < 3; i++)
            {
                Vector3 other = corner;
                SetComp(ref other, i, -Comp(corner, i));
                if (RayCapsule(corner, other, r, lo, ld, maxT, out float te, out Vector3 ne) && te < best) { best = te; localNormal = ne; }
            }
            if (float.IsPositiveInfinity(best)) return false;
            t = best;
        }
        normal = s.axisX * localNormal.X + s.axisY * localNormal.Y + s.axisZ * localNormal.Z;
        point = o + d * t - normal * r;
        return true;
    }

    // ---------------------------------------------------------------- closest points

    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b, out float s)
    {
        Vector3 ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        s = len2 > Eps ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return a + ab * s;
    }

    public static float DistanceSqPointSegment(Vector3 p, Vector3 a, Vector3 b) =>
        Vector3.DistanceSquared(p, ClosestPointOnSegment(p, a, b, out _));

    /// <summary>Closest points c1 on p1–q1 and c2 on p2–q2; returns the squared distance between them.</summary>
    public static float ClosestPointsSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps)
        {
            c1 = p1; c2 = p2;
            return Vector3.DistanceSquared(c1, c2);
        }
        if (a <= Eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Eps * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>Closest point of the (solid) box to p; p itself when it lies inside.</summary>
    public static Vector3 ClosestPointOnBox(in WorldShape box, Vector3 p)
    {
        Vector3 l = Vector3.Clamp(box.ToBoxLocal(p), -box.halfExtents, box.halfExtents);
        return box.FromBoxLocal(l);
    }

    /// <summary>
    /// Signed distance from p to the box surface (negative inside) with the outward normal of the nearest face
    /// (inside) or the direction from the surface to p (outside).
    /// </summary>
    public static float SignedDistanceBox(in WorldShape box, Vector3 p, out Vector3 normal, out Vector3 surface)
    {
        Vector3 l = box.ToBoxLocal(p);
        Vector3 h = box.halfExtents;
        Vector3 q = Vector3.Abs(l) - h;
        if (q.X <= 0f && q.Y <= 0f && q.Z <= 0f)
        {
            int axis = q.X >= q.Y ? (q.X >= q.Z ? 0 : 2) : (q.Y >= q.Z ? 1 : 2);
            float sign = Comp(l, axis) >= 0f ? 1f : -1f;
            normal = box.BoxAxis(axis) * sign;
            Vector3 ls = l;
            SetComp(ref ls, axis, Comp(h, axis) * sign);
            surface = box.FromBoxLocal(ls);
            return Comp(q, axis);
        }
        Vector3 c = Vector3.Clamp(l, -h, h);
        surface = box.FromBoxLocal(c);
        Vector3 diff = p - surface;
        float dist = diff.Length();
        normal = dist > Eps ? diff / dist : box.axisY;
        return dist;
    }

    /// <summary>Squared distance from the segment a–b to the solid box (0 when they meet), with the closest points.</summary>
    public static float DistanceSqSegmentBox(in WorldShape box, Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onBox)
    {
        Vector3 la = box.ToBoxLocal(a), lb = box.ToBoxLocal(b), h = box.halfExtents;
        if (SegmentHitsLocalBox(la, lb, h, out float tHit))
        {
            onSegment = a + (b - a) * tHit;
            onBox = onSegment;
            return 0f;
        }
        // Squared distance to the box is convex along the segment: a golden-section search converges on the minimum.
        float lo = 0f, hi = 1f;
        const float G = 0.618034f;
        float x1 = hi - G * (hi - lo), x2 = lo + G * (hi - lo);
        float f1 = LocalBoxDistSq(Vector3.Lerp(la, lb, x1), h), f2 = LocalBoxDistSq(Vector3.Lerp(la, lb, x2), h);
        for (int i = 0; i < 40; i++)
        {
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - G * (hi - lo); f1 = LocalBoxDistSq(Vector3.Lerp(la, lb, x1), h); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + G * (hi - lo); f2 = LocalBoxDistSq(Vector3.Lerp(la, lb, x2), h); }
        }
        float tBest = (lo + hi) * 0.5f;
        float fBest = LocalBoxDistSq(Vector3.Lerp(la, lb, tBest), h);
        float fa = LocalBoxDistSq(la, h), fb = LocalBoxDistSq(lb, h);
        if (fa < fBest) { tBest = 0f; fBest = fa; }
        if (fb < fBest) { tBest = 1f; fBest = fb; }
        onSegment = a + (b - a) * tBest;
        onBox = ClosestPointOnBox(box, onSegment);
        return fBest;
    }

    static float LocalBoxDistSq(Vector3 l, Vector3 h)
    {
        Vector3 q = Vector3.Max(Vector3.Abs(l) - h, Vector3.Zero);
        return Vector3.Dot(q, q);
    }

    static bool SegmentHitsLocalBox(Vector3 a, Vector3 b, Vector3 h, out float tHit) => LocalSlabs(a, b - a, h, 1f, out tHit, out _, out _);

    // ---------------------------------------------------------------- overlap

    /// <summary>True when the two solid shapes touch or interpenetrate, allowing a gap of up to <paramref name="margin"/>.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b, float margin = 0f)
    {
        switch (a.kind)
        {
            case ShapeKind.Sphere:
                return OverlapSphereShape(a.center, a.radius + margin, b);
            case ShapeKind.Capsule:
                return OverlapCapsuleShape(a.p0, a.p1, a.radius + margin, b);
            default:
                switch (b.kind)
                {
                    case ShapeKind.Sphere: return OverlapSphereShape(b.center, b.radius + margin, a);
                    case ShapeKind.Capsule: return OverlapCapsuleShape(b.p0, b.p1, b.radius + margin, a);
                    default: return OverlapBoxBox(a, b, margin, out _, out _);
                }
        }
    }

    public static bool OverlapSphereShape(Vector3 c, float r, in WorldShape s)
    {
        switch (s.kind)
        {
            case ShapeKind.Sphere:
                float rr = r + s.radius;
                return Vector3.DistanceSquared(c, s.center) <= rr * rr;
            case ShapeKind.Capsule:
                float rc = r + s.radius;
                return DistanceSqPointSegment(c, s.p0, s.p1) <= rc * rc;
            default:
                return Vector3.DistanceSquared(c, ClosestPointOnBox(s, c)) <= r * r;
        }
    }

    static bool OverlapCapsuleShape(Vector3 p0, Vector3 p1, float r, in WorldShape s)
    {
        switch (s.kind)
        {
            case ShapeKind.Sphere:
                float rs = r + s.radius;
                return DistanceSqPointSegment(s.center, p0, p1) <= rs * rs;
            case ShapeKind.Capsule:
                float rc = r + s.radius;
                return ClosestPointsSegmentSegment(p0, p1, s.p0, s.p1, out _, out _) <= rc * rc;
            default:
                return DistanceSqSegmentBox(s, p0, p1, out _, out _) <= r * r;
        }
    }

    /// <summary>
    /// Separating-axis test of two oriented boxes, the gap allowance added on every axis. On overlap returns the axis
    /// of least penetration (pointing from b toward a) and the penetration depth along it (margin excluded).
    /// </summary>
    public static bool OverlapBoxBox(in WorldShape a, in WorldShape b, float margin, out Vector3 axis, out float depth) =>
        SeparatingAxis(a, b, margin, out axis, out depth, out _);

    /// <summary>As <see cref="OverlapBoxBox"/>, also naming the axis: 0–2 faces of a, 3–5 faces of b, 6–14 edge pairs.</summary>
    static bool SeparatingAxis(in WorldShape a, in WorldShape b, float margin, out Vector3 axis, out float depth, out int index)
    {
        axis = default;
        depth = float.MaxValue;
        index = -1;
        float best = float.MaxValue;
        Vector3 t = a.center - b.center;
        for (int i = 0; i < 15; i++)
        {
            Vector3 l;
            if (i < 3) l = a.BoxAxis(i);
            else if (i < 6) l = b.BoxAxis(i - 3);
            else
            {
                l = Vector3.Cross(a.BoxAxis((i - 6) / 3), b.BoxAxis((i - 6) % 3));
                float len2 = l.LengthSquared();
                if (len2 < 1e-6f) continue; // parallel edges: covered by the face axes
                l /= MathF.Sqrt(len2);
            }
            float ra = BoxRadius(a, l), rb = BoxRadius(b, l);
            float dist = Vector3.Dot(t, l);
            float pen = ra + rb - MathF.Abs(dist);
            if (pen < -margin) return false;
            // Prefer face axes a little: an edge axis only when clearly better, since face contacts rest steadily.
            float score = i < 6 ? pen : pen * 1.05f + 1e-3f;
            if (score < best)
            {
                best = score;
                depth = pen;
                index = i;
                axis = dist >= 0f ? l : -l;
            }
        }
        return true;
    }

    // ---------------------------------------------------------------- contacts

    /// <summary>
    /// Contact points between shape a and shape b that are closer than <paramref name="margin"/>, written into
    /// <paramref name="buffer"/> (normal from b toward a). Returns the count (at most 16). Box pairs clip one face to
    /// the other along the least-penetration axis (a stable manifold for resting boxes) and fall back to a single
    /// contact when edges cross; capsules contribute their nearest point and end spheres.
    /// </summary>
    public static int Collide(in WorldShape a, in WorldShape b, float margin, Span<ContactPointData> buffer)
    {
        if (buffer.Length < 16) throw new ArgumentException("contact buffer needs room for 16 points", nameof(buffer));
        switch (a.kind)
        {
            case ShapeKind.Sphere:
                return SphereContact(a.center, a.radius, b, margin, buffer, 0, flip: false);
            case ShapeKind.Capsule:
                return CapsuleContacts(a, b, margin, buffer, flip: false);
            default:
                switch (b.kind)
                {
                    case ShapeKind.Sphere: return SphereContact(b.center, b.radius, a, margin, buffer, 0, flip: true);
                    case ShapeKind.Capsule: return CapsuleContacts(b, a, margin, buffer, flip: true);
                    default: return BoxBoxContacts(a, b, margin, buffer);
                }
        }
    }

    /// <summary>Contact of a sphere (c, r) against shape s; flip reports the normal the other way round.</summary>
    static int SphereContact(Vector3 c, float r, in WorldShape s, float margin, Span<ContactPointData> buf, int n, bool flip)
    {
        Vector3 normal, onS;
        float dist;
        switch (s.kind)
        {
            case ShapeKind.Sphere:
            {
                Vector3 d = c - s.center;
                float len = d.Length();
                normal = len > Eps ? d / len : Vector3.UnitY;
                dist = len - s.radius;
                onS = s.center + normal * s.radius;
                break;
            }
            case ShapeKind.Capsule:
            {
                Vector3 q = ClosestPointOnSegment(c, s.p0, s.p1, out _);
                Vector3 d = c - q;
                float len = d.Length();
                normal = len > Eps ? d / len : Vector3.UnitY;
                dist = len - s.radius;
                onS = q + normal * s.radius;
                break;
            }
            default:
                dist = SignedDistanceBox(s, c, out normal, out onS);
                break;
        }
        float sep = dist - r;
        if (sep > margin) return n;
        buf[n] = new ContactPointData
        {
            // Midway between the two surfaces.
            point = (onS + (c - normal * r)) * 0.5f,
            normal = flip ? -normal : normal,
            separation = sep,
        };
        return n + 1;
    }

    static int CapsuleContacts(in WorldShape cap, in WorldShape other, float margin, Span<ContactPointData> buf, bool flip)
    {
        int n = 0;
        switch (other.kind)
        {
            case ShapeKind.Sphere:
            {
                Vector3 q = ClosestPointOnSegment(other.center, cap.p0, cap.p1, out _);
                return SphereContact(q, cap.radius, other, margin, buf, 0, flip);
            }
            case ShapeKind.Capsule:
            {
                ClosestPointsSegmentSegment(cap.p0, cap.p1, other.p0, other.p1, out Vector3 c1, out _);
                n = SphereContact(c1, cap.radius, other, margin, buf, n, flip);
                break;
            }
            default:
            {
                DistanceSqSegmentBox(other, cap.p0, cap.p1, out Vector3 onSeg, out _);
                n = SphereContact(onSeg, cap.radius, other, margin, buf, n, flip);
                break;
            }
        }
        // The end spheres give the second point a capsule lying on a face needs to rest without rocking.
        int before = n;
        n = SphereContact(cap.p0, cap.radius, other, margin, buf, n, flip);
        n = SphereContact(cap.p1, cap.radius, other, margin, buf, n, flip);
        for (int i = n - 1; i >= before; i--)
        {
            for (int j = 0; j < before; j++)
            {
                if (Vector3.DistanceSquared(buf[i].point, buf[j].point) < 1e-6f)
                {
                    buf[i] = buf[n - 1];
                    n--;
                    break;
                }
            }
        }
        return n;
    }

    static int BoxBoxContacts(in WorldShape a, in WorldShape b, float margin, Span<ContactPointData> buf)
    {
        if (!SeparatingAxis(a, b, margin, out Vector3 n, out float depth, out int axis)) return 0;
        int count;
        if (axis < 6)
        {
            // Face contact: the incident face of one box clipped to the reference face of the other. A face of b
            // points along n toward a; a face of a points along −n toward b.
            count = axis >= 3 ? ClipFaces(b, a, n, n, margin, buf) : ClipFaces(a, b, -n, n, margin, buf);
            if (count > 0) return count;
        }
        // Edges cross (or nothing survived the clip): one contact between the two boxes.
        Vector3 pa = ClosestPointOnBox(a, b.center), pb = ClosestPointOnBox(b, a.center);
        buf[0] = new ContactPointData { point = (pa + pb) * 0.5f, normal = n, separation = -depth };
        return 1;
    }

    /// <summary>
    /// Clips the face of <paramref name="inc"/> that faces against <paramref name="refNormal"/> to the side planes of
    /// the face of <paramref name="refBox"/> along <paramref name="refNormal"/>; every clipped point within the margin
    /// of the reference face is a contact, reported with <paramref name="reportNormal"/>.
    /// </summary>
    static int ClipFaces(in WorldShape refBox, in WorldShape inc, Vector3 refNormal, Vector3 reportNormal, float margin, Span<ContactPointData> buf)
    {
        int r = MostAligned(refBox, refNormal, out float rs);
        Vector3 rAxis = refBox.BoxAxis(r) * rs;
        Vector3 faceCenter = refBox.center + rAxis * Comp(refBox.halfExtents, r);
        Vector3 u = refBox.BoxAxis((r + 1) % 3), v = refBox.BoxAxis((r + 2) % 3);
        float hu = Comp(refBox.halfExtents, (r + 1) % 3), hv = Comp(refBox.halfExtents, (r + 2) % 3);

        int k = MostAligned(inc, refNormal, out float ks);
        Vector3 iAxis = inc.BoxAxis(k) * -ks;
        Vector3 ic = inc.center + iAxis * Comp(inc.halfExtents, k);
        Vector3 a1 = inc.BoxAxis((k + 1) % 3) * Comp(inc.halfExtents, (k + 1) % 3);
        Vector3 a2 = inc.BoxAxis((k + 2) % 3) * Comp(inc.halfExtents, (k + 2) % 3);

        Span<Vector3> poly = stackalloc Vector3[16];
        Span<Vector3> tmp = stackalloc Vector3[16];
        poly[0] = ic + a1 + a2;
        poly[1] = ic - a1 + a2;
        poly[2] = ic - a1 - a2;
        poly[3] = ic + a1 - a2;
        int n = 4;
        n = ClipPlane(poly, n, tmp, u, Vector3.Dot(faceCenter, u) + hu);
        n = ClipPlane(tmp, n, poly, -u, -Vector3.Dot(faceCenter, u) + hu);
        n = ClipPlane(poly, n, tmp, v, Vector3.Dot(faceCenter, v) + hv);
        n = ClipPlane(tmp, n, poly, -v, -Vector3.Dot(faceCenter, v) + hv);

        int count = 0;
        float faceOffset = Vector3.Dot(faceCenter, refNormal);
        for (int i = 0; i < n && count < buf.Length; i++)
        {
            float sep = Vector3.Dot(poly[i], refNormal) - faceOffset;
            if (sep > margin) continue;
            buf[count++] = new ContactPointData { point = poly[i] - refNormal * (sep * 0.5f), normal = reportNormal, separation = sep };
        }
        return count;
    }

    /// <summary>The box axis most parallel to d, and the sign that turns it toward d.</summary>
    static int MostAligned(in WorldShape box, Vector3 d, out float sign)
    {
        float dx = Vector3.Dot(box.axisX, d), dy = Vector3.Dot(box.axisY, d), dz = Vector3.Dot(box.axisZ, d);
        float ax = MathF.Abs(dx), ay = MathF.Abs(dy), az = MathF.Abs(dz);
        int i = ax >= ay ? (ax >= az ? 0 : 2) : (ay >= az ? 1 : 2);
        float dot = i == 0 ? dx : i == 1 ? dy : dz;
        sign = dot >= 0f ? 1f : -1f;
        return i;
    }

    /// <summary>Keeps the part of the polygon with dot(p, normal) ≤ offset (Sutherland–Hodgman); returns the new count.</summary>
    static int ClipPlane(Span<Vector3> input, int count, Span<Vector3> output, Vector3 normal, float offset)
    {
        int outCount = 0;
        if (count == 0) return 0;
        Vector3 prev = input[count - 1];
        float prevD = Vector3.Dot(prev, normal) - offset;
        for (int i = 0; i < count; i++)
        {
            Vector3 cur = input[i];
            float curD = Vector3.Dot(cur, normal) - offset;
            if ((prevD <= 0f) != (curD <= 0f) && outCount < output.Length)
                output[outCount++] = prev + (cur - prev) * (prevD / (prevD - curD));
            if (curD <= 0f && outCount < output.Length) output[outCount++] = cur;
            prev = cur;
            prevD = curD;
        }
        return outCount;
    }

    /// <summary>Half the box's extent along the unit direction.</summary>
    public static float BoxRadius(in WorldShape box, Vector3 d) =>
        box.halfExtents.X * MathF.Abs(Vector3.Dot(box.axisX, d)) + box.halfExtents.Y * MathF.Abs(Vector3.Dot(box.axisY, d)) +
        box.halfExtents.Z * MathF.Abs(Vector3.Dot(box.axisZ, d));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void SetComp(ref Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value; else if (i == 1) v.Y = value; else v.Z = value;
    }
}
