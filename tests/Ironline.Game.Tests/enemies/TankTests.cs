using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Game.Enemies;
using Ironline.Game.Platform;

namespace Ironline.Game.Tests.Enemies;

public class TankTests
{
    /// <summary>The rig with the flyers held off: only tanks come.</summary>
    private static EnemyRig TanksOnly(int seed = 1234) => EnemyRig.Load(seed, r => r.waves.EnemySpawnDelay = 1e9f);

    /// <summary>Runs physics ticks until the spawner clones a tank (or <paramref name="seconds"/> pass); the run's time then, or −1.</summary>
    private static float NextSpawn(EnemyRig rig, float seconds)
    {
        var last = rig.tanks.lastSpawned;
        for (int t = 0; t < seconds * 50f; t++)
        {
            rig.Ticks(1);
            if (rig.tanks.lastSpawned != last) return rig.tanks.sinceCreation;
        }
        return -1f;
    }

    [Fact]
    public void Phase_0_brings_a_tank_10_s_in_then_one_every_5_s_until_six_are_alive_and_the_next_once_one_is_killed()
    {
        using var rig = TanksOnly();
        rig.Start();
        var times = new List<float>();
        for (int i = 0; i < 6; i++) times.Add(NextSpawn(rig, 12f));
        // Each count takes its seconds and one step more (the step of the spawn), and a step more again when the sum of
        // steps falls a hair short.
        for (int i = 0; i < 6; i++) Assert.InRange(times[i], 10.02f + 5.02f * i - 0.001f, 10.04f + 5.04f * i + 0.001f);
        Assert.Equal(6, rig.tanks.alive);
        Assert.Equal(rig.tanks.alive, rig.LiveTanks().Count);
        Assert.All(rig.LiveTanks(), t => Assert.StartsWith(rig.gunTank.name, t.name));

        // Six alive: nothing for as long as none dies by hits.
        Assert.Equal(-1f, NextSpawn(rig, 15f));
        EnemyRig.Hit(rig.LiveTanks()[0], 1000f);
        Assert.InRange(NextSpawn(rig, 5.2f), 0f, float.MaxValue);
        Assert.Equal(6, rig.tanks.alive);
        // The seconds label counts whole seconds since the spawner's creation.
        int shown = int.Parse(rig.seconds.text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(shown, (int)rig.tanks.sinceCreation - 1, (int)rig.tanks.sinceCreation);
        Assert.Equal(shown, rig.tanks.timeNumber);
    }

    [Fact]
    public void The_world_speeds_up_once_at_the_first_spawn_after_40_s_and_once_after_100_s_and_phase_3_sends_the_missile_tank_at_the_train()
    {
        using var rig = TanksOnly(seed: 3);
        rig.Start();
        var rail = rig.level.rail;
        var changes = new List<(float at, float speed)>();
        var spawns = new List<float>();
        GameObject? last = null;
        float speed = rail.railSpeed;
        bool missileSeen = false;
        var train = rig.level.level.GetPlayerTrain().transform;
        // Every tank is killed as it comes, so no cap ever holds a phase back.
        for (int guard = 0; guard < 50 * 150 && rig.tanks.sinceCreation < 140f; guard++)
        {
            rig.Ticks(1);
            var spawned = rig.tanks.lastSpawned;
            if (spawned != null && spawned != last)
            {
                spawns.Add(rig.tanks.sinceCreation);
                last = spawned;
            }
            if (spawned != null && !spawned.GetComponent<visibleInCamera>()!.deathCheck)
            {
                var launcher = spawned.GetComponent<TankMissileLaunchScript>();
                if (launcher != null)
                {
                    Assert.Equal(3, rig.tanks.phase);
                    Assert.Same(train, launcher.target);
                    missileSeen = true;
                }
                EnemyRig.Hit(spawned.GetComponent<visibleInCamera>()!, 1000f);
            }
            if (rail.railSpeed != speed)
            {
                speed = rail.railSpeed;
                changes.Add((rig.tanks.sinceCreation, speed));
            }
        }
        // Exactly two changes, each on the first spawn past its mark.
        Assert.Equal(2, changes.Count);
        Assert.Equal(spawns.Find(t => t > 40f), changes[0].at);
        Assert.Equal(-1.0f, changes[0].speed);
        Assert.Equal(spawns.Find(t => t > 100f), changes[1].at);
        Assert.Equal(-1.5f, changes[1].speed);
        // Phase 1 spawned every 4 s (and a step), phase 3 every 3 s.
        int p1 = spawns.FindIndex(t => t > 40f), p3 = spawns.FindIndex(t => t > 100f);
        Assert.InRange(spawns[p1 + 1] - spawns[p1], 4.01f, 4.05f);
        Assert.InRange(spawns[p3 + 1] - spawns[p3], 3.01f, 3.05f);
        Assert.Equal(3, rig.tanks.phase);
        Assert.Equal(3f, rig.tanks.interval);
        Assert.Equal(10, rig.tanks.cap);
        Assert.True(missileSeen, "no missile tank in phase 3");
    }

    [Fact]
    public void A_missile_tank_launches_16_s_after_its_start_then_every_6_to_9_s_and_once_more_after_dying_in_a_wait()
    {
        using var rig = TanksOnly();
        rig.Start();
        rig.level.train.health = 1e9f; // missiles of 600 would soon end the run
        var tank = rig.Tank(new Vector3(0f, 0f, 150f), rig.missileTank);
        tank.GetComponent<TankMissileLaunchScript>()!.setTarget(rig.level.level.GetPlayerTrain().transform);
        var launcher = tank.GetComponentInChildren<MissileLauncher>()!;
        var launches = new List<float>();
        float start = rig.host.Time.time;
        int seen = 0;
        for (int t = 0; t < 50 * 60; t++)
        {
            rig.Ticks(1);
            if (launcher.launched != seen)
            {
                seen = launcher.launched;
                launches.Add(rig.host.Time.time - start);
            }
        }
        Assert.InRange(launches[0], 15.95f, 16.1f);
        for (int i = 1; i < launches.Count; i++) Assert.InRange(launches[i] - launches[i - 1], 5.95f, 9.1f);

        // Dead in the middle of a wait: the wait ends with one last missile, then no more.
        EnemyRig.Hit(tank, 1000f);
        int atDeath = launcher.launched;
        rig.Seconds(10f);
        Assert.Equal(atDeath + 1, launcher.launched);
        rig.Seconds(4.9f);
        Assert.False(tank == null);
        rig.Seconds(0.2f);
        Assert.True(tank == null, "the wreck is removed 15 s after its death");
    }

    [Fact]
    public void A_tank_heads_for_its_destination_from_the_next_refresh_on_follows_it_and_one_without_a_destination_stays_put()
    {
        using var rig = TanksOnly();
        rig.Start();
        var idle = rig.Tank(new Vector3(-100f, 0f, 300f));
        var idleStart = idle.transform.position;
        var tank = rig.Tank(new Vector3(100f, 0f, 300f));
        var drive = tank.GetComponent<TankEnemyScript>()!;
        var destination = rig.tanks.DestinationPoints[1];
        rig.Ticks(5);
        drive.SetTarget(destination);
        Assert.Equal(TankEnemyScript.DriveAcceleration, drive.agent.acceleration);
        Assert.InRange(drive.agent.speed, 70f, 149f);
        Assert.Equal(MathF.Floor(drive.agent.speed), drive.agent.speed);
        Assert.False(drive.agent.hasPath);
        rig.Seconds(0.32f);
        Assert.True(drive.agent.hasPath);
        Assert.True(Vector3.Distance(drive.agent.destination, destination.position) < 4f);

        // The refresh follows the point when it moves.
        destination.position += new Vector3(-60f, 0f, 20f);
        rig.Seconds(0.32f);
        Assert.True(Vector3.Distance(drive.agent.destination, destination.position) < 4f);
        rig.Seconds(10f);
        Assert.True(Vector3.Distance(tank.transform.position, destination.position) < 6f, "the tank did not arrive");

        Assert.True(Vector3.Distance(idleStart, idle.transform.position) < 0.01f);
        Assert.False(idle.GetComponent<TankEnemyScript>()!.agent.hasPath);
    }
}
