/*
 * Exercises RunRecords against real files in a temporary folder, private to each test because
 * xUnit makes a new class instance for every one. The tests open the records, add runs built by
 * Run, then open the same folder again, so that the assertions read what reached the disk and not
 * what the first object remembers. The host serves for its log, where a file that cannot be read
 * must leave a warning.
 */
using Ironline.Game.Records;

namespace Ironline.Game.Tests.Records;

/// <summary>The records file: what it keeps, what it prunes, and what it does with a file it cannot read.</summary>
public class RunRecordsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ironline-records-").FullName;
    private readonly Engine.Hosting.EngineHost _host = TestHost.Create();

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Leaves the id unset, since Add assigns it. The day and the counts flag are separate because
    /// a practice run carries a day and yet must not count.
    /// </summary>
    private static RunRecord Run(int score, int seconds, DateOnly? daily = null, bool counts = false) => new()
    {
        date = new DateTime(2027, 1, 4, 12, 0, 0, DateTimeKind.Utc), score = score, secondsSurvived = seconds, daily = daily, dailyCounts = counts,
        tankKills = [score, 0, 0, 1], shotsFired = 10, shotsHit = 4,
    };

    [Fact]
    public void Pruning_keeps_the_best_20_by_score_and_by_time_and_the_last_20_with_their_replays_and_the_totals_keep_every_run()
    {
        var records = RunRecords.Open(_dir, _host.Log);
        // 100 runs: scores rise for the first 50 and fall after; times do the opposite, so the three tables differ.
        var added = new List<RunRecord>();
        for (int i = 0; i < 100; i++)
        {
            // Run i gets id i + 1. The best scores are i = 50 to 69 (100 down to 81), the longest
            // times i = 0 to 19 (400 down to 381) and the last runs i = 80 to 99, so no run is in
            // two tables and 60 of the 100 must survive.
            int score = i < 50 ? i : 150 - i, seconds = i < 50 ? 400 - i : i;
            added.Add(records.Add(Run(score, seconds), [1, 2, 3, (byte)i]));
        }
        var best = added.OrderByDescending(r => r.score).ThenByDescending(r => r.secondsSurvived).ThenBy(r => r.id).Take(20);
        var longest = added.OrderByDescending(r => r.secondsSurvived).ThenByDescending(r => r.score).ThenBy(r => r.id).Take(20);
        var last = added.OrderByDescending(r => r.id).Take(20);
        var kept = best.Concat(longest).Concat(last).Select(r => r.id).ToHashSet();

        var reopened = RunRecords.Open(_dir, _host.Log);
        Assert.Equal(kept.Order(), reopened.runs.Select(r => r.id).Order());
        Assert.Equal(best.Select(r => r.id), reopened.Best(RecordOrder.Score).Select(r => r.id));
        Assert.Equal(longest.Select(r => r.id), reopened.Best(RecordOrder.Time).Select(r => r.id));
        Assert.Equal(last.Select(r => r.id), reopened.Last().Select(r => r.id));
        var files = Directory.GetFiles(Path.Combine(_dir, RunRecords.ReplayFolder)).Select(Path.GetFileName).Order();
        Assert.Equal(reopened.runs.Select(r => r.replay!).Order(), files);
        // The fourth byte of each replay was written as i, which is id - 1, so this catches a
        // replay file stored or kept under the wrong run.
        foreach (var r in reopened.runs) Assert.Equal((byte)(r.id - 1), File.ReadAllBytes(reopened.ReplayPath(r)!)[3]);

        Assert.Equal(100, reopened.totals.runs);
        Assert.Equal(added.Sum(r => (long)r.score), reopened.totals.score);
        Assert.Equal(added.Sum(r => (long)r.secondsSurvived), reopened.totals.secondsSurvived);
        Assert.Equal(400, reopened.totals.longestSeconds);
        Assert.Equal(101, reopened.nextId);
    }

    [Fact]
    public void One_daily_run_counts_a_day_and_the_daily_table_keeps_its_best_20()
    {
        var records = RunRecords.Open(_dir, _host.Log);
        var day = new DateOnly(2027, 1, 4);
        Assert.False(records.DailyAttempted(day));
        Assert.True(records.StartDaily(day));
        Assert.False(records.StartDaily(day));
        Assert.True(RunRecords.Open(_dir, _host.Log).DailyAttempted(day));

        // 30 counted daily runs on 30 days, none among the best overall (a hundred better ordinary runs push them out).
        for (int i = 0; i < 30; i++) records.Add(Run(i, 10, day.AddDays(i), counts: true), null);
        records.Add(Run(100, 10, day, counts: false), null);
        // Scores and times both go from 500 to 559, so these 60 runs fill the best, longest and
        // last tables. The daily runs can then survive only through the daily table, which keeps
        // scores 29 down to 10.
        for (int i = 0; i < 60; i++) records.Add(Run(500 + i, 500 + i), null);
        var daily = RunRecords.Open(_dir, _host.Log).DailyBest();
        Assert.Equal(Enumerable.Range(10, 20).Reverse(), daily.Select(r => r.score));
        Assert.All(daily, r => Assert.True(r.dailyCounts));
        Assert.DoesNotContain(records.runs, r => r.score == 100);   // practice: in no table
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"format\": 1, \"nextId\": 2, \"runs\": []}")]
    [InlineData("{\"format\": 7, \"nextId\": 2, \"totals\": {}, \"runs\": []}")]
    [InlineData("\uFEFF{\"format\": 1, \"nextId\": 1, \"totals\": {\"runs\": \"many\"}, \"runs\": []}")]
    public void A_records_file_that_cannot_be_read_is_set_aside_with_one_warning_and_the_records_start_afresh(string text)
    {
        string path = Path.Combine(_dir, RunRecords.FileName);
        File.WriteAllText(path, text);
        var records = RunRecords.Open(_dir, _host.Log);
        Assert.Empty(records.runs);
        var aside = Assert.Single(Directory.GetFiles(_dir, RunRecords.FileName + ".corrupt-*"));
        // The U+FEFF that leads the last case becomes the same three bytes here and in the file
        // written above, so the copy set aside must keep even its byte order mark.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(text), File.ReadAllBytes(aside));
        Assert.Single(_host.Log.Entries, e => e.level == Engine.Core.LogLevel.Warning && e.text.StartsWith("run records '"));
        records.Add(Run(5, 50), null);
        Assert.Single(RunRecords.Open(_dir, _host.Log).runs);
    }

    [Fact]
    public void A_record_cannot_point_its_replay_outside_the_replay_folder()
    {
        var records = RunRecords.Open(_dir, _host.Log);
        records.Add(Run(5, 50), [1]);
        string path = Path.Combine(_dir, RunRecords.FileName);
        // The quotes make the replacement hit the whole stored name of the first run's replay. One
        // such path condemns the whole file, which is set aside just as unreadable text is.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"run-000001.replay\"", "\"../../secret.replay\""));
        Assert.Empty(RunRecords.Open(_dir, _host.Log).runs);
        Assert.Single(Directory.GetFiles(_dir, RunRecords.FileName + ".corrupt-*"));
    }
}
