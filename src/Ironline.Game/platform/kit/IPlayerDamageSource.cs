namespace Ironline.Game.Platform;

/// <summary>
/// Supplies the damage of a player weapon's shots: a fire-effect controller on an object tagged "PlayerShooter" asks
/// the component on its object that implements this, once, at its creation (the player turret's fire control does).
/// </summary>
public interface IPlayerDamageSource
{
    float GetPlayerDamage();
}
