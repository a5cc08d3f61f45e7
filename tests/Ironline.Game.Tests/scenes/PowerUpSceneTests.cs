using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Engine.Physics;
using Ironline.Engine.UI;
using Ironline.Game.Enemies;
using Ironline.Game.Powerups;
using Ironline.Game.Scenes;
using Ironline.Game.Scenes.Gameplay;
using Ironline.Game.Tests.Powerups;

namespace Ironline.Game.Tests.Scenes;

/// <summary>
/// The power-ups in the gameplay scene, fired with the keys of the HUD's bar during a seeded run, against stand-in
/// enemies: box bodies with kinematic rigid bodies that take hits as ground enemies do and answer "DeathCall" (tanks
/// on the ground, listed as in view; flyers in the air, never listed).
/// </summary>
public class PowerUpSceneTests
{
    private static EngineHost Run(int seed)
    {
        var host = TestHost.Create(seed: seed);
        GameScenes.Register(host);
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        host.Run(2);
        host.Scenes.Find("PlayButton")!.GetComponent<Button>()!.onClick.Invoke();
        // The stand-ins are the only enemies here: the run's own flyers and tanks stay away.
        host.Scenes.Find("EnemyController")!.SetActive(false);
        host.Step(2f);
        return host;
    }

    private static EnemyFixture Enemy(EngineHost host, string name, Vector3 at, List<GameObject>? list)
    {
        var go = new GameObject(name, host.ActiveScene) { tag = "Enemy" };
        go.transform.position = at;
        go.AddComponent<BoxCollider>(c => c.size = new Vector3(6f, 3f, 8f));
        go.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        list?.Add(go);
        return go.AddComponent<EnemyFixture>();
    }

    private static void Press(EngineHost host, KeyCode key)
    {
        host.Input.SimulateKeyPress(key);
        host.RunFrame(TestHost.Frame);
    }

    [Fact]
    public void Each_power_up_kills_what_it_should_in_a_seeded_run()
    {
        using var host = Run(seed: 21);
        var list = host.Scenes.FindObjectOfType<Ironline.Game.Level.TrainLevelManagerScript>()!.GetEnemyInView();
        var bar = host.Scenes.FindObjectsOfType<powerUpButtonScript>();
        Assert.Equal(4, bar.Length);
        Assert.True(bar[0].gameObject.activeInHierarchy, "the bar shows during the run");

        // 1: the chain, from the train to the second tank and on to the first.
        var chain = new[] { Enemy(host, "ChainA", new Vector3(-30f, 1.5f, 70f), list), Enemy(host, "ChainB", new Vector3(35f, 1.5f, 95f), list) };
        Press(host, KeyCode.Alpha1);
        host.Step(6f);
        Assert.All(chain, e => Assert.True(e.health <= 0f, e.name + " has " + e.health + " left"));
        Assert.Empty(host.Scenes.FindObjectsOfType<powerUpCubeScript>());

        // 2: a bolt for every listed tank.
        list.Clear();
        var bolts = new[] { Enemy(host, "BoltA", new Vector3(-50f, 1.5f, 60f), list), Enemy(host, "BoltB", new Vector3(0f, 1.5f, 120f), list),
            Enemy(host, "BoltC", new Vector3(60f, 1.5f, 80f), list) };
        Press(host, KeyCode.Alpha2);
        host.Step(4.5f);
        Assert.All(bolts, e => Assert.True(e.health <= 0f, e.name + " has " + e.health + " left"));

        // 3: the salvo, a missile of 600 for each.
        list.Clear();
        var salvo = new[] { Enemy(host, "SalvoA", new Vector3(-40f, 1.5f, 90f), list), Enemy(host, "SalvoB", new Vector3(20f, 1.5f, 140f), list),
            Enemy(host, "SalvoC", new Vector3(50f, 1.5f, 60f), list) };
        Press(host, KeyCode.Alpha3);
        host.Step(6f);
        Assert.All(salvo, e => Assert.Equal(new[] { 600f }, e.amounts));

        // 4: the blast kills every tank and flyer its sphere reaches, listed or not, and nothing beyond. (The wrecks
        // of the tanks killed so far go first, as real ones do some seconds after their death.)
        list.Clear();
        foreach (var wreck in host.Scenes.FindObjectsOfType<EnemyFixture>()) host.Destroy(wreck.gameObject);
        var centre = PowerUpsPart.Tuning.BlastCentre;
        var inside = new[]
        {
            Enemy(host, "TankNear", centre + new Vector3(-20f, 1.5f, -30f), list), Enemy(host, "TankFar", centre + new Vector3(40f, 1.5f, 50f), null),
            Enemy(host, "FlyerLow", centre + new Vector3(0f, 25f, 0f), null), Enemy(host, "FlyerHigh", centre + new Vector3(-30f, 60f, 20f), null),
        };
        var outside = Enemy(host, "FlyerAway", centre + new Vector3(140f, 40f, 60f), null);
        // Loose debris inside the reach, on the layer debris lies on: not something the blast can kill.
        var debris = new GameObject("Debris", host.ActiveScene) { layer = LayerMask.IgnoreRaycast };
        debris.transform.position = centre + new Vector3(10f, 0.5f, -20f);
        debris.AddComponent<BoxCollider>();
        debris.AddComponent<Rigidbody>(r => r.isKinematic = true);
        var blast = host.Scenes.FindObjectOfType<blasPowerUpScriptMain>()!;
        int errorsBefore = host.Errors().Count;
        Press(host, KeyCode.Alpha4);
        Press(host, KeyCode.Alpha4); // cooling: nothing more
        while (!blast.running && host.Time.time < 100f) host.RunFrame(TestHost.Frame);
        Assert.True(blast.running, "the blast missile set the blast off");
        host.Step(3.2f);
        Assert.All(inside, e => Assert.Equal(1, e.deathCalls));
        Assert.Equal(0, outside.deathCalls);
        Assert.False(blast.running);
        Assert.False(host.Scenes.Find("BlastSphere") != null, "the sphere is hidden again");

        // What was logged on the way: the missiles' hits and the kill trigger's lines, nothing else (no DeathCall sent
        // to the train, the debris or the scenery).
        var errors = host.Errors();
        Assert.All(errors, l => Assert.True(l.StartsWith("Missile Hit ") || l.StartsWith("Blast DeathCall == "), l));
        // One line per kill, and the blast missile's own two at the shoot point.
        Assert.Equal(inside.Length + 2, errors.Count - errorsBefore);
        Assert.Single(host.Scenes.FindObjectsOfType<powerUpsManagerScript>());
    }

    [Fact]
    public void A_restart_brings_every_power_up_back_ready()
    {
        using var host = Run(seed: 4);
        foreach (var key in new[] { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4 }) Press(host, key);
        Assert.All(host.Scenes.FindObjectsOfType<powerUpButtonScript>(), b => Assert.False(b.ready));
        host.Scenes.FindObjectOfType<Ironline.Game.Level.TrainLevelManagerScript>()!.RestartGame();
        var old = host.ActiveScene;
        while (host.ActiveScene == old && host.Time.frameCount < 2000) host.RunFrame(TestHost.Frame);
        host.Run(2);
        host.Scenes.Find("PlayButton")!.GetComponent<Button>()!.onClick.Invoke();
        host.Run(2);
        var bar = host.Scenes.FindObjectsOfType<powerUpButtonScript>();
        Assert.Equal(4, bar.Length);
        Assert.All(bar, b => Assert.True(b.ready && b.button.interactable));
    }
}
