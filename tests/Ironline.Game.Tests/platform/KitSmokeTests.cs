/*
 * Fires a player-tagged weapon at a box 30 units down +Z and checks that the hits carry the turret
 * controller's damage and the weapon's own tag, with no errors logged on the way.
 */
using System.Numerics;
using Ironline.Game.Platform;

namespace Ironline.Game.Tests.Platform;

public class KitSmokeTests
{
    [Fact]
    public void PlayerProjectileCarriesPlayerDamage()
    {
        using var host = KitRig.Host();
        var fx = KitRig.Weapon(host, WeaponKind.RapidFire, "PlayerShooter", playerDamage: 25f);
        var enemy = KitRig.Body(host, "Tank", "Enemy", new Vector3(0, 0, 30), new Vector3(4, 4, 4));
        fx.StartFiring();
        host.Step(0.5f);
        fx.StopFiring();
        host.Step(1f);
        Assert.NotEmpty(enemy.hits);
        Assert.All(enemy.hits, h => { Assert.Equal(25f, h.amount); Assert.Equal("PlayerShooter", h.name); });
        Assert.Empty(host.Errors());
    }
}
