using System.Diagnostics;

namespace Ironline.Bench;

/// <summary>
/// Window runners on a machine without a display: the runner starts itself again under <c>xvfb-run</c> (a 1280 × 720
/// virtual screen), marked by an environment variable so the second run does not do the same, and hands on its
/// arguments and the warm-up time.
/// </summary>
internal static class Xvfb
{
    /// <summary>True on Linux without a display when this is not already the run under xvfb-run.</summary>
    public static bool Needed(string childVariable) =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) &&
        OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable(childVariable) is null;

    /// <summary>Runs runner <paramref name="runner"/> again with <paramref name="args"/> under xvfb-run; its exit code.</summary>
    /// <param name="screen">The virtual screen's size; wider than one window when several must stand side by side.</param>
    public static int Restart(string runner, string[] args, string childVariable, string label, string screen = "1280x720")
    {
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen}x24", Environment.ProcessPath! }) psi.ArgumentList.Add(a);
        // Started as "dotnet Ironline.Bench.dll" rather than through its own launcher: the child needs the assembly too.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(Xvfb).Assembly.Location);
        psi.ArgumentList.Add(runner);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--warmup");
        psi.ArgumentList.Add(Warmup.seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.Environment[childVariable] = "1";
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine(label + ": no display and no xvfb-run to make one");
            return 1;
        }
    }
}
