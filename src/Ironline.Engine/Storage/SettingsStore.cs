using System.Globalization;
using System.Text;
using System.Text.Json;
using Ironline.Engine.Core;

namespace Ironline.Engine.Storage;

/// <summary>
/// The per-user settings store: integers under string keys, a missing key reads 0. Kept in one JSON object
/// (<c>settings.json</c>) in the user's config folder. Writes are atomic (temporary file, flush, rename) and batched to at
/// most about once a second; the host also writes on every scene change and on exit. A corrupt or unreadable file is set
/// aside under a new name and reported, never overwritten; an unwritable folder logs one warning and the store keeps
/// working in memory.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    /// <summary>Shortest time between two batched writes, in unscaled seconds.</summary>
    public const double BatchSeconds = 1.0;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly Func<double> _clock;
    private readonly string? _path;
    private bool _dirty;
    private bool _writable;
    private double _lastWrite = double.NegativeInfinity;

    /// <summary>Where the file lives, or null for a store in memory.</summary>
    public string? path => _path;
    public bool isPersistent => _path is not null && _writable;
    public int count => _values.Count;

    private SettingsStore(Log log, Func<double> clock, string? path)
    {
        _log = log;
        _clock = clock;
        _path = path;
        _writable = path is not null;
    }

    public static SettingsStore InMemory(Log log) => new(log, () => 0, null);

    /// <summary>Opens (or starts) the store in <paramref name="directory"/>.</summary>
    public static SettingsStore Open(string directory, Log log, Func<double> clock)
    {
        var store = new SettingsStore(log, clock, Path.Combine(directory, FileName));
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

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out int old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }

    public void DeleteAll() { if (_values.Count > 0) { _values.Clear(); _dirty = true; } }

    /// <summary>Writes now if anything changed (scene changes, exit).</summary>
    public void SaveIfDirty() { if (_dirty) Write(); }

    /// <summary>Writes now if anything changed.</summary>
    public void Flush() => SaveIfDirty();

    /// <summary>Per frame: writes pending changes when the last write is at least <see cref="BatchSeconds"/> old.</summary>
    internal void Tick()
    {
        if (!_dirty) return;
        if (_clock() - _lastWrite >= BatchSeconds) Write();
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        string text;
        try
        {
            text = File.ReadAllText(_path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"cannot be read ({e.Message})");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("top level is not an object");
            var loaded = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    throw new FormatException($"value of \"{p.Name}\" is not a 32-bit integer");
                loaded[p.Name] = v;
            }
            foreach (var (k, v) in loaded) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            SetAside($"is corrupt ({e.Message})");
        }
    }

    private void SetAside(string why)
    {
#pragma warning disable RS0030 // wall time only names the file set aside, it never reaches the simulation
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        string aside = _path + ".corrupt-" + stamp;
        for (int i = 1; File.Exists(aside); i++) aside = _path + ".corrupt-" + stamp + "-" + i;
        try
        {
            File.Move(_path!, aside);
            _log.Warning($"settings file '{_path}' {why}; kept it as '{aside}' and started with empty settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file stays where it is; writing over it would lose it, so this run keeps settings in memory.
            _writable = false;
            _log.Warning($"settings file '{_path}' {why} and cannot be moved aside ({e.Message}); settings stay in memory this run");
        }
    }

    private void Write()
    {
        _dirty = false;
        _lastWrite = _clock();
        if (!_writable || _path is null) return;
        string tmp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in _values) w.WriteNumber(k, v);
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writable = false;
            _log.Warning($"settings cannot be written to '{_path}' ({e.Message}); they are kept in memory for this run");
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
