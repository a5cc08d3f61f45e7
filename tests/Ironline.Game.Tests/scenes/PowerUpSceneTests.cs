using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Engine.UI;
using Ironline.Game.Enemies;
using Ironline.Game.Level;
using Ironline.Game.Platform;
using Ironline.Game.Powerups;
using Ironline.Game.Scenes;
using Ironline.Game.Scenes.Gameplay;
using Ironline.Game.Tests.Enemies;
using Ironline.Game.Tests.Powerups;
using Ironline.Game.Train;

namespace Ironline.Game.Tests.Scenes;

/// <summary>
/// The power-ups in the gameplay scene, fired from the HUD's bar during seeded runs: against the run's own flyers and
/// tanks, and against stand-in enemies placed where a case needs them (box bodies with kinematic rigid bodies that take
/// hits as ground enemies do and answer "DeathCall": tanks on the ground, listed as in view; flyers in the air, never
/// listed).
/// </summary>
public class PowerUpSceneTests
{
    // ---------------------------------------------------------------- against the run's own enemies

    private sealed class Battle
    {
        public readonly EngineHost host;
        public readonly TankSpawnerScript spawner;
        public readonly TrainEnemyManagerScript waves;
        public readonly powerUpsManagerScript powerUps;
        public readonly blasPowerUpScriptMain blast;
        public readonly List<GameObject> list;
        public readonly TrainColor train;

        public Battle(int seed)
        {
            host = TestHost.Create(seed: seed);
            host.Screen.SetSize(1280, 720);
            GameScenes.Register(host);
            host.Scenes.LoadSceneNow(GameScenes.Gameplay);
            host.Run(2);
            host.Input.SimulateClick(host.Scenes.Find("PlayButton")!.GetComponent<RectTransform>()!);
            host.Run(1);
            spawner = host.Scenes.FindObjectOfType<TankSpawnerScript>()!;
            waves = host.Scenes.FindObjectOfType<TrainEnemyManagerScript>()!;
            powerUps = host.Scenes.FindObjectOfType<powerUpsManagerScript>()!;
            blast = host.Scenes.FindObjectOfType<blasPowerUpScriptMain>()!;
            list = host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!.GetEnemyInView();
            train = host.Scenes.FindObjectOfType<TrainColor>()!;
        }

        /// <summary>
        /// Plays on (checking every 0.1 s) until <paramref name="done"/>; fails after <paramref name="seconds"/>. The
        /// train's armour is put back at each check: only the power-ups fight, and two minutes of enemy fire with nothing
        /// shooting back wears a train down.
        /// </summary>
        public void Until(Func<bool> done, float seconds, string what)
        {
            train.health = 1000f;
            // Counted in frames, not in game time: game time stands still once the run is over.
            for (int frames = (int)(seconds / TestHost.Frame); !done() && frames > 0; frames -= 6)
            {
                host.Run(6);
                train.health = 1000f;
            }
            Assert.True(done(), what + ": not by " + host.Time.time.ToString("F1") + " s");
        }

        public void Key(KeyCode key)
        {
            host.Input.SimulateKeyPress(key);
            host.RunFrame(TestHost.Frame);
        }

        public void Click(string button)
        {
            host.Input.SimulateClick(host.Scenes.Find(button)!.GetComponent<RectTransform>()!);
            host.RunFrame(TestHost.Frame);
        }

        public List<visibleInCamera> Listed()
        {
            var tanks = new List<visibleInCamera>();
            foreach (var e in list) tanks.Add(e == null ? null! : e.GetComponent<visibleInCamera>()!);
            return tanks;
        }

        /// <summary>Every listed enemy is a live tank that has come to rest at (or by) its destination, and there are at least <paramref name="n"/>.</summary>
        public bool ListedAndArrived(int n)
        {
            if (list.Count < n) return false;
            foreach (var e in list)
            {
                if (e == null) return false;
                var v = e.GetComponent<visibleInCamera>()!;
                var drive = v.GetComponent<TankEnemyScript>()!;
                var to = drive.GetTarget();
                // At rest at its post, or near it when other tanks took it first.
                if (v.deathCheck || to is null || drive.agent.velocity.Length() > 0.5f ||
                    Vector3.Distance(v.transform.position, to.position) > 40f) return false;
            }
            return true;
        }

