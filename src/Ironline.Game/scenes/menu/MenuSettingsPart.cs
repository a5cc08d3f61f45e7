using System.Numerics;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Menus;
using Ironline.Game.Model;
using Ironline.Game.Scenes.Prefabs;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Menu;

/// <summary>The home screen's settings and quit: the two buttons, the question and the settings screen.</summary>
internal sealed record MenuSettings(Button Settings, Button Quit, QuitQuestion Question, SettingsMenu Screen);

/// <summary>
/// Adds SETTINGS and QUIT to the home screen (rows 6 and 7, the last, of the column of small buttons in the top-right
/// corner, under HOW TO PLAY; the column is full down to the WEAPONS button at 16:9, and a second column of three such
/// buttons fits beside it, to the left, at 16:9 and 4:3), the "Quit Ironline?" question
/// and the settings screen over everything, and wires them. Builds after the menu's wiring.
/// </summary>
internal static class MenuSettingsPart
{
    /// <summary>The corner column's rows: where its buttons hang from the top-right corner and how far apart.</summary>
    public const float CornerX = -40f, CornerTop = -40f, CornerStep = 96f;
    public static readonly Vector2 CornerSize = new(280f, 80f);

    public static MenuSettings Build(MenuScreen screen, MenuWiring wiring, AudioSource clicks)
    {
        var home = screen.HomePanel;
        Button Corner(string name, string caption, int row)
        {
            var b = ButtonUi(home, name, caption, new Vector2(1f, 1f), new Vector2(CornerX, CornerTop - row * CornerStep), CornerSize,
                Palette.UiButtonAlt, 34f);
            b.rectTransform.pivot = new Vector2(1f, 1f);
            return b;
        }
        var settingsButton = Corner("SettingsButton", "SETTINGS", 5);
        var quitButton = Corner("QuitButton", "QUIT", 6);

        var question = QuitDialog(screen.Root);
        var settings = SettingsScreen.Build(screen.Root, clicks, effectsFollowSwitch: false);

        var manager = wiring.Manager;
        settingsButton.onClick.AddListener(() => MusicPrefabs.PlayClick(clicks));
        settingsButton.onClick.AddListener(() =>
        {
            manager.DeActivateRateUs();
            settings.Open();
        });
        quitButton.onClick.AddListener(() => MusicPrefabs.PlayClick(clicks));
        quitButton.onClick.AddListener(question.Ask);
        question.yes.onClick.AddListener(() => MusicPrefabs.PlayClick(clicks));
        question.no.onClick.AddListener(() => MusicPrefabs.PlayClick(clicks));
        wiring.Navigation.quit = question;
        return new MenuSettings(settingsButton, quitButton, question, settings);
    }

    /// <summary>"Quit Ironline?" with YES and NO (named as a dialog's close button, which the built-in player presses).</summary>
    private static QuitQuestion QuitDialog(GameObject root)
    {
        var shade = UiFill(root, "QuitDialog");
        AddImage(shade, new Color(0f, 0f, 0f, 0.6f), raycastTarget: true);
        var panel = Ui(shade, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 440f));
        AddImage(panel, Palette.UiPanel, raycastTarget: true);
        Label(panel, "Title", "Quit Ironline?", new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(860f, 110f), 72f, Palette.UiText,
            bold: true);
        var yes = ButtonUi(panel, "Yes", "YES", new Vector2(0.5f, 0f), new Vector2(-200f, 150f), new Vector2(340f, 110f), Palette.UiDanger, 50f);
        var no = ButtonUi(panel, ObjectNames.Close, "NO", new Vector2(0.5f, 0f), new Vector2(200f, 150f), new Vector2(340f, 110f),
            Palette.UiButtonAlt, 50f);
        Label(panel, "Keys", "Enter: yes   Esc: no", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(800f, 50f), 30f,
            new Color(1f, 0.97f, 0.92f, 0.7f));
        return root.AddComponent<QuitQuestion>(q =>
        {
            q.dialog = shade;
            q.yes = yes;
            q.no = no;
        });
    }
}
