/*
 * Appends one row to a copy of the environment table and one to a copy of the weapon table, then
 * drives the real scenes with simulated clicks and keys to show that the new row works like the
 * rest. Each test registers its changed content before it loads a scene, because the scenes are
 * built from it. Tables are indexed from 0 while the numbers the player meets start at 1, so the
 * new environment is index 6 and number 7, and the new weapon is index 5 and number 6.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Content;
using Ironline.Game.Enemies;
using Ironline.Game.Environments;
using Ironline.Game.Menus;
using Ironline.Game.Platform;
using Ironline.Game.Scenes;
using Ironline.Game.Scenes.Gameplay;
using Ironline.Game.Scenes.Prefabs;
using Ironline.Game.Turrets;

namespace Ironline.Game.Tests.Scenes;

/// <summary>
/// A kind of content is one row of its table: a copy of a table with a row added (a seventh environment, a sixth
/// weapon) makes the real scenes build it and use it everywhere the game's own rows are used.
/// </summary>
public class ContentTableTests
{
    /// <summary>
    /// The frame run after the input lets the scene react before the caller asserts anything; Key
    /// does the same.
    /// </summary>
    private static void Click(EngineHost host, string name)
    {
        host.Input.SimulateClick(UiSystem.RectOf(host.Scenes.Find(name)!));
        host.Run(1);
    }

    private static void Key(EngineHost host, KeyCode key)
    {
        host.Input.SimulateKeyPress(key);
        host.Run(1);
    }

    [Fact]
    public void A_seventh_environment_row_is_built_cycled_to_under_its_sky_sends_its_flyers_and_ends_by_its_timer()
    {
        var sky7 = Color.Hex("#2E6B4F");
        var seventh = new EnvironmentRow(
            new EnvironmentDefinition("Environment7", sky7, EndTimer: 12f, HandedManager: true, [AircraftTable.BomberViolet]),
            (site, row) => StarrySkies.StarField(site, row, Color.Hex("#C8FFE0"), moon: true));
        // A seed whose draw after the seventh is another environment (one draw in seven is the seventh again).
        using var host = TestHost.Create(seed: 10);
        // The with expression makes a copy holding a new list, so the shared Standard content
        // stays as it is for the other tests.
        GameScenes.Register(host, GameContent.Standard with { Environments = [.. EnvironmentTable.Rows, seventh] });
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        host.Run(2);

        var ems = host.Scenes.FindObjectOfType<EnvironmentManagerScript>()!;
        Assert.Equal(7, ems.Environment.Length);
        var env7 = ems.Environment[6];
        Assert.Equal("Environment7", env7.name);
        Assert.False(env7.activeSelf);
        Assert.Equal(sky7, ems.environmentColors[6]);

        host.Input.SimulateClick(host.Scenes.Find("PlayButton")!.GetComponent<Button>()!.rectTransform);
        host.Step(0.5f);
        var waves = host.Scenes.FindObjectOfType<TrainEnemyManagerScript>()!;
        Assert.Equal("BomberViolet", Assert.Single(waves.EnvEnemies[6]).name);
        Assert.Same(ems, env7.GetComponent<Environment3ControllerScript>()!.manager);
        // Each press moves one environment on and is followed by half a second, so the seventh
        // starts about 3 s after play and the loop ends at 3.5 s. The steps further down are timed
        // from there.
        for (int next = 2; next <= 7; next++)
        {
            host.Input.SimulateKeyPress(KeyCode.N);
            host.Step(0.5f);
            Assert.Equal(next, ems.GetCurrentEnvironment());
        }
        Assert.True(env7.activeSelf);
        // Both distances are read through this one reference, which works because the blend
        // changes the colour of the same material in place.
        var skyMaterial = host.Rendering.renderSettings.skybox!;
        float gap = Distance(skyMaterial.color, sky7);

        // The first flyer comes 5 s into the run, while the seventh runs: one of its own kinds.
        host.Step(3f);
        // The run is now at 3.5 + 3 = 6.5 s, past the first flyer at 5 s and well before the
        // seventh's timer is up.
        var flyers = host.Scenes.FindObjectsOfType<EnemyControllerScript>();
        Assert.NotEmpty(flyers);
        Assert.All(flyers, f => Assert.Equal("BomberViolet(Clone)", f.gameObject.name));
        Assert.True(Distance(skyMaterial.color, sky7) < gap * 0.5f, "the sky did not blend toward the seventh's colour");

        // Its 12 s timer ends it: the next one is drawn and it glides away.
        host.Step(9.5f);
        // The run is now at 16 s, and the seventh was due to end at about 3 + 12 = 15 s.
        Assert.NotEqual(7, ems.GetCurrentEnvironment());
        Assert.True(env7.GetComponent<Environment3ControllerScript>()!.leaving);
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// Sums the differences in red, green and blue and leaves out alpha: 0 for equal colours, 3
    /// between black and white.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);

    /// <summary>The test weapon's look: three boxes, the way a new weapon's meshes are written once.</summary>
    private static WeaponMeshes FlamerMeshes()
    {
        static Mesh Box(string name, Vector3 centre, Vector3 size)
        {
            var b = new MeshBuilder();
            b.AddBox(centre, size, Color.Hex("#6B5A4A"));
            return b.ToMesh(name);
        }
        return new WeaponMeshes(Box("FlamerPedestal", new Vector3(0f, 0.2f, 0f), new Vector3(2f, 0.4f, 2f)),
            Box("FlamerHead", new Vector3(0f, 1f, 0f), new Vector3(1.4f, 0.8f, 1.6f)),
            Box("FlamerBarrel", new Vector3(0f, 0f, 1.2f), new Vector3(0.4f, 0.4f, 2.4f)));
    }

    [Fact]
    public void A_sixth_weapon_row_is_shown_picked_upgraded_and_placed_in_the_armoury_and_carried_into_the_run()
    {
        // Power and Speed hold one value per level, and the armoury fills a bar to value / 30. The
        // power bar therefore stands at 5 / 30 on level 1 and at 6 / 30 after one upgrade. The
        // meshes are lazy, so FlamerMeshes runs only when something first asks for them.
        var flamer = new WeaponDefinition("Flamer", new WeaponModel("Flamer", new Lazy<WeaponMeshes>(FlamerMeshes), new Vector3(0f, 1.4f, 0.2f), 2.4f),
            WeaponKind.FlameThrower, TurretType: 0, Damage: 3f, TrackingSpeed: 60f, Reach: 120f, new GunTuning { Range = 40f },
            Power: [5f, 6f, 7f, 9f], Speed: [20f, 21f, 22f, 24f], Accent: Color.Hex("#FF6A1A"), DemoKinds: [WeaponKind.FlameThrower]);
        using var host = TestHost.Create(seed: 4);
        GameScenes.Register(host, GameContent.Standard with { Weapons = [.. WeaponTable.Rows, flamer] });
        host.Scenes.LoadSceneNow(GameScenes.MainMenu);
        host.Run(2);

        Click(host, "WeaponsButton");
        var button = host.Scenes.Find("WeaponButton5")!;
        Assert.Equal("Flamer", button.transform.Find("Name")!.GetComponent<Text>()!.text);
        Key(host, KeyCode.Alpha6);
        var view = host.Scenes.FindObjectOfType<selectedTurretViewScript>()!;
        Assert.Equal(("Flamer", "1", 5f / 30f), (view.turretNameText.text, view.turretLevelText.text, view.powerSlider.fillAmount));
        Assert.True(view.TurretWeapons[5].activeSelf);
        Assert.Equal("Flamer", view.TurretWeapons[5].name);
        Assert.False(button.GetComponent<Button>()!.interactable);

        Key(host, KeyCode.U);
        Assert.Equal(("2", 6f / 30f, 21f / 30f), (view.turretLevelText.text, view.powerSlider.fillAmount, view.speedSlider.fillAmount));
        // The level is stored from 0 and shown from 1, so the 2 on screen is saved as 1. The key's
        // name counts weapons from 1, whereas middleSelectIndex below holds the table index 5.
        Assert.Equal(1, host.Settings.GetInt("turret6Level"));

        Key(host, KeyCode.W);
        Key(host, KeyCode.Return);
        // These frames let the menu reload once the weapon is placed, which is why the loadout is
        // looked up only afterwards.
        host.Run(2);
        Assert.Equal(5, host.Settings.GetInt("middleSelectIndex"));
        // The reloaded menu starts every level afresh, the sixth's too, and shows the Flamer on the locomotive.
        Assert.Equal(0, host.Settings.GetInt("turret6Level"));
        var loadout = host.Scenes.FindObjectOfType<SelectedTurretTrainScript>()!;
        Assert.Equal(5, loadout.getMidWeaponIndex());
        Assert.True(loadout.TurretWeaponsMid[5].activeSelf);
        Assert.Equal("Flamer", loadout.TurretWeaponsMid[5].name);

        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        host.Run(2);
        // The range of 40, damage of 3 and tracking speed of 60 checked below come from the row
        // defined at the top, so they show that the run uses the weapon placed in the menu.
        var weapon = host.Scenes.Find("TurretPlayer")!.transform.GetChild(0).gameObject;
        Assert.Equal("Flamer", weapon.name);
        var fx = weapon.GetComponent<FireEffectController>()!;
        Assert.Equal(WeaponKind.FlameThrower, fx.weaponKind);
        Assert.Equal(40f, fx.profile!.range);
        Assert.Equal(3f, weapon.GetComponent<F3DPlayerTurretController>()!.PlayerDamage);
        Assert.Equal(60f, weapon.GetComponent<TurretAim>()!.trackingSpeed);
        // Messages about remote config dependencies are tolerated here; any other error fails the
        // test.
        Assert.Empty(host.Errors().FindAll(e => !e.Contains("remote config dependencies")));
    }
}
