using System.Numerics;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Game.Model;

namespace Ironline.Game.Platform;

/// <summary>
/// The kit's workshop in one scene: the pools its shots come from, the shared effect emitters (flashes, sparks, glow,
/// smoke, fire), a fallback sound source and the kit's own random source. Made on first use as the root object
/// "TurretKit" of the scene of whatever asked, and gone with that scene (its pools let go of their shots, so nothing of
/// an unloaded scene stays reachable); the next scene makes its own.
/// <para>Pooling: the kit's shots and effects are kit-built objects that nothing outside the kit keeps, so the pools
/// reuse the same instances (deactivated between flights, every field of the last flight cleared before the next):
/// steady fire then allocates no objects at all. Templates given by scene data (a launcher's missile template) are
/// cloned and destroyed the engine's way instead, since their components are not the kit's to reset.</para>
/// <para>Randomness: spreads, bolt shapes and sparks draw from the kit's own source, seeded once from the host's, so
/// effects never shift the game's own draws and seeded runs repeat.</para>
/// </summary>
public sealed class TurretKit : Behaviour
{
    private sealed class Holder
    {
        public TurretKit? current;
    }

    internal readonly Stack<KitShot> projectiles = new(), beams = new(), bolts = new(), missiles = new();
    internal readonly Stack<RailTrail> trails = new();
    // The kit's own, made when it wakes.
    [NonSerialized] internal KitEffects effects = null!;
    [NonSerialized] internal AudioSource voice = null!;
    /// <summary>Volume the fallback source plays at: the last volume a weapon's own source had.</summary>
    internal float lastVolume = 1f;
    private uint _rng;
    private readonly Dictionary<Color, Material> _cores = new();
    private float _nextImpactSound;

    /// <summary>Scratch for swept tests: the nearest hits of one segment (shots are tested one at a time).</summary>
    internal readonly RaycastHit[] hitScratch = new RaycastHit[16];

    /// <summary>Shots in flight or on, of every kind (for tests and benchmarks).</summary>
    public int liveShots { get; internal set; }

    /// <summary>The kit of the scene <paramref name="requester"/> lives in, made there on first use.</summary>
    public static TurretKit For(GameObject requester)
    {
        var holder = requester.host.Services.GetOrAdd<Holder>();
        var kit = holder.current;
        var scene = requester.scene!;
        if (kit != null && kit.gameObject.scene == scene) return kit;
        var root = new GameObject("TurretKit", scene);
        kit = root.AddComponent<TurretKit>();
        holder.current = kit;
        GameCounters.Of(requester.host).Register(GameCounters.Shots, static h => Find(h)?.liveShots ?? 0);
        return kit;
    }

    /// <summary>The kit of the host's current scene, if one was made there.</summary>
    public static TurretKit? Find(EngineHost host)
    {
        var kit = host.Services.Get<Holder>()?.current;
        return kit != null ? kit : null;
    }

    protected override void OnDestroy()
    {
        var holder = host.Services.Get<Holder>();
        if (holder is not null && ReferenceEquals(holder.current, this)) holder.current = null;
        projectiles.Clear();
        beams.Clear();
        bolts.Clear();
        missiles.Clear();
        trails.Clear();
        _cores.Clear();
        Array.Clear(hitScratch);
    }

    protected override void Awake()
    {
        _rng = (uint)Random.Range(1, int.MaxValue);
        voice = gameObject.AddComponent<AudioSource>();
        effects = new KitEffects(this);
        KitSounds.Preload();
    }

    // ---- random ----

