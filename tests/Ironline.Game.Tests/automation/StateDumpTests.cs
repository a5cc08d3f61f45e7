/*
 * Checks the JSON state dump against a game whose state the tests have set up by hand. The first
 * test feeds known values for score, health, counters and lock times into a paused run and reads
 * them back; the second compares the shot and enemy counters with a salvo really fired; the third
 * dumps the main menu, where there is no run to report. Each test registers the game's scenes on
 * its host before loading one.
 */
using System.Numerics;
using System.Text.Json;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Engine.Physics;
using Ironline.Engine.UI;
using Ironline.Game.Enemies;
using Ironline.Game.Automation;
using Ironline.Game.Level;
using Ironline.Game.Model;
using Ironline.Game.Scenes;
using Ironline.Game.Train;

namespace Ironline.Game.Tests.Automation;

public class StateDumpTests
{
    /// <summary>
    /// Goes through the JSON text and parses it again, so the tests see the field names and types
    /// that a reader of the dump gets.
    /// </summary>
    private static JsonElement Dump(EngineHost host) => JsonDocument.Parse(StateDump.ToJson(host)).RootElement;

    [Fact]
    public void A_run_reports_its_scene_clock_score_health_and_what_the_counters_are_fed()
    {
        using var host = TestHost.Create(seed: 9);
        GameScenes.Register(host);
        host.Settings.SetInt("totalScore", 1234);
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        var level = host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!;
        host.Run(1);
        level.StartGame();
        host.Step(1f);
        // Takes 150 off a full health of 1000, which the dump must show as 850 of 1000.
        level.GetPlayerTrain().GetComponent<TrainColor>()!.UpdateHealthImage(-150f);
        host.Scenes.FindObjectOfType<TankSpawnerScript>()!.EnemyDestroyed(70);
        // A bare object with the tag is enough to be counted as an enemy; it needs no tank script.
        host.CreateObject("Tank").tag = "Enemy";
        var counters = GameCounters.Of(host);
        // Added amounts sum up, 3 - 1 = 2, whereas a registered counter is a function that
        // supplies its value when read.
        counters.Add("salvos", 3);
        counters.Add("salvos", -1);
        counters.Register("flyers", _ => 5);
        // Locked 12.7 s, 0.6 s of it unhurt and 0.4 s shown blocked (the lock watch feeds the run state so).
        var run = RunState.Of(level);
        // The three calls add up to 11.7 + 0.6 + 0.4 = 12.7 s. The last is passed as both blocked
        // and unhurt, yet the unhurt total stays at 0.6, so blocked time is not counted as unhurt.
        run.LockTime(11.7f, blocked: false, unhurt: false);
        run.LockTime(0.6f, blocked: false, unhurt: true);
        run.LockTime(0.4f, blocked: true, unhurt: true);
        // Pausing comes last because it sets the time scale to 0; the second of play before it is
        // what secondsSurvived reports.
        level.PauseGame();
        host.Run(1);

        var d = Dump(host);
        Assert.Equal((2, "Gameplay", 9), (d.GetProperty("scene").GetInt32(), d.GetProperty("sceneName").GetString(), d.GetProperty("seed").GetInt32()));
        Assert.Equal(("paused", 0f), (d.GetProperty("run").GetString(), d.GetProperty("timeScale").GetSingle()));
        Assert.Equal((70, 1234), (d.GetProperty("score").GetInt32(), d.GetProperty("bestScore").GetInt32()));
        Assert.Equal((850f, 1000f), (d.GetProperty("trainHealth").GetSingle(), d.GetProperty("trainHealthMax").GetSingle()));
        Assert.Equal((1, 0), (d.GetProperty("enemies").GetInt32(), d.GetProperty("shots").GetInt32()));
        Assert.True(d.GetProperty("objects").GetInt32() > 100);
        var named = d.GetProperty("counters");
        Assert.Equal((5, 2), (named.GetProperty("flyers").GetInt32(), named.GetProperty("salvos").GetInt32()));
        // The turret's locks, in whole seconds (see LockCounters).
        Assert.Equal((12, 0, 0), (named.GetProperty("lockSeconds").GetInt32(), named.GetProperty("lockSecondsUnhurt").GetInt32(),
            named.GetProperty("lockSecondsBlocked").GetInt32()));
        // The counters drop the fraction (12.7 reads as 12, 0.6 and 0.4 as 0), while the lock
        // watch itself keeps it.
        Assert.Equal(12.7, LockCounters.Of(host).lockSeconds, 3);
        Assert.Equal(host.Time.frameCount, d.GetProperty("frame").GetInt32());
        Assert.Equal(0, d.GetProperty("errors").GetInt32());
        var stats = d.GetProperty("stats");
        Assert.Equal((1, 1), (stats.GetProperty("secondsSurvived").GetInt32(), stats.GetProperty("attackPhase").GetInt32()));
        Assert.Equal((12.7, 0.6), (stats.GetProperty("lockSeconds").GetDouble(), stats.GetProperty("lockSecondsUnhurt").GetDouble()));
        // The checksum is taken again from the live run; no frame may run between the dump and
        // this line, or the two could differ.
        Assert.Equal(RunState.Of(level).Checksum(), d.GetProperty("checksum").GetUInt32());
    }

