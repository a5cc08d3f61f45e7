using System.Diagnostics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;

namespace Ironline.Game.Platform;

/// <summary>
/// The application services the game's behaviours call: opening a web page in the user's browser and quitting.
/// <para>Only absolute http and https addresses are opened, normalised and free of control characters, and never
/// through a shell: the address is the single argument of the platform's opener (xdg-open, open, explorer), which is
/// started by its absolute path, found in the absolute folders of the PATH only. Headless hosts never start a browser; they log and
/// record the address instead (<see cref="OpenedUrls"/>), so scripted runs and tests can check it.</para>
/// </summary>
public static class Application
{
    /// <summary>What one host has opened and how it opens; kept in the host's services.</summary>
    private sealed class State
    {
        public readonly List<string> opened = new();
        public Func<ProcessStartInfo, bool>? launcher;
    }

    private static State For(EngineHost host) => host.Services.GetOrAdd<State>();

    /// <summary>Addresses accepted for opening on this host, in order.</summary>
    public static IReadOnlyList<string> OpenedUrls(EngineHost host) => For(host).opened;

    /// <summary>
    /// Replaces how this host starts the opener (tests); the function returns whether it started. Null restores the
    /// default: start the process on a windowed host, only record on a headless one.
    /// </summary>
    public static void SetLauncher(EngineHost host, Func<ProcessStartInfo, bool>? launcher) => For(host).launcher = launcher;

    /// <summary>Whether <paramref name="url"/> is an absolute http or https address (see <see cref="TryWebAddress"/>).</summary>
    public static bool IsWebAddress(string? url) => TryWebAddress(url, out _, out _);

    /// <summary>
    /// The normalised form of an absolute http or https address (<see cref="Uri.AbsoluteUri"/>: scheme and host in lower
    /// case, spaces and quotes percent-encoded), or false with the reason. Spaces around it are dropped; a control
    /// character (NUL, tab, line breaks, escape) or a bidirectional override anywhere in it refuses it, so what the
    /// player is shown, what the log says and what the browser gets are the same address.
    /// </summary>
    public static bool TryWebAddress(string? url, out string address, out string why)
    {
        address = "";
        why = "";
        if (string.IsNullOrWhiteSpace(url)) { why = "no address is set"; return false; }
        string s = url.Trim();
        foreach (char c in s)
        {
            if (LogText.IsUnsafe(c)) { why = $"the address holds the character U+{(int)c:X4}"; return false; }
        }
        if (!Uri.TryCreate(s, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) ||
            string.IsNullOrEmpty(uri.Host))
        {
            why = "only http and https addresses are opened";
            return false;
        }
        address = uri.AbsoluteUri;
        return true;
    }

    /// <summary>
    /// The opener and its single argument for this platform, the opener by its absolute path (see
    /// <see cref="FindOpener"/>); null when the system has none.
    /// </summary>
    public static ProcessStartInfo? OpenerFor(string address, string? pathVariable = null)
    {
        string? program = FindOpener(pathVariable ?? Environment.GetEnvironmentVariable("PATH"));
        if (program is null) return null;
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(address);
        return psi;
    }

    /// <summary>
    /// Where the system's opener is: explorer.exe in the Windows folder, /usr/bin/open on macOS, and elsewhere the first
    /// executable regular file named xdg-open in an absolute folder of <paramref name="pathVariable"/>. Empty, relative
    /// and "." entries of the PATH are skipped, so a program of that name in the folder the game was started from (or
    /// below it) never runs in its place.
    /// </summary>
    public static string? FindOpener(string? pathVariable)
    {
        if (OperatingSystem.IsWindows())
        {
            string windows = Environment.GetFolderPath(Environment.SpecialFolder.Windows);
            string explorer = Path.Combine(windows, "explorer.exe");
            return windows.Length > 0 && File.Exists(explorer) ? explorer : null;
        }
        if (OperatingSystem.IsMacOS()) return File.Exists("/usr/bin/open") ? "/usr/bin/open" : null;
        foreach (string dir in (pathVariable ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0 || !Path.IsPathFullyQualified(dir)) continue;
            string candidate = Path.Combine(dir, "xdg-open");
            try
            {
                var info = new FileInfo(candidate);
                if (!info.Exists) continue;
                const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
                if ((info.UnixFileMode & anyExecute) != 0) return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        }
        return null;
    }

    /// <summary>Opens a web page; false (with a warning) for anything but an http/https address or when no opener starts.</summary>
    public static bool OpenURL(Component caller, string? url) => OpenURL(caller.host, url);

    public static bool OpenURL(EngineHost host, string? url)
    {
        if (!TryWebAddress(url, out string address, out string why))
        {
            host.Log.Warning($"Not opening '{LogText.Address(url)}': {why}.");
            return false;
        }
        var state = For(host);
        state.opened.Add(address);
        var psi = OpenerFor(address);
        if (state.launcher is { } launch)
            return launch(psi ?? new ProcessStartInfo { UseShellExecute = false, ArgumentList = { address } });   // no opener: FileName empty
        if (host.Backend is HeadlessBackend)
        {
            host.Log.Info($"Open web page (headless, not started): {LogText.Address(address)}");
            return true;
        }
        if (psi is null)
        {
            host.Log.Warning($"Could not open '{LogText.Address(address)}': the system's opener (xdg-open) is not on the PATH.");
            return false;
        }
        try
        {
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            host.Log.Warning($"Could not open '{LogText.Address(address)}': {psi.FileName} did not start ({LogText.Escape(e.Message)}).");
            return false;
        }
    }

    /// <summary>Ends the program cleanly after the current frame (settings are saved on the way out).</summary>
    public static void Quit(Component caller) => caller.host.Quit();
}
