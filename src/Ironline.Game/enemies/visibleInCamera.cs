using System.Numerics;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Physics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Model;

namespace Ironline.Game.Enemies;

/// <summary>
/// A ground enemy's hit points (on a tank, beside its <see cref="TankEnemyScript"/>): takes weapon hits
/// ("BulletHit"), shows what is left on the enemy's own health bar and damage smoke below half health, and at zero dies:
/// points into the score, one chance in nine of a health coin, the tank stopped, an explosion, loose parts thrown off,
/// and the death flag set so turrets let go. The blast's "DeathCall" kills at once without points or coin. A tap shows
/// the boundary marker ("ActivateBoundry").
/// </summary>
/// <remarks>
/// <para>View tracking runs in every frame tick with the enemy's own renderer: the enemy joins the wave manager's
/// <see cref="TrainEnemyManagerScript.EnemiesList"/> (with one alarm) each time it comes into the main camera's view and
/// leaves it each time it goes out, so the list always holds the ground enemies in view. An enemy killed by hits stays
/// listed until its wreck is removed; one killed by the blast is taken out at once. A removed enemy has left the view
/// too: without that, every wreck would stay listed for the rest of the run, and the power-ups, which go by position in
/// the list, would spend their bolts, hops and missiles on enemies long gone.</para>
/// <para>At either death the wreck's own body moves to the "Ignore Raycast" layer, as its loose parts are: shots, the
/// turret's watch ray and taps pass through it, so a wreck never stands in the line of fire to a live tank or between
/// a tap and the health coin over it. It still meets the ground and the blast.</para>
/// <para>Either death gives the tank's slot back to the spawner. Hits that come after the death lower the health and the
/// bar but do nothing else; a second blast repeats its whole death but frees no second slot.</para>
/// <para>The tank behaviour, the spawner, the wave manager, the canvas, the bar's image, the explosion and coin templates
/// and the explosion parent are required scene data (checked before it starts); the damage smoke may be absent.</para>
/// </remarks>
public class visibleInCamera : Behaviour, IBulletHit, IDeathCall, IActivateBoundry
{
    /// <summary>One chance in this many that a death by hits drops a coin.</summary>
    public const int CoinOdds = 9;

    /// <summary>Boundary marker shown when the enemy is tapped; hidden at creation and at death.</summary>
    public GameObject? Boundry;
    /// <summary>The enemy's own health-bar canvas; hidden at a death by hits.</summary>
    public GameObject CanvasEnemy = null!;
    private Renderer rend = null!;
    // True while the enemy counts as out of view.
    private bool soundCheck = true;
    /// <summary>Played once each time the enemy comes into view.</summary>
    public AudioClip? alarmSound;
    private AudioSource? AlarmS;
    /// <summary>Full health.</summary>
    public float Health = 10f;
    private float currentHealth;
    /// <summary>The health bar's fill: remaining over full health.</summary>
    public Image healthFiller = null!;
    /// <summary>Explosion effect cloned at death.</summary>
    public GameObject Explosion = null!;
    /// <summary>True once the enemy is dead.</summary>
    public bool deathCheck;
    // Looked up at creation; not used further.
    private Rigidbody? EnemyRigidBody;
    public TrainEnemyManagerScript TEMS = null!;
    private TankEnemyScript TES = null!;
    /// <summary>Loose parts thrown off at death (each with a disabled box collider and a kinematic body).</summary>
    public Rigidbody[] ExplosionParts = [];
    /// <summary>Where explosions and parts go (the enemy itself too at death).</summary>
    public GameObject ExplosionParent = null!;
    /// <summary>Damage smoke shown below half health; may be absent.</summary>
    public GameObject? DamageParticle;
    /// <summary>Health coin dropped at a death by hits (tag "healthCoin", collected by a tap).</summary>
    public GameObject HealthCoin = null!;
    /// <summary>Score value of the enemy.</summary>
    public int DeathPoint = 1;
    /// <summary>The tank spawner: score and tank count.</summary>
    public TankSpawnerScript TSS = null!;
    /// <summary>Which tank this is: the spawner's template index (set when it spawns the tank), for the run's kill tally.</summary>
    public int tankKind;
    [NonSerialized] private RunState? _run;
    [NonSerialized] private Captions? _captions;
    private RunState Run => _run ??= RunState.Of(this);

    internal float health => currentHealth;
    internal bool outOfView => soundCheck;
    internal Rigidbody? body => EnemyRigidBody;

    protected override void Awake()
    {
        currentHealth = Health;
        deathCheck = false;
        AlarmS = GetComponent<AudioSource>();
        rend = GetComponent<Renderer>()!;
        EnemyRigidBody = GetComponent<Rigidbody>();
        TES = GetComponent<TankEnemyScript>()!;
        if (Boundry != null) Boundry.SetActive(false);
    }