        public List<visibleInCamera> LiveTanks()
        {
            var tanks = new List<visibleInCamera>();
            foreach (var v in host.Scenes.FindObjectsOfType<visibleInCamera>()) if (!v.deathCheck) tanks.Add(v);
            return tanks;
        }

        public List<EnemyControllerScript> FlyersUp()
        {
            var flyers = new List<EnemyControllerScript>();
            foreach (var f in host.Scenes.FindObjectsOfType<EnemyControllerScript>()) if (f.moveState != 101) flyers.Add(f);
            return flyers;
        }

        public static Dictionary<visibleInCamera, float> Health(List<visibleInCamera> tanks)
        {
            var h = new Dictionary<visibleInCamera, float>();
            foreach (var t in tanks) h[t] = t.health;
            return h;
        }

        /// <summary>How far outside the blast's sphere as it is now the enemy's box lies (below 0: inside).</summary>
        public float Gap(Component enemy)
        {
            var centre = PowerUpsPart.Tuning.BlastCentre;
            var box = enemy.GetComponent<BoxCollider>()!;
            float radius = blast.blastObj.transform.localScale.X * PowerUpsPart.Tuning.SphereRadius;
            return Vector3.Distance(box.ClosestPoint(centre), centre) - radius;
        }

        /// <summary>The tanks of <paramref name="chain"/> that the chain's hop from its second one (the hub) reaches.</summary>
        public List<visibleInCamera> ClearOfHub(List<visibleInCamera> chain)
        {
            if (chain.Count < 2 || chain.Exists(t => t == null)) return new List<visibleInCamera>();
            var hub = chain[1];
            var from = powerUpCubeScript.AimPoint(hub.gameObject);
            return chain.FindAll(t => t != hub && InLineOfFire(from, t, chain));
        }

        /// <summary>
        /// A ray from <paramref name="from"/> at <paramref name="target"/>'s middle enters its box before any other box of
        /// <paramref name="all"/>'s; boxes that hold <paramref name="from"/> do not count, and one that holds it is not a target.
        /// </summary>
        public static bool InLineOfFire(Vector3 from, visibleInCamera target, List<visibleInCamera> all)
        {
            var aim = target.GetComponent<BoxCollider>()!.bounds;
            if (aim.Contains(from)) return false;
            var ray = new Ray(from, Vector3.Normalize(aim.center - from));
            if (!aim.IntersectRay(ray, out float reach)) return false;
            foreach (var other in all)
            {
                if (other == target) continue;
                var box = other.GetComponent<BoxCollider>()!.bounds;
                if (!box.Contains(from) && box.IntersectRay(ray, out float d) && d < reach) return false;
            }
            return true;
        }

        public bool MissilesUp()
        {
            foreach (var m in host.Scenes.FindObjectsOfType<GuidedMissile>()) if (m.name.StartsWith("PowerUpMissile", StringComparison.Ordinal)) return true;
            return false;
        }

        public int Coins()
        {
            int n = 0;
            foreach (var t in host.Scenes.FindObjectsOfType<Transform>()) if (t.CompareTag("healthCoin")) n++;
            return n;
        }
    }

    private static int Points(IEnumerable<visibleInCamera> tanks)
    {
        int n = 0;
        foreach (var t in tanks) n += t.DeathPoint;
        return n;
    }

