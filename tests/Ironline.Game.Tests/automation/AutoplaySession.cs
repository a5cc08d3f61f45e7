using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Game.Automation;
using Ironline.Game.Enemies;
using Ironline.Game.Level;
using Ironline.Game.Scenes;

namespace Ironline.Game.Tests.Automation;

/// <summary>
/// A headless game from its first launch (fresh in-memory settings, the start scene) with the built-in player at the
/// controls, and a watch on the log for error-level lines that normal play does not write.
/// </summary>
internal sealed class AutoplaySession : IDisposable
{
    public readonly EngineHost host;
    public readonly AutoplayBot bot;
    /// <summary>Error-level lines outside <see cref="Expected"/>, as they came (the first 20).</summary>
    public readonly List<string> unexpected = new();

    // The game's own diagnostics ("Enemy == ", "Missile Hit ", "Blast DeathCall == ", the eclipse's progress, the
    // start scene's remote-config line) are debug lines; what normal play still writes at error level is the engine's
    // report of a required "BulletHit" on a body without a receiver (a shot striking a flyer, which takes no hits).
    private static readonly string[] ExpectedPrefixes =
    {
        "SendMessage BulletHit has no receiver!",
        "BroadcastMessage BulletHit has no receiver!",
    };

    public AutoplaySession(int seed)
    {
        host = TestHost.Create(seed: seed);
        GameScenes.Register(host);
        host.Log.logged += Watch;
        host.Scenes.LoadSceneNow(GameScenes.Start);
        bot = (AutoplayBot)Autoplay.Start(host);
    }

    /// <summary>True for the error-level lines that the game's own rules write in normal play.</summary>
    public static bool Expected(string line)
    {
        foreach (var p in ExpectedPrefixes)
            if (line.StartsWith(p, StringComparison.Ordinal)) return true;
        return false;
    }

    private void Watch(LogEntry e)
    {
        if (e.level == LogLevel.Error && !Expected(e.text) && unexpected.Count < 20) unexpected.Add(e.text);
    }

    /// <summary>The running level manager, or null outside the gameplay scene.</summary>
    public TrainLevelManagerScript? Level() =>
        host.ActiveScene.buildIndex == GameScenes.Gameplay ? host.Scenes.FindObjectOfType<TrainLevelManagerScript>() : null;

    /// <summary>This run's score, or -1 outside the gameplay scene.</summary>
    public int Score() => host.Scenes.FindObjectOfType<TankSpawnerScript>()?.scoreNum ?? -1;

    /// <summary>
    /// A hash of the session's state: the state dump (scene, clocks, run, score, best, health, counts) and the name,
    /// place and turn of every active object, for comparing two runs of one process.
    /// </summary>
    public int StateHash()
    {
        var hash = new HashCode();
        hash.Add(StateDump.ToJson(host));
        hash.Add(bot.worldTaps);
        hash.Add(bot.keys);
        int objects = 0;
        host.Scenes.ForEachActive(go =>
        {
            var t = go.transform;
            hash.Add(go.name);
            hash.Add(MathF.Round(t.position.X, 3));
            hash.Add(MathF.Round(t.position.Y, 3));
            hash.Add(MathF.Round(t.position.Z, 3));
            hash.Add(MathF.Round(t.rotation.W, 4));
            hash.Add(MathF.Round(t.rotation.Y, 4));
            objects++;
        });
        Assert.True(objects > 100, $"only {objects} active objects");
        return hash.ToHashCode();
    }

    public void Dispose()
    {
        host.Log.logged -= Watch;
        host.Dispose();
    }
}
