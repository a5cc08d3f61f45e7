using System.Diagnostics;
using System.Globalization;
using Ironline.Engine.Hosting;
using Ironline.Game.Automation;
using Ironline.Game.Records;
using Ironline.Game.Scenes;

namespace Ironline.Bench;

/// <summary>
/// Replays: how large a recording is per minute of play, and how long a replay takes to verify headless. A session of
/// the built-in player from the first launch (seeded, fixed frame times) is recorded until one of its runs lasts
/// <c>--minutes M</c> (5 by default; the player thinks a little faster than usual and picks up coins earlier, so a run
/// lasts that long) or the session has played an hour; the longest run's replay is then verified in a fresh host,
/// once cold and, after the warm-up, <c>--rounds N</c> times (5), each in a host of its own, as <c>--verify</c> does.
/// <c>--keep FILE</c> writes the replay out.
/// </summary>
public static class ReplayBench
{
    public static int Run(string[] args)
    {
        double minutes = Number(args, "--minutes", 5);
        int rounds = (int)Number(args, "--rounds", 5);
        int seed = (int)Number(args, "--seed", 3);
        string dir = Directory.CreateTempSubdirectory("ironline-replay-bench-").FullName;
        try
        {
            var clock = Stopwatch.StartNew();
            var (record, bytes, played) = Record(dir, seed, minutes);
            double recordSeconds = clock.Elapsed.TotalSeconds;
            if (record is null || bytes is null)
            {
                Console.Error.WriteLine("no run was recorded");
                return 1;
            }
            if (Array.IndexOf(args, "--keep") is int k and >= 0 && k + 1 < args.Length) File.WriteAllBytes(args[k + 1], bytes);
            ReplayFile.Decode(bytes, out _, out var replay, out _);
            double seconds = replay!.header.seconds;
            Console.WriteLine($"recorded {played / 60.0:F1} min of the session in {recordSeconds:F1} s; the longest run:");
            Console.WriteLine($"  run {record.id}: {record.secondsSurvived} s survived, score {record.score}, {record.end}; " +
                              $"replay {seconds:F1} s, {replay.frames.Length} frames, {replay.events.Length} input events, " +
                              $"{replay.frames.Count(f => f.hasChecksum)} checksums");
            Console.WriteLine($"  replay file: {bytes.Length} bytes = {bytes.Length / (seconds / 60.0) / 1024.0:F2} KB per minute of play");

            clock.Restart();
            var (cold, ok) = Verify(replay);
            double coldMs = clock.Elapsed.TotalMilliseconds;
            int warm = Warmup.Run(() => Verify(replay));
            var times = new List<double>();
            for (int i = 0; i < rounds; i++)
            {
                clock.Restart();
                var (_, matched) = Verify(replay);
                times.Add(clock.Elapsed.TotalMilliseconds);
                ok &= matched;
            }
            times.Sort();
            Console.WriteLine($"verify headless ({cold} checks matched: {(ok ? "yes" : "NO")}; after {warm} warm-up verifies):");
            Console.WriteLine($"  first, in a cold process: {coldMs:F0} ms");
            Console.WriteLine($"  warm: median {times[times.Count / 2]:F0} ms, best {times[0]:F0} ms, worst {times[^1]:F0} ms " +
                              $"= {times[times.Count / 2] / (seconds / 60.0):F0} ms per minute of play");
            return ok ? 0 : 3;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The longest run of a seeded session (its record and its replay) and the seconds the session played.</summary>
    private static (RunRecord?, byte[]?, double) Record(string dir, int seed, double minutes)
    {
        using var host = new EngineHost(new EngineOptions { seed = seed, inMemorySettings = true });
        GameScenes.Register(host);
        var records = RunRecords.Open(dir, host.Log);
        RunRecorder.Start(host, GameScenes.Gameplay, records);
        host.Scenes.LoadSceneNow(GameScenes.Start);
        var bot = (AutoplayBot)Autoplay.Start(host);
        bot.thinkMin = 0.08f;
        bot.thinkMax = 0.16f;
        bot.coinBelow = 0.95f;
        int frames = 0, kept = 0;
        while (frames < 60 * 60 * 60)
        {
            host.RunFrame(1f / 60f);
            frames++;
            if (records.runs.Count == kept) continue;
            kept = records.runs.Count;
            if (records.runs[^1].secondsSurvived >= minutes * 60) break;
        }
        var best = records.Best(RecordOrder.Time, 1).FirstOrDefault();
        if (best?.replay is null) return (null, null, frames / 60.0);
        return (best, File.ReadAllBytes(records.ReplayPath(best)!), frames / 60.0);
    }

    /// <summary>Plays the replay in a fresh host, as <c>--replay FILE --verify</c> does: its checks matched, and whether all did.</summary>
    private static (int, bool) Verify(Replay replay)
    {
        using var host = new EngineHost(new EngineOptions { inMemorySettings = true });
        GameScenes.Register(host);
        var viewer = ReplayViewer.Of(host)!;
        viewer.Watch(replay);
        var player = viewer.RunToEnd();
        return (player.checksMatched, player.mismatchSecond is null);
    }

    private static double Number(string[] args, string name, double fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && double.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v)
            ? v : fallback;
    }
}
