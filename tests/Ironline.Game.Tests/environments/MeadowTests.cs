/*
 * Covers the meadow environment: the fading of its light rays, the timing and size of its
 * butterfly flights, and the path a single butterfly takes. Rig wires a controller on an inactive
 * object, so each test decides when the environment wakes. The fade and flight tests activate it
 * and watch the host frame by frame, while the butterfly tests leave it asleep and use Release to
 * clone the template directly. A butterfly's midCheck value selects its course, and targetSet
 * moves it on from a stop at its via point.
 */
using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Environments;
using Ironline.Game.Platform;

namespace Ironline.Game.Tests.Environments;

public class MeadowTests
{
    private sealed class Rig
    {
        public readonly EngineHost host;
        public readonly Environment4ControllerScript env;
        public readonly LightRays2D rays;
        public readonly GameObject butterflyTemplate;

        public Rig(int seed = 1234)
        {
            host = TestHost.Create(seed);
            butterflyTemplate = Butterfly(host);
            var envObj = host.CreateObject("Environment4");
            // Activation starts both the ray fade and the flight timer, so the object stays off
            // until a test switches it on.
            envObj.SetActive(false);
            // Both colours begin at alpha 0, so any alpha read later was put there by the fade.
            rays = envObj.AddComponent<LightRays2D>(r => { r.color1 = new Color(1f, 1f, 0.8f, 0f); r.color2 = r.color1; });
            var dust = host.CreateObject("Pollen");
            dust.AddComponent<ParticleSystem>();
            env = envObj.AddComponent<Environment4ControllerScript>(e =>
            {
                e.parentObj = host.CreateObject("Group");
                e.EnvironmentParticles = new[] { dust };
                // So far away that an exit begun in a test cannot arrive, and the controller stays
                // in its leaving state until the test ends.
                e.moveTo = Point(host, "Away", new Vector3(0f, 0f, 100000f));
                e.ButterFlyObj = new[] { butterflyTemplate };
                e.spawnPoints = new[] { Point(host, "From", new Vector3(-100f, 5f, 0f)) };
                e.midPoints = new[] { Point(host, "Via", new Vector3(0f, 30f, 0f)) };
                e.targetPoints = new[] { Point(host, "To", new Vector3(100f, 5f, 0f)) };
                e.LR2D = rays;
            });
        }

        public float Alpha => rays.color1.a;
    }

    private static GameObject Point(EngineHost host, string name, Vector3 at)
    {
        var go = host.CreateObject(name);
        go.transform.position = at;
        return go;
    }

    /// <summary>An inactive butterfly template: the course script and an animator with the "state" integer.</summary>
    private static GameObject Butterfly(EngineHost host)
    {
        var t = host.ActiveScene.CreateTemplate("Butterfly");
        t.SetActive(false);
        // The tests read the "state" integer that the butterfly script writes; the controller has
        // one state and no transitions, so the number has no further effect here.
        var c = new AnimatorController("butterfly").AddParameter("state", AnimatorControllerParameterType.Int);
        c.AddState("fly");
        t.AddComponent<Animator>(a => a.runtimeAnimatorController = c);
        t.AddComponent<butterFlyAnimationScript>();
        return t;
    }

    /// <summary>Runs <paramref name="frames"/> frames, noting the alpha each time it changes.</summary>
    private static List<(float time, float alpha)> Watch(Rig rig, int frames)
    {
        var steps = new List<(float, float)>();
        // The starting alpha is read before the first frame, so a step already taken when the fade
        // was started is not listed. This is why seven steps give six entries and eight give
        // seven.
        float last = rig.Alpha;
        for (int i = 0; i < frames; i++)
        {
            rig.host.RunFrame(TestHost.Frame);
            if (rig.Alpha != last) steps.Add((rig.host.Time.time, last = rig.Alpha));
        }
        return steps;
    }

