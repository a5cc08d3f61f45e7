using System.Globalization;
using Ironline.Engine.Hosting;
using Ironline.Game.Automation;
using Ironline.Game.Menus;
using Ironline.Game.Records;
using Ironline.Game.Scenes;

namespace Ironline.Bench;

/// <summary>
/// Fills a records folder the way days of play would, for the README's pictures of the records screen: the built-in
/// player plays the daily run of each of <c>--days N</c> days before today (7 by default; some days a practice run as
/// well), each in a session of its own whose date is that day, then <c>--runs N</c> ordinary runs (6). Everything goes
/// into <c>--into DIR</c> (records.json and the replays), which the game then opens with <c>--settings-dir DIR</c>.
/// Prints what it played and how long the daily runs' replays take to verify.
/// </summary>
public static class DailiesBench
{
    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--into");
        if (at < 0 || at + 1 >= args.Length)
        {
            Console.Error.WriteLine("dailies needs --into DIR");
            return 2;
        }
        string dir = Path.GetFullPath(args[at + 1]);
        int days = Int(args, "--days", 7), runs = Int(args, "--runs", 6);
#pragma warning disable RS0030 // a tool's own choice of dates: the days before the machine's today
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
#pragma warning restore RS0030
        for (int d = days; d >= 1; d--)
        {
            var day = today.AddDays(-d);
            Play(dir, 100 + d, day, daily: true, practice: d % 3 == 0);
        }
        Play(dir, 7, today, daily: false, practice: false, ordinary: runs);
        using var host = new EngineHost(new EngineOptions { inMemorySettings = true });
        var records = RunRecords.Open(dir, host.Log);
        foreach (var r in records.runs)
            Console.WriteLine($"run {r.id}: {(r.daily is { } x ? x.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + (r.dailyCounts ? " daily" : " practice") : "ordinary")}, " +
                              $"score {r.score}, {r.secondsSurvived} s, {r.end}");
        return 0;
    }

    /// <summary>One session dated <paramref name="day"/>: the day's daily run (and a practice run), or ordinary runs.</summary>
    private static void Play(string dir, int seed, DateOnly day, bool daily, bool practice, int ordinary = 0)
    {
        var noon = day.ToDateTime(new TimeOnly(12, 0), DateTimeKind.Utc);
        using var host = new EngineHost(new EngineOptions { seed = seed, inMemorySettings = true, utcNow = () => noon });
        GameScenes.Register(host);
        var records = RunRecords.Open(dir, host.Log);
        RunRecorder.Start(host, GameScenes.Gameplay, records);
        host.Scenes.LoadSceneNow(GameScenes.MainMenu);
        host.RunFrame(1f / 60f);
        long wanted = records.totals.runs + (daily ? (practice ? 2 : 1) : ordinary);
        if (daily) host.Scenes.FindObjectOfType<RecordsScreen>()!.PlayDaily();
        Autoplay.Start(host);
        for (int f = 0; f < 60 * 60 * 60 && records.totals.runs < wanted; f++) host.RunFrame(1f / 60f);
    }

    private static int Int(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }
}
