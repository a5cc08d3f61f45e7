using System.Text.RegularExpressions;
namespace Ironline.Game.Tests.Architecture;

/// <summary>
/// Message names, setting keys, tags and looked-up object names are constants of the game's model
/// (<c>MessageNames</c>, <c>SettingKeys</c>, <c>TagNames</c>, <c>ObjectNames</c>); code passes the constant, never a
/// string literal, so a typo does not compile and every use is one "find references" away.
/// </summary>
public partial class TypedNamesTests
{
    [GeneratedRegex(@"(SendMessage|BroadcastMessage|SendMessageUpwards|CompareTag|FindWithTag|FindGameObjectsWithTag|GetInt|SetInt|HasKey|DeleteKey|\bFind|Invoke|CancelInvoke|IsInvoking)\(\s*""|\.tag\s*[!=]=\s*""|\btag\s*=\s*""|\.name\s*[!=]=\s*""")]
    private static partial Regex NameLiteral();

    [Fact]
    public void Code_looks_names_up_by_constant_never_by_literal()
    {
        string root = RepoRoot();
        var offenders = new List<string>();
        foreach (var dir in new[] { "src/Ironline.Game", "src/Ironline" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, dir), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
                int n = 0;
                foreach (var line in File.ReadLines(file))
                {
                    n++;
                    string code = line.TrimStart();
                    if (code.StartsWith("//", StringComparison.Ordinal)) continue;
                    if (NameLiteral().IsMatch(code)) offenders.Add($"{Path.GetRelativePath(root, file)}:{n}: {code}");
                }
            }
        Assert.True(offenders.Count == 0, string.Join("\n", offenders));
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ironline.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
