/*
 * Builds the main menu's UI tree in code and hands it back as records of references. Build makes
 * the canvas, then the position labels, the home panel, the weapon menu, the dialogs and the
 * loading panel, in that order, because later siblings draw over earlier ones. The helpers create
 * the objects and return the parts that change at run time; no click or value listener is attached
 * here, so buttons and sliders do nothing until other code binds them. The home panel starts
 * visible, while the labels, the weapon menu, the dialogs and the loading panel start inactive.
 * Positions are in 1920 × 1080 layout pixels.
 */
using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Behaviours;
using Ironline.Game.Content;
using Ironline.Game.Menus;
using Ironline.Game.Model;
using Ironline.Game.Platform;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Menu;

/// <summary>The main menu's screen UI: the home screen, the weapon menu, the dialogs and the loading panel.</summary>
/// <param name="HomePanel">The home screen (title, best score, colours, play); hidden while the weapon menu is open.</param>
/// <param name="WeaponPanel">The weapon menu; hidden at start.</param>
/// <param name="PositionLabels">Labels over the three turret positions, shown with the weapon menu.</param>
internal sealed record MenuScreen(GameObject Root, GameObject HomePanel, GameObject WeaponPanel, Text ScoreText,
    GameObject RateUsDialog, GameObject SoundDialog, GameObject MoreAppDialog, GameObject HowToPlayDialog, GameObject LoadingScreen, Image LoadingBar,
    Slider Hue, Slider Value, HomeButtons Home, DialogButtons Dialogs, WeaponScreen Weapons, GameObject[] PositionLabels,
    VolumeSliders Volumes);

/// <summary>The sound dialog's music and effect sliders (0..100) with their figures, unbound.</summary>
internal sealed record VolumeSliders(Slider Music, Text MusicFigure, Slider Effects, Text EffectsFigure);

/// <summary>The home screen's buttons, unbound.</summary>
internal sealed record HomeButtons(Button Play, Button Weapons, Button Sound, Button RateUs, Button MoreApps, Button Privacy, Button HowToPlay);

/// <summary>The dialogs' buttons, unbound; <paramref name="SoundSwitch"/> is on while the sound is, its caption says which.</summary>
internal sealed record DialogButtons(Button RateUsClose, Toggle SoundSwitch, Text SoundCaption, Button SoundClose, Button MoreAppClose,
    Button HowToPlayClose);

/// <summary>The weapon menu's parts.</summary>
/// <param name="WeaponButtons">Button i picks weapon i.</param>
/// <param name="Positions">Put the picked weapon on the left, middle, right position.</param>
/// <param name="Done">The weapon menu's play button: saves the loadout and reloads the menu.</param>
/// <param name="PreviewFrame">Where the 3D preview of the shown weapon stands.</param>
internal sealed record WeaponScreen(GameObject[] WeaponButtons, Button[] Positions, Button Upgrade, Button Done, Image Power,
    Image Speed, Text Name, Text Level, Text UpgradeResult, RectTransform PreviewFrame, PreviewDragPad DragPad,
    OnScreenJoystick Joystick, Slider TurnSpeed, RectTransform DetailView);

/// <summary>
/// Laid out at 1920 × 1080 and scaled with the window; everything hangs from the corners and edges so that a 4:3
/// window (about 1660 × 1250 layout pixels) keeps it all on screen without overlap.
/// </summary>
internal static class MenuScreenPart
{
    /// <summary>Where the colour sliders start: a steel blue (the train's tint matches it until a slider moves).</summary>
    public const float StartHue = 0.55f, StartValue = 0.62f;

    /// <summary>
    /// Used by the weapon buttons: Slate at rest, SlateHover under the pointer, and Chosen both
    /// while pressed and while the button is disabled.
    /// </summary>
    private static readonly Color Slate = Color.Hex("#2E3A48"), SlateHover = Color.Hex("#3F5063"), Chosen = Color.Hex("#C9782E");

