using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Physics;
using Ironline.Game.Enemies;
using Ironline.Game.Level;
using Ironline.Game.Model;
using Ironline.Game.Platform;
using Ironline.Game.Powerups;

namespace Ironline.Game.Tests.Powerups;

/// <summary>
/// A stand-in enemy: a box body tagged "Enemy" that takes weapon hits the way ground-enemy hit points do (hits under
/// its own tag ignored, dead at 0) and records every "DeathCall".
/// </summary>
public sealed class EnemyFixture : Behaviour
{
    public float health = 10f;
    public float damage;
    public int hits, deathCalls;
    public readonly List<float> amounts = new();

    public bool dead => health <= 0f || deathCalls > 0;

    public void BulletHit(MessageContDetail d)
    {
        if (d.name == tag) return;
        hits++;
        damage += d.amount;
        health -= d.amount;
        amounts.Add(d.amount);
    }

    public void DeathCall() => deathCalls++;
}

/// <summary>
/// A small scene around the power-up manager: the wave manager's live list, a level manager that is never woken (only
/// its enemy manager and launch point are read), the player forwarder, an emitter template like the game's, the kit's
/// missile launcher and a shoot point. Enemies are boxes placed by the tests, listed or not.
/// </summary>
internal sealed class PowerUpRig
{
    public static readonly Vector3 LaunchAt = new(0f, 10f, 0f);

    public readonly EngineHost host;
    public readonly TrainEnemyManagerScript tems;
    public readonly TrainPlayerManagerScript player;
    public readonly powerUpsManagerScript pums;
    public readonly MissileLauncher launcher;
    public readonly GameObject shootPoint;

    public List<GameObject> list => tems.EnemiesList;

    public PowerUpRig(int seed = 1234)
    {
        host = TestHost.Create(seed);
        var scene = host.ActiveScene;
        // Only the manager's list is used here: its flyer spawning stays off.
        tems = new GameObject("EnemyController", scene).AddComponent<TrainEnemyManagerScript>(t => t.enabled = false);
        var launch = new GameObject("PowerUpLaunchPoint", scene);
        launch.transform.position = LaunchAt;

        var levelObject = new GameObject("LevelManager", scene);
        levelObject.SetActive(false);
        var level = levelObject.AddComponent<TrainLevelManagerScript>();
        level.TEMS = tems;
        level.powerUpSpawnPoint = launch;
        player = new GameObject("Player", scene).AddComponent<TrainPlayerManagerScript>(p => p.LMS = level);

        var emitter = scene.CreateTemplate("Emitter");
        emitter.SetActive(false);
        emitter.AddComponent<FireEffectController>(f => f.weaponKind = WeaponKind.LightningGun);
        emitter.AddComponent<LightningBeam>(b => b.maxBeamLength = 0f);
        emitter.AddComponent<powerUpCubeScript>();
        emitter.AddComponent<lazerPoweruPScript>();

        var launcherObject = new GameObject("Launcher", scene);
        launcherObject.transform.position = LaunchAt;
        launcher = launcherObject.AddComponent<MissileLauncher>();
        shootPoint = new GameObject("ShootPoint", scene);
        shootPoint.transform.position = new Vector3(0f, 0f, 60f);

        pums = new GameObject("PowerUps", scene).AddComponent<powerUpsManagerScript>(p =>
        {
            p.TPMS = player;
            p.PowerUpLaunchObject = emitter;
            p.MissileLaunchObject = launcherObject;
            p.BlastPowerUpShootPoint = shootPoint;
        });
        player.PUMS = pums;
    }

    /// <summary>A 4 m box enemy at <paramref name="at"/>, appended to the live list unless told otherwise.</summary>
    public EnemyFixture Enemy(string name, Vector3 at, bool listed = true)
    {
        var go = new GameObject(name, host.ActiveScene) { tag = "Enemy" };
        go.transform.position = at;
        go.AddComponent<BoxCollider>(c => c.size = new Vector3(4f, 4f, 4f));
        go.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        if (listed) list.Add(go);
        return go.AddComponent<EnemyFixture>();
    }

    public List<powerUpCubeScript> Emitters()
    {
        var found = new List<powerUpCubeScript>();
        foreach (var e in pums.launchedEmitters) found.Add(e.GetComponent<powerUpCubeScript>()!);
        return found;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since <paramref name="since"/>.</summary>
    public void RunUntil(float since, float seconds)
    {
        while (host.Time.time - since < seconds - 1e-4f) host.RunFrame(TestHost.Frame);
    }
}
