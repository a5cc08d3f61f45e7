using System.Globalization;
using System.Text.Json;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Storage;
using Ironline.Game.Model;
using static Ironline.Game.Records.RecordJson;

namespace Ironline.Game.Records;

/// <summary>How the best runs are ranked.</summary>
public enum RecordOrder
{
    /// <summary>The highest score first (then the longer run, then the earlier).</summary>
    Score,
    /// <summary>The longest run first (then the higher score, then the earlier).</summary>
    Time,
}

/// <summary>
/// The run records: every run's record while it is among the best 20 by score, the best 20 by time survived, the last
/// 20 or the daily table's best 20, the replays of those runs, the totals over every run, and the days whose daily
/// run has been played. One file of the game's own, <c>records.json</c>, in the data folder, with the replays in
/// <c>replays/</c> beside it.
/// <para>Each run's end adds its record: the file is read again first (another copy of the game may have added runs),
/// the record takes the next number, its replay is written, the records no table keeps any more are pruned with their
/// replays, and the file is written atomically. A file that cannot be read (corrupt, not UTF-8, over 1 MB, not a
/// regular file) is set aside as <c>records.json.corrupt-&lt;time&gt;</c> with one warning and the records start
/// afresh; a folder that cannot be written is reported once and the records go on in memory.</para>
/// </summary>
public sealed class RunRecords
{
    public const string FileName = "records.json", ReplayFolder = "replays";
    /// <summary>How many runs each table shows and keeps.</summary>
    public const int TableSize = 20;
    /// <summary>The largest records file read (a full one is a few tens of kilobytes).</summary>
    public const int MaxFileBytes = 1024 * 1024;
    private const int Format = 1, MaxRuns = 1000, MaxDailyDays = 400;

    private readonly Log? _log;
    private List<RunRecord> _runs = new();
    private readonly SortedSet<DateOnly> _dailyAttempts = new();
    private bool _writable;
    private bool _reportedWrite;

    /// <summary>The folder of the records file, or null for records kept in memory only.</summary>
    public string? folder { get; }
    public RunTotals totals { get; private set; } = new();
    /// <summary>The number the next run takes.</summary>
    public int nextId { get; private set; } = 1;
    /// <summary>Every record kept, in the order the runs ended.</summary>
    public IReadOnlyList<RunRecord> runs => _runs;

    private RunRecords(string? folder, Log? log)
    {
        this.folder = folder;
        _log = log;
        _writable = folder is not null;
    }

    /// <summary>Records kept in memory only (tests, and a host the executable gave none).</summary>
    public static RunRecords InMemory() => new(null, null);

    /// <summary>The records of <paramref name="folder"/> (the data folder), read now.</summary>
    public static RunRecords Open(string folder, Log log)
    {
        var r = new RunRecords(Path.GetFullPath(folder), log);
        r.Load();
        return r;
    }

    /// <summary>The host's records: those <see cref="Use"/> gave it, else records in memory made on first use.</summary>
    public static RunRecords Of(EngineHost host) => host.Services.GetOrAdd(static _ => InMemory());

    /// <summary>Makes <paramref name="records"/> the host's.</summary>
    public static void Use(EngineHost host, RunRecords records) => host.Services.Set(records);

    public string path => Path.Combine(folder ?? "", FileName);

    /// <summary>Where the replay of <paramref name="record"/> is, or null when it keeps none.</summary>
    public string? ReplayPath(RunRecord record) =>
        record.replay is null ? null : folder is null ? null : Path.Combine(folder, ReplayFolder, record.replay);

    // ---------------------------------------------------------------- the tables

    /// <summary>The best runs, ranked by <paramref name="order"/>.</summary>
    public List<RunRecord> Best(RecordOrder order, int count = TableSize)
    {
        var list = new List<RunRecord>(_runs);
        list.Sort(order == RecordOrder.Score ? ByScore : ByTime);
        return Take(list, count);
    }

    /// <summary>The last runs, the latest first.</summary>
    public List<RunRecord> Last(int count = TableSize)
    {
        var list = new List<RunRecord>(_runs);
        list.Sort((a, b) => b.id.CompareTo(a.id));
        return Take(list, count);
    }

    /// <summary>The daily runs that counted, the best score first.</summary>
    public List<RunRecord> DailyBest(int count = TableSize)
    {
        var list = _runs.FindAll(r => r.daily is not null && r.dailyCounts);
        list.Sort(ByScore);
        return Take(list, count);
    }

    /// <summary>True once the daily run of <paramref name="day"/> has been started (later ones are practice).</summary>
    public bool DailyAttempted(DateOnly day) => _dailyAttempts.Contains(day);

