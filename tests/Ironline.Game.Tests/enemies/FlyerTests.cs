using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Game.Enemies;
using Act = Ironline.Game.Enemies.MoveNodeScript.Act;

namespace Ironline.Game.Tests.Enemies;

public class FlyerTests
{
    private static MoveNodeScript Node(Transform t) => t.GetComponent<MoveNodeScript>()!;

    /// <summary>The rig with the wave manager's own spawning held off: only the flyers a test makes fly.</summary>
    private static EnemyRig Quiet() => EnemyRig.Load(tune: r => r.waves.EnemySpawnDelay = 1e9f);

    [Fact]
    public void A_flyer_closes_the_same_fraction_of_the_way_every_tick_and_acts_on_the_first_tick_that_ends_within_50()
    {
        using var rig = Quiet();
        rig.Start();
        var node = rig.waves.CMP[0];
        Node(node).EnemyState = Act.shootWait;
        var flyer = rig.Flyer(node.position + new Vector3(60f, 0f, 0f), node, TrainEnemyManagerScript.Approach);
        Assert.InRange(flyer.moveSpeed, 0.004f, 0.01f);
        flyer.moveSpeed = 0.01f;

        rig.Ticks(1); // the claim
        Assert.True(Node(node).weight);
        Assert.Equal(2, flyer.moveState);
        rig.Ticks(1);
        Assert.Equal(59.4f, Vector3.Distance(flyer.transform.position, node.position), 3);
        // 60 · 0.99^18 is just over 50, 60 · 0.99^19 just under.
        rig.Ticks(17);
        Assert.Equal(2, flyer.moveState);
        rig.Ticks(1);
        Assert.Equal(4, flyer.moveState);
        Assert.Equal(60f * MathF.Pow(0.99f, 19), Vector3.Distance(flyer.transform.position, node.position), 2);
    }

    public static TheoryData<int, string, bool> ClaimCases => new()
    {
        // The path state of the flyer that finds its node taken, the stage its node is of, and whether it draws another.
        { 2, "SMMP", true }, { 3, "SMRP", true }, { 6, "AMTOP", true }, { 7, "AMP", true }, { 8, "AMP", true },
        { 1, "SMLP", false }, { 10, "CMP", false }, { 100, "CEP", false },
    };

    [Theory]
    [MemberData(nameof(ClaimCases))]
    public void A_flyer_that_finds_its_node_taken_draws_another_of_its_stage_or_hovers_until_the_node_is_free(int state, string stage, bool redraws)
    {
        using var rig = Quiet();
        rig.Start();
        var nodes = stage switch
        {
            "SMMP" => rig.waves.SMMP, "SMRP" => rig.waves.SMRP, "AMTOP" => rig.waves.AMTOP, "AMP" => rig.waves.AMP,
            "SMLP" => rig.waves.SMLP, "CMP" => rig.waves.CMP, _ => rig.waves.CEP,
        };
        var wanted = nodes[0];
        // Both far from it, so neither arrives during the test; the first to tick takes it.
        var first = rig.Flyer(wanted.position + new Vector3(0f, 0f, -600f), wanted, state);
        var second = rig.Flyer(wanted.position + new Vector3(0f, 0f, -700f), wanted, state);
        Vector3 hover = second.transform.position;
        rig.Ticks(1);
        Assert.Equal(2, first.moveState);
        Assert.True(Node(wanted).weight);

        if (redraws)
        {
            // From its next tick on it tries the node it drew; a draw of the taken one again just draws once more.
            for (int t = 0; t < 40 && second.moveState != 2; t++) rig.Ticks(1);
            Assert.Equal(2, second.moveState);
            Assert.Same(nodes[1], second.currentTarget);
            Assert.Equal(state, second.pathState);
            Assert.True(Node(nodes[1]).weight);
            return;
        }
        rig.Ticks(40);
        Assert.Equal(1, second.moveState);
        Assert.Same(wanted, second.currentTarget);
        Assert.Equal(hover, second.transform.position);
        // Once the first one lets go (here: it dies), the waiting one takes the node on its next tick.
        first.DeathCall();
        rig.Ticks(1);
        Assert.Equal(2, second.moveState);
        Assert.True(Node(wanted).weight);
    }

    [Fact]
    public void An_approaching_flyer_waiting_for_a_taken_shooting_node_closes_in_to_150_and_fires_while_it_waits()
    {
        using var rig = Quiet();
        rig.Start();
        var node = rig.waves.CMP[0];
        Node(node).EnemyState = Act.shootWait;
        Node(node).weight = true; // another flyer holds it
        var flyer = rig.Flyer(node.position + new Vector3(0f, 0f, 200f), node, TrainEnemyManagerScript.Approach);
        var gunner = flyer.ETPT[0];
        gunner.GetShootingState(false);
        rig.Ticks(1);
        Assert.True(Vector3.Distance(flyer.transform.position, node.position) < 200f);
        Assert.True(gunner.GetShootingState());
        rig.Ticks(300);
        float d = Vector3.Distance(flyer.transform.position, node.position);
        Assert.InRange(d, 148.5f, 150f);
        rig.Ticks(50);
        Assert.Equal(d, Vector3.Distance(flyer.transform.position, node.position));
        Assert.Equal(1, flyer.moveState);
    }

    public static TheoryData<Act, bool, bool, bool, int, int> Acts => new()
    {
        // act, then: looks at the node's target, looks at the train, starts its gunners, and the whole seconds it
        // waits drawn in [min, max) (0, 0: it moves on at once).
        { Act.moveToSlow, false, false, false, 0, 0 },
        { Act.moveToFast, false, false, false, 0, 0 },
        { Act.idleLookAt, true, false, false, 10, 15 },
        { Act.LookAtShoot, true, false, true, 20, 30 },
        { Act.lookAtMove, true, false, false, 0, 0 },
        { Act.LookAtPlayerShoot, false, true, true, 25, 40 },
        { Act.shootWait, false, false, true, 10, 20 },
    };

