using System.Collections;
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Game.Level;
using Ironline.Game.Platform;

namespace Ironline.Game.Powerups;

/// <summary>
/// Launches the player's four power-ups from the train: a chained lightning group, a lightning group with one bolt per
/// enemy, a missile salvo with one missile per enemy and the blast missile. The HUD reaches it through
/// <see cref="TrainPlayerManagerScript"/>.
/// <para>Targets come from the wave manager's live list of ground enemies in view, as handed out by
/// <see cref="TrainPlayerManagerScript.EnemyInViewOfCamera"/>. The list object itself is kept, never a copy, so every
/// later step of a power-up sees the list as it is at that moment: enemies that leave shift the later indices, entries
/// may refer to enemies destroyed since.</para>
/// <para>Lightning emitters are clones of <see cref="PowerUpLaunchObject"/>. Every emitter not yet cleaned up is kept in
/// one list shared by all launches, and each cleanup (4 s after a one-bolt-per-enemy group, 5.5 s after a chained
/// group) destroys all of them, whichever launch made them. Waiting routines stop with this object; emitters left then
/// stay until the scene ends.</para>
/// </summary>
public class powerUpsManagerScript : Behaviour
{
    public TrainPlayerManagerScript TPMS = null!;
    /// <summary>Template of the lightning emitter (inactive; carries <see cref="powerUpCubeScript"/> and a fire-effect controller).</summary>
    public GameObject PowerUpLaunchObject = null!;
    /// <summary>Where emitters appear; replaced at creation by the level manager's power-up launch point.</summary>
    public GameObject launchPoint = null!;
    private List<GameObject> PowerUpsObjectLaunched = null!;
    /// <summary>Carries the kit's missile launcher.</summary>
    public GameObject MissileLaunchObject = null!;
    private MissileLauncher MLS = null!;
    /// <summary>The object the blast missile is fired at.</summary>
    public GameObject BlastPowerUpShootPoint = null!;

    // PERF: waits are immutable, so each is made once and yielded again and again.
    private readonly WaitForSeconds _chainHop = new(1.5f), _cleanupDelay = new(4f), _missileRhythm = new(0.3f);

    /// <summary>Emitters launched and not yet cleaned up, oldest first (for tests and tools).</summary>
    public IReadOnlyList<GameObject> launchedEmitters => PowerUpsObjectLaunched;

    /// <summary>Runs after the level manager's creation, which sets the launch point this reads.</summary>
    protected override void Awake()
    {
        PowerUpsObjectLaunched = new List<GameObject>();
        launchPoint = TPMS.GetPowerUpLaunchPoint();
        MLS = MissileLaunchObject.GetComponent<MissileLauncher>()!;
    }

    /// <summary>
    /// Chained lightning: with at least two enemies listed, a bolt from the train at the second one, and 1.5 s later
    /// bolts from that enemy to every other listed enemy (the first included). With fewer than two, nothing.
    /// </summary>
    public void LaunchLighteningGroup()
    {
        var enemies = TPMS.EnemyInViewOfCamera();
        if (enemies.Count < 2) return;
        CloneEmitter(launchPoint.transform.position, enemies[1]);
        StartCoroutine(ShooterMultiLazors(1, enemies));
    }

    /// <summary>One bolt from the train at every listed enemy; the cleanup runs 4 s later even when none was launched.</summary>
    public void LaunchLighteningGroupSingle()
    {
        var enemies = TPMS.EnemyInViewOfCamera();
        var from = launchPoint.transform.position;
        for (int i = 0; i < enemies.Count; i++) CloneEmitter(from, enemies[i]);
        StartCoroutine(ShooterMultiLazorssingle());
    }

    /// <summary>One guided missile every 0.3 s, the first 0.3 s after the call, at each entry of the list as it stands at each step.</summary>
    public void LaunchMissileGroupMulti() => StartCoroutine(ShooterMissile(0, TPMS.EnemyInViewOfCamera()));

    /// <summary>One guided missile at the blast shoot point, at once, whether or not any enemy exists.</summary>
    public void blastPowerUpLaunched() => MLS.Launch(BlastPowerUpShootPoint);

    private IEnumerator ShooterMultiLazors(int a, List<GameObject> enemies)
    {
        yield return _chainHop;
        if (a < enemies.Count && enemies[a] != null)
        {
            // The chain jumps from the enemy at index a (the middle of its body) to every other listed enemy.
            var from = powerUpCubeScript.AimPoint(enemies[a]);
            for (int i = 0; i < enemies.Count; i++)
                if (i != a) CloneEmitter(from, enemies[i]);
        }
        StartCoroutine(ShooterMultiLazorsEnd());
    }

    private IEnumerator ShooterMultiLazorsEnd()
    {
        yield return _cleanupDelay;
        DestroyLaunched();
    }

    private IEnumerator ShooterMultiLazorssingle()
    {
        yield return _cleanupDelay;
        DestroyLaunched();
    }

    /// <summary>
    /// The salvo: each pass of the loop is one step of the chain (wait 0.3 s, then a missile at entry
    /// <paramref name="a"/> while the list still reaches it). Entries that no longer exist get no missile and the salvo
    /// goes on with the next index.
    /// </summary>
    // PERF: one routine loops instead of starting a new routine per step; the steps and their times are the same.
    private IEnumerator ShooterMissile(int a, List<GameObject> enemies)
    {
        while (true)
        {
            yield return _missileRhythm;
            if (a >= enemies.Count) yield break;
            MLS.Launch(enemies[a]);
            a++;
        }
    }

    /// <summary>Clones an emitter at <paramref name="at"/> aimed at <paramref name="target"/>, keeps it for the next cleanup and starts it firing.</summary>
    private void CloneEmitter(Vector3 at, GameObject? target)
    {
        var clone = Instantiate(PowerUpLaunchObject, at, Quaternion.Identity);
        var cube = clone.GetComponent<powerUpCubeScript>()!;
        cube.SetTarget(target);
        clone.SetActive(true);
        PowerUpsObjectLaunched.Add(clone);
        cube.ShootAtEnemy();
    }

    private void DestroyLaunched()
    {
        for (int i = 0; i < PowerUpsObjectLaunched.Count; i++) Destroy(PowerUpsObjectLaunched[i]);
        PowerUpsObjectLaunched.Clear();
    }
}
