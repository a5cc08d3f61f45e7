using Ironline.Engine.Animation;
using Ironline.Engine.Core;
using Ironline.Game.Platform;

namespace Ironline.Game.Turrets;

/// <summary>
/// Touch targeting on the gameplay camera rig, and the owner of the rig's full-screen filters (low-health overlay,
/// broken glass, screen shake) and intro animation, which the level manager reaches through its camera forwarder.
/// The filters keep whatever the last call gave them: the low-health intensity is a level (0, 0.3 or 1), the other two
/// are on or off. A filter the scene data left unset is reported once at creation and its calls do nothing.
/// <para>Targeting stays off until <see cref="StartShooting"/>, and nothing turns it off again during the scene. Taps
/// and drags (rays from the main camera into the fire control of <see cref="TurretInAction"/>) arrive with the turret's
/// fire control.</para>
/// </summary>
public class cameraObjectDetection : Behaviour
{
    /// <summary>The turret whose fire control receives every targeting command; read once at creation.</summary>
    public Transform? TurretInAction;
    public BrokenGlassFilter brokenScreen = null!;
    public LowHealthFilter LowHealth = null!;
    public ScreenShakeFilter HitEffect = null!;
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

    protected override void Awake()
    {
        playerTrain = TrainParent.transform.GetChild(1).gameObject;
        anim = GetComponent<Animator>();
        if (LowHealth == null || brokenScreen == null || HitEffect == null)
            Log.Warning("cameraObjectDetection on '" + name + "' is missing a screen filter; that filter stays dark");
    }

    public void zeroHealthFilerStart() { if (LowHealth != null) LowHealth.intensity = 1f; }
    public void HalfHealthFilerStart() { if (LowHealth != null) LowHealth.intensity = 0.3f; }
    public void HealthFilerEnd() { if (LowHealth != null) LowHealth.intensity = 0f; }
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
}
