using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Physics;
using Ironline.Game.Model;
using Ironline.Game.Platform;
using Ironline.Game.Turrets;

namespace Ironline.Game.Tests.Platform;

/// <summary>Records every "BulletHit" its object receives.</summary>
public sealed class HitLog : Behaviour
{
    public readonly List<MessageContDetail> hits = new();
    public void BulletHit(MessageContDetail d) => hits.Add(d);
}

/// <summary>Small scenes for the kit: weapons looking along +Z, boxes to shoot at.</summary>
internal static class KitRig
{
    /// <summary>
    /// A weapon object at <paramref name="at"/> looking along +Z with a fire-effect controller of <paramref name="kind"/>
    /// (and a fire control carrying <paramref name="playerDamage"/> when given), created as scene data would be.
    /// </summary>
    public static FireEffectController Weapon(EngineHost host, WeaponKind kind, string tag = "Untagged", float damage = 0f,
        float? playerDamage = null, Vector3 at = default, WeaponProfile? profile = null)
    {
        var go = new GameObject("Weapon " + kind, host.ActiveScene);
        go.SetActive(false);
        go.tag = tag;
        go.transform.position = at;
        // The fire control only as the source of the player's damage: switched off, it needs no aiming component.
        if (playerDamage is float pd) go.AddComponent<F3DPlayerTurretController>(f => { f.PlayerDamage = pd; f.enabled = false; });
        var fx = go.AddComponent<FireEffectController>(f =>
        {
            f.weaponKind = kind;
            f.DamageAmount = damage;
            f.profile = profile;
        });
        go.SetActive(true);
        return fx;
    }

    /// <summary>A box (with a kinematic rigid body unless <paramref name="rigid"/> is false) that logs its hits.</summary>
    public static HitLog Body(EngineHost host, string name, string tag, Vector3 at, Vector3 size, bool rigid = true)
    {
        var go = new GameObject(name, host.ActiveScene) { tag = tag };
        go.transform.position = at;
        go.AddComponent<BoxCollider>(c => c.size = size);
        if (rigid) go.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        return go.AddComponent<HitLog>();
    }

    /// <summary>A child of <paramref name="parent"/> that logs the hits broadcast to it.</summary>
    public static HitLog Child(HitLog parent, string name)
    {
        var go = new GameObject(name, parent.gameObject.scene!);
        go.transform.SetParent(parent.transform, false);
        return go.AddComponent<HitLog>();
    }

    /// <summary>Fires for <paramref name="seconds"/>, stops, and lets what is in flight land.</summary>
    public static void Burst(EngineHost host, FireEffectController fx, float seconds, float settle = 1.5f)
    {
        fx.StartFiring();
        host.Step(seconds);
        fx.StopFiring();
        host.Step(settle);
    }

    public static TurretKit Kit(EngineHost host) => TurretKit.Find(host)!;
}
