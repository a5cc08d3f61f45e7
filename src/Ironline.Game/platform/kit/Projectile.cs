using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Platform;

/// <summary>
/// A shot that flies: tracer rounds, slugs, pellets, plasma bolts, seeker orbs, laser impulses and flame puffs. Each
/// physics tick it tests the segment it is about to fly (so no body is too thin or the shot too fast to be struck),
/// stops at the first shape on it, and delivers its one hit by the projectile rule (<see cref="HitRules.Projectile"/>).
/// It retires at its impact, at the end of its reach, or once its drag has slowed it to a twentieth of its speed.
/// <para>A seeker steers toward the body it was aimed at when it left, at its weapon's turn rate; a shot whose mark
/// is gone flies on straight.</para>
/// </summary>
public sealed class Projectile : KitShot
{
    [NonSerialized] internal Vector3 velocity;
    [NonSerialized] internal float travelled, size, launchSpeed;
    [NonSerialized] internal Transform? mark;
    [NonSerialized] private MeshRenderer? _renderer;
    [NonSerialized] internal RailTrail? trail;

    /// <summary>What the shot steers toward (seekers), while it exists.</summary>
    public Transform? target => mark != null ? mark : null;

    /// <summary>Current velocity in metres per second.</summary>
    public Vector3 currentVelocity => velocity;

    internal override void ResetShot()
    {
        if (trail != null) trail.Release(transform.position);
        trail = null;
        base.ResetShot();
        velocity = default;
        travelled = 0f;
        mark = null;
    }

    /// <summary>Sends the shot from <paramref name="position"/> along <paramref name="direction"/> (unit).</summary>
    internal void Launch(Vector3 position, Vector3 direction)
    {
        var p = profile;
        velocity = direction * p.speed;
        launchSpeed = p.speed;
        size = p.width;
        var t = transform;
        t.position = position;
        t.rotation = Quat.LookRotation(direction);
        if (_renderer == null) _renderer = GetComponent<MeshRenderer>();
        var filter = GetComponent<MeshFilter>()!;
        bool flame = kind == WeaponKind.FlameThrower;
        _renderer!.enabled = !flame;
        filter.sharedMesh = kind is WeaponKind.Seeker or WeaponKind.PlasmaGun ? KitLooks.Orb.Value : KitLooks.Bolt.Value;
        _renderer.sharedMaterial = kit.CoreMaterial(p.core);
        t.localScale = new Vector3(p.width, p.width, MathF.Max(p.width, p.length));
        if (kind == WeaponKind.RailGun)
        {
            trail = kit.TakeTrail();
            trail.Begin(position, p);
        }
    }

    protected override void FixedUpdate()
    {
        float dt = Time.deltaTime;
        var p = profile;
        var t = transform;
        Vector3 from = t.position;

        if (mark != null && p.turnRate > 0f) Steer(mark.position, p.turnRate * dt);
        if (p.drag > 0f) velocity *= MathF.Max(0f, 1f - p.drag * dt);
        if (p.growth > 0f) size += p.width * p.growth * dt;

        float speed = velocity.Length();
        float step = speed * dt;
        // A shot its drag has all but stopped is spent (a flame puff dies out).
        if (step <= 1e-6f || speed < launchSpeed * 0.05f)
        {
            Retire();
            return;
        }
        Vector3 dir = velocity / speed;
        // Never fly past the end of the reach: the last step is cut short there.
        float left = p.range - travelled;
        if (step > left) step = MathF.Max(left, 0f);

        // PERF: one segment query per shot per tick; the kit's scratch holds its hits.
        if (kit.Sweep(from, dir, step, MathF.Min(size * 0.5f, 0.6f), mask, ignoreRoot, out RaycastHit hit))
        {
            Impact(hit);
            return;
        }
        Vector3 to = from + dir * step;
        t.position = to;
        t.rotation = Quat.LookRotation(dir);
        travelled += step;
        if (trail != null) trail.Reach(to);
        Trail(from, to);
        if (travelled >= p.range - 1e-4f) Retire();
    }

    private void Steer(Vector3 towards, float maxDegrees)
    {
        float speed = velocity.Length();
        if (speed < 1e-5f) return;
        Vector3 want = towards - transform.position;
        if (want.LengthSquared() < 1e-6f) return;
        var from = Quat.LookRotation(velocity / speed);
        var to = Quat.LookRotation(Vector3.Normalize(want));
        var turned = Quat.RotateTowards(from, to, maxDegrees);
        velocity = Vector3.Transform(Vec.forward, turned) * speed;
    }

    private void Trail(Vector3 from, Vector3 to)
    {
        var p = profile;
        var fx = kit.effects;
        if (kind == WeaponKind.FlameThrower)
        {
            // A jet: small hot tongues near the muzzle, swelling and cooling as the puff slows.
            fx.Fire(to, size * 0.6f, 0.14f, 0.5f, 1);
            if (travelled < p.range * 0.35f) fx.Light(to, new Color(1f, 0.75f, 0.35f), size * 0.5f, 0.05f);
            return;
        }
        float halo = p.width * (kind is WeaponKind.Seeker or WeaponKind.PlasmaGun ? 3.2f : 5f);
        var haze = p.glow;
        haze.a = 0.55f;
        fx.Haze(to, haze, halo, 0.07f);
        fx.Haze((from + to) * 0.5f, haze, halo * 0.7f, 0.1f);
        if (kind is WeaponKind.Seeker or WeaponKind.PlasmaGun or WeaponKind.LaserImpulse) fx.Light(to, p.glow, halo * 0.6f, 0.05f);
    }

    private void Impact(in RaycastHit hit)
    {
        var p = profile;
        var fx = kit.effects;
        var n = hit.normal;
        if (kind == WeaponKind.FlameThrower)
            fx.Fire(hit.point + n * 0.3f, size * 0.7f, 0.25f, 1.2f, 1);
        else
        {
            fx.Flash(hit.point + n * 0.05f, p.glow, p.flashSize * 1.2f, 0.08f);
            fx.Sparks(hit.point, n, p.glow, p.sparks);
            if (kind is WeaponKind.PlasmaGun or WeaponKind.Seeker or WeaponKind.LaserImpulse)
                fx.Smoke(hit.point + n * 0.3f, 0.8f, 0.9f, 2, 0.8f, 0.3f);
            kit.PlayImpact(owner != null ? owner.voice : null, KitSounds.ImpactFor(kind), 0.6f);
        }
        transform.position = hit.point;
        var struck = hit.collider!;
        float amount = this.amount;
        string? tag = shooterTag;
        // Retire before delivering: a receiver that fires back gets a clean pool.
        Retire();
        HitRules.Projectile(struck, amount, tag);
    }
}