    /// <summary>
    /// Needs at least three entries in train.Mounts, in the order left, middle, right. The order of
    /// the weapons list becomes the order of the weapon buttons, so an index means the same weapon
    /// in both.
    /// </summary>
    public static MenuScreen Build(Scene scene, MenuTrain train, MenuCamera camera, IReadOnlyList<WeaponDefinition> weapons)
    {
        var root = Obj(scene, "MenuCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.referenceResolution = new Vector2(1920f, 1080f);
        UiSystem.RectOf(root);

        // Labels first, so every panel draws over them.
        var labels = new GameObject[3];
        // Paired by index with train.Mounts, and also used in the object names, so the first label
        // is called "LabelLEFT".
        string[] names = { "LEFT", "MIDDLE", "RIGHT" };
        for (int i = 0; i < 3; i++) labels[i] = PositionLabel(root, names[i], train.Mounts[i], camera.Camera);

        var (home, score, hue, value, homeButtons) = Home(root);
        // The labels must exist before the weapon menu for the draw order, but their right-hand
        // limit, the detail view, only exists after it. That is why keepLeftOf is filled in by a
        // second pass and not in PositionLabel.
        var (weaponPanel, weaponScreen) = WeaponMenu(root, weapons);
        // The labels follow the train but never reach under the detail view.
        foreach (var label in labels) label.GetComponent<ScreenLabelFollow>()!.keepLeftOf = weaponScreen.DetailView;

        // Dialog returns the inner panel, not the full-screen shade, so that more controls can be
        // put on it, as the sound dialog does below. MenuRoot turns the panel back into the shade
        // when the record is made.
        var rateUs = Dialog(root, "RateUsDialog", "RATE IRONLINE",
            "Enjoying the line?\nA rating helps other players find the game.", out var rateClose);
        // Taller than the others: the switch, then a slider each for the music and the effects.
        var sound = Dialog(root, "SoundDialog", "SOUND", "Music and effects.\nEffects follow the switch from the next scene on.",
            out var soundClose, new Vector2(960f, 780f), bodyY: 185f);
        // With boxes centred on their positions, the body text at 185 covers 115 to 255 above the
        // panel's middle and the switch covers 0 to 100. At the default bodyY of 60 the text would
        // lie across the switch.
        var soundSwitch = UiBuilder.Toggle(UiSystem.RectOf(sound), "SoundSwitch", "SOUND ON", new Vector2(-30f, 50f), new Vector2(420f, 100f),
            Palette.UiButtonAlt, Palette.UiButton, isOn: true, fontSize: 48f, labelColor: Palette.UiText);
        // The two rows are 90 apart and 60 high, which leaves 30 between them. The effects row
        // ends at -190, above the close button, whose top edge is at -390 + 100 + 50 = -240.
        var (musicSlider, musicFigure) = VolumeSlider(sound, "Music", "MUSIC", -70f);
        var (effectsSlider, effectsFigure) = VolumeSlider(sound, "Effects", "EFFECTS", -160f);
        var volumes = new VolumeSliders(musicSlider, musicFigure, effectsSlider, effectsFigure);
        var moreApps = Dialog(root, "MoreAppDialog", "MORE GAMES", "More from the depot is on its way.\nCheck back soon.",
            out var moreClose);
        var howTo = HowToPlayDialog(root, out var howToClose);

        // Last of the objects made in this method, so that it covers the panels and dialogs
        // created before it.
        var loading = UiFill(root, "LoadingScreen");
        // Fully opaque and a raycast target: it hides the menu and also keeps clicks from reaching
        // the buttons underneath while loading.
        AddImage(loading, new Color(0.06f, 0.05f, 0.07f, 1f), raycastTarget: true);
        Label(loading, "Caption", "LOADING", new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(800f, 100f), 70f, Palette.UiText, bold: true);
        var bar = Bar(loading, "LoadSlide", new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(900f, 44f), Palette.UiBack, Palette.UiAccent);
        // The bar starts empty; whoever shows the loading screen drives fillAmount from 0 to 1.
        bar.fillAmount = 0f;
        loading.SetActive(false);

        // The record takes the shades and not the panels, because activating a panel inside an
        // inactive shade would show nothing.
        return new MenuScreen(root, home, weaponPanel, score, MenuRoot(rateUs), MenuRoot(sound), MenuRoot(moreApps), MenuRoot(howTo), loading, bar,
            hue, value, homeButtons,
            new DialogButtons(rateClose, soundSwitch, soundSwitch.GetComponentInChildren<Text>(includeInactive: true)!, soundClose, moreClose,
                howToClose),
            weaponScreen, labels, volumes);
    }

    /// <summary>A row of the sound dialog: a caption, a 0..100 slider with a handle, and the figure.</summary>
    private static (Slider, Text) VolumeSlider(GameObject panel, string name, string caption, float y)
    {
        // Horizontally, measured from the panel's middle, the caption takes -410 to -190, the
        // slider -170 to 270 and the figure 290 to 400, inside a half width of 480. The parameter
        // y is also measured from the middle.
        var centre = new Vector2(0.5f, 0.5f);
        Label(panel, name + "Caption", caption, centre, new Vector2(-300f, y), new Vector2(220f, 60f), 36f, Palette.UiText,
            TextAnchor.MiddleLeft, bold: true);
        var slider = UiBuilder.Slider(UiSystem.RectOf(panel), name + "Volume", new Vector2(50f, y), new Vector2(440f, 56f),
            Palette.UiBack, Palette.UiAccent, Palette.UiText);
        // The range is set before the value, so that the full level is not cut down to an earlier,
        // smaller maximum.
        slider.minValue = 0f;
        slider.maxValue = SoundLevels.Full;
        slider.wholeNumbers = true;
        // Sets the starting position without raising a change event. The saved levels are not read
        // here; the code that binds the slider has to put them in.
        slider.SetValueWithoutNotify(SoundLevels.Full);
        // The "100" is plain text that matches the slider's starting value. Nothing here links the
        // two, so code that moves the slider must also write the figure.
        var figure = Label(panel, name + "Figure", "100", centre, new Vector2(345f, y), new Vector2(110f, 60f), 36f, Palette.UiAccent,
            TextAnchor.MiddleRight, bold: true);
        return (slider, figure);
    }

    // ---- home screen ----

    private static (GameObject, Text, Slider, Slider, HomeButtons) Home(GameObject root)
    {
        var home = UiFill(root, "HomePanel");
        var topLeft = new Vector2(0f, 1f);

        var title = Label(home, "Title", "IRONLINE", topLeft, new Vector2(60f, -30f), new Vector2(900f, 170f), 150f, Palette.UiText,
            TextAnchor.MiddleLeft, bold: true);
        // The pivot is changed after the label is made. With the pivot at the top left, the
        // position (60, -30) names the title's top-left corner instead of its middle; the other
        // corner-hung labels here use the same step.
        title.rectTransform.pivot = new Vector2(0f, 1f);
        title.gameObject.AddComponent<Animator>().runtimeAnimatorController = TitleShake();
        title.gameObject.AddComponent<mainMenuAnimationShake>();
        Label(home, "Tagline", "hold the line", topLeft, new Vector2(66f, -196f), new Vector2(700f, 56f), 44f, Palette.UiAccent,
            TextAnchor.MiddleLeft).rectTransform.pivot = new Vector2(0f, 1f);

        var best = Ui(home, "BestScore", topLeft, new Vector2(60f, -280f), new Vector2(420f, 140f), new Vector2(0f, 1f));
        AddImage(best, Palette.UiPanel);
        Label(best, "Caption", "BEST SCORE", new Vector2(0f, 1f), new Vector2(24f, -14f), new Vector2(370f, 40f), 30f, Palette.UiAccent,
            TextAnchor.UpperLeft, bold: true).rectTransform.pivot = new Vector2(0f, 1f);
        // Starts at "0" and is returned as ScoreText, so that the real best score can be written
        // into it later.
        var score = Label(best, "ScoreText", "0", new Vector2(0f, 0f), new Vector2(24f, 10f), new Vector2(380f, 80f), 70f, Palette.UiText,
            TextAnchor.LowerLeft, bold: true);
        score.rectTransform.pivot = Vector2.Zero;

        // Small buttons down the top-right corner.
        var topRight = new Vector2(1f, 1f);
        // Buttons are 80 high and 96 apart, a gap of 16: row 0 starts 40 below the top edge and
        // row 4 starts at 40 + 4 × 96 = 424. MenuSettingsPart continues the column with rows 5 and
        // 6 from its own constants, so a change to the offset, step or size here must be repeated
        // there.
        Button Corner(string name, string caption, int row)
        {
            var b = ButtonUi(home, name, caption, topRight, new Vector2(-40f, -40f - row * 96f), new Vector2(280f, 80f), Palette.UiButtonAlt, 34f);
            b.rectTransform.pivot = new Vector2(1f, 1f);
            return b;
        }
        var soundButton = Corner("SoundButton", "SOUND", 0);
        var rate = Corner("RateUsButton", "RATE US", 1);
        var more = Corner("MoreAppButton", "MORE GAMES", 2);
        var privacy = Corner("PrivacyButton", "PRIVACY", 3);
        var howToPlay = Corner("HowToPlayButton", "HOW TO PLAY", 4);

        // Train colour, bottom left.
        var colours = Ui(home, "TrainColour", Vector2.Zero, new Vector2(40f, 40f), new Vector2(600f, 250f), Vector2.Zero);
        AddImage(colours, Palette.UiPanel);
        Label(colours, "Caption", "TRAIN COLOUR", new Vector2(0f, 1f), new Vector2(24f, -14f), new Vector2(560f, 44f), 32f, Palette.UiAccent,
            TextAnchor.UpperLeft, bold: true).rectTransform.pivot = new Vector2(0f, 1f);
        // The strips are only backgrounds that show what a slider position means. The slider
        // itself yields a plain 0..1 number, starting at StartHue and StartValue, and does not
        // recolour the train from here.
        var hue = ColourSlider(colours, "HueSlider", "HUE", new Vector2(0f, 30f), HueStrip(), StartHue);
        var value = ColourSlider(colours, "ValueSlider", "SHADE", new Vector2(0f, -60f), ShadeStrip(), StartValue);

        var play = ButtonUi(home, ObjectNames.PlayButton, "PLAY", new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(460f, 150f), Palette.UiButton, 80f);
        play.rectTransform.pivot = new Vector2(1f, 0f);
        // Stands above the play button, which covers 40 to 190 from the bottom edge; starting at
        // 210 leaves a gap of 20. Its top at 310 also limits how far the corner column can grow
        // downwards.
        var weapons = ButtonUi(home, "WeaponsButton", "WEAPONS", new Vector2(1f, 0f), new Vector2(-40f, 210f), new Vector2(460f, 100f),
            Palette.UiButtonAlt, 48f);
        weapons.rectTransform.pivot = new Vector2(1f, 0f);

        // The version, small in the bottom-left corner under the colours.
        Label(home, "Version", "v" + GameVersion.Current, Vector2.Zero, new Vector2(44f, 3f), new Vector2(400f, 36f), 27f,
            Palette.UiText with { a = 0.9f }, TextAnchor.MiddleLeft).rectTransform.pivot = Vector2.Zero;

        // Between the colours and the play buttons, at 4:3 too.
        var hint = Ui(home, "Hint", Vector2.Zero, new Vector2(660f, 40f), new Vector2(470f, 84f), Vector2.Zero);
        // The box covers x 660 to 1130. The colour panel ends at 640, and in a window 1660 wide
        // the play button starts at 1660 - 40 - 460 = 1160, so both gaps are narrow.
        AddImage(hint, Palette.UiPanel);
        AddText(UiFill(hint, "Text", 8f), "Enter: play   R: records   D: daily\ndrag: look   wheel: zoom   Esc: close", 26f, Palette.UiText);

        return (home, score, hue, value, new HomeButtons(play, weapons, soundButton, rate, more, privacy, howToPlay));
    }

    /// <summary>A slow wobble of the title: a small roll and swell every few seconds.</summary>
    private static AnimatorController TitleShake()
    {
        var c = new AnimatorController("TitleShake");
        var clip = new AnimationClip("Shake", loop: true);
        // The title rests until 3.6 s, rolls about the screen's depth axis for 0.6 s, then rests
        // until 5 s. The first and last keys are equal, so the loop restarts without a jump. The
        // empty path means the object that carries the Animator.
        clip.AnimateRotation("", (0f, Vector3.Zero), (3.6f, Vector3.Zero), (3.75f, new Vector3(0, 0, 1.6f)), (3.9f, new Vector3(0, 0, -1.6f)),
            (4.05f, new Vector3(0, 0, 0.8f)), (4.2f, Vector3.Zero), (5f, Vector3.Zero));
        // Shares its times with the rotation, so the swell of 4 % peaks at 3.9 s, together with
        // the roll to -1.6 degrees, and is gone when the roll ends at 4.2 s. Shift both sets of
        // keys together.
        clip.AnimateScale("", (0f, Vector3.One), (3.6f, Vector3.One), (3.9f, new Vector3(1.04f, 1.04f, 1f)), (4.2f, Vector3.One), (5f, Vector3.One));
        c.AddState("Shake", clip);
        return c;
    }

    /// <summary>
    /// Assembles a slider by hand because its background is a colour strip and it has no fill. The
    /// position is measured from the panel's left edge at mid height: the caption starts 24 to the
    /// right of it and the strip 140, ending at 560 in a panel 600 wide.
    /// </summary>
    private static Slider ColourSlider(GameObject panel, string name, string caption, Vector2 position, Sprite strip, float start)
    {
        Label(panel, name + "Caption", caption, new Vector2(0f, 0.5f), position + new Vector2(24f, 0f), new Vector2(110f, 40f), 28f,
            Palette.UiText, TextAnchor.MiddleLeft, bold: true).rectTransform.pivot = new Vector2(0f, 0.5f);
        var go = Ui(panel, name, new Vector2(0f, 0.5f), position + new Vector2(140f, 0f), new Vector2(420f, 40f), new Vector2(0f, 0.5f));
        var back = AddImage(go, Color.white, raycastTarget: true);
        back.sprite = strip;
        // The handle's parent is the area it travels in, so it needs this stretched object between
        // itself and the strip.
        var area = UiFill(go, "Handle Slide Area");
        var handle = Ui(area, "Handle", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(26f, 58f));
        AddImage(handle, Palette.UiText);
        // An inset of 5 leaves the light handle showing as a border around the dark inner part.
        var knob = UiFill(handle, "Inner", 5f);
        AddImage(knob, Palette.SteelDark);
        var s = go.AddComponent<Slider>();
        s.targetGraphic = back;
        s.handleRect = UiSystem.RectOf(handle);
        s.minValue = 0f;
        s.maxValue = 1f;
        // Assigned with the normal setter, which is silent in effect because no listener can be
        // attached before the slider is returned.
        s.value = start;
        return s;
    }

    /// <summary>The hue wheel laid out flat, drawn at the colours the train takes at a middle shade.</summary>
    private static Sprite HueStrip() => Strip("HueStrip", x => HSBColor.ToColor(new HSBColor(x, 0.35f, 0.85f)));

    /// <summary>From black to white through the current hue's shades.</summary>
    private static Sprite ShadeStrip() => Strip("ShadeStrip", x => HSBColor.ToColor(new HSBColor(StartHue, 1f - x, x)));

    /// <summary>
    /// Paints a horizontal gradient: colourAt receives 0 at the left edge and 1 at the right edge,
    /// and a column has the same colour in its four rows.
    /// </summary>
    private static Sprite Strip(string name, Func<float, Color> colourAt)
    {
        // Clamping stops texture filtering from mixing one end with the other; with wrapping, the
        // black end of the shade strip could pick up some white at the edge.
        var t = new Texture2D(128, 4) { name = name, wrapMode = TextureWrapMode.Clamp };
        for (int x = 0; x < 128; x++)
            for (int y = 0; y < 4; y++) t.SetPixel(x, y, colourAt(x / 127f));
        // SetPixel changes the copy in memory; Apply sends it to the graphics card, so it must
        // follow the loops.
        t.Apply();
        return Sprite.Create(t);
    }

    // ---- weapon menu ----

    private static (GameObject, WeaponScreen) WeaponMenu(GameObject root, IReadOnlyList<WeaponDefinition> weapons)
    {
        var panel = UiFill(root, "WeaponPanel");
        var topLeft = new Vector2(0f, 1f);
        Label(panel, "Title", "ARMOURY", topLeft, new Vector2(60f, -30f), new Vector2(700f, 120f), 100f, Palette.UiText,
            TextAnchor.MiddleLeft, bold: true).rectTransform.pivot = new Vector2(0f, 1f);
        var hint = Ui(panel, "Hint", topLeft, new Vector2(50f, -156f), new Vector2(760f, 96f), new Vector2(0f, 1f));
        AddImage(hint, Palette.UiPanel);
        // Capped at 9 because a single digit key picks a weapon: five weapons give "1-5", and
        // twelve would give "1-9", leaving the last three to the mouse.
        string keys = "1-" + Math.Min(weapons.Count, 9).ToString(System.Globalization.CultureInfo.InvariantCulture);
        AddText(UiFill(hint, "Text", 14f), "Pick a weapon below, then a place on the train.\nKeys: " + keys + " pick, Q W E place, U upgrade, Enter done.",
            28f, Palette.UiText, TextAnchor.MiddleLeft);

        // The strip of weapons along the bottom left, up to the detail view: a sideways scroll view, so a window
        // too narrow for all five scrolls them instead of covering the view. The three places stand above it.
        var strip = UiBuilder.ScrollView(UiSystem.RectOf(panel), "WeaponStrip", Vector2.Zero, Vector2.Zero, Palette.UiPanel, sideways: true,
            spacing: 12f, inset: 12f);
        // Anchored to both sides, so the width is the window's less 680. At 1920 the strip ends at
        // 40 + 1240 = 1280, and the detail view starts at 1320. At 1660 it is 980 wide, just
        // enough for five buttons at 952.
        strip.rectTransform.Set(Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(40f, 40f), new Vector2(-680f, 174f));
        strip.movementType = ScrollRect.MovementType.Clamped;
        // Makes the layout group take the button widths from their LayoutElement, which
        // WeaponButton sets to 176.
        strip.content!.GetComponent<HorizontalLayoutGroup>()!.childControlWidth = true;
        var buttons = new GameObject[weapons.Count];
        for (int i = 0; i < buttons.Length; i++) buttons[i] = WeaponButton(strip.content!.gameObject, i, weapons[i]);

        // The width is that of five weapon buttons, four gaps and the two insets: 880 + 48 + 24 =
        // 952. It is fixed and does not follow weapons.Count. The strip's top is at 40 + 174 =
        // 214, so 230 leaves 16 between them.
        var place = Ui(panel, "PlaceOn", Vector2.Zero, new Vector2(40f, 230f), new Vector2(5 * 176f + 4 * 12f + 24f, 110f), Vector2.Zero);
        AddImage(place, Palette.UiPanel);
        Label(place, "Caption", "PLACE ON", new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(200f, 50f), 32f, Palette.UiAccent,
            TextAnchor.MiddleLeft, bold: true).rectTransform.pivot = new Vector2(0f, 0.5f);
        string[] places = { "LEFT  Q", "MIDDLE  W", "RIGHT  E" };
        var positions = new Button[3];
        // Array index 0, 1, 2 is left, middle, right, the same order as the labels and mounts,
        // while the object names count from 1. The buttons are 216 wide at a step of 232, so the
        // last ends at 912 of 952.
        for (int i = 0; i < 3; i++)
        {
            positions[i] = ButtonUi(place, "Position" + (i + 1), places[i], new Vector2(0f, 0.5f), new Vector2(232f + i * 232f, 0f),
                new Vector2(216f, 80f), Palette.UiButton, 32f);
            positions[i].rectTransform.pivot = new Vector2(0f, 0.5f);
        }

        // The detail view down the right edge.
        var view = Child(panel, "DetailView");
        // Anchored along the right edge: 560 wide, 40 from the side, and 60 shorter than the
        // window, which is 30 free at the top and at the bottom.
        UiSystem.RectOf(view).Set(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(560f, -60f));
        // Dark behind the name and the numbers; open around the preview, so the model shows through.
        var header = Child(view, "Header");
        UiSystem.RectOf(header).Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 100f));
        AddImage(header, Palette.UiPanel);
        var stats = Child(view, "Stats");
        // The inset of 440 at the top keeps this backing clear of the preview, which ends at 104 +
        // 330 = 434. Moving or resizing the preview means changing this number too.
        UiSystem.RectOf(stats).Stretch(0f, 0f, 0f, 440f);
        AddImage(stats, Palette.UiPanel);
        var top = new Vector2(0.5f, 1f);
        var name = Label(view, "TurretName", "Bolt", top, new Vector2(0f, -20f), new Vector2(520f, 80f), 62f, Palette.UiText, bold: true);
        name.rectTransform.pivot = new Vector2(0.5f, 1f);

