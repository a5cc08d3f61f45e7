using Ironline.Engine.Hosting;

namespace Ironline.Game.Automation;

/// <summary>
/// A player run by the program instead of a person (<c>--autoplay</c>). It plays through the input only, as a person
/// would: each frame it looks at the scene and queues pointer and key events in <see cref="IEngineSystem.BeforeInput"/>
/// (see <see cref="ScriptRunner"/> for the same pattern), so everything it does goes through the UI and the game's
/// own tap handling. It may draw from the host's random source only through what the game draws anyway, so a seeded
/// run stays repeatable.
/// </summary>
public interface IAutoplayBot : IEngineSystem
{
    /// <summary>A short name for the log.</summary>
    string name { get; }
}

/// <summary>Starts the autoplay bot for <c>--autoplay</c>.</summary>
public static class Autoplay
{
    /// <summary>
    /// Makes the bot and adds it to the host's systems, where it runs from the next frame on; false with a reason when
    /// this build has no bot.
    /// </summary>
    public static bool TryStart(EngineHost host, out IAutoplayBot? bot, out string? error)
    {
        bot = Create(host);
        if (bot is null)
        {
            error = "this build has no autoplay bot yet";
            return false;
        }
        error = null;
        host.Systems.Add(bot);
        host.Log.Info($"Autoplay: {bot.name}");
        return true;
    }

    /// <summary>The bot of this build; the one place to construct it.</summary>
    private static IAutoplayBot? Create(EngineHost host)
    {
        _ = host;
        return null;
    }
}
