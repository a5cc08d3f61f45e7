/*
 * Drives three gliding environment controllers through start, exit and restart on a hosted engine,
 * checking the speed-up, the arrival and the return of the moved group. Rig builds the scene for
 * one Kind, attaches the matching controller to an inactive object, then calls StartEnvironment
 * before activating it. The tests call EndEnvironment, advance time in ticks of 0.02 s, and read
 * leaving, glideSpeed and the position of the group, which glides toward the exit object.
 */
using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Rendering;
using Ironline.Game.Environments;
using Ironline.Game.Platform;

namespace Ironline.Game.Tests.Environments;

public class ExitTests
{
    public enum Kind { Dusk, StarField, Meadow }

    private sealed class Rig
    {
        public readonly EngineHost host = TestHost.Create();
        public readonly GameObject envObj, group, exit;
        public readonly GlidingEnvironmentController env;
        /// <summary>
        /// Set on the group before the controller starts, and unequal to zero so that a reset to
        /// the origin cannot pass for a restored position.
        /// </summary>
        public static readonly Vector3 Start = new(10f, 0f, 5f);

        public Rig(Kind kind, bool withParticles = true)
        {
            group = host.CreateObject("Group");
            group.transform.position = Start;
            exit = host.CreateObject("Exit");
            exit.transform.position = new Vector3(10f, 0f, 3000f);
            envObj = host.CreateObject("Environment");
            // Stays inactive until the controller has its fields and has been started, so no tick
            // runs on a half-configured component.
            envObj.SetActive(false);
            var star = host.ActiveScene.CreateTemplate("Star");
            var points = new[] { host.CreateObject("P0").transform, host.CreateObject("P1").transform };
            // Without particles the controller gets an empty array, not null; that is the case the
            // particle-less test needs.
            var particles = withParticles ? new[] { host.CreateObject("Sparkle") } : [];
            foreach (var p in particles) p.AddComponent<ParticleSystem>();
            void Common(GlidingEnvironmentController c)
            {
                c.parentObj = group;
                c.moveTo = exit;
                c.EnvironmentParticles = particles;
            }
            GameObject Butterfly()
            {
                var fly = host.ActiveScene.CreateTemplate("Butterfly");
                fly.AddComponent<Animator>();
                fly.AddComponent<butterFlyAnimationScript>();
                return fly;
            }
            env = kind switch
            {
                Kind.Dusk => envObj.AddComponent<Environment1ControllerScriptScript>(c =>
                {
                    Common(c); c.Star = star; c.spawnPoints = points; c.targetPoints = points;
                }),
                Kind.StarField => envObj.AddComponent<Environment3ControllerScript>(c =>
                {
                    Common(c); c.Star = star; c.spawnPoints = points; c.targetPoints = points;
                }),
                _ => envObj.AddComponent<Environment4ControllerScript>(c =>
                {
                    Common(c); c.LR2D = envObj.AddComponent<LightRays2D>();
                    // The chained assignment hands one and the same single-element collection to
                    // the spawn, mid and target points.
                    c.ButterFlyObj = [Butterfly()]; c.spawnPoints = c.midPoints = c.targetPoints = [points[0].gameObject];
                }),
            };
            env.StartEnvironment();
            envObj.SetActive(true);
        }

        public void Tick(int n = 1) => host.Run(n, 0.02f);
    }

    /// <summary>
    /// Columns after the kind: the starting glideSpeed, the seconds between increases, the size of
    /// an increase, and the distance at which the environment switches off.
    /// </summary>
    [Theory]
    [InlineData(Kind.Dusk, 0.00005f, 0.5f, 0.00005f, 400f)]
    [InlineData(Kind.StarField, 0.0001f, 1f, 0.0001f, 500f)]
    [InlineData(Kind.Meadow, 0.0002f, 1f, 0.0001f, 600f)]
    public void Exit_glides_faster_each_period_then_restores_the_group_and_deactivates(Kind kind, float start, float period, float step, float arrival)
    {
        var rig = new Rig(kind);
        rig.Tick(10);
        Assert.Equal(Rig.Start, rig.group.transform.position);

        rig.env.EndEnvironment();
        Assert.True(rig.env.leaving);
        Assert.False(rig.env.EnvironmentParticles[0].GetComponent<ParticleSystem>()!.emission.enabled);
        // The fraction grows on the tick after the timer has counted to the period (a tick later when the float sum
        // of the ticks falls just short of it).
        int grewOn = 0;
        // The cap of 1000 ticks ends the loop if the speed never changes, and the range check then
        // fails. A period of 0.5 s allows 26 to 27 ticks, a period of 1 s allows 51 to 52.
        while (rig.env.glideSpeed == start && grewOn < 1000) { rig.Tick(); grewOn++; }
        Assert.InRange(grewOn, period / 0.02f + 1, period / 0.02f + 2);
        Assert.Equal(start + step, rig.env.glideSpeed, 7);

        float lastDistance = float.MaxValue;
        int ticks = 0;
        // Bounded at 30000 ticks, which is 600 s of simulated time, so an exit that never arrives
        // fails instead of hanging.
        while (rig.envObj.activeSelf && ticks++ < 50 * 600)
        {
            // Measured before the tick, so after the loop it holds the distance just before the
            // deactivating tick. Had it already been below the arrival distance, the environment
            // would have switched off too late.
            lastDistance = Vector3.Distance(rig.group.transform.position, rig.exit.transform.position);
            rig.Tick();
        }
        Assert.False(rig.envObj.activeSelf);
        Assert.False(rig.env.leaving);
        Assert.True(lastDistance >= arrival, "deactivated on the first tick within the arrival distance");
        Assert.Equal(Rig.Start, rig.group.transform.position);

        // Never reset: the next exit starts at the speed this one reached.
        float reached = rig.env.glideSpeed;
        rig.env.StartEnvironment();
        rig.envObj.SetActive(true);
        rig.env.EndEnvironment();
        rig.Tick();
        Assert.Equal(reached, rig.env.glideSpeed);
    }

    [Theory]
    [InlineData(Kind.Dusk, true)]
    [InlineData(Kind.StarField, false)]
    [InlineData(Kind.Meadow, false)]
    public void Without_particle_objects_only_the_dusk_begins_its_exit(Kind kind, bool leaves)
    {
        var rig = new Rig(kind, withParticles: false);
        // No tick follows, so leaving must be decided inside the EndEnvironment call itself.
        rig.env.EndEnvironment();
        Assert.Equal(leaves, rig.env.leaving);
    }

    [Theory]
    [InlineData(Kind.Dusk)]
    [InlineData(Kind.StarField)]
    [InlineData(Kind.Meadow)]
    public void Started_again_while_leaving_it_runs_in_place_and_keeps_its_original_position(Kind kind)
    {
        var rig = new Rig(kind);
        rig.env.EndEnvironment();
        rig.Tick(200);
        Assert.NotEqual(Rig.Start, rig.group.transform.position);

        // Drawn again right away: the manager starts it while its exit still glides.
        rig.env.StartEnvironment();
        Assert.False(rig.env.leaving);
        Assert.Equal(Rig.Start, rig.group.transform.position);
        // 3000 ticks are 60 s, time enough for a glide that was still running to shift the group
        // visibly.
        rig.Tick(50 * 60);
        Assert.True(rig.envObj.activeSelf);
        Assert.Equal(Rig.Start, rig.group.transform.position);
    }
}
