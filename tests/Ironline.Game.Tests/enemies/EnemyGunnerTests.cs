/*
 * Checks the firing rhythm, aim and damage of the enemy gunners, and the timed burst of a particle
 * shooter. Gunner builds an armed gun facing a train body that logs its hits, and Watch then plays
 * frames and turns changes of the gun's isFiring into lists of on and off times, from which the
 * tests read pauses and burst lengths. A gunner's chain starts once its object is activated, so
 * the target and muzzle must be set before that. Each test makes its own host, and the rhythm test
 * makes one per seed, because the pauses are drawn at random.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Enemies;
using Ironline.Game.Platform;
using Ironline.Game.Tests.Platform;
using Ironline.Game.Unplaced;

namespace Ironline.Game.Tests.Enemies;

public class EnemyGunnerTests
{
    /// <summary>A gun at (0, 10, 60) with the kit's enemy-turret controller, a rapid-fire effect and a gunner of type
    /// <typeparamref name="T"/>, aimed at a train body at the origin.</summary>
    private static (T gunner, EnemyTurretController gun, HitLog train) Gunner<T>(EngineHost host, float damage = 7f)
        where T : EnemyGunner, new()
    {
        var train = KitRig.Body(host, "PlayerTrain", "playerTrain", Vector3.Zero, new Vector3(4, 4, 12));
        var go = new GameObject("Gun", host.ActiveScene) { tag = "Enemy" };
        // Held inactive while it is put together, so that the gunner wakes with its muzzle, weapon
        // and target in place.
        go.SetActive(false);
        go.transform.position = new Vector3(0, 10, 60);
        var muzzle = new GameObject("Muzzle", host.ActiveScene);
        muzzle.transform.SetParent(go.transform, false);
        muzzle.transform.localPosition = new Vector3(0, 0, 1.5f);
        go.AddComponent<FireEffectController>(f => { f.weaponKind = WeaponKind.RapidFire; f.DamageAmount = damage; });
        var gun = go.AddComponent<EnemyTurretController>();
        var gunner = go.AddComponent<T>(g => g.shootPoint = new[] { muzzle });
        // The two gunner types take their target in different ways, one through SetUp and the
        // other through a field. A further type used as T needs its own case here, or it starts
        // without a target.
        switch (gunner)
        {
            case enemyTurretPlayerTargeting owned: owned.SetUp(train.gameObject); break;
            case setTargetPlayerHandScript hand: hand.player = train.gameObject; break;
        }
        go.SetActive(true);
        return (gunner, gun, train);
    }

    /// <summary>Times (s since the gunner's creation) at which the gun's fire went on and off, over <paramref name="seconds"/>.</summary>
    private static (List<float> on, List<float> off) Watch(EngineHost host, EnemyTurretController gun, float seconds, Action<float>? at = null)
    {
        var on = new List<float>();
        var off = new List<float>();
        bool was = gun.isFiring;
        // Times count from this call, so they equal the time since creation only if nothing ran in
        // between. Callers that step the host first use just the differences or the number of
        // bursts.
        float start = host.Time.time;
        for (int f = 0; f < seconds * 60f; f++)
        {
            host.RunFrame(TestHost.Frame);
            float t = host.Time.time - start;
            at?.Invoke(t);
            // Only changes are recorded, seen once a frame, so a time can be late by up to 1/60 s.
            // A start while the gun is already firing leaves no entry.
            if (gun.isFiring != was) (gun.isFiring ? on : off).Add(t);
            was = gun.isFiring;
        }
        return (on, off);
    }

    private static int Whole(float seconds) => (int)MathF.Round(seconds);

    public static TheoryData<string, int[], int[], int[]> Rhythms => new()
    {
        // Gunner, possible first pauses, possible burst lengths, possible later pauses (whole seconds).
        { nameof(enemyTurretPlayerTargeting), new[] { 8, 9 }, new[] { 2 }, new[] { 2 } },
        { nameof(setTargetPlayerHandScript), new[] { 3, 4 }, new[] { 2, 3 }, new[] { 3, 4 } },
    };

    [Theory]
    [MemberData(nameof(Rhythms))]
    public void A_gunner_left_alone_fires_bursts_after_its_first_pause(string kind, int[] firstPauses, int[] bursts, int[] pauses)
    {
        var firstSeen = new HashSet<int>();
        // Several seeds are needed to see both first pauses, as one run shows only one of them.
        for (int seed = 1; seed <= 8; seed++)
        {
            using var host = TestHost.Create(seed);
            var gun = kind == nameof(enemyTurretPlayerTargeting)
                ? Gunner<enemyTurretPlayerTargeting>(host).gun
                : Gunner<setTargetPlayerHandScript>(host).gun;
            var (on, off) = Watch(host, gun, 40f);

            // Even the slowest rhythm fits: a first pause of 4 s, then bursts of 3 s and pauses of
            // 4 s, start bursts at 4, 11, 18, 25, 32 and 39 s.
            Assert.True(on.Count >= 5, $"{on.Count} bursts in 40 s");
            Assert.Contains(Whole(on[0]), firstPauses);
            firstSeen.Add(Whole(on[0]));
            // Goes by the stops, since the last burst may still be running when the 40 s are up.
            for (int i = 0; i < off.Count; i++)
            {
                Assert.Contains(Whole(off[i] - on[i]), bursts);
                // Rounding alone would accept a burst of 2.4 s as 2. The limit of 0.02 s is just
                // over one frame.
                Assert.InRange(off[i] - on[i] - Whole(off[i] - on[i]), -0.02f, 0.02f);
                if (i + 1 < on.Count) Assert.Contains(Whole(on[i + 1] - off[i]), pauses);
            }
            Assert.Empty(host.Errors());
        }
        // Over eight seeds the first pause takes both of its values.
        Assert.Equal(firstPauses.Length, firstSeen.Count);
    }

    [Fact]
    public void Turning_fire_off_ends_the_chain_at_its_next_burst_start_and_a_running_burst_still_stops()
    {
        // Off during the first pause: the burst never comes.
        using (var host = TestHost.Create())
        {
            var (gunner, gun, _) = Gunner<enemyTurretPlayerTargeting>(host);
            // 3 s is well inside the first pause of 8 or 9 s, and the 20 s watched afterwards
            // reach past the moment the burst was due.
            host.Step(3f);
            gunner.GetShootingState(false);
            Assert.False(gunner.GetShootingState());
            var (on, _) = Watch(host, gun, 20f);
            Assert.Empty(on);
        }
        // Off during a burst: that burst lasts its 2 s, and none follows.
        using (var host = TestHost.Create())
        {
            var (gunner, gun, _) = Gunner<enemyTurretPlayerTargeting>(host);
            float offAt = -1f;
            var (on, off) = Watch(host, gun, 25f, t =>
            {
                // The offAt check makes this happen once, in the first frame seen firing. That
                // burst is over by about 11 s, so 25 s leaves time for several more to show up if
                // the chain went on.
                if (gun.isFiring && offAt < 0f) { offAt = t; gunner.GetShootingState(false); }
            });
            Assert.Single(on);
            Assert.Single(off);
            Assert.InRange(off[0] - on[0], 1.98f, 2.02f);
        }
    }

    [Fact]
    public void Each_StartFire_adds_a_chain_that_runs_beside_the_first()
    {
        using var host = TestHost.Create();
        var (gunner, gun, _) = Gunner<enemyTurretPlayerTargeting>(host);
        host.Step(3f);
        // The second chain waits the same first pause from now: its bursts fall 3 s after the first chain's, and its
        // starts and stops cut into theirs.
        gunner.StartFire();
        var (on, _) = Watch(host, gun, 20f);
        Assert.True(on.Count >= 3);
        // If the first chain starts firing at P, it stops at P + 2 and the second starts at P + 3.
        // The first chain's start at P + 4 changes nothing, the second's stop at P + 5 silences
        // both, and the second fires again at P + 7: gaps of 3 s and then 4 s.
        Assert.InRange(on[1] - on[0], 2.98f, 3.02f);
        Assert.InRange(on[2] - on[1], 3.98f, 4.02f);
    }

    [Fact]
    public void The_gun_turns_toward_the_train_and_its_bursts_hit_it_with_the_weapons_damage()
    {
        using var host = TestHost.Create();
        var (gunner, _, train) = Gunner<enemyTurretPlayerTargeting>(host, damage: 7f);
        var toTrain = Vector3.Normalize(train.transform.position - gunner.transform.position);
        var goal = Quat.LookRotation(toTrain);
        float before = Quat.Angle(gunner.transform.rotation, goal);
        host.RunFrame(TestHost.Frame);
        // A tenth of the way per frame tick: the turn left shrinks to 0.9 of itself.
        Assert.InRange(Quat.Angle(gunner.transform.rotation, goal) / before, 0.89f, 0.91f);
        // Long enough for the longest first pause of 9 s and the 2 s burst after it, so hits are
        // certain to be due.
        host.Step(12f);
        Assert.True(Vector3.Dot(gunner.transform.forward, toTrain) > 0.999f);
        // Each muzzle point looks straight at the train.
        var muzzle = gunner.shootPoint[0].transform;
        Assert.True(Vector3.Dot(muzzle.forward, Vector3.Normalize(train.transform.position - muzzle.position)) > 0.999f);
        Assert.NotEmpty(train.hits);
        Assert.All(train.hits, h => { Assert.Equal(7f, h.amount); Assert.Equal("Enemy", h.name); });
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void A_particle_burst_set_for_one_frame_emits_at_5000_for_a_tenth_of_a_second()
    {
        using var host = TestHost.Create();
        var go = host.CreateObject("Sparks");
        var ps = go.AddComponent<ParticleSystem>();
        var shooter = go.AddComponent<particleShooter>();
        Assert.True(ps.emission.enabled);
        // At rest the emission stays enabled with a rate of 0, so the rate alone tells whether a
        // burst is running.
        Assert.Equal(0f, ps.emission.rateOverTime.constant);

        shooter.Shoot = true;
        host.RunFrame(TestHost.Frame);
        Assert.Equal(5000f, ps.emission.rateOverTime.constant);
        host.Step(0.05f);
        Assert.Equal(5000f, ps.emission.rateOverTime.constant);
        // About 0.137 s have now passed since Shoot was set, beyond the 0.1 s burst; the check
        // before it came at about 0.067 s. The shooter clears Shoot itself, which keeps the burst
        // from repeating.
        host.Step(0.07f);
        Assert.Equal(0f, ps.emission.rateOverTime.constant);
        Assert.False(shooter.Shoot);
        host.Step(0.5f);
        Assert.Equal(0f, ps.emission.rateOverTime.constant);
        Assert.Empty(host.Errors());
    }
}