    [Fact]
    public void Rays_fade_in_on_creation_in_seven_steps_and_out_again_in_eight()
    {
        var rig = new Rig();
        rig.env.gameObject.SetActive(true); // creation starts the fade in at once
        Assert.Equal(0.05f, rig.Alpha);
        var fadeIn = Watch(rig, 120);

        Assert.Equal(6, fadeIn.Count); // the first of the seven steps ran at creation
        Assert.True(rig.Alpha > 0.35f && rig.Alpha < 0.3501f, $"{rig.Alpha}");
        Assert.Equal(rig.rays.color1, rig.rays.color2);
        // Consecutive steps are 0.1 s apart, compared to two decimals because a step can only land
        // on a frame.
        for (int i = 1; i < fadeIn.Count; i++) Assert.Equal(0.1f, fadeIn[i].time - fadeIn[i - 1].time, 2);

        rig.env.StartCoroutine(rig.env.FadeOut());
        var fadeOut = Watch(rig, 120);
        Assert.Equal(7, fadeOut.Count); // plus the step at its start: eight
        // Entry 5 is the seventh step overall. 0.35 less seven times 0.05 would be 0, but float
        // rounding leaves a tiny positive rest, so the fade takes an eighth step and ends at
        // -0.05.
        Assert.True(fadeOut[5].alpha > 0f && fadeOut[5].alpha < 1e-4f, $"remainder {fadeOut[5].alpha}");
        Assert.Equal(-0.05f, rig.Alpha, 4);
        Assert.Equal(rig.rays.color1, rig.rays.color2);
    }

    [Fact]
    public void Flights_start_5_s_after_activation_then_30_to_34_s_apart_with_two_to_four_butterflies()
    {
        var rig = new Rig(seed: 5);
        rig.env.gameObject.SetActive(true);
        // Remembers butterflies already counted, so each adds one release time, on the first frame
        // it is found.
        var seen = new HashSet<butterFlyAnimationScript>();
        var releases = new List<float>();
        for (int i = 0; i < 60 * 170; i++)
        {
            rig.host.RunFrame(TestHost.Frame);
            foreach (var b in rig.host.SceneManager.FindObjectsOfType<butterFlyAnimationScript>())
                if (seen.Add(b)) releases.Add(rig.host.Time.time);
        }

        // Group the releases into flights: within a flight they are at most 4 s apart, flights 30 s or more.
        var flights = new List<List<float>>();
        foreach (float t in releases)
        {
            // A threshold of 10 s separates flights cleanly: four butterflies at most 4 s apart
            // span 12 s, so with starts at least 30 s apart the pause between two flights is about
            // 18 s or longer.
            if (flights.Count == 0 || t - flights[^1][^1] > 10f) flights.Add(new List<float>());
            flights[^1].Add(t);
        }
        Assert.True(flights.Count >= 5, $"{flights.Count} flights");
        // The first butterfly comes 1 s after its flight starts; the first flight 5 s after activation.
        Assert.InRange(flights[0][0], 6f, 6.1f);
        for (int f = 0; f < flights.Count; f++)
        {
            var flight = flights[f];
            // The run may end in the middle of the last flight, so its count is left unchecked.
            if (f + 1 < flights.Count) Assert.InRange(flight.Count, 2, 4);
            for (int i = 1; i < flight.Count; i++)
            {
                float gap = flight[i] - flight[i - 1];
                Assert.InRange(gap, 0.99f, 4.05f);
                // Gaps are whole seconds: a measured 2.03 rounds to 2.0 at one decimal and passes,
                // while 2.5 would not.
                Assert.Equal(MathF.Round(gap), gap, 1);
            }
            if (f > 0) Assert.InRange(flight[0] - flights[f - 1][0], 30f, 34.1f);
        }
    }

    [Fact]
    public void A_flight_of_two_releases_exactly_two_and_no_flight_starts_while_leaving()
    {
        var rig = new Rig();
        rig.env.gameObject.SetActive(true);
        rig.env.StartEnvironment();
        rig.env.EndEnvironment(); // leaving toward a far point: the flight timer stops
        rig.env.StartCoroutine(rig.env.butterFlySpawn(1f, 2));
        // 20 s is well past the 5 s at which the timer would start its first flight, so any flight
        // it started would push the count above two.
        rig.host.Step(20f);

        var butterflies = rig.host.SceneManager.FindObjectsOfType<butterFlyAnimationScript>();
        Assert.Equal(2, butterflies.Length);
        foreach (var b in butterflies)
        {
            // Released turned a quarter turn about the vertical, with the meadow's points.
            Assert.Equal(90f, Quat.ToEuler(b.transform.rotation).Y, 2);
            Assert.Equal("Via", b.mid.gameObject.name);
            Assert.Equal("To", b.target.gameObject.name);
        }
    }