        var frame = Ui(view, "PreviewFrame", top, new Vector2(0f, -104f), new Vector2(520f, 330f), new Vector2(0.5f, 1f));
        // Almost invisible, but needed: the drag pad on this object receives the pointer only
        // where a graphic is a raycast target. The low alpha lets the model behind show.
        AddImage(frame, new Color(1f, 1f, 1f, 0.02f), raycastTarget: true);
        var pad = frame.AddComponent<PreviewDragPad>();
        FrameEdges(frame);
        // A child of the preview frame with its own raycast target, so a press on the stick goes
        // to the joystick and not to the drag pad beneath it.
        var stick = Ui(frame, "Joystick", new Vector2(1f, 0f), new Vector2(-14f, 14f), new Vector2(120f, 120f), new Vector2(1f, 0f));
        var stickBack = AddImage(stick, new Color(1f, 1f, 1f, 0.25f), raycastTarget: true);
        stickBack.sprite = ProceduralSprites.Disc(96);
        var knob = Ui(stick, "Handle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52f, 52f));
        AddImage(knob, new Color(1f, 0.97f, 0.92f, 0.9f)).sprite = ProceduralSprites.Disc(64);
        var joystick = stick.AddComponent<OnScreenJoystick>(j => j.handle = UiSystem.RectOf(knob));
        Label(frame, "DragHint", "drag or arrows to turn", Vector2.Zero, new Vector2(14f, 10f), new Vector2(400f, 40f), 29f,
            new Color(1f, 1f, 1f, 0.7f), TextAnchor.LowerLeft).rectTransform.pivot = Vector2.Zero;

        // From here the rows are placed by distance from the view's top, while DONE hangs from its
        // bottom. In a taller window the space between them grows; at 1080 the turn slider ends at
        // 775 and DONE starts at 1020 - 124 = 896.
        Label(view, "LevelCaption", "LEVEL", top, new Vector2(-130f, -452f), new Vector2(260f, 50f), 34f, Palette.UiAccent, TextAnchor.MiddleLeft, bold: true);
        var level = Label(view, "TurretLevel", "1", top, new Vector2(130f, -452f), new Vector2(260f, 50f), 44f, Palette.UiText, TextAnchor.MiddleRight, bold: true);
        var power = StatBar(view, "Power", "POWER", -506f);
        var speed = StatBar(view, "Speed", "SPEED", -578f);
        var upgrade = ButtonUi(view, "UpgradeButton", "UPGRADE  U", top, new Vector2(-118f, -678f), new Vector2(284f, 84f), Palette.UiButton, 34f);
        // Empty at first, so that no message shows before an upgrade has been tried. It covers x
        // 30 to 270, right beside the button, which ends at 24.
        var result = Label(view, "UpgradeResult", "", top, new Vector2(150f, -678f), new Vector2(240f, 84f), 26f, Palette.UiAccent, bold: true);

        Label(view, "TurnSpeedCaption", "TURN", top, new Vector2(-200f, -762f), new Vector2(120f, 40f), 26f, Palette.UiText, TextAnchor.MiddleLeft, bold: true);
        var turnSpeed = SliderUi(view, "TurnSpeed", top, new Vector2(60f, -762f), new Vector2(380f, 26f), Palette.UiBack, Palette.UiButtonAlt, interactable: true);
        // As with the volume sliders, the limits go in first: 45 must not be cut to the range the
        // slider had before.
        turnSpeed.minValue = 10f;
        turnSpeed.maxValue = 90f;
        turnSpeed.value = 45f;

        var done = ButtonUi(view, "DoneButton", "DONE", new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(520f, 100f), Palette.UiButton, 56f);
        done.rectTransform.pivot = new Vector2(0.5f, 0f);

        // Hidden once it is complete. The home panel is left active, which makes it the screen the
        // menu opens on.
        panel.SetActive(false);
        return (panel, new WeaponScreen(buttons, positions, upgrade, done, power, speed, name, level, result, UiSystem.RectOf(frame), pad,
            joystick, turnSpeed, UiSystem.RectOf(view)));
    }

