/*
 * Tests when the player's power-ups launch, what they aim at and when they are cleaned up: chained
 * lightning, one bolt per enemy, the missile salvo and the blast missile. Each test has PowerUpRig
 * build the scene, calls a launch method on the player, runs frames up to a time counted from t0,
 * and then reads the emitter list, the launcher's count or the hits the enemies recorded. The
 * emitter groups share one list that a cleanup empties entirely, so groups that overlap in time
 * affect each other. Several tests change the enemy list after a launch to show that later steps
 * read it live.
 */
using System.Numerics;
using Ironline.Engine.Core;

namespace Ironline.Game.Tests.Powerups;

public class PowerUpManagerTests
{
    /// <summary>
    /// A and B stand left and right of the launch point, so a bolt's direction tells which one it
    /// aims at.
    /// </summary>
    private static readonly Vector3 A = new(-30f, 0f, 60f), B = new(30f, 0f, 60f), C = new(0f, 0f, 90f);

    [Fact]
    public void Chained_group_needs_two_enemies_then_hops_from_the_second_to_the_others_after_1_5_s()
    {
        var one = new PowerUpRig();
        one.Enemy("A", A);
        one.player.lighthingPowerUpLaunched();
        // Two seconds is past the 1.5 s hop, so neither the first bolt nor a later step may appear
        // for a lone enemy.
        one.host.Step(2f);
        Assert.Empty(one.pums.launchedEmitters);

        var rig = new PowerUpRig();
        var a = rig.Enemy("A", A);
        var b = rig.Enemy("B", B);
        float t0 = rig.host.Time.time;
        rig.player.lighthingPowerUpLaunched();
        var first = Assert.Single(rig.Emitters());
        Assert.Equal(PowerUpRig.LaunchAt, first.transform.position);
        // The first bolt goes for the second enemy in the list, not the first.
        Assert.Same(b.gameObject, first.TargetToShootAt);
        rig.host.RunFrame(TestHost.Frame);
        Assert.True(Vector3.Dot(first.transform.forward, Vector3.Normalize(B - PowerUpRig.LaunchAt)) > 0.999f, "turned toward its target");

        // 1.47 and 1.52 enclose the hop at 1.5 s. Frames are 1/60 s, so this run ends before 1.487
        // s.
        rig.RunUntil(t0, 1.47f);
        Assert.Single(rig.Emitters());
        rig.RunUntil(t0, 1.52f);
        var emitters = rig.Emitters();
        Assert.Equal(2, emitters.Count);
        // The hop starts where the first target stands and aims back at the enemy that was passed
        // over.
        Assert.Equal(B, emitters[1].transform.position);
        Assert.Same(a.gameObject, emitters[1].TargetToShootAt);

        // Cleaned up 1.5 + 4 s after the button.
        rig.RunUntil(t0, 5.44f);
        // The bolts hit what they point at: one from the train at B, one from B at A (1 per hit check).
        Assert.True(b.hits > 30 && a.hits > 20, $"A took {a.hits} hits, B {b.hits}");
        Assert.All(a.amounts, x => Assert.Equal(1f, x));
        Assert.Equal(2, rig.pums.launchedEmitters.Count);
        // Held across the cleanup so that the null comparison below can show the object itself was
        // destroyed, not merely dropped from the list.
        var kept = rig.pums.launchedEmitters[0];
        rig.RunUntil(t0, 5.56f);
        Assert.Empty(rig.pums.launchedEmitters);
        Assert.True(kept == null);
        Assert.Empty(rig.host.Errors());
    }

    [Fact]
    public void Chain_step_is_skipped_when_its_enemy_is_gone_and_its_cleanup_still_runs()
    {
        var rig = new PowerUpRig();
        rig.Enemy("A", A);
        var b = rig.Enemy("B", B);
        var c = rig.Enemy("C", C);
        float t0 = rig.host.Time.time;
        rig.player.lighthingPowerUpLaunched();
        // B dies and its object goes, but it stays listed; C leaves the list.
        rig.host.Destroy(b.gameObject);
        rig.list.Remove(c.gameObject);
        rig.RunUntil(t0, 2f);
        // The hop at 1.5 s should have started from B. With B destroyed no second emitter appears,
        // and the first one stays until the cleanup at 5.5 s.
        var only = Assert.Single(rig.Emitters());
        Assert.True(only.TargetToShootAt == null, "its target is gone");
        rig.RunUntil(t0, 5.56f);
        Assert.Empty(rig.pums.launchedEmitters);
    }

    [Fact]
    public void One_bolt_per_enemy_goes_after_4_s_and_the_first_cleanup_takes_a_later_group_too()
    {
        var rig = new PowerUpRig();
        var enemies = new[] { rig.Enemy("A", A), rig.Enemy("B", B), rig.Enemy("C", C) };
        float t0 = rig.host.Time.time;
        rig.player.lighthingPowerUpLaunchedSingle();
        // Read without running a frame: the whole group exists as soon as the call returns, in the
        // order of the enemy list.
        var emitters = rig.Emitters();
        Assert.Equal(3, emitters.Count);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(PowerUpRig.LaunchAt, emitters[i].transform.position);
            Assert.Same(enemies[i].gameObject, emitters[i].TargetToShootAt);
        }

        rig.RunUntil(t0, 2f);
        rig.list.RemoveAt(0);
        rig.player.lighthingPowerUpLaunchedSingle();
        // The second launch sees only B and C, so 3 + 2 = 5 emitters are listed.
        Assert.Equal(5, rig.pums.launchedEmitters.Count);