    [Fact]
    public void Shots_are_the_turret_kits_shots_in_flight()
    {
        using var host = TestHost.Create(seed: 9);
        GameScenes.Register(host);
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        host.Run(2);
        // Starts the run through the play button's own click handler rather than by calling the
        // level manager.
        host.Scenes.Find("PlayButton")!.GetComponent<Button>()!.onClick.Invoke();
        host.Step(2f);
        // The scene's own enemies count too (none has come yet, this early in the run).
        int before = host.Scenes.FindGameObjectsWithTag("Enemy").Length;
        // A stand-still target built by hand: the tag puts it in the enemy count, the collider
        // gives it a body, and the manager's list is extended below to include it.
        var tank = new GameObject("Tank", host.ActiveScene) { tag = "Enemy" };
        tank.transform.position = new Vector3(20f, 1.5f, 140f);
        tank.AddComponent<BoxCollider>(c => c.size = new Vector3(6f, 3f, 8f));
        host.Scenes.FindObjectOfType<TrainEnemyManagerScript>()!.EnemiesList.Add(tank);
        host.Input.SimulateKeyPress(KeyCode.Alpha3);   // the salvo: a guided missile at the tank
        // Half a second is long enough for the salvo to leave and short enough for some of it to
        // be still in flight.
        host.Step(0.5f);

        var counters = GameCounters.Of(host);
        Assert.Equal(before + 1, counters.Read(GameCounters.Enemies));
        Assert.True(counters.Read(GameCounters.Shots) > 0);
        // Both sides are read with no frame between them, so the count cannot move on in the
        // meantime.
        Assert.Equal(Ironline.Game.Platform.TurretKit.Find(host)!.liveShots, counters.Read(GameCounters.Shots));
    }

    [Fact]
    public void Outside_a_run_the_run_fields_are_null()
    {
        using var host = TestHost.Create();
        GameScenes.Register(host);
        host.Scenes.LoadSceneNow(GameScenes.MainMenu);
        host.Run(2);
        var d = Dump(host);
        Assert.Equal(1, d.GetProperty("scene").GetInt32());
        // These fields must be present with a JSON null; GetProperty throws if one is left out.
        // The best score comes from the settings, so it stays a number, 0 on a fresh host.
        foreach (string field in new[] { "run", "score", "trainHealth", "trainHealthMax", "stats", "checksum" })
            Assert.Equal(JsonValueKind.Null, d.GetProperty(field).ValueKind);
        Assert.Equal(0, d.GetProperty("bestScore").GetInt32());
    }
}
