using Ironline.Game.Content;
using Ironline.Game.Platform;
using Ironline.Game.Scenes.Prefabs;
using static Ironline.Game.Content.FlightPattern;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>
/// Every kind of flyer, in the order their templates are built. Which of them come in which environment is the
/// environment table's to say. Left alone, the guns of a full sky and a full desert take the train's armour down in
/// about three minutes.
/// </summary>
internal static class AircraftTable
{
    // The fighter's box and guns, the bomber's and the drone's are their models' (see FlyersPart); here is what the guns do.
    public static readonly AircraftFrame Fighter = new(AircraftShape.Fighter, Scale: 1.8f, WeaponKind.RapidFire, Damage: 0.08f,
        new GunTuning { Speed = 240f, Spread = 1.2f });
    public static readonly AircraftFrame Bomber = new(AircraftShape.Bomber, Scale: 1.4f, WeaponKind.PlasmaGun, Damage: 0.3f,
        new GunTuning { Speed = 120f });
    public static readonly AircraftFrame Drone = new(AircraftShape.Drone, Scale: 2f, WeaponKind.Seeker, Damage: 0.4f,
        new GunTuning { Speed = 70f, TurnRate = 90f, Rate = 1.6f });

    public static readonly AircraftDefinition FighterDusk = new("FighterDusk", Fighter, EnemyModels.Dusk, Straight);
    public static readonly AircraftDefinition FighterEmber = new("FighterEmber", Fighter, EnemyModels.Ember, Straight);
    public static readonly AircraftDefinition FighterOlive = new("FighterOlive", Fighter, EnemyModels.Olive, Straight);
    /// <summary>Interceptors: fighters that also make attack runs and approaches.</summary>
    public static readonly AircraftDefinition InterceptorArctic = new("InterceptorArctic", Fighter, EnemyModels.Arctic, StraightToTrain);
    public static readonly AircraftDefinition InterceptorViolet = new("InterceptorViolet", Fighter, EnemyModels.Violet, StraightToTrain);
    public static readonly AircraftDefinition BomberOlive = new("BomberOlive", Bomber, EnemyModels.Olive, StraightToTrain);
    public static readonly AircraftDefinition BomberViolet = new("BomberViolet", Bomber, EnemyModels.Violet, StraightToTrain);
    public static readonly AircraftDefinition DroneGunmetal = new("DroneGunmetal", Drone, EnemyModels.Gunmetal, ToTrain);
    public static readonly AircraftDefinition DroneArctic = new("DroneArctic", Drone, EnemyModels.Arctic, ToTrain);
    public static readonly AircraftDefinition DroneCopper = new("DroneCopper", Drone, EnemyModels.Copper, ToTrain);

    public static readonly AircraftDefinition[] Rows =
    {
        FighterDusk, FighterEmber, FighterOlive, InterceptorArctic, InterceptorViolet, BomberOlive, BomberViolet, DroneGunmetal,
        DroneArctic, DroneCopper,
    };
}

/// <summary>
/// Every kind of tank, in the tank spawner's order (its phases send the first one, then the first three, then all four:
/// the last is the missile carrier).
/// </summary>
internal static class TankTable
{
    /// <summary>Seconds between the siege tank's beam hit checks.</summary>
    public const float SiegeBeamInterval = 0.5f;

    /// <summary>Tank guns reach 650 m.</summary>
    private const float Reach = 650f;

    public static readonly TankDefinition[] Rows =
    {
        new("ScoutTank", EnemyModels.SandTank, Heavy: false, Health: 40f, Points: 1,
            new TankGun(WeaponKind.RapidFire, Barrels: 1, BarrelLength: 6f, TurretWidth: 4.2f, Damage: 0.06f,
                new GunTuning { Range = Reach, Speed = 220f, Spread = 1.5f, Rate = 9f })),
        new("BrawlerTank", EnemyModels.OliveTank, Heavy: false, Health: 60f, Points: 2,
            new TankGun(WeaponKind.PlasmaGun, Barrels: 2, BarrelLength: 5f, TurretWidth: 4.8f, Damage: 0.4f,
                new GunTuning { Range = Reach, Speed = 120f })),
        new("SiegeTank", EnemyModels.SteelTank, Heavy: true, Health: 100f, Points: 3,
            new TankGun(WeaponKind.HeavyPlasmaBeam, Barrels: 1, BarrelLength: 8f, TurretWidth: 5.2f, Damage: 0f,
                new GunTuning { Range = Reach, HitInterval = SiegeBeamInterval, Width = 0.8f })),
        new("MissileTank", EnemyModels.RustTank, Heavy: false, Health: 70f, Points: 4, Gun: null),
    };
}
