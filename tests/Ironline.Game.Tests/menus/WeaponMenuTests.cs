/*
 * Drives the weapon menu, the turning preview and the shop drone on small hand-built object sets
 * instead of loaded scenes. The weapon tests share a rig that wires scroll, view, menu, loadout
 * and saved progress together; they act through one component and read the effect on the others.
 * The preview and drone tests make just the objects their script needs, then advance simulated
 * time and check angles, states or positions. References are handed over in the AddComponent
 * callback, so that they are set by the time the component starts.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Menus;
using Ironline.Game.Turrets;

namespace Ironline.Game.Tests.Menus;

public class WeaponMenuTests
{
    /// <summary>The weapon menu's four components over a bare loadout and saved progress, awake and started.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly EngineHost host = TestHost.Create();
        public readonly preferenceManagerScript prefs;
        public readonly SelectedTurretTrainScript loadout;
        public readonly selectedTurretViewScript view;
        public readonly selectTurretScrollScript scroll;
        public readonly weaponSelectionMenuScript menu;
        /// <summary>
        /// One weapon index, 0 to 4, runs through previews, buttons, models and the weapon rows, so
        /// these arrays must keep the same length and order.
        /// </summary>
        public readonly GameObject[] previews = new GameObject[5];
        public readonly Button[] buttons = new Button[5];
        public readonly Image power, speed;
        public readonly Text name, level, result;

        public Rig()
        {
            // Comes first because the menu is given this component as PMS below, and the tests
            // read stored levels and positions back from it.
            prefs = host.CreateObject("prefs").AddComponent<preferenceManagerScript>();
            var models = new GameObject[5];
            for (int i = 0; i < 5; i++)
            {
                models[i] = host.CreateObject("model" + i);
                previews[i] = host.CreateObject("preview" + i);
                buttons[i] = host.CreateObject("button" + i).AddComponent<Button>();
            }
            loadout = host.CreateObject("train").AddComponent<SelectedTurretTrainScript>(s =>
            {
                s.TurretWeaponsMid = models;
                s.LeftParticle = host.CreateObject("l");
                s.MiddlePartile = host.CreateObject("m");
                s.RightPartile = host.CreateObject("r");
            });
            power = host.CreateObject("power").AddComponent<Image>();
            speed = host.CreateObject("speed").AddComponent<Image>();
            name = host.CreateObject("name").AddComponent<Text>();
            level = host.CreateObject("level").AddComponent<Text>();
            result = host.CreateObject("result").AddComponent<Text>();
            var go = host.CreateObject("WeaponSelection");
            view = go.AddComponent<selectedTurretViewScript>(v =>
            {
                v.TurretWeapons = previews;
                v.powerSlider = power;
                v.speedSlider = speed;
                v.turretNameText = name;
                v.turretLevelText = level;
                v.Weapons = ContentRows.Weapons;
            });
            scroll = go.AddComponent<selectTurretScrollScript>();
            // The scroll script takes the buttons' game objects, while the tests keep the Button
            // components to read whether each can be pressed.
            scroll.WeaponButton = Array.ConvertAll(buttons, b => b.gameObject);
            menu = go.AddComponent<weaponSelectionMenuScript>(m =>
            {
                m.SelectedTurretView = view;
                m.TurretSelectedTrain = loadout;
                m.SelectedTurretScroll = scroll;
                m.PMS = prefs;
                m.UpgradeResultText = result;
            });
            // A frame has to pass before the rig is used, so that every test begins with the menu
            // already opened on its first weapon.
            host.Run(1);
        }

        /// <summary>
        /// The bars hold a fraction of 30, so multiplying gives back the table's number: a power of
        /// 2 is a fill of about 0.067. The round trip is not exact in floats, which is why the
        /// tests compare to 4 decimals.
        /// </summary>
        public (string name, string level, float power, float speed) Shown =>
            (name.text, level.text, power.fillAmount * 30f, speed.fillAmount * 30f);

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void The_menu_opens_on_Bolt_at_level_1_with_its_button_taken()
    {
        using var rig = new Rig();
        var (name, level, power, speed) = rig.Shown;
        Assert.Equal(("Bolt", "1"), (name, level));
        Assert.Equal(2f, power, 4);
        Assert.Equal(10f, speed, 4);
        // The button of the weapon in use cannot be pressed; the other four can.
        Assert.False(rig.buttons[0].interactable);
        for (int i = 1; i < 5; i++) Assert.True(rig.buttons[i].interactable);
        Assert.Equal(0, rig.loadout.TurretSelectedByUser);
    }

    [Fact]
    public void Picking_a_weapon_shows_only_its_model_and_hands_it_to_the_loadout()
    {
        using var rig = new Rig();
        // The call goes to the scroll script alone; previews, name, buttons and loadout must all
        // follow from it.
        rig.scroll.SelectTurret11(3);
        for (int i = 0; i < 5; i++) Assert.Equal(i == 3, rig.previews[i].activeSelf);
        Assert.Equal(3, rig.loadout.TurretSelectedByUser);
        Assert.Equal("Plasma Blast", rig.name.text);
        Assert.True(rig.buttons[0].interactable);
        Assert.False(rig.buttons[3].interactable);
    }

    [Fact]
    public void Upgrades_walk_the_table_and_the_label_shows_the_stored_level_1_to_5()
    {
        using var rig = new Rig();
        // The stored level counts from 0 and the label shows one more, so a fresh Sniper is stored
        // as 0 and labelled 1. Two upgrades store 2 and show "3".
        rig.scroll.SelectTurret11(1);
        rig.view.UpdateCurrentTurret();     // Sniper at level 1
        rig.view.UpdateCurrentTurret();     // and 2
        var (_, level, power, speed) = rig.Shown;
        Assert.Equal("3", level);
        Assert.Equal(8f, power, 4);
        Assert.Equal(7f, speed, 4);
        Assert.Equal("Level Updated", rig.result.text);

        rig.view.UpdateCurrentTurret();     // level 3: 10, 10, label 4
        Assert.Equal("4", rig.Shown.level);
        rig.view.UpdateCurrentTurret();     // level 4, the last: beyond the table, so level 3's bars, and label 5
        Assert.Equal("Level Updated", rig.result.text);
        // The fourth upgrade stores 4, the highest level, though the bars have no row of their own
        // for it and keep 10 and 10.
        Assert.Equal(4, rig.prefs.turretLevelGetter(1));
        (_, level, power, speed) = rig.Shown;
        Assert.Equal("5", level);
        Assert.Equal(10f, power, 4);
        Assert.Equal(10f, speed, 4);
        // Going past the last row of the table must not lose the model on show.
        Assert.True(rig.previews[1].activeSelf);

        // A fifth upgrade is refused with a message, and the label stays at 5.
        rig.view.UpdateCurrentTurret();
        Assert.Equal("Already Upto-dated", rig.result.text);
        Assert.Equal("5", rig.Shown.level);
        // 7 lies outside the five weapons, and the menu answers with a text instead of throwing.
        rig.menu.UpdateCurrentWeapon(7);
        Assert.Equal("Not Found", rig.result.text);
        // Picking another weapon clears the message, so an old result is not read as belonging to
        // the new choice.
        rig.scroll.SelectTurret11(4);
        Assert.Equal("", rig.result.text);
    }

    [Fact]
    public void Play_saves_the_three_positions_and_loads_the_menu_at_the_end_of_the_frame()
    {
        using var rig = new Rig();
        int loaded = 0;
        // Scene 1 does nothing but count its loads, which lets the test tell when the load
        // happens.
        rig.host.Scenes.Register(new DelegateSceneData(1, "menu", _ => loaded++));
        rig.scroll.SelectTurret11(2);
        rig.loadout.SetSideWithTurret(1);
        rig.menu.PlayButton();
        // Weapon 2 is saved on the left. The middle holds 0, which is a real weapon index (Bolt),
        // while the right holds -1, which is not an index at all.
        Assert.Equal((2, 0, -1), (rig.prefs.GetLeftSelectIndex(), rig.prefs.GetmiddleSelectIndex(), rig.prefs.GetRightSelectIndex()));
        // PlayButton has saved the positions by now but has only asked for the scene; the load
        // waits for the frame to finish.
        Assert.Equal(0, loaded);
        rig.host.Run(1);
        Assert.Equal(1, loaded);
        Assert.Equal(1, rig.host.Scenes.activeScene.buildIndex);
    }
}

public class PreviewTurnTests
{
    /// <summary>
    /// Returns the host too, because the caller has to dispose of it.
    /// </summary>
    private static (EngineHost, RotationTpuchPanelScript, PreviewDragPad) Preview()
    {
        var host = TestHost.Create();
        var frame = host.CreateObject("frame");
        frame.transform.localRotation = Quat.Euler(0f, 70f, 0f);     // the limits hold against the parent
        var go = host.CreateObject("preview");
        go.transform.SetParent(frame.transform, false);
        var pad = host.CreateObject("pad").AddComponent<PreviewDragPad>();
        var slider = host.CreateObject("sensitivity").AddComponent<Slider>();
        var r = go.AddComponent<RotationTpuchPanelScript>(p => { p.speed = 20f; p.dragPad = pad; p.sensitivitySlider = slider; });
        return (host, r, pad);
    }

    /// <summary>
    /// Euler angles may be reported as 0 to 360; DeltaAngle brings them to -180 to 180, so a left
    /// turn read as 340 becomes -20 and can be compared with the signed expectation.
    /// </summary>
    private static float Yaw(RotationTpuchPanelScript r) => Mathf.DeltaAngle(0f, r.transform.localEulerAngles.Y);
    private static float Pitch(RotationTpuchPanelScript r) => Mathf.DeltaAngle(0f, r.transform.localEulerAngles.X);

    [Theory]
    [InlineData(1f, 0f, 20f, 0f)]       // full push right: 20 degrees a second
    [InlineData(-1f, 0f, -20f, 0f)]
    [InlineData(0.7f, 0f, 0f, 0f)]      // 0.7 × 2 × 0.7 does not pass 1
    [InlineData(0f, 1f, 0f, -10f)]      // up: half speed about the left axis, the nose rises
    public void The_stick_turns_the_preview_only_when_pushed_most_of_the_way(float h, float v, float yaw, float pitch)
    {
        var (host, r, _) = Preview();
        // The host came out of a tuple, so a second variable is needed for it to be disposed of
        // when the test ends.
        using var _h = host;
        host.Input.SetVirtualAxis("Horizontal", h);
        host.Input.SetVirtualAxis("Vertical", v);
        host.Step(1f);
        Assert.InRange(Yaw(r), yaw - 0.5f, yaw + 0.5f);
        Assert.InRange(Pitch(r), pitch - 0.5f, pitch + 0.5f);
    }

    [Fact]
    public void Turning_stops_at_the_limits_and_arrow_keys_and_drags_turn_too()
    {
        var (host, r, pad) = Preview();
        using var _h = host;
        host.Input.SimulateKeyDown(KeyCode.RightArrow);
        host.Step(0.5f);
        Assert.True(Yaw(r) > 3f, "the arrow key did not turn the preview");
        // At 20 degrees a second, five more seconds would add 100 degrees without a limit. A turn
        // by an angle about y has a quaternion y of sin(angle / 2), so 0.25 is reached at 2 ×
        // 14.48, about 28.96 degrees. The range above that leaves room for the last step's
        // overshoot.
        host.Step(5f);
        // y of the rotation stops just past 0.25: about 29 degrees.
        Assert.InRange(Yaw(r), 28.9f, 30.5f);
        // The key must be up before the drag is measured, or its turn would mix with the drag's.
        host.Input.SimulateKeyUp(KeyCode.RightArrow);
        host.Step(1f);

        float before = Yaw(r);
        pad.OnDrag(new PointerEventData { delta = new Vector2(-20f, 0f) });
        host.Run(1);
        // A drag of 20 units to the left turns the preview back by 8 degrees, which is 0.4 degrees
        // a unit at speed 20.
        Assert.Equal(before - 8f, Yaw(r), 1);
        // The frame has taken the drag out of the pad; were it left there, the same movement would
        // turn the preview again in the next frame.
        Assert.Equal(Vector2.Zero, pad.TakeDelta());

        r.sensitivitySlider = host.CreateObject("slider").AddComponent<Slider>(s => { s.maxValue = 100f; s.value = 80f; });
        // The slider's value becomes the turning speed as it stands, so 80 on the slider gives 80.
        r.sensitivityUpdate();
        Assert.Equal(80f, r.speed);
    }
}

public class DroneShopTests
{
    [Fact]
    public void The_drone_flies_both_legs_and_stops_within_5_units_of_the_end()
    {
        using var host = TestHost.Create();
        Transform At(string n, Vector3 p) { var t = host.CreateObject(n).transform; t.position = p; return t; }
        var start = At("start", new Vector3(-200f, 60f, 200f));
        var mid = At("mid", new Vector3(-60f, 30f, 60f));
        var end = At("end", new Vector3(0f, 10f, 0f));
        var drone = host.CreateObject("drone").AddComponent<DroneShopScript>(d => { d.start = start; d.Mid = mid; d.End = end; });
        // Holds before any frame has run: adding the component already puts the drone at the
        // start, in state 1.
        Assert.Equal(start.position, drone.transform.position);
        Assert.Equal(1, drone.State);

        // The first leg is about 200 units long and the second about 87. State 1 is the first leg,
        // 2 the second and 3 the stop, so the frame counts bracket the change between legs instead
        // of fixing its exact frame.
        host.Run(200);
        Assert.Equal(1, drone.State);
        host.Run(200);
        Assert.Equal(2, drone.State);
        host.Run(600);
        Assert.Equal(3, drone.State);
        var stopped = drone.transform.position;
        float left = Vector3.Distance(stopped, end.position);
        // The drone halts on the first frame that brings it within 5 units. The lower bound of 4.9
        // therefore also checks that it does not jump far past that edge in one frame.
        Assert.InRange(left, 4.9f, 5f);
        host.Run(60);
        // Compared exactly, since in state 3 the position must not change at all.
        Assert.Equal(stopped, drone.transform.position);
    }
}
