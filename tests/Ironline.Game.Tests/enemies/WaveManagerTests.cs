/*
 * Tests the wave manager's spawn timer, its cap and attempt limit, the choice of flyer template,
 * and the path a flyer is sent along. Each test loads its own EnemyRig, starts it, and then either
 * steps time or calls the manager directly. The timing tests read spawnTimer, spawnAttempts and
 * onScreen after stepping, while the path tests run no step after their calls, so positions and
 * states are still those the manager set. Flyers are counted as objects in the scene, apart from
 * the manager's own onScreen count, and several tests let the two differ.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Game.Enemies;
using EnemyType = Ironline.Game.Enemies.EnemyControllerScript.EnemyType;

namespace Ironline.Game.Tests.Enemies;

public class WaveManagerTests
{
    [Fact]
    public void The_first_attempt_comes_one_step_after_the_delay_and_every_attempt_restarts_the_count_even_when_the_cap_blocks_it()
    {
        using var rig = EnemyRig.Load(tune: r => r.waves.OnScreenEnemyAmountTotal = 1);
        rig.Start();
        // 250 steps of 0.02 s fill the 5 s; the step after that is the attempt (one more when the sum falls just short).
        int spawnedOn = -1;
        // The loop stops at the first attempt; if none comes within 300 steps, spawnedOn stays -1
        // and the range check fails.
        for (int t = 1; t <= 300 && spawnedOn < 0; t++)
        {
            rig.Ticks(1);
            if (rig.waves.spawnAttempts == 1) spawnedOn = t;
        }
        Assert.InRange(spawnedOn, 251, 252);
        Assert.Equal(0f, rig.waves.spawnTimer);
        Assert.Single(rig.Flyers());

        // The next attempt meets the cap of one: nothing comes of it, and the count starts from 0 all the same.
        int restartedOn = -1;
        for (int t = 1; t <= 300 && restartedOn < 0; t++)
        {
            float before = rig.waves.spawnTimer;
            rig.Ticks(1);
            // A blocked attempt leaves spawnAttempts at 1, so the drop in the timer is what
            // reveals it.
            if (rig.waves.spawnTimer < before) restartedOn = t;
        }
        Assert.InRange(restartedOn, 251, 252);
        Assert.Equal(0f, rig.waves.spawnTimer);
        Assert.Equal(1, rig.waves.spawnAttempts);
        Assert.Single(rig.Flyers());
    }

    [Fact]
    public void Five_alive_hold_spawning_until_one_is_counted_out_and_after_101_attempts_nothing_more_spawns()
    {
        using var rig = EnemyRig.Load(tune: r => r.waves.EnemySpawnDelay = 0.02f);
        rig.Start();
        // With a delay of one step, 60 steps leave time for more than five attempts, so it is the
        // cap that holds the count at 5.
        rig.Ticks(60);
        Assert.Equal(5, rig.Flyers().Count);
        Assert.Equal(5, rig.waves.spawnAttempts);
        // Counting out lowers onScreen from 5 to 4 but removes no object, so the next spawn makes
        // six flyers in the scene while onScreen is back at 5.
        rig.waves.EnemySpawnDerementDeath();
        rig.Ticks(4);
        Assert.Equal(6, rig.Flyers().Count);

        // Without the cap the attempts run on to 101, and none comes after, whatever is counted out.
        rig.waves.OnScreenEnemyAmountTotal = 1000;
        rig.Ticks(400);
        Assert.Equal(101, rig.waves.spawnAttempts);
        Assert.Equal(101, rig.Flyers().Count);
        // 101 spawns less 201 counted out leave onScreen at -100, far below the cap, so it must be
        // the attempt limit that holds back further spawns.
        for (int i = 0; i < 200; i++) rig.waves.EnemySpawnDerementDeath();
        rig.Ticks(100);
        Assert.Equal(101, rig.waves.spawnAttempts);
        Assert.Equal(101, rig.Flyers().Count);
        Assert.Empty(EnemyLog.UnexpectedErrors(rig.host));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Each_environment_spawns_from_its_own_templates(int environment)
    {
        using var rig = EnemyRig.Load(tune: r =>
        {
            // Each environment gets a template with its own name, so the name of the spawned flyer
            // shows which environment's templates were used.
            for (int n = 1; n <= 6; n++)
                r.SetEnvironment(n, EnemyRig.FlyerTemplate(r.waves.gameObject.scene!, "Env" + n + "Flyer", EnemyType.Straight));
        });
        rig.Start(environment);
        // 5.1 s covers one delay of 5 s but not two, hence a single flyer.
        rig.Seconds(5.1f);
        var flyer = Assert.Single(rig.Flyers());
        Assert.StartsWith("Env" + environment + "Flyer", flyer.name);
    }

    [Fact]
    public void An_attempt_that_spawns_nothing_still_takes_a_slot_and_an_attempt_and_never_gives_the_slot_back()
    {
        // Environment 0 (the cycle never set up), and a boss, spawn nothing.
        using (var rig = EnemyRig.Load(tune: r => r.waves.EnemySpawnDelay = 0.02f))
        {
            rig.Start(environment: 0);
            rig.Ticks(100);
            Assert.Empty(rig.Flyers());
            // Both counters rise without a flyer, and as there is none to be counted out, the cap
            // of 5 stays reached for the rest of the run.
            Assert.Equal(5, rig.waves.spawnAttempts);
            Assert.Equal(5, rig.waves.onScreen);
        }
        using (var rig = EnemyRig.Load(tune: r => { r.waves.EnemySpawnDelay = 0.02f; r.SetEnvironment(1, r.boss); }))
        {
            rig.Start();
            rig.Ticks(100);
            Assert.Empty(rig.Flyers());
            Assert.Equal(5, rig.waves.onScreen);
        }
    }

    [Theory]
    [InlineData(EnemyType.ToTrain, true)]
    [InlineData(EnemyType.StraightToTrain, false)]
    public void Only_an_approach_spawn_of_a_ToTrain_flyer_opens_a_portal_50_toward_the_camera_from_its_spawn_point(EnemyType type, bool portals)
    {
        using var rig = EnemyRig.Load();
        rig.Start();
        var template = type == EnemyType.ToTrain ? rig.toTrain : rig.straightToTrain;
        // Direct calls go round the timer, and no step follows, so each flyer still stands on its
        // spawn point when positions are compared. The route varies from call to call, and 40
        // calls make it very likely that each one turns up.
        for (int i = 0; i < 40; i++) rig.waves.EnemySetToPath(template);

        int approach = 0, attack = 0, straight = 0;
        foreach (var f in rig.Flyers())
        {
            if (f.pathState == TrainEnemyManagerScript.Approach)
            {
                Assert.Contains(f.currentTarget, rig.waves.CMP);
                Assert.Equal(rig.waves.CSP[0].position, f.transform.position);
                approach++;
            }
            else if (f.pathState == TrainEnemyManagerScript.AttackSecond)
            {
                Assert.Contains(f.currentTarget, rig.waves.AMTOP);
                Assert.Equal(rig.waves.ASP[0].position, f.transform.position);
                attack++;
            }
            else
            {
                // States 1 to 3 are the left, middle and right straight stages, which a ToTrain
                // flyer must not be given.
                Assert.InRange(f.pathState, 1, 3);
                straight++;
            }
        }
        Assert.True(approach > 0 && attack > 0, $"{approach} approach and {attack} attack spawns");
        Assert.Equal(type == EnemyType.StraightToTrain, straight > 0);

        var opened = new List<GameObject>();
        foreach (var t in rig.host.Scenes.FindObjectsOfType<Transform>())
            if (t.name.StartsWith("Portal", StringComparison.Ordinal)) opened.Add(t.gameObject);
        // One portal is expected per approach spawn: if 18 of the 40 calls chose the approach,
        // ToTrain must have opened 18 and StraightToTrain none.
        Assert.Equal(portals ? approach : 0, opened.Count);
        foreach (var p in opened)
        {
            Assert.True(p.activeInHierarchy);
            // The offset is along z alone: a spawn point at z = 300 has its portal at z = 250.
            Assert.Equal(rig.waves.CSP[0].position - new Vector3(0f, 0f, 50f), p.transform.position);
            Assert.Equal(Quaternion.Identity, p.transform.rotation);
        }
    }

    /// <summary>
    /// Columns: the state passed in, the node array the new target must come from (null for no
    /// change), the resulting state, and whether the gunners stop. The row for state 8 expects a
    /// node from AEP, state 100 and an end to the shooting. State 3 has no row because its outcome
    /// is random; it has its own test below.
    /// </summary>
    public static TheoryData<int, string?, int, bool> PathTable => new()
    {
        { 1, "SMMP", 2, false }, { 2, "SMRP", 3, false }, { 5, "AMTOP", 6, false }, { 6, "AMP", 7, false }, { 7, "AMP", 8, false },
        { 8, "AEP", 100, true }, { 10, "CEP", 100, true },
        // States that change nothing: the flyer keeps its node and state.
        { 0, null, 0, false }, { 4, null, 0, false }, { 9, null, 0, false }, { 99, null, 0, false }, { 100, null, 0, false },
    };

    [Theory]
    [MemberData(nameof(PathTable))]
    public void The_path_table_gives_a_node_of_the_next_stage_and_other_states_change_nothing(int state, string? stage, int next, bool stopsGunners)
    {
        using var rig = EnemyRig.Load();
        rig.Start();
        var start = rig.waves.SMLP[0];
        // State 42 and a node from SMLP are no outcome of a row that changes the flyer, so an
        // untouched flyer can be told from a changed one.
        var flyer = rig.Flyer(new Vector3(0f, 50f, -200f), start, 42);
        var gunner = flyer.ETPT[0];
        rig.waves.GetNextEnemyPath(state, flyer);
        if (stage is null)
        {
            Assert.Same(start, flyer.currentTarget);
            Assert.Equal(42, flyer.pathState);
        }
        else
        {
            // The last arm serves CEP and any name not listed, so a new stage in the table needs
            // its own arm here.
            var nodes = stage switch
            {
                "SMMP" => rig.waves.SMMP, "SMRP" => rig.waves.SMRP, "AMTOP" => rig.waves.AMTOP, "AMP" => rig.waves.AMP, "AEP" => rig.waves.AEP,
                _ => rig.waves.CEP,
            };
            Assert.Contains(flyer.currentTarget, nodes);
            Assert.Equal(next, flyer.pathState);
            Assert.Equal(1, flyer.moveState);
        }
        // The gunner must be shooting after every row but 8 and 10, including the rows that change
        // nothing.
        Assert.Equal(!stopsGunners, gunner.GetShootingState());
    }

    [Fact]
    public void After_a_right_straight_node_the_next_is_a_middle_or_a_left_node_with_even_odds()
    {
        using var rig = EnemyRig.Load();
        rig.Start();
        var flyer = rig.Flyer(new Vector3(0f, 50f, -200f), rig.waves.SMRP[0], TrainEnemyManagerScript.StraightRight);
        int middle = 0, left = 0;
        for (int i = 0; i < 400; i++)
        {
            // The state passed in decides the outcome, so StraightRight is given each time
            // although the flyer itself has already moved on to another state.
            rig.waves.GetNextEnemyPath(TrainEnemyManagerScript.StraightRight, flyer);
            if (flyer.pathState == TrainEnemyManagerScript.StraightMiddle)
            {
                Assert.Contains(flyer.currentTarget, rig.waves.SMMP);
                middle++;
            }
            else
            {
                Assert.Equal(TrainEnemyManagerScript.StraightLeft, flyer.pathState);
                Assert.Contains(flyer.currentTarget, rig.waves.SMLP);
                left++;
            }
        }
        // With even odds, 400 draws give 200 on average with a standard deviation of 10, so the
        // range allows four deviations either way.
        Assert.InRange(middle, 160, 240);
        Assert.Equal(400, middle + left);
    }

    [Fact]
    public void Counting_one_flyer_out_twice_lowers_the_count_twice_and_logs_four_lines()
    {
        using var rig = EnemyRig.Load();
        rig.Start();
        int before = rig.host.DebugLines().Count;
        rig.waves.EnemySpawnDerementDeath();
        rig.waves.EnemySpawnDerementDeath();
        Assert.Equal(-2, rig.waves.onScreen);
        // Each call logs the count before and after lowering it, and the count is not held at
        // zero. Reading starts at the line number taken before the calls, which skips anything
        // logged during start-up.
        Assert.Equal(new[] { "Enemy == 0", "Enemy == -1", "Enemy == -1", "Enemy == -2" }, rig.host.DebugLines().GetRange(before, 4));
    }
}
