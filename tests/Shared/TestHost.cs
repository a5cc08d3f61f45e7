using Ironline.Engine.Core;
using Ironline.Engine.Hosting;

namespace Ironline.Tests;

/// <summary>
/// Headless hosts for tests of both test projects: in-memory settings, no log file, a fixed seed, and faults rethrown
/// (an exception escaping a behaviour's callback, or a required reference left unset, fails the test where it happens).
/// A test of how the game contains faults passes its own <see cref="EngineOptions"/>.
/// </summary>
public static class TestHost
{
    public const float Frame = 1f / 60f;

    public static EngineHost Create(int seed = 1234, EngineOptions? options = null) =>
        new(options ?? new EngineOptions { seed = seed, inMemorySettings = true, rethrowFaults = true });

    /// <summary>A host that contains faults the way the game does (logs them, disables the behaviour, goes on).</summary>
    public static EngineHost Containing(int seed = 1234) => new(new EngineOptions { seed = seed, inMemorySettings = true });

    /// <summary>Debug-level lines logged so far: the game's own diagnostics ("Enemy == 5", "Missile Hit ...").</summary>
    public static List<string> DebugLines(this EngineHost host)
    {
        var list = new List<string>();
        foreach (var e in host.Log.Entries) if (e.level == LogLevel.Debug) list.Add(e.text);
        return list;
    }

    /// <summary>Error-level lines logged so far, for "no unexpected error" checks.</summary>
    public static List<string> Errors(this EngineHost host)
    {
        var list = new List<string>();
        foreach (var e in host.Log.Entries) if (e.level == LogLevel.Error) list.Add(e.text);
        return list;
    }
}
