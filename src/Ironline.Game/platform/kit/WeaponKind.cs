using Ironline.Engine.Mathematics;

namespace Ironline.Game.Platform;

/// <summary>
/// The weapons a <see cref="FireEffectController"/> can be. The first seven link their shots: each volley hands the
/// controller's damage and its object's tag to every shot it spawns. The other five do not: their shots keep amount 0
/// and no shooter tag.
/// </summary>
public enum WeaponKind
{
    /// <summary>Fast stream of small tracer rounds.</summary>
    RapidFire,
    /// <summary>A short, bright, long-reaching beam pulse per shot.</summary>
    SniperBeam,
    /// <summary>Slow glowing orbs that steer toward the body the barrel pointed at when they left.</summary>
    Seeker,
    /// <summary>Heavy plasma bolts.</summary>
    PlasmaGun,
    /// <summary>A thick, continuous plasma beam while firing.</summary>
    HeavyPlasmaBeam,
    /// <summary>Branching lightning bolts while firing, reaching at most the <see cref="LightningBeam"/>'s length.</summary>
    LightningGun,
    /// <summary>One long laser impulse per start of firing; the weapon then falls idle by itself.</summary>
    LaserImpulse,
    /// <summary>One slug per shot at a slow rate.</summary>
    SingleShot,
    /// <summary>A spread of pellets per shot.</summary>
    Shotgun,
    /// <summary>A very fast slug that leaves a fading straight trail.</summary>
    RailGun,
    /// <summary>A continuous plasma beam while firing.</summary>
    PlasmaBeam,
    /// <summary>Short-lived, slowing, swelling flame puffs.</summary>
    FlameThrower,
}

/// <summary>How a shot delivers its hits (the kinds of the hit rules).</summary>
public enum ShotKind
{
    /// <summary>Flies, strikes once, and delivers only to bodies tagged "Enemy" or "playerTrain".</summary>
    Projectile,
    /// <summary>Rests on what it touches and delivers 1 to that body and its children at each hit check.</summary>
    Beam,
    /// <summary>Like a beam, but delivers to the struck body only.</summary>
    Lightning,
}

public static class WeaponKinds
{
    /// <summary>Every weapon kind, in declared order.</summary>
    public static readonly WeaponKind[] All = (WeaponKind[])Enum.GetValues(typeof(WeaponKind));

    /// <summary>True for the kinds whose controller hands its damage and tag to each shot it spawns.</summary>
    public static bool Links(WeaponKind kind) => kind <= WeaponKind.LaserImpulse;

    /// <summary>What the kind's shots are.</summary>
    public static ShotKind ShotOf(WeaponKind kind) => kind switch
    {
        WeaponKind.SniperBeam or WeaponKind.HeavyPlasmaBeam or WeaponKind.PlasmaBeam => ShotKind.Beam,
        WeaponKind.LightningGun => ShotKind.Lightning,
        _ => ShotKind.Projectile,
    };
}

/// <summary>
/// A weapon's tuning and look: fire rate, shot motion, beam timing, colours and sizes. <see cref="For"/> gives each
/// kind's defaults as a new object, so scene data may change one weapon's profile without touching another's.
/// </summary>
[Serializable]
public sealed class WeaponProfile
{
    /// <summary>Volleys per second while firing.</summary>
    public float rate = 8f;
    /// <summary>Shots per volley (a shotgun's pellets).</summary>
    public int pellets = 1;
    /// <summary>Half-angle of the random cone around the muzzle's forward axis, in degrees.</summary>
    public float spread;
    /// <summary>Projectile speed in metres per second.</summary>
    public float speed = 120f;
    /// <summary>Projectile reach, or beam and bolt length, in metres.</summary>
    public float range = 250f;
    /// <summary>Beams: seconds each shot's beam lasts; 0 keeps one beam on for as long as the weapon fires.</summary>
    public float beamPulse;
    /// <summary>Beams and bolts: seconds between hit checks (the first check comes with the first touch).</summary>
    public float hitInterval = 0.1f;
    /// <summary>Seekers: how fast a shot turns toward its mark, degrees per second (0: flies straight).</summary>
    public float turnRate;
    /// <summary>Share of its speed a projectile loses per second (flames).</summary>
    public float drag;
    /// <summary>Projectile size growth per second of flight, as a multiple of its start size (flames).</summary>
    public float growth;
    /// <summary>Fires one volley per start of firing and then stops by itself (impulse weapons).</summary>
    public bool singleVolley;
    /// <summary>Volleys leave all muzzles at once instead of taking turns.</summary>
    public bool allMuzzles;