    /// <summary>
    /// A seeded run with its own flyers and tanks and no other weapon: the salvo takes out the first phase's scouts so the
    /// spawner moves on, the chain and the bolts wear down the second phase's tanks, the salvo again frees the slots for
    /// the third phase, and there the blast kills every tank and flyer its sphere touches and nothing else.
    /// </summary>
    [Fact]
    public void Each_power_up_hits_the_runs_own_flyers_and_tanks_as_it_should()
    {
        var b = new Battle(seed: 26);
        using var host = b.host;
        var launchPoint = host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!.GetPlayerTrain().transform.GetChild(2);

        // The salvo: a missile of 600 at each of the six scouts in view, 0.3 s apart; each dies by its hit and pays.
        b.Until(() => b.spawner.sinceCreation > 40f && b.spawner.alive == 6 && b.ListedAndArrived(6), 60f, "six scouts at their places");
        var salvo = b.Listed();
        b.Key(KeyCode.Alpha3);
        host.Step(6f);
        Assert.All(salvo, t => Assert.Equal(t.Health - 600f, t.health));
        Assert.All(salvo, t => Assert.True(t.deathCheck));
        Assert.Equal(Points(salvo), b.spawner.scoreNum);
        // The slots are free: the next spawn, past 40 s, moves the spawner on to its second phase.
        b.Until(() => b.spawner.phase == 1, 6f, "the second phase");

        // The chain, from its button: a bolt from the train to the second tank in view, and 1.5 s later bolts from that
        // tank to every other one; the emitters go 5.5 s after the press. (The scouts' wrecks have gone by then.)
        // Tanks stand abreast at their posts round the turret, so a hop from the second tank in view to a tank beyond
        // its neighbour strikes the neighbour first.
        b.Until(() => b.ListedAndArrived(4), 40f, "four tanks of the second phase at their places");
        var chain = b.Listed();
        var hub = chain[1];
        var before = Battle.Health(chain);
        int score = b.spawner.scoreNum;
        b.Click("ChainButton");
        host.Step(1.45f);
        Assert.True(hub.health < before[hub], "the first bolt reached " + hub.name);
        Assert.Single(b.powerUps.launchedEmitters);
        host.Step(0.1f);
        Assert.Equal(chain.Count, b.powerUps.launchedEmitters.Count);
        // The hop reaches every listed tank whose line from the hub's middle no other tank crosses first.
        var clear = b.ClearOfHub(chain);
        Assert.True(clear.Count >= 2, clear.Count + " tanks in the hub's line of fire");
        host.Step(3.8f);
        foreach (var t in clear)
            Assert.True(t.health < before[t], $"{t.name} ({Vector3.Distance(t.transform.position, hub.transform.position):F0} m from the hub) was not reached");
        host.Step(0.2f);
        Assert.Empty(b.powerUps.launchedEmitters);
        Assert.Empty(host.Scenes.FindObjectsOfType<powerUpCubeScript>());
        Assert.Equal(score + Points(chain.FindAll(t => t.deathCheck)), b.spawner.scoreNum);

        // The bolts: one from the train at every tank in view, for 4 s.
        b.Until(() => b.ListedAndArrived(4), 20f, "four tanks at their places again");
        var bolts = b.Listed();
        before = Battle.Health(bolts);
        score = b.spawner.scoreNum;
        b.Key(KeyCode.Alpha2);
        Assert.Equal(bolts.Count, b.powerUps.launchedEmitters.Count);
        var clearOfTrain = bolts.FindAll(t => Battle.InLineOfFire(launchPoint.position, t, bolts));
        Assert.True(clearOfTrain.Count >= 3, clearOfTrain.Count + " tanks in the train's line of fire");
        host.Step(3.9f);
        foreach (var t in clearOfTrain)
            Assert.True(t.health < before[t], t.name + $" ({Vector3.Distance(t.transform.position, launchPoint.position):F0} m away) was not reached");
        host.Step(0.2f);
        Assert.Empty(b.powerUps.launchedEmitters);
        Assert.Equal(score + Points(bolts.FindAll(t => t.deathCheck)), b.spawner.scoreNum);

        // Past 100 s the salvo frees slots again, and the next spawn moves the spawner on to its third phase.
        b.Until(() => b.spawner.sinceCreation > 100f, 60f, "100 s");
        b.Key(KeyCode.Alpha3);
        b.Until(() => b.spawner.phase == 3, 10f, "the third phase");
        // The salvo goes on while the live list keeps ahead of it (wrecks stay listed, new tanks join); its missiles
        // must be gone before the blast, whose kills they would otherwise finish off.
        int quiet = 0;
        b.Until(() => (quiet = b.MissilesUp() ? 0 : quiet + 1) >= 10, 30f, "the salvo over");

        // The blast, with tanks in view and flyers over the battlefield (one of them waiting at its node, so it is still
        // there when the sphere has swollen): every one its sphere touches dies, no other.
        float reach = PowerUpsPart.Tuning.BlastReach;
        b.Until(() => b.LiveTanks().Count(t => b.Gap(t) < reach - 10f) >= 2 && b.LiveTanks().Exists(t => b.Gap(t) > reach + 10f)
                && b.FlyersUp().Exists(f => f.moveState == 4 && b.Gap(f) < reach - 20f), 60f,
            "tanks inside and outside the blast's reach and a flyer waiting inside it");
        var tanks = b.LiveTanks();
        var flyers = b.FlyersUp();
        var flyerNames = host.Scenes.FindObjectsOfType<EnemyControllerScript>().Select(f => f.name).ToHashSet();
        var nearest = new Dictionary<Component, float>();
        foreach (var t in tanks) nearest[t] = float.MaxValue;
        foreach (var f in flyers) nearest[f] = float.MaxValue;
        score = b.spawner.scoreNum;
        int coins = b.Coins(), errorsBefore = host.DebugLines().Count;
        b.Key(KeyCode.Alpha4);
        b.Until(() => b.blast.running, 5f, "the blast going off");
        for (int frames = 0; b.blast.running; frames++)
        {
            Assert.True(frames < 300, "the blast still running after 5 s");
            foreach (var e in nearest.Keys.ToList()) if (e != null) nearest[e] = MathF.Min(nearest[e], b.Gap(e));
            host.RunFrame(TestHost.Frame);
        }
        host.Run(2);
        var inside = nearest.Keys.Where(e => nearest[e] < -1f).ToList();
        var outside = nearest.Keys.Where(e => nearest[e] > 1f).ToList();
        var tanksIn = inside.OfType<visibleInCamera>().ToList();
        var flyersIn = inside.OfType<EnemyControllerScript>().ToList();
        Assert.True(tanksIn.Count >= 2 && flyersIn.Count >= 1, $"{tanksIn.Count} tanks and {flyersIn.Count} flyers inside");
        Assert.Contains(outside, e => e is visibleInCamera);
        foreach (var t in tanksIn)
        {
            Assert.True(t.deathCheck, t.name + " survived the blast");
            Assert.DoesNotContain(t.gameObject, b.list);
            Assert.True(t.health > 0f, t.name + " died of hits: " + t.health + " gap " + nearest[t] + " at " + t.transform.position);
        }
        foreach (var t in outside.OfType<visibleInCamera>()) Assert.False(t.deathCheck, t.name + " died outside the blast");
        foreach (var f in flyersIn) Assert.Equal(101, f.moveState);
        foreach (var f in outside.OfType<EnemyControllerScript>()) Assert.NotEqual(101, f.moveState);
        // No points and no coin for the blast's kills, and their slots are free again.
        Assert.Equal(score, b.spawner.scoreNum);
        Assert.Equal(coins, b.Coins());
        Assert.Equal(b.LiveTanks().Count, b.spawner.alive);
        // (A flyer that grazed the sphere's edge, neither clearly inside nor outside, may have died too.)
        int flyersDied = flyers.Count(f => f == null || f.moveState == 101);
        Assert.True(flyersDied >= flyersIn.Count);
        // Each dying flyer counts itself out of the screen once (two lines each; a flyer leaving at its route's end does too).
        int countedOut = host.DebugLines().Skip(errorsBefore).Count(l => l.StartsWith("Enemy == ", StringComparison.Ordinal)) / 2;
        Assert.True(countedOut >= flyersDied, $"{countedOut} flyers counted out, {flyersDied} died");
        // The kill trigger's lines name the shoot point and the enemies it touched (wrecks too), nothing else.
        var lines = host.DebugLines().Skip(errorsBefore).Where(l => l.StartsWith("Blast DeathCall == ", StringComparison.Ordinal)).ToList();
        Assert.Single(lines, "Blast DeathCall == BlastShootPoint");
        Assert.All(lines, l => Assert.True(l.EndsWith("BlastShootPoint") || l.EndsWith("Tank(Clone)") || flyerNames.Contains(l[19..]), l));
        Assert.True(lines.Count >= 1 + inside.Count, $"{lines.Count} kill trigger lines");
        // The dying flyers fly off and are gone 5 s after their death.
        host.Step(5f);
        Assert.All(flyersIn, f => Assert.True(f == null, "a flyer stayed"));

        var errors = EnemyLog.UnexpectedErrors(host).FindAll(l => !l.StartsWith("Blast DeathCall == ", StringComparison.Ordinal));
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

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
        int errorsBefore = host.DebugLines().Where(Kill).Count();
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
        Assert.Empty(host.Errors());
        var lines = host.DebugLines().Where(Kill).ToList();
        // One line per kill, and the blast missile's own two at the shoot point.
        Assert.Equal(inside.Length + 2, lines.Count - errorsBefore);
        static bool Kill(string l) => l.StartsWith("Missile Hit ", StringComparison.Ordinal) || l.StartsWith("Blast DeathCall == ", StringComparison.Ordinal);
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
