using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;

namespace Ironline.Game.Platform;

/// <summary>
/// A guided missile flying at one target object. It leaves its launch point along the launch direction, speeds up, and
/// after a short boost steers toward where the target will be (its motion over the last tick carried forward), turning
/// harder as it closes in. It detonates once: when its path passes within <see cref="detonationDistance"/> of the
/// target's position or strikes one of the target's own shapes. Then the target and all its children receive
/// "BulletHit" with 600 and the missile's own tag (<see cref="HitRules.Missile"/>), the line "Missile Hit " and the
/// target's name is logged, and the missile blows up. A missile whose target is gone flies on and blows up harmlessly
/// at the end of its <see cref="lifetime"/>; other shapes on its way do not stop it.
/// <para>Scene data may make its own missile template with this component on it (to carry more on the missile);
/// then <see cref="MissileLauncher"/> clones it and the kit destroys the clone at detonation.</para>
/// </summary>
public class GuidedMissile : KitShot
{
    /// <summary>Top speed in metres per second.</summary>
    public float speed = 48f;
    /// <summary>Speed as it leaves the launcher.</summary>
    public float launchSpeed = 14f;
    /// <summary>Metres per second gained each second until top speed.</summary>
    public float acceleration = 70f;
    /// <summary>Turn rate in degrees per second once guided (doubled close to the target).</summary>
    public float turnRate = 200f;
    /// <summary>Seconds of straight flight before guidance starts.</summary>
    public float boostTime = 0.2f;
    /// <summary>How close the path must pass to the target's position to detonate.</summary>
    public float detonationDistance = 1.5f;
    /// <summary>Seconds of flight before a missile that has not arrived blows up by itself.</summary>
    public float lifetime = 10f;

    [NonSerialized] internal bool pooled;
    [NonSerialized] private GameObject? _target;
    [NonSerialized] private Vector3 _velocity, _lastTargetPos, _targetVelocity;
    [NonSerialized] private float _age, _smokeTimer;
    [NonSerialized] private bool _detonated, _hasLast;
    [NonSerialized] internal Ironline.Engine.Audio.AudioSource? voice;

    /// <summary>The object it flies at; none once the missile is spent or the target is gone.</summary>
    public GameObject? target => _target != null ? _target : null;

    /// <summary>True once this flight has ended in a detonation.</summary>
    internal bool detonated => _detonated;

    /// <summary>Current velocity in metres per second.</summary>
    public Vector3 velocity => _velocity;

    internal override void ResetShot()
    {
        base.ResetShot();
        _target = null;
        _velocity = _lastTargetPos = _targetVelocity = default;
        _age = _smokeTimer = 0f;
        _detonated = _hasLast = false;
        voice = null;
    }

    internal void Launch(Vector3 position, Quaternion rotation, GameObject target)
    {
        _target = target;
        var t = transform;
        t.position = position;
        t.rotation = rotation;
        _velocity = Vector3.Transform(Vec.forward, rotation) * launchSpeed;
        // A reused missile must not streak from where its last flight ended.
        var trail = GetComponent<Ironline.Engine.Rendering.TrailRenderer>();
        if (trail != null) trail.Clear();
    }

    protected override void FixedUpdate()
    {
        if (!inUse) return;
        float dt = Time.deltaTime;
        _age += dt;
        var t = transform;
        Vector3 from = t.position;
        float v = _velocity.Length();
        v = MathF.Min(speed, v + acceleration * dt);
        Vector3 dir = v > 1e-5f ? _velocity / _velocity.Length() : t.forward;

        bool hasTarget = _target != null;
        Vector3 aim = default;
        if (hasTarget)
        {
            Vector3 tp = _target!.transform.position;
            if (_hasLast) _targetVelocity = (tp - _lastTargetPos) / dt;
            _lastTargetPos = tp;
            _hasLast = true;
            float dist = Vector3.Distance(from, tp);
            float lead = MathF.Min(dist / MathF.Max(v, 1f), 1.5f);
            aim = tp + _targetVelocity * lead;
            if (_age > boostTime)
            {
                float rate = turnRate * (dist < 25f ? 2f : 1f) * dt;
                var want = aim - from;
                if (want.LengthSquared() > 1e-6f)
                {
                    var turned = Quat.RotateTowards(Quat.LookRotation(dir), Quat.LookRotation(Vector3.Normalize(want)), rate);
                    dir = Vector3.Transform(Vec.forward, turned);
                }
            }
        }
        _velocity = dir * v;
        float step = v * dt;

        if (hasTarget && ReachesTarget(from, dir, step, out Vector3 at))
        {
            t.position = at;
            Detonate(at, true);
            return;
        }
        Vector3 to = from + dir * step;
        t.position = to;
        t.rotation = Quat.LookRotation(dir);
        Exhaust(from, to, dir);
        if (_age >= lifetime) Detonate(to, false);
    }

    /// <summary>The path of this tick passes close to the target or strikes one of its shapes.</summary>
    private bool ReachesTarget(Vector3 from, Vector3 dir, float step, out Vector3 at)
    {
        var tt = _target!.transform;
        Vector3 tp = tt.position;
        // Closest approach of the segment to the target's position.
        float s = Mathf.Clamp(Vector3.Dot(tp - from, dir), 0f, step);
        Vector3 closest = from + dir * s;
        if (Vector3.DistanceSquared(closest, tp) <= detonationDistance * detonationDistance)
        {
            at = closest;
            return true;
        }
        // The target's own shapes: a big body is struck at its skin, long before its centre comes near.
        var hits = kit.hitScratch;
        int n = Physics.RaycastNonAlloc(new Ray(from, dir), hits, step, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].collider;
            if (c != null && c.transform.IsChildOf(tt))
            {
                at = hits[i].point;
                return true;
            }
        }
        at = default;
        return false;
    }

    private void Detonate(Vector3 at, bool atTarget)
    {
        if (_detonated) return;
        var target = _target;
        string tag = gameObject.tag;
        var fx = kit.effects;
        fx.Explosion(at, 1f);
        kit.Play(voice, KitSounds.Explosion.Value, 0.9f);
        _detonated = true;
        var log = Log;
        Retire();
        if (atTarget && target != null) HitRules.Missile(target, tag, log);
    }

    private void Exhaust(Vector3 from, Vector3 to, Vector3 dir)
    {
        var fx = kit.effects;
        Vector3 tail = to - dir * 0.85f;
        fx.Light(tail, new Color(1f, 0.7f, 0.3f), 1.3f, 0.05f);
        fx.Haze(tail, new Color(1f, 0.55f, 0.15f, 0.6f), 0.9f, 0.08f);
        _smokeTimer -= Time.deltaTime;
        if (_smokeTimer <= 0f)
        {
            _smokeTimer = 0.02f;
            // Three puffs a tick along the path flown, so the trail reads as one ribbon of smoke.
            var back = dir * 0.85f;
            fx.Smoke(tail, 0.85f, 1.7f, 1, 0.3f, 0.8f);
            fx.Smoke(Vector3.Lerp(from, to, 0.66f) - back, 0.8f, 1.6f, 1, 0.3f, 0.76f);
            fx.Smoke(Vector3.Lerp(from, to, 0.33f) - back, 0.8f, 1.5f, 1, 0.3f, 0.72f);
        }
    }
}
