using System.Numerics;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Game.Model;

namespace Ironline.Game.Platform;

/// <summary>
/// A weapon's fire effect: while started it emits its kind's shots from its muzzles at its profile's rate, with a
/// muzzle flash and a sound per volley. Beams and lightning stay on from the start of firing to its stop (a pulsed beam
/// comes once per volley instead); an impulse weapon fires one volley per start and then falls idle by itself.
/// <para>Damage: at creation, a controller on an object tagged "PlayerShooter" takes <see cref="DamageAmount"/> from
/// the <see cref="IPlayerDamageSource"/> on the same object (the fire control); on any other object it keeps its
/// editor-set amount. A linking kind (see <see cref="WeaponKinds.Links"/>) builds one damage record per volley,
/// amount <see cref="DamageAmount"/> and name this object's tag, and sends it as "LinkShooting" (receiver required) to
/// every shot of the volley; the other kinds' shots keep amount 0 and no tag.</para>
/// <para>Shots start at the muzzles along their forward axes: <see cref="muzzles"/> as given, else every descendant
/// named "Muzzle", else this object. Volleys take the muzzles in turn (all at once with
/// <see cref="WeaponProfile.allMuzzles"/>). Shots pass through every shape under this object's root and strike the
/// layers in <see cref="hitMask"/>. Rates hold across quick stops and starts: a volley never comes sooner than one
/// period after the last.</para>
/// </summary>
public class FireEffectController : Behaviour
{
    /// <summary>Weapon marker for the player's fire control: 1 marks a laser weapon.</summary>
    public int TurretType;
    /// <summary>Damage each linked shot carries.</summary>
    public float DamageAmount;
    /// <summary>What this weapon fires.</summary>
    public WeaponKind weaponKind = WeaponKind.RapidFire;
    /// <summary>Tuning and look; null takes the kind's defaults at creation.</summary>
    public WeaponProfile? profile;
    /// <summary>Where shots start, along each one's forward axis.</summary>
    public Transform[] muzzles = Array.Empty<Transform>();
    /// <summary>Layers the shots strike.</summary>
    public LayerMask hitMask = PhysicsWorld.DefaultRaycastLayers;
    /// <summary>Plays this weapon's sounds (and its shots' impacts); found on this object when unset.</summary>
    public AudioSource? audioSource;

    [NonSerialized] private TurretKit? _kit;
    // The run that counts this weapon's shots: set for the player's weapon only.
    [NonSerialized] private RunState? _playerRun;
    [NonSerialized] private bool _firing;
    [NonSerialized] private float _cooldown;
    [NonSerialized] private int _nextMuzzle;
    [NonSerialized] private float _nextSound;
    [NonSerialized] private LightningBeam? _lightning;
    [NonSerialized] private readonly List<KitShot> _held = new(2);
    [NonSerialized] private int _volleys;
    [NonSerialized] private bool _humming, _humPaused;

    /// <summary>True while started (an impulse weapon only until its volley has left).</summary>
    public bool isFiring => _firing;

    /// <summary>Volleys fired since creation.</summary>
    public int volleys => _volleys;

    /// <summary>The profile in use (the kind's defaults when none was given).</summary>
    public WeaponProfile activeProfile => profile ??= WeaponProfile.For(weaponKind);

    internal AudioSource? voice => audioSource;

    protected override void Awake() => Prepare();

    /// <summary>
    /// The creation step: takes the player's damage, finds the muzzles, the sound source, the lightning settings and
    /// the scene's kit. Runs once, at creation or at the first call that needs it, whichever comes first (a fire
    /// control created before this controller may already stop or start it).
    /// </summary>
    private TurretKit Prepare()
    {
        if (_kit != null) return _kit;
        profile ??= WeaponProfile.For(weaponKind);
        if (CompareTag(TagNames.PlayerShooter))
        {
            var fireControl = GetComponent<IPlayerDamageSource>();
            if (fireControl != null) DamageAmount = fireControl.GetPlayerDamage();
            else Log.Warning("fire-effect controller on '" + name + "' is tagged PlayerShooter but has no fire control; it keeps its damage " + DamageAmount);
            _playerRun = RunState.Of(this);
        }
        if (muzzles.Length == 0) muzzles = FindMuzzles(transform);
        if (audioSource == null) audioSource = GetComponent<AudioSource>();
        _lightning = GetComponent<LightningBeam>();
        _kit = TurretKit.For(gameObject);
        return _kit;
    }

