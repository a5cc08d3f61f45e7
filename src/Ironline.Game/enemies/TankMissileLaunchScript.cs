using System.Collections;
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Game.Model;
using Ironline.Game.Platform;

namespace Ironline.Game.Enemies;

/// <summary>
/// The missile tank's launcher: its turret (<see cref="MovingTurret"/>) keeps turning toward the train, and guided
/// missiles leave the kit's launcher on <see cref="MissileLaunchObject"/> at the train 16 s after the tank's start and
/// then every 6 to 9 s while the tank lives. A missile leaves before the death test, so a tank that died during a wait
/// launches one last missile. The spawner's <see cref="setTarget"/> comes before the start, which reads the target.
/// </summary>
public class TankMissileLaunchScript : Behaviour
{
    /// <summary>Whole seconds before the first missile.</summary>
    public const int FirstWait = 16;

    private Transform? Target;
    /// <summary>Carries the kit's missile launcher.</summary>
    public GameObject MissileLaunchObject = null!;
    private MissileLauncher MLS = null!;
    private visibleInCamera VIC = null!;
    /// <summary>The launcher rack turned a tenth of the way toward the target each frame.</summary>
    public Transform MovingTurret = null!;
    // Bounds of the next wait, whole seconds: an int in [min, max), exactly min when they are equal.
    private int min, max;

    internal Transform? target => Target;

    protected override void Awake()
    {
        MLS = MissileLaunchObject.GetComponent<MissileLauncher>()!;
        VIC = Need<visibleInCamera>();
        min = FirstWait;
        max = FirstWait;
    }

    protected override void Start() => StartCoroutine(ShooterMissile(Target));

    /// <summary>What the missiles fly at (the player train); set by the spawner before the tank starts.</summary>
    public void setTarget(Transform target) => Target = target;

    /// <summary>Starts one more chain of missiles at the target, beside any running.</summary>
    public void LaunchMissileGroupMulti() => StartCoroutine(ShooterMissile(Target));

    // PERF: one looping routine per chain instead of a fresh routine per missile.
    private IEnumerator ShooterMissile(Transform? at)
    {
        while (true)
        {
            yield return WholeSeconds.Of(Random.Range(min, max));
            min = 6;
            max = 10;
            MLS.Launch(at != null ? at.gameObject : null);
            Captions.Of(host).Say(CaptionKind.IncomingMissile);
            if (VIC.GetDeathCheck()) yield break;
        }
    }

    protected override void Update()
    {
        if (Target == null) return;
        Vector3 dir = Target.position - MovingTurret.position;
        if (dir.LengthSquared() < 1e-8f) return;
        MovingTurret.rotation = Quat.Slerp(MovingTurret.rotation, Quat.LookRotation(dir), 0.1f);
    }
}
