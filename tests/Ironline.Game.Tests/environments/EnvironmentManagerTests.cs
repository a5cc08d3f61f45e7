using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Content;
using Ironline.Game.Environments;

namespace Ironline.Game.Tests.Environments;

public class EnvironmentManagerTests
{
    /// <summary>One controller call as the manager made it: physics tick, environment, call, and whether the object was active then.</summary>
    private readonly record struct Call(int tick, int env, string what, bool activeAtCall);

    /// <summary>
    /// Stands in for an environment's controller and records every call; environments 2 and 5 report their end a set
    /// time after they start, as their real controllers do when their sequence reaches its end.
    /// </summary>
    private sealed class RecordingController : Behaviour, IEnvironmentController
    {
        public int env;
        public List<Call> calls = null!;
        public EnvironmentManagerScript? ems;
        public float reportAfter = -1f;
        private float runFor = -1f;

        public void SetUpEnvironment(EnvironmentManagerScript e) => ems = e;
        public void StartEnvironment() { Record("start"); runFor = 0f; }
        // An instant exit: the real ones glide away first.
        public void EndEnvironment() { Record("end"); gameObject.SetActive(false); }

        private void Record(string what) => calls.Add(new Call(host.Time.frameCount, env, what, gameObject.activeSelf));

        protected override void FixedUpdate()
        {
            if (reportAfter < 0f || runFor < 0f) return;
            runFor += Time.deltaTime;
            if (runFor < reportAfter) return;
            runFor = -1f;
            if (env == 2) ems!.Environment2EndResponse(); else ems!.Environment5EndResponse();
            // The real self-ending environments leave on their own.
            gameObject.SetActive(false);
        }
    }

    private sealed class Rig
    {
        public readonly EngineHost host;
        public readonly EnvironmentManagerScript ems;
        public readonly GameObject[] envs;
        public readonly RecordingController[] controllers;
        public readonly List<Call> calls = new();
        public readonly Material sky = new(Shader.Skybox, Color.black, "Sky");

        /// <summary>A stand-in per definition (the game's six unless others are given); the self-ending ones report.</summary>
        public Rig(int seed = 1234, float selfEndAfter = 7f, EnvironmentDefinition[]? definitions = null)
        {
            definitions ??= ContentRows.Environments;
            int count = definitions.Length;
            envs = new GameObject[count];
            controllers = new RecordingController[count];
            host = TestHost.Create(seed);
            for (int i = 0; i < count; i++)
            {
                var go = envs[i] = host.CreateObject("Environment" + (i + 1));
                go.SetActive(false);
                int n = i + 1;
                bool selfEnding = definitions[i].EndTimer == 0f;
                controllers[i] = go.AddComponent<RecordingController>(c =>
                {
                    c.env = n;
                    c.calls = calls;
                    if (selfEnding) c.reportAfter = selfEndAfter;
                });
            }
            var colors = new Color[count];
            for (int i = 0; i < count; i++) colors[i] = new Color(0.1f * (i + 1), 0.5f, 1f - 0.1f * i);
            ems = host.CreateObject("EnvironmentManager").AddComponent<EnvironmentManagerScript>(m =>
            {
                m.Environment = envs;
                m.environmentColors = colors;
                m.Definitions = definitions;
                m.SkyBox = sky;
            });
        }

        /// <summary>One frame of 0.02 s: exactly one physics tick.</summary>
        public void Tick(int n = 1) => host.Run(n, 0.02f);
    }

    [Fact]
    public void Nothing_runs_or_blends_before_set_up()
    {
        var rig = new Rig();
        rig.Tick(500);

        Assert.Empty(rig.calls);
        Assert.All(rig.envs, e => Assert.False(e.activeSelf));
        Assert.Equal(Color.black, rig.sky.color);
        Assert.Equal(0, rig.ems.GetCurrentEnvironment());
        Assert.All(rig.controllers, c => Assert.Null(c.ems));
    }