    /// <summary>
    /// Pairs of midCheck value and the fraction of the remaining distance covered per tick. Course
    /// 1 is absent because it goes by way of the via point and has its own test.
    /// </summary>
    public static TheoryData<int, float> StraightCourses => new() { { 0, 0.002f }, { 2, 0.002f }, { 3, 0.002f }, { 11, 0.005f } };

    [Theory]
    [MemberData(nameof(StraightCourses))]
    public void Butterfly_flies_straight_to_its_target_at_its_pace_and_is_destroyed_within_5(int course, float fraction)
    {
        var rig = new Rig();
        var b = Release(rig, course);
        float before = Vector3.Distance(b.transform.position, b.target.position);
        rig.host.Run(1, 0.02f);
        // With a fraction of 0.002, the first tick takes the distance from 200 to 199.6.
        Assert.Equal(before * (1f - fraction), Vector3.Distance(b.transform.position, b.target.position), 2);

        int ticks = 1;
        // The local is never reassigned; the engine's objects compare equal to null once
        // destroyed, and that ends the loop. Counting starts at 1 for the tick already run above.
        while (b != null && ticks < 5000) { rig.host.Run(1, 0.02f); ticks++; }
        Assert.True(b == null, "destroyed near its target");
        // Destroyed on the first tick within 5: (1 − f)^n · 200 < 5.
        Assert.Equal(Math.Ceiling(Math.Log(5.0 / 200.0) / Math.Log(1.0 - fraction)), ticks, 0);
    }

    [Fact]
    public void Butterfly_through_its_via_point_holds_until_its_event_then_goes_on()
    {
        var rig = new Rig(seed: 3);
        var b = Release(rig, 1);
        int ticks = 0;
        while (b.midCheck == 1 && ticks < 5000) { rig.host.Run(1, 0.02f); ticks++; }
        // Coming within 10 of the via point turns course 1 into 10, the holding value, and sets
        // the animator integer to 3. The 100 ticks below show that it stays put until targetSet is
        // called.
        Assert.Equal(10, b.midCheck);
        Assert.Equal(3, b.butterAnim.GetInteger("state"));
        Assert.True(Vector3.Distance(b.transform.position, b.mid.position) < 10f);

        var held = b.transform.position;
        rig.host.Run(100, 0.02f);
        Assert.Equal(held, b.transform.position);

        b.targetSet();
        // The event picks one of two onward courses: 3 goes with animator state 1, and 11, the
        // quicker one, with state 2.
        Assert.True(b.midCheck is 3 or 11);
        Assert.Equal(b.midCheck == 3 ? 1 : 2, b.butterAnim.GetInteger("state"));
        rig.host.Run(1, 0.02f);
        Assert.NotEqual(held, b.transform.position);
    }

    [Fact]
    public void Butterflies_draw_their_course_at_creation_and_the_event_splits_them_evenly()
    {
        var rig = new Rig();
        var courses = new int[4];
        int quick = 0;
        for (int i = 0; i < 200; i++)
        {
            var clone = Release(rig, course: null);
            // No frame is run after the release, so midCheck still holds the drawn course. A draw
            // outside 0 to 3 would overrun the array and fail the test.
            courses[clone.midCheck]++;
            clone.targetSet();
            if (clone.midCheck == 11) quick++;
        }
        // 200 draws over four courses average 50 each, and the even split of the event averages
        // 100. The ranges leave more than three standard deviations on either side.
        Assert.All(courses, n => Assert.InRange(n, 30, 70));
        Assert.InRange(quick, 75, 125);
    }

    /// <summary>A butterfly released 200 from its target; <paramref name="course"/> replaces the drawn one when given.</summary>
    private static butterFlyAnimationScript Release(Rig rig, int? course)
    {
        var via = Point(rig.host, "Via", new Vector3(-150f, 40f, 0f));
        var to = Point(rig.host, "To", new Vector3(0f, 5f, 0f));
        var clone = rig.env.Instantiate(rig.butterflyTemplate, new Vector3(-200f, 5f, 0f), Quaternion.Identity);
        var script = clone.GetComponent<butterFlyAnimationScript>()!;
        script.setTargets(via.transform, to.transform);
        clone.SetActive(true);
        // Replaced only after activation, so the course drawn by the butterfly itself cannot
        // overwrite the requested one.
        if (course is int c) script.midCheck = c;
        return script;
    }
}
