using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.Rendering;

/// <summary>
/// Emits, moves and retires particles; a <see cref="ParticleSystemRenderer"/> on the same object draws them in one
/// batch (one is added when the system first goes live without one). Simulated once per frame after the late ticks by
/// the frame's scaled delta time (unscaled with <see cref="MainModule.useUnscaledTime"/>), headless too, so a paused game
/// freezes its particles. Particles live in a pool of <see cref="MainModule.maxParticles"/> made on first use: nothing
/// is allocated per frame. Deactivating the object clears the system; activating it again plays it when
/// <see cref="MainModule.playOnAwake"/> is set. Randomness comes from the system's own seeded source, drawn once from
/// the host's random source, so seeded runs repeat.
/// </summary>
public sealed class ParticleSystem : Component
{
    public const float Gravity = 9.81f;

    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public VelocityOverLifetimeModule velocityOverLifetime = new();
    public ColorOverLifetimeModule colorOverLifetime = new();
    public SizeOverLifetimeModule sizeOverLifetime = new();
    /// <summary>Seed of the system's random source; drawn from the host's source when it goes live with <see cref="useAutoRandomSeed"/>.</summary>
    public uint randomSeed;
    public bool useAutoRandomSeed = true;

    [NonSerialized] private Particle[] _particles = Array.Empty<Particle>();
    [NonSerialized] private int _count;
    [NonSerialized] private bool _playing, _emitting, _paused;
    [NonSerialized] private float _time, _delayLeft, _rateAccumulator;
    [NonSerialized] private int[] _burstFired = Array.Empty<int>();
    [NonSerialized] private uint _rng;
    [NonSerialized] private bool _seeded, _registered;
    [NonSerialized] private Vector3 _boundsMin, _boundsMax;
    private readonly List<ParticleSystem> _childScratch = new();

    /// <summary>Playing: started and not stopped. A stopped system's live particles still play out.</summary>
    public bool isPlaying => _playing && !_paused;
    /// <summary>Playing and still emitting (a non-looping system stops emitting after one cycle).</summary>
    public bool isEmitting => _playing && _emitting && !_paused;
    /// <summary>Not playing and no live particles.</summary>
    public bool isStopped => !_playing && _count == 0;
    public bool isPaused => _paused;
    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>The live particles, 0..particleCount-1; read only for drawing.</summary>
    internal ReadOnlySpan<Particle> particles => new(_particles, 0, _count);

    // ---- control ----

    /// <summary>Starts (or resumes) emitting from the beginning of a cycle; also plays child systems when asked.</summary>
    public void Play(bool withChildren = true)
    {
        if (_paused) _paused = false;
        else if (!_playing)
        {
            _time = 0f;
            _rateAccumulator = 0f;
            _delayLeft = main.startDelay.Evaluate(NextFloat());
            ResetBursts();
        }
        _playing = true;
        _emitting = true;
        EnsurePool();
        if (withChildren) ForChildren(0);
    }