    [Fact]
    public void Set_up_hands_the_manager_to_the_first_five_controllers_only()
    {
        var rig = new Rig();
        rig.ems.setUp(null!);

        for (int i = 0; i < 5; i++) Assert.Same(rig.ems, rig.controllers[i].ems);
        Assert.Null(rig.controllers[5].ems);
        Assert.Equal(1, rig.ems.GetCurrentEnvironment());
        Assert.Empty(rig.calls); // the first environment starts on the next physics tick
    }

    [Fact]
    public void A_long_run_keeps_every_environment_to_its_timer_or_its_report()
    {
        const float selfEnd = 7f;
        var rig = new Rig(seed: 3, selfEndAfter: selfEnd);
        rig.ems.setUp(null!);
        int setUpTick = rig.host.Time.frameCount;
        var seen = new HashSet<int>();
        for (int t = 0; t < 60 * 50 * 12; t++)
        {
            rig.Tick();
            int current = rig.ems.GetCurrentEnvironment();
            Assert.InRange(current, 1, 6);
            seen.Add(current);
        }

        var starts = rig.calls.FindAll(c => c.what == "start");
        Assert.Equal(1, starts[0].env);
        Assert.Equal(setUpTick + 1, starts[0].tick);
        Assert.Equal(6, seen.Count);
        bool repeated = false;
        for (int i = 0; i + 1 < starts.Count; i++)
        {
            var s = starts[i];
            var next = starts[i + 1];
            // The controller hears of its start before its object is activated, and the object is then active.
            Assert.False(s.activeAtCall, $"environment {s.env} was already active at its start");
            repeated |= s.env == next.env;

            var ends = rig.calls.FindAll(c => c.what == "end" && c.tick > s.tick && c.tick < next.tick + 1);
            if (s.env is 2 or 5)
            {
                // Ended by its report only: the manager never calls it, and the next one starts a tick after the report.
                Assert.Empty(ends);
                int reportTick = s.tick + (int)Math.Ceiling(selfEnd / 0.02f - 1e-3);
                Assert.InRange(next.tick - reportTick, 1, 3);
            }
            else
            {
                // Timed: the manager ends it on the tick after its 30 or 40 s, and the next starts one tick later.
                var end = Assert.Single(ends);
                Assert.Equal(s.env, end.env);
                float seconds = s.env is 1 or 4 ? 30f : 40f;
                Assert.InRange(end.tick - s.tick, seconds / 0.02f, seconds / 0.02f + 2);
                Assert.Equal(end.tick + 1, next.tick);
            }
        }
        // Drawn twice in a row: the same controller is ended and, a tick later, started again.
        Assert.True(repeated, "the seed should draw one environment twice in a row");
    }

    [Fact]
    public void A_self_ending_environment_waits_for_its_report_however_long()
    {
        var rig = new Rig(selfEndAfter: 1000f);
        rig.ems.setUp(null!);
        rig.Tick(1 + 1500 + 1);
        // Environment 1 has ended; drive the cycle into environment 2 whatever was drawn.
        while (rig.ems.GetCurrentEnvironment() != 2) rig.ems.SkipToNextEnvironment();
        rig.Tick();
        Assert.Equal(2, rig.ems.state);

        rig.Tick(50 * 120);
        Assert.Equal(2, rig.ems.state);

        rig.ems.Environment2EndResponse();
        rig.Tick();
        Assert.Equal(0, rig.ems.state);
    }

    [Fact]
    public void Sky_passes_half_way_from_black_to_white_on_the_87th_tick_of_blending()
    {
        var rig = new Rig();
        rig.ems.environmentColors[0] = Color.white;
        rig.ems.setUp(null!);
        rig.Tick(); // starts environment 1 and sets the target after this tick's blend
        Assert.Equal(Color.black, rig.sky.color);

        rig.Tick(86);
        Assert.True(rig.sky.color.r < 0.5f, $"{rig.sky.color} after 86 ticks");
        rig.Tick();
        Assert.True(rig.sky.color.r >= 0.5f, $"{rig.sky.color} after 87 ticks");
        Assert.Equal(rig.sky.color.r, rig.sky.color.b);
        Assert.Equal(1f - MathF.Pow(0.992f, 87), rig.sky.color.g, 4);
    }

