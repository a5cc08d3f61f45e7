using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Core;
using Ironline.Engine.Physics;
using Ironline.Game.Enemies;
using Ironline.Game.Model;
using Ironline.Game.Platform;
using Ironline.Game.Train;

namespace Ironline.Game.Turrets;

/// <summary>
/// Touch targeting on the gameplay camera rig, and the owner of the rig's full-screen filters (low-health overlay,
/// broken glass, screen shake) and intro animation, which the level manager reaches through its camera forwarder.
/// The filters keep whatever the last call gave them: the low-health intensity is a level (0, 0.3 or 1), the other two
/// are on or off. A filter the scene data left unset is reported once at creation and its calls do nothing.
/// <para>Taps (the tap check): once targeting is on (<see cref="StartShooting"/>; nothing turns it off again during the
/// scene), a press of the primary button off the HUD casts a ray from the main camera through the pixel just above the
/// pointer, <see cref="distance"/> long, through triggers. The rigid body of the struck shape decides: an "Enemy" is
/// locked onto and then, like every other tag but "healthCoin", told "ActivateBoundry" (receiver required); a
/// "healthCoin" heals the player train by 1000 and is destroyed. A shape without a rigid body, or nothing within reach,
/// swings the turret toward the point <see cref="distance"/> along the ray; an aircraft struck that way (it has no
/// body: the turret cannot hurt it) also shows its shield mark (<see cref="ShieldMark"/>) and is told to the run state
/// (<see cref="RunState.AircraftTapped"/>, which the first-run hints hear), and its lock changes nothing. Every swing,
/// by a tap or a drag, is told to the run state too (<see cref="RunState.TurretSwung"/>). The check runs on every physics tick and
/// again after the frame ticks, and each press is handled once, by the first run that sees it, whatever the frame
/// rate: a coin heals once per tap. A press on the HUD never reaches the world.</para>
/// <para>Drags: while a press that began on this object's collider (scene data: a trigger slab in front of the camera)
/// is held, every frame swings the turret toward the point <see cref="distance"/> along the ray through the pixel above
/// the touch, whether or not targeting is on; a drag never locks a target, and a locked turret ignores it.</para>
/// <para>Every command goes to the fire control found on <see cref="TurretInAction"/> at creation.</para>
/// </summary>
public class cameraObjectDetection : Behaviour
{
    /// <summary>The turret whose fire control receives every targeting command; read once at creation.</summary>
    public Transform? TurretInAction;
    public BrokenGlassFilter? brokenScreen;
    public LowHealthFilter? LowHealth;
    public ScreenShakeFilter? HitEffect;
    /// <summary>The train parent; its child 1 is the player train.</summary>
    public GameObject TrainParent = null!;
    private GameObject playerTrain = null!;
    /// <summary>Length of every targeting ray, in world units.</summary>
    public float distance = 500f;
    private Animator? anim;
    // Shooting enabled: taps are handled only while set.
    internal bool check;
    // The turret of the selected position, kept as handed over; targeting keeps driving the creation-time turret.
    internal GameObject? actionTurret;
    private F3DPlayerTurretController? PTC;
    // The frame whose press has been handled, so later runs of the tap check in that frame leave it alone.
    private int _handledPress = -1;
    // The drag gesture that has written its log line.
    private bool _dragLogged;
    [NonSerialized] private RunState? _run;

    protected override void Awake()
    {
        playerTrain = TrainParent.transform.GetChild(1).gameObject;
        PTC = TurretInAction != null ? TurretInAction.GetComponent<F3DPlayerTurretController>() : null;
        anim = GetComponent<Animator>();
        if (LowHealth == null || brokenScreen == null || HitEffect == null)
            Log.Warning("cameraObjectDetection on '" + name + "' is missing a screen filter; that filter stays dark");
    }

    /// <summary>How strongly a hit flashes the screen in each armour band (above half, to 30 %, below); the train's
    /// health picks the band before every hit's flash.</summary>
    public float hitFlashHigh = 0.3f, hitFlashHalf = 0.65f, hitFlashLow = 1f;

    public void zeroHealthFilerStart()
    {
        if (LowHealth != null) LowHealth.intensity = 1f;
        if (HitEffect != null) HitEffect.flashStrength = hitFlashLow;
    }

    public void HalfHealthFilerStart()
    {
        if (LowHealth != null) LowHealth.intensity = 0.3f;
        if (HitEffect != null) HitEffect.flashStrength = hitFlashHalf;
    }

