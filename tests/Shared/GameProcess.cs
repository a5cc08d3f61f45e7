using System.Diagnostics;

namespace Ironline.Tests;

/// <summary>
/// Runs the real executable as a child process inside a sandbox folder of the test's: its own home, config, data and
/// pictures folders (HOME, XDG_CONFIG_HOME, XDG_DATA_HOME under the sandbox; XDG_PICTURES_DIR unset) and
/// <c>--settings-dir</c> the sandbox itself, so nothing a test runs can touch the player's own settings, log or
/// pictures. The log then lies in the sandbox too (ironline.log beside settings.json).
/// </summary>
public static class GameProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Ironline.dll");
    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>The game with <paramref name="args"/>, started in and confined to <paramref name="sandbox"/>.</summary>
    public static ProcessStartInfo Game(string sandbox, params string[] args)
    {
        var psi = new ProcessStartInfo(Dotnet) { WorkingDirectory = sandbox };
        psi.ArgumentList.Add(Dll);
        foreach (var a in WithSettingsDir(sandbox, args)) psi.ArgumentList.Add(a);
        return Confine(psi, sandbox);
    }

    /// <summary><paramref name="args"/> with <c>--settings-dir sandbox</c> in front unless they name a folder already.</summary>
    public static IEnumerable<string> WithSettingsDir(string sandbox, string[] args) =>
        Array.IndexOf(args, "--settings-dir") >= 0 ? args : ["--settings-dir", sandbox, .. args];

    /// <summary>Gives <paramref name="psi"/> (the game or a wrapper that starts it) the sandbox's home and folders.</summary>
    public static ProcessStartInfo Confine(ProcessStartInfo psi, string sandbox)
    {
        string home = Path.Combine(sandbox, "home");
        Directory.CreateDirectory(home);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        psi.Environment.Remove("XDG_PICTURES_DIR");
        return psi;
    }

    /// <summary>Runs a process to its end (killed after <paramref name="seconds"/>) and returns its exit code and output.</summary>
    public static (int code, string stdout, string stderr) Exec(ProcessStartInfo psi, int seconds = 120)
    {
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{psi.FileName} did not exit within {seconds} s");
        }
        return (p.ExitCode, output.Result, err.Result);
    }
}
