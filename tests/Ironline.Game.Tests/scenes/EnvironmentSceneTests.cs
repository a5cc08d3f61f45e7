/*
 * Plays the gameplay scene headless and follows EnvironmentManagerScript from one environment to
 * the next. StartRun loads the scene, presses play and hands back the host, which the caller must
 * dispose, with the manager. One test leaves the cycle to itself and compares the sky with each
 * environment's table colour, one checks that nothing moves before play, and one skips through all
 * six to examine what they draw. Environments are numbered from 1, with 0 until play is pressed,
 * so environment n belongs to table row n - 1.
 */
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Environments;
using Ironline.Game.Scenes;
using Ironline.Game.Scenes.Gameplay;

namespace Ironline.Game.Tests.Scenes;

public class EnvironmentSceneTests
{
    /// <summary>
    /// The five-minute test drops these texts from host.Errors() before it demands an empty list;
    /// only an exact match is dropped.
    /// </summary>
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
        // After this one frame the click has set environment 1 running, which the sky effects test
        // asserts straight away.
        host.RunFrame(TestHost.Frame);
        return (host, ems);
    }

    private static float Distance(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);

    [Fact]
    public void Five_minutes_of_a_run_visit_four_environments_blend_the_sky_toward_each_and_log_no_unexpected_error()
    {
        var (host, ems) = StartRun(seed: 12);
        using var _ = host;
        // Left alone, the enemies end the run before five minutes are up: this run has none.
        host.SceneManager.Find("EnemyController")!.SetActive(false);
        var sky = host.Rendering.renderSettings.skybox!;
        var visits = new List<(int env, float skyGapAtStart, float skyGapAtEnd, float seconds)>();
        int current = 0;
        float gapAtStart = 0f, started = 0f;
        // At 60 frames a second these 18,000 frames make five minutes. A visit is recorded only
        // when the number changes, so the one still running at the end is left out, and an
        // environment drawn twice in a row counts as one visit.
        for (int f = 0; f < 60 * 300; f++)
        {
            host.RunFrame(TestHost.Frame);
            int now = ems.GetCurrentEnvironment();
            Assert.InRange(now, 1, 6);
            if (now == current) continue;
            if (current != 0)
                visits.Add((current, gapAtStart, Distance(sky.color, EnvironmentTable.Rows[current - 1].Definition.Sky), host.Time.time - started));
            current = now;
            gapAtStart = Distance(sky.color, EnvironmentTable.Rows[now - 1].Definition.Sky);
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
            // The gap must shrink by more than a quarter: one that starts at 0.40 has to end below
            // 0.30. Visits under 5 s are skipped above because the blend has had little time to
            // show.
            Assert.True(v.skyGapAtEnd < v.skyGapAtStart * 0.75f,
                $"environment {v.env}: sky gap {v.skyGapAtStart:F3} -> {v.skyGapAtEnd:F3} in {v.seconds:F0} s");
        }

        // The rest of the picture follows the sky: fog and ambient light are tinted from it.
        var rs = host.Rendering.renderSettings;
        // A sky within 0.05 of Palette.SkyHorizon passes without the fog comparison.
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
        host.Input.SimulateKeyPress(Ironline.Engine.Input.KeyCode.N);
        host.Step(3f);
        // The key was pressed before play, so 3 s later the number must still be 0 and the sky
        // must have the colour it was loaded with.
        Assert.Equal(0, ems.GetCurrentEnvironment());
        Assert.Equal(sky, host.Rendering.renderSettings.skybox!.color);

        host.Input.SimulateClick(host.SceneManager.Find("PlayButton")!.GetComponent<Button>()!.rectTransform);
        host.Step(1f);
        Assert.Equal(1, ems.GetCurrentEnvironment());
        Assert.NotNull(host.SceneManager.Find("Environment1"));
        for (int next = 2; next <= 6; next++)
        {
            host.Input.SimulateKeyPress(Ironline.Engine.Input.KeyCode.N);
            host.Step(0.5f);
            Assert.Equal(next, ems.GetCurrentEnvironment());
            Assert.NotNull(host.SceneManager.Find("Environment" + next));
        }
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void Sky_effects_hang_unfogged_behind_the_mesas_and_the_meadow_grass_rides_with_the_sand()
    {
        var (host, ems) = StartRun(seed: 5);
        using var _ = host;
        var camera = host.Rendering.Cameras.main!;
        float mesasEnd = 0f;
        // The largest Z among the scenery lane's renderers is the border used below: a piece
        // counts as far only if its nearest edge lies beyond it.
        foreach (var r in host.SceneManager.Find("SceneryLane")!.GetComponentsInChildren<Renderer>()) mesasEnd = MathF.Max(mesasEnd, r.bounds.max.Z);

        // Everything an environment draws, its clones included: what hangs beyond the mesas must be left out of the fog
        // (the fog would hide it) and within the camera's reach; what stands nearer must be fogged like the land.
        var roots = new HashSet<string>();
        // Clones are roots of their own and not children of their environment, so their names are
        // listed besides the environments' own to pick out what to check.
        foreach (var env in ems.Environment) roots.Add(env.name);
        foreach (var name in new[] { "DuskStar", "Environment3Star", "Environment6Star", "Bud", "ButterflyMonarch", "ButterflyBlue", "ButterflyLemon" })
            roots.Add(name + "(Clone)");
        var sky = new HashSet<string>();
        for (int env = 1; env <= 6; env++)
        {
            Assert.Equal(env, ems.GetCurrentEnvironment());
            host.Step(8f);
            foreach (var r in host.Rendering.renderers)
            {
                if (!roots.Contains(r.transform.root.name) || r.sharedMaterial is not { } m) continue;
                var box = r.bounds;
                bool far = box.min.Z > mesasEnd;
                // Being far and being fogged must differ, which tests both directions at once: a
                // far piece with fog fails, and so does a near piece without it. A piece that
                // straddles the border counts as near and must be fogged.
                Assert.True(far != m.fog, $"{r.name} of environment {env}: z {box.min.Z:F0}..{box.max.Z:F0}, fog {m.fog}, mesas end at {mesasEnd:F0}");
                if (!far) continue;
                // The environment left a moment ago may glide out of sight; the running one is seen whole.
                string root = r.transform.root.name;
                if (root == ems.Environment[env - 1].name || root.EndsWith("(Clone)", StringComparison.Ordinal))
                    Assert.True(box.max.Z - camera.transform.position.Z < camera.farClipPlane, $"{r.name} of environment {env} is out of the camera's reach");
                sky.Add(r.name);
            }
            if (env == 4)
            {
                var sand = host.SceneManager.Find("DesertPlane")!.GetComponent<Renderer>()!.material;
                var grass = host.SceneManager.Find("MeadowGrass")!.GetComponent<Renderer>()!.material;
                Assert.True(sand.mainTextureOffset.X > 1f, "the sand does not scroll");
                // A sand offset of 1.5 needs a grass offset of 3. The check above matters here,
                // since two textures that stood still at 0 would pass this one.
                Assert.Equal(sand.mainTextureOffset * 2f, grass.mainTextureOffset);
            }
            // The short step lets the skip take effect before the next pass asserts the new
            // number. After environment 6 it runs once more with nothing left to check.
            ems.SkipToNextEnvironment();
            host.Step(0.1f);
        }
        // The loop checks only the renderers it happens to meet, so without this list it would
        // also pass if the effects were absent. Each of these pieces must have been seen beyond
        // the mesas at least once.
        foreach (var piece in new[] { "Stars", "DuskGlow", "DuskStar(Clone)", "Sun", "Corona", "Moon", "Halo", "Aurora" }) Assert.Contains(piece, sky);
    }
}