    private static int ByScore(RunRecord a, RunRecord b)
    {
        int c = b.score.CompareTo(a.score);
        if (c == 0) c = b.secondsSurvived.CompareTo(a.secondsSurvived);
        return c != 0 ? c : a.id.CompareTo(b.id);
    }

    private static int ByTime(RunRecord a, RunRecord b)
    {
        int c = b.secondsSurvived.CompareTo(a.secondsSurvived);
        if (c == 0) c = b.score.CompareTo(a.score);
        return c != 0 ? c : a.id.CompareTo(b.id);
    }

    private static List<RunRecord> Take(List<RunRecord> list, int count)
    {
        if (list.Count > count) list.RemoveRange(count, list.Count - count);
        return list;
    }

    // ---------------------------------------------------------------- adding

    /// <summary>
    /// Notes that the daily run of <paramref name="day"/> has started, at once (a run cut short by a crash still used
    /// the day's attempt). Returns true when it is the day's first, the one that counts.
    /// </summary>
    public bool StartDaily(DateOnly day)
    {
        Load();
        if (!_dailyAttempts.Add(day)) return false;
        while (_dailyAttempts.Count > MaxDailyDays) _dailyAttempts.Remove(_dailyAttempts.Min);
        Save();
        return true;
    }

    /// <summary>
    /// Adds the record of a run that ended, with its replay's bytes (null for none): the run takes the next number,
    /// its replay is written to the replay folder, the records no table keeps are pruned with their replays, and the
    /// file is written. Returns the record as kept (its number, its replay's name when written).
    /// </summary>
    public RunRecord Add(RunRecord draft, byte[]? replay)
    {
        Load();
        var record = draft with { id = nextId, replay = null };
        nextId++;
        if (replay is not null && folder is not null && _writable)
        {
            string name = "run-" + record.id.ToString("D6", CultureInfo.InvariantCulture) + ReplayFile.Extension;
            if (ReplayFile.Write(Path.Combine(folder, ReplayFolder, name), replay, out string problem)) record = record with { replay = name };
            else ReportWrite(problem);
        }
        _runs.Add(record);
        totals = totals.With(record);
        Prune();
        Save();
        return record;
    }

    /// <summary>Keeps the records a table shows (best by score, best by time, last, daily best) and deletes the other replays.</summary>
    private void Prune()
    {
        var kept = new HashSet<int>();
        foreach (var r in Best(RecordOrder.Score)) kept.Add(r.id);
        foreach (var r in Best(RecordOrder.Time)) kept.Add(r.id);
        foreach (var r in Last()) kept.Add(r.id);
        foreach (var r in DailyBest()) kept.Add(r.id);
        _runs.RemoveAll(r => !kept.Contains(r.id));
        if (folder is null || !_writable) return;
        // Every replay file of ours that no kept record names goes, also one left behind by an earlier failure.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in _runs) if (r.replay is not null) names.Add(r.replay);
        string dir = Path.Combine(folder, ReplayFolder);
        try
        {
            if (!Directory.Exists(dir)) return;
            foreach (var file in Directory.EnumerateFiles(dir, "run-*" + ReplayFile.Extension))
                if (!names.Contains(Path.GetFileName(file))) File.Delete(file);
        }
        catch (Exception e) when (AtomicFile.IsFileError(e))
        {
            ReportWrite(LogText.Reason(e));
        }
    }

    /// <summary>The first failure to write the records or a replay, once: the game goes on with the records in memory.</summary>
    private void ReportWrite(string reason)
    {
        if (_reportedWrite) return;
        _reportedWrite = true;
        _log?.Warning($"run records and replays cannot be written to '{LogText.Escape(folder)}' ({reason}); they are kept in memory");
    }

    // ---------------------------------------------------------------- the file