    protected override void Update()
    {
        // An enemy without a renderer of its own is never in view.
        if (rend != null) OutputVisibleRenderers(rend);
    }

    /// <summary>The enemy's object is going: if it is listed as in view, it leaves the list.</summary>
    protected override void OnDestroy()
    {
        if (!soundCheck && TEMS != null) TEMS.RemoveFromEnemyList(gameObject);
    }

    /// <summary>Shows the boundary marker (a tapped enemy), when there is one.</summary>
    public void ActivateBoundry()
    {
        if (Boundry != null) Boundry.SetActive(true);
    }

    /// <summary>
    /// A weapon hit: ignored when its shooter's tag is this object's own; otherwise the amount comes off the health and
    /// the bar, the smoke shows below half, and the enemy dies by hits on reaching 0 (once).
    /// </summary>
    public void BulletHit(MessageContDetail data)
    {
        if (data.name == gameObject.tag) return;
        currentHealth -= data.amount;
        float fraction = currentHealth / Health;
        healthFiller.fillAmount = fraction;
        if (fraction < 0.5f && DamageParticle != null) DamageParticle.SetActive(true);
        if (currentHealth <= 0f && !deathCheck) DieByHits();
    }

    private void DieByHits()
    {
        Run.TankKilled(tankKind, DeathPoint);
        TSS.EnemyDestroyed(DeathPoint);
        CanvasEnemy.SetActive(false);
        deathCheck = true;
        gameObject.layer = LayerMask.IgnoreRaycast;
        if (Random.Range(0, CoinOdds) == 3)
            Instantiate(HealthCoin, transform.position, HealthCoin.transform.rotation).SetActive(true);
        TES.DeathCall();
        if (Boundry != null) Boundry.SetActive(false);
        Instantiate(Explosion, transform.position, Quaternion.Identity, ExplosionParent.transform);
        ThrowParts();
    }

    /// <summary>
    /// The blast's instant death: dead, bar empty, the tank stopped, an explosion on the enemy itself, out of the list
    /// of enemies in view, parts thrown. No points and no coin; the slot is given back unless the enemy was already dead.
    /// </summary>
    public void DeathCall()
    {
        bool wasAlive = !deathCheck;
        deathCheck = true;
        gameObject.layer = LayerMask.IgnoreRaycast;
        healthFiller.fillAmount = 0f;
        TES.DeathCall();
        Instantiate(Explosion, transform.position, Quaternion.Identity, transform);
        TEMS.RemoveFromEnemyList(gameObject);
        ThrowParts();
        if (wasAlive)
        {
            Run.TankBlasted();
            TSS.EnemyLost();
        }
    }

    public bool GetDeathCheck() => deathCheck;

    /// <summary>
    /// View tracking with <paramref name="renderer"/>: coming into view adds the enemy to the wave manager's list and
    /// sounds the alarm once; going out of view takes it out. Nothing happens while the state does not change.
    /// </summary>
    public void OutputVisibleRenderers(Renderer renderer)
    {
        if (!IsVisible(renderer))
        {
            if (soundCheck) return;
            TEMS.RemoveFromEnemyList(gameObject);
            soundCheck = true;
        }
        else if (soundCheck)
        {
            soundCheck = false;
            if (AlarmS != null) AlarmS.PlayOneShot(alarmSound);
            (_captions ??= Captions.Of(host)).Say(CaptionKind.TankInView);
            TEMS.AddToEnemyList(gameObject);
        }
    }

    /// <summary>True when the renderer's world box lies at least partly in the main camera's view.</summary>
    public bool IsVisible(Renderer renderer) => Cameras.InMainView(renderer.bounds);

    /// <summary>
    /// Every loose part goes under the explosion parent, turns solid and falls, is thrown by a small random impulse
    /// (back, up and toward the camera) and is removed 5 s later; then the enemy itself goes under the explosion parent.
    /// </summary>
    private void ThrowParts()
    {
        var parent = ExplosionParent.transform;
        for (int i = 0; i < ExplosionParts.Length; i++)
        {
            var part = ExplosionParts[i];
            // A part of an earlier death may be gone already.
            if (part == null) continue;
            part.transform.SetParent(parent, true);
            var box = part.GetComponent<BoxCollider>();
            if (box != null) box.enabled = true;
            part.isKinematic = false;
            part.useGravity = true;
            part.AddForce(new Vector3(Random.Range(-0.2f, -0.1f), Random.Range(0.1f, 0.3f), Random.Range(-0.3f, -0.1f)), ForceMode.Impulse);
            Destroy(part.gameObject, 5f);
        }
        transform.SetParent(parent, true);
    }
}