    public void HealthFilerEnd()
    {
        if (LowHealth != null) LowHealth.intensity = 0f;
        if (HitEffect != null) HitEffect.flashStrength = hitFlashHigh;
    }
    public void DeathCallFilterStart() { if (brokenScreen != null) brokenScreen.enabled = true; }
    public void DeathCallFilterEnd() { if (brokenScreen != null) brokenScreen.enabled = false; }
    public void DamageCallFilterStart() { if (HitEffect != null) HitEffect.enabled = true; }
    public void DamageCallFilterEnd() { if (HitEffect != null) HitEffect.enabled = false; }

    /// <summary>Sets the rig animation's trigger "Start" (the intro move).</summary>
    public void StartIntroAnim() => anim!.SetTrigger("Start");

    /// <summary>Enables taps for the rest of the scene.</summary>
    public void StartShooting() => check = true;

    /// <summary>Keeps the selected position's turret; targeting still drives the turret found at creation.</summary>
    public void SetCurrentTurretForTargeting(GameObject actionTurret) => this.actionTurret = actionTurret;

    protected override void FixedUpdate() => SendTargetFindRayCast(afterPointerRouting: false);

    protected override void LateUpdate() => SendTargetFindRayCast(afterPointerRouting: true);

    /// <summary>
    /// The tap check: handles this frame's press of the primary button, once (see the class notes). In a physics tick
    /// (before the frame's pointer routing) the HUD is looked up fresh; after the frame ticks, as the routing found it,
    /// so a HUD button that hid itself on this press still keeps the press from the world.
    /// </summary>
    private void SendTargetFindRayCast(bool afterPointerRouting)
    {
        if (!Input.GetMouseButtonDown(0) || !check) return;
        int frame = Time.frameCount;
        if (frame == _handledPress) return;
        _handledPress = frame;
        if (afterPointerRouting ? UI.isPointerOverUI : UI.IsPointerOverUI()) return;

        var cam = Cameras.main;
        if (cam == null) return;
        var pointer = Input.mousePosition;
        var ray = cam.ScreenPointToRay(new Vector3(pointer.X, pointer.Y + 1f, 0f));
        Physics.Raycast(ray, out RaycastHit hit, distance);
        var body = hit.collider != null ? hit.collider.attachedRigidbody : null;
        if (body != null)
        {
            var b = body.gameObject;
            if (b.CompareTag(TagNames.Enemy)) setLockedTarget(b);
            if (b.CompareTag(TagNames.HealthCoin))
            {
                playerTrain.GetComponent<TrainColor>()!.UpdateHealthImage(1000f);
                (_run ??= RunState.Of(this)).CoinTaken();
                Destroy(b);
                return;
            }
            b.SendMessage(MessageNames.ActivateBoundry);
            return;
        }
        if (hit.collider != null && hit.collider.GetComponentInParent<ShieldMark>() is { } shield)
        {
            shield.Show();
            (_run ??= RunState.Of(this)).AircraftTapped();
        }
        sendtarget(ray.origin + ray.direction * distance);
    }

    protected override void OnMouseDown() => _dragLogged = false;

    protected override void OnMouseDrag()
    {
        if (Input.touchCount == 0) return;
        // One line per drag gesture rather than per held frame, so a long drag does not flood the log.
        if (!_dragLogged)
        {
            Log.Debug("On Mouse Drag");
            _dragLogged = true;
        }
        var cam = Cameras.main;
        if (cam == null) return;
        var touch = Input.GetTouch(0).position;
        // What the ray strikes does not matter to a drag, so no cast is made: the aim is the far point along it.
        var ray = cam.ScreenPointToRay(new Vector3(touch.X, touch.Y + 1f, 0f));
        sendtargetDragged(ray.origin + ray.direction * distance);
    }

    /// <summary>Swings the turret toward a tapped point (ignored while it is locked).</summary>
    public void sendtarget(Vector3 point)
    {
        PTC?.CheckForTurn(point);
        (_run ??= RunState.Of(this)).TurretSwung();
    }

    /// <summary>Swings the turret toward a dragged point (ignored while it is locked).</summary>
    public void sendtargetDragged(Vector3 point)
    {
        PTC?.CheckForTurn(point);
        (_run ??= RunState.Of(this)).TurretSwung();
    }

    /// <summary>Locks the turret onto a tapped enemy.</summary>
    public void setLockedTarget(GameObject target) => PTC?.LockToTarget(target);
}
