/*
 * Build receives a scene whose train, camera and screen already exist, adds the components that
 * run the menu, and connects them to one another and to the widgets. References are passed
 * forward: the weapon view and scroll come first, the weapon menu controller takes both, and the
 * navigation takes all of these plus the main manager. Button handlers are bound after their
 * targets have been created, since each handler is a method on one of them. The returned record
 * lets RecordsPanelPart attach its own screen to the same manager and navigation.
 */
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.UI;
using Ironline.Game.Behaviours;
using Ironline.Game.Content;
using Ironline.Game.Menus;
using Ironline.Game.Scenes.Prefabs;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Menu;

/// <summary>The main menu's managers, for tests and tools.</summary>
internal sealed record MenuWiring(mainMenuManagerScript Manager, weaponSelectionMenuScript Weapons, selectTurretScrollScript Scroll,
    selectedTurretViewScript View, MenuNavigation Navigation, ColorSliderHue Hue, ColorSliderValue Value);

/// <summary>
/// Wires the menu together: the main menu manager, the weapon menu's four components, the colour sliders and the
/// keys, with every button bound. Builds last, so every object it refers to exists.
/// </summary>
internal static class MenuWiringPart
{
    public static MenuWiring Build(Scene scene, preferenceManagerScript prefs, AudioSource clicks, MenuTrain train, MenuCamera camera,
        MenuScreen screen, IReadOnlyList<WeaponDefinition> table)
    {
        var w = screen.Weapons;

        // The weapon menu's controller lives outside its panel, so it is awake (and has picked weapon 0) from the start.
        var selection = Obj(scene, "WeaponSelection");
        var view = selection.AddComponent<selectedTurretViewScript>(v =>
        {
            v.TurretWeapons = camera.PreviewModels;
            // The spread makes a new collection, so entries added to or removed from the caller's
            // table later do not show up in the view.
            v.Weapons = [.. table];
            v.powerSlider = w.Power;
            v.speedSlider = w.Speed;
            v.turretNameText = w.Name;
            v.turretLevelText = w.Level;
        });
        var scroll = selection.AddComponent<selectTurretScrollScript>(s => s.WeaponButton = w.WeaponButtons);
        var weapons = selection.AddComponent<weaponSelectionMenuScript>(m =>
        {
            m.SelectedTurretView = view;
            m.TurretSelectedTrain = train.Loadout;
            m.SelectedTurretScroll = scroll;
            m.PMS = prefs;
            m.UpgradeResultText = w.UpgradeResult;
        });
        // The camera arrives already built, so its links to the weapon panel's widgets are filled
        // in here.
        camera.Preview.frame = w.PreviewFrame;
        camera.Turner.sensitivitySlider = w.TurnSpeed;
        camera.Turner.dragPad = w.DragPad;

        var go = Obj(scene, "MainMenuManager");
        var manager = go.AddComponent<mainMenuManagerScript>(m =>
        {
            m.loadSlide = screen.LoadingBar;
            m.LoadingScreen = screen.LoadingScreen;
            m.PMS = prefs;
            m.ScoreText = screen.ScoreText;
            m.rateUsDialog = screen.RateUsDialog;
            m.soundDialog = screen.SoundDialog;
            m.moreAppDialog = screen.MoreAppDialog;
            m.howToPlayDialog = screen.HowToPlayDialog;
        });
        // The Records field is left alone here, because the records screen is built later and
        // RecordsPanelPart.Build assigns it.
        var navigation = go.AddComponent<MenuNavigation>(n =>
        {
            n.MMMS = manager;
            n.WSMS = weapons;
            n.Scroll = scroll;
            n.View = view;
            n.Loadout = train.Loadout;
            n.HomePanel = screen.HomePanel;
            n.WeaponPanel = screen.WeaponPanel;
            // Copies the position labels before adding the preview, so the screen's own collection
            // stays unchanged; n labels give n + 1 entries.
            var only = new List<GameObject>(screen.PositionLabels) { camera.Preview.gameObject };
            n.WeaponMenuOnly = only.ToArray();
            n.cameraFocus = camera.Focus.transform;
            n.focusCentre = camera.FocusCentre;
            n.framedBeside = screen.Weapons.DetailView;
            n.cam = camera.Camera;
            n.turntable = train.Turntable.transform;
            // Relies on MenuTrainPart.Build having put the camOrbit on the turntable object
            // itself.
            n.turntableSpin = train.Turntable.GetComponent<camOrbit>();
        });
        // The pointer is the system arrow here, whatever the scene before set.
        go.AddComponent<SystemPointer>();

        var hue = screen.Hue.gameObject.AddComponent<ColorSliderHue>();
        var value = screen.Value.gameObject.AddComponent<ColorSliderValue>();
        // The two sliders refer to each other, so both must exist before either link can be set.
        hue.csv = value;
        value.csh = hue;

        go.AddComponent<SoundSwitchView>(v =>
        {
            v.toggle = screen.Dialogs.SoundSwitch;
            v.caption = screen.Dialogs.SoundCaption;
        });

        var h = screen.Home;
        Bind(h.Play, clicks, () => manager.startLoading(GameScenes.Gameplay));
        Bind(h.Weapons, clicks, navigation.OpenWeaponMenu);
        Bind(h.Sound, clicks, manager.ActivateSound);
        Bind(h.RateUs, clicks, manager.ActivateRateUs);
        Bind(h.MoreApps, clicks, manager.ActivateMoreApp);
        Bind(h.Privacy, clicks, manager.openurlprivacy);
        Bind(h.HowToPlay, clicks, manager.ActivateHowToPlay);
        var d = screen.Dialogs;
        Bind(d.RateUsClose, clicks, manager.DeActivateRateUs);
        // The switch clicks after it has turned, so turning sound on answers with a click and turning it off is silent.
        d.SoundSwitch.onValueChanged.AddListener(_ =>
        {
            // Bind would register the click ahead of the action, so the switch has a listener of
            // its own with the two calls the other way round.
            manager.TurnOnAndOffButton();
            MusicPrefabs.PlayClick(clicks);
        });
        Bind(d.SoundClose, clicks, manager.DeActivateSound);
        var v = screen.Volumes;
        var levels = screen.SoundDialog.AddComponent<SoundLevelSliders>(l =>
        {
            l.music = v.Music;
            l.effects = v.Effects;
            l.musicFigure = v.MusicFigure;
            l.effectsFigure = v.EffectsFigure;
        });
        // These handlers are methods of the component just created, so it has to come before the
        // listeners.
        v.Music.onValueChanged.AddListener(levels.musicChanged);
        v.Effects.onValueChanged.AddListener(levels.effectsChanged);
        Bind(d.MoreAppClose, clicks, manager.DeActivateMoreApp);
        Bind(d.HowToPlayClose, clicks, manager.DeActivateHowToPlay);

        for (int i = 0; i < w.WeaponButtons.Length; i++)
        {
            // A for loop has a single i that all its lambdas would share, and after the loop it
            // equals the array's length. The copy gives each button its own number: the third
            // button passes 2.
            int index = i;
            Bind(w.WeaponButtons[i].GetComponent<Button>()!, clicks, () => scroll.SelectTurret11(index));
        }
        for (int i = 0; i < w.Positions.Length; i++)
        {
            // Sides count from 1, so the first position button sends 1 and the second sends 2.
            int side = i + 1;
            Bind(w.Positions[i], clicks, () => train.Loadout.SetSideWithTurret(side));
        }
        Bind(w.Upgrade, clicks, view.UpdateCurrentTurret);
        Bind(w.Done, clicks, weapons.PlayButton);
        // The new value is dropped because the turner already holds this slider as its
        // sensitivitySlider.
        w.TurnSpeed.onValueChanged.AddListener(_ => camera.Turner.sensitivityUpdate());

        return new MenuWiring(manager, weapons, scroll, view, navigation, hue, value);
    }

    /// <summary>Binds a button to <paramref name="action"/> with the click sound.</summary>
    internal static void Bind(Button button, AudioSource clicks, Action action)
    {
        // Listeners accumulate, so binding the same button twice would add a second click and a
        // second action instead of replacing the first pair.
        button.onClick.AddListener(() => MusicPrefabs.PlayClick(clicks));
        button.onClick.AddListener(action);
    }
}
