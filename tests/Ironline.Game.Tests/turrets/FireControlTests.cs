using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Game.Enemies;
using Ironline.Game.Platform;
using Ironline.Game.Tests.Platform;

namespace Ironline.Game.Tests.Turrets;

public class FireControlTests
{
    public static TheoryData<int, string, int, bool> StateMachine => new()
    {
        // Turret type, the ShootingStateMachine arguments after creation, the state then, and whether the effect fires.
        { 0, "", 3, false },               // a continuous weapon is stopped at creation
        { 0, "true", 2, true },
        { 0, "true,true", 2, true },
        { 0, "true,false", 3, false },
        { 0, "true,false,false,true", 2, true },
        { 1, "", 1, false },               // a laser keeps the initial state
        { 1, "true", 2, true },
        { 1, "false", 3, false },
        { 1, "false,false", 3, false },
        { 1, "true,true,false", 3, false },
    };

    [Theory]
    [MemberData(nameof(StateMachine))]
    public void The_firing_state_machine_moves_between_initial_firing_and_stopped(int turretType, string calls, int state, bool firing)
    {
        using var host = TestHost.Create();
        var fc = TurretRig.Weapon(host, turretType: turretType);
        foreach (var call in calls.Split(',', StringSplitOptions.RemoveEmptyEntries)) fc.ShootingStateMachine(bool.Parse(call));
        Assert.Equal(state, fc.firingState);
        Assert.Equal(firing, fc.Fx().isFiring);
    }

    [Fact]
    public void A_lock_aims_and_fires_a_second_tap_retargets_without_a_stop_and_taps_on_space_wait_for_the_lock_to_end()
    {
        using var host = TestHost.Create();
        var fc = TurretRig.Weapon(host);
        var first = TurretRig.Enemy(host, new Vector3(0, 5, 40), name: "First");
        var second = TurretRig.Enemy(host, new Vector3(30, 5, 40), name: "Second");

        fc.LockToTarget(first.gameObject);
        host.Step(0.05f);
        Assert.True(fc.isLocked);
        Assert.True(fc.Fx().isFiring);
        Assert.Equal(first.transform.position, fc.Aim().targetPoint);

        // Retarget: fire never stops in between.
        fc.LockToTarget(second.gameObject);
        Assert.True(fc.Fx().isFiring);
        host.Step(0.05f);
        Assert.Equal(second.transform.position, fc.Aim().targetPoint);
        Assert.Same(second.gameObject, fc.lockedTarget);

        // A tap on space or a drag changes nothing while locked.
        fc.CheckForTurn(new Vector3(-100, 0, 0));
        host.Step(0.05f);
        Assert.Equal(second.transform.position, fc.Aim().targetPoint);
        Assert.True(fc.Fx().isFiring);

        // The watch ray's EndFire stops a continuous weapon and keeps the lock; StartFire resumes on the same target.
        fc.EndFire();
        Assert.False(fc.Fx().isFiring);
        Assert.True(fc.isLocked);
        fc.StartFire();
        Assert.True(fc.Fx().isFiring);
        Assert.Same(second.gameObject, fc.lockedTarget);
    }

    [Fact]
    public void Unlocked_a_tap_on_space_swings_the_turret_and_stops_its_fire()
    {
        using var host = TestHost.Create();
        var fc = TurretRig.Weapon(host);
        fc.StartFire();
        Assert.True(fc.Fx().isFiring);
        var point = new Vector3(300, 50, 300);
        fc.CheckForTurn(point);
        Assert.Equal(point, fc.Aim().targetPoint);
        Assert.Equal(3, fc.firingState);
        Assert.False(fc.Fx().isFiring);
        host.Step(1f);
        Assert.True(fc.Aim().headYaw > 40f, "the head did not turn toward the point");
    }

