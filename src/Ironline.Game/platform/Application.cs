using System.Diagnostics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;

namespace Ironline.Game.Platform;

/// <summary>
/// The application services the game's behaviours call: opening a web page in the user's browser and quitting.
/// <para>Only absolute http and https addresses are opened, and never through a shell: the address is the single
/// argument of the platform's opener (xdg-open, open, explorer). Headless hosts never start a browser; they log and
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

    /// <summary>Whether <paramref name="url"/> is an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) =>
        url is not null && Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);

    /// <summary>The opener and its single argument for this platform.</summary>
    public static ProcessStartInfo OpenerFor(string url)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(url);
        return psi;
    }

    /// <summary>Opens a web page; false (with a warning) for anything but an http/https address or when no opener starts.</summary>
    public static bool OpenURL(Component caller, string? url) => OpenURL(caller.host, url);

    public static bool OpenURL(EngineHost host, string? url)
    {
        if (!IsWebAddress(url))
        {
            host.Log.Warning($"Not opening '{url}': only http and https addresses are opened.");
            return false;
        }
        string address = url!.Trim();
        var state = For(host);
        state.opened.Add(address);
        var psi = OpenerFor(address);
        if (state.launcher is { } launch) return launch(psi);
        if (host.Backend is HeadlessBackend)
        {
            host.Log.Info($"Open web page (headless, not started): {address}");
            return true;
        }
        try
        {
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            host.Log.Warning($"Could not open '{address}': {psi.FileName} did not start ({e.Message}).");
            return false;
        }
    }

    /// <summary>Ends the program cleanly after the current frame (settings are saved on the way out).</summary>
    public static void Quit(Component caller) => caller.host.Quit();
}
