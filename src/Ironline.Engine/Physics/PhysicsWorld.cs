using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;

namespace Ironline.Engine.Physics;

/// <summary>Told when a transform goes from clean to changed (see <see cref="Transform.observer"/>).</summary>
internal interface ITransformObserver
{
    void TransformChanged(Transform t);
}

/// <summary>The physics parts of one object: its registered colliders and rigid body, watching its transform.</summary>
internal sealed class PhysicsNode : ITransformObserver
{
    public readonly PhysicsWorld world;
    // Not readonly: a node let go by one transform serves the next (see PhysicsWorld.NodeFor).
    public Transform transform;
    public readonly List<Collider> colliders = new(1);
    public Rigidbody? body;

    public PhysicsNode(PhysicsWorld world, Transform transform)
    {
        this.world = world;
        this.transform = transform;
    }

    public void TransformChanged(Transform t)
    {
        for (int i = 0; i < colliders.Count; i++) world.MarkColliderDirty(colliders[i]);
        if (body is not null && !body.writingPose) body.poseChangedOutside = true;
    }
}

/// <summary>
/// The physics of one host: colliders, rigid bodies, triggers, contacts and queries.
/// <para>Each physics tick, <see cref="Step"/> in order: takes up every collider whose transform changed since the last
/// step (moved, scaled, re-parented, teleported) and every body moved from outside; integrates and solves the dynamic
/// bodies and writes their poses; sweeps the bodies whose <see cref="CollisionDetectionMode"/> asks for it over their
/// motion since the last step, for the triggers and bodies they passed through; then finds which trigger and contact
/// pairs began or ended and calls OnTriggerEnter/Exit and OnCollisionEnter/Exit, after the whole step: first the
/// crossings the sweeps found (enter and exit together), then the pairs, in the order found.</para>
/// <para>Layers: pairs form only between layers the layer matrix lets meet (<see cref="IgnoreLayerCollision"/>), and
/// every query sees only the layers of its mask (by default all but "Ignore Raycast").</para>
/// <para>Queries (<see cref="Raycast(Ray, out RaycastHit, float, int, QueryTriggerInteraction)"/> and the rest) see
/// colliders where their transforms are at the moment of the call, also between steps.</para>
/// </summary>
/// <remarks>
/// Changes of transforms reach the world through <see cref="Transform.observer"/>, so a step or query costs time only
/// for what moved. The broad phase is a bounding-volume tree over enlarged boxes for the solid colliders and one for
/// the triggers of each layer in use.
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>The mask of layer 2 ("Ignore Raycast"), which the default query mask leaves out.</summary>
    public const int IgnoreRaycastLayer = 1 << LayerMask.IgnoreRaycast;
    /// <summary>The default mask of every query: all layers but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    private readonly EngineHost _host;

    /// <summary>Acceleration of bodies with <see cref="Rigidbody.useGravity"/>, m/s².</summary>
    public Vector3 gravity = new(0f, -9.81f, 0f);
    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers. False: taps and watch
    /// rays pass through invisible trigger volumes.</summary>
    public bool queriesHitTriggers;
    /// <summary>Velocity passes of the contact solver per step.</summary>
    public int solverIterations = 10;
    /// <summary>Approach speed (m/s) below which contacts do not bounce, so resting bodies settle.</summary>
    public float bounceThreshold = 2f;
    /// <summary>Gap (m) at which surfaces count as touching; contacts start this early so resting bodies do not flicker.</summary>
    public float contactOffset = 0.01f;
    /// <summary>Material of colliders that have none of their own.</summary>
    public PhysicsMaterial defaultMaterial = new("Default");

    /// <summary>The names of this host's layers: the built-in ones and those the game defines.</summary>
    public LayerNames layers { get; } = new();

    // Row a: the layers that layer a makes contacts and triggers with (symmetric).
    private readonly int[] _layerCollides = CreateFullMatrix();

    internal readonly List<Collider> colliders = new();
    internal readonly List<Rigidbody> bodies = new();
    // The broad phase: for each layer one tree of solid colliders (index = layer) and one of triggers (32 + layer), so
    // what a query, the layer matrix or the trigger rule leaves out costs nothing to skip: three hundred shots on a
    // layer of their own stay out of every walk that does not look for shots, and queries that pass through triggers
    // never walk them.
    private readonly AabbTree?[] _trees = new AabbTree?[64];
    private ulong _treesInUse;
    private bool _treesGrew; // leaves went in or moved to new places since the last look at rebuilding
    private readonly List<Collider> _dirty = new();
    private readonly List<Collider> _moved = new();
    private int _passStamp = 1;
    private int _nextColliderId;
    private int _bodyVersion;
    private bool _membershipDirty;

    internal PhysicsWorld(EngineHost host) { _host = host; }

    private static int[] CreateFullMatrix()
    {
        var m = new int[32];
        Array.Fill(m, ~0);
        return m;
    }

    public int colliderCount => colliders.Count;

    // ---- layer matrix ----

    /// <summary>
    /// Stops (or, with <paramref name="ignore"/> false, restores) contacts and triggers between the two layers (the
    /// same layer twice for a layer with itself). Queries are not affected: their layer masks say what they see.
    /// Overlapping pairs that become ignored end at the next step with an exit callback; bodies resting on them wake.
    /// </summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        if (GetIgnoreLayerCollision(layer1, layer2) == ignore) return;
        if (ignore)
        {
            _layerCollides[layer1] &= ~(1 << layer2);
            _layerCollides[layer2] &= ~(1 << layer1);
        }
        else
        {
            _layerCollides[layer1] |= 1 << layer2;
            _layerCollides[layer2] |= 1 << layer1;
        }
        // The pairs of both layers are looked at again in the next step.
        int both = (1 << layer1) | (1 << layer2);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((c.layerBit & both) == 0) continue;
            MarkMoved(c);
            WakeBodiesTouching(c);
        }
    }

    /// <summary>Whether contacts and triggers between the two layers are switched off.</summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return (_layerCollides[layer1] & (1 << layer2)) == 0;
    }

    /// <summary>The mask of the layers that <paramref name="layer"/> makes contacts and triggers with; a shot's own
    /// query can pass it to see what its body would hit.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return _layerCollides[layer];
    }

    private static void CheckLayer(int layer, string param)
    {
        if ((uint)layer >= 32u) throw new ArgumentOutOfRangeException(param, layer, "layers are 0..31");
    }

    private static int TreeIndex(Collider c) => c.isTrigger ? 32 + c.layer : c.layer;

    /// <summary>Puts the collider's leaf in the tree of its layer and kind.</summary>
    private void InsertLeaf(Collider c)
    {
        int i = TreeIndex(c);
        var t = _trees[i];
        if (t is null)
        {
            t = new AabbTree();
            _trees[i] = t;
            _treesInUse |= 1UL << i;
        }
        c.tree = i;
        c.proxy = t.Insert(c.aabb, c.index);
        _treesGrew = true;
    }

    /// <summary>
    /// The trees holding colliders of the masked layers, solid ones and/or triggers, as bits to walk with
    /// <c>for (; bits != 0; bits &amp;= bits - 1)</c> and <see cref="TreeAt"/>.
    /// </summary>
    private ulong TreesIn(int layerMask, bool solids = true, bool triggers = true)
    {
        ulong m = (uint)layerMask, bits = 0;
        if (solids) bits |= m;
        if (triggers) bits |= m << 32;
        return bits & _treesInUse;
    }

    private AabbTree TreeAt(ulong bits) => _trees[System.Numerics.BitOperations.TrailingZeroCount(bits)]!;

    /// <summary>The layers the collider makes contacts and triggers with.</summary>
    internal int CollisionMaskOf(Collider c) => _layerCollides[c.layer];

    /// <summary>An object's layer changed: its colliders' pairs are looked at again in the next step.</summary>
    internal void LayerChanged(PhysicsNode node)
    {
        int layer = node.transform.gameObject.layer;
        for (int i = 0; i < node.colliders.Count; i++)
        {
            var c = node.colliders[i];
            _trees[c.tree]!.Remove(c.proxy);
            c.layer = layer;
            c.layerBit = 1 << layer;
            InsertLeaf(c);
            MarkMoved(c);
            WakeBodiesTouching(c);
        }
    }
    public int bodyCount => bodies.Count;

    /// <summary>
    /// Advances the simulation by <paramref name="dt"/> seconds and reports the trigger and contact changes; the host
    /// calls it once per physics tick with the fixed step. A step of zero or less does nothing.
    /// </summary>
    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        SyncTransforms();
        UpdateMembership();
        TakeUpBodyPoses(dt);
        Simulate(dt);
        SyncTransforms();
        SweepBodies();
        FindPairChanges();
        DispatchEvents();
    }

    /// <summary>Brings every collider up to date with its transform now; queries and steps do this themselves.</summary>
    public void SyncTransforms()
    {
        // A burst of new leaves (a scene loading, a wave spawning) makes a tree slow to search: build it afresh once
        // they outnumber a quarter of all leaves. Moving leaves re-insert well enough; after many of them, rebuild too.
        // PERF: looked at only after leaves went in, not on every query.
        for (ulong bits = _treesGrew ? _treesInUse : 0; bits != 0; bits &= bits - 1)
        {
            var tree = TreeAt(bits);
            int n = tree.proxyCount;
            if ((tree.insertsSinceRebuild > 64 && tree.insertsSinceRebuild > n / 4 + 32) || tree.reinsertsSinceRebuild > 50 * n + 1000)
                tree.Rebuild();
        }
        _treesGrew = false;
        // PERF: only colliders whose transforms changed since the last sync are in the list.
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.queuedDirty = false;
            if (c.world == this) UpdateCollider(c);
        }
        _dirty.Clear();
    }

    /// <summary>Brings the colliders up to date when something changed since the last sync; queries call it first.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void SyncIfNeeded()
    {
        if (_dirty.Count > 0 || _treesGrew) SyncTransforms();
    }

    // ---- registration ----

    internal void AddCollider(Collider c)
    {
        c.world = this;
        c.index = colliders.Count;
        colliders.Add(c);
        c.id = ++_nextColliderId;
        c.node = NodeFor(c.transform);
        c.node.colliders.Add(c);
        c.layer = c.gameObject.layer;
        c.layerBit = 1 << c.layer;
        c.shape = c.ComputeShape();
        c.aabb = c.shape.bounds;
        c.sweepFrom = c.shape.center;
        InsertLeaf(c);
        c.bodyVersion = -1;
        c.transform.hasChanged = false;
        if (c.movedStamp != _passStamp) { c.movedStamp = _passStamp; _moved.Add(c); }
        _membershipDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        DropPairsOf(c);
        _trees[c.tree]!.Remove(c.proxy);
        int last = colliders.Count - 1;
        if (c.index != last)
        {
            var moved = colliders[last];
            colliders[c.index] = moved;
            moved.index = c.index;
            _trees[moved.tree]!.SetItem(moved.proxy, moved.index);
        }
        colliders.RemoveAt(last);
        var node = c.node!;
        node.colliders.Remove(c);
        ReleaseNode(node);
        var body = c.body;
        if (body is not null && c.bodyVersion == _bodyVersion) body.massDirty = true;
        c.world = null;
        c.node = null;
        c.index = -1;
        c.proxy = -1;
        c.body = null;
        c.queuedDirty = false;
        _membershipDirty = true;
    }

    internal void AddBody(Rigidbody b)
    {
        b.world = this;
        b.index = bodies.Count;
        bodies.Add(b);
        b.node = NodeFor(b.transform);
        b.node.body = b;
        var t = b.transform;
        b.pos = t.position;
        b.rot = t.rotation;
        b.prevPos = b.pos;
        b.prevRot = b.rot;
        b.poseChangedOutside = false;
        b.teleported = false;
        b.massDirty = true;
        b.sleeping = false;
        b.stillSteps = 0;
        _bodyVersion++;
        _membershipDirty = true;
        MarkBodyCollidersMoved(b);
    }

    internal void RemoveBody(Rigidbody b)
    {
        int last = bodies.Count - 1;
        if (b.index != last)
        {
            var moved = bodies[last];
            bodies[b.index] = moved;
            moved.index = b.index;
        }
        bodies.RemoveAt(last);
        MarkBodyCollidersMoved(b);
        var node = b.node!;
        node.body = null;
        ReleaseNode(node);
        b.world = null;
        b.node = null;
        b.index = -1;
        _bodyVersion++;
        _membershipDirty = true;
    }

    internal void BodyKindChanged(Rigidbody b)
    {
        b.WakeUp();
        b.prevPos = b.pos;
        b.prevRot = b.rot;
        MarkBodyCollidersMoved(b);
    }

    internal void ColliderKindChanged(Collider c)
    {
        // A trigger and a solid collider live in different trees.
        _trees[c.tree]!.Remove(c.proxy);
        InsertLeaf(c);
        DropPairsOf(c);
        MarkMoved(c);
        WakeBodiesTouching(c);
    }

    // PERF: nodes let go of are kept for the next registration, so shapes that come and go (pooled shots, recycled
    // clones) allocate nothing when they wake.
    private readonly Stack<PhysicsNode> _freeNodes = new();

    private PhysicsNode NodeFor(Transform t)
    {
        if (t.observer is PhysicsNode n) return n;
        // Bring the transform up to date so its next change is reported (it reports clean-to-changed only).
        _ = t.localToWorldMatrix;
        if (_freeNodes.TryPop(out n!)) n.transform = t;
        else n = new PhysicsNode(this, t);
        t.observer = n;
        return n;
    }

    private void ReleaseNode(PhysicsNode n)
    {
        if (n.colliders.Count != 0 || n.body is not null || !ReferenceEquals(n.transform.observer, n)) return;
        n.transform.observer = null;
        // The node must not keep the transform (and through it the scene) alive while it waits.
        n.transform = null!;
        _freeNodes.Push(n);
    }

    internal void MarkColliderDirty(Collider c)
    {
        if (c.queuedDirty || c.world != this) return;
        c.queuedDirty = true;
        _dirty.Add(c);
    }

    private void MarkMoved(Collider c)
    {
        if (c.movedStamp == _passStamp) return;
        c.movedStamp = _passStamp;
        _moved.Add(c);
    }

    private void MarkBodyCollidersMoved(Rigidbody b)
    {
        // The body's colliders change role (static, kinematic, dynamic): their pairs are looked at again.
        MarkSubtreeMoved(b.transform);
    }

    private void MarkSubtreeMoved(Transform t)
    {
        if (t.observer is PhysicsNode n)
        {
            for (int i = 0; i < n.colliders.Count; i++)
            {
                n.colliders[i].bodyVersion = -1;
                MarkMoved(n.colliders[i]);
            }
        }
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++) MarkSubtreeMoved(ch[i]);
    }

    private void UpdateCollider(Collider c)
    {
        Vector3 oldCenter = c.shape.center;
        c.shape = c.ComputeShape();
        c.aabb = c.shape.bounds;
        if (_trees[c.tree]!.Move(c.proxy, c.aabb, c.shape.center - oldCenter)) _treesGrew = true;
        c.transform.hasChanged = false;
        // A re-parented collider may now belong to another body.
        var before = c.body;
        c.bodyVersion = -1;
        if (BodyOf(c) != before)
        {
            _membershipDirty = true;
            if (before is not null) before.massDirty = true;
        }
        MarkMoved(c);
    }

    /// <summary>The collider's rigid body: the nearest registered body on its object or up the parent chain.</summary>
    internal Rigidbody? BodyOf(Collider c)
    {
        if (c.bodyVersion == _bodyVersion) return c.body;
        Rigidbody? found = null;
        // PERF: walk the transforms' physics nodes, not the component lists.
        for (var t = c.transform; t is not null; t = t.parent)
        {
            if (t.observer is PhysicsNode n && n.body is not null) { found = n.body; break; }
        }
        c.body = found;
        c.bodyVersion = _bodyVersion;
        return found;
    }

    internal Aabb CurrentAabb(Collider c)
    {
        if (c.queuedDirty) SyncTransforms();
        return c.aabb;
    }

    internal WorldShape CurrentShape(Collider c)
    {
        if (c.queuedDirty) SyncTransforms();
        return c.shape;
    }

    // ---- bodies ----

    /// <summary>Rebuilds each body's collider list after colliders or bodies came, went or changed parents.</summary>
    private void UpdateMembership()
    {
        if (!_membershipDirty) return;
        _membershipDirty = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].members.Clear();
            bodies[i].massDirty = true;
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var b = BodyOf(c);
            if (b is not null) b.members.Add(c);
        }
    }

    private void TakeUpBodyPoses(float dt)
    {
        float inv = 1f / dt;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.poseChangedOutside)
            {
                b.poseChangedOutside = false;
                var t = b.transform;
                b.pos = t.position;
                b.rot = t.rotation;
                if (b.isDynamic) b.Kick();
            }
            if (!b.isDynamic)
            {
                // A kinematic body's velocity is how far its transform carried it over the step.
                b.linVel = (b.pos - b.prevPos) * inv;
                Quaternion dq = b.rot * Quaternion.Inverse(b.prevRot);
                if (dq.W < 0f) dq = -dq;
                float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
                b.angVel = sinHalf > 1e-6f
                    ? new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (2f * MathF.Atan2(sinHalf, dq.W) * inv)
                    : Vector3.Zero;
                b.prevPos = b.pos;
                b.prevRot = b.rot;
            }
        }
    }

    internal void UpdateMass(Rigidbody b)
    {
        if (!b.massDirty) return;
        UpdateMembership();
        b.massDirty = false;
        var members = b.members;
        Quaternion invRot = Quaternion.Inverse(b.rot);
        float volume = 0f;
        Vector3 com = Vector3.Zero;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        bool singleSphere = members.Count == 1 && members[0].shape.kind == ShapeKind.Sphere;
        for (int i = 0; i < members.Count; i++)
        {
            var c = members[i];
            if (c.isTrigger) continue;
            ref readonly WorldShape s = ref c.shape;
            Vector3 local = Vector3.Transform(s.center - b.pos, invRot);
            float v;
            Vector3 e;
            switch (s.kind)
            {
                case ShapeKind.Sphere:
                    v = 4.18879f * s.radius * s.radius * s.radius;
                    e = new Vector3(s.radius);
                    break;
                case ShapeKind.Capsule:
                    float len = Vector3.Distance(s.p0, s.p1);
                    v = MathF.PI * s.radius * s.radius * len + 4.18879f * s.radius * s.radius * s.radius;
                    Vector3 axis = Vector3.Transform(s.p1 - s.p0, invRot) * 0.5f;
                    e = Vector3.Abs(axis) + new Vector3(s.radius);
                    break;
                default:
                    v = 8f * s.halfExtents.X * s.halfExtents.Y * s.halfExtents.Z;
                    // Box axes seen from the body's frame.
                    Vector3 ax = Vector3.Transform(s.axisX, invRot), ay = Vector3.Transform(s.axisY, invRot), az = Vector3.Transform(s.axisZ, invRot);
                    e = Vector3.Abs(ax) * s.halfExtents.X + Vector3.Abs(ay) * s.halfExtents.Y + Vector3.Abs(az) * s.halfExtents.Z;
                    break;
            }
            v = MathF.Max(v, 1e-9f);
            volume += v;
            com += local * v;
            lo = Vector3.Min(lo, local - e);
            hi = Vector3.Max(hi, local + e);
        }
        if (volume <= 0f)
        {
            b.comLocal = Vector3.Zero;
            b.inertiaLocal = new Vector3(1f / 6f);
            b.boundingRadius = 0.5f;
            return;
        }
        b.comLocal = com / volume;
        if (singleSphere)
        {
            float r = members[0].shape.radius;
            b.inertiaLocal = new Vector3(0.4f * r * r);
            b.boundingRadius = r;
            return;
        }
        // The members' extent as one solid box about the centre of mass: good enough for debris and vehicles.
        Vector3 half = Vector3.Max(hi - b.comLocal, b.comLocal - lo);
        Vector3 d = half * 2f;
        const float k = 1f / 12f;
        b.inertiaLocal = Vector3.Max(new Vector3(k * (d.Y * d.Y + d.Z * d.Z), k * (d.X * d.X + d.Z * d.Z), k * (d.X * d.X + d.Y * d.Y)), new Vector3(1e-6f));
        b.boundingRadius = half.Length();
    }

    /// <summary>World-space inverse inertia of the body, with locked rotation axes zeroed.</summary>
    internal Mat3 InverseInertiaWorld(Rigidbody b)
    {
        UpdateMass(b);
        Vector3 inv = new(1f / (b.inertiaLocal.X * b.mass), 1f / (b.inertiaLocal.Y * b.mass), 1f / (b.inertiaLocal.Z * b.mass));
        Mat3 m = Mat3.RotateDiagonal(b.rot, inv);
        var cons = b.constraints;
        if ((cons & RigidbodyConstraints.FreezeRotation) != 0)
        {
            m.LockAxes((cons & RigidbodyConstraints.FreezeRotationX) != 0, (cons & RigidbodyConstraints.FreezeRotationY) != 0,
                (cons & RigidbodyConstraints.FreezeRotationZ) != 0);
        }
        return m;
    }

    internal static Vector3 InverseMassVector(Rigidbody b)
    {
        float im = 1f / b.mass;
        var cons = b.constraints;
        return new Vector3(
            (cons & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : im,
            (cons & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : im,
            (cons & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : im);
    }
}

/// <summary>A 3 × 3 matrix for inertia tensors (column vectors: <c>Transform(v)</c> = M·v).</summary>
internal struct Mat3
{
    public float m00, m01, m02, m10, m11, m12, m20, m21, m22;

    /// <summary>R · diag(d) · Rᵀ.</summary>
    public static Mat3 RotateDiagonal(Quaternion q, Vector3 d)
    {
        Vector3 c0 = Vector3.Transform(Vector3.UnitX, q), c1 = Vector3.Transform(Vector3.UnitY, q), c2 = Vector3.Transform(Vector3.UnitZ, q);
        Mat3 m;
        m.m00 = c0.X * c0.X * d.X + c1.X * c1.X * d.Y + c2.X * c2.X * d.Z;
        m.m01 = c0.X * c0.Y * d.X + c1.X * c1.Y * d.Y + c2.X * c2.Y * d.Z;
        m.m02 = c0.X * c0.Z * d.X + c1.X * c1.Z * d.Y + c2.X * c2.Z * d.Z;
        m.m11 = c0.Y * c0.Y * d.X + c1.Y * c1.Y * d.Y + c2.Y * c2.Y * d.Z;
        m.m12 = c0.Y * c0.Z * d.X + c1.Y * c1.Z * d.Y + c2.Y * c2.Z * d.Z;
        m.m22 = c0.Z * c0.Z * d.X + c1.Z * c1.Z * d.Y + c2.Z * c2.Z * d.Z;
        m.m10 = m.m01; m.m20 = m.m02; m.m21 = m.m12;
        return m;
    }

    public void LockAxes(bool x, bool y, bool z)
    {
        if (x) { m00 = m01 = m02 = m10 = m20 = 0f; }
        if (y) { m10 = m11 = m12 = m01 = m21 = 0f; }
        if (z) { m20 = m21 = m22 = m02 = m12 = 0f; }
    }

    public readonly Vector3 Transform(Vector3 v) => new(
        m00 * v.X + m01 * v.Y + m02 * v.Z,
        m10 * v.X + m11 * v.Y + m12 * v.Z,
        m20 * v.X + m21 * v.Y + m22 * v.Z);
}
