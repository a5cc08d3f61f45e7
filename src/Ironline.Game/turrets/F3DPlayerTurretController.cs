using Ironline.Engine.Core;

namespace Ironline.Game.Turrets;

/// <summary>
/// Fire control of the player turret, on the weapon model next to the kit's fire-effect controller and aiming component.
/// </summary>
public class F3DPlayerTurretController : Behaviour
{
    /// <summary>Damage of each of this turret's projectile shots; the fire-effect controller reads it at its creation.</summary>
    public float PlayerDamage;

    /// <summary>The damage every shot of this turret carries.</summary>
    public float GetPlayerDamage() => PlayerDamage;
}