    /// <summary>Stops emitting; with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> the live particles go too.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        _playing = false;
        _emitting = false;
        _paused = false;
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
        if (withChildren) ForChildren(stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear ? 2 : 1);
    }

    /// <summary>Freezes emission and motion until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        if (_playing) _paused = true;
        if (withChildren) ForChildren(3);
    }

    /// <summary>Removes every live particle; emission state is unchanged.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(4);
    }

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the system is playing (they then play out).</summary>
    public void Emit(int count)
    {
        EnsurePool();
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn();
    }

    /// <summary>Advances this system by <paramref name="seconds"/> at once (warming up an effect, tests).</summary>
    public void Simulate(float seconds)
    {
        const float step = 1f / 60f;
        while (seconds > 1e-6f)
        {
            float dt = MathF.Min(step, seconds);
            Step(dt);
            seconds -= dt;
        }
    }

    /// <summary>Copies the live particles into <paramref name="into"/> and returns how many were copied.</summary>
    public int GetParticles(Particle[] into)
    {
        int n = Math.Min(into.Length, _count);
        Array.Copy(_particles, into, n);
        return n;
    }

    private void ForChildren(int action)
    {
        var t = transform;
        if (t.childCount == 0) return;
        gameObject.GetComponentsInChildren(true, _childScratch);
        for (int i = 0; i < _childScratch.Count; i++)
        {
            var c = _childScratch[i];
            if (ReferenceEquals(c, this)) continue;
            switch (action)
            {
                case 0: c.Play(false); break;
                case 1: c.Stop(false); break;
                case 2: c.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear); break;
                case 3: c.Pause(false); break;
                default: c.Clear(false); break;
            }
        }
        _childScratch.Clear();
    }

    // ---- lifecycle ----

    internal override void OnActivate()
    {
        if (_registered) return;
        _registered = true;
        if (!_seeded)
        {
            if (useAutoRandomSeed) randomSeed = (uint)host.Random.Range(1, int.MaxValue);
            _rng = randomSeed == 0 ? 0x9E3779B9u : randomSeed;
            _seeded = true;
        }
        host.Rendering.Add(this);
        if (GetComponent<ParticleSystemRenderer>() is null) gameObject.AddComponent<ParticleSystemRenderer>();
        if (main.playOnAwake) Play(false);
    }

    internal override void OnDeactivate()
    {
        if (!_registered) return;
        _registered = false;
        host.Rendering.Remove(this);
        _playing = _emitting = _paused = false;
        _count = 0;
    }

    internal override void OnDetach()
    {
        if (_registered) host.Rendering.Remove(this);
        _registered = false;
    }

    // Pooled clones: the particle array goes to the next clone of the template (it starts empty there, as here).
    internal override object? ReleaseStorage()
    {
        var p = _particles;
        _particles = Array.Empty<Particle>();
        _count = 0;
        return p.Length > 0 ? p : null;
    }

    internal override void AdoptStorage(object storage)
    {
        if (_particles.Length == 0 && storage is Particle[] p) _particles = p;
    }

    // PERF: an environment's motes and mist would otherwise take their 31 KB of particles when it first comes round.
    internal override void ReserveStorage()
    {
        if (_count == 0) EnsurePool();
    }

    // ---- simulation ----

    /// <summary>One frame of simulation; called by the host's effects step after the late ticks.</summary>
    internal void Simulate(float scaledDt, float unscaledDt)
    {
        float dt = (main.useUnscaledTime ? unscaledDt : scaledDt) * main.simulationSpeed;
        if (dt > 0f) Step(dt);
    }

    private void Step(float dt)
    {
        if (_paused) return;
        if (_playing) Advance(dt);
        if (_count > 0) Move(dt);
        else _boundsMin = _boundsMax = default;
        if (_playing && !_emitting && _count == 0 && !main.loop) _playing = false;
    }

    private void Advance(float dt)
    {
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        if (!_emitting) return;
        float duration = main.duration > 1e-4f ? main.duration : 1e-4f;
        float t1 = _time + dt;
        bool on = emission.enabled;
        if (on)
        {
            _rateAccumulator += emission.rateOverTime.Evaluate(NextFloat()) * dt;
            int n = (int)_rateAccumulator;
            _rateAccumulator -= n;
            EnsurePool();
            for (int i = 0; i < n && _count < _particles.Length; i++) Spawn();
        }
        else _rateAccumulator = 0f;

        if (t1 < duration)
        {
            if (on) FireBursts(t1);
            _time = t1;
            return;
        }
        // The cycle ends inside this step.
        if (on) FireBursts(duration);
        if (main.loop)
        {
            ResetBursts();
            _time = t1 - duration;
            if (_time >= duration) _time %= duration;
            if (on) FireBursts(_time);
        }
        else
        {
            _time = duration;
            _emitting = false;
        }
    }

    private void ResetBursts()
    {
        var b = emission.bursts;
        if (_burstFired.Length != b.Length) _burstFired = new int[b.Length];
        else Array.Clear(_burstFired);
    }

    /// <summary>Fires the burst repetitions of the current cycle timed before <paramref name="to"/> that have not fired yet.</summary>
    private void FireBursts(float to)
    {
        var bursts = emission.bursts;
        if (bursts.Length == 0) return;
        if (_burstFired.Length != bursts.Length) ResetBursts();
        for (int i = 0; i < bursts.Length; i++)
        {
            ref readonly Burst b = ref bursts[i];
            float interval = b.repeatInterval > 1e-4f ? b.repeatInterval : 1e-4f;
            while (b.cycleCount <= 0 || _burstFired[i] < b.cycleCount)
            {
                int k = _burstFired[i];
                if (b.time + k * interval >= to) break;
                _burstFired[i] = k + 1;
                if (b.probability < 1f && NextFloat() >= b.probability) continue;
                int n = (int)MathF.Round(b.count.Evaluate(NextFloat()));
                EnsurePool();
                for (int j = 0; j < n && _count < _particles.Length; j++) Spawn();
            }
        }
    }

    private void Move(float dt)
    {
        bool world = main.simulationSpace == ParticleSystemSimulationSpace.World;
        var t = transform;
        Quaternion rot = t.rotation;
        Quaternion inv = Quaternion.Inverse(rot);
        // Gravity and the extra velocity in simulation space, worked out once per frame.
        float gMod = main.gravityModifier.constantMax;
        Vector3 g = new(0f, -Gravity, 0f);
        if (!world) g = Vector3.Transform(g, inv);
        bool gravityRandom = main.gravityModifier.mode == ParticleSystemCurveMode.TwoConstants;
        var vol = velocityOverLifetime;
        bool hasVol = vol.enabled;
        bool volRandom = hasVol && (vol.x.mode | vol.y.mode | vol.z.mode) != ParticleSystemCurveMode.Constant;
        Quaternion volToSim = Quaternion.Identity;
        bool volRotate = false;
        if (hasVol)
        {
            if (vol.space == ParticleSystemSimulationSpace.Local && world) { volToSim = rot; volRotate = true; }
            else if (vol.space == ParticleSystemSimulationSpace.World && !world) { volToSim = inv; volRotate = true; }
        }
        Vector3 volConst = hasVol ? new Vector3(vol.x.constantMax, vol.y.constantMax, vol.z.constantMax) : default;
        if (volRotate) volConst = Vector3.Transform(volConst, volToSim);

        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        float maxSize = 0f;
        var ps = _particles;
        int i = 0;
        while (i < _count)
        {
            ref Particle p = ref ps[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                // PERF: swap-remove; particle order is not promised.
                ps[i] = ps[--_count];
                continue;
            }
            float gm = gravityRandom ? main.gravityModifier.Evaluate(p.random) : gMod;
            if (gm != 0f) p.velocity += g * (gm * dt);
            Vector3 v = p.velocity;
            if (hasVol)
            {
                if (volRandom)
                {
                    var extra = new Vector3(vol.x.Evaluate(p.random), vol.y.Evaluate(p.random), vol.z.Evaluate(p.random));
                    v += volRotate ? Vector3.Transform(extra, volToSim) : extra;
                }
                else v += volConst;
            }
            p.position += v * dt;
            lo = Vector3.Min(lo, p.position);
            hi = Vector3.Max(hi, p.position);
            if (p.startSize > maxSize) maxSize = p.startSize;
            i++;
        }
        if (_count == 0) { _boundsMin = _boundsMax = default; return; }
        var pad = new Vector3(maxSize * 0.5f);
        _boundsMin = lo - pad;
        _boundsMax = hi + pad;
    }

    /// <summary>The world box around the live particles (a point at the object when there are none).</summary>
    public Bounds worldBounds
    {
        get
        {
            if (_count == 0) return new Bounds(transform.position, default);
            var b = Bounds.FromMinMax(_boundsMin, _boundsMax);
            return main.simulationSpace == ParticleSystemSimulationSpace.World ? b : b.Transformed(transform.localToWorldMatrix);
        }
    }

    private void EnsurePool()
    {
        int cap = Math.Max(0, main.maxParticles);
        if (_particles.Length == cap) return;
        var np = new Particle[cap];
        int keep = Math.Min(_count, cap);
        Array.Copy(_particles, np, keep);
        _particles = np;
        _count = keep;
    }

    private void Spawn()
    {
        Vector3 pos, dir;
        ShapePoint(out pos, out dir);
        var m = main;
        float r = NextFloat();
        float speed = m.startSpeed.Evaluate(NextFloat());
        Vector3 vel = dir * speed;
        if (m.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            var t = transform;
            pos = t.TransformPoint(pos);
            vel = t.TransformDirection(vel);
        }
        float life = m.startLifetime.Evaluate(NextFloat());
        ref Particle p = ref _particles[_count++];
        p.position = pos;
        p.velocity = vel;
        p.startLifetime = life;
        p.remainingLifetime = life;
        p.startSize = m.startSize.Evaluate(NextFloat());
        p.startColor = m.startColor.Evaluate(NextFloat());
        p.rotation = m.startRotation.Evaluate(NextFloat());
        p.random = r;
        if (life <= 0f) _count--;
        else if (_count == 1) { _boundsMin = pos; _boundsMax = pos; }
        else { _boundsMin = Vector3.Min(_boundsMin, pos); _boundsMax = Vector3.Max(_boundsMax, pos); }
    }

    /// <summary>A start point and unit direction in the object's local axes for the current shape.</summary>
    private void ShapePoint(out Vector3 pos, out Vector3 dir)
    {
        var s = shape;
        if (!s.enabled) { pos = Vector3.Zero; dir = Vec.forward; return; }
        switch (s.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                Vector3 u = RandomOnSphere();
                if (s.shapeType == ParticleSystemShapeType.Hemisphere && u.Z < 0) u.Z = -u.Z;
                pos = u * (s.radius * MathF.Cbrt(NextFloat()));
                dir = u;
                break;
            }
            case ParticleSystemShapeType.Box:
                pos = new Vector3((NextFloat() - 0.5f) * s.scale.X, (NextFloat() - 0.5f) * s.scale.Y, (NextFloat() - 0.5f) * s.scale.Z);
                dir = Vec.forward;
                break;
            case ParticleSystemShapeType.Circle:
            {
                float a = NextFloat() * MathF.PI * 2f, rr = s.radius * MathF.Sqrt(NextFloat());
                var u = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                pos = u * rr;
                dir = u;
                break;
            }
            case ParticleSystemShapeType.Point:
                pos = Vector3.Zero;
                dir = RandomOnSphere();
                break;
            default: // cone along +Z: start on the base disc, lean outward with the distance from the axis
            {
                float a = NextFloat() * MathF.PI * 2f, f = MathF.Sqrt(NextFloat());
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                pos = new Vector3(c * s.radius * f, sn * s.radius * f, 0f);
                float tilt = Mathf.Clamp(s.angle, 0f, 90f) * Mathf.Deg2Rad * f;
                dir = new Vector3(c * MathF.Sin(tilt), sn * MathF.Sin(tilt), MathF.Cos(tilt));
                break;
            }
        }
        if (s.randomDirectionAmount > 0f)
            dir = Vec.Normalized(Vector3.Lerp(dir, RandomOnSphere(), Mathf.Clamp01(s.randomDirectionAmount)));
    }

    private Vector3 RandomOnSphere()
    {
        float z = NextFloat() * 2f - 1f, a = NextFloat() * MathF.PI * 2f, r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>Uniform in [0, 1) from the system's xorshift source.</summary>
    private float NextFloat()
    {
        if (_rng == 0) _rng = 0x9E3779B9u;
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    // ---- what the renderer reads ----

    /// <summary>The colour of a particle now: start colour times the colour-over-life gradient.</summary>
    internal Color CurrentColor(in Particle p) =>
        colorOverLifetime.enabled ? p.startColor * colorOverLifetime.color.Evaluate(p.age01) : p.startColor;

    internal float CurrentSize(in Particle p) =>
        sizeOverLifetime.enabled
            ? p.startSize * (sizeOverLifetime.startMultiplier + (sizeOverLifetime.endMultiplier - sizeOverLifetime.startMultiplier) * p.age01)
            : p.startSize;
}

public enum ParticleSystemRenderMode { Billboard, Stretch, HorizontalBillboard, VerticalBillboard }

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on the same object in one batch: camera-facing squares,
/// squares stretched along their velocity (<see cref="lengthScale"/> times the size, plus <see cref="velocityScale"/>
/// times the speed), or flat squares lying level or standing upright. Without a material it draws additive soft dots.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    [NonSerialized] private ParticleSystem? _system;

    public ParticleSystemRenderMode renderMode = ParticleSystemRenderMode.Billboard;
    public float lengthScale = 2f;
    public float velocityScale;

    internal ParticleSystem? system
    {
        get
        {
            if (_system == null) _system = GetComponent<ParticleSystem>();
            return _system;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var ps = system;
            return ps is null ? new Bounds(transform.position, default) : ps.worldBounds;
        }
    }
}