    private void Save()
    {
        if (folder is null || !_writable) return;
        try
        {
            AtomicFile.Write(path, fs =>
            {
                using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                Write(w);
            });
        }
        catch (Exception e) when (AtomicFile.IsFileError(e))
        {
            ReportWrite(LogText.Reason(e));
        }
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("format", Format);
        w.WriteNumber("nextId", nextId);
        w.WriteStartObject("totals");
        var t = totals;
        w.WriteNumber("runs", t.runs);
        w.WriteNumber("secondsSurvived", t.secondsSurvived);
        w.WriteNumber("score", t.score);
        w.WriteNumber("bestScore", t.bestScore);
        w.WriteNumber("longestSeconds", t.longestSeconds);
        WriteLongs(w, "tankKills", t.tankKills);
        w.WriteNumber("aircraftDowned", t.aircraftDowned);
        w.WriteNumber("tanksBlasted", t.tanksBlasted);
        WriteLongs(w, "powerUps", t.powerUps);
        w.WriteNumber("coinsTaken", t.coinsTaken);
        w.WriteNumber("armourHealed", Math.Round(t.armourHealed, 1));
        w.WriteNumber("shotsFired", t.shotsFired);
        w.WriteNumber("shotsHit", t.shotsHit);
        w.WriteNumber("dailyRuns", t.dailyRuns);
        w.WriteEndObject();
        w.WriteStartArray("dailyAttempts");
        foreach (var d in _dailyAttempts) w.WriteStringValue(DayText(d));
        w.WriteEndArray();
        w.WriteStartArray("runs");
        foreach (var r in _runs)
        {
            w.WriteStartObject();
            w.WriteNumber("id", r.id);
            w.WriteString("date", DateText(r.date));
            w.WriteNumber("seed", r.seed);
            w.WriteString("version", r.version);
            WriteInts(w, "loadout", r.loadout);
            w.WriteBoolean("assist", r.assist);
            if (r.daily is { } d) w.WriteString("daily", DayText(d));
            else w.WriteNull("daily");
            w.WriteBoolean("dailyCounts", r.dailyCounts);
            w.WriteNumber("score", r.score);
            w.WriteNumber("secondsSurvived", r.secondsSurvived);
            w.WriteNumber("phase", r.phase);
            w.WriteNumber("environments", r.environments);
            WriteInts(w, "tankKills", r.tankKills);
            w.WriteNumber("aircraftDowned", r.aircraftDowned);
            w.WriteNumber("tanksBlasted", r.tanksBlasted);
            WriteInts(w, "powerUps", r.powerUps);
            w.WriteNumber("coinsTaken", r.coinsTaken);
            w.WriteNumber("armourHealed", MathF.Round(r.armourHealed, 1));
            w.WriteNumber("shotsFired", r.shotsFired);
            w.WriteNumber("shotsHit", r.shotsHit);
            w.WriteString("end", r.end);
            if (r.replay is not null) w.WriteString("replay", r.replay);
            else w.WriteNull("replay");
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteInts(Utf8JsonWriter w, string name, int[] values)
    {
        w.WriteStartArray(name);
        foreach (int v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    private static void WriteLongs(Utf8JsonWriter w, string name, long[] values)
    {
        w.WriteStartArray(name);
        foreach (long v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Reads the file into memory. A missing file leaves the records as they are; a file that cannot be read is set
    /// aside (once, with a warning) and the records start afresh.
    /// </summary>
    private void Load()
    {
        if (folder is null || !_writable) return;
        var status = InputFile.ReadJson(path, MaxFileBytes, maxDepth: 5, allowComments: false, out var doc, out string problem);
        if (status == InputStatus.Missing) return;
        if (status != InputStatus.Ok)
        {
            SetAside(problem);
            return;
        }
        using (doc)
        {
            if (!TryRead(doc!.RootElement, out string why)) SetAside("is corrupt (" + why + ")");
        }
    }

    private void SetAside(string why)
    {
        string shown = LogText.Escape(path);
        _runs = new List<RunRecord>();
        _dailyAttempts.Clear();
        totals = new RunTotals();
        nextId = 1;
        try
        {
            string aside = AtomicFile.SetAside(path);
            _log?.Warning($"run records '{shown}' {why}; kept it as '{LogText.Escape(aside)}' and started new records");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writable = false;
            _log?.Warning($"run records '{shown}' {why} and cannot be moved aside ({LogText.Escape(e.Message)}); records stay in memory this run");
        }
    }

    private bool TryRead(JsonElement root, out string why)
    {
        why = "";
        if (root.ValueKind != JsonValueKind.Object) { why = "the top level is not an object"; return false; }
        if (!Int(root, "format", out int format) || format != Format) { why = "it is not a records file of this game"; return false; }
        if (!Int(root, "nextId", out int next) || next < 1) { why = "it has no next run number"; return false; }
        if (!root.TryGetProperty("totals", out var t) || t.ValueKind != JsonValueKind.Object || !TryTotals(t, out var readTotals))
        {
            why = "its totals are not numbers";
            return false;
        }
        var days = new SortedSet<DateOnly>();
        if (root.TryGetProperty("dailyAttempts", out var attempts))
        {
            if (attempts.ValueKind != JsonValueKind.Array || attempts.GetArrayLength() > MaxDailyDays * 2) { why = "its daily days are not a list"; return false; }
            foreach (var a in attempts.EnumerateArray())
            {
                if (a.ValueKind != JsonValueKind.String || !TryDay(a.GetString(), out var day)) { why = "a daily day is not a date"; return false; }
                days.Add(day);
            }
        }
        if (!root.TryGetProperty("runs", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxRuns)
        {
            why = "its runs are not a list";
            return false;
        }
        var runs = new List<RunRecord>();
        foreach (var e in list.EnumerateArray())
        {
            if (!TryRun(e, out var r, out why)) return false;
            if (r!.id >= next) { why = $"run {r.id} is numbered past the next number"; return false; }
            runs.Add(r);
        }
        runs.Sort((a, b) => a.id.CompareTo(b.id));
        _runs = runs;
        _dailyAttempts.Clear();
        foreach (var d in days) _dailyAttempts.Add(d);
        totals = readTotals!;
        nextId = next;
        return true;
    }

    private static bool TryTotals(JsonElement t, out RunTotals? totals)
    {
        totals = null;
        if (!Long(t, "runs", out long runs) || !Long(t, "secondsSurvived", out long seconds) || !Long(t, "score", out long score) ||
            !Int(t, "bestScore", out int best) || !Int(t, "longestSeconds", out int longest) || !Longs(t, "tankKills", RunState.TankKinds, out var kills) ||
            !Long(t, "aircraftDowned", out long downed) || !Long(t, "tanksBlasted", out long blasted) || !Longs(t, "powerUps", 4, out var used) ||
            !Long(t, "coinsTaken", out long coins) || !Double(t, "armourHealed", out double healed) || !Long(t, "shotsFired", out long fired) ||
            !Long(t, "shotsHit", out long hit) || !Long(t, "dailyRuns", out long daily))
            return false;
        totals = new RunTotals
        {
            runs = runs, secondsSurvived = seconds, score = score, bestScore = best, longestSeconds = longest, tankKills = kills!,
            aircraftDowned = downed, tanksBlasted = blasted, powerUps = used!, coinsTaken = coins, armourHealed = healed, shotsFired = fired,
            shotsHit = hit, dailyRuns = daily,
        };
        return true;
    }

    private static bool TryRun(JsonElement e, out RunRecord? record, out string why)
    {
        record = null;
        why = "a run is not a record";
        if (e.ValueKind != JsonValueKind.Object) return false;
        if (!Int(e, "id", out int id) || id < 1) return false;
        why = $"run {id} is not a whole record";
        if (!Text(e, "date", 40, out string dateText) || !TryDate(dateText, out var date)) return false;
        if (!Int(e, "seed", out int seed) || !Text(e, "version", 64, out string version) || !Ints(e, "loadout", 3, out var loadout) ||
            !Bool(e, "assist", out bool assist) || !Bool(e, "dailyCounts", out bool counts) || !Int(e, "score", out int score) ||
            !Int(e, "secondsSurvived", out int seconds) || !Int(e, "phase", out int phase) || !Int(e, "environments", out int envs) ||
            !Ints(e, "tankKills", RunState.TankKinds, out var kills) || !Int(e, "aircraftDowned", out int downed) ||
            !Int(e, "tanksBlasted", out int blasted) || !Ints(e, "powerUps", 4, out var used) || !Int(e, "coinsTaken", out int coins) ||
            !Double(e, "armourHealed", out double healed) || !Int(e, "shotsFired", out int fired) || !Int(e, "shotsHit", out int hit) ||
            !Text(e, "end", 20, out string end))
            return false;
        DateOnly? daily = null;
        if (e.TryGetProperty("daily", out var d) && d.ValueKind != JsonValueKind.Null)
        {
            if (d.ValueKind != JsonValueKind.String || !TryDay(d.GetString(), out var day)) return false;
            daily = day;
        }
        string? replay = null;
        if (e.TryGetProperty("replay", out var rp) && rp.ValueKind != JsonValueKind.Null)
        {
            // Only a plain name of ours: a record never points outside the replay folder.
            if (rp.ValueKind != JsonValueKind.String || !IsReplayName(rp.GetString())) return false;
            replay = rp.GetString();
        }
        record = new RunRecord
        {
            id = id, date = date, seed = seed, version = version, loadout = loadout!, assist = assist, daily = daily, dailyCounts = counts,
            score = score, secondsSurvived = seconds, phase = phase, environments = envs, tankKills = kills!, aircraftDowned = downed,
            tanksBlasted = blasted, powerUps = used!, coinsTaken = coins, armourHealed = (float)healed, shotsFired = fired, shotsHit = hit,
            end = end, replay = replay,
        };
        return true;
    }

    /// <summary>A replay file name the records themselves give: <c>run-</c>, digits, the extension.</summary>
    private static bool IsReplayName(string? name)
    {
        if (name is null || !name.StartsWith("run-", StringComparison.Ordinal) || !name.EndsWith(ReplayFile.Extension, StringComparison.Ordinal))
            return false;
        var digits = name.AsSpan(4, name.Length - 4 - ReplayFile.Extension.Length);
        if (digits.Length is 0 or > 10) return false;
        foreach (char c in digits) if (!char.IsAsciiDigit(c)) return false;
        return true;
    }
}
