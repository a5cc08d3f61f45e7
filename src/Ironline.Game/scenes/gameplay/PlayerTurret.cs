using System.Numerics;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Content;
using Ironline.Game.Menus;
using Ironline.Game.Model;
using Ironline.Game.Platform;
using Ironline.Game.Scenes.Prefabs;
using Ironline.Game.Turrets;
using static Ironline.Game.Scenes.SceneKit;

namespace Ironline.Game.Scenes.Gameplay;

/// <summary>The player turret and the HUD that goes with it.</summary>
/// <param name="TurretPlayer">Carries the mount follower; child 0 is <paramref name="Weapon"/>.</param>
/// <param name="Weapon">The weapon model for the saved middle position, tagged "PlayerShooter", with the fire control,
/// the kit's fire effect and aiming component.</param>
/// <param name="FireButton">The fire button, hidden until the run starts.</param>
internal sealed record PlayerTurret(GameObject TurretPlayer, GameObject Weapon, int WeaponIndex, F3DPlayerTurretController FireControl,
    FireEffectController Fire, TurretAim Aim, turrentDetectEnemyScript Watch, Button FireButton, buttonShootingTimerScript Gauge,
    Crosshair Crosshair);

/// <summary>
/// The turret on the locomotive's roof: the weapon model the player saved for the middle position ("middleSelectIndex",
/// a row of the weapon table; anything else reads as the first) on its turntable, the watch ray on its barrel, and on the HUD the fire button
/// with its gauge, the crosshair that replaces the pointer and the how-to-play hint under the title.
/// </summary>
internal static class PlayerTurretPart
{
    /// <summary>Metres above a locked tank's origin (at its tracks' foot) that the turret aims: the middle of its hull.</summary>
    internal const float AimHeight = 4.5f;

    /// <summary>From the locomotive's turret mount to the hood roof under it (world units; the locomotive faces −X).</summary>
    internal static readonly Vector3 SeatOffset = new(0.6f, -1.5f * TrainPrefabs.Scale, 0f);

    /// <summary>The turret carrying the row of <paramref name="weapons"/> saved for the middle position (the first row
    /// when the saved number is not a row).</summary>
    public static PlayerTurret Build(Scene scene, Look look, HudAndMenus hud, IReadOnlyList<WeaponDefinition> weapons)
    {
        int index = scene.host.Settings.GetInt(SettingKeys.MiddleSelectIndex);
        if ((uint)index >= (uint)weapons.Count) index = 0;
        var loadout = weapons[index];

        // The mover keeps this at the roof mount's position (the level manager points it there); it never turns, so the
        // turret's rest pose looks out over the scenery (+Z), away from the camera.
        var turretPlayer = Obj(scene, "TurretPlayer");
        turretPlayer.AddComponent<turretMoveToPointScript>();
        var weapon = WeaponPrefabs.Weapon(turretPlayer, loadout, look);
        weapon.transform.localScale = Vector3.One * TrainPrefabs.Scale;
        // The mount hangs above the hood; the turntable sits on the hood's roof, a little back from the stack.
        weapon.transform.localPosition = SeatOffset;
        weapon.tag = TagNames.PlayerShooter;

        weapon.AddComponent<AudioSource>();
        weapon.AddComponent<VolumeAdjustmentScript>();
        var profile = WeaponProfile.For(loadout.Kind);
        profile.range = loadout.Reach;
        loadout.Tuning.ApplyTo(profile);
        var fx = weapon.AddComponent<FireEffectController>(f =>
        {
            f.weaponKind = loadout.Kind;
            f.TurretType = loadout.TurretType;
            f.profile = profile;
        });
        if (loadout.Kind == WeaponKind.LightningGun) weapon.AddComponent<LightningBeam>(b => b.maxBeamLength = profile.range);
        var aim = weapon.AddComponent<TurretAim>(a =>
        {
            a.trackingSpeed = loadout.TrackingSpeed;
            a.maxElevation = 70f;
            a.maxDepression = 12f;
            a.aimHeight = AimHeight;
            // Projectiles lead a moving tank; beams and bolts strike at once.
            if (WeaponKinds.ShotOf(loadout.Kind) == ShotKind.Projectile) a.leadSpeed = profile.speed;
        });
        var fireControl = weapon.AddComponent<F3DPlayerTurretController>(f =>
        {
            f.PlayerDamage = loadout.Damage;
            f.turret = aim;
            f.fxController = fx;
        });
        var blockedTag = BlockedTag(hud);
        weapon.AddComponent<LockWatch>(w =>
        {
            w.fireControl = fireControl;
            w.blockedTag = blockedTag;
            // The laser lands one pulse every 2.7 s (and up to 0.8 s later at the farthest): a lock that lands them all
            // is never unhurt between two.
            if (loadout.TurretType == 1) w.unhurtWindow = 3.5f;
        });
        // The watch looks out from the muzzle, where the shots start: from the barrel's pivot it would see the cab behind
        // the turret where the shots clear it.
        var muzzle = weapon.transform.Find(ObjectNames.Head + "/" + ObjectNames.Barrel + "/" + ObjectNames.Muzzle)!.gameObject;
        var watch = muzzle.AddComponent<turrentDetectEnemyScript>(w => { w.shootObject = weapon; w.dist = loadout.Reach; });

        var (button, gauge) = FireButton(hud, fireControl);
        var crosshair = CrosshairCanvas(scene);
        // The how-to-play line sits under the title and goes away with the play button.
        Label(hud.Buttons.Play.gameObject, "Hint", "click an enemy to lock on", new Vector2(0.5f, 0.5f), new Vector2(0f, 118f),
            new Vector2(1200f, 60f), 42f, Palette.UiText);
        return new PlayerTurret(turretPlayer, weapon, index, fireControl, fx, aim, watch, button, gauge, crosshair);
    }

