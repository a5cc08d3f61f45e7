namespace Ironline.Engine.Core;

/// <summary>
/// How much a log line matters. Debug lines are the game's own diagnostics (counts, hits, what a rule touched): file
/// only. Info lines are the log's timeline. Warnings and errors are about the game's health and also reach the
/// terminal.
/// </summary>
public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel level, string text, int frame);

/// <summary>
/// The debug log: every line goes to the log file when one is set, lines at <see cref="stderrLevel"/> and above (never
/// debug lines) also to stderr unless that is turned off, and the most recent lines are kept in <see cref="Entries"/>
/// so tests can read what the game said.
/// <para>What is written is made safe whatever a line holds: control characters (other than the line breaks of a
/// stack trace), bidirectional overrides and lone surrogates are escaped (see <see cref="LogText"/>); in the file the
/// later lines of a multi-line entry are indented, so no text can pass for a line of its own; the terminal gets the
/// first line only. Outside text should still be quoted through <see cref="LogText.Escape"/> so the entry itself
/// stays one line.</para>
/// <para>The log file starts afresh at each launch, but the previous launch's file is first kept beside it with
/// <c>.1</c> appended (replacing an older one), so the evidence of a crash survives the next start. Each file line
/// carries the wall time (local, to the millisecond) and the frame: <c>2025-05-04 17:30:12.345 [812] warning: …</c>.
/// This is the one class of the engine that reads the wall clock and writes to the terminal.</para>
/// <para>Repeats: a warning or error whose level and text were already written since the last summary is not written
/// again to the file or the terminal; it is counted instead, and <see cref="WriteRepeatSummary"/> (run at every scene change
/// and when the host closes) writes one line per such text, <c>text (repeated N times)</c>, N being the lines not
/// written, then starts afresh. Rules that fire on every event of normal play (a shot striking a body that takes no
/// hits) thus cost one line and a count per scene. Info lines are the log's timeline (a key toggled twice is two
/// lines) and are always written. Every line, repeat or not, still reaches <see cref="Entries"/>,
/// <see cref="logged"/>, <see cref="TimesLogged"/> and <see cref="Logged"/>.</para>
/// </summary>
public sealed class Log : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private StreamWriter? _file;
    private readonly Func<int> _frame;

    // Repeat counting: lines held back since the last summary by level and text (first occurrence order kept for the
    // summary), and how often each text was logged since the log began or was cleared.
    private const int MaxTrackedTexts = 4096;
    private readonly Dictionary<(LogLevel, string), int> _heldBack = new();
    private readonly List<(LogLevel level, string text)> _heldOrder = new();
    private readonly Dictionary<string, int> _times = new(StringComparer.Ordinal);
    private readonly int[] _perLevel = new int[4];

    /// <summary>How many entries <see cref="Entries"/> keeps before dropping the oldest half.</summary>
    public int capacity { get; set; } = 20000;
    public bool writeToStderr { get; set; }
    public LogLevel stderrLevel { get; set; } = LogLevel.Info;
    public IReadOnlyList<LogEntry> Entries => _entries;
    /// <summary>When false every line is written, repeats included. On by default.</summary>
    public bool collapseRepeats { get; set; } = true;
    public event Action<LogEntry>? logged;

    /// <param name="header">When given, the first line of the log file (the program's name and version, say); it goes
    /// to the file only.</param>
    internal Log(Func<int> frame, bool writeToStderr, string? filePath, string? header = null)
    {
        _frame = frame;
        this.writeToStderr = writeToStderr;
        if (filePath != null) OpenFile(filePath, header);
    }

    private void OpenFile(string path, string? header)
    {
        FileSizeSignal.Ignore();
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string? kept = KeepPrevious(path);
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            if (header is not null) FileLine("", header, _frame());
            if (kept is not null) Write(LogLevel.Warning, $"the previous log could not be kept as '{path}.1' ({kept}); it is overwritten");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Write(LogLevel.Warning, $"log file '{path}' cannot be written ({e.Message}); logging to stderr only");
        }
    }

    /// <summary>Renames the previous launch's log to <c>path.1</c>; the reason when that failed, else null.</summary>
    private static string? KeepPrevious(string path)
    {
        try
        {
            if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>A diagnostic of the game's own: into the file (and <see cref="Entries"/>), never to the terminal.</summary>
    public void Debug(string text) => Write(LogLevel.Debug, text);
    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>
    /// Records a line: into <see cref="Entries"/> and the counts always; to the terminal and the file unless it
    /// repeats a line written since the last <see cref="WriteRepeatSummary"/>.
    /// </summary>
    public void Write(LogLevel level, string text)
    {
        var e = new LogEntry(level, text, _frame());
        if (_entries.Count >= capacity) _entries.RemoveRange(0, capacity / 2);
        _entries.Add(e);
        if ((uint)level < (uint)_perLevel.Length) _perLevel[(int)level]++;
        bool tracked = _times.TryGetValue(text, out int times) || _times.Count < MaxTrackedTexts;
        if (tracked) _times[text] = times + 1;
        if (!HoldBack(level, text, tracked)) Emit(level, text, e.frame);
        logged?.Invoke(e);
    }

    /// <summary>True when the line repeats one written since the last summary (it is then counted, not written).</summary>
    private bool HoldBack(LogLevel level, string text, bool tracked)
    {
        if (!collapseRepeats || !tracked || level == LogLevel.Info) return false;
        var key = (level, text);
        if (_heldBack.TryGetValue(key, out int n))
        {
            if (n == 0) _heldOrder.Add(key);
            _heldBack[key] = n + 1;
            return true;
        }
        // First time in this stretch: written in full, and remembered (up to a bound, so a flood of distinct
        // texts cannot grow the table without end; beyond it lines are simply written).
        if (_heldBack.Count < MaxTrackedTexts) _heldBack[key] = 0;
        return false;
    }

    private void Emit(LogLevel level, string text, int frame)
    {
        string prefix = level switch
        {
            LogLevel.Debug => "debug: ", LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "",
        };
#pragma warning disable RS0030 // the log alone writes the terminal and stamps wall time
        if (writeToStderr && level != LogLevel.Debug && level >= stderrLevel)
        {
            int end = text.IndexOf('\n');
            Console.Error.WriteLine(prefix + LogText.Escape(end < 0 ? text : text[..end].TrimEnd('\r'), 1000));
        }
#pragma warning restore RS0030
        FileLine(prefix, text, frame);
    }

    private void FileLine(string prefix, string text, int frame)
    {
        if (_file is null) return;
#pragma warning disable RS0030 // the log alone writes the terminal and stamps wall time
        try
        {
            _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{frame}] {prefix}{ForFile(text)}");
        }
        // A full disk (IOException) or a file-size limit, which the runtime reports as a length "too large for the file
        // system" (ArgumentOutOfRangeException): the log goes on in memory and on the terminal.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or ArgumentException)
        {
            var file = _file;
            _file = null;
            try { file.Dispose(); } catch (Exception again) when (again is IOException or ObjectDisposedException or ArgumentException) { }
            if (writeToStderr) Console.Error.WriteLine("warning: the log file cannot be written any more (" + LogText.Reason(e) + "); logging to stderr only");
        }
#pragma warning restore RS0030
    }

    /// <summary>The text of a file line: each line escaped, the later lines of a multi-line entry indented.</summary>
    private static string ForFile(string text)
    {
        if (text.IndexOf('\n') < 0) return LogText.Escape(text, int.MaxValue);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = (i == 0 ? "" : "    ") + LogText.Escape(lines[i].TrimEnd('\r'), int.MaxValue);
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Writes <c>text (repeated N times)</c> for every line held back since the last summary, in the order the repeats
    /// began, at the line's own level, then starts a new stretch in which each text is written in full once more.
    /// The summary lines go to the file and the terminal only, not to <see cref="Entries"/>.
    /// </summary>
    public void WriteRepeatSummary()
    {
        if (_heldBack.Count == 0) return;
        int frame = _frame();
        for (int i = 0; i < _heldOrder.Count; i++)
        {
            var (level, text) = _heldOrder[i];
            int n = _heldBack[(level, text)];
            Emit(level, text + " (repeated " + n.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                (n == 1 ? " time)" : " times)"), frame);
        }
        _heldOrder.Clear();
        _heldBack.Clear();
    }

    /// <summary>
    /// How many lines of exactly <paramref name="text"/> were logged (at any level) since the log began or was cleared.
    /// Only the first 4,096 distinct texts are counted; a later new text reads 0.
    /// </summary>
    public int TimesLogged(string text) => _times.TryGetValue(text, out int n) ? n : 0;

    /// <summary>How many lines at exactly <paramref name="level"/> were logged since the log began or was cleared (not bounded by <see cref="capacity"/>).</summary>
    public int Logged(LogLevel level) => (uint)level < (uint)_perLevel.Length ? _perLevel[(int)level] : 0;

    /// <summary>Number of entries at <paramref name="level"/> or above.</summary>
    public int Count(LogLevel level)
    {
        int n = 0;
        foreach (var e in _entries) if (e.level >= level) n++;
        return n;
    }

    public bool Contains(string text)
    {
        foreach (var e in _entries) if (e.text.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Forgets the entries and the counts; lines held back since the last summary are summarised first.</summary>
    public void Clear()
    {
        WriteRepeatSummary();
        _entries.Clear();
        _times.Clear();
        Array.Clear(_perLevel);
    }

    /// <summary>Summarises the held-back repeats, then closes the file.</summary>
    public void Dispose()
    {
        WriteRepeatSummary();
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or ArgumentException) { /* the last lines could not be flushed (a full disk) */ }
        _file = null;
    }
}
