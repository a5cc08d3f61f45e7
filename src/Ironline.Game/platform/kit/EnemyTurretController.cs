using Ironline.Engine.Core;

namespace Ironline.Game.Platform;

/// <summary>
/// The kit's controller on an enemy gun model: the gunner behaviour beside it switches the gun's fire on and off, and
/// this passes that to the gun's <see cref="FireEffectController"/> (on this object, else the first one below it).
/// Aiming is the gunner's business: it turns the muzzle points the shots leave from.
/// </summary>
public class EnemyTurretController : Behaviour
{
    /// <summary>The gun's fire effect; found at creation when unset.</summary>
    public FireEffectController? fxController;

    /// <summary>True while the gun is started.</summary>
    public bool isFiring => fxController != null && fxController.isFiring;

    protected override void Awake()
    {
        if (fxController == null) fxController = GetComponent<FireEffectController>();
        if (fxController == null) fxController = GetComponentInChildren<FireEffectController>();
        if (fxController == null) Log.Warning("enemy-turret controller on '" + name + "' has no fire-effect controller; it cannot fire");
    }

    /// <summary>Starts the gun's fire (nothing when it has no fire effect).</summary>
    public void StartFiring()
    {
        if (fxController != null) fxController.StartFiring();
    }

    /// <summary>Stops the gun's fire; shots already flying fly on.</summary>
    public void StopFiring()
    {
        if (fxController != null) fxController.StopFiring();
    }
}
