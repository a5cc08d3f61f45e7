using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Platform;

/// <summary>
/// A straight beam from a muzzle along its forward axis to the first shape in the way (or its full reach), a quarter
/// of its width thick. Its hit checks (see <see cref="RayShot"/>) deliver 1 to the body and its children
/// (<see cref="HitRules.Beam"/>). A pulsed beam retires after its pulse; a continuous one when its weapon stops firing
/// or its muzzle is gone.
/// </summary>
public sealed class BeamShot : RayShot
{
    [NonSerialized] internal LineRenderer coreLine = null!, glowLine = null!;
    [NonSerialized] internal float pulseLeft, age;

    internal override void ResetShot()
    {
        base.ResetShot();
        pulseLeft = age = 0f;
    }

    private protected override void Deliver(Collider struck) => HitRules.Beam(struck, shooterTag);

    /// <summary>Starts the beam at <paramref name="from"/>; <paramref name="pulse"/> seconds long, or 0 while firing.</summary>
    internal void Begin(Transform from, float pulse)
    {
        muzzle = from;
        pulseLeft = pulse;
        var p = profile;
        coreLine.startWidth = p.width;
        coreLine.endWidth = p.width * 0.8f;
        glowLine.startWidth = p.width * 4.5f;
        glowLine.endWidth = p.width * 3.5f;
        _end = from.position;
        Look(1f);
    }

    protected override void FixedUpdate()
    {
        if (muzzle == null)
        {
            Retire();
            return;
        }
        float dt = Time.deltaTime;
        age += dt;
        var p = profile;
        Probe(p.range, p.width * 0.25f, dt, 0.05f, p.sparks / 4, 9f);
        if (pulseLeft > 0f)
        {
            pulseLeft -= dt;
            if (pulseLeft <= 0f) Retire();
        }
    }

    protected override void LateUpdate()
    {
        if (muzzle == null) return;
        var p = profile;
        Vector3 start = muzzle.position, dir = muzzle.forward;
        // The turret turned in this frame's ticks: draw the beam where it points now.
        _end = kit.Sweep(start, dir, p.range, p.width * 0.25f, mask, ignoreRoot, out RaycastHit hit) ? hit.point : start + dir * p.range;
        coreLine.SetPosition(0, start);
        coreLine.SetPosition(1, _end);
        glowLine.SetPosition(0, start);
        glowLine.SetPosition(1, _end);
        // A pulse flares up and fades; a continuous beam shimmers.
        float strength = pulseLeft > 0f && profile.beamPulse > 0f
            ? Mathf.Clamp01(pulseLeft / profile.beamPulse * 1.5f)
            : 0.85f + 0.15f * MathF.Sin(age * 47f);
        Look(strength);
        // Paused: the glow is already lit, and particles that cannot age must not pile up.
        if (Time.deltaTime <= 0f) return;
        var fx = kit.effects;
        var haze = p.glow;
        haze.a = 0.5f * strength;
        fx.Haze(start, haze, p.width * 10f * strength, 0.05f);
        fx.Light(start, p.glow, p.width * 6f * strength, 0.04f);
        fx.Haze(_end, haze, p.width * 12f * strength, 0.05f);
        fx.Light(_end, _touching ? p.core : p.glow, p.width * (_touching ? 8f : 5f) * strength, 0.04f);
    }

    private void Look(float strength)
    {
        var p = profile;
        var core = p.core;
        core.a = strength;
        var glow = p.glow;
        glow.a = 0.45f * strength;
        var glowEnd = glow;
        glowEnd.a *= 0.6f;
        coreLine.startColor = core;
        coreLine.endColor = core;
        glowLine.startColor = glow;
        glowLine.endColor = glowEnd;
        coreLine.widthMultiplier = 0.6f + 0.4f * strength;
        glowLine.widthMultiplier = 0.6f + 0.4f * strength;
    }
}
