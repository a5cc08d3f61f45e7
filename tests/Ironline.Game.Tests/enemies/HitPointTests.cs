/*
 * Checks how a tank loses health and dies, and how the view check lists it. Each test loads its
 * own rig, starts it, makes tanks directly or lets the spawner bring them, then hits or blasts
 * them and reads the results from the tank, the spawner in rig.tanks and the list in rig.waves.
 * Two ways of dying are set against each other: EnemyRig.Hit, which pays points and may drop a
 * coin, and the DeathCall message, which does neither. Time moves only through Ticks and Seconds,
 * so anything asserted right after a hit or message must have happened within that call.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Physics;
using Ironline.Engine.UI;
using Ironline.Game.Enemies;

namespace Ironline.Game.Tests.Enemies;

public class HitPointTests
{
    /// <summary>
    /// The huge delay holds off only the wave manager's flyers. The tank spawner still runs and
    /// brings its first tank about 10 s after the start, so a test that stays shorter has just the
    /// tanks it makes itself.
    /// </summary>
    private static EnemyRig Quiet(int seed = 1234) => EnemyRig.Load(seed, r => r.waves.EnemySpawnDelay = 1e9f);

    /// <summary>A tank in front of the camera, its drive stopped, counted in by the spawner as a spawned one is.</summary>
    private static visibleInCamera Tank(EnemyRig rig, Vector3? at = null)
    {
        var tank = rig.Tank(at ?? new Vector3(0f, 0f, 100f));
        return tank;
    }

    /// <summary>
    /// Counts by tag over every transform in the scenes, so coins from earlier deaths in the same
    /// rig are included.
    /// </summary>
    private static int Coins(EnemyRig rig)
    {
        int n = 0;
        foreach (var t in rig.host.Scenes.FindObjectsOfType<Transform>()) if (t.CompareTag("healthCoin")) n++;
        return n;
    }

    [Fact]
    public void Hits_come_off_the_health_and_the_bar_smoke_shows_below_half_and_the_death_pays_its_points_once()
    {
        using var rig = Quiet();
        rig.Start();
        var tank = Tank(rig);
        var fill = tank.healthFiller;
        var smoke = tank.DamageParticle!;
        Assert.Equal(10f, tank.Health);

        // Shots under the tank's own tag do not hurt it.
        EnemyRig.Hit(tank, 6f, shooter: "Enemy");
        Assert.Equal(10f, tank.health);
        EnemyRig.Hit(tank, 6f);
        // 10 − 6 leaves 4, so the bar fills to 4 / 10 = 0.4, which is under the half at which the
        // smoke shows.
        Assert.Equal(4f, tank.health);
        Assert.Equal(0.4f, fill.fillAmount, 5);
        Assert.True(smoke.activeSelf);
        Assert.False(tank.deathCheck);

        int score = rig.tanks.scoreNum;
        EnemyRig.Hit(tank, 6f);
        Assert.Equal(-2f, tank.health);
        Assert.Equal(0f, fill.fillAmount); // the bar shows no less than empty
        Assert.True(tank.deathCheck);
        Assert.Equal(score + tank.DeathPoint, rig.tanks.scoreNum);
        Assert.Equal(rig.tanks.scoreNum.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.level.scoreInGame.text);
        // A dead tank still takes damage, −2 − 6 = −8, yet the score stays put: the points hang on
        // the moment of death, not on health being at or below zero.
        EnemyRig.Hit(tank, 6f);
        Assert.Equal(-8f, tank.health);
        Assert.Equal(score + tank.DeathPoint, rig.tanks.scoreNum);
    }

    [Fact]
    public void Exactly_no_health_left_kills()
    {
        using var rig = Quiet();
        rig.Start();
        var tank = Tank(rig);
        // 9.5 and 0.5 are both exact in binary, so the second hit lands on precisely 0 and tests
        // the boundary itself.
        EnemyRig.Hit(tank, 9.5f);
        Assert.False(tank.deathCheck);
        EnemyRig.Hit(tank, 0.5f);
        Assert.Equal(0f, tank.health);
        Assert.True(tank.deathCheck);
    }

    [Fact]
    public void A_death_by_hits_frees_the_slot_blows_the_tank_up_into_falling_parts_and_leaves_it_listed_until_its_removal()
    {
        using var rig = Quiet();
        rig.Start();
        rig.Seconds(10.1f); // the spawner's first tank
        var tank = Assert.Single(rig.LiveTanks());
        // Kept while the tank is alive, because after its removal the list has to be searched for
        // this very object by reference; a removed object compares equal to null.
        var wreck = tank.gameObject;
        rig.Ticks(1);
        Assert.Contains(tank.gameObject, rig.waves.EnemiesList);
        // Switched on first so that finding it off after the hit proves the death did it.
        tank.SendMessage("ActivateBoundry");
        Assert.True(tank.Boundry!.activeSelf);
        var part = tank.ExplosionParts[0];
        Assert.True(part.isKinematic);

        EnemyRig.Hit(tank, 100f);
        Assert.Equal(0, rig.tanks.alive);
        Assert.False(tank.CanvasEnemy.activeSelf);
        Assert.False(tank.Boundry.activeSelf);
        Assert.Same(rig.explosions.transform, tank.transform.parent);
        Assert.Same(rig.explosions.transform, part.transform.parent);
        Assert.False(part.isKinematic);
        Assert.True(part.useGravity);
        Assert.True(part.GetComponent<BoxCollider>()!.enabled);
        Assert.Contains(rig.explosions.transform.Cast(), t => t.name.StartsWith("Explosion", StringComparison.Ordinal));
        var drive = tank.GetComponent<TankEnemyScript>()!;
        Assert.True(drive.agent.isStopped);
        Assert.Equal(0f, drive.agent.speed);
        Assert.False(drive.ETPT[0].GetShootingState());
        Assert.Contains(tank.gameObject, rig.waves.EnemiesList);

        // Thrown up and back toward the camera, then gone after 5 s; the wreck after 15 s.
        rig.Ticks(5);
        Assert.True(part.velocity.Y > 0f && part.velocity.Z < 0f && part.velocity.X < 0f, "part flies " + part.velocity);
        // With the 5 ticks before (0.1 s) this makes 5.1 s since the death, past the parts' 5 s;
        // the 10.1 s further on make 15.2 s, past the wreck's 15 s.
        rig.Seconds(5f);
        Assert.True(part == null);
        Assert.False(tank == null);
        rig.Seconds(10.1f);
        Assert.True(tank == null);
        Assert.DoesNotContain(rig.waves.EnemiesList, e => ReferenceEquals(e, wreck));
    }

    [Fact]
    public void A_blast_kills_without_points_or_coin_takes_the_tank_out_of_the_list_and_frees_its_slot_once()
    {
        using var rig = Quiet();
        rig.Start();
        rig.Seconds(10.1f);
        var tank = Assert.Single(rig.LiveTanks());
        rig.Ticks(1);
        Assert.Contains(tank.gameObject, rig.waves.EnemiesList);
        int score = rig.tanks.scoreNum;

        tank.gameObject.SendMessage("DeathCall");
        Assert.True(tank.deathCheck);
        Assert.Equal(0f, tank.healthFiller.fillAmount);
        Assert.Equal(score, rig.tanks.scoreNum);
        Assert.Equal(0, rig.tanks.alive);
        Assert.Equal(0, Coins(rig));
        Assert.DoesNotContain(tank.gameObject, rig.waves.EnemiesList);
        // Unlike a death by hits, a blast leaves the canvas on and only empties the bar.
        Assert.True(tank.CanvasEnemy.activeSelf);
        // Its explosion goes with the wreck.
        Assert.Contains(tank.transform.Cast(), t => t.name.StartsWith("Explosion", StringComparison.Ordinal));
        Assert.True(tank.GetComponent<TankEnemyScript>()!.agent.isStopped);

        // A second blast repeats the death but frees no second slot; neither does a blast on a tank killed by hits.
        tank.gameObject.SendMessage("DeathCall");
        Assert.Equal(0, rig.tanks.alive);
        var other = Tank(rig);
        EnemyRig.Hit(other, 100f);
        // Read after the fatal hit has already freed the slot, so a second release by the blast
        // would show as one less.
        int alive = rig.tanks.alive;
        other.gameObject.SendMessage("DeathCall");
        Assert.Equal(alive, rig.tanks.alive);
    }

    [Fact]
    public void Spawning_goes_on_after_a_blast_kills_six_tanks()
    {
        using var rig = Quiet();
        rig.Start();
        // At 10 s for the first tank and 5 s for each later one, the sixth comes a little after 35
        // s; six alive is the cap, so no seventh follows.
        rig.Seconds(36f);
        var six = rig.LiveTanks();
        Assert.Equal(6, six.Count);
        foreach (var t in six) t.gameObject.SendMessage("DeathCall");
        Assert.Equal(0, rig.tanks.alive);
        // Long enough for one spawn at the 5 s pace but not for two. A blast that failed to free
        // its slots would leave the cap full and bring none.
        rig.Seconds(5.1f);
        Assert.Single(rig.LiveTanks());
    }

    [Fact]
    public void One_death_by_hits_in_nine_drops_a_health_coin_where_the_tank_was()
    {
        using var rig = Quiet(seed: 77);
        rig.Start();
        const int deaths = 900;
        var at = new Vector3(30f, 0f, 200f);
        // No tick runs between the deaths, so nothing is removed by time and all the coins are
        // still there to count. The chance is 1 in 9, and 900 / 9 gives the 100 expected.
        for (int i = 0; i < deaths; i++) EnemyRig.Hit(rig.Tank(at), 100f);
        int coins = Coins(rig);
        // 100 expected; three standard deviations either side (about 9.4 each).
        Assert.InRange(coins, 72, 128);
        foreach (var t in rig.host.Scenes.FindObjectsOfType<Transform>())
        {
            if (!t.CompareTag("healthCoin")) continue;
            Assert.Equal(at, t.position);
            Assert.True(t.gameObject.activeInHierarchy);
        }
    }

    [Fact]
    public void The_view_check_lists_a_tank_once_with_one_alarm_when_it_comes_into_view_and_unlists_it_when_it_leaves()
    {
        using var rig = Quiet();
        rig.Start();
        // Behind the camera: never seen, never listed, no alarm.
        var tank = Tank(rig, new Vector3(0f, 0f, -300f));
        rig.Ticks(10);
        Assert.Empty(rig.waves.EnemiesList);
        Assert.True(tank.outOfView);
        Assert.Equal(0, rig.host.Audio.voiceCount);

        tank.transform.position = new Vector3(0f, 0f, 100f);
        rig.Ticks(1);
        Assert.Equal(new[] { tank.gameObject }, rig.waves.EnemiesList);
        Assert.Equal(1, rig.host.Audio.voiceCount);
        // Ten more ticks in view show that listing and alarm come from the change into view, not
        // from being seen on each tick.
        rig.Ticks(10);
        Assert.Single(rig.waves.EnemiesList);
        Assert.Equal(1, rig.host.Audio.voiceCount);

        tank.transform.position = new Vector3(0f, 0f, -300f);
        rig.Ticks(1);
        Assert.Empty(rig.waves.EnemiesList);
        Assert.True(tank.outOfView);
        // Back in view: listed again, with a second alarm.
        tank.transform.position = new Vector3(40f, 0f, 150f);
        rig.Ticks(1);
        Assert.Single(rig.waves.EnemiesList);
        Assert.Equal(2, rig.host.Audio.voiceCount);
    }
}

internal static class TransformChildren
{
    /// <summary>The direct children of <paramref name="t"/>.</summary>
    public static IEnumerable<Transform> Cast(this Transform t)
    {
        // The children are read lazily by index, so adding or removing some during the walk can
        // skip or repeat one; copy the sequence first if the loop body changes them.
        for (int i = 0; i < t.childCount; i++) yield return t.GetChild(i);
    }
}
