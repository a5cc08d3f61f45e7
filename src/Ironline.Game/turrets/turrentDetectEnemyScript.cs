using Ironline.Engine.Core;
using Ironline.Engine.Physics;
using Ironline.Game.Model;

namespace Ironline.Game.Turrets;

/// <summary>
/// The watch ray along the turret's line of fire (this object's forward axis), <see cref="dist"/> long, run on every
/// physics tick and again after the frame ticks. When the first shape it strikes is tagged "Enemy" it starts the fire
/// of <see cref="shootObject"/>'s fire control, when it is anything else it ends it, and with nothing within reach it
/// leaves the fire as it is. Triggers are passed through (the scene's query setting).
/// </summary>
public class turrentDetectEnemyScript : Behaviour
{
    /// <summary>The weapon model carrying the turret's fire control.</summary>
    public GameObject shootObject = null!;
    /// <summary>Length of the watch ray, in world units.</summary>
    public float dist = 100f;

    private F3DPlayerTurretController? _fireControl;

    protected override void Awake()
    {
        _fireControl = shootObject != null ? shootObject.GetComponent<F3DPlayerTurretController>() : null;
        if (_fireControl == null) Log.Warning("turrentDetectEnemyScript on '" + name + "' has no fire control to start; it watches for nothing");
    }

    protected override void FixedUpdate() => Watch();

    protected override void LateUpdate() => Watch();

    private void Watch()
    {
        if (_fireControl == null) return;
        var t = transform;
        if (!Physics.Raycast(t.position, t.forward, out RaycastHit hit, dist)) return;
        if (hit.collider!.CompareTag(TagNames.Enemy)) _fireControl.StartFire();
        else _fireControl.EndFire();
    }
}
