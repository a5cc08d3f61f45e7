using Ironline.Engine.Hosting;

namespace Ironline.Game.Tests.Enemies;

/// <summary>The debug lines a run with enemies writes on purpose, and the error-level lines it must not write.</summary>
internal static class EnemyLog
{
    /// <summary>Error-level lines logged so far (the game's own lines are debug lines, so none is expected).</summary>
    public static List<string> UnexpectedErrors(EngineHost host) => host.Errors();
}
