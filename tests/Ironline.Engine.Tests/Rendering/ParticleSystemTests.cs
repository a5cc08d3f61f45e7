/*
 * Checks the particle system by its visible results: live counts, play state, bounds and
 * per-particle values. Tests build a host, add a system through Make, move time on with host.Step,
 * host.RunFrame or host.Run, and then read the system back. Still removes ageing and motion where
 * a count should reflect emission alone. Counts fed by a continuous rate are mostly given one
 * particle of slack, because the last fraction may fall on either side of a frame, while bursts
 * and Emit are checked exactly. No state is shared between tests.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;

namespace Ironline.Engine.Tests.RenderingTests;

public class ParticleSystemTests
{
    /// <summary>
    /// The settings go in through init rather than after the add, because a value such as
    /// playOnAwake has to be in place before the system first decides whether to play.
    /// </summary>
    private static ParticleSystem Make(EngineHost host, Action<ParticleSystem> init, string name = "Particles")
    {
        var go = host.CreateObject(name);
        return go.AddComponent(init);
    }

    /// <summary>Long-lived, motionless particles so counts show emission only.</summary>
    private static void Still(ParticleSystem ps)
    {
        ps.main.startLifetime = 100f;
        ps.main.startSpeed = 0f;
        // Longer than any run that keeps this value, so no cycle wraps during the count.
        ps.main.duration = 100f;
        // Well above the largest expected count, 500, so the cap can't hide an emission error.
        ps.main.maxParticles = 10000;
    }

    /// <summary>
    /// The expected count is rate times seconds: 5000 a second for 0.1 s gives 500, about 83.3 per
    /// frame over 6 frames, and 0.5 a second for 4.1 s gives 2.05, so 2. Fractions must carry over
    /// from frame to frame; dropping them would leave the slowest case at zero.
    /// </summary>
    [Theory]
    [InlineData(100f, 1f / 60f, 1f, 100)]
    [InlineData(100f, 1f / 37f, 2f, 200)]  // frame times that do not divide the rate evenly
    [InlineData(5000f, 1f / 60f, 0.1f, 500)]
    [InlineData(0.5f, 1f / 60f, 4.1f, 2)]  // slower than one per frame
    public void Emission_rate_over_time_emits_rate_times_elapsed_seconds(float rate, float frame, float seconds, int expected)
    {
        using var host = TestHost.Create();
        var ps = Make(host, p => { Still(p); p.emission.rateOverTime = rate; });
        // Rounded, not truncated, since the float quotient can land just under a whole number: 2 s
        // at 1/37 s has to be 74 frames, not 73.
        int frames = (int)MathF.Round(seconds / frame);
        host.Run(frames, frame);
        Assert.InRange(ps.particleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void Emission_off_emits_nothing_while_live_particles_play_out_and_on_resumes()
    {
        using var host = TestHost.Create();
        var ps = Make(host, p => { Still(p); p.emission.enabled = false; p.emission.rateOverTime = 60f; });
        host.Step(1f);
        Assert.Equal(0, ps.particleCount);
        // Switching the module off is not a stop: the system keeps playing and only emits nothing.
        Assert.True(ps.isPlaying);

        ps.emission.enabled = true;
        host.Step(0.5f);
        int n = ps.particleCount;
        // Half a second at 60 a second is 30. Time spent with emission off must not be saved up,
        // or the idle second would add another 60 here.
        Assert.InRange(n, 29, 31);

        ps.emission.enabled = false;
        host.Step(1f);
        Assert.Equal(n, ps.particleCount);
    }

    [Fact]
    public void Bursts_fire_at_their_time_in_each_cycle()
    {
        using var host = TestHost.Create();
        var ps = Make(host, p =>
        {
            Still(p);
            p.main.duration = 1f;
            p.emission.rateOverTime = 0f;
            // The second burst fires twice, at 0.5 and 0.7. Nothing dies within the test, so the
            // counts add up: 30 at the start, 40 after 0.5, 50 after 0.7, and 80 once the next
            // cycle repeats the burst at 0.
            p.emission.SetBursts(new[] { new Burst(0f, 30), new Burst(0.5f, 10, cycleCount: 2, repeatInterval: 0.2f) });
        });
        host.RunFrame(TestHost.Frame);
        Assert.Equal(30, ps.particleCount);
        host.Step(0.45f);
        Assert.Equal(30, ps.particleCount);
        host.Step(0.1f);
        Assert.Equal(40, ps.particleCount);
        host.Step(0.2f);
        Assert.Equal(50, ps.particleCount);
        host.Step(0.3f); // into the second cycle: the burst at 0 fires again
        Assert.Equal(80, ps.particleCount);
    }

    [Fact]
    public void Non_looping_system_emits_for_one_cycle_then_stops_playing_once_empty()
    {
        using var host = TestHost.Create();
        var ps = Make(host, p =>
        {
            // Emission ends at 0.5 s and the last particles live 0.3 s more, until about 0.8 s.
            // The check at 0.55 s therefore finds particles but no emission, and the one at 0.95 s
            // finds an empty, stopped system.
            p.main.loop = false;
            p.main.duration = 0.5f;
            p.main.startLifetime = 0.3f;
            p.emission.rateOverTime = 100f;
        });
        host.Step(0.55f);
        Assert.True(ps.particleCount > 0);
        Assert.False(ps.isEmitting);
        host.Step(0.4f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_the_cap_holds()
    {
        using var host = TestHost.Create();
        var ps = Make(host, p => { p.main.startLifetime = 0.5f; p.main.maxParticles = 50; p.emission.rateOverTime = 0f; });
        // Emit obeys the cap as well: of the 80 asked for, 50 are made and the rest are dropped.
        ps.Emit(80);
        Assert.Equal(50, ps.particleCount);
        host.Step(0.45f);
        Assert.Equal(50, ps.particleCount);
        host.Step(0.1f);
        Assert.Equal(0, ps.particleCount);

        ps.emission.rateOverTime = 1000f;
        // The rate asks for 300 particles in 0.3 s, and none dies that soon with a 0.5 s lifetime,
        // so only the cap keeps the count at 50.
        host.Step(0.3f);
        Assert.Equal(50, ps.particleCount);
    }

    [Fact]
    public void Stop_lets_live_particles_play_out_and_stop_with_clear_removes_them()
    {
        using var host = TestHost.Create();
        var ps = Make(host, p => { Still(p); p.emission.rateOverTime = 100f; });
        host.Step(0.5f);
        int n = ps.particleCount;
        ps.Stop();
        // isPlaying turns false at once, even though particles are still alive and will play out.
        Assert.False(ps.isPlaying);
        host.Step(0.5f);
        Assert.Equal(n, ps.particleCount);

        ps.Play();
        host.Step(0.2f);
        Assert.True(ps.particleCount > n);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Time_scale_zero_freezes_emission_and_motion()
    {
        using var host = TestHost.Create();
        var ps = Make(host, p => { p.main.startLifetime = 10f; p.main.startSpeed = 3f; p.emission.rateOverTime = 50f; });
        host.Step(0.5f);
        // Bounds stand in for motion: with a start speed of 3, any simulated time would change
        // them, so the later comparison can be exact.
        var before = ps.worldBounds;
        int n = ps.particleCount;
        host.Time.timeScale = 0f;
        host.Step(1f);
        Assert.Equal(n, ps.particleCount);
        Assert.Equal(before, ps.worldBounds);
        host.Time.timeScale = 1f;
        host.Step(0.1f);
        Assert.True(ps.particleCount > n);
    }

    [Fact]
    public void Deactivating_clears_and_reactivating_plays_again_when_set_to_play_on_awake()
    {
        using var host = TestHost.Create();
        var ps = Make(host, p => { Still(p); p.emission.rateOverTime = 100f; });
        host.Step(0.3f);
        Assert.True(ps.particleCount > 0);
        ps.gameObject.SetActive(false);
        // Read before any frame runs: the clearing happens within SetActive itself.
        Assert.Equal(0, ps.particleCount);
        host.Step(0.3f);
        Assert.Equal(0, ps.particleCount);
        ps.gameObject.SetActive(true);
        host.Step(0.3f);
        // 0.3 s at 100 a second gives 30 from an empty start. Particles kept from before the
        // deactivation would bring it to about 60.
        Assert.InRange(ps.particleCount, 29, 31);

        var idle = Make(host, p => { Still(p); p.main.playOnAwake = false; p.emission.rateOverTime = 100f; });
        host.Step(0.3f);
        Assert.Equal(0, idle.particleCount);
        Assert.False(idle.isPlaying);
    }

    [Fact]
    public void Velocity_over_lifetime_set_at_run_time_moves_the_particles_already_alive()
    {
        using var host = TestHost.Create();
        var ps = Make(host, p =>
        {
            Still(p);
            p.main.simulationSpace = ParticleSystemSimulationSpace.World;
            p.emission.rateOverTime = 0f;
            // With no shape and no start speed, all ten particles sit at one point, so the centre
            // of the bounds is their position.
            p.shape.enabled = false;
            p.velocityOverLifetime.space = ParticleSystemSimulationSpace.World;
        });
        ps.Emit(10);
        host.Step(0.5f);
        Assert.Equal(0f, ps.worldBounds.center.Z, 3);

        ps.velocityOverLifetime.enabled = true;
        // The particles were born before the module was enabled, so they move only if velocity is
        // applied on each step and not fixed at birth. 0.1 s at -500 gives -50.
        ps.velocityOverLifetime.z = -500f;
        host.Step(0.1f);
        Assert.Equal(-50f, ps.worldBounds.center.Z, 0);
        // The new value replaces the old one: -50 plus 0.1 s at -700 gives -120. Were the two
        // velocities added together, the centre would reach -170.
        ps.velocityOverLifetime.z = -700f;
        host.Step(0.1f);
        Assert.Equal(-120f, ps.worldBounds.center.Z, 0);
    }

    [Fact]
    public void Gravity_and_simulation_space_decide_where_particles_go()
    {
        using var host = TestHost.Create();
        var world = Make(host, p =>
        {
            Still(p);
            p.main.simulationSpace = ParticleSystemSimulationSpace.World;
            p.main.gravityModifier = 1f;
            p.emission.rateOverTime = 0f;
            p.shape.enabled = false;
        }, "World");
        var local = Make(host, p => { Still(p); p.emission.rateOverTime = 0f; p.shape.enabled = false; }, "Local");
        world.Emit(1);
        local.Emit(1);
        host.Step(1f);
        // Fallen one second from rest: 9.81 / 2 metres, within a frame's worth of integration error.
        Assert.InRange(world.worldBounds.center.Y, -5.1f, -4.7f);

        // Both objects move only after their particles were emitted. World-space particles stay
        // near x = 0, while those of the other system, left in its default space, follow the
        // object to x = 10.
        world.transform.position = new Vector3(10, 0, 0);
        local.transform.position = new Vector3(10, 0, 0);
        host.RunFrame(TestHost.Frame);
        Assert.InRange(world.worldBounds.center.X, -0.01f, 0.01f);
        Assert.Equal(10f, local.worldBounds.center.X, 3);
    }

    [Fact]
    public void Seeded_hosts_emit_the_same_particles()
    {
        // Builds a fresh host with the same seed on every call, so two calls can match only if the
        // random sequence starts over with the host.
        Vector3 Run()
        {
            using var host = TestHost.Create(seed: 99);
            // A speed range and a wide angle make the result depend on random draws; with fixed
            // values the comparison would prove little.
            var ps = Make(host, p => { p.main.startSpeed = new MinMaxCurve(1f, 6f); p.shape.angle = 40f; p.emission.rateOverTime = 200f; });
            host.Step(1f);
            var arr = new Particle[ps.particleCount];
            ps.GetParticles(arr);
            Vector3 sum = Vector3.Zero;
            foreach (var p in arr) sum += p.position;
            return sum;
        }
        // Exact equality is intended: the same draws and the same steps must give the same floats.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Clone_gets_its_own_modules_and_renderer()
    {
        using var host = TestHost.Create();
        var template = host.ActiveScene.CreateTemplate("Sparks");
        template.AddComponent<ParticleSystem>(p => p.emission.rateOverTime = 40f);
        template.AddComponent<ParticleSystemRenderer>();
        var clone = host.CreateObject("Spawner").transform.Instantiate(template);
        var ps = clone.GetComponent<ParticleSystem>()!;
        // Changed on the clone only. The template must still read 40, and the clone must emit
        // about 10 in a second; a shared module would break the first check.
        ps.emission.rateOverTime = 10f;
        Assert.Equal(40f, template.GetComponent<ParticleSystem>()!.emission.rateOverTime.constant);
        // Exactly one: cloning must not both copy the template's renderer and add a further one.
        Assert.Single(clone.GetComponents<ParticleSystemRenderer>());
        host.Step(1f);
        Assert.InRange(ps.particleCount, 9, 11);
    }

    [Fact]
    public void Colour_and_size_over_lifetime_follow_the_age_of_each_particle()
    {
        var g = Gradient.FromTo(new Color(1, 0, 0, 1), new Color(0, 0, 1, 0));
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), g.Evaluate(0.5f));
        // Times outside 0 to 1 are held at the end colours and not extrapolated.
        Assert.Equal(new Color(1, 0, 0, 1), g.Evaluate(-1f));
        Assert.Equal(new Color(0, 0, 1, 0), g.Evaluate(2f));

        using var host = TestHost.Create();
        var ps = Make(host, p =>
        {
            p.main.startLifetime = 1f;
            p.main.startSize = 2f;
            p.main.startColor = Color.white;
            p.emission.rateOverTime = 0f;
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = g;
            p.sizeOverLifetime.enabled = true;
        });
        ps.Emit(1);
        host.Step(0.5f);
        var one = new Particle[1];
        ps.GetParticles(one);
        // One decimal is enough, because whole frames need not add up to exactly half the
        // lifetime.
        Assert.Equal(0.5f, one[0].age01, 1);
        // Start colour times gradient: white's blue of 1 by 0.5 at mid-life.
        Assert.Equal(0.5f, ps.CurrentColor(one[0]).b, 1);
        // The size curve is left at its default, which must give one half at mid-life: 2 times 0.5
        // is 1.
        Assert.Equal(1f, ps.CurrentSize(one[0]), 1);
    }
}
