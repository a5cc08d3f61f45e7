using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Game.Scenes.Gameplay;
using Ironline.Game.Scenes.Menu;
using Ironline.Game.Scenes.Start;

namespace Ironline.Game.Scenes;

/// <summary>Registers the game's scenes with a host by build index: 0 start, 1 main menu, 2 gameplay.</summary>
public static class GameScenes
{
    public const int Start = 0, MainMenu = 1, Gameplay = 2;

    /// <summary>
    /// Registers the scenes, sets the host's music and effect volumes from the player's settings, and applies the rest of
    /// them (<see cref="Model.GameSettings"/>: the display, the bindings, the text size).
    /// </summary>
    public static void Register(EngineHost host) => Register(host, GameContent.Standard);

    /// <summary>As <see cref="Register(EngineHost)"/>, the scenes built from <paramref name="content"/>'s tables.</summary>
    internal static void Register(EngineHost host, GameContent content)
    {
        Menus.SoundLevels.Apply(host);
        Model.GameSettings.Of(host);
        // Watched from the first frame, so the run's crosshair knows whether the pointer has shown itself yet.
        Turrets.PointerSighting.Of(host);
        Records.ReplayViewer.Install(host, Gameplay, MainMenu, ReplayLook);
        host.Scenes.Register(new StartScene());
        host.Scenes.Register(new MainMenuScene { Content = content });
        host.Scenes.Register(new GameplayScene { Content = content });
    }

    /// <summary>The replay bar in the game's colours.</summary>
    private static readonly Records.ReplayBarLook ReplayLook = new(Palette.UiPanel with { a = 0.9f }, Palette.UiButtonAlt, Palette.UiButton,
        Color.Hex("#6A8CAE"), Palette.UiText, Palette.UiAccent, Palette.UiDanger);

    /// <summary>The scene a plain start opens: the start scene when it exists, else the lowest registered one.</summary>
    public static int FirstScene(EngineHost host)
    {
        for (int i = 0; i < 100; i++) if (host.Scenes.IsRegistered(i)) return i;
        return -1;
    }
}
