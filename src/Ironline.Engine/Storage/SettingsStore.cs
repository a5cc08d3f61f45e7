using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Ironline.Engine.Core;

namespace Ironline.Engine.Storage;

/// <summary>
/// The per-user settings store: integers under string keys, a missing key reads 0. Kept in one JSON object
/// (<c>settings.json</c>) in the user's config folder, read through <see cref="InputFile"/> (regular files of at most
/// <see cref="MaxFileBytes"/> only).
/// <para>Writes are atomic (temporary file, flush, rename) and batched to at most about once a second; the host also
/// writes on every scene change and on exit. A write that fails (a full disk, a file-size limit, a folder that went
/// away) is tried again with a growing pause (1 s, 2 s, 4 s, ... up to <see cref="MaxRetrySeconds"/>), on every scene
/// change and at exit; each distinct failure is reported once, and the first write that works after failures says so
/// once. No temporary file is left behind.</para>
/// <para>A corrupt or unreadable file is set aside under a new name and reported, never overwritten. One copy of the
/// game at a time owns a folder: it holds <see cref="LockFileName"/> under an advisory lock of the system, which goes
/// with the process however it ends. A second copy on the same folder reads the settings but keeps its changes in
/// memory and says so once, so it can never write an older best score over the first copy's.</para>
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";
    /// <summary>The lock that marks the folder as in use by one running copy.</summary>
    public const string LockFileName = "settings.lock";
    /// <summary>Shortest time between two batched writes, in unscaled seconds.</summary>
    public const double BatchSeconds = 1.0;
    /// <summary>The longest pause between two tries of a failing write, in unscaled seconds.</summary>
    public const double MaxRetrySeconds = 30.0;
    /// <summary>The largest settings file read (the game's own is a few hundred bytes).</summary>
    public const int MaxFileBytes = 1024 * 1024;
    private const int MaxDepth = 4;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly Func<double> _clock;
    private readonly string? _path;
    private bool _dirty;
    private bool _writable;
    private double _lastWrite = double.NegativeInfinity;

    // Failing writes: how many in a row, when the next try is due, and the failures already reported.
    private int _failures;
    private double _retryAt = double.NegativeInfinity;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    // The folder's lock: a descriptor on Linux and macOS, a stream elsewhere.
    private int _lockFd = -1;
    private FileStream? _lockStream;

    /// <summary>Where the file lives, or null for a store in memory.</summary>
    public string? path => _path;
    public bool isPersistent => _path is not null && _writable;
    /// <summary>True when another running copy of the game holds this store's folder (this one then saves nothing).</summary>
    public bool folderInUse { get; private set; }
    /// <summary>Writes that failed in a row since the last one that worked.</summary>
    public int failedWrites => _failures;
    public int count => _values.Count;

    private SettingsStore(Log log, Func<double> clock, string? path)
    {
        _log = log;
        _clock = clock;
        _path = path;
        _writable = path is not null;
    }

    public static SettingsStore InMemory(Log log) => new(log, () => 0, null);

    /// <summary>Opens (or starts) the store in <paramref name="directory"/>, taking the folder's lock.</summary>
    public static SettingsStore Open(string directory, Log log, Func<double> clock)
    {
        string dir = Path.GetFullPath(directory);
        var store = new SettingsStore(log, clock, Path.Combine(dir, FileName));
        FileSizeSignal.Ignore();
        store.TakeLock(dir);
        store.Load();
        return store;
    }

    /// <summary>$XDG_CONFIG_HOME/ironline (or ~/.config/ironline); the platform's own folder elsewhere.</summary>
    public static string DefaultDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Ironline");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Ironline");
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".config") : xdg, "ironline");
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (_overlay is not null && _overlay.TryGetValue(key, out int? o)) return o ?? defaultValue;
        return _values.TryGetValue(key, out int v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        if (_overlay is not null) { _overlay[key] = value; return; }
        if (_values.TryGetValue(key, out int old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key)
    {
        if (_overlay is not null && _overlay.TryGetValue(key, out int? o)) return o is not null;
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        if (_overlay is not null) { _overlay[key] = null; return; }
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_overlay is not null)
        {
            foreach (var k in _values.Keys) _overlay[k] = null;
            foreach (var k in _overlay.Keys.ToList()) _overlay[k] = null;
            return;
        }
        if (_values.Count > 0) { _values.Clear(); _dirty = true; }
    }

    // Keys the overlay answers for (null: missing), while one is on.
    private Dictionary<string, int?>? _overlay;

    /// <summary>True while an overlay (<see cref="BeginOverlay"/>) stands over the stored values.</summary>
    public bool overlaid => _overlay is not null;

    /// <summary>
    /// Lays <paramref name="values"/> over the stored settings until <see cref="EndOverlay"/>: each of
    /// <paramref name="keys"/> reads its value there (missing when it has none), other keys read the stored value,
    /// and every write and deletion stays in the overlay. Nothing of it is ever saved: a replay plays with the
    /// settings its run had and leaves the player's own as they were.
    /// </summary>
    public void BeginOverlay(IEnumerable<string> keys, IReadOnlyDictionary<string, int> values)
    {
        _overlay = new Dictionary<string, int?>(StringComparer.Ordinal);
        foreach (var k in keys) _overlay[k] = values.TryGetValue(k, out int v) ? v : null;
    }

    /// <summary>Drops the overlay and what was written to it; the stored settings read as before it.</summary>
    public void EndOverlay() => _overlay = null;

    /// <summary>Writes now if anything changed (scene changes, exit), also while a failing write waits for its retry.</summary>
    public void SaveIfDirty() { if (_dirty) Write(); }

    /// <summary>Writes now if anything changed.</summary>
    public void Flush() => SaveIfDirty();

    /// <summary>Per frame: writes pending changes when the last write is at least <see cref="BatchSeconds"/> old (and a failed one's pause is over).</summary>
    internal void Tick()
    {
        if (!_dirty) return;
        double now = _clock();
        if (now - _lastWrite >= BatchSeconds && now >= _retryAt) Write();
    }

    /// <summary>Writes what is pending, then lets go of the folder.</summary>
    public void Dispose()
    {
        Flush();
        PosixFiles.Close(_lockFd);
        _lockFd = -1;
        _lockStream?.Dispose();
        _lockStream = null;
    }

    // ---------------------------------------------------------------- the folder's lock

    private void TakeLock(string dir)
    {
        string lockPath = Path.Combine(dir, LockFileName);
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }   // the first write reports it
        if (PosixFiles.available)
        {
            int fd = PosixFiles.OpenOrCreate(lockPath, out _);
            if (fd < 0) return;   // a read-only folder: nothing can be saved, and the first write says so
            int errno = 0;
            if (PosixFiles.KindOf(fd) is not (PosixFiles.Kind.Regular or PosixFiles.Kind.Unknown) || !PosixFiles.TryLock(fd, out errno))
            {
                PosixFiles.Close(fd);
                const int EWOULDBLOCK = 11, EWOULDBLOCK_MAC = 35;
                if (errno is EWOULDBLOCK or EWOULDBLOCK_MAC) InUse(dir);
                return;
            }
            _lockFd = fd;
            return;
        }
        try
        {
            _lockStream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) is 32 or 33)   // sharing or lock violation: another copy has it
        {
            InUse(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void InUse(string dir)
    {
        folderInUse = true;
        _writable = false;
        _log.Warning($"the settings folder '{LogText.Escape(dir)}' is in use by another copy of the game; " +
                     "this copy keeps its settings in memory and saves nothing");
    }

    // ---------------------------------------------------------------- reading

    private void Load()
    {
        if (_path is null) return;
        var status = InputFile.ReadJson(_path, MaxFileBytes, MaxDepth, allowComments: false, out var doc, out string problem);
        if (status == InputStatus.Missing) return;
        if (status != InputStatus.Ok)
        {
            SetAside(problem);
            return;
        }
        using (doc)
        {
            var root = doc!.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                SetAside("is corrupt (the top level is not an object)");
                return;
            }
            var loaded = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                {
                    SetAside($"is corrupt (the value of \"{LogText.Escape(p.Name, 60)}\" is not a 32-bit integer)");
                    return;
                }
                loaded[p.Name] = v;
            }
            foreach (var (k, v) in loaded) _values[k] = v;
        }
    }

    private void SetAside(string why)
    {
        string shown = LogText.Escape(_path);
        if (folderInUse)
        {
            // The folder belongs to the copy that holds it; this one only reads, so it leaves the file alone.
            _log.Warning($"settings file '{shown}' {why}; this copy starts with empty settings in memory");
            return;
        }
        try
        {
            string aside = AtomicFile.SetAside(_path!);
            _log.Warning($"settings file '{shown}' {why}; kept it as '{LogText.Escape(aside)}' and started with empty settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file stays where it is; writing over it would lose it, so this run keeps settings in memory.
            _writable = false;
            _log.Warning($"settings file '{shown}' {why} and cannot be moved aside ({LogText.Escape(e.Message)}); settings stay in memory this run");
        }
    }

    // ---------------------------------------------------------------- writing

    private void Write()
    {
        _lastWrite = _clock();
        if (!_writable || _path is null)
        {
            _dirty = false;
            return;
        }
        try
        {
            AtomicFile.Write(_path, fs =>
            {
                using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                w.WriteStartObject();
                foreach (var (k, v) in _values) w.WriteNumber(k, v);
                w.WriteEndObject();
            });
            _dirty = false;
            if (_failures > 0)
            {
                _log.Warning($"settings saved to '{LogText.Escape(_path)}' again, after {_failures} failed " +
                             (_failures == 1 ? "attempt" : "attempts"));
                _failures = 0;
                _retryAt = double.NegativeInfinity;
                _reported.Clear();
            }
        }
        catch (Exception e) when (AtomicFile.IsFileError(e))
        {
            _failures++;
            _retryAt = _lastWrite + Math.Min(MaxRetrySeconds, Math.Pow(2, _failures - 1));
            string reason = LogText.Reason(e);
            if (_reported.Add(reason))
                _log.Warning($"settings cannot be written to '{LogText.Escape(_path)}' ({reason}); they are kept in memory and saving is tried again");
        }
    }
}
