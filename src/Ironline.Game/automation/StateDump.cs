using System.Text;
using System.Text.Json;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Game.Model;

namespace Ironline.Game.Automation;

/// <summary>
/// The game's state as one JSON object, for scripted runs and tools (<c>--dump-state FILE</c> writes it at exit).
/// What a run is comes from the active scene's <see cref="RunState"/> (present when a level manager leads one); the
/// rest from the host. Fields, always all present (null where the active scene has no run):
/// <list type="bullet">
/// <item><c>scene</c>, <c>sceneName</c>: the active scene's build index and name;</item>
/// <item><c>frame</c>, <c>time</c>, <c>unscaledTime</c>, <c>timeScale</c>: the host's clock; <c>seed</c>: the run's seed or null;</item>
/// <item><c>run</c>: "idle", "running", "paused", "over" or "loading";</item>
/// <item><c>score</c>: this run's score, <c>bestScore</c>: the stored best ("totalScore", also outside a run);</item>
/// <item><c>trainHealth</c>, <c>trainHealthMax</c>: the player train's armour and its maximum;</item>
/// <item><c>enemies</c>, <c>shots</c>, <c>objects</c>: the <see cref="GameCounters"/> of those names, and
/// <c>counters</c>: every counter by name (among them <c>lockSeconds</c>, <c>lockSecondsUnhurt</c> and
/// <c>lockSecondsBlocked</c>, whole seconds over every run of the host);</item>
/// <item><c>warnings</c>, <c>errors</c>: how many warning and error lines the log took;</item>
/// <item><c>stats</c>: the run's tallies (attack phase and environments reached, seconds, shots and hits, this run's
/// <c>lockSeconds</c> and <c>lockSecondsUnhurt</c> to a hundredth, kills by
/// tank kind, tanks and aircraft the blast took, coins, armour healed, power-ups used by kind), and <c>checksum</c>:
/// <see cref="RunState.Checksum"/>.</item>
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
            var found = RunState.Find(scene);
            var run = found?.level is not null ? found : null;
            var counters = GameCounters.Of(host);

            w.WriteStartObject();
            w.WriteNumber("scene", scene.buildIndex);
            w.WriteString("sceneName", scene.name);
            w.WriteNumber("frame", host.Time.frameCount);
            w.WriteNumber("time", Math.Round(host.Time.timeAsDouble, 4));
            w.WriteNumber("unscaledTime", Math.Round(host.Time.unscaledTimeAsDouble, 4));
            w.WriteNumber("timeScale", host.Time.timeScale);
            if (host.Options.seed is int seed) w.WriteNumber("seed", seed); else w.WriteNull("seed");
            if (run != null) w.WriteString("run", run.phase.ToString().ToLowerInvariant()); else w.WriteNull("run");
            if (run != null) w.WriteNumber("score", run.score); else w.WriteNull("score");
            w.WriteNumber("bestScore", host.Settings.GetInt(SettingKeys.TotalScore));
            if (run != null && run.armourMax > 0f) w.WriteNumber("trainHealth", run.armour); else w.WriteNull("trainHealth");
            if (run != null && run.armourMax > 0f) w.WriteNumber("trainHealthMax", run.armourMax); else w.WriteNull("trainHealthMax");
            w.WriteNumber(GameCounters.Enemies, counters.Read(GameCounters.Enemies));
            w.WriteNumber(GameCounters.Shots, counters.Read(GameCounters.Shots));
            w.WriteNumber(GameCounters.Objects, counters.Read(GameCounters.Objects));
            w.WriteStartObject("counters");
            foreach (string name in counters.names) w.WriteNumber(name, counters.Read(name));
            w.WriteEndObject();
            w.WriteNumber("warnings", host.Log.Logged(LogLevel.Warning));
            w.WriteNumber("errors", host.Log.Logged(LogLevel.Error));
            if (run != null) WriteStats(w, run); else w.WriteNull("stats");
            if (run != null) w.WriteNumber("checksum", run.Checksum()); else w.WriteNull("checksum");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    private static void WriteStats(Utf8JsonWriter w, RunState run)
    {
        w.WriteStartObject("stats");
        w.WriteNumber("attackPhase", run.attackPhase);
        w.WriteNumber("environmentsReached", run.environmentsReached);
        w.WriteNumber("secondsSurvived", run.secondsSurvived);
        w.WriteNumber("shotsFired", run.shotsFired);
        w.WriteNumber("shotsHit", run.shotsHit);
        w.WriteNumber(GameCounters.LockSeconds, Math.Round(run.lockSeconds, 2));
        w.WriteNumber(GameCounters.LockSecondsUnhurt, Math.Round(run.lockSecondsUnhurt, 2));
        w.WriteStartArray("tankKills");
        for (int k = 0; k < RunState.TankKinds; k++) w.WriteNumberValue(run.TankKills(k));
        w.WriteEndArray();
        w.WriteNumber("tanksBlasted", run.tanksBlasted);
        w.WriteNumber("aircraftDowned", run.aircraftDowned);
        w.WriteNumber("coinsTaken", run.coinsTaken);
        w.WriteNumber("armourHealed", run.armourHealed);
        w.WriteStartArray("powerUpsUsed");
        foreach (var kind in Enum.GetValues<PowerUpKind>()) w.WriteNumberValue(run.PowerUp(kind).used);
        w.WriteEndArray();
        w.WriteEndObject();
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
