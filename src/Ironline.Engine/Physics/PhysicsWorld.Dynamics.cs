using System.Numerics;

namespace Ironline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>One contact point of a dynamic body against something, as the solver works on it.</summary>
    private struct ContactConstraint
    {
        public Rigidbody a;
        public Rigidbody? b;     // the other body when it takes impulses this step (dynamic and awake)
        public Vector3 vb, wb;   // velocity of the other side when it does not (kinematic, asleep, static)
        public Vector3 ra, rb, n, t1, t2, point;
        public float massN, massT1, massT2, target, friction, pn, pt1, pt2;
        public ulong pairKey;
        public int aCollider;
    }

    /// <summary>What a contact pushed with last step, kept to start the next step's solve from (warm starting).</summary>
    private struct CachedImpulse
    {
        public Vector3 point;
        public Vector3 impulse; // world impulse on the body that was side a
        public int aCollider;
    }

    private struct CollectVisitor : ITreeOverlapVisitor
    {
        public List<int> items;
        public bool Visit(int proxy, int item) { items.Add(item); return true; }
    }

    /// <summary>Fills <c>_candidates</c> with the colliders whose boxes touch <paramref name="c"/>'s box grown by
    /// <paramref name="grow"/>, on layers that the layer matrix lets it meet.</summary>
    private void CollectCandidates(Collider c, float grow)
    {
        Vector3 g = new(grow);
        var query = new Aabb(c.aabb.min - g, c.aabb.max + g);
        _candidates.Clear();
        var visitor = new CollectVisitor { items = _candidates };
        for (ulong bits = TreesIn(CollisionMaskOf(c)); bits != 0; bits &= bits - 1) TreeAt(bits).Query(query, ref visitor);
    }

    private const float Slop = 0.005f;
    private const float PushFactor = 0.2f;
    private const float MaxPushSpeed = 2f;
    private const int StepsToSleep = 15;

    private ContactConstraint[] _constraints = new ContactConstraint[256];
    private int _constraintCount;
    private readonly List<Rigidbody> _active = new();
    private readonly List<int> _candidates = new();
    private readonly HashSet<ulong> _bodyPairsDone = new();
    private readonly ContactPointData[] _pointBuffer = new ContactPointData[16];
    private CachedImpulse[] _cache = new CachedImpulse[256];
    private CachedImpulse[] _cacheNext = new CachedImpulse[256];
    private Dictionary<ulong, (int start, int count)> _cacheIndex = new();
    private Dictionary<ulong, (int start, int count)> _cacheIndexNext = new();
    private const float WarmMatchDistance = 0.05f;

    /// <summary>Integrates velocities, builds and solves contacts, integrates poses and writes them to the transforms.</summary>
    private void Simulate(float dt)
    {
        _active.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.solving = b.isDynamic && !b.sleeping;
            if (b.solving) _active.Add(b);
        }
        _constraintCount = 0;
        if (_active.Count == 0)
        {
            KeepImpulses();
            return;
        }

        for (int i = 0; i < _active.Count; i++) IntegrateVelocity(_active[i], dt);

        _bodyPairsDone.Clear();
        for (int i = 0; i < _active.Count; i++) BuildContacts(_active[i], dt);

        if (_constraintCount > 0)
        {
            PrepareContacts(dt);
            for (int it = 0; it < solverIterations; it++) SolveContacts();
        }
        KeepImpulses();

        for (int i = 0; i < _active.Count; i++)
        {
            MarkSweepStart(_active[i]);
            IntegratePose(_active[i], dt);
        }
    }

    private void IntegrateVelocity(Rigidbody b, float dt)
    {
        UpdateMass(b);
        b.invMassV = InverseMassVector(b);
        b.invInertiaW = InverseInertiaWorld(b);
        Vector3 acc = b.accelAccum + b.forceAccum / b.mass;
        if (b.useGravity) acc += gravity;
        b.linVel += acc * dt;
        b.angVel += b.invInertiaW.Transform(b.torqueAccum) * dt;
        b.forceAccum = b.accelAccum = b.torqueAccum = Vector3.Zero;
        if (b.drag > 0f) b.linVel *= 1f / (1f + b.drag * dt);
        if (b.angularDrag > 0f) b.angVel *= 1f / (1f + b.angularDrag * dt);
        float w2 = b.angVel.LengthSquared(), wMax = b.maxAngularVelocity;
        if (w2 > wMax * wMax) b.angVel *= wMax / MathF.Sqrt(w2);
        b.ApplyLocks();
    }

    private float SweepOf(Rigidbody b, float dt) => (b.linVel.Length() + b.angVel.Length() * b.boundingRadius) * dt;

    private void BuildContacts(Rigidbody b, float dt)
    {
        if (!b.detectCollisions) return;
        float sweepB = SweepOf(b, dt);
        var members = b.members;
        int stamp = _passStamp;
        for (int m = 0; m < members.Count; m++)
        {
            var c = members[m];
            if (c.isTrigger) continue;
            // PERF: this query also settles the collider's trigger and contact pairs for the event pass.
            c.pairStamp = stamp;
            CollectCandidates(c, sweepB + contactOffset);
            for (int k = 0; k < _candidates.Count; k++)
            {
                var o = colliders[_candidates[k]];
                if (ReferenceEquals(o, c)) continue;
                var ob = BodyOf(o);
                if (ReferenceEquals(ob, b)) continue;
                if (o.isTrigger)
                {
                    if (ShapeQueries.Overlap(c.shape, o.shape)) ConfirmPair(c, o, true, stamp);
                    continue;
                }
                float margin = contactOffset + sweepB;
                if (ob is not null)
                {
                    if (!ob.detectCollisions) continue;
                    // A sleeping body within reach of one that is really moving wakes and joins this very step, so
                    // the blow lands on it rather than on an immovable object.
                    if (ob.isDynamic && ob.sleeping && IsMoving(b) && ShapeQueries.Overlap(c.shape, o.shape, margin)) WakeIntoStep(ob, dt);
                    if (ob.solving)
                    {
                        // Two moving bodies: whichever finds the pair first builds it.
                        ulong key = PairKey(c.id, o.id);
                        if (!_bodyPairsDone.Add(key)) continue;
                        margin += SweepOf(ob, dt);
                    }
                }
                int n = ShapeQueries.Collide(c.shape, o.shape, margin, _pointBuffer);
                if (n == 0) continue;
                float touch = contactOffset * 2f;
                for (int p = 0; p < n; p++)
                {
                    if (_pointBuffer[p].separation > touch) continue;
                    ConfirmPair(c, o, false, stamp);
                    break;
                }
                float friction = (c.material.dynamicFriction + o.material.dynamicFriction) * 0.5f;
                float bounce = (c.material.bounciness + o.material.bounciness) * 0.5f;
                ulong pairKey = PairKey(c.id, o.id);
                if (!_cacheIndex.TryGetValue(pairKey, out var cached)) cached = (0, 0);
                for (int p = 0; p < n; p++) AddConstraint(b, ob, _pointBuffer[p], friction, bounce, dt, pairKey, c.id, cached);
            }
        }
    }

    /// <summary>Whether the body had more than sleeping energy at the end of its last step (gravity of this step aside).</summary>
    private static bool IsMoving(Rigidbody b) => b.lastEnergy > b.sleepThreshold;

    private void WakeIntoStep(Rigidbody b, float dt)
    {
        b.WakeUp();
        b.solving = true;
        _active.Add(b);
        IntegrateVelocity(b, dt);
    }

    private void AddConstraint(Rigidbody a, Rigidbody? other, in ContactPointData cp, float friction, float bounce, float dt,
        ulong pairKey, int aCollider, (int start, int count) cached)
    {
        if (_constraintCount == _constraints.Length) Array.Resize(ref _constraints, _constraints.Length * 2);
        ref ContactConstraint k = ref _constraints[_constraintCount++];
        k.a = a;
        k.b = other is not null && other.solving ? other : null;
        k.vb = Vector3.Zero;
        k.wb = Vector3.Zero;
        if (other is not null && k.b is null && !other.isDynamic) { k.vb = other.linVel; k.wb = other.angVel; }
        k.n = cp.normal;
        Vector3 comA = a.pos + Vector3.Transform(a.comLocal, a.rot);
        k.ra = cp.point - comA;
        if (other is not null)
        {
            Vector3 comB = other.pos + Vector3.Transform(other.comLocal, other.rot);
            k.rb = cp.point - comB;
        }
        else k.rb = Vector3.Zero;
        // Tangent basis.
        Vector3 t1 = MathF.Abs(k.n.X) < 0.57735f ? Vector3.Cross(k.n, Vector3.UnitX) : Vector3.Cross(k.n, Vector3.UnitY);
        k.t1 = Vector3.Normalize(t1);
        k.t2 = Vector3.Cross(k.n, k.t1);
        k.friction = friction;
        k.point = cp.point;
        k.pairKey = pairKey;
        k.aCollider = aCollider;
        k.pn = k.pt1 = k.pt2 = 0f;
        // Start from what the nearest point of this pair pushed with last step.
        float bestD2 = WarmMatchDistance * WarmMatchDistance;
        int best = -1;
        for (int i = cached.start; i < cached.start + cached.count; i++)
        {
            float d2 = Vector3.DistanceSquared(_cache[i].point, cp.point);
            if (d2 < bestD2) { bestD2 = d2; best = i; }
        }
        if (best >= 0)
        {
            Vector3 p = _cache[best].aCollider == aCollider ? _cache[best].impulse : -_cache[best].impulse;
            k.pn = MathF.Max(Vector3.Dot(p, k.n), 0f);
            float limit = friction * k.pn;
            k.pt1 = Math.Clamp(Vector3.Dot(p, k.t1), -limit, limit);
            k.pt2 = Math.Clamp(Vector3.Dot(p, k.t2), -limit, limit);
        }

        // What the normal velocity must reach: close a gap no faster than it can be closed within the step, push out
        // of an overlap gently, and bounce off a fast approach.
        float vn0 = Vector3.Dot(RelativeVelocity(k), k.n);
        float sep = cp.separation;
        float target;
        if (sep > 0f) target = -sep / dt;
        else target = MathF.Min(PushFactor * MathF.Max(-sep - Slop, 0f) / dt, MaxPushSpeed);
        // A body closing by more than its own size per step (a shot) would turn round in thin air well short of the
        // surface and never touch it: it arrives this step instead and bounces from the touch in the next.
        bool arrivesFirst = sep > Slop && -vn0 * dt > a.boundingRadius;
        if (vn0 < -bounceThreshold && sep + vn0 * dt < 0f && !arrivesFirst) target = MathF.Max(target, -bounce * vn0);
        k.target = target;
    }

    private static Vector3 RelativeVelocity(in ContactConstraint k)
    {
        Vector3 va = k.a.linVel + Vector3.Cross(k.a.angVel, k.ra);
        Vector3 vb = k.b is not null ? k.b.linVel + Vector3.Cross(k.b.angVel, k.rb) : k.vb + Vector3.Cross(k.wb, k.rb);
        return va - vb;
    }

    private void PrepareContacts(float dt)
    {
        for (int i = 0; i < _constraintCount; i++)
        {
            ref ContactConstraint k = ref _constraints[i];
            k.massN = 1f / EffectiveMass(k, k.n);
            k.massT1 = 1f / EffectiveMass(k, k.t1);
            k.massT2 = 1f / EffectiveMass(k, k.t2);
            if (k.pn > 0f) ApplyImpulse(k, k.n * k.pn + k.t1 * k.pt1 + k.t2 * k.pt2);
        }
    }

    /// <summary>Stores this step's contact impulses by pair for the next step's warm start.</summary>
    private void KeepImpulses()
    {
        _cacheIndexNext.Clear();
        if (_cacheNext.Length < _constraintCount) _cacheNext = new CachedImpulse[Math.Max(_constraintCount, _cacheNext.Length * 2)];
        int i = 0;
        while (i < _constraintCount)
        {
            ulong key = _constraints[i].pairKey;
            int start = i;
            while (i < _constraintCount && _constraints[i].pairKey == key)
            {
                ref ContactConstraint k = ref _constraints[i];
                _cacheNext[i] = new CachedImpulse
                {
                    point = k.point, impulse = k.n * k.pn + k.t1 * k.pt1 + k.t2 * k.pt2, aCollider = k.aCollider,
                };
                i++;
            }
            _cacheIndexNext[key] = (start, i - start);
        }
        (_cache, _cacheNext) = (_cacheNext, _cache);
        (_cacheIndex, _cacheIndexNext) = (_cacheIndexNext, _cacheIndex);
        // PERF: drop references to bodies so the constraint array does not keep destroyed objects alive.
        for (int j = 0; j < _constraintCount; j++) { _constraints[j].a = null!; _constraints[j].b = null; }
    }

    private static float EffectiveMass(in ContactConstraint k, Vector3 dir)
    {
        Vector3 raxd = Vector3.Cross(k.ra, dir);
        float m = Vector3.Dot(dir, dir * k.a.invMassV) + Vector3.Dot(raxd, k.a.invInertiaW.Transform(raxd));
        if (k.b is not null)
        {
            Vector3 rbxd = Vector3.Cross(k.rb, dir);
            m += Vector3.Dot(dir, dir * k.b.invMassV) + Vector3.Dot(rbxd, k.b.invInertiaW.Transform(rbxd));
        }
        return MathF.Max(m, 1e-9f);
    }

    private void SolveContacts()
    {
        for (int i = 0; i < _constraintCount; i++)
        {
            ref ContactConstraint k = ref _constraints[i];

            float vn = Vector3.Dot(RelativeVelocity(k), k.n);
            float lambda = (k.target - vn) * k.massN;
            float newP = MathF.Max(k.pn + lambda, 0f);
            lambda = newP - k.pn;
            k.pn = newP;
            if (lambda != 0f) ApplyImpulse(k, k.n * lambda);

            float limit = k.friction * k.pn;
            Vector3 vr = RelativeVelocity(k);
            float l1 = -Vector3.Dot(vr, k.t1) * k.massT1;
            float p1 = Math.Clamp(k.pt1 + l1, -limit, limit);
            l1 = p1 - k.pt1;
            k.pt1 = p1;
            float l2 = -Vector3.Dot(vr, k.t2) * k.massT2;
            float p2 = Math.Clamp(k.pt2 + l2, -limit, limit);
            l2 = p2 - k.pt2;
            k.pt2 = p2;
            if (l1 != 0f || l2 != 0f) ApplyImpulse(k, k.t1 * l1 + k.t2 * l2);
        }
    }

    private static void ApplyImpulse(in ContactConstraint k, Vector3 p)
    {
        var a = k.a;
        a.linVel += p * a.invMassV;
        a.angVel += a.invInertiaW.Transform(Vector3.Cross(k.ra, p));
        var b = k.b;
        if (b is not null)
        {
            b.linVel -= p * b.invMassV;
            b.angVel -= b.invInertiaW.Transform(Vector3.Cross(k.rb, p));
        }
    }

    private void IntegratePose(Rigidbody b, float dt)
    {
        b.ApplyLocks();
        Quaternion r = b.rot;
        Vector3 com = b.pos + Vector3.Transform(b.comLocal, r);
        com += b.linVel * dt;
        float w = b.angVel.Length();
        if (w > 1e-9f)
        {
            Quaternion dq = Quaternion.CreateFromAxisAngle(b.angVel / w, w * dt);
            r = Quaternion.Normalize(dq * r);
        }
        b.rot = r;
        b.pos = com - Vector3.Transform(b.comLocal, r);

        b.writingPose = true;
        b.transform.SetPositionAndRotation(b.pos, b.rot);
        b.writingPose = false;

        float energy = 0.5f * (b.linVel.LengthSquared() + b.angVel.LengthSquared() * b.boundingRadius * b.boundingRadius);
        b.lastEnergy = energy;
        if (energy < b.sleepThreshold)
        {
            if (++b.stillSteps >= StepsToSleep)
            {
                b.sleeping = true;
                b.linVel = Vector3.Zero;
                b.angVel = Vector3.Zero;
            }
        }
        else b.stillSteps = 0;
    }

    internal static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;
}
