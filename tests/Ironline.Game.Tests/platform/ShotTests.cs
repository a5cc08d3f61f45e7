/*
 * Fires the kit's weapons in small scenes and checks how shots travel, whom they strike, how
 * firing is paced and how shots return to their pools. KitRig supplies weapons facing +Z and boxes
 * that log hits; each test steps the host and then reads hit logs, volley counts or the kit's
 * count of live shots. Missile tests launch at a chosen object instead of firing along an axis.
 * The last class fires a whole scene's weapons, unloads it and uses weak references to see that
 * its objects can be collected.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Game.Platform;

namespace Ironline.Game.Tests.Platform;

/// <summary>How shots fly, strike, come and go, and how weapons pace them.</summary>
public class ShotTests
{
    private static readonly Vector3 Box = new(4, 4, 4);

    [Theory]
    [InlineData(600f)]     // the rail gun: 12 m per physics tick
    [InlineData(5000f)]    // 100 m per tick
    public void AFastShotDoesNotPassThroughAThinBody(float speed)
    {
        using var host = TestHost.Create();
        var profile = WeaponProfile.For(WeaponKind.RailGun);
        profile.speed = speed;
        profile.range = 1000f;
        var fx = KitRig.Weapon(host, WeaponKind.RailGun, profile: profile);
        // The plate is 2 cm thick and lies between tick positions: 12 m steps from the weapon go
        // from 132 to 144, and 100 m steps from 100 to 200. Testing end points alone would miss
        // it, so the shot has to sweep the whole step.
        var plate = KitRig.Body(host, "Plate", "Enemy", new Vector3(0, 0, 137.3f), new Vector3(6, 6, 0.02f));

        fx.Fire();
        host.Step(0.5f);

        Assert.Single(plate.hits);
    }

    /// <summary>What a weapon's shots fly through on their way to the enemy behind it.</summary>
    [Theory]
    [InlineData("the shooter's own hull", 0.5f)]        // tagged like an enemy, with a rigid body, around the gun
    [InlineData("a layer outside the weapon's mask", 0.3f)]
    public void ShotsPassThroughWhatTheirWeaponMayNotStrikeAndHitTheEnemyBehindIt(string what, float burst)
    {
        using var host = TestHost.Create();
        FireEffectController fx;
        HitLog spared;
        // The text picks the scene: the first row's exact wording builds the hull, and any other
        // value builds the layer case.
        if (what == "the shooter's own hull")
        {
            fx = KitRig.Weapon(host, WeaponKind.RapidFire, tag: "Enemy");
            var hull = new GameObject("Hull", host.ActiveScene);
            hull.transform.SetParent(fx.transform, false);
            // With a 3 m box centred 2 m ahead, the hull covers z from 0.5 to 3.5, right across
            // the line of fire. Its collider is on a child, so the shot must recognise the shooter
            // through the hierarchy.
            hull.transform.localPosition = new Vector3(0, 0, 2);
            hull.AddComponent<BoxCollider>(c => c.size = new Vector3(3, 3, 3));
            fx.gameObject.AddComponent<Rigidbody>(r => r.isKinematic = true);
            // The weapon object carries the Enemy tag, a rigid body and a receiver, so a shot that
            // failed to spare its shooter would show up in this log.
            spared = fx.gameObject.AddComponent<HitLog>();
        }
        else
        {
            fx = KitRig.Weapon(host, WeaponKind.RapidFire, tag: "PlayerShooter", playerDamage: 10f);
            // Clears bit 8 and leaves the other bits set. The train is put on layer 8 below and
            // carries a tag that projectiles do damage, so the mask is what spares it.
            fx.hitMask = ~(1 << 8);
            spared = KitRig.Body(host, "Train", "playerTrain", new Vector3(0, 0, 8), Box);
            spared.gameObject.layer = 8;
        }
        var enemy = KitRig.Body(host, "Tank", "Enemy", new Vector3(0, 0, 20), Box);

        KitRig.Burst(host, fx, burst);

        Assert.Empty(spared.hits);
        Assert.NotEmpty(enemy.hits);
    }

    [Fact]
    public void ARecycledShotCarriesNoOldDamageTagOrTarget()
    {
        using var host = TestHost.Create();
        var seeker = KitRig.Weapon(host, WeaponKind.Seeker, tag: "Gunner", damage: 9f);
        KitRig.Body(host, "Tank", "Enemy", new Vector3(0, 0, 30), Box);
        seeker.Fire();
        host.RunFrame(TestHost.Frame);
        var kit = KitRig.Kit(host);
        // One shot has been fired, so the first active one found is the seeker's.
        var first = (Projectile)FindLive(host);
        Assert.Equal((9f, "Gunner"), (first.amount, first.shooterTag));
        Assert.NotNull(first.target);
        host.Step(2f); // it lands and goes back to the pool
        Assert.Equal(0, kit.liveShots);

        // A single-shot gun does not link its shots, so neither its 4 damage nor its tag is handed
        // over. Anything left from the seeker's 9 and "Gunner" would therefore show.
        var plain = KitRig.Weapon(host, WeaponKind.SingleShot, tag: "Other", damage: 4f);
        plain.Fire();
        var second = (Projectile)FindLive(host);

        // The checks below mean something just because the instance is the same; a newly made shot
        // would have blank fields anyway.
        Assert.Same(first, second); // the same instance, reused
        Assert.Equal(0f, second.amount);
        Assert.Null(second.shooterTag);
        Assert.Null(second.target);
        // The shooter is set even without a link, so it has to be this gun and no longer the
        // seeker.
        Assert.Same(plain, second.shooter);
    }

    /// <summary>
    /// Shots waiting in a pool are inactive, so an active one is in flight. The first match is
    /// returned, which is clear-cut while a single shot is flying.
    /// </summary>
    private static KitShot FindLive(EngineHost host)
    {
        foreach (var s in host.Scenes.FindObjectsOfType<KitShot>()) if (s.isActiveAndEnabled) return s;
        throw new InvalidOperationException("no shot in flight");
    }

    [Fact]
    public void QuickStopsAndStartsDoNotFireFasterThanTheRate()
    {
        using var host = TestHost.Create();
        var fx = KitRig.Weapon(host, WeaponKind.RapidFire);
        Assert.Equal(12f, fx.activeProfile.rate);
        // Started and stopped twice a frame, as a watch ray may do, for two seconds.
        for (int i = 0; i < 120; i++)
        {
            fx.StartFiring();
            host.RunFrame(TestHost.Frame);
            fx.StopFiring();
            fx.StartFiring();
        }
        // Two seconds at 12 a second make 24 volleys, plus one at the very start: 25 at most. The
        // lower bound leaves room for waits rounded up to whole frames. Without pacing, 120 rounds
        // of restarts would give far more.
        Assert.InRange(fx.volleys, 20, 25);
    }

    [Fact]
    public void AnImpulseWeaponFiresOneVolleyPerStartAndFallsIdle()
    {
        using var host = TestHost.Create();
        var fx = KitRig.Weapon(host, WeaponKind.LaserImpulse, tag: "PlayerShooter", playerDamage: 40f);
        var enemy = KitRig.Body(host, "Tank", "Enemy", new Vector3(0, 0, 30), Box);

        fx.StartFiring();
        host.Step(2f);
        // Nobody called StopFiring: the weapon went idle by itself after its volley, and that is
        // why the next start can fire again.
        Assert.False(fx.isFiring);
        Assert.Equal(1, fx.volleys);
        fx.StartFiring();
        host.Step(2f);

        Assert.Equal(2, fx.volleys);
        Assert.Equal(new[] { 40f, 40f }, enemy.hits.Select(h => h.amount));
    }

    [Theory]
    [InlineData(10f, 0)]
    [InlineData(30f, 1)]
    public void LightningReachesNoFartherThanItsBeamLength(float length, int hitsWanted)
    {
        using var host = TestHost.Create();
        // Stays inactive until both components are on it, so the controller does not wake before
        // its emitter exists.
        var go = new GameObject("Emitter", host.ActiveScene);
        go.SetActive(false);
        var beam = go.AddComponent<LightningBeam>();
        var fx = go.AddComponent<FireEffectController>(f => f.weaponKind = WeaponKind.LightningGun);
        go.SetActive(true);
        // The box is 4 m deep, so its near face is at z = 18: out of reach for a 10 m beam, within
        // reach for 30 m.
        var enemy = KitRig.Body(host, "Tank", "Enemy", new Vector3(0, 0, 20), Box);

        beam.SetMaxBeamLength(length);
        fx.StartFiring();
        host.RunFrame(0.02f);
        fx.StopFiring();

        Assert.Equal(hitsWanted, enemy.hits.Count);
        // Lengthening an emitter that is already on takes effect at once.
        beam.SetMaxBeamLength(length + 20f);
        // The new lengths are 30 and 50, and both reach the box, so either row gains exactly one
        // hit from this second short burst.
        fx.StartFiring();
        host.RunFrame(0.02f);
        Assert.Equal(hitsWanted + 1, enemy.hits.Count);
    }

    [Fact]
    public void StoppingABeamWeaponPutsItsBeamOutAndBackInThePool()
    {
        using var host = TestHost.Create();
        var fx = KitRig.Weapon(host, WeaponKind.PlasmaBeam);
        fx.StartFiring();
        host.RunFrame(TestHost.Frame);
        var kit = KitRig.Kit(host);
        Assert.Equal(1, kit.liveShots);
        fx.StopFiring();
        // No frame has run since StopFiring, so the beam has to go back to the pool within that
        // call.
        Assert.Equal(0, kit.liveShots);
        // Destroying a firing weapon does the same.
        fx.StartFiring();
        host.RunFrame(TestHost.Frame);
        // The weapon is gone before it could be told to stop, so its teardown must hand the beam
        // back.
        host.DestroyImmediate(fx.gameObject);
        Assert.Equal(0, kit.liveShots);
        // Further steps would bring out an error from anything that still used the destroyed
        // weapon.
        host.Step(0.2f);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void APausedGameHoldsBeamsStillWithoutPilingUpTheirGlow()
    {
        using var host = TestHost.Create();
        var fx = KitRig.Weapon(host, WeaponKind.LightningGun);
        var enemy = KitRig.Body(host, "Tank", "Enemy", new Vector3(0, 0, 20), Box);
        fx.StartFiring();
        host.Step(0.5f);
        int hits = enemy.hits.Count;
        // A local function, so each call counts the particles under the kit anew.
        int Glow() => KitRig.Kit(host).GetComponentsInChildren<ParticleSystem>().Sum(p => p.particleCount);
        int before = Glow();

        host.Time.timeScale = 0f;
        // With timeScale at 0 frames still run but game time stands still. Particles emitted per
        // frame would not age, and 300 frames of them would pile up.
        host.Run(300);

        Assert.True(Glow() <= before, $"{Glow()} particles after the pause, {before} before");
        Assert.Equal(hits, enemy.hits.Count); // no hit checks without time
        host.Time.timeScale = 1f;
        host.Step(0.5f);
        // Hits must resume after the pause, which shows that the beam was held and not ended.
        Assert.True(enemy.hits.Count > hits);
    }

    [Fact]
    public void AMissileReachesATargetThatDrivesAcrossItsPathAndDetonatesOnce()
    {
        using var host = TestHost.Create();
        var launcher = new GameObject("Launcher", host.ActiveScene).AddComponent<MissileLauncher>();
        var tank = KitRig.Body(host, "Tank", "Enemy", new Vector3(-30, 0, 60), Box);
        // The tank crosses the launcher's z axis after 30 / 18, about 1.7 s, at z near 53, so a
        // missile flying straight at its first position would miss.
        tank.gameObject.AddComponent<Drive>(d => d.velocity = new Vector3(18, 0, -4));

        Assert.True(launcher.Launch(tank.gameObject));
        var missile = Assert.Single(host.Scenes.FindObjectsOfType<GuidedMissile>());
        float t = 0f;
        var end = Vector3.Zero;
        while (tank.hits.Count == 0 && t < 8f)
        {
            // Read before each frame, since the missile may be gone after the one in which it
            // detonates. The gap measured below can therefore be a frame's travel too large.
            end = missile.transform.position;
            host.RunFrame(TestHost.Frame);
            t += TestHost.Frame;
        }
        float gap = Vector3.Distance(end, tank.transform.position);
        // Three more seconds give a second detonation the chance to show up in the hit log or the
        // debug lines.
        host.Step(3f);

        Assert.True(t < 8f, "the missile never arrived");
        Assert.True(gap < 6f, "it blew up at the tank, not " + gap + " m away");
        Assert.Equal(600f, Assert.Single(tank.hits).amount);
        Assert.Equal(new[] { "Missile Hit Tank" }, host.DebugLines());
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void AMissileWhoseTargetIsGoneFliesOnAndBlowsUpHarmlessly()
    {
        using var host = TestHost.Create();
        var launcher = new GameObject("Launcher", host.ActiveScene).AddComponent<MissileLauncher>(l => l.lifetime = 2f);
        var tank = KitRig.Body(host, "Tank", "Enemy", new Vector3(0, 0, 80), Box);
        launcher.Launch(tank.gameObject);
        host.Step(0.3f);
        host.DestroyImmediate(tank.gameObject);
        var missile = Assert.Single(host.Scenes.FindObjectsOfType<GuidedMissile>());
        // Placed where the missile will be in 0.3 s if it holds its velocity, so its path runs
        // through this box.
        var bystander = KitRig.Body(host, "Bystander", "Enemy", missile.transform.position + missile.velocity * 0.3f, Box);

        // 1.3 s after launch the missile is still within its 2 s lifetime. The next 2 s take it
        // past the end, so it must have blown up and left the live count.
        host.Step(1f);
        Assert.Null(missile.target);
        host.Step(2f);

        Assert.Empty(bystander.hits); // other bodies on its way do not stop it
        Assert.Empty(host.Errors());
        Assert.Equal(0, KitRig.Kit(host).liveShots);
        // A launch without a target is refused and must not count, so launched stays at 1.
        Assert.False(launcher.Launch(null));
        Assert.Equal(1, launcher.launched);
    }

    [Fact]
    public void ALaunchersOwnMissileTemplateIsClonedAndDestroyedAtDetonation()
    {
        using var host = TestHost.Create();
        var template = host.ActiveScene.CreateTemplate("BlastMissile");
        template.tag = "Blast";
        template.AddComponent<GuidedMissile>(m => m.detonationDistance = 3f);
        var launcher = new GameObject("Launcher", host.ActiveScene).AddComponent<MissileLauncher>(l => l.missileTemplate = template);
        // The target is untagged, which would spare it from a projectile. A missile delivers to
        // the object it was launched at whatever its tag.
        var point = KitRig.Body(host, "ShootPoint", "Untagged", new Vector3(0, 10, 40), Box);

        Assert.True(launcher.Launch(point.gameObject));
        var missile = Assert.Single(host.Scenes.FindObjectsOfType<GuidedMissile>());
        Assert.Equal("BlastMissile(Clone)", missile.name);
        host.Step(5f);

        // The variable still holds a reference, so this relies on the engine's == treating a
        // destroyed object as null. Assert.Null would look at the reference and fail.
        Assert.True(missile == null, "the clone is destroyed");
        // The name on the hit comes from the template's tag, carried over to the clone.
        Assert.Equal((600f, "Blast"), (Assert.Single(point.hits).amount, point.hits[0].name));
    }

    [Fact]
    public void TheEnemyTurretControllerSwitchesItsGunsFire()
    {
        using var host = TestHost.Create();
        var go = new GameObject("Gun", host.ActiveScene);
        go.SetActive(false);
        var fx = go.AddComponent<FireEffectController>(f => { f.weaponKind = WeaponKind.RapidFire; f.DamageAmount = 12f; });
        var gun = go.AddComponent<EnemyTurretController>();
        go.SetActive(true);
        var train = KitRig.Body(host, "Train", "playerTrain", new Vector3(0, 0, 25), Box);

        gun.StartFiring();
        Assert.True(gun.isFiring);
        host.Step(1f);
        gun.StopFiring();
        int count = train.hits.Count;
        host.Step(1f);

        Assert.False(fx.isFiring);
        // One second at 12 a second gives 12 or 13 volleys, and the last few may still be on their
        // way to the train, hence the lower bound of 8.
        Assert.InRange(count, 8, 13);
        Assert.InRange(train.hits.Count - count, 0, 2); // only what was still in flight
        Assert.All(train.hits, h => Assert.Equal(12f, h.amount));
    }

    /// <summary>Moves its object at a constant velocity each frame.</summary>
    private sealed class Drive : Behaviour
    {
        /// <summary>
        /// In metres per second along the world axes, scaled by deltaTime so that the path does not
        /// depend on the frame length.
        /// </summary>
        public Vector3 velocity;
        protected override void Update() => transform.position += velocity * Time.deltaTime;
    }
}

/// <summary>Nothing of a scene the kit fired in stays alive once the scene is gone.</summary>
public class KitSceneLeakTests
{
    [Fact]
    public void AnUnloadedScenesKitAndPooledShotsAreCollected()
    {
        using var host = TestHost.Create();
        host.Scenes.Register(new DelegateSceneData(50, "firing range", scene =>
        {
            // Covers projectile, beam and lightning weapons, so that several of the kit's pools
            // are in use when the scene goes.
            foreach (var kind in new[] { WeaponKind.RapidFire, WeaponKind.PlasmaBeam, WeaponKind.LightningGun, WeaponKind.RailGun })
            {
                var go = scene.CreateObject("Gun " + kind);
                go.AddComponent<FireEffectController>(f => f.weaponKind = kind);
            }
            scene.CreateObject("Launcher").AddComponent<MissileLauncher>();
            var wall = scene.CreateObject("Wall");
            wall.transform.position = new Vector3(0, 0, 30);
            wall.AddComponent<BoxCollider>(c => c.size = new Vector3(40, 40, 1));
        }));
        host.Scenes.Register(new DelegateSceneData(51, "empty", _ => { }));
        var tracked = FireInTheRange(host);
        host.Scenes.LoadSceneNow(51);
        // A few frames in the empty scene let deferred destruction and per-frame work finish
        // before memory is checked.
        host.Run(10);

        // An object with a finalizer survives the collection that queues it, and so does what it
        // refers to. Waiting and collecting again lets those go too.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // Guards against an empty pass: with nothing tracked, the check that all are dead would
        // succeed without proving anything.
        Assert.True(tracked.Count >= 8, $"only {tracked.Count} tracked");
        Assert.All(tracked, w => Assert.False(w.IsAlive, (w.Target as EngineObject)?.name + " is still alive"));
        Assert.Null(TurretKit.Find(host));
    }

    // Its own method, so no reference to the range's objects stays on the test's stack.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> FireInTheRange(EngineHost host)
    {
        // The local variables below hold strong references to the range's objects and end with
        // this call. What is returned holds weak ones, which do not keep their targets alive.
        host.Scenes.LoadSceneNow(50);
        foreach (var fx in host.Scenes.FindObjectsOfType<FireEffectController>()) fx.StartFiring();
        host.Step(1f);
        foreach (var fx in host.Scenes.FindObjectsOfType<FireEffectController>()) fx.StopFiring();
        // The missile is launched after the guns have stopped, and the second step gives it time
        // to fly, so missile objects are among those tracked.
        host.Scenes.FindObjectOfType<MissileLauncher>()!.Launch(host.Scenes.Find("Wall"));
        host.Step(1f);
        var kit = TurretKit.Find(host)!;
        var tracked = new List<WeakReference> { new(kit), new(kit.gameObject) };
        foreach (var pool in new[] { kit.projectiles, kit.beams, kit.bolts, kit.missiles })
            foreach (var shot in pool) tracked.Add(new WeakReference(shot.gameObject));
        foreach (var t in kit.trails) tracked.Add(new WeakReference(t.gameObject));
        // Shots in flight may be missing from the pools, so the scene is searched as well. An
        // object tracked twice does no harm.
        foreach (var shot in host.Scenes.FindObjectsOfType<KitShot>()) tracked.Add(new WeakReference(shot.gameObject)); // in flight
        return tracked;
    }
}
