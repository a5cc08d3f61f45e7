/*
 * Scans the engine sources as plain text to keep Raylib behind one project, and offers RepoRoot,
 * which BannedSymbolsTests also uses to find the repository.
 */
namespace Ironline.Engine.Tests.Architecture;

public class DependencyRulesTests
{
    internal static string RepoRoot()
    {
        // Climbs from the test binaries' folder until a folder holds Ironline.slnx; running out of
        // parents leaves null, which throws below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ironline.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void Only_the_window_back_end_project_touches_raylib()
    {
        string root = RepoRoot();
        // The closing separator keeps a sibling folder whose name merely begins the same from
        // being let through.
        string allowed = Path.Combine(root, "src", "Ironline.Engine.Raylib") + Path.DirectorySeparatorChar;
        var offenders = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.StartsWith(allowed, StringComparison.Ordinal) || file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (var line in File.ReadLines(file))
                if (line.Contains("using Raylib_cs", StringComparison.Ordinal) || line.Contains("Raylib_cs.", StringComparison.Ordinal))
                {
                    offenders.Add(Path.GetRelativePath(root, file));
                    // One hit is enough, so a file is listed once.
                    break;
                }
        }
        Assert.Empty(offenders);
    }
}
