using System.Numerics;
using Ironline.Engine.Mathematics;
using Ironline.Game.Content;
using Ironline.Game.Platform;
using static Ironline.Game.Platform.WeaponKind;

namespace Ironline.Game.Scenes.Prefabs;

/// <summary>
/// The player's weapons, by weapon number (row i is weapon i: the weapon keys, the upgrade levels and the saved
/// loadout count this way). The armoury shows a button, a detail view and a model on each turret position for every
/// row, and the run's turret carries the row saved for the middle position.
/// </summary>
/// <remarks>
/// To add a weapon, add a row and, for a new look, its meshes (a <see cref="WeaponMeshes"/> built once, as
/// <see cref="WeaponPrefabs.BoltMeshes"/> is): the model's root, head, barrel and muzzle follow from them. Its upgrade
/// level is kept under "turret" + its number + 1 + "Level", as the five before it.
/// </remarks>
internal static class WeaponTable
{
    /// <summary>
    /// Every weapon reaches every place a tank can be while in view, from where it comes out of the haze (about 710 m
    /// from the turret at the farthest) to its post; the slow shots fly faster than their kind's default (the bolts, the
    /// plasma, the laser's pulse), so none of them outlives a tank driving in.
    /// </summary>
    public const float Reach = 760f;

    public static readonly WeaponDefinition[] Rows =
    {
        new("Bolt", new WeaponModel("Bolt", WeaponPrefabs.BoltMeshes, new Vector3(0, 1.4f, 0.3f), MuzzleZ: 2.9f),
            RapidFire, TurretType: 0, Damage: 2f, TrackingSpeed: 120f, Reach: Reach, new GunTuning { Speed = 220f },
            Power: [2f, 3f, 4f, 6f], Speed: [10f, 12f, 13f, 15f], Accent: Color.Hex("#D9A21B"),
            DemoKinds: [RapidFire, SingleShot, Shotgun]),
        new("Sniper", new WeaponModel("Sniper", WeaponPrefabs.SniperMeshes, new Vector3(0, 1.45f, 0.2f), MuzzleZ: 5.0f),
            SniperBeam, TurretType: 0, Damage: 1f, TrackingSpeed: 70f, Reach: Reach, new GunTuning { HitInterval = 0.05f, BeamPulse = 0.35f },
            Power: [4f, 5f, 8f, 10f], Speed: [3f, 5f, 7f, 10f], Accent: Color.Hex("#5E7FA3"),
            DemoKinds: [SniperBeam, RailGun]),
        new("Lightning", new WeaponModel("Lightning", WeaponPrefabs.LightningMeshes, new Vector3(0, 1.5f, 0.1f), MuzzleZ: 2.3f),
            LightningGun, TurretType: 0, Damage: 1f, TrackingSpeed: 90f, Reach: Reach, GunTuning.None,
            Power: [0.5f, 0.6f, 0.7f, 0.8f], Speed: [3f, 5f, 7f, 10f], Accent: Color.Hex("#3FA7C9"),
            DemoKinds: [LightningGun, Seeker]),
        new("Plasma Blast", new WeaponModel("PlasmaBlast", WeaponPrefabs.PlasmaBlastMeshes, new Vector3(0, 1.45f, 0.2f), MuzzleZ: 2.6f),
            PlasmaGun, TurretType: 0, Damage: 6f, TrackingSpeed: 80f, Reach: Reach, new GunTuning { Speed = 180f },
            Power: [8f, 9f, 10.5f, 12f], Speed: [3f, 5f, 7f, 10f], Accent: Color.Hex("#8A4FC2"),
            DemoKinds: [PlasmaGun, HeavyPlasmaBeam, PlasmaBeam, FlameThrower]),
        // The laser: its marker turret type, one pulse per lock. Its power dips at level 3; that is its tuning.
        new("Red Eye", new WeaponModel("RedEye", WeaponPrefabs.RedEyeMeshes, new Vector3(0, 1.55f, 0.15f), MuzzleZ: 1.9f),
            LaserImpulse, TurretType: 1, Damage: 40f, TrackingSpeed: 100f, Reach: Reach, new GunTuning { Speed = 500f },
            Power: [0.8f, 0.9f, 1.5f, 1.1f], Speed: [3f, 5f, 7f, 10f], Accent: Color.Hex("#D8372C"),
            DemoKinds: [LaserImpulse]),
    };
}
