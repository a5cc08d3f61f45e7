using System.Numerics;
using System.Runtime.InteropServices;
using Ironline.Engine.Core;

namespace Ironline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private struct Pair
    {
        public Collider a, b;
        public bool trigger;
        public int stamp;
    }

    private enum EventKind : byte { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

    private struct PendingEvent
    {
        public EventKind kind;
        public Collider a, b;
        public Collision? forA, forB;
    }

    private readonly Dictionary<ulong, Pair> _pairs = new();
    private readonly List<PendingEvent> _events = new();
    private readonly List<PendingEvent> _dispatching = new();
    private readonly List<ulong> _pairScratch = new();
    private readonly List<Collision> _collisionPool = new();
    private readonly ContactPointData[] _eventPoints = new ContactPointData[16];

    /// <summary>Pairs currently overlapping (triggers) or touching (contacts); for tests and diagnostics.</summary>
    public int activePairCount => _pairs.Count;

    /// <summary>
    /// Looks at every collider that moved, grew, appeared or changed role since the last pass: pairs that now overlap
    /// and did not begin (enter), pairs of a moved collider that no longer overlap end (exit). Pairs of colliders that
    /// both stood still keep their state without a test.
    /// </summary>
    private void FindPairChanges()
    {
        int stamp = _passStamp;
        for (int i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            if (c.world != this || c.pairStamp == stamp) continue;
            CollectCandidates(c, contactOffset * 2f);
            for (int k = 0; k < _candidates.Count; k++)
            {
                var o = colliders[_candidates[k]];
                if (ReferenceEquals(o, c)) continue;
                // The contact builder settled this collider's pairs already.
                if (o.pairStamp == stamp) continue;
                // Both moved: the one with the lower id looks at the pair.
                if (o.movedStamp == stamp && o.id < c.id) continue;
                if (!Relevant(c, o, out bool trigger)) continue;
                float margin = trigger ? 0f : contactOffset * 2f;
                if (!ShapeQueries.Overlap(c.shape, o.shape, margin)) continue;
                if (!trigger) WakeIfPushed(c, o, stamp);
                ConfirmPair(c, o, trigger, stamp);
            }
        }

        // Pairs with a moved side that were not confirmed above have ended.
        if (_moved.Count > 0 && _pairs.Count > 0)
        {
            _pairScratch.Clear();
            foreach (var (key, pair) in _pairs)
            {
                if (pair.stamp == stamp) continue;
                if (pair.a.movedStamp == stamp || pair.b.movedStamp == stamp) _pairScratch.Add(key);
            }
            for (int i = 0; i < _pairScratch.Count; i++)
            {
                _pairs.Remove(_pairScratch[i], out var ended);
                if (!ended.trigger) WakeIfPushed(ended.a, ended.b, stamp);
                QueueExit(ended);
            }
        }
        // The next step's sweeps start where this one leaves every collider that moved.
        for (int i = 0; i < _moved.Count; i++) _moved[i].sweepFrom = _moved[i].shape.center;
        _moved.Clear();
        _passStamp++;
    }

    /// <summary>Records that the pair overlaps in this pass; a new pair (or one that changed kind) begins.</summary>
    private void ConfirmPair(Collider c, Collider o, bool trigger, int stamp)
    {
        ulong key = PairKey(c.id, o.id);
        ref Pair pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
        if (exists && pair.trigger == trigger)
        {
            pair.stamp = stamp;
            return;
        }
        if (exists) QueueExit(pair);
        pair.a = c;
        pair.b = o;
        pair.trigger = trigger;
        pair.stamp = stamp;
        QueueEnter(pair);
    }

    /// <summary>
    /// Whether the pair reports anything: a trigger pair needs a rigid body on one side; a contact pair needs a dynamic
    /// body on one side, two different bodies, and contacts switched on for both. That the layer matrix lets the two
    /// layers meet is settled before: candidates come only from the trees of those layers.
    /// </summary>
    private bool Relevant(Collider c, Collider o, out bool trigger)
    {
        var bc = BodyOf(c);
        var bo = BodyOf(o);
        trigger = c.isTrigger || o.isTrigger;
        if (trigger) return bc is not null || bo is not null;
        if (ReferenceEquals(bc, bo)) return false;
        if (bc is not null && !bc.detectCollisions) return false;
        if (bo is not null && !bo.detectCollisions) return false;
        return (bc is not null && bc.isDynamic) || (bo is not null && bo.isDynamic);
    }

    /// <summary>
    /// A sleeping dynamic body whose contact with a static or kinematic collider changed (it moved into, along or away
    /// from the body) wakes: shoved by a paddle, or left hanging when its support moves off.
    /// </summary>
    private void WakeIfPushed(Collider c, Collider o, int stamp)
    {
        var bc = BodyOf(c);
        var bo = BodyOf(o);
        if (o.movedStamp == stamp && bc is not null && bc.isDynamic && bc.sleeping && (bo is null || !bo.isDynamic)) bc.WakeUp();
        if (c.movedStamp == stamp && bo is not null && bo.isDynamic && bo.sleeping && (bc is null || !bc.isDynamic)) bo.WakeUp();
    }

    private void QueueEnter(in Pair p) => Queue(p, enter: true);
    private void QueueExit(in Pair p) => Queue(p, enter: false);

    /// <summary>Queues the enter or exit of a pair; contact pairs carry a collision record for each side.</summary>
    private void Queue(in Pair p, bool enter)
    {
        if (p.trigger)
        {
            _events.Add(new PendingEvent { kind = enter ? EventKind.TriggerEnter : EventKind.TriggerExit, a = p.a, b = p.b });
            return;
        }
        _events.Add(new PendingEvent
        {
            kind = enter ? EventKind.CollisionEnter : EventKind.CollisionExit, a = p.a, b = p.b,
            forA = MakeCollision(p.a, p.b, withContacts: enter),
            forB = MakeCollision(p.b, p.a, withContacts: enter),
        });
    }

    /// <summary>The contact as seen from <paramref name="self"/>: the other side's collider and body, normals toward self.</summary>
    private Collision MakeCollision(Collider self, Collider other, bool withContacts)
    {
        var selfBody = self.world == this ? BodyOf(self) : null;
        var otherBody = other.world == this ? BodyOf(other) : null;
        // PERF: collision objects come from a pool and return to it after the callbacks.
        Collision col;
        if (_collisionPool.Count > 0)
        {
            col = _collisionPool[^1];
            _collisionPool.RemoveAt(_collisionPool.Count - 1);
        }
        else col = new Collision();
        col.collider = other;
        col.rigidbody = otherBody;
        Vector3 vs = selfBody is not null ? selfBody.linVel : Vector3.Zero;
        Vector3 vo = otherBody is not null ? otherBody.linVel : Vector3.Zero;
        col.relativeVelocity = vs - vo;
        col.count = 0;
        if (withContacts)
        {
            // Its own buffer: the contact builder queues enters while it still reads its points from _pointBuffer.
            var points = _eventPoints;
            int n = ShapeQueries.Collide(self.shape, other.shape, contactOffset * 2f, points);
            if (col.buffer.Length < n) col.buffer = new ContactPoint[Math.Max(n, col.buffer.Length * 2)];
            for (int i = 0; i < n; i++)
                col.buffer[i] = new ContactPoint
                {
                    point = points[i].point, normal = points[i].normal, separation = points[i].separation,
                    thisCollider = self, otherCollider = other,
                };
            col.count = n;
        }
        return col;
    }

    /// <summary>Forgets the collider's pairs without callbacks (it was disabled, deactivated, destroyed or changed role).</summary>
    private void DropPairsOf(Collider c)
    {
        if (_pairs.Count == 0) return;
        _pairScratch.Clear();
        foreach (var (key, pair) in _pairs)
            if (ReferenceEquals(pair.a, c) || ReferenceEquals(pair.b, c)) _pairScratch.Add(key);
        for (int i = 0; i < _pairScratch.Count; i++)
        {
            _pairs.Remove(_pairScratch[i], out var p);
            // Whatever rested on it starts falling.
            var other = ReferenceEquals(p.a, c) ? p.b : p.a;
            if (p.trigger || other.world != this) continue;
            var body = BodyOf(other);
            if (body is not null) body.WakeUp();
        }
    }

    private void WakeBodiesTouching(Collider c)
    {
        var b = c.world == this ? BodyOf(c) : null;
        if (b is not null) b.WakeUp();
    }

    // ---- callbacks ----

    private void DispatchEvents()
    {
        if (_events.Count == 0) return;
        // Callbacks may move, add or destroy things (and so queue more events for the next step): work on a copy.
        _dispatching.Clear();
        _dispatching.AddRange(_events);
        _events.Clear();
        for (int i = 0; i < _dispatching.Count; i++)
        {
            var e = _dispatching[i];
            switch (e.kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerExit:
                    bool enter = e.kind == EventKind.TriggerEnter;
                    SendTrigger(e.a, e.b, enter);
                    SendTrigger(e.b, e.a, enter);
                    break;
                default:
                    bool begin = e.kind == EventKind.CollisionEnter;
                    SendCollision(e.a, e.forA!, begin);
                    SendCollision(e.b, e.forB!, begin);
                    Recycle(e.forA!);
                    Recycle(e.forB!);
                    break;
            }
        }
        _dispatching.Clear();
    }

    private void Recycle(Collision c)
    {
        c.collider = null!;
        c.rigidbody = null;
        for (int i = 0; i < c.count; i++) c.buffer[i] = default;
        c.count = 0;
        _collisionPool.Add(c);
    }

    /// <summary>Tells the behaviours of <paramref name="self"/>'s object, and of its rigid body's object when that differs.</summary>
    private void SendTrigger(Collider self, Collider other, bool enter)
    {
        if (self.destroyed) return;
        var go = self.gameObject;
        Deliver(go, other, null, enter ? 0 : 1);
        var body = self.world == this ? BodyOf(self) : self.body;
        if (body is not null && !body.destroyed && !ReferenceEquals(body.gameObject, go)) Deliver(body.gameObject, other, null, enter ? 0 : 1);
    }

    private void SendCollision(Collider self, Collision collision, bool enter)
    {
        if (self.destroyed) return;
        var go = self.gameObject;
        Deliver(go, null, collision, enter ? 2 : 3);
        var body = self.world == this ? BodyOf(self) : self.body;
        if (body is not null && !body.destroyed && !ReferenceEquals(body.gameObject, go)) Deliver(body.gameObject, null, collision, enter ? 2 : 3);
    }

    private static void Deliver(GameObject go, Collider? other, Collision? collision, int which)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        var list = go.components;
        // Index loop: a callback may add components (they join) or destroy some (they are skipped).
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.destroyed) continue;
            switch (which)
            {
                case 0: b.CallTriggerEnter(other!); break;
                case 1: b.CallTriggerExit(other!); break;
                case 2: b.CallCollisionEnter(collision!); break;
                default: b.CallCollisionExit(collision!); break;
            }
        }
    }
}