    [Fact]
    public void A_laser_locked_at_time_zero_pulses_at_about_1_s_then_every_2_7_s_and_its_EndFire_lets_go()
    {
        using var host = TestHost.Create();
        var fc = TurretRig.Weapon(host, WeaponKind.LaserImpulse, turretType: 1, damage: 40f);
        var target = TurretRig.Enemy(host, new Vector3(0, 1, 60));
        Assert.True(fc.isLaser);

        fc.LockToTarget(target.gameObject);
        float start = host.Time.time;
        var pulses = new List<float>();
        int seen = fc.Fx().volleys;
        for (int f = 0; f < 60 * 7; f++)
        {
            host.RunFrame(TestHost.Frame);
            if (fc.Fx().volleys != seen) pulses.Add(host.Time.time - start);
            seen = fc.Fx().volleys;
        }
        // Each count-down ends one physics tick (0.02 s) after it reaches zero: 1.02 s, then 2.72 s between pulses.
        Assert.Equal(3, pulses.Count);
        Assert.InRange(pulses[0], 1f, 1.08f);
        Assert.InRange(pulses[1] - pulses[0], 2.7f, 2.78f);
        Assert.InRange(pulses[2] - pulses[1], 2.7f, 2.78f);
        Assert.NotEmpty(target.hits);
        Assert.All(target.hits, h => Assert.Equal(40f, h.amount));

        fc.EndFire();
        Assert.False(fc.isLocked);
        host.Step(3f);
        Assert.Equal(seen, fc.Fx().volleys);
    }

    public static TheoryData<float, float> DeathChecks => new()
    {
        // When the target dies after the lock, and when the lock lets go: at the next check, every second of locked
        // physics time (each check comes a tick or two after its count-down reaches zero, so 1.02 to 1.04 s apart).
        { 0.3f, 1f },
        { 0.99f, 1f },
        { 1.1f, 2f },
        { 2.5f, 3f },
    };

    [Theory]
    [MemberData(nameof(DeathChecks))]
    public void The_death_check_looks_once_a_second_so_fire_goes_on_until_then(float deathAt, float releasedAt)
    {
        using var host = TestHost.Create();
        var fc = TurretRig.Weapon(host);
        var target = TurretRig.Enemy(host, new Vector3(0, 1, 60));
        fc.LockToTarget(target.gameObject);
        float start = host.Time.time, released = -1f;
        for (int f = 0; f < 60 * 4 && released < 0f; f++)
        {
            host.RunFrame(TestHost.Frame);
            float t = host.Time.time - start;
            if (t >= deathAt) target.GetComponent<visibleInCamera>()!.deathCheck = true;
            if (!fc.isLocked) released = t;
            else Assert.True(fc.Fx().isFiring, $"fire stopped at {t:0.00} s while still locked");
        }
        Assert.InRange(released, releasedAt, releasedAt * 1.04f + 0.04f);
        Assert.False(fc.Fx().isFiring);
        Assert.Null(fc.lockedTarget);
    }

