/*
 * Checks that the banned-symbols list is enforced by a real compile. The main test writes a small
 * project into a temp folder, runs dotnet build on it through Build, and compares the line numbers
 * of the RS0030 errors in the output with the lines marked in the probe source. The second test
 * reads the engine and game project files and checks that both import the same props file the
 * probe imports, which ties the probe's result to them.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ironline.Engine.Tests.Architecture;

/// <summary>
/// The banned-symbols list holds in the compiler: a throwaway project under a temp folder, built with the same analyzer
/// package, version and list as the engine and the game, must fail with RS0030 on exactly the banned uses.
/// </summary>
public partial class BannedSymbolsTests
{
    private const string Probe = """
        namespace Raylib_cs { public static class Raylib { public static void InitWindow() { } } }

        namespace Probe
        {
            public static class Uses
            {
                public static void Banned()
                {
                    Raylib_cs.Raylib.InitWindow(); // BANNED
                    System.Console.WriteLine("x"); // BANNED
                    var now = System.DateTime.Now; // BANNED
                    var utc = System.DateTime.UtcNow; // BANNED
                    var r1 = new System.Random(); // BANNED
                    var r2 = new System.Random(3); // BANNED
                    var shared = System.Random.Shared; // BANNED
                }

                public static System.Random Passed(System.Random r) => r;
                public static int Drawn(System.Random r) => r.Next(4);
                public static System.DateTime Parsed() => System.DateTime.UnixEpoch;

        #pragma warning disable RS0030 // a marked exception
                public static void Allowed() => System.Console.WriteLine("ok");
        #pragma warning restore RS0030
            }
        }
        """;

    /// <summary>
    /// Group 1 is the line number within Probe.cs. The pattern asks for "error", so a use reported
    /// as a mere warning does not count.
    /// </summary>
    [GeneratedRegex(@"Probe\.cs\((\d+),\d+\): error RS0030")]
    private static partial Regex Rs0030();

    [Fact]
    public void A_project_on_the_list_fails_to_build_on_each_banned_use_and_only_there()
    {
        string root = DependencyRulesTests.RepoRoot();
        string dir = Directory.CreateTempSubdirectory("ironline-banned-").FullName;
        try
        {
            // The temp folder lies outside the repository, so the central package versions would
            // not be found by searching upwards. This wrapper imports the repository's own file,
            // which keeps the analyzer version the same.
            File.WriteAllText(Path.Combine(dir, "Directory.Packages.props"),
                $"<Project><Import Project=\"{Path.Combine(root, "Directory.Packages.props")}\" /></Project>");
            File.WriteAllText(Path.Combine(dir, "Probe.csproj"), $"""
                <Project Sdk="Microsoft.NET.Sdk">
                  <Import Project="{Path.Combine(root, "src", "BannedApis.props")}" />
                  <PropertyGroup>
                    <TargetFramework>net10.0</TargetFramework>
                    <ManagePackageVersionsCentrally>true</ManagePackageVersionsCentrally>
                    <TreatWarningsAsErrors>true</TreatWarningsAsErrors>
                    <NoWarn>CS0219</NoWarn>
                  </PropertyGroup>
                </Project>
                """);
            // Written unchanged, so line n of the string is line n in the compiler's messages.
            File.WriteAllText(Path.Combine(dir, "Probe.cs"), Probe);

            var (code, output) = Build(dir);

            // Sets rather than lists: the build may print one error more than once, and two errors
            // on one line count as one.
            var expected = new SortedSet<int>();
            string[] lines = Probe.Split('\n');
            // Compiler lines count from 1 and the array from 0, hence i + 1.
            for (int i = 0; i < lines.Length; i++)
                if (lines[i].Contains("// BANNED", StringComparison.Ordinal)) expected.Add(i + 1);
            var reported = new SortedSet<int>();
            foreach (Match m in Rs0030().Matches(output)) reported.Add(int.Parse(m.Groups[1].Value));

            // Checked first, so a build that passes is told apart from one that fails on the wrong
            // lines.
            Assert.True(code != 0, "the probe built although it uses banned symbols:\n" + output);
            Assert.True(expected.SetEquals(reported),
                $"RS0030 on lines [{string.Join(", ", reported)}], expected [{string.Join(", ", expected)}]:\n{output}");
        }
        finally
        {
            // Clean-up is best effort: a file still held open must not hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("src/Ironline.Engine/Ironline.Engine.csproj")]
    [InlineData("src/Ironline.Game/Ironline.Game.csproj")]
    public void The_engine_and_the_game_build_against_the_list(string project)
    {
        string text = File.ReadAllText(Path.Combine(DependencyRulesTests.RepoRoot(), project));
        Assert.Contains("<Import Project=\"..\\BannedApis.props\" />", text);
    }

    private static (int code, string output) Build(string dir)
    {
        // The dotnet command line sets DOTNET_HOST_PATH for its children, so the probe is built by
        // the host running the tests; otherwise dotnet is looked up on the path.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = dir,
        };
        // Without node reuse and the shared compiler, no helper process outlives the build to hold
        // files in the folder or keep the output pipes open.
        foreach (var a in new[] { "build", "Probe.csproj", "-nologo", "-v", "q", "-nodeReuse:false", "-p:UseSharedCompilation=false" })
            psi.ArgumentList.Add(a);
        // The test runner's own build variables must not leak into the probe's build.
        foreach (string key in psi.Environment.Keys.ToList())
            if (key.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase))
                psi.Environment.Remove(key);
        using var p = Process.Start(psi)!;
        // Both pipes must be drained at once. If stderr were read after stdout, a full stderr pipe
        // would block the child while this side waits for stdout to end.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            // The build starts child processes, so the whole tree is ended and not just the host.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the probe build did not finish within 180 s");
        }
        return (p.ExitCode, output + err.Result);
    }
}
