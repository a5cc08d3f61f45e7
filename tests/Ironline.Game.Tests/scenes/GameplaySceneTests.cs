/*
 * Runs the gameplay scene headlessly through a test host and checks the state it reaches.
 * LoadGameplay builds and loads the scene, and each test then drives a run with StartGame,
 * PauseGame or simulated pointer input, advances it with Step or RunFrame, and reads scene objects
 * back. No state passes between tests: each load makes its own host, which its caller disposes.
 * ViewHash condenses the picture into one number so that whole runs can be compared.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Game.Level;
using Ironline.Game.Model;
using Ironline.Game.Rail;
using Ironline.Game.Scenes;
using Ironline.Game.Scenes.Gameplay;
using Ironline.Game.Turrets;

namespace Ironline.Game.Tests.Scenes;

public class GameplaySceneTests
{
    /// <summary>
    /// The scenes must be registered before one is loaded by name, and two frames run before a test
    /// looks at the result. The caller owns the returned host and must dispose it.
    /// </summary>
    private static EngineHost LoadGameplay(int seed = 42)
    {
        var host = TestHost.Create(seed: seed);
        GameScenes.Register(host);
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        host.Run(2);
        return host;
    }

    /// <summary>
    /// A hash of what the main camera sees: where every renderer in its view is, how it is turned and how big it is,
    /// for comparing two runs of one process.
    /// </summary>
    private static int ViewHash(EngineHost host)
    {
        var camera = Find(host, "Main Camera").GetComponent<Camera>()!;
        var planes = GeometryUtility.CalculateFrustumPlanes(camera);
        // HashCode is seeded at random per process, so the result must not be stored or compared
        // with a constant.
        var hash = new HashCode();
        int seen = 0;
        foreach (var r in host.Scenes.FindObjectsOfType<Renderer>())
        {
            // Disabled renderers and those whose bounds lie outside the frustum are left out, so a
            // difference off screen does not change the hash.
            if (!r.enabled || !GeometryUtility.TestPlanesAABB(planes, r.bounds)) continue;
            var t = r.transform;
            Vector3 p = t.position, size = t.lossyScale;
            Quaternion q = t.rotation;
            // Rounding to three decimals hides smaller float noise: 1.00012 and 1.00008 both add
            // 1. The order of the values matters to the hash.
            foreach (float f in new[] { p.X, p.Y, p.Z, size.X, size.Y, size.Z, q.X, q.Y, q.Z, q.W }) hash.Add(MathF.Round(f, 3));
            seen++;
        }
        // Without this floor, two runs that both showed next to nothing could hash alike and pass.
        Assert.True(seen > 50, $"only {seen} renderers in view");
        hash.Add(host.Time.frameCount);
        return hash.ToHashCode();
    }

    /// <summary>
    /// Plays a run for 25 s: long enough for scenery pieces to wrap at the lane end, take a new look from the run's
    /// random source and scroll back into view.
    /// </summary>
    private static int SeededRun(int seed)
    {
        using var host = LoadGameplay(seed);
        host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!.StartGame();
        host.Step(25f);
        Assert.Empty(host.Errors());
        return ViewHash(host);
    }

    /// <summary>
    /// The run with seed 7 shows that the hash does react to the seed; a hash blind to it would
    /// satisfy the equality alone.
    /// </summary>
    [Fact]
    public void A_seeded_run_repeats_exactly_and_another_seed_gives_another_run()
    {
        int first = SeededRun(42);
        Assert.Equal(first, SeededRun(42));
        Assert.NotEqual(first, SeededRun(7));
    }

    [Fact]
    public void Pause_stops_the_world_and_restart_builds_a_fresh_scene_at_time_scale_one()
    {
        using var host = LoadGameplay();
        var level = host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!;
        level.StartGame();
        host.Step(1f);
        var probe = host.Scenes.FindObjectsOfType<splineWalkerRail>()[0];
        level.PauseGame();
        // Read after the pause with no frame in between, so any later change could only come from
        // frames run while paused.
        float paused = probe.progress;
        host.Step(2f);
        Assert.Equal(paused, probe.progress);
        Assert.NotNull(host.Scenes.Find("PauseMenu"));

        // Restarting straight from the paused state makes the time scale check below show that the
        // pause does not carry over.
        level.RestartGame();
        host.Step(1f);
        Assert.Equal(1f, host.Time.timeScale);
        var fresh = host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!;
        Assert.NotSame(level, fresh);
        // The variable still holds a reference, so this relies on the engine's own == treating a
        // destroyed object as null; Assert.Null would test the bare reference and fail.
        Assert.True(level == null);
        Assert.Equal(0f, host.Scenes.FindObjectOfType<railManager>()!.railSpeed);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void Trees_sway_out_of_step_clouds_turn_as_they_drift_and_the_pointer_is_a_crosshair()
    {
        using var host = LoadGameplay();
        var crowns = new List<Transform>();
        foreach (var t in host.Scenes.FindObjectsOfType<Transform>())
            if (t.name == "Sway") crowns.Add(t);
        Assert.True(crowns.Count >= 8, $"{crowns.Count} swaying trees");
        var clouds = host.Scenes.FindObjectsOfType<splineWalkerBg>();
        Assert.NotEmpty(clouds);
        var cloudTurn = clouds[0].transform.rotation;

        host.Step(1f);
        var rolls = new HashSet<float>();
        foreach (var crown in crowns)
        {
            // Euler angles may be reported as 0 to 360, so the roll is taken as a signed
            // difference from zero: 358 becomes -2 and fits the range.
            float roll = Mathf.DeltaAngle(0f, crown.localEulerAngles.Z);
            Assert.InRange(roll, -3.01f, 3.01f);
            rolls.Add(MathF.Round(roll, 2));
        }
        // Rolls equal to two decimals count once. With 8 crowns at least 5 different rolls are
        // needed.
        Assert.True(rolls.Count > crowns.Count / 2, "the trees sway in step");
        Assert.True(Quat.Angle(cloudTurn, clouds[0].transform.rotation) > 1f);
        // The system pointer is hidden; the crosshair waits for the pointer to show itself, then follows it.
        Assert.False(host.Input.cursor.visible);
        Assert.Null(host.Scenes.Find("Crosshair"));
        host.Input.SimulatePointerMove(new Vector2(300f, 200f));
        // The simulated move takes effect on the crosshair only once a frame has run.
        host.RunFrame(1f / 60f);
        var crosshair = Find(host, "Crosshair").transform.position;
        Assert.True(Vector2.Distance(new Vector2(300f, 200f), new Vector2(crosshair.X, crosshair.Y)) < 0.01f);
        // A panel over the run puts it away and gives the system pointer back for the panel's buttons.
        var level = host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!;
        level.PauseGame();
        host.RunFrame(1f / 60f);
        Assert.Null(host.Scenes.Find("Crosshair"));
        Assert.True(host.Input.cursor.visible);
        level.ResumeGame();
        host.RunFrame(1f / 60f);
        // The call is itself the check, since Find throws when the crosshair is absent.
        Find(host, "Crosshair");
        Assert.False(host.Input.cursor.visible);
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// Turns a missing object into a test failure that names it. Tests that expect absence call
    /// host.Scenes.Find directly and check for null.
    /// </summary>
    private static GameObject Find(EngineHost host, string name) =>
        host.Scenes.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object '{name}'");

    [Fact]
    public void The_scene_stands_idle_until_play_then_the_decor_loops_past_standing_cars_until_the_train_dies()
    {
        using var host = LoadGameplay();
        var rail = host.Scenes.FindObjectOfType<railManager>()!;
        var level = host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!;
        Assert.Equal(0f, rail.railSpeed);
        Assert.False(Find(host, "PlayButton") == null);
        Assert.Null(host.Scenes.Find("ScoreHolder"));
        Assert.Null(host.Scenes.Find("EnemyController"));

        var sleepers = host.Scenes.FindObjectsOfType<splineWalkerRail>();
        var cars = host.Scenes.FindObjectsOfType<splineWalkerWagon>();
        Assert.True(sleepers.Length > 100);
        Assert.Equal(GameplayScene.Tuning.Wagons, cars.Length);
        var probe = sleepers[0];
        var carStart = new Vector3[cars.Length];
        // Vector3 is a value type, so these stay the starting positions while the transforms live
        // on.
        for (int i = 0; i < cars.Length; i++) carStart[i] = cars[i].transform.position;
        float idleProgress = probe.progress;
        host.Step(2f);
        Assert.Equal(idleProgress, probe.progress);

        level.StartGame();
        Assert.Equal(-0.5f, rail.railSpeed);
        Assert.NotNull(host.Scenes.Find("ScoreHolder"));

        // Count how often one sleeper wraps from the start of the loop back to its end in 60 s: one loop per 10 s.
        int wraps = 0;
        float last = probe.progress;
        for (int f = 0; f < 60 * 60; f++)
        {
            host.RunFrame(1f / 60f);
            // Progress falls a little each frame at negative rail speed, so only a wrap makes it
            // jump up by more than half: from 0.01 to 0.99, say.
            if (probe.progress > last + 0.5f) wraps++;
            last = probe.progress;
        }
        Assert.Equal(6, wraps);
        for (int i = 0; i < cars.Length; i++) Assert.True(Vector3.Distance(carStart[i], cars[i].transform.position) < 0.01f);
        Assert.Equal(1f, host.Time.timeScale);

        var train = level.GetPlayerTrain();
        // One hit large enough to destroy the train. The menu must be up after 0.1 s with time
        // still running, and time must have stopped by 1.1 s.
        train.SendMessage("BulletHit", new MessageContDetail { amount = 2000f, name = "Enemy" });
        host.Step(0.1f);
        Assert.NotNull(host.Scenes.Find("FailMenu"));
        Assert.Equal(1f, host.Time.timeScale);
        host.Step(1.0f);
        Assert.Equal(0f, host.Time.timeScale);
        var errors = host.Errors();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
