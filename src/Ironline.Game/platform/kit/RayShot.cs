using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Physics;

namespace Ironline.Game.Platform;

/// <summary>
/// What beams and lightning bolts share: they reach from a muzzle along its forward axis, follow it as the turret
/// turns, and while they rest on a body deliver one hit per hit check: the first as the touch begins, then one every
/// <see cref="WeaponProfile.hitInterval"/> seconds while it lasts. Each kind says how one check is delivered.
/// </summary>
public abstract class RayShot : KitShot
{
    // Timers count down in steps of the physics tick; a hair of slack keeps rounding from costing a whole tick.
    internal const float HitSlack = 1e-4f;

    [NonSerialized] internal Transform? muzzle;
    [NonSerialized] internal float hitTimer, sparkTimer;
    [NonSerialized] private protected Vector3 _end;
    [NonSerialized] private protected bool _touching;

    /// <summary>Hit checks delivered to a body so far (for tests and tuning).</summary>
    public int hitChecks { get; private set; }

    /// <summary>Where the shot ends now: the struck point or its full reach.</summary>
    public Vector3 end => _end;

    internal override void ResetShot()
    {
        base.ResetShot();
        muzzle = null;
        hitTimer = sparkTimer = 0f;
        hitChecks = 0;
        _touching = false;
    }

    /// <summary>
    /// One physics tick's look along the shot, <paramref name="reach"/> metres as a sphere of <paramref name="radius"/>:
    /// where it ends, whether it rests on a body, the hit check when one is due, and sparks where it lands.
    /// </summary>
    private protected void Probe(float reach, float radius, float dt, float sparkInterval, int sparks, float sparkSpeed)
    {
        if (hitTimer > 0f) hitTimer -= dt;
        Vector3 start = muzzle!.position, dir = muzzle.forward;
        if (reach > 0f && kit.Sweep(start, dir, reach, radius, mask, ignoreRoot, out RaycastHit hit))
        {
            _end = hit.point;
            _touching = HitRules.BodyOf(hit.collider!) is not null;
            if (_touching && hitTimer <= HitSlack)
            {
                hitTimer = profile.hitInterval;
                hitChecks++;
                Deliver(hit.collider!);
            }
            sparkTimer -= dt;
            if (sparkTimer <= 0f)
            {
                sparkTimer = sparkInterval;
                kit.effects.Sparks(hit.point, hit.normal, profile.glow, Math.Max(1, sparks), sparkSpeed);
            }
        }
        else
        {
            _end = start + dir * reach;
            _touching = false;
        }
    }

    /// <summary>One hit check's record, to the struck shape's body.</summary>
    private protected abstract void Deliver(Collider struck);
}
