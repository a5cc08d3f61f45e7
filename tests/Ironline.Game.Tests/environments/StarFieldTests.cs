/*
 * Checks when star launchers fire, how the stars are tilted and how they end. Rig assembles spawn
 * points, targets and a marked star template, Add attaches a controller to an inactive environment
 * object, and Begin starts it before activating it. Rig.Run then steps the host and reports the
 * stars that are new since the last look, which Gaps turns into intervals. The lone launcher test
 * works without Rig and follows its first star from launch to destruction.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Environments;
using Ironline.Game.Unplaced;

namespace Ironline.Game.Tests.Environments;

public class StarFieldTests
{
    /// <summary>Marks star clones so a test can find them.</summary>
    private sealed class StarMark : Behaviour { }

    /// <summary>
    /// The targets lie about 300 apart, so a star resting within 15 of one of them identifies its
    /// target without doubt.
    /// </summary>
    private static readonly Vector3[] Targets = { new(-300f, 200f, 50f), new(0f, 250f, 50f), new(300f, 200f, 50f) };

    private sealed class Rig
    {
        public readonly EngineHost host;
        public readonly GameObject envObj, group, template;
        public readonly Transform[] spawns, targets;
        /// <summary>
        /// Kept across calls of Run, so a later call reports just the stars launched since the
        /// earlier one. The check that nothing launches while leaving relies on this, as older
        /// stars may still be in the scene.
        /// </summary>
        private readonly HashSet<StarMark> _seen = new();

        public Rig(int seed = 1234)
        {
            host = TestHost.Create(seed);
            template = host.ActiveScene.CreateTemplate("Star");
            template.AddComponent<StarMark>();
            spawns = new[] { Point("SpawnL", new Vector3(-200f, 300f, 50f)), Point("SpawnR", new Vector3(200f, 300f, 50f)) };
            targets = new Transform[Targets.Length];
            for (int i = 0; i < Targets.Length; i++) targets[i] = Point("Target" + i, Targets[i]);
            group = host.CreateObject("Group");
            envObj = host.CreateObject("Environment");
            envObj.SetActive(false);
        }

        public Transform Point(string name, Vector3 at)
        {
            var t = host.CreateObject(name).transform;
            t.position = at;
            return t;
        }

        public GameObject Particles()
        {
            var go = host.CreateObject("Sparkle");
            go.AddComponent<ParticleSystem>();
            return go;
        }

        /// <summary>
        /// Assigns the shared fields first, then those specific to the controller type. It neither
        /// starts nor activates the environment: a test does that through Begin, or by hand when it
        /// needs a delay between the two steps.
        /// </summary>
        public T Add<T>(Vector3 exitPoint, bool withParticles = true) where T : GlidingEnvironmentController, new()
        {
            var exit = Point("Exit", exitPoint).gameObject;
            return envObj.AddComponent<T>(c =>
            {
                c.parentObj = group;
                c.moveTo = exit;
                c.EnvironmentParticles = withParticles ? new[] { Particles() } : [];
                switch (c)
                {
                    case Environment1ControllerScriptScript e1: e1.Star = template; e1.spawnPoints = spawns; e1.targetPoints = targets; break;
                    case Environment3ControllerScript e3: e3.Star = template; e3.spawnPoints = spawns; e3.targetPoints = targets; break;
                }
            });
        }

        public void Begin(IEnvironmentController c)
        {
            c.StartEnvironment();
            envObj.SetActive(true);
        }

        /// <summary>Runs frames of 0.02 s (one physics tick each) and returns the times of new stars.</summary>
        public List<(float time, StarMark star)> Run(float seconds, float frame = 0.02f)
        {
            var launched = new List<(float, StarMark)>();
            // Rounded because the float quotient may fall just below a whole number, and
            // truncation would then lose a frame: 60 / 0.02 has to give 3000.
            int frames = (int)MathF.Round(seconds / frame);
            for (int i = 0; i < frames; i++)
            {
                host.RunFrame(frame);
                foreach (var s in host.SceneManager.FindObjectsOfType<StarMark>())
                    if (_seen.Add(s)) launched.Add((host.Time.time, s));
            }
            return launched;
        }
    }

    /// <summary>
    /// Yields one gap fewer than there are launches, and an empty list for none or one. Assert.All
    /// passes on an empty list, so the tests add Assert.Contains to demand both the short and the
    /// long gap.
    /// </summary>
    private static List<float> Gaps(List<(float time, StarMark star)> launched)
    {
        var gaps = new List<float>();
        for (int i = 1; i < launched.Count; i++) gaps.Add(launched[i].time - launched[i - 1].time);
        return gaps;
    }

    [Fact]
    public void Dusk_launches_3_s_after_its_start_then_every_half_or_three_seconds_and_none_while_leaving()
    {
        var rig = new Rig();
        var env = rig.Add<Environment1ControllerScriptScript>(new Vector3(0f, 0f, 100000f));
        rig.Begin(env);
        var stars = rig.Run(60f);

        Assert.InRange(stars[0].time, 3.02f, 3.041f); // 3 s, plus the tick that launches
        var gaps = Gaps(stars);
        // A gap is the wait plus one or two ticks: 0.5 s gives 0.52 to 0.54, and 3 s gives 3.02 to
        // 3.04. The extra 1e-3 absorbs float error from subtracting clock readings.
        Assert.All(gaps, g => Assert.True(g is >= 0.52f - 1e-3f and <= 0.54f + 1e-3f || g is >= 3.02f - 1e-3f and <= 3.04f + 1e-3f, $"gap {g}"));
        Assert.Contains(gaps, g => g < 1f);
        Assert.Contains(gaps, g => g > 1f);
        Assert.All(stars, s => Assert.Equal(Quaternion.Identity, s.star.transform.rotation));

        env.EndEnvironment();
        Assert.Empty(rig.Run(30f));
    }

    [Fact]
    public void Star_field_launches_after_5_s_of_active_time_then_10_or_25_s_apart_also_while_leaving()
    {
        var rig = new Rig(seed: 21);
        var env = rig.Add<Environment3ControllerScript>(new Vector3(0f, 0f, 100000f));
        env.StartEnvironment();
        rig.Run(20f); // inactive: its ticks and so its timer do not run
        rig.envObj.SetActive(true);
        // The clock has already run for 20 s, so the first launch is measured from the activation
        // and not from zero.
        float activeFrom = rig.host.Time.time;
        var stars = rig.Run(150f);
        env.EndEnvironment();
        Assert.True(env.leaving);
        var leavingStars = rig.Run(80f);

        Assert.InRange(stars[0].time - activeFrom, 5.02f, 5.041f);
        // Joined before the gaps are taken, so the interval that spans the EndEnvironment call is
        // checked as well. A timer restarted by the exit would show up there.
        stars.AddRange(leavingStars);
        var gaps = Gaps(stars);
        Assert.All(gaps, g => Assert.True(g is >= 10.02f - 1e-3f and <= 10.04f + 1e-3f || g is >= 25.02f - 1e-3f and <= 25.04f + 1e-3f, $"gap {g}"));
        Assert.Contains(gaps, g => g < 20f);
        Assert.Contains(gaps, g => g > 20f);
        Assert.NotEmpty(leavingStars);
    }

    [Fact]
    public void Star_field_tilts_each_star_minus_41_toward_the_first_target_and_plus_41_toward_the_others()
    {
        var rig = new Rig(seed: 8);
        var env = rig.Add<Environment3ControllerScript>(new Vector3(0f, 0f, 100000f));
        rig.Begin(env);
        int checkedStars = 0;
        var last = new Dictionary<StarMark, (Vector3 at, int still)>();
        // A star at rest remains in the scene for many more frames. This set makes it count once
        // toward the six.
        var done = new HashSet<StarMark>();
        for (int f = 0; f < 60 * 300 && checkedStars < 6; f++)
        {
            rig.host.RunFrame(1f / 60f);
            foreach (var s in rig.host.SceneManager.FindObjectsOfType<StarMark>())
            {
                var p = s.transform.position;
                // Counts consecutive frames without movement; a first sighting or a change of
                // position sets it back to 0.
                int still = last.TryGetValue(s, out var before) && before.at == p ? before.still + 1 : 0;
                last[s] = (p, still);
                // A wait can span two frames; five frames without a step means the flight is over.
                if (still < 5 || !done.Add(s)) continue;
                // Resting where its flight ended: within 15 of the target it flew to.
                int target = -1;
                for (int i = 0; i < Targets.Length; i++)
                    if (Vector3.Distance(p, Targets[i]) < 15f) target = i;
                Assert.NotEqual(-1, target);
                // A tilt of -41 degrees reads as 360 - 41 = 319 here.
                Assert.Equal(target == 0 ? 319f : 41f, Quat.ToEuler(s.transform.localRotation).Z, 1);
                checkedStars++;
            }
        }
        Assert.Equal(6, checkedStars);
    }

    [Fact]
    public void Lone_launcher_fires_every_3_s_of_frame_time_and_each_star_steps_a_hundredth_then_dies_3_s_after_arriving()
    {
        using var host = TestHost.Create();
        var template = host.ActiveScene.CreateTemplate("Star");
        template.AddComponent<StarMark>();
        var spawn = host.CreateObject("Spawn").transform;
        var near = host.CreateObject("Near").transform;
        var far = host.CreateObject("Far").transform;
        far.position = new Vector3(100f, 0f, 0f);
        var launcher = host.CreateObject("Launcher").AddComponent<ShootingStarScript>(s =>
        {
            s.Star = template;
            s.spawnPoints = new[] { spawn };
            s.targetPoints = new[] { near, far }; // spawn index 0: the target is always the far one
        });

        var times = new List<float>();
        StarMark? first = null;
        // firstDistance doubles as a state: 0 until the first star is seen, then its launch
        // distance of 100, then -1 once the step after the launch has been checked. The two times
        // stay at -1 until their event occurs.
        float firstDistance = 0f, stoppedAt = -1f, diedAt = -1f;
        var seen = new HashSet<StarMark>();
        for (int f = 0; f < 60 * 14; f++)
        {
            host.RunFrame(TestHost.Frame);
            foreach (var s in host.SceneManager.FindObjectsOfType<StarMark>())
                if (seen.Add(s)) { times.Add(host.Time.time); first ??= s; }
            // The pattern test looks at the reference alone, so it holds until a star has been
            // found. The == in the next check is also true for a destroyed object, which is how
            // the death of the star is noticed.
            if (first is null) continue;
            if (first == null) { if (diedAt < 0f) diedAt = host.Time.time; continue; }
            float d = Vector3.Distance(first.transform.position, far.position);
            if (firstDistance == 0f) firstDistance = d;
            else if (times.Count == 1 && Math.Abs(firstDistance - 100f) < 1e-3f && f > 0)
            {
                // The step after the launch: 1 % of the way.
                Assert.Equal(99f, d, 3);
                // Leaves the state in which the step is checked, so the comparison with 99 runs
                // once.
                firstDistance = -1f;
            }
            // The first frame within 15 of the target counts as the arrival, from which the 3 s
            // until destruction are measured.
            if (stoppedAt < 0f && d < 15f) stoppedAt = host.Time.time;
        }

        // Proves that the check of the 1 % step was really reached; otherwise the test could pass
        // without it.
        Assert.Equal(-1f, firstDistance);
        // 3 s, then the frame that launches (one more when the sum of frame times falls just short of 3).
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 3f + 0.9f * TestHost.Frame, 3f + 2.1f * TestHost.Frame);
        Assert.True(stoppedAt > 0f && diedAt > 0f);
        // Compared after rounding to one decimal, because both moments are known just to the
        // frame.
        Assert.Equal(3f, diedAt - stoppedAt, 1);

        // Switched off, its stars in flight would stay frozen in the sky: they go with it.
        Assert.NotEmpty(host.SceneManager.FindObjectsOfType<StarMark>());
        launcher.gameObject.SetActive(false);
        host.RunFrame(TestHost.Frame);
        Assert.Empty(host.SceneManager.FindObjectsOfType<StarMark>());
    }
}