    private static Transform[] FindMuzzles(Transform root)
    {
        var found = new List<Transform>();
        Collect(root, found);
        return found.Count > 0 ? found.ToArray() : new[] { root };

        static void Collect(Transform t, List<Transform> into)
        {
            for (int i = 0; i < t.childCount; i++)
            {
                var c = t.GetChild(i);
                if (c.gameObject.name == ObjectNames.Muzzle) into.Add(c);
                Collect(c, into);
            }
        }
    }

    /// <summary>Starts emitting shots; the first volley leaves on the next physics tick the rate allows.</summary>
    public void StartFiring()
    {
        if (_firing) return;
        Prepare();
        _firing = true;
        var p = activeProfile;
        if (HoldsBeams(p) && isActiveAndEnabled) BeginHeld(p);
    }

    /// <summary>Stops emitting: beams and bolts go out at once; shots already flying fly on.</summary>
    public void StopFiring()
    {
        if (!_firing) return;
        _firing = false;
        EndHeld();
    }

    /// <summary>Fires one volley now, whether or not the weapon is started (beams: one pulse).</summary>
    public void Fire()
    {
        Prepare();
        var p = activeProfile;
        var shot = WeaponKinds.ShotOf(weaponKind);
        if (shot == ShotKind.Projectile) FireProjectiles(p);
        else if (!HoldsBeams(p)) FirePulse(p);
        else if (_held.Count == 0) BeginHeld(p);
    }

    protected override void FixedUpdate()
    {
        if (_cooldown > 0f) _cooldown -= Time.deltaTime;
        if (!_firing) return;
        var p = activeProfile;
        if (HoldsBeams(p))
        {
            // A muzzle that went away takes its beam with it; the weapon keeps firing from the others.
            for (int i = _held.Count - 1; i >= 0; i--)
                if (!_held[i].inUse) _held.RemoveAt(i);
            if (_held.Count == 0) BeginHeld(p);
            return;
        }
        float period = p.rate > 0f ? 1f / p.rate : float.PositiveInfinity;
        if (_cooldown > 0f) return;
        Fire();
        _cooldown += period;
        // A rate faster than the physics tick fires once per tick; never bank volleys for later.
        if (_cooldown < 0f) _cooldown = 0f;
        if (p.singleVolley)
        {
            _firing = false;
            EndHeld();
        }
    }

    /// <summary>A weapon that stays on holds its hum while the game is paused (no time passes, nothing fires).</summary>
    protected override void Update()
    {
        if (!_humming || audioSource == null) return;
        bool paused = Time.timeScale <= 0f;
        if (paused == _humPaused) return;
        _humPaused = paused;
        if (paused) audioSource.Pause(); else audioSource.UnPause();
    }

    protected override void OnDisable()
    {
        _firing = false;
        EndHeld();
    }

    private bool HoldsBeams(WeaponProfile p)
    {
        var shot = WeaponKinds.ShotOf(weaponKind);
        return shot == ShotKind.Lightning || (shot == ShotKind.Beam && p.beamPulse <= 0f);
    }

    /// <summary>The record a linking kind hands every shot of one volley; null for the kinds that do not link.</summary>
    private MessageContDetail? LinkRecord() =>
        WeaponKinds.Links(weaponKind) ? new MessageContDetail(DamageAmount, gameObject.tag) : null;

    /// <summary>Hands a linking volley's record to one of its shots.</summary>
    private static void Link(KitShot shot, MessageContDetail? link)
    {
        // PERF: the record itself, not the nullable around it, so the message reaches the shot's method unboxed.
        if (link is MessageContDetail record) shot.gameObject.SendMessage(MessageNames.LinkShooting, record);
    }

    private Transform NextMuzzle()
    {
        // Muzzles destroyed under us are skipped; with none left the weapon fires from itself.
        for (int tries = 0; tries < muzzles.Length; tries++)
        {
            var m = muzzles[_nextMuzzle % muzzles.Length];
            _nextMuzzle = (_nextMuzzle + 1) % muzzles.Length;
            if (m != null) return m;
        }
        return transform;
    }

