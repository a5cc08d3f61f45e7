using System.Globalization;
using System.Text;
using System.Text.Json;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Game.Level;

namespace Ironline.Game.Automation;

/// <summary>
/// The game's state as one JSON object, for scripted runs and tools (<c>--dump-state FILE</c> writes it at exit).
/// Fields, always all present (null where the active scene has no such thing):
/// <list type="bullet">
/// <item><c>scene</c>, <c>sceneName</c>: the active scene's build index and name;</item>
/// <item><c>frame</c>, <c>time</c>, <c>unscaledTime</c>, <c>timeScale</c>: the host's clock; <c>seed</c>: the run's seed or null;</item>
/// <item><c>run</c>: "idle", "running", "paused", "over" or "loading" in the gameplay scene, else null;</item>
/// <item><c>score</c>: this run's score (the HUD's score label), <c>bestScore</c>: the stored best ("totalScore");</item>
/// <item><c>trainHealth</c>, <c>trainHealthMax</c>: the player train's health and its maximum;</item>
/// <item><c>enemies</c>, <c>shots</c>, <c>objects</c>: the <see cref="GameCounters"/> of those names, and
/// <c>counters</c>: every counter by name;</item>
/// <item><c>warnings</c>, <c>errors</c>: how many warning and error lines the log took.</item>
/// </list>
/// </summary>
public static class StateDump
{
    public static string ToJson(EngineHost host)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            var scene = host.ActiveScene;
            var level = host.Scenes.FindObjectOfType<TrainLevelManagerScript>();
            var train = level?.GetPlayerTrain()?.GetComponent<TrainColor>();
            var counters = GameCounters.Of(host);
            // The lock counters are named in every dump, 0 until a run has locked on.
            LockCounters.Of(host);

            w.WriteStartObject();
            w.WriteNumber("scene", scene.buildIndex);
            w.WriteString("sceneName", scene.name);
            w.WriteNumber("frame", host.Time.frameCount);
            w.WriteNumber("time", Math.Round(host.Time.timeAsDouble, 4));
            w.WriteNumber("unscaledTime", Math.Round(host.Time.unscaledTimeAsDouble, 4));
            w.WriteNumber("timeScale", host.Time.timeScale);
            if (host.Options.seed is int seed) w.WriteNumber("seed", seed); else w.WriteNull("seed");
            if (level != null) w.WriteString("run", RunPhases.Of(level).ToString().ToLowerInvariant()); else w.WriteNull("run");
            if (level != null && int.TryParse(level.CurrentScoreInGame.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int score))
                w.WriteNumber("score", score);
            else w.WriteNull("score");
            w.WriteNumber("bestScore", host.Settings.GetInt("totalScore"));
            if (train != null) w.WriteNumber("trainHealth", train.health); else w.WriteNull("trainHealth");
            if (level != null) w.WriteNumber("trainHealthMax", level.TrainHealth); else w.WriteNull("trainHealthMax");
            w.WriteNumber(GameCounters.Enemies, counters.Read(GameCounters.Enemies));
            w.WriteNumber(GameCounters.Shots, counters.Read(GameCounters.Shots));
            w.WriteNumber(GameCounters.Objects, counters.Read(GameCounters.Objects));
            w.WriteStartObject("counters");
            foreach (string name in counters.names) w.WriteNumber(name, counters.Read(name));
            w.WriteEndObject();
            w.WriteNumber("warnings", host.Log.Logged(LogLevel.Warning));
            w.WriteNumber("errors", host.Log.Logged(LogLevel.Error));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>Writes <see cref="ToJson"/> to <paramref name="path"/> (folders are made); false with the reason on failure.</summary>
    public static bool Write(EngineHost host, string path, out string? error)
    {
        error = null;
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(full, ToJson(host));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }
}
