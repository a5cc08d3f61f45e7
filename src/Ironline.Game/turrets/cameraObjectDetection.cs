using Ironline.Engine.Animation;
using Ironline.Engine.Core;

namespace Ironline.Game.Turrets;

/// <summary>
/// Touch targeting on the gameplay camera rig, and the owner of the rig's full-screen filters (low-health overlay,
/// broken glass, screen shake) and intro animation, which the level manager reaches through its camera forwarder.
/// Targeting stays off until <see cref="StartShooting"/>; nothing turns it off again during the scene. The filters keep
/// whatever the last call gave them.
/// </summary>
public class cameraObjectDetection : Behaviour
{
    /// <summary>The turret whose fire control receives every targeting command; read once at creation.</summary>
    public Transform? TurretInAction;
    // The filter states, until the screen-filter components take them over.
    internal bool brokenScreen;
    internal float LowHealth;
    internal bool HitEffect;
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
    }

    public void zeroHealthFilerStart() => LowHealth = 1f;
    public void HalfHealthFilerStart() => LowHealth = 0.3f;
    public void HealthFilerEnd() => LowHealth = 0f;
    public void DeathCallFilterStart() => brokenScreen = true;
    public void DeathCallFilterEnd() => brokenScreen = false;
    public void DamageCallFilterStart() => HitEffect = true;
    public void DamageCallFilterEnd() => HitEffect = false;
    public void StartIntroAnim() => anim!.SetTrigger("Start");
    public void StartShooting() => check = true;
    public void SetCurrentTurretForTargeting(GameObject actionTurret) => this.actionTurret = actionTurret;
}