    private void FireProjectiles(WeaponProfile p)
    {
        var link = LinkRecord();
        int muzzleCount = p.allMuzzles ? Math.Max(1, muzzles.Length) : 1;
        for (int m = 0; m < muzzleCount; m++)
        {
            var muzzle = p.allMuzzles && m < muzzles.Length && muzzles[m] != null ? muzzles[m] : NextMuzzle();
            Vector3 at = muzzle.position, forward = muzzle.forward;
            var frame = muzzle.rotation;
            Transform? mark = p.turnRate > 0f ? MarkAhead(at, forward, p.range) : null;
            for (int i = 0; i < Math.Max(1, p.pellets); i++)
            {
                var shot = _kit!.Take(_kit!.projectiles, KitLooks.MakeProjectile);
                Arm(shot, p);
                shot.mark = mark;
                shot.Launch(at, _kit!.Spread(forward, frame, p.spread));
                Link(shot, link);
            }
            MuzzleFlash(at, forward, p);
        }
        _playerRun?.ShotsFired(muzzleCount * Math.Max(1, p.pellets));
        _volleys++;
        VolleySound();
    }

    private void FirePulse(WeaponProfile p)
    {
        var link = LinkRecord();
        var muzzle = NextMuzzle();
        var beam = _kit!.Take(_kit!.beams, KitLooks.MakeBeam);
        Arm(beam, p);
        beam.Begin(muzzle, p.beamPulse);
        Link(beam, link);
        MuzzleFlash(muzzle.position, muzzle.forward, p);
        _playerRun?.ShotsFired(1);
        _volleys++;
        VolleySound();
    }

    private void BeginHeld(WeaponProfile p)
    {
        if (_held.Count > 0) return;
        var link = LinkRecord();
        bool lightning = WeaponKinds.ShotOf(weaponKind) == ShotKind.Lightning;
        int count = p.allMuzzles ? muzzles.Length : 1;
        for (int i = 0; i < count; i++)
        {
            var muzzle = p.allMuzzles && muzzles[i] != null ? muzzles[i] : NextMuzzle();
            KitShot shot;
            if (lightning)
            {
                var bolt = _kit!.Take(_kit!.bolts, KitLooks.MakeBolt);
                Arm(bolt, p);
                bolt.Begin(muzzle, _lightning);
                shot = bolt;
            }
            else
            {
                var beam = _kit!.Take(_kit!.beams, KitLooks.MakeBeam);
                Arm(beam, p);
                beam.Begin(muzzle, 0f);
                shot = beam;
            }
            Link(shot, link);
            _held.Add(shot);
            MuzzleFlash(muzzle.position, muzzle.forward, p);
        }
        _playerRun?.ShotsFired(count);
        _volleys++;
        VolleySound();
        var hum = KitSounds.HumFor(weaponKind);
        if (hum is not null && audioSource != null && audioSource.isActiveAndEnabled)
        {
            audioSource.clip = hum;
            audioSource.loop = true;
            audioSource.Play();
            _humming = true;
            _humPaused = false;
        }
    }

    private void EndHeld()
    {
        for (int i = 0; i < _held.Count; i++) _held[i].Retire();
        _held.Clear();
        if (_humming && audioSource != null) audioSource.Stop();
        _humming = _humPaused = false;
    }

    private void Arm(KitShot shot, WeaponProfile p)
    {
        shot.owner = this;
        shot.profile = p;
        shot.kind = weaponKind;
        shot.mask = hitMask;
        shot.ignoreRoot = transform.root;
    }

    /// <summary>The body the barrel points at, for a seeker to follow: the first struck shape's rigid body; none for a shape without one.</summary>
    private Transform? MarkAhead(Vector3 at, Vector3 forward, float range)
    {
        if (!_kit!.Sweep(at, forward, range, 0.5f, hitMask, transform.root, out RaycastHit hit)) return null;
        var body = HitRules.BodyOf(hit.collider!);
        return body != null ? body.transform : null;
    }

    private void MuzzleFlash(Vector3 at, Vector3 forward, WeaponProfile p)
    {
        var fx = _kit!.effects;
        fx.Flash(at + forward * (p.flashSize * 0.3f), p.glow, p.flashSize, 0.06f);
        fx.Flash(at, p.core, p.flashSize * 0.45f, 0.04f);
        if (weaponKind is WeaponKind.SingleShot or WeaponKind.Shotgun)
            fx.Smoke(at + forward * 0.6f, 0.5f, 0.9f, 2, 1.2f, 0.7f);
    }

    private void VolleySound()
    {
        float now = Time.unscaledTime;
        if (now < _nextSound) return;
        // Fast weapons sound every volley up to about 14 a second; more would only pile up voices.
        _nextSound = now + 0.07f;
        _kit!.Play(audioSource, KitSounds.FireFor(weaponKind), 0.7f);
    }
}
