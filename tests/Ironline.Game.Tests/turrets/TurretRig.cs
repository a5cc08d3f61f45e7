using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.UI;
using Ironline.Game.Enemies;
using Ironline.Game.Platform;
using Ironline.Game.Tests.Platform;
using Ironline.Game.Turrets;

namespace Ironline.Game.Tests.Turrets;

/// <summary>Player weapons and targets for the fire-control and targeting tests.</summary>
internal static class TurretRig
{
    /// <summary>
    /// A player weapon model at <paramref name="at"/> looking along +Z (Head, Barrel, Muzzle), tagged "PlayerShooter", with
    /// the kit's fire effect of <paramref name="kind"/>, its aiming component and the fire control; with
    /// <paramref name="watch"/>, a watch ray of that length on the barrel.
    /// </summary>
    public static F3DPlayerTurretController Weapon(Scene scene, WeaponKind kind = WeaponKind.RapidFire, int turretType = 0,
        float damage = 5f, Vector3 at = default, float trackingSpeed = 90f, float? watch = null)
    {
        var go = new GameObject("Weapon", scene) { tag = "PlayerShooter" };
        go.SetActive(false);
        go.transform.position = at;
        var head = Child(go, "Head", Vector3.Zero);
        var barrel = Child(head, "Barrel", new Vector3(0f, 1f, 0f));
        Child(barrel, "Muzzle", new Vector3(0f, 0f, 1.5f));
        if (watch is float dist) barrel.AddComponent<turrentDetectEnemyScript>(w => { w.shootObject = go; w.dist = dist; });
        go.AddComponent<FireEffectController>(f => { f.weaponKind = kind; f.TurretType = turretType; });
        go.AddComponent<TurretAim>(a => a.trackingSpeed = trackingSpeed);
        var fc = go.AddComponent<F3DPlayerTurretController>(f => f.PlayerDamage = damage);
        go.SetActive(true);
        return fc;
    }

    public static F3DPlayerTurretController Weapon(EngineHost host, WeaponKind kind = WeaponKind.RapidFire, int turretType = 0,
        float damage = 5f, float? watch = null) => Weapon(host.ActiveScene, kind, turretType, damage, watch: watch);

    /// <summary>An "Enemy" box body at <paramref name="at"/>, with hit points when <paramref name="hitPoints"/>.</summary>
    public static HitLog Enemy(EngineHost host, Vector3 at, bool hitPoints = true, string name = "Tank")
    {
        var log = KitRig.Body(host, name, "Enemy", at, new Vector3(4, 4, 4));
        // Hit points only for their death flag, which the fire control reads (tests set it): switched off they need no
        // scene around them, and too many to lose to the turret's shots they only need a bar to show the hits on.
        if (hitPoints)
        {
            var bar = host.CreateObject(name + "Bar").AddComponent<Image>();
            log.gameObject.AddComponent<visibleInCamera>(v => { v.enabled = false; v.Health = 1e9f; v.healthFiller = bar; });
        }
        log.gameObject.AddComponent<BoundaryLog>();
        return log;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name, parent.scene!);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = local;
        return go;
    }

    public static FireEffectController Fx(this F3DPlayerTurretController fc) => fc.GetComponent<FireEffectController>()!;
    public static TurretAim Aim(this F3DPlayerTurretController fc) => fc.GetComponent<TurretAim>()!;
}

/// <summary>Counts the "ActivateBoundry" messages its object receives.</summary>
public sealed class BoundaryLog : Behaviour
{
    public int count;
    public void ActivateBoundry() => count++;
}
