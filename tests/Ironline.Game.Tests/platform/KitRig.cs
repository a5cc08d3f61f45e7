using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Physics;
using Ironline.Game.Platform;
using Ironline.Game.Turrets;

namespace Ironline.Game.Tests.Platform;

/// <summary>Records every "BulletHit" its object receives.</summary>
public sealed class HitLog : Behaviour
{
    public readonly List<MessageContDetail> hits = new();
    public void BulletHit(MessageContDetail d) => hits.Add(d);
}

/// <summary>Small scenes for the kit: a weapon at the origin looking along +Z, bodies to shoot at.</summary>
internal static class KitRig
{
    public static EngineHost Host() => TestHost.Create();

    /// <summary>A weapon object at <paramref name="at"/> looking along +Z, with a fire-effect controller of <paramref name="kind"/>.</summary>
    public static FireEffectController Weapon(EngineHost host, WeaponKind kind, string tag = "Untagged", float damage = 0f,
        float? playerDamage = null, Vector3 at = default, WeaponProfile? profile = null)
    {
        var go = new GameObject("Weapon", host.ActiveScene);
        go.SetActive(false);
        go.tag = tag;
        go.transform.position = at;
        if (playerDamage is float pd) go.AddComponent<F3DPlayerTurretController>(f => f.PlayerDamage = pd);
        var fx = go.AddComponent<FireEffectController>(f =>
        {
            f.weaponKind = kind;
            f.DamageAmount = damage;
            f.profile = profile;
        });
        go.SetActive(true);
        return fx;
    }

    /// <summary>A box body (kinematic rigid body unless <paramref name="rigid"/> is false) with a hit log.</summary>
    public static HitLog Body(EngineHost host, string name, string tag, Vector3 at, Vector3 size, bool rigid = true)
    {
        var go = new GameObject(name, host.ActiveScene) { tag = tag };
        go.transform.position = at;
        go.AddComponent<BoxCollider>(c => c.size = size);
        if (rigid) go.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        return go.AddComponent<HitLog>();
    }
}
