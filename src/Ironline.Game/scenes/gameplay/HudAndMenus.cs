using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Behaviours;
using Ironline.Game.Model;
using Ironline.Game.Platform;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>
/// The screen HUD and its menus. Menu fields are the objects shown and hidden (a dark shade holding the panel); the
/// buttons come unbound, for the level wiring to bind to the level manager's operations.
/// </summary>
internal sealed record HudAndMenus(
    GameObject Root,
    GameObject ScoreHolder, Text ScoreInGame, Text TimeInGame,
    GameObject HealthBar, Image HealthImage,
    Slider RouteSlider, Text PhaseCaption,
    GameObject PauseMenu, GameObject FailMenu, Text ScoreFail, Text BestFail,
    GameObject LoadingMenu, Image LoadingBar,
    HudButtons Buttons);

/// <summary>Every button of the HUD and its menus.</summary>
/// <param name="TitleScreen">Leaves for the start scene; it stands under the play button and goes away with it, so it is only
/// there while the run has not begun (time runs then, which the start scene's waits need).</param>
internal sealed record HudButtons(Button Pause, Button Play, Button TitleScreen, Button Resume, Button PauseRestart, Button PauseHome,
    Button FailRestart, Button FailHome);

internal static class HudAndMenusPart
{
    /// <summary>The pause menu's settings button and the fail panel's assist line, found by these names.</summary>
    public const string SettingsButtonName = "Settings", AssistBadgeName = "AssistBadge";

