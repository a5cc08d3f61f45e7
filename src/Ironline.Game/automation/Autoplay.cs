using Ironline.Engine.Hosting;

namespace Ironline.Game.Automation;

/// <summary>
/// A player run by the program instead of a person (<c>--autoplay</c>). It plays through the input only, as a person
/// would: each frame it looks at the scene and queues pointer and key events in <see cref="IEngineSystem.BeforeInput"/>
/// (see <see cref="ScriptRunner"/> for the same pattern), so everything it does goes through the UI and the game's
/// own tap handling. Its random choices come from the host's <see cref="Engine.Core.GameRandom"/> and its clock is the
/// host's unscaled time, so a seeded run with fixed frame times plays the same every time.
/// </summary>
public interface IAutoplayBot : IEngineSystem
{
    /// <summary>A short name for the log.</summary>
    string name { get; }
}

/// <summary>Starts the autoplay bot for <c>--autoplay</c>.</summary>
public static class Autoplay
{
    /// <summary>Makes the bot and adds it to the host's systems, where it runs from the next frame on.</summary>
    public static IAutoplayBot Start(EngineHost host)
    {
        var bot = new AutoplayBot();
        host.Systems.Add(bot);
        host.Log.Info($"Autoplay: {bot.name}");
        return bot;
    }
}
