using System.Text.Json;
using Ironline.Engine.Hosting;
using Ironline.Game.Automation;
using Ironline.Game.Level;
using Ironline.Game.Scenes;

namespace Ironline.Game.Tests.Automation;

public class StateDumpTests
{
    private static JsonElement Dump(EngineHost host) => JsonDocument.Parse(StateDump.ToJson(host)).RootElement;

    [Fact]
    public void A_run_reports_its_scene_clock_score_health_and_what_the_counters_are_fed()
    {
        using var host = TestHost.Create(seed: 9);
        GameScenes.Register(host);
        host.Settings.SetInt("totalScore", 1234);
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        var level = host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!;
        level.StartGame();
        host.Step(1f);
        level.GetPlayerTrain().GetComponent<TrainColor>()!.UpdateHealthImage(-150f);
        level.CurrentScoreInGame.text = "70";
        host.CreateObject("Tank").tag = "Enemy";
        var counters = GameCounters.Of(host);
        counters.Add(GameCounters.Shots, 3);
        counters.Add(GameCounters.Shots, -1);
        counters.Register("flyers", _ => 5);
        level.PauseGame();
        host.Run(1);

        var d = Dump(host);
        Assert.Equal((2, "Gameplay", 9), (d.GetProperty("scene").GetInt32(), d.GetProperty("sceneName").GetString(), d.GetProperty("seed").GetInt32()));
        Assert.Equal(("paused", 0f), (d.GetProperty("run").GetString(), d.GetProperty("timeScale").GetSingle()));
        Assert.Equal((70, 1234), (d.GetProperty("score").GetInt32(), d.GetProperty("bestScore").GetInt32()));
        Assert.Equal((850f, 1000f), (d.GetProperty("trainHealth").GetSingle(), d.GetProperty("trainHealthMax").GetSingle()));
        Assert.Equal((1, 2), (d.GetProperty("enemies").GetInt32(), d.GetProperty("shots").GetInt32()));
        Assert.True(d.GetProperty("objects").GetInt32() > 100);
        Assert.Equal(5, d.GetProperty("counters").GetProperty("flyers").GetInt32());
        Assert.Equal(host.Time.frameCount, d.GetProperty("frame").GetInt32());
        Assert.Equal(0, d.GetProperty("errors").GetInt32());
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
        foreach (string field in new[] { "run", "score", "trainHealth", "trainHealthMax" })
            Assert.Equal(JsonValueKind.Null, d.GetProperty(field).ValueKind);
        Assert.Equal(0, d.GetProperty("bestScore").GetInt32());
    }
}
