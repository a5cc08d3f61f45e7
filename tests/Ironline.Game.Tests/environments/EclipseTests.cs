/*
 * Runs the eclipse environment's controller through its eight stages with a sun, a crossing body,
 * wind particles and a sky material. The rig places the objects so that the body passes the sun,
 * because the later stages are entered by the distance between the two. Begin starts the
 * controller and Tick advances it by steps of 0.02 s. The manager is never set up here and serves
 * only to receive the report of the end, which the tests read from its ending flag.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Environments;

namespace Ironline.Game.Tests.Environments;

public class EclipseTests
{
    /// <summary>
    /// The entries of each palette lie 1.6 apart by ColorDistance, so a sky that is still blending
    /// can be matched to one of them. The two palettes are paired by index: a draw of 1 means
    /// Eclipse[1] and later After[1].
    /// </summary>
    private static readonly Color[] Eclipse = { new(0.9f, 0.1f, 0.1f), new(0.1f, 0.9f, 0.1f), new(0.1f, 0.1f, 0.9f) };
    private static readonly Color[] After = { new(0.9f, 0.9f, 0.1f), new(0.1f, 0.9f, 0.9f), new(0.9f, 0.1f, 0.9f) };

    private sealed class Rig
    {
        public readonly EngineHost host;
        public readonly Environment2ControllerScript env;
        public readonly EnvironmentManagerScript ems;
        public readonly GameObject sun, body, parent, wind;
        public readonly Material sky = new(Shader.Skybox, Color.black, "Sky");

        /// <summary>
        /// Turning sunSpawn off leaves the sun without start points, and bodyHeadsFor sends the
        /// body somewhere else than past the sun.
        /// </summary>
        public Rig(int seed = 1234, bool sunSpawn = true, Vector3? bodyHeadsFor = null)
        {
            host = TestHost.Create(seed);
            GameObject Point(string n, Vector3 p)
            {
                var go = host.CreateObject(n);
                go.transform.position = p;
                return go;
            }
            GameObject Particles(string n)
            {
                var go = host.CreateObject(n);
                go.AddComponent<ParticleSystem>();
                return go;
            }
            ems = host.CreateObject("EnvironmentManager").AddComponent<EnvironmentManagerScript>(m => { m.Definitions = ContentRows.Environments; m.SkyBox = new Material(Shader.Skybox, Color.black); });
            sun = Point("Sun", new Vector3(50f, -50f, 0f));
            body = Point("Planet", Vector3.Zero);
            parent = Point("Group", Vector3.Zero);
            wind = Particles("Wind");
            var envObj = host.CreateObject("Environment2");
            // Inactive until Begin, so that no stage runs while the rig is being built.
            envObj.SetActive(false);
            var sunStart = Point("SunStart", Vector3.Zero);
            env = envObj.AddComponent<Environment2ControllerScript>(e =>
            {
                e.parentObj = parent;
                // The wind is the second entry; the stage test reads its z velocity through WindZ.
                e.EnvironmentParticles = new[] { Particles("Dust"), wind };
                e.moveTo = Point("Away", new Vector3(0f, 0f, -200f));
                e.Sun = sun;
                e.SunSpawnPoints = sunSpawn ? new[] { sunStart } : [];
                e.OverLapingPlanet = body;
                e.OverLapingPlanetSpawnPoints = new[] { Point("PlanetStart", new Vector3(-3000f, 400f, 0f)) };
                // This point lies in the middle of the body's path from x = -3000 to 3000 at
                // height 400. The distance between the two therefore shrinks to almost nothing and
                // then grows again, which takes the controller through the stages that need
                // closeness and those that need separation.
                e.SunMoveToPoint = Point("SunHigh", new Vector3(0f, 400f, 0f));
                e.OverLapingPlanetMoveToPoint = Point("PlanetEnd", bodyHeadsFor ?? new Vector3(3000f, 400f, 0f));
                e.sunMoveToPointEnd = Point("SunSet", new Vector3(0f, -500f, 0f));
                e.SkyBox = sky;
                e.targetColor = Eclipse;
                e.CurrentColor = After;
            });
            env.SetUpEnvironment(ems);
        }

        public void Begin()
        {
            // Starting comes before activation, the same order in which the manager does it.
            env.StartEnvironment();
            env.gameObject.SetActive(true);
        }

        public void Tick(int n = 1) => host.Run(n, 0.02f);
        public float BodyToSun => Vector3.Distance(body.transform.position, sun.transform.position);
        public float WindZ => wind.GetComponent<ParticleSystem>()!.velocityOverLifetime.z.constant;
    }

    /// <summary>
    /// Sums the differences of the three channels and ignores alpha: from (0.9, 0.1, 0.1) to (0.1,
    /// 0.9, 0.1) it is 0.8 + 0.8 + 0 = 1.6.
    /// </summary>
    private static float ColorDistance(Color a, Color b) =>
        MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);

    private static int Nearest(Color c, Color[] palette)
    {
        // Starts from entry 0 and moves only to a strictly closer one, so a tie goes to the lower
        // index. The palette needs at least one entry.
        int best = 0;
        for (int i = 1; i < palette.Length; i++)
            if (ColorDistance(c, palette[i]) < ColorDistance(c, palette[best])) best = i;
        return best;
    }

    [Fact]
    public void Stages_run_in_order_with_their_speeds_winds_and_colours_then_the_exit_restores_and_deactivates()
    {
        var rig = new Rig();
        rig.Begin();
        Assert.Equal(1, rig.env.stage);
        Assert.Equal(Vector3.Zero, rig.sun.transform.position); // placed at its only start point
        Assert.Equal(new Vector3(-3000f, 400f, 0f), rig.body.transform.position);
        int picked = rig.env.pickedColor;

        int stage = 1;
        Color skyAtStage5 = default;
        int reportTick = -1, exitTick = -1;
        // At most 20000 ticks, or 400 s, so a sequence that gets stuck fails the checks after the
        // loop instead of hanging.
        for (int t = 0; t < 20000 && rig.env.gameObject.activeSelf; t++)
        {
            rig.Tick();
            int now = rig.env.stage;
            if (now != stage)
            {
                // No tick may skip a stage or go back one; a step from 3 to 5 would fail here.
                Assert.Equal(stage + 1, now);
                // What each stage change leaves behind: crossing speed and the wind's velocity along z.
                var (speed, windZ) = now switch
                {
                    2 => (0.001f, 0f),
                    3 => (0.001f, 0f),
                    4 => (0.0005f, -500f),
                    5 => (0.0004f, -550f),
                    6 => (0.001f, -600f),
                    7 => (0.001f, -700f),
                    _ => (0.001f, -700f),
                };
                // Read on the tick of the change itself. Stage 8 takes the last arm, which repeats
                // the values of stage 7.
                Assert.Equal(speed, rig.env.overLappingPlanetSpeed);
                Assert.Equal(windZ, rig.WindZ);
                if (now == 4) Assert.True(rig.BodyToSun < 280f);
                // The sky is kept from this moment because it later blends towards the After
                // palette, and the eclipse colour could then no longer be recognised.
                if (now == 5) { Assert.True(rig.BodyToSun < 70f); skyAtStage5 = rig.sky.color; }
                // Stage 5 begins below 70 and ends only above 80, so the body has to pass the sun
                // and move off again.
                if (now == 6) Assert.True(rig.BodyToSun > 80f);
                if (now == 7) { Assert.True(rig.BodyToSun > 900f); Assert.True(rig.env.leaving); }
                if (now == 8) reportTick = t;
                stage = now;
            }
            if (exitTick < 0 && !rig.env.gameObject.activeSelf) exitTick = t;
        }

        Assert.Equal(8, stage);
        Assert.True(rig.ems.ending, "the end was reported to the manager");
        Assert.False(rig.env.gameObject.activeSelf);
        Assert.Equal(Vector3.Zero, rig.parent.transform.position);
        Assert.Equal(new[] { "Environment Ended 2", "Environment Ended 2.0", "Environment Ended 2.2" }, rig.host.DebugLines());
        Assert.Empty(rig.host.Errors());
        // The eclipse colour and the return colour come from the same draw.
        Assert.Equal(picked, Nearest(skyAtStage5, Eclipse));
        Assert.Equal(picked, Nearest(rig.sky.color, After));
        // The nearest entry alone would also fit a blend stopped part of the way; the limit of
        // 0.05 demands that it is almost complete.
        Assert.True(ColorDistance(rig.sky.color, After[picked]) < 0.05f, $"{rig.sky.color}");
    }

    [Fact]
    public void Colour_index_is_drawn_from_every_entry_and_each_start_resets_the_stages()
    {
        var rig = new Rig();
        var seen = new HashSet<int>();
        // If the three entries are equally likely, the chance that 40 draws miss one of them is
        // below one in a million. No tick is needed, since the draw happens inside
        // StartEnvironment.
        for (int i = 0; i < 40; i++)
        {
            rig.env.StartEnvironment();
            Assert.Equal(1, rig.env.stage);
            seen.Add(rig.env.pickedColor);
        }
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, seen);
    }

    [Fact]
    public void Without_sun_start_points_the_sun_starts_where_it_was_left()
    {
        var rig = new Rig(sunSpawn: false);
        rig.Begin();
        // This is where the rig put the sun; with a start point it would have been moved to the
        // origin.
        Assert.Equal(new Vector3(50f, -50f, 0f), rig.sun.transform.position);
    }

    [Fact]
    public void A_body_that_never_comes_near_the_sun_holds_the_eclipse_in_stage_3_without_an_end()
    {
        // On the way from (-3000, 400, 0) to this target the body stays more than 1800 units from
        // the sun's high point, far outside the 280 at which stage 4 can begin.
        var rig = new Rig(bodyHeadsFor: new Vector3(-1000f, 2000f, 0f));
        rig.Begin();
        // Two minutes of game time, during which stage 3 must not run out by itself.
        rig.Tick(50 * 120);

        Assert.Equal(3, rig.env.stage);
        Assert.False(rig.ems.ending);
        Assert.True(rig.env.gameObject.activeSelf);
        Assert.Empty(rig.host.Errors());
    }
}
