namespace Ironline.Engine.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel level, string text, int frame);

/// <summary>
/// The debug log: every line goes to stderr (unless turned off) and to the log file when one is set, and the most recent
/// lines are kept in <see cref="Entries"/> so tests can read what the game said.
/// <para>The log file starts afresh at each launch, but the previous launch's file is first kept beside it with
/// <c>.1</c> appended (replacing an older one), so the evidence of a crash survives the next start. Each file line
/// carries the wall time (local, to the millisecond) and the frame: <c>2025-05-04 17:30:12.345 [812] warning: …</c>.
/// This is the one class of the engine that reads the wall clock and writes to the terminal.</para>
/// </summary>
public sealed class Log : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private StreamWriter? _file;
    private readonly Func<int> _frame;

    /// <summary>How many entries <see cref="Entries"/> keeps before dropping the oldest half.</summary>
    public int capacity { get; set; } = 20000;
    public bool writeToStderr { get; set; }
    public LogLevel stderrLevel { get; set; } = LogLevel.Info;
    public IReadOnlyList<LogEntry> Entries => _entries;
    public event Action<LogEntry>? logged;

    internal Log(Func<int> frame, bool writeToStderr, string? filePath)
    {
        _frame = frame;
        this.writeToStderr = writeToStderr;
        if (filePath != null) OpenFile(filePath);
    }

    private void OpenFile(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string? kept = KeepPrevious(path);
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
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

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var e = new LogEntry(level, text, _frame());
        if (_entries.Count >= capacity) _entries.RemoveRange(0, capacity / 2);
        _entries.Add(e);
        string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
#pragma warning disable RS0030 // the log alone writes the terminal and stamps wall time
        if (writeToStderr && level >= stderrLevel) Console.Error.WriteLine(prefix + text);
        _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{e.frame}] {prefix}{text}");
#pragma warning restore RS0030
        logged?.Invoke(e);
    }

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

    public void Clear() => _entries.Clear();

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