    [Fact]
    public void A_destroyed_target_is_let_go_at_the_next_check_without_a_fault_and_one_without_hit_points_stays_locked()
    {
        using var host = TestHost.Create();
        var fc = TurretRig.Weapon(host);
        var plain = TurretRig.Enemy(host, new Vector3(0, 1, 60), hitPoints: false);
        fc.LockToTarget(plain.gameObject);
        host.Step(5f);
        Assert.True(fc.isLocked);
        Assert.True(fc.Fx().isFiring);

        // A fresh fire control, its first check 1 s after the lock: the target goes 0.1 s in.
        var gun = TurretRig.Weapon(host);
        var doomed = TurretRig.Enemy(host, new Vector3(10, 1, 60));
        gun.LockToTarget(doomed.gameObject);
        host.Step(0.1f);
        var aimed = gun.Aim().targetPoint;
        host.Destroy(doomed.gameObject);
        host.Step(0.3f);
        Assert.True(gun.isLocked);                       // not yet checked
        Assert.Equal(aimed, gun.Aim().targetPoint);      // the gone target's last place is kept
        host.Step(1f);
        Assert.False(gun.isLocked);
        Assert.False(gun.Fx().isFiring);
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// Locked on a target with hit points, the barrel (looking along +Z from (0, 1, 0), straight at the target 40 m out)
    /// fires only while its line of fire is on the target: a wagon in between, another tank, a wreck or the target out
    /// of reach hold fire, the lock staying. A laser holds its pulse the same way and keeps its lock.
    /// </summary>
    [Fact]
    public void Locked_the_watch_ray_fires_only_while_the_line_of_fire_is_on_the_target_and_a_laser_keeps_its_lock()
    {
        using var host = TestHost.Create();
        var wagon = KitRig.Body(host, "Wagon", "Untagged", new Vector3(0, 1, 20), new Vector3(4, 4, 4), rigid: false);
        var enemy = TurretRig.Enemy(host, new Vector3(0, 1, 40));
        var other = TurretRig.Enemy(host, new Vector3(30, 1, 20), name: "Other");
        var gun = TurretRig.Weapon(host, watch: 100f);
        gun.LockToTarget(enemy.gameObject);
        host.RunFrame(TestHost.Frame);
        Assert.True(gun.isLocked && gun.isHolding);
        Assert.False(gun.Fx().isFiring);
        wagon.transform.position = new Vector3(0, 1, -50);
        host.RunFrame(TestHost.Frame);
        Assert.True(gun.Fx().isFiring && !gun.isHolding);

        // Another tank, alive or a wreck, in the line of fire.
        var otherHitPoints = other.GetComponent<visibleInCamera>()!;
        foreach (bool wreck in new[] { false, true })
        {
            otherHitPoints.deathCheck = wreck;
            other.transform.position = new Vector3(0, 1, 20);
            host.RunFrame(TestHost.Frame);
            Assert.False(gun.Fx().isFiring, wreck ? "fired into a wreck" : "fired into another tank");
            other.transform.position = new Vector3(30, 1, 20);
            host.RunFrame(TestHost.Frame);
            Assert.True(gun.Fx().isFiring);
        }
        // The target out of the watch ray's reach: no shot is spent on it, the lock holds.
        enemy.transform.position = new Vector3(0, 1, 500);
        host.Step(0.5f);
        Assert.False(gun.Fx().isFiring);
        Assert.True(gun.isLocked && gun.isHolding);
        host.Destroy(gun.gameObject);
        enemy.transform.position = new Vector3(0, 1, 40);
        host.RunFrame(TestHost.Frame);

        wagon.transform.position = new Vector3(0, 1, 20);
        var laser = TurretRig.Weapon(host, WeaponKind.LaserImpulse, turretType: 1, watch: 100f);
        laser.LockToTarget(enemy.gameObject);
        host.Step(1.5f);
        Assert.True(laser.isLocked);
        Assert.Equal(0, laser.Fx().volleys);
        wagon.transform.position = new Vector3(0, 1, -50);
        host.Step(0.1f);
        Assert.Equal(1, laser.Fx().volleys);
        Assert.True(laser.isLocked);
        Assert.Empty(host.Errors());
    }

    /// <summary>Unlocked (the fire button held), the watch ray starts fire on a live enemy, ends it on anything else, a wreck too, and leaves it be with nothing in reach.</summary>
    [Fact]
    public void Unlocked_the_watch_ray_starts_fire_on_a_live_enemy_and_ends_it_on_anything_else_or_a_wreck()
    {
        using var host = TestHost.Create();
        var gun = TurretRig.Weapon(host, watch: 100f);
        gun.ShootingStateMachine(true);
        host.Step(0.2f);
        Assert.True(gun.Fx().isFiring);                     // nothing within reach
        var tank = TurretRig.Enemy(host, new Vector3(0, 1, 30));
        var hitPoints = tank.GetComponent<visibleInCamera>()!;
        hitPoints.deathCheck = true;
        host.RunFrame(TestHost.Frame);
        Assert.False(gun.Fx().isFiring);
        hitPoints.deathCheck = false;
        host.RunFrame(TestHost.Frame);
        Assert.True(gun.Fx().isFiring);
        Assert.False(gun.isLocked);
    }
}
