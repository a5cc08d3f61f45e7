using Ironline.Engine.Hosting;

namespace Ironline.Game.Tests.Enemies;

/// <summary>The error-level lines a run with enemies writes on purpose, and the rest.</summary>
internal static class EnemyLog
{
    // The eclipse reports its progress at error level too.
    private static readonly string[] EclipseProgress = { "Environment Ended 2", "Environment Ended 2.0", "Environment Ended 2.2" };

    /// <summary>
    /// A flyer counted out ("Enemy == " and the count), a guided missile's detonation ("Missile Hit " and its target), the
    /// eclipse's progress.
    /// </summary>
    public static bool Expected(string line) => line.StartsWith("Enemy == ", StringComparison.Ordinal) ||
                                                line.StartsWith("Missile Hit ", StringComparison.Ordinal) ||
                                                Array.IndexOf(EclipseProgress, line) >= 0;

    /// <summary>Error-level lines logged so far that are not one of those.</summary>
    public static List<string> UnexpectedErrors(EngineHost host) => host.Errors().FindAll(e => !Expected(e));
}
