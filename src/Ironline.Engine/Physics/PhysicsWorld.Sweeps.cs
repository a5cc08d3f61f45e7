using System.Numerics;

namespace Ironline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Something a swept collider passed through during this step.</summary>
    private struct SweepHit
    {
        public Collider self, other;
        public float fraction;      // share of the self collider's travel at the touch, 0..1
        public Vector3 point;       // on the other collider's surface
        public Vector3 normal;      // the other collider's surface normal there
        public bool trigger;
    }

    private struct SweepVisitor : ITreeRayVisitor
    {
        public PhysicsWorld world;
        public Collider self;
        public Rigidbody body;
        public Vector3 origin, dir;
        public float radius, length;

        public float Visit(int proxy, int item, float maxT)
        {
            var o = world.colliders[item];
            if (ReferenceEquals(o, self) || ReferenceEquals(world.BodyOf(o), body)) return maxT;
            if (!world.Relevant(self, o, out bool trigger)) return maxT;
            // A pair already touching keeps its state; the pass over pairs settles whether it still does.
            if (world._pairs.ContainsKey(PairKey(self.id, o.id))) return maxT;
            // Touching at the start counts: the pair began after the last step's pass (a body moved onto the shot).
            if (!ShapeQueries.SphereCast(o.shape, origin, dir, radius, maxT, true, out float t, out Vector3 p, out Vector3 n)) return maxT;
            world._sweepHits.Add(new SweepHit { self = self, other = o, fraction = t / length, point = p, normal = n, trigger = trigger });
            return maxT;
        }
    }

    private readonly List<SweepHit> _sweepHits = new();
    private readonly HashSet<ulong> _sweptPairs = new();
    private static readonly Comparison<SweepHit> ByFraction = static (x, y) => x.fraction.CompareTo(y.fraction);

    /// <summary>
    /// Sweeps the bodies whose detection mode asks for it (see <see cref="CollisionDetectionMode"/>) from where the
    /// last step left each collider (for a dynamic body: where this step's integration began) to where it is now, as
    /// a sphere of the collider's core size along its centre's path. Every trigger it crossed, and for a kinematic
    /// body every dynamic body it passed through, reports enter and then exit in this step's callbacks, in the order
    /// met, unless the two still touch at the end: then the pass over pairs reports the enter as usual. Dynamic bodies
    /// need no sweep to stop at solid colliders: their contacts look ahead over the step's motion.
    /// </summary>
    private void SweepBodies()
    {
        _sweptPairs.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            bool teleported = b.teleported;
            b.teleported = false;
            var mode = b.collisionDetectionMode;
            if (mode == CollisionDetectionMode.Discrete) continue;
            if (b.isDynamic ? !b.solving : mode != CollisionDetectionMode.Continuous || teleported) continue;
            SweepBody(b, mode);
        }
    }

    /// <summary>Sweeps one body's colliders and queues what they crossed.</summary>
    private void SweepBody(Rigidbody b, CollisionDetectionMode mode)
    {
        _sweepHits.Clear();
        var members = b.members;
        for (int m = 0; m < members.Count; m++)
        {
            var c = members[m];
            // A dynamic body's own contacts look ahead over its motion: its solid colliders need the sweep for triggers only.
            ulong trees = TreesIn(CollisionMaskOf(c), solids: !b.isDynamic || c.isTrigger);
            if (trees == 0) continue;
            ref readonly WorldShape s = ref c.shape;
            Vector3 delta = s.center - c.sweepFrom;
            float dist = delta.Length();
            float core = CoreRadius(s);
            // A body moving no farther than its core's width in a step cannot skip over anything: the core spheres of
            // its poses meet end to end.
            if (dist < 1e-5f || (mode == CollisionDetectionMode.Automatic && dist <= 2f * core)) continue;
            Vector3 dir = delta / dist;
            var v = new SweepVisitor { world = this, self = c, body = b, origin = c.sweepFrom, dir = dir, radius = core, length = dist };
            for (ulong bits = trees; bits != 0; bits &= bits - 1) TreeAt(bits).SphereCast(c.sweepFrom, dir, dist, core, ref v);
        }
        if (_sweepHits.Count > 1) _sweepHits.Sort(ByFraction);
        for (int k = 0; k < _sweepHits.Count; k++)
        {
            var h = _sweepHits[k];
            if (!_sweptPairs.Add(PairKey(h.self.id, h.other.id))) continue;
            if (ShapeQueries.Overlap(h.self.shape, h.other.shape, h.trigger ? 0f : contactOffset * 2f)) continue;
            QueueCrossing(h);
        }
    }

    /// <summary>A pair the sweep passed through: enter now, exit at once, as one step's callbacks.</summary>
    private void QueueCrossing(in SweepHit h)
    {
        var pair = new Pair { a = h.self, b = h.other, trigger = h.trigger };
        if (h.trigger)
        {
            QueueEnter(pair);
            QueueExit(pair);
            return;
        }
        var forSelf = MakeCollision(h.self, h.other, withContacts: false);
        var forOther = MakeCollision(h.other, h.self, withContacts: false);
        AddSweptContact(forSelf, h.self, h.other, h.point, h.normal);
        AddSweptContact(forOther, h.other, h.self, h.point, -h.normal);
        _events.Add(new PendingEvent { kind = EventKind.CollisionEnter, a = h.self, b = h.other, forA = forSelf, forB = forOther });
        QueueExit(pair);
    }

    private static void AddSweptContact(Collision col, Collider self, Collider other, Vector3 point, Vector3 normalTowardSelf)
    {
        col.buffer[0] = new ContactPoint { point = point, normal = normalTowardSelf, separation = 0f, thisCollider = self, otherCollider = other };
        col.count = 1;
    }

    /// <summary>Records where this step starts for a dynamic body that may be swept (a teleport before it is not travel).</summary>
    private static void MarkSweepStart(Rigidbody b)
    {
        if (b.collisionDetectionMode == CollisionDetectionMode.Discrete) return;
        var members = b.members;
        for (int i = 0; i < members.Count; i++) members[i].sweepFrom = members[i].shape.center;
    }

    /// <summary>Radius of the sphere swept for a shape: the largest sphere about its centre that it holds.</summary>
    private static float CoreRadius(in WorldShape s) => s.kind switch
    {
        ShapeKind.Box => MathF.Min(s.halfExtents.X, MathF.Min(s.halfExtents.Y, s.halfExtents.Z)),
        _ => s.radius,
    };
}