    /// <summary>
    /// The fire button, bottom right: held, it fires the turret where it points (a laser: one pulse per press) and
    /// drains its gauge; released, it stops. Shown for the run only.
    /// </summary>
    private static (Button, buttonShootingTimerScript) FireButton(HudAndMenus hud, F3DPlayerTurretController fireControl)
    {
        var button = ButtonUi(hud.Root, "FireButton", "FIRE", new Vector2(1f, 0f), new Vector2(-70f, 80f), new Vector2(250f, 190f),
            Palette.UiDanger, 58f);
        button.rectTransform.pivot = new Vector2(1f, 0f);
        UiSystem.RectOf(button.transform.Find(ObjectNames.Caption)!.gameObject).Stretch(0f, 50f, 0f, 0f);
        var fill = Bar(button.gameObject, "Gauge", new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(200f, 24f), Palette.UiBack,
            Palette.UiAccent);
        var gauge = button.gameObject.AddComponent<buttonShootingTimerScript>(g => g.SliderImage = fill);
        // Held or toggled, by the button or the fire action.
        button.gameObject.AddComponent<FireInput>(f =>
        {
            f.button = button;
            f.gauge = gauge;
            f.fireControl = fireControl;
        });
        // Drawn under the pause, fail and loading panels, which then keep it from presses too.
        button.transform.SetSiblingIndex(hud.PauseMenu.transform.GetSiblingIndex());
        // It comes and goes with the health bar, which the level manager shows for the run only: it goes with the rest
        // of the HUD when the train is destroyed rather than standing dimmed beside the fail menu.
        hud.Root.AddComponent<Behaviours.showWithScript>(w =>
        {
            w.source = hud.HealthBar;
            w.target = button.gameObject;
        });
        button.gameObject.SetActive(false);
        return (button, gauge);
    }

    /// <summary>
    /// The HUD's "BLOCKED" tag, pinned over a locked tank while something stands in the turret's line of fire to it:
    /// a crossed-out circle and the word, on a dark plate, at a size that reads at any distance. Takes no press.
    /// </summary>
    private static RectTransform BlockedTag(HudAndMenus hud)
    {
        var tag = Ui(hud.Root, "BlockedTag", Vector2.Zero, Vector2.Zero, new Vector2(250f, 70f), new Vector2(0.5f, 0f));
        AddImage(tag, new Color(0.05f, 0.05f, 0.06f, 0.85f));
        var sign = Ui(tag, "Sign", new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(50f, 50f));
        AddImage(sign, Palette.UiDanger).sprite = ProceduralSprites.Ring(64, 9f);
        var bar = Ui(sign, "Bar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(46f, 8f));
        AddImage(bar, Palette.UiDanger);
        bar.transform.localRotation = Quat.Euler(0f, 0f, 45f);
        Label(tag, "Caption", "BLOCKED", new Vector2(0f, 0.5f), new Vector2(150f, 0f), new Vector2(170f, 60f), 36f, Palette.UiText,
            TextAnchor.MiddleCenter, bold: true);
        // Under the pause and fail panels.
        tag.transform.SetSiblingIndex(hud.PauseMenu.transform.GetSiblingIndex());
        tag.SetActive(false);
        return UiSystem.RectOf(tag);
    }

    /// <summary>The crosshair image over everything else, following the pointer; it never takes a press.</summary>
    private static Crosshair CrosshairCanvas(Scene scene)
    {
        var root = Obj(scene, "CrosshairCanvas");
        ScreenCanvas(root, sortingOrder: 100);
        var image = Ui(root, "Crosshair", Vector2.Zero, Vector2.Zero, new Vector2(72f, 72f));
        var img = AddImage(image, new Color(1f, 0.97f, 0.9f, 0.95f));
        img.sprite = ProceduralSprites.Crosshair(96);
        return root.AddComponent<Crosshair>(c => c.m_crosshair = UiSystem.RectOf(image));
    }
}
