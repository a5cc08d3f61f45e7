using Ironline.Engine.Core;
using Ironline.Game.Model;

namespace Ironline.Game.Platform;

/// <summary>
/// What every shot of the kit holds: the damage amount and shooter tag its controller linked it with, the weapon that
/// fired it (for its sounds), and what it must not strike (the shooter's own bodies). A shot comes from the kit's pool
/// with all of these cleared: a recycled shot never carries an earlier shot's damage, tag or target.
/// </summary>
public abstract class KitShot : Behaviour, ILinkShooting
{
    [NonSerialized] internal TurretKit kit = null!;
    [NonSerialized] internal FireEffectController? owner;
    /// <summary>Root of the shooter's hierarchy; shapes under it are passed through. Null strikes everything.</summary>
    [NonSerialized] internal Transform? ignoreRoot;
    [NonSerialized] internal int mask;
    [NonSerialized] internal WeaponProfile profile = null!;
    [NonSerialized] internal WeaponKind kind;
    [NonSerialized] internal bool inUse;

    /// <summary>Damage this shot hands on, as linked; 0 until a controller links it.</summary>
    public float amount { get; private set; }

    /// <summary>The tag of the object that fired it, as linked; null until a controller links it.</summary>
    public string? shooterTag { get; private set; }

    /// <summary>The weapon that fired this shot, while it exists.</summary>
    public FireEffectController? shooter => owner != null ? owner : null;

    /// <summary>Stores the damage and tag of the controller that spawned this shot.</summary>
    public void LinkShooting(MessageContDetail detail)
    {
        amount = detail.amount;
        shooterTag = detail.name;
    }

    /// <summary>Forgets everything of the last flight; called when the shot goes back to the pool and before reuse.</summary>
    internal virtual void ResetShot()
    {
        amount = 0f;
        shooterTag = null;
        owner = null;
        ignoreRoot = null;
    }

    /// <summary>Ends this shot now: it leaves the world and goes back to its pool.</summary>
    internal void Retire() => kit.Retire(this);
}
