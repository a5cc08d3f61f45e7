/*
 * Checks that the build carries a real three-part version, and that Ironline.dll, started in a
 * process of its own with --version, prints that version's display form and exits with code 0.
 */
using System.Diagnostics;
using Ironline.Engine.Tests.Window;

namespace Ironline.Engine.Tests.Release;

public class VersionTests
{
    [Fact]
    public void The_executable_prints_the_version_the_build_stamped()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+$", Game.GameVersion.Current);
        // 0.0.0 would pass the pattern above, so it is ruled out separately.
        Assert.NotEqual("0.0.0", Game.GameVersion.Current);

        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ironline.dll"));
        psi.ArgumentList.Add("--version");
        var (code, stdout, stderr) = WindowTests.Exec(psi, 60);
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        Assert.Equal("Ironline " + Game.GameVersion.Display, stdout.Trim());
    }
}
