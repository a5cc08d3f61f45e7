using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Platform;

/// <summary>
/// A lightning bolt from a muzzle along its forward axis, as far as the weapon's <see cref="LightningBeam"/> reaches or
/// to the first shape in the way: a jagged, glowing main stroke with forks, reshaped several times a second. Hit
/// checks work as a beam's (the first as a touch begins, then one per hit interval), but each is delivered to the
/// struck body alone (<see cref="HitRules.Lightning"/>, amount 1). It retires when its weapon stops firing or its
/// muzzle is gone.
/// </summary>
public sealed class LightningBolt : RayShot
{
    public const int Points = 20, BranchCount = 4, BranchPoints = 7;

    [NonSerialized] internal LineRenderer coreLine = null!, glowLine = null!;
    [NonSerialized] internal LineRenderer[] branches = null!;
    [NonSerialized] internal LightningBeam? beam;
    [NonSerialized] internal float flickerTimer;
    [NonSerialized] private float _length;
    // The bolt's shape, relative to its stroke: sideways offsets per point (in units of the length) and, per fork,
    // where it leaves the stroke, its heading and its own offsets.
    [NonSerialized] private readonly Vector2[] _offsets = new Vector2[Points];
    [NonSerialized] private readonly int[] _forkAt = new int[BranchCount];
    [NonSerialized] private readonly Vector3[] _forkDir = new Vector3[BranchCount];
    [NonSerialized] private readonly float[] _forkLength = new float[BranchCount];
    [NonSerialized] private readonly Vector2[] _forkOffsets = new Vector2[BranchCount * BranchPoints];

    /// <summary>The reach the bolt uses now: its weapon's beam length, or the profile's range without one.</summary>
    public float reach => beam != null ? beam.reach : profile.range;

    internal override void ResetShot()
    {
        base.ResetShot();
        beam = null;
        flickerTimer = 0f;
    }

    private protected override void Deliver(Collider struck) => HitRules.Lightning(struck, shooterTag);

    internal void Begin(Transform from, LightningBeam? settings)
    {
        muzzle = from;
        beam = settings;
        var p = profile;
        coreLine.positionCount = Points;
        glowLine.positionCount = Points;
        coreLine.startWidth = p.width;
        coreLine.endWidth = p.width * 0.6f;
        glowLine.startWidth = p.width * 6f;
        glowLine.endWidth = p.width * 4f;
        for (int i = 0; i < branches.Length; i++)
        {
            branches[i].positionCount = BranchPoints;
            branches[i].startWidth = p.width * 0.7f;
            branches[i].endWidth = p.width * 0.1f;
        }
        Reshape();
        _end = from.position;
        Draw(from.position, from.forward, 0f);
    }

    protected override void FixedUpdate()
    {
        if (muzzle == null)
        {
            Retire();
            return;
        }
        Probe(reach, 0f, Time.deltaTime, 0.06f, profile.sparks / 3, 10f);
    }

    protected override void LateUpdate()
    {
        if (muzzle == null) return;
        float reach = this.reach;
        Vector3 start = muzzle.position, dir = muzzle.forward;
        _length = reach > 0f && kit.Sweep(start, dir, reach, 0f, mask, ignoreRoot, out RaycastHit hit) ? hit.distance : reach;
        _end = start + dir * _length;
        flickerTimer -= Time.deltaTime;
        if (flickerTimer <= 0f)
        {
            flickerTimer = beam != null ? beam.flickerInterval : 0.05f;
            Reshape();
        }
        Draw(start, dir, _length);
        if (Time.deltaTime <= 0f) return; // paused: see BeamShot
        var fx = kit.effects;
        var p = profile;
        var haze = p.glow;
        haze.a = 0.5f;
        fx.Haze(start, haze, p.width * 12f, 0.05f);
        fx.Light(start, p.glow, p.width * 8f, 0.04f);
        if (_length > 0.5f)
        {
            fx.Haze(_end, haze, p.width * 14f, 0.05f);
            fx.Light(_end, _touching ? p.core : p.glow, p.width * 10f, 0.04f);
        }
    }

    /// <summary>Draws a new bolt: fresh offsets along the stroke and new forks.</summary>
    private void Reshape()
    {
        float jag = beam != null ? beam.jaggedness : 0.03f;
        // A random walk pinned at both ends, so the bolt always leaves the muzzle and lands on its end point.
        Vector2 o = Vector2.Zero;
        for (int i = 0; i < Points; i++)
        {
            o += new Vector2(kit.NextSigned(), kit.NextSigned()) * jag;
            _offsets[i] = o;
        }
        var last = _offsets[Points - 1];
        for (int i = 0; i < Points; i++)
        {
            float t = i / (float)(Points - 1);
            _offsets[i] -= last * t;
        }
        _offsets[0] = Vector2.Zero;
        _offsets[Points - 1] = Vector2.Zero;
        for (int b = 0; b < BranchCount; b++)
        {
            _forkAt[b] = 2 + (int)(kit.Next01() * (Points - 5));
            _forkDir[b] = Vector3.Normalize(new Vector3(kit.NextSigned(), kit.NextSigned(), 0.9f + kit.Next01()));
            _forkLength[b] = 0.06f + 0.12f * kit.Next01();
            Vector2 f = Vector2.Zero;
            for (int i = 0; i < BranchPoints; i++)
            {
                if (i > 0) f += new Vector2(kit.NextSigned(), kit.NextSigned()) * jag * 1.5f;
                _forkOffsets[b * BranchPoints + i] = f;
            }
        }
    }

    private void Draw(Vector3 start, Vector3 dir, float length)
    {
        var side = Vector3.Cross(dir, Vec.up);
        if (side.LengthSquared() < 1e-6f) side = Vec.right;
        side = Vector3.Normalize(side);
        var up = Vector3.Cross(side, dir);
        for (int i = 0; i < Points; i++)
        {
            float t = i / (float)(Points - 1);
            var o = _offsets[i];
            var pt = start + dir * (length * t) + (side * o.X + up * o.Y) * length;
            coreLine.SetPosition(i, pt);
            glowLine.SetPosition(i, pt);
        }
        var p = profile;
        var core = p.core;
        var glow = p.glow;
        glow.a = 0.6f;
        coreLine.startColor = coreLine.endColor = core;
        glowLine.startColor = glow;
        glowLine.endColor = glow;
        for (int b = 0; b < BranchCount; b++)
        {
            var lr = branches[b];
            var origin = coreLine.GetPosition(_forkAt[b]);
            // The fork heads off in the bolt's own frame, so it swings with the turret.
            var fd = Vector3.Normalize(side * _forkDir[b].X + up * _forkDir[b].Y + dir * _forkDir[b].Z);
            float fl = _forkLength[b] * length;
            for (int i = 0; i < BranchPoints; i++)
            {
                float t = i / (float)(BranchPoints - 1);
                var o = _forkOffsets[b * BranchPoints + i];
                lr.SetPosition(i, origin + fd * (fl * t) + (side * o.X + up * o.Y) * fl);
            }
            var bc = core;
            bc.a = 0.85f;
            var be = glow;
            be.a = 0f;
            lr.startColor = bc;
            lr.endColor = be;
        }
    }
}
