using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Engine.UI;
using Ironline.Game.Model;
using Ironline.Game.Scenes;

namespace Ironline.Game.Tests.Menus;

/// <summary>The keys the How to play dialog and the hints name are the keys the player has bound.</summary>
public class HowToPlayTests
{
    private static EngineHost Menu()
    {
        var host = TestHost.Create(seed: 2);
        GameScenes.Register(host);
        host.Scenes.LoadSceneNow(GameScenes.MainMenu);
        host.Run(2);
        return host;
    }

    private static InputActions Actions(EngineHost host) => host.Input.actions;

    /// <summary>Default bindings, and keys bound away from the row of digits, in the words the player reads.</summary>
    [Theory]
    [InlineData(false, "Power-up ready: press 1 to 4, or click its button", "Hold FIRE or SPACE to fire wherever the turret points", "START: pause    RB: fire    D-PAD: power-ups")]
    [InlineData(true, "Power-up ready: press Z, X, C or V, or click its button", "Hold FIRE or F to fire wherever the turret points", "BACK: pause    LT: fire    X, Y, LB or —: power-ups")]
    public void Texts_name_the_bound_keys(bool rebound, string powerUps, string fire, string pad)
    {
        using var host = TestHost.Create(seed: 1);
        GameScenes.Register(host);
        var actions = Actions(host);
        if (rebound)
        {
            KeyCode[] keys = { KeyCode.Z, KeyCode.X, KeyCode.C, KeyCode.V };
            PadButton[] pads = { PadButton.X, PadButton.Y, PadButton.LeftBumper, PadButton.None };
            for (int i = 0; i < 4; i++)
            {
                var a = actions.Get(ActionNames.PowerUp((PowerUpKind)i))!;
                Assert.True(actions.BindKey(a, keys[i], out _));
                Assert.True(actions.BindPad(a, pads[i], out _));
            }
            Assert.True(actions.BindKey(actions.Get(ActionNames.Fire)!, KeyCode.F, out _));
            Assert.True(actions.BindPad(actions.Get(ActionNames.Fire)!, PadButton.LeftTrigger, out _));
            Assert.True(actions.BindPad(actions.Get(ActionNames.Pause)!, PadButton.Back, out _));
        }
        Assert.Equal(powerUps, KeyWords.Fill(actions, HowToPlay.PowerUps));
        Assert.Equal(fire, KeyWords.Fill(actions, HowToPlay.Fire));
        Assert.Contains(pad, KeyWords.Fill(actions, HowToPlay.Keys));
        // An unknown name reads as nothing bound; text without a name, and an unclosed brace, are left as they are.
        Assert.Equal("— and {open", KeyWords.Fill(actions, "{noSuchAction} and {open"));
    }

    /// <summary>
    /// The dialog, opened after a key was rebound, names the new key; rebound while it shows, it follows at once.
    /// </summary>
    [Fact]
    public void The_How_to_play_dialog_shows_the_keys_as_bound_and_follows_a_rebinding()
    {
        using var host = Menu();
        var actions = Actions(host);
        Assert.True(actions.BindKey(actions.Get(ActionNames.Pause)!, KeyCode.O, out _));
        host.Input.SimulateClick(UiSystem.RectOf(host.Scenes.Find("HowToPlayButton")!));
        host.Run(1);
        var dialog = host.Scenes.Find("HowToPlayDialog")!;
        Assert.True(dialog.activeInHierarchy);
        string Keys() => dialog.transform.Find("Panel/Keys/Text")!.GetComponent<Text>()!.text;
        string Line(int i) => dialog.transform.Find("Panel/Line" + i)!.GetComponent<Text>()!.text;
        Assert.StartsWith("ENTER: play    ESCAPE or O: pause    1 to 4: power-ups    F11: full screen    F12: screenshot", Keys());
        Assert.Equal("Power-ups: 1 CHAIN, 2 BOLTS, 3 SALVO, 4 BLAST, each with its own cool-down", Line(3));

        Assert.True(actions.BindKey(actions.Get(ActionNames.PowerUp1)!, KeyCode.Q, out _));
        host.Run(1);
        Assert.Equal("Power-ups: Q CHAIN, 2 BOLTS, 3 SALVO, 4 BLAST, each with its own cool-down", Line(3));
        Assert.Contains("Q, 2, 3 or 4: power-ups", Keys());
    }
}