    /// <summary>Builds the HUD; the rail manager's car health bars are cloned under its "CarHealthBars" holder.</summary>
    public static HudAndMenus Build(Scene scene, RailsAndTrain rails)
    {
        var hud = Obj(scene, "HUD");
        ScreenCanvas(hud);

        // Car health bars sit under their own holder so they draw beneath the HUD panels.
        rails.Rail.canvas = UiFill(hud, "CarHealthBars");

        var topLeft = new Vector2(0f, 1f);
        // The run's score on the left, the seconds since the run began on the right (both kept by the tank spawner).
        // Kept as narrow as the score alone was, so it clears the armour bar at 4:3 too.
        var scoreHolder = Ui(hud, "ScoreHolder", topLeft, new Vector2(40f, -40f), new Vector2(360f, 120f), new Vector2(0f, 1f));
        AddImage(scoreHolder, Palette.UiPanel);
        Label(scoreHolder, "ScoreCaption", "SCORE", new Vector2(0f, 1f), new Vector2(24f, -12f), new Vector2(180f, 40f), 28f,
            Palette.UiAccent, TextAnchor.UpperLeft, bold: true).rectTransform.pivot = new Vector2(0f, 1f);
        var scoreInGame = Label(scoreHolder, "CurrentScoreInGame", "0", new Vector2(0f, 0f), new Vector2(24f, 10f), new Vector2(190f, 70f),
            60f, Palette.UiText, TextAnchor.LowerLeft, bold: true);
        scoreInGame.rectTransform.pivot = Vector2.Zero;
        Label(scoreHolder, "TimeCaption", "TIME", new Vector2(1f, 1f), new Vector2(-24f, -12f), new Vector2(130f, 40f), 28f,
            Palette.UiAccent, TextAnchor.UpperRight, bold: true).rectTransform.pivot = new Vector2(1f, 1f);
        var timeInGame = Label(scoreHolder, "SecondsInGame", "0", new Vector2(1f, 0f), new Vector2(-24f, 14f), new Vector2(130f, 60f),
            46f, Palette.UiText, TextAnchor.LowerRight, bold: true);
        timeInGame.rectTransform.pivot = new Vector2(1f, 0f);

        var healthBar = Ui(hud, "HealthBar", new Vector2(0.5f, 1f), new Vector2(0f, -46f), new Vector2(760f, 74f), new Vector2(0.5f, 1f));
        AddImage(healthBar, Palette.UiPanel);
        Label(healthBar, "HealthCaption", "ARMOUR", new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(150f, 50f), 28f,
            Palette.UiAccent, TextAnchor.MiddleLeft, bold: true).rectTransform.pivot = new Vector2(0f, 0.5f);
        var healthImage = Bar(healthBar, "HealthBack", new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(560f, 40f),
            Palette.UiBack, Palette.UiHealth, patterned: true);
        UiSystem.RectOf(healthImage.transform.parent!.gameObject).pivot = new Vector2(1f, 0.5f);

        var pause = ButtonUi(hud, "PauseButton", "II", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(110f, 110f),
            Palette.UiButtonAlt, 52f);
        pause.rectTransform.pivot = new Vector2(1f, 1f);

        // The phase gauge along the bottom, between the power-ups and the fire button: its bar fills toward the tank
        // spawner's next phase and the caption beside it names the phase (see PhaseGauge). It is the level manager's
        // route slider, and it is active when the scene starts, as the car health bars are only handed out when the
        // scene then holds four sliders or more.
        var routeSlider = SliderUi(hud, "RailPosition", new Vector2(0.5f, 0f), new Vector2(-90f, 30f), new Vector2(520f, 14f),
            Palette.UiBack, Palette.UiAccent);
        routeSlider.value = 0f;
        var phaseCaption = Label(hud, "PhaseCaption", "PHASE 1", new Vector2(0.5f, 0f), new Vector2(190f, 30f), new Vector2(200f, 44f), 30f,
            Palette.UiAccent, TextAnchor.MiddleLeft, bold: true);
        phaseCaption.rectTransform.pivot = new Vector2(0f, 0.5f);

        var play = ButtonUi(hud, ObjectNames.PlayButton, "PLAY", new Vector2(0.5f, 0.5f), new Vector2(0f, -250f), new Vector2(420f, 140f),
            Palette.UiButton, 72f);
        // The title hangs in the sky above the train and goes away with the play button.
        var title = Label(play.gameObject, "Title", "IRONLINE", new Vector2(0.5f, 0.5f), new Vector2(0f, 660f), new Vector2(1400f, 200f), 150f,
            Palette.UiText, TextAnchor.MiddleCenter, bold: true);
        var titleScreen = ButtonUi(play.gameObject, "TitleScreen", "TITLE SCREEN", new Vector2(0.5f, 0f), new Vector2(0f, -70f),
            new Vector2(300f, 70f), Palette.UiButtonAlt, 32f);
        Label(title.gameObject, "Tagline", "hold the line", new Vector2(0.5f, 0f), new Vector2(0f, -10f), new Vector2(900f, 60f), 44f,
            Palette.UiAccent, TextAnchor.MiddleCenter);

        var pausePanel = Menu(hud, "PauseMenu", "PAUSED");
        var resume = ButtonUi(pausePanel, "Resume", "RESUME", new Vector2(0.5f, 0.5f), new Vector2(0f, 90f), new Vector2(440f, 106f),
            Palette.UiButton, 50f);
        // The settings screen opens over the pause menu (see SettingsAndCaptionsPart).
        ButtonUi(pausePanel, SettingsButtonName, "SETTINGS", new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(440f, 106f),
            Palette.UiButtonAlt, 50f);
        var pauseRestart = ButtonUi(pausePanel, "Restart", "RESTART", new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Vector2(440f, 106f),
            Palette.UiButtonAlt, 50f);
        var pauseHome = ButtonUi(pausePanel, "Home", "HOME", new Vector2(0.5f, 0.5f), new Vector2(0f, -270f), new Vector2(440f, 106f),
            Palette.UiButtonAlt, 50f);

        var failPanel = Menu(hud, "FailMenu", "TRAIN DESTROYED");
        Label(failPanel, "ScoreCaption", "SCORE", new Vector2(0.5f, 0.5f), new Vector2(-200f, 90f), new Vector2(360f, 50f), 36f, Palette.UiAccent);
        var scoreFail = Label(failPanel, "CurrentScoreFail", "0", new Vector2(0.5f, 0.5f), new Vector2(-200f, 20f), new Vector2(360f, 90f), 80f,
            Palette.UiText, bold: true);
        Label(failPanel, "BestCaption", "BEST", new Vector2(0.5f, 0.5f), new Vector2(200f, 90f), new Vector2(360f, 50f), 36f, Palette.UiAccent);
        var bestFail = Label(failPanel, "PreviousScoreFail", "0", new Vector2(0.5f, 0.5f), new Vector2(200f, 20f), new Vector2(360f, 90f), 80f,
            Palette.UiText, bold: true);
        var failRestart = ButtonUi(failPanel, "Restart", "RESTART", new Vector2(0.5f, 0.5f), new Vector2(-240f, -160f), new Vector2(420f, 120f),
            Palette.UiButton, 50f);
        var failHome = ButtonUi(failPanel, "Home", "HOME", new Vector2(0.5f, 0.5f), new Vector2(240f, -160f), new Vector2(420f, 120f),
            Palette.UiButtonAlt, 50f);
        // Shown for a run played with the assist (see AssistRecord).
        Label(failPanel, AssistBadgeName, "ASSIST ON: enemy damage 50 %", new Vector2(0.5f, 0.5f), new Vector2(0f, -62f), new Vector2(900f, 46f),
            32f, Palette.UiAccent, bold: true);

        var loadingMenu = UiFill(hud, "LoadingMenu");
        AddImage(loadingMenu, new Color(0.06f, 0.05f, 0.07f, 1f), raycastTarget: true);
        Label(loadingMenu, "Caption", "LOADING", new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(800f, 100f), 70f, Palette.UiText, bold: true);
        var loadingBar = Bar(loadingMenu, "LoadingBar", new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(900f, 44f),
            Palette.UiBack, Palette.UiAccent);
        loadingBar.fillAmount = 0f;
        loadingMenu.SetActive(false);

        // The pointer is a crosshair image drawn by the turret's HUD (see PlayerTurretPart).

        return new HudAndMenus(hud, scoreHolder, scoreInGame, timeInGame, healthBar, healthImage, routeSlider, phaseCaption,
            MenuRoot(pausePanel), MenuRoot(failPanel), scoreFail, bestFail, loadingMenu, loadingBar,
            new HudButtons(pause, play, titleScreen, resume, pauseRestart, pauseHome, failRestart, failHome));
    }

    /// <summary>A hidden menu: a dark shade (the object shown and hidden) holding a panel; returns the panel.</summary>
    private static GameObject Menu(GameObject hud, string name, string title)
    {
        var shade = UiFill(hud, name);
        AddImage(shade, new Color(0f, 0f, 0f, 0.55f), raycastTarget: true);
        var panel = Ui(shade, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 720f));
        AddImage(panel, Palette.UiPanel, raycastTarget: true);
        Label(panel, "Title", title, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(960f, 110f), 72f, Palette.UiText, bold: true);
        shade.SetActive(false);
        return panel;
    }

    private static GameObject MenuRoot(GameObject panel) => panel.transform.parent!.gameObject;
}