    /// <summary>Bright centre of the shot or beam.</summary>
    public Color core = Color.white;
    /// <summary>Halo, trail, flash and spark colour.</summary>
    public Color glow = Color.white;
    /// <summary>Shot thickness or beam width in metres.</summary>
    public float width = 0.12f;
    /// <summary>Tracer length in metres (projectiles).</summary>
    public float length = 1.2f;
    /// <summary>Muzzle flash size in metres.</summary>
    public float flashSize = 0.9f;
    /// <summary>Sparks thrown by one impact.</summary>
    public int sparks = 8;

    /// <summary>A fresh copy of this profile.</summary>
    public WeaponProfile Clone() => (WeaponProfile)MemberwiseClone();

    /// <summary>The defaults of <paramref name="kind"/>, as a new object.</summary>
    public static WeaponProfile For(WeaponKind kind) => kind switch
    {
        WeaponKind.RapidFire => new WeaponProfile
        {
            rate = 12f, spread = 0.8f, speed = 160f, range = 260f,
            core = Color.Hex("#FFF3C4"), glow = Color.Hex("#FFB43A"), width = 0.22f, length = 3f, flashSize = 1.6f, sparks = 6,
        },
        WeaponKind.SniperBeam => new WeaponProfile
        {
            rate = 1.2f, range = 400f, beamPulse = 0.3f, hitInterval = 0.1f,
            core = Color.Hex("#F2FBFF"), glow = Color.Hex("#6FD3FF"), width = 0.32f, flashSize = 2.2f, sparks = 14,
        },
        WeaponKind.Seeker => new WeaponProfile
        {
            rate = 2.5f, speed = 38f, range = 220f, turnRate = 220f,
            core = Color.Hex("#EAFFD9"), glow = Color.Hex("#7CFF6B"), width = 0.8f, length = 0.8f, flashSize = 2f, sparks = 12,
        },
        WeaponKind.PlasmaGun => new WeaponProfile
        {
            rate = 3.5f, speed = 70f, range = 240f,
            core = Color.Hex("#FBE9FF"), glow = Color.Hex("#C46BFF"), width = 1f, length = 1.6f, flashSize = 2.6f, sparks = 14,
        },
        WeaponKind.HeavyPlasmaBeam => new WeaponProfile
        {
            range = 260f, hitInterval = 0.1f,
            core = Color.Hex("#FFF0FF"), glow = Color.Hex("#B04BFF"), width = 1.1f, flashSize = 3f, sparks = 10,
        },
        WeaponKind.LightningGun => new WeaponProfile
        {
            range = 200f, hitInterval = 0.1f,
            core = Color.Hex("#F0FCFF"), glow = Color.Hex("#5FD8FF"), width = 0.3f, flashSize = 2.2f, sparks = 8,
        },
        WeaponKind.LaserImpulse => new WeaponProfile
        {
            rate = 2f, speed = 260f, range = 400f, singleVolley = true,
            core = Color.Hex("#FFE6E0"), glow = Color.Hex("#FF2A1F"), width = 0.4f, length = 12f, flashSize = 3f, sparks = 16,
        },
        WeaponKind.SingleShot => new WeaponProfile
        {
            rate = 1.5f, speed = 140f, range = 260f,
            core = Color.Hex("#FFF6D8"), glow = Color.Hex("#FF8A2A"), width = 0.3f, length = 2.6f, flashSize = 2.2f, sparks = 10,
        },
        WeaponKind.Shotgun => new WeaponProfile
        {
            rate = 1.2f, pellets = 7, spread = 4.5f, speed = 130f, range = 120f,
            core = Color.Hex("#FFF3D0"), glow = Color.Hex("#FFA040"), width = 0.15f, length = 1.4f, flashSize = 2.6f, sparks = 4,
        },
        WeaponKind.RailGun => new WeaponProfile
        {
            rate = 0.8f, speed = 600f, range = 500f,
            core = Color.Hex("#E8F4FF"), glow = Color.Hex("#4C8DFF"), width = 0.28f, length = 6f, flashSize = 2.4f, sparks = 18,
        },
        WeaponKind.PlasmaBeam => new WeaponProfile
        {
            range = 220f, hitInterval = 0.1f,
            core = Color.Hex("#FFE8F6"), glow = Color.Hex("#FF4FB0"), width = 0.6f, flashSize = 2.2f, sparks = 8,
        },
        WeaponKind.FlameThrower => new WeaponProfile
        {
            rate = 24f, spread = 3.5f, speed = 34f, range = 20f, drag = 1.2f, growth = 1.8f,
            core = Color.Hex("#FFE9A8"), glow = Color.Hex("#FF6A1A"), width = 0.7f, length = 0.7f, flashSize = 1.4f, sparks = 0,
        },
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a weapon kind"),
    };
}