    [Theory]
    [MemberData(nameof(Acts))]
    public void Every_act_looks_fires_and_waits_as_it_should_then_the_flyer_leaves_for_its_next_node(Act act, bool looksAtTarget, bool looksAtTrain,
        bool fires, int waitMin, int waitMax)
    {
        using var rig = Quiet();
        rig.Start();
        var node = rig.waves.SMLP[0];
        var mark = rig.level.level.GetPlayerTrain();
        Node(node).EnemyState = act;
        Node(node).target = mark;
        var flyer = rig.Flyer(node.position + new Vector3(0f, 0f, -49f), node, TrainEnemyManagerScript.StraightLeft);
        flyer.moveSpeed = 0.01f;
        var gunner = flyer.ETPT[0];
        gunner.GetShootingState(false);
        int chains = gunner.routineCount;

        rig.Ticks(2); // the claim, then the first step ends within 50: the act
        Assert.Equal(looksAtTarget, flyer.looksAtObject);
        Assert.Equal(looksAtTrain, flyer.looksAtPlayer);
        if (looksAtTarget) Assert.Same(mark, flyer.lookAtObject);
        Assert.Equal(fires, gunner.GetShootingState());
        Assert.Equal(fires ? chains + 1 : chains, gunner.routineCount);

        if (waitMax == 0)
        {
            Assert.Equal(3, flyer.moveState);
            Assert.False(Node(node).weight);
            rig.Ticks(1);
            // Off to a middle node, the look flags cleared.
            Assert.Contains(flyer.currentTarget, rig.waves.SMMP);
            Assert.False(flyer.looksAtObject || flyer.looksAtPlayer);
            return;
        }
        Assert.Equal(4, flyer.moveState);
        int waited = 0;
        while (flyer.moveState == 4 && waited < 50 * waitMax + 10)
        {
            rig.Ticks(1);
            waited++;
        }
        float seconds = waited * rig.host.Time.fixedDeltaTime;
        Assert.InRange(seconds, waitMin - 0.05f, waitMax - 1f + 0.05f);
        Assert.Equal(MathF.Round(seconds), seconds, 1);
        Assert.False(Node(node).weight);
    }

    [Fact]
    public void Gunners_still_shooting_are_not_started_again_and_a_die_node_ends_the_flyer()
    {
        using var rig = Quiet();
        rig.Start();
        var shooting = rig.waves.SMLP[0];
        Node(shooting).EnemyState = Act.LookAtShoot;
        Node(shooting).target = rig.level.level.GetPlayerTrain();
        var flyer = rig.Flyer(shooting.position + new Vector3(0f, 0f, -49f), shooting, 1);
        flyer.moveSpeed = 0.01f;
        int chains = flyer.ETPT[0].routineCount;
        rig.Ticks(2);
        Assert.Equal(4, flyer.moveState);
        Assert.Equal(chains, flyer.ETPT[0].routineCount);

        var end = rig.waves.CEP[0];
        Node(end).EnemyState = Act.Die;
        var dying = rig.Flyer(end.position + new Vector3(0f, 0f, -49f), end, TrainEnemyManagerScript.EndNode);
        dying.moveSpeed = 0.01f;
        rig.Ticks(2);
        Assert.Equal(101, dying.moveState);
        Assert.False(dying.looksAtObject || dying.looksAtPlayer);
    }

    [Fact]
    public void A_death_while_waiting_heads_for_a_death_point_frees_the_slot_and_the_node_and_removes_the_flyer_5_s_later()
    {
        using var rig = Quiet();
        rig.Start();
        var node = rig.waves.SMLP[0];
        Node(node).EnemyState = Act.idleLookAt;
        Node(node).target = rig.level.level.GetPlayerTrain();
        var flyer = rig.Flyer(node.position + new Vector3(0f, 0f, -49f), node, TrainEnemyManagerScript.StraightLeft);
        flyer.moveSpeed = 0.01f;
        rig.Ticks(2);
        Assert.Equal(4, flyer.moveState);
        // Late in its wait of 10 to 14 s, so the wait ends within the 5 s of dying.
        rig.Seconds(9.9f);
        int onScreen = rig.waves.onScreen;
        flyer.DeathCall();
        Assert.Equal(onScreen - 1, rig.waves.onScreen);
        Assert.Equal(101, flyer.moveState);
        Assert.Same(rig.waves.DestroyPoints[0], flyer.currentTarget);
        Assert.Equal(EnemyControllerScript.DyingSpeed, flyer.moveSpeed);
        Assert.False(Node(node).weight);
        Assert.False(flyer.ETPT[0].GetShootingState());
        var death = rig.waves.DestroyPoints[0].position;
        float before = Vector3.Distance(flyer.transform.position, death);
        rig.Ticks(1);
        Assert.Equal(before * (1f - EnemyControllerScript.DyingSpeed), Vector3.Distance(flyer.transform.position, death), 1);

        // The wait ends while it is dying: back onto its path it goes (a middle node, claimed) until it is removed.
        bool backOnPath = false;
        for (int t = 0; t < 240; t++)
        {
            rig.Ticks(1);
            backOnPath |= flyer.moveState is 1 or 2;
        }
        Assert.True(backOnPath);
        Assert.False(flyer == null);
        rig.Ticks(15);
        Assert.True(flyer == null);
        // Removed holding a node, it lets go of it: no node of the network stays taken.
        foreach (var n in rig.host.Scenes.FindObjectsOfType<MoveNodeScript>()) Assert.False(n.weight, n.name + " is still taken");
    }
}