    /// <summary>Uniform in [0, 1) from the kit's own source.</summary>
    internal float Next01()
    {
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>Uniform in [-1, 1).</summary>
    internal float NextSigned() => Next01() * 2f - 1f;

    /// <summary>A direction within <paramref name="degrees"/> of <paramref name="forward"/> (uniform over the cone's disc).</summary>
    internal Vector3 Spread(Vector3 forward, Quaternion frame, float degrees)
    {
        if (degrees <= 0f) return forward;
        float a = Next01() * MathF.PI * 2f, r = MathF.Sqrt(Next01()) * degrees * Mathf.Deg2Rad;
        var local = new Vector3(MathF.Cos(a) * MathF.Sin(r), MathF.Sin(a) * MathF.Sin(r), MathF.Cos(r));
        return Vector3.Transform(local, frame);
    }

    // ---- pools ----

    /// <summary>A cleared, active shot from <paramref name="pool"/>, built by <paramref name="make"/> when the pool is empty.</summary>
    internal T Take<T>(Stack<KitShot> pool, Func<TurretKit, T> make) where T : KitShot
    {
        T shot;
        // A pooled shot can only be gone if its scene is unloading; skip such leftovers.
        do shot = pool.Count > 0 ? (T)pool.Pop() : make(this);
        while (shot == null);
        shot.kit = this;
        shot.ResetShot();
        shot.inUse = true;
        shot.gameObject.SetActive(true);
        liveShots++;
        return shot;
    }

    /// <summary>Takes a shot out of the world and back into its pool (a shot already retired is left alone).</summary>
    internal void Retire(KitShot shot)
    {
        if (!shot.inUse || shot == null) return;
        shot.inUse = false;
        liveShots--;
        shot.ResetShot();
        if (shot is GuidedMissile { pooled: false })
        {
            Destroy(shot.gameObject);
            return;
        }
        shot.gameObject.SetActive(false);
        PoolOf(shot).Push(shot);
    }

    private Stack<KitShot> PoolOf(KitShot shot) => shot switch
    {
        Projectile => projectiles,
        BeamShot => beams,
        LightningBolt => bolts,
        _ => missiles,
    };

    /// <summary>Counts a missile cloned from a scene template as live (it is retired by destruction).</summary>
    internal void Adopt(GuidedMissile missile)
    {
        missile.kit = this;
        missile.inUse = true;
        liveShots++;
    }

    internal RailTrail TakeTrail()
    {
        RailTrail t;
        do t = trails.Count > 0 ? trails.Pop() : KitLooks.MakeRailTrail(this);
        while (t == null);
        t.kit = this;
        t.gameObject.SetActive(true);
        return t;
    }

    internal void RetireTrail(RailTrail t)
    {
        t.gameObject.SetActive(false);
        trails.Push(t);
    }

    /// <summary>The unlit material shots of colour <paramref name="c"/> share, so they draw in one batch.</summary>
    internal Material CoreMaterial(Color c)
    {
        if (!_cores.TryGetValue(c, out var m))
        {
            m = new Material(Shader.Unlit, c, "KitShotCore");
            _cores[c] = m;
        }
        return m;
    }

    // ---- sound ----

    /// <summary>Impact sounds of the whole scene, at most one every 60 ms so a hail of hits does not pile up voices.</summary>
    internal void PlayImpact(AudioSource? preferred, AudioClip clip, float volumeScale)
    {
        float now = Time.unscaledTime;
        if (now < _nextImpactSound) return;
        _nextImpactSound = now + 0.06f;
        Play(preferred, clip, volumeScale);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once through <paramref name="preferred"/> (a weapon's own source) while it can
    /// play, otherwise through the kit's source at the volume weapons last played at.
    /// </summary>
    internal void Play(AudioSource? preferred, AudioClip clip, float volumeScale = 1f)
    {
        if (preferred != null && preferred.isActiveAndEnabled)
        {
            lastVolume = preferred.volume;
            preferred.PlayOneShot(clip, volumeScale);
            return;
        }
        // Weapons without a source of their own share this one: the same sound at most once per 30 ms.
        float now = Time.unscaledTime;
        int slot = -1;
        for (int i = 0; i < _fallbackClips.Length; i++)
        {
            if (ReferenceEquals(_fallbackClips[i], clip)) { slot = i; break; }
            if (slot < 0 && _fallbackClips[i] is null) slot = i;
        }
        if (slot < 0) slot = 0;
        if (ReferenceEquals(_fallbackClips[slot], clip) && now < _fallbackNext[slot]) return;
        _fallbackClips[slot] = clip;
        _fallbackNext[slot] = now + 0.03f;
        voice.volume = lastVolume;
        voice.PlayOneShot(clip, volumeScale);
    }

    private readonly AudioClip?[] _fallbackClips = new AudioClip?[24];
    private readonly float[] _fallbackNext = new float[24];

    // ---- swept tests ----

    /// <summary>
    /// The nearest shape a sphere of <paramref name="radius"/> (0: a ray) swept from <paramref name="origin"/> along
    /// <paramref name="dir"/> (unit) for <paramref name="length"/> metres strikes, passing through triggers and through
    /// shapes under <paramref name="ignore"/>. Shapes the sphere already touches at the origin are not struck.
    /// </summary>
    internal bool Sweep(Vector3 origin, Vector3 dir, float length, float radius, int mask, Transform? ignore, out RaycastHit hit)
    {
        var physics = Physics;
        // PERF: the nearest hit alone first; only a shot grazing its own shooter needs the whole list.
        bool struck = radius > 0f
            ? physics.SphereCast(origin, radius, dir, out hit, length, mask, QueryTriggerInteraction.Ignore)
            : physics.Raycast(origin, dir, out hit, length, mask, QueryTriggerInteraction.Ignore);
        if (!struck) return false;
        if (ignore == null || !hit.collider!.transform.IsChildOf(ignore)) return true;
        int n = radius > 0f
            ? physics.SphereCastNonAlloc(origin, radius, dir, hitScratch, length, mask, QueryTriggerInteraction.Ignore)
            : physics.RaycastNonAlloc(new Ray(origin, dir), hitScratch, length, mask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = hitScratch[i].collider;
            if (c == null) continue;
            if (ignore != null && c.transform.IsChildOf(ignore)) continue;
            hit = hitScratch[i];
            return true;
        }
        hit = default;
        return false;
    }
}