    [Fact]
    public void A_paused_game_holds_the_cycle_and_the_sky()
    {
        var rig = new Rig();
        rig.ems.environmentColors[0] = Color.white;
        rig.ems.setUp(null!);
        rig.Tick(100);
        var sky = rig.sky.color;

        rig.host.Time.timeScale = 0f;
        rig.Tick(50 * 60);
        Assert.Equal(sky, rig.sky.color);
        Assert.Single(rig.calls);

        rig.host.Time.timeScale = 1f;
        // 30 s of scaled time from the start, plus the tick that ends it (0.02 is a little less in float).
        rig.Tick(1500 - 100 + 3);
        Assert.Contains(rig.calls, c => c.what == "end" && c.env == 1);
    }

    [Fact]
    public void Debug_jump_ends_the_running_environment_and_starts_the_next_by_number()
    {
        var rig = new Rig();
        rig.ems.SkipToNextEnvironment(); // before set-up: nothing
        Assert.Equal(0, rig.ems.GetCurrentEnvironment());

        rig.ems.setUp(null!);
        rig.Tick();
        for (int expected = 2; expected <= 7; expected++)
        {
            rig.ems.SkipToNextEnvironment();
            rig.Tick();
            int n = (expected - 1) % 6 + 1;
            Assert.Equal(n, rig.ems.GetCurrentEnvironment());
            Assert.True(rig.envs[n - 1].activeSelf);
        }
        // Every environment was ended once by the jump (the recording stand-ins of 2 and 5 included).
        for (int env = 1; env <= 6; env++) Assert.Contains(rig.calls, c => c.what == "end" && c.env == env);

        // The timers of the skipped environments are gone: environment 3 gets its whole 40 s.
        rig.ems.SkipToNextEnvironment();
        rig.ems.SkipToNextEnvironment();
        rig.Tick();
        Assert.Equal(3, rig.ems.GetCurrentEnvironment());
        int ends = rig.calls.Count(c => c.what == "end");
        rig.Tick(50 * 39);
        Assert.Equal(ends, rig.calls.Count(c => c.what == "end"));
        Assert.Equal(3, rig.ems.state);
        rig.Tick(50 + 3);
        Assert.Equal(ends + 1, rig.calls.Count(c => c.what == "end"));
    }

    [Fact]
    public void A_seventh_definition_joins_the_draw_the_jump_and_the_set_up_and_is_ended_by_its_own_timer()
    {
        var seventh = new EnvironmentDefinition("Environment7", Color.white, EndTimer: 20f, HandedManager: true, []);
        var rig = new Rig(seed: 3, definitions: [.. ContentRows.Environments, seventh]);
        rig.ems.setUp(null!);
        Assert.Same(rig.ems, rig.controllers[6].ems);
        Assert.Null(rig.controllers[5].ems);

        var seen = new HashSet<int>();
        for (int t = 0; t < 60 * 50 * 14; t++)
        {
            rig.Tick();
            seen.Add(rig.ems.GetCurrentEnvironment());
        }
        Assert.Equal(new HashSet<int> { 1, 2, 3, 4, 5, 6, 7 }, seen);
        var start = rig.calls.Find(c => c.what == "start" && c.env == 7);
        var end = rig.calls.Find(c => c.what == "end" && c.env == 7 && c.tick > start.tick);
        Assert.InRange(end.tick - start.tick, 20f / 0.02f, 20f / 0.02f + 2);

        // The jump runs through the seventh and wraps from it to the first.
        while (rig.ems.GetCurrentEnvironment() != 6) rig.ems.SkipToNextEnvironment();
        rig.ems.SkipToNextEnvironment();
        rig.Tick();
        Assert.Equal(7, rig.ems.GetCurrentEnvironment());
        Assert.True(rig.envs[6].activeSelf);
        rig.ems.SkipToNextEnvironment();
        rig.Tick();
        Assert.Equal(1, rig.ems.GetCurrentEnvironment());
    }
}
