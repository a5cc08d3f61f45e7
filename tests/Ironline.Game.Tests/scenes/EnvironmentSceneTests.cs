using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Environments;
using Ironline.Game.Scenes;
using Ironline.Game.Scenes.Gameplay;

namespace Ironline.Game.Tests.Scenes;

public class EnvironmentSceneTests
{
    private static readonly string[] EclipseProgress = { "Environment Ended 2", "Environment Ended 2.0", "Environment Ended 2.2" };

    /// <summary>Loads the gameplay scene and presses play the way the player does.</summary>
    private static (EngineHost host, EnvironmentManagerScript ems) StartRun(int seed)
    {
        var host = TestHost.Create(seed);
        GameScenes.Register(host);
        host.SceneManager.LoadSceneNow(GameScenes.Gameplay);
        host.Run(2);
        var ems = host.SceneManager.FindObjectOfType<EnvironmentManagerScript>()!;
        Assert.Equal(0, ems.GetCurrentEnvironment());
        host.Input.SimulateClick(host.SceneManager.Find("PlayButton")!.GetComponent<Button>()!.rectTransform);
        host.RunFrame(TestHost.Frame);
        return (host, ems);
    }

    private static float Distance(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);

    [Fact]
    public void Five_minutes_of_a_run_visit_four_environments_blend_the_sky_toward_each_and_log_no_unexpected_error()
    {
        var (host, ems) = StartRun(seed: 11);
        using var _ = host;
        var sky = host.Rendering.renderSettings.skybox!;
        var visits = new List<(int env, float skyGapAtStart, float skyGapAtEnd, float seconds)>();
        int current = 0;
        float gapAtStart = 0f, started = 0f;
        for (int f = 0; f < 60 * 300; f++)
        {
            host.RunFrame(TestHost.Frame);
            int now = ems.GetCurrentEnvironment();
            Assert.InRange(now, 1, 6);
            if (now == current) continue;
            if (current != 0)
                visits.Add((current, gapAtStart, Distance(sky.color, EnvironmentsPart.SkyColors[current - 1]), host.Time.time - started));
            current = now;
            gapAtStart = Distance(sky.color, EnvironmentsPart.SkyColors[now - 1]);
            started = host.Time.time;
        }

        var distinct = new HashSet<int>();
        foreach (var v in visits) distinct.Add(v.env);
        Assert.True(distinct.Count >= 4, "visited " + string.Join(", ", visits.ConvertAll(v => v.env)));
        Assert.Equal(1, visits[0].env);
        foreach (var v in visits)
        {
            // A visit that follows one of the same colour starts there already; every other one moved the sky its way.
            if (v.seconds < 5f || v.skyGapAtStart < 0.05f) continue;
            Assert.True(v.skyGapAtEnd < v.skyGapAtStart * 0.75f,
                $"environment {v.env}: sky gap {v.skyGapAtStart:F3} -> {v.skyGapAtEnd:F3} in {v.seconds:F0} s");
        }

        // The rest of the picture follows the sky: fog and ambient light are tinted from it.
        var rs = host.Rendering.renderSettings;
        Assert.True(Distance(rs.fogColor, sky.color) < Distance(rs.fogColor, Palette.Fog) || Distance(sky.color, Palette.SkyHorizon) < 0.05f);

        var errors = host.Errors().FindAll(e => Array.IndexOf(EclipseProgress, e) < 0);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void Nothing_cycles_before_play_and_the_debug_key_jumps_to_the_next_environment()
    {
        using var host = TestHost.Create();
        GameScenes.Register(host);
        host.SceneManager.LoadSceneNow(GameScenes.Gameplay);
        host.Run(2);
        var ems = host.SceneManager.FindObjectOfType<EnvironmentManagerScript>()!;
        var sky = host.Rendering.renderSettings.skybox!.color;
        host.Input.SimulateKeyPress(EnvironmentsPart.NextEnvironmentKey);
        host.Step(3f);
        Assert.Equal(0, ems.GetCurrentEnvironment());
        Assert.Equal(sky, host.Rendering.renderSettings.skybox!.color);

        host.Input.SimulateClick(host.SceneManager.Find("PlayButton")!.GetComponent<Button>()!.rectTransform);
        host.Step(1f);
        Assert.Equal(1, ems.GetCurrentEnvironment());
        Assert.NotNull(host.SceneManager.Find("Environment1"));
        for (int next = 2; next <= 6; next++)
        {
            host.Input.SimulateKeyPress(EnvironmentsPart.NextEnvironmentKey);
            host.Step(0.5f);
            Assert.Equal(next, ems.GetCurrentEnvironment());
            Assert.NotNull(host.SceneManager.Find("Environment" + next));
        }
        Assert.Empty(host.Errors());
    }
}
