using System.Reflection;

namespace Ironline.Game;

/// <summary>
/// The game's version, read back from the build (the <c>Version</c> property of Directory.Build.props, the one place it
/// is set). <see cref="Current"/> is what the menu, <c>--version</c>, the log's first line and crash reports show, and
/// what anything the game writes for later reading (replays, reports) should stamp into its files.
/// </summary>
public static class GameVersion
{
    /// <summary>The release number, such as <c>1.0.0</c>.</summary>
    public static string Current { get; }

    /// <summary>The short commit the build was made from (<c>b352f17</c>), or null when the build did not know it.</summary>
    public static string? Commit { get; }

    /// <summary>The number and, when known, the commit: <c>1.0.0 (b352f17)</c>.</summary>
    public static string Display => Commit is null ? Current : $"{Current} ({Commit})";

    static GameVersion()
    {
        // The informational version is the Version property, with "+<commit>" when the build ran in a git checkout.
        string info = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        int plus = info.IndexOf('+');
        Current = plus < 0 ? info : info[..plus];
        string commit = plus < 0 ? "" : info[(plus + 1)..];
        Commit = commit.Length == 0 ? null : commit[..Math.Min(7, commit.Length)];
    }
}