    /// <summary>Weapon button <paramref name="i"/>: its key, its name and its colour swatch; the picked one shows orange.</summary>
    private static GameObject WeaponButton(GameObject content, int i, WeaponDefinition weapon)
    {
        // The object name counts from 0 and the key label from 1, so "WeaponButton0" shows key 1.
        var go = Child(content, "WeaponButton" + i);
        // The minimum equals the preferred width, so the layout cannot squeeze a button when space
        // is short; the strip scrolls instead.
        go.AddComponent<LayoutElement>(e => { e.minWidth = 176f; e.preferredWidth = 176f; });
        // White, because the button's state colours are multiplied with the graphic's own colour
        // and would otherwise come out darker or tinted.
        var face = AddImage(go, Color.white, raycastTarget: true);
        var b = go.AddComponent<Button>();
        b.targetGraphic = face;
        // Disabled shares the orange of pressed, so making a button not interactable marks it as
        // picked and also stops it being picked again.
        b.colors = new ColorBlock { normalColor = Slate, highlightedColor = SlateHover, pressedColor = Chosen, disabledColor = Chosen };
        Label(go, "Key", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0f, 1f), new Vector2(12f, -6f),
            new Vector2(40f, 40f), 28f, Palette.UiAccent, TextAnchor.UpperLeft, bold: true).rectTransform.pivot = new Vector2(0f, 1f);
        Label(go, "Name", weapon.Label, new Vector2(0.5f, 0.5f), new Vector2(0f, 6f), new Vector2(166f, 70f), 30f,
            Palette.UiText, bold: true);
        var swatch = Ui(go, "Swatch", new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(120f, 10f), new Vector2(0.5f, 0f));
        AddImage(swatch, weapon.Accent);
        return go;
    }

    /// <summary>
    /// Returns the fill image, not a slider, although the object's name ends in "Slider"; the stat
    /// is shown by setting its fillAmount. The parameter y is the row's offset from the view's top.
    /// </summary>
    private static Image StatBar(GameObject view, string name, string caption, float y)
    {
        var top = new Vector2(0.5f, 1f);
        Label(view, name + "Caption", caption, top, new Vector2(-200f, y), new Vector2(120f, 40f), 28f, Palette.UiText, TextAnchor.MiddleLeft, bold: true);
        return Bar(view, name + "Slider", top, new Vector2(60f, y), new Vector2(380f, 34f), Palette.UiBack, Palette.UiHealth);
    }

    /// <summary>Four thin edges around the preview, which stays open so the model shows through.</summary>
    private static void FrameEdges(GameObject frame)
    {
        // The lengths 520 and 330 below repeat the preview frame's size, so they must change along
        // with it.
        var edge = new Color(1f, 0.97f, 0.92f, 0.35f);
        Ui(frame, "Top", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(520f, 3f), new Vector2(0.5f, 1f)).AddComponent<Image>().color = edge;
        Ui(frame, "Bottom", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(520f, 3f), new Vector2(0.5f, 0f)).AddComponent<Image>().color = edge;
        Ui(frame, "Left", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(3f, 330f), new Vector2(0f, 0.5f)).AddComponent<Image>().color = edge;
        Ui(frame, "Right", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(3f, 330f), new Vector2(1f, 0.5f)).AddComponent<Image>().color = edge;
    }

    // ---- dialogs and labels ----

    /// <summary>A hidden dialog: a dark shade (the object shown and hidden) holding a panel with a title, a text and a
    /// close button; returns the panel.</summary>
    private static GameObject Dialog(GameObject root, string name, string title, string body, out Button close, Vector2? size = null,
        float bodyY = 60f)
    {
        // The shade covers the window and is a raycast target, so the menu behind an open dialog
        // cannot be clicked.
        var shade = UiFill(root, name);
        AddImage(shade, new Color(0f, 0f, 0f, 0.55f), raycastTarget: true);
        var panel = Ui(shade, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, size ?? new Vector2(960f, 600f));
        AddImage(panel, Palette.UiPanel, raycastTarget: true);
        Label(panel, "Title", title, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(920f, 110f), 72f, Palette.UiText, bold: true);
        // bodyY is measured from the panel's middle, not its top, so a caller that passes a taller
        // size usually has to raise the text as well.
        Label(panel, "Body", body, new Vector2(0.5f, 0.5f), new Vector2(0f, bodyY), new Vector2(860f, 140f), 36f, Palette.UiText);
        // Named through the shared constant, as is the NO button of the quit question; the
        // built-in player presses buttons of that name. The click itself is left for the caller to
        // bind.
        close = ButtonUi(panel, ObjectNames.Close, "CLOSE", new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(360f, 100f), Palette.UiButtonAlt, 44f);
        // Code that later searches inside the dialog has to include inactive objects.
        shade.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Relies on the panel being a direct child of its shade, as both dialog builders make it. An
    /// extra object between them would make this return the wrong one, and the shade could no
    /// longer be shown or hidden.
    /// </summary>
    private static GameObject MenuRoot(GameObject panel) => panel.transform.parent!.gameObject;

    /// <summary>
    /// The How to play dialog: what the first-run hints of a run say, one line each, and the keys as the player has bound
    /// them; hidden. Returns the panel.
    /// </summary>
    private static GameObject HowToPlayDialog(GameObject root, out Button close)
    {
        var shade = UiFill(root, "HowToPlayDialog");
        AddImage(shade, new Color(0f, 0f, 0f, 0.55f), raycastTarget: true);
        var panel = Ui(shade, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1480f, 900f));
        AddImage(panel, Palette.UiPanel, raycastTarget: true);
        Label(panel, "Title", "HOW TO PLAY", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(1400f, 100f), 66f, Palette.UiText, bold: true);
        var lines = HowToPlay.Lines;
        for (int i = 0; i < lines.Length; i++)
        {
            // The y of a row's middle, 86 apart: row 0 is at -160 and row 4 at -504, ending 544
            // below the panel's top. The keys box starts at 900 - 176 - 96 = 628, which limits how
            // many lines fit.
            float y = -160f - i * 86f;
            var dot = Ui(panel, "Mark" + i, new Vector2(0f, 1f), new Vector2(70f, y), new Vector2(18f, 18f));
            AddImage(dot, Palette.UiAccent);
            var line = Label(panel, "Line" + i, lines[i], new Vector2(0f, 1f), new Vector2(100f, y), new Vector2(1320f, 80f), 33f, Palette.UiText,
                TextAnchor.MiddleLeft);
            // Left-middle pivot, so that the line starts at x 100 and stays level with its mark,
            // which is placed at the same y.
            line.rectTransform.pivot = new Vector2(0f, 0.5f);
            // Called after the label exists because the component writes into it. The label first
            // holds the raw line, and the component then works from the same line as its template.
            BoundKeys(line, lines[i]);
        }
        var keys = Ui(panel, "Keys", new Vector2(0.5f, 0f), new Vector2(0f, 176f), new Vector2(1400f, 96f), new Vector2(0.5f, 0f));
        AddImage(keys, Palette.UiBack);
        BoundKeys(AddText(UiFill(keys, "Text", 8f), HowToPlay.Keys, 26f, Palette.UiAccent, bold: true), HowToPlay.Keys);
        close = ButtonUi(panel, "Close", "CLOSE", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(360f, 100f), Palette.UiButtonAlt, 44f);
        shade.SetActive(false);
        return panel;
    }

    /// <summary>Makes <paramref name="text"/> show <paramref name="template"/> with the player's keys filled in.</summary>
    private static void BoundKeys(Text text, string template) =>
        text.gameObject.AddComponent<BoundKeyText>(b =>
        {
            // The template is kept apart from the text, because the shown text no longer contains
            // the places to fill once the keys are in it.
            b.text = text;
            b.template = template;
        });

    /// <summary>A label that stands over a turret position on the train.</summary>
    private static GameObject PositionLabel(GameObject root, string text, GameObject mount, Camera cam)
    {
        // The zero position does not matter, since ScreenLabelFollow places the label from its
        // target and camera.
        var go = Ui(root, "Label" + text, Vector2.Zero, Vector2.Zero, new Vector2(220f, 54f));
        var back = AddImage(go, new Color(0.09f, 0.08f, 0.10f, 0.7f));
        var caption = AddText(UiFill(go, "Caption"), text, 34f, Palette.UiAccent, TextAnchor.MiddleCenter, bold: true);
        go.AddComponent<ScreenLabelFollow>(f =>
        {
            f.target = mount.transform;
            // Raises the followed point 4.6 world units above the mount, so that the label stands
            // over the turret and not on it.
            f.offset = new Vector3(0f, 4.6f, 0f);
            f.cam = cam;
            // Lists both the backing and the caption, so that the follower can treat them as one;
            // a graphic added to the label later belongs in this array too.
            f.graphics = new Graphic[] { back, caption };
        });
        // Starts hidden like the weapon menu it belongs to. It hangs from the canvas and not from
        // that panel, so showing the panel does not show it; it has to be switched separately
        // through PositionLabels.
        go.SetActive(false);
        return go;
    }
}