        rig.RunUntil(t0, 3.94f);
        Assert.Equal(5, rig.pums.launchedEmitters.Count);
        rig.RunUntil(t0, 4.06f);
        // The second group is only two seconds old here, yet the cleanup of the first, due at 4 s,
        // removes all five.
        Assert.Empty(rig.pums.launchedEmitters);
        Assert.All(enemies, e => Assert.True(e.hits > 10, e.name + " took " + e.hits));
        Assert.Empty(rig.host.Errors());
    }

    [Fact]
    public void An_empty_one_bolt_group_launches_nothing_but_its_cleanup_removes_earlier_emitters()
    {
        var rig = new PowerUpRig();
        rig.Enemy("A", A);
        rig.Enemy("B", B);
        float t0 = rig.host.Time.time;
        rig.player.lighthingPowerUpLaunched();
        rig.RunUntil(t0, 1f);
        rig.list.Clear();
        // Finds no enemy, but its cleanup still falls due at 1 + 4 = 5 s, ahead of the chain's own
        // at 5.5 s. The check at 5.06 s tells the two apart.
        rig.player.lighthingPowerUpLaunchedSingle();
        Assert.Single(rig.pums.launchedEmitters);
        rig.RunUntil(t0, 2f);
        Assert.Single(rig.pums.launchedEmitters); // the chain's hop found an empty list
        rig.RunUntil(t0, 5.06f);
        Assert.Empty(rig.pums.launchedEmitters);
    }

    /// <summary>Times (since the button) at which the launcher's count went up.</summary>
    private static List<float> LaunchTimes(PowerUpRig rig, float t0, float until)
    {
        var times = new List<float>();
        // Starts from the current count, so missiles launched before this call are not given a
        // time.
        int seen = rig.launcher.launched;
        while (rig.host.Time.time - t0 < until)
        {
            rig.host.RunFrame(TestHost.Frame);
            // Adds one entry per missile, so several launches in the same frame would all be
            // recorded with that frame's time.
            for (; seen < rig.launcher.launched; seen++) times.Add(rig.host.Time.time - t0);
        }
        return times;
    }

    [Fact]
    public void Salvo_launches_every_0_3_s_one_missile_per_listed_enemy_of_600()
    {
        var rig = new PowerUpRig();
        var enemies = new EnemyFixture[5];
        for (int i = 0; i < 5; i++) enemies[i] = rig.Enemy("E" + i, new Vector3(-40f + 20f * i, 0f, 70f), listed: true);
        float t0 = rig.host.Time.time;
        rig.player.MissileMultiLaunchAttack();
        var times = LaunchTimes(rig, t0, 6f);
        Assert.Equal(5, times.Count);
        // The first missile also waits 0.3 s. Times are read after the frame that launched, so
        // each may come up to one frame late: 0.3 to about 0.317 s for the first.
        for (int i = 0; i < 5; i++) Assert.InRange(times[i], 0.3f * (i + 1) - 0.001f, 0.3f * (i + 1) + TestHost.Frame + 0.001f);
        // Comparing the whole list of amounts shows that each enemy took a single hit of 600.
        Assert.All(enemies, e => Assert.Equal(new[] { 600f }, e.amounts));
    }

    [Fact]
    public void Salvo_follows_the_live_list_an_enemy_leaving_shifts_the_rest_and_a_gone_one_gets_nothing()
    {
        var rig = new PowerUpRig();
        var e = new EnemyFixture[5];
        for (int i = 0; i < 5; i++) e[i] = rig.Enemy("E" + i, new Vector3(-40f + 20f * i, 0f, 70f));
        float t0 = rig.host.Time.time;
        rig.player.MissileMultiLaunchAttack();
        rig.RunUntil(t0, 0.32f);
        Assert.Equal(1, rig.launcher.launched);
        // The first enemy leaves the list right after its missile: the one that followed it is skipped.
        rig.list.RemoveAt(0);
        // E3 is destroyed but stays listed: no missile for it, and the salvo goes on.
        rig.host.Destroy(e[3].gameObject);
        // The list now reads E1, E2, the destroyed E3, E4, late. Index 0 has been used, so the
        // salvo goes on with E2 at index 1.
        var late = rig.Enemy("late", new Vector3(0f, 0f, 100f));
        LaunchTimes(rig, t0, 6f);
        // E0, then E2, E4 and "late" at indices 1, 3 and 4; E1 was skipped by the shift and E3 is gone.
        Assert.Equal(4, rig.launcher.launched);
        Assert.Single(e[0].amounts);
        Assert.Empty(e[1].amounts);
        Assert.Single(e[2].amounts);
        Assert.Single(e[4].amounts);
        Assert.Single(late.amounts);
    }

    [Fact]
    public void Empty_salvo_ends_after_0_3_s_and_the_blast_flies_with_no_enemy_at_all()
    {
        var rig = new PowerUpRig();
        float t0 = rig.host.Time.time;
        rig.player.MissileMultiLaunchAttack();
        rig.RunUntil(t0, 0.35f);
        // Joins just after the first step at 0.3 s found the list empty; with the salvo already
        // over, it must draw no missile.
        rig.Enemy("late", A);
        rig.RunUntil(t0, 2f);
        Assert.Equal(0, rig.launcher.launched);

        var empty = new PowerUpRig();
        // Counts hits at the shoot point, which the blast missile must reach although no enemy is
        // listed.
        var sink = empty.shootPoint.AddComponent<Ironline.Game.Behaviours.hitSinkScript>();
        Assert.Empty(empty.list);
        empty.player.BlastMissileLaunch();
        Assert.Equal(1, empty.launcher.launched);
        empty.host.Step(4f);
        Assert.Equal(1, sink.hits);
        // Lines starting with "Missile Hit " are expected among the logged errors; anything else
        // fails the test.
        Assert.Empty(empty.host.Errors().FindAll(l => !l.StartsWith("Missile Hit ")));
    }
}
