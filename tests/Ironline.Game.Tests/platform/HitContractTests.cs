using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Game.Platform;

namespace Ironline.Game.Tests.Platform;

/// <summary>What each kind of shot hands to what it strikes, and what the weapon hands to its shots.</summary>
public class HitContractTests
{
    private static readonly Vector3 Ahead = new(0, 0, 8);
    private static readonly Vector3 Box = new(4, 4, 4);

    public static TheoryData<WeaponKind> AllKinds()
    {
        var d = new TheoryData<WeaponKind>();
        foreach (var k in WeaponKinds.All) d.Add(k);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void EveryKindDeliversWhatItsShotsWereLinkedWith(WeaponKind kind)
    {
        using var host = TestHost.Create();
        var fx = KitRig.Weapon(host, kind, tag: "Gunner", damage: 7f);
        var enemy = KitRig.Body(host, "Tank", "Enemy", Ahead, Box);

        KitRig.Burst(host, fx, 0.7f);

        bool links = kind <= WeaponKind.LaserImpulse;
        bool projectile = WeaponKinds.ShotOf(kind) == ShotKind.Projectile;
        Assert.Equal(links, WeaponKinds.Links(kind));
        Assert.NotEmpty(enemy.hits);
        foreach (var hit in enemy.hits)
        {
            // Projectiles carry the linked damage (none without a link); beams and bolts always 1.
            Assert.Equal(projectile ? (links ? 7f : 0f) : 1f, hit.amount);
            Assert.Equal(links ? "Gunner" : "", hit.name);
        }
        Assert.Empty(host.Errors());
    }

    [Theory]
    [InlineData("PlayerShooter", true, 25f)]   // the fire control's damage replaces the editor's
    [InlineData("Enemy", true, 7f)]            // other tags keep the editor's damage, fire control or not
    [InlineData("Untagged", false, 7f)]
    public void DamageComesFromThePlayersFireControlOnlyOnAPlayerWeapon(string tag, bool fireControl, float expected)
    {
        using var host = TestHost.Create();
        var fx = KitRig.Weapon(host, WeaponKind.RapidFire, tag, damage: 7f, playerDamage: fireControl ? 25f : null);
        var enemy = KitRig.Body(host, "Tank", "Enemy", Ahead, Box);

        Assert.Equal(expected, fx.DamageAmount);
        KitRig.Burst(host, fx, 0.3f);
        Assert.NotEmpty(enemy.hits);
        Assert.All(enemy.hits, h => { Assert.Equal(expected, h.amount); Assert.Equal(tag, h.name); });
    }

    [Fact]
    public void APlayerWeaponWithoutFireControlKeepsItsDamageAndSaysSo()
    {
        using var host = TestHost.Create();
        var fx = KitRig.Weapon(host, WeaponKind.RapidFire, "PlayerShooter", damage: 3f);
        Assert.Equal(3f, fx.DamageAmount);
        Assert.Contains(host.Log.Entries, e => e.level == LogLevel.Warning && e.text.Contains("has no fire control"));
    }

    [Theory]
    [InlineData("Enemy", true, 1)]
    [InlineData("playerTrain", true, 1)]
    [InlineData("Untagged", true, 0)]     // a body of any other tag takes nothing from a projectile
    [InlineData("healthCoin", true, 0)]
    [InlineData("Enemy", false, 0)]       // a shape without a rigid body takes nothing
    public void AProjectileDeliversOnlyToEnemyAndTrainBodies(string tag, bool rigid, int expected)
    {
        using var host = TestHost.Create();
        var fx = KitRig.Weapon(host, WeaponKind.SingleShot);
        var body = KitRig.Body(host, "Body", tag, Ahead, Box, rigid);
        // A body right behind it: the first shape stops the shot whether or not it took the hit.
        var behind = KitRig.Body(host, "Behind", "Enemy", Ahead + new Vector3(0, 0, 6), Box);

        fx.Fire();
        host.Step(1f);

        Assert.Equal(expected, body.hits.Count);
        Assert.Empty(behind.hits);
        if (expected == 1) Assert.Equal((0f, ""), (body.hits[0].amount, body.hits[0].name)); // a single-shot gun does not link
        Assert.Equal(0, KitRig.Kit(host).liveShots);
    }

    [Theory]
    [InlineData(WeaponKind.HeavyPlasmaBeam, "Untagged", true)]  // beams: the body and all its children, any tag
    [InlineData(WeaponKind.SniperBeam, "Enemy", true)]
    [InlineData(WeaponKind.LightningGun, "Untagged", false)]    // lightning: the struck body alone, any tag
    public void BeamsReachTheBodysChildrenAndLightningOnlyTheBody(WeaponKind kind, string tag, bool children)
    {
        using var host = TestHost.Create();
        var fx = KitRig.Weapon(host, kind, tag: "Gunner");
        var body = KitRig.Body(host, "Body", tag, Ahead, Box);
        var child = KitRig.Child(body, "Hatch");

        KitRig.Burst(host, fx, 0.25f, settle: 0.2f);

        Assert.NotEmpty(body.hits);
        Assert.All(body.hits, h => Assert.Equal((1f, "Gunner"), (h.amount, h.name)));
        Assert.Equal(children ? body.hits.Count : 0, child.hits.Count);
    }

    [Fact]
    public void ABeamRestingOnAnEnemyDeliversOneRecordOfOnePerHitCheck()
    {
        using var host = TestHost.Create();
        var fx = KitRig.Weapon(host, WeaponKind.HeavyPlasmaBeam, tag: "Gunner", damage: 50f);
        var enemy = KitRig.Body(host, "Tank", "Enemy", Ahead, Box);
        Assert.Equal(0.1f, fx.activeProfile.hitInterval);

        // Checks at the first touch and every 0.1 s after: 0.02, 0.12 and 0.22 s into 12 physics ticks.
        fx.StartFiring();
        for (int i = 0; i < 12; i++) host.RunFrame(0.02f);
        fx.StopFiring();
        host.Step(0.5f);

        Assert.Equal(3, enemy.hits.Count);
        Assert.All(enemy.hits, h => Assert.Equal((1f, "Gunner"), (h.amount, h.name)));
    }

    [Fact]
    public void AStruckBodyWithoutAReceiverIsReportedAndTheShotStillEnds()
    {
        using var host = TestHost.Create();
        var fx = KitRig.Weapon(host, WeaponKind.SingleShot);
        var body = KitRig.Body(host, "Crate", "Enemy", Ahead, Box);
        RemoveReceiver(body);

        fx.Fire();
        host.Step(1f);

        Assert.Equal(new[] { "BroadcastMessage BulletHit has no receiver! (on 'Crate')" }, host.Errors());
        Assert.Equal(0, KitRig.Kit(host).liveShots);
    }

    /// <summary>Leaves the box without any "BulletHit" receiver.</summary>
    private static void RemoveReceiver(HitLog body) => body.host.DestroyImmediate(body);

    [Fact]
    public void AMissileDeliversSixHundredToItsTargetAndChildrenOnceAndLogsTheHit()
    {
        using var host = TestHost.Create();
        var launcherObject = new GameObject("Launcher", host.ActiveScene);
        var launcher = launcherObject.AddComponent<MissileLauncher>(l => l.missileTag = "Rocket");
        var tank = KitRig.Body(host, "Tank", "Enemy", new Vector3(10, 0, 40), Box);
        var turret = KitRig.Child(tank, "Turret");

        Assert.True(launcher.Launch(tank.gameObject));
        host.Step(6f);

        Assert.Equal((600f, "Rocket"), (Assert.Single(tank.hits).amount, tank.hits[0].name));
        Assert.Single(turret.hits);
        Assert.Equal(tank.hits[0], turret.hits[0]); // the same record for the whole hierarchy
        Assert.Equal(new[] { "Missile Hit Tank" }, host.DebugLines());
        Assert.Empty(host.Errors());
        Assert.Equal(0, KitRig.Kit(host).liveShots);
    }
}
