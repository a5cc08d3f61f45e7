using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Enemies;
using Ironline.Game.Level;
using Ironline.Game.Scenes;
using Ironline.Game.Scenes.Gameplay;
using Ironline.Game.Tests.Enemies;
using Ironline.Game.Train;
using Ironline.Game.Turrets;

namespace Ironline.Game.Tests.Scenes;

/// <summary>The gameplay scene's enemies in a seeded run, played headless with the player's taps.</summary>
public class EnemySceneTests
{
    private sealed class Watch
    {
        public readonly HashSet<EnemyControllerScript> flyers = new();
        public readonly HashSet<string> silhouettes = new();
        public readonly HashSet<visibleInCamera> tanks = new();
        public readonly HashSet<visibleInCamera> arrived = new();
        public readonly HashSet<GameObject> portals = new();
        public int tapsOnTanks, tapsOnCoins, missileTanks;
        public GameObject? target;
        public float lockedAt;
        public int environmentAtStart = -1, flyersAfterFirstAttempt = -1;
        public float lowestHealth = float.MaxValue;
        public float nearestTankZ = float.MaxValue;
    }

    /// <summary>
    /// Three minutes of a run with seed 3, with a player who taps every second, a pixel above what they aim at: a health
    /// coin when there is one; otherwise they keep on the tank the turret is locked on for up to 6 s (a missile tank takes
    /// over), and then the nearest other tank in view.
    /// </summary>
    private static (EngineHost, Watch) Play()
    {
        var host = TestHost.Create(seed: 3);
        host.Screen.SetSize(1280, 720);
        GameScenes.Register(host);
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        host.Run(2);
        host.Input.SimulateClick(host.Scenes.Find("PlayButton")!.GetComponent<RectTransform>()!);
        var camera = host.Rendering.Cameras.main!;
        var train = host.Scenes.FindObjectOfType<TrainColor>()!;
        var w = new Watch();
        for (int half = 1; half <= 360; half++)
        {
            host.Step(0.5f);
            var waves = host.Scenes.FindObjectOfType<TrainEnemyManagerScript>()!;
            if (half == 1) w.environmentAtStart = host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!.GetCurrentEnvironment();
            if (half == 11 && waves.spawnAttempts == 1) w.flyersAfterFirstAttempt = host.Scenes.FindObjectsOfType<EnemyControllerScript>().Length;
            foreach (var f in host.Scenes.FindObjectsOfType<EnemyControllerScript>())
                if (w.flyers.Add(f)) w.silhouettes.Add(f.name.StartsWith("Fighter") || f.name.StartsWith("Interceptor") ? "fighter" : f.name[..5]);
            foreach (var t in host.Scenes.FindObjectsOfType<Transform>())
                if (t.name.StartsWith("Portal", StringComparison.Ordinal)) w.portals.Add(t.gameObject);
            foreach (var v in host.Scenes.FindObjectsOfType<visibleInCamera>())
            {
                if (w.tanks.Add(v) && v.GetComponent<TankMissileLaunchScript>() != null) w.missileTanks++;
                var drive = v.GetComponent<TankEnemyScript>()!;
                var to = drive.GetTarget();
                if (to is not null && Vector3.Distance(v.transform.position, to.position) < 8f) w.arrived.Add(v);
                if (!v.deathCheck) w.nearestTankZ = MathF.Min(w.nearestTankZ, v.transform.position.Z);
            }
            w.lowestHealth = MathF.Min(w.lowestHealth, train.health);
            if (half % 2 == 0) Tap(host, camera, w);
        }
        return (host, w);
    }

    private static void Tap(EngineHost host, Camera camera, Watch w)
    {
        Vector3? at = null;
        foreach (var t in host.Scenes.FindObjectsOfType<Transform>())
            if (t.CompareTag("healthCoin") && t.gameObject.activeInHierarchy) { at = t.position + new Vector3(0f, EnemyEffects.CoinHeight, 0f); break; }
        bool coin = at is not null;
        if (!coin)
        {
            // Keep on the tank under fire for up to 6 s, unless a missile tank is about; else the nearest other tank in view.
            var fire = host.Scenes.FindObjectOfType<F3DPlayerTurretController>()!;
            var locked = fire.isLocked ? fire.lockedTarget : null;
            if (locked != w.target)
            {
                w.target = locked;
                w.lockedAt = host.Time.time;
            }
            bool stuck = locked != null && host.Time.time - w.lockedAt > 6f;
            bool lockedOnMissile = locked != null && locked.GetComponent<TankMissileLaunchScript>() != null;
            float best = float.MaxValue;
            foreach (var v in host.Scenes.FindObjectsOfType<visibleInCamera>())
            {
                if (v.deathCheck || v.outOfView || (stuck && v.gameObject == locked)) continue;
                bool missile = v.GetComponent<TankMissileLaunchScript>() != null;
                if (locked != null && !stuck && !(missile && !lockedOnMissile)) continue;
                float d = v.transform.position.Length() - (missile ? 1000f : 0f);
                if (d < best) { best = d; at = v.transform.position + new Vector3(0f, 4f, 0f); }
            }
        }
        if (at is not { } p) return;
        var screen = camera.WorldToScreenPoint(p);
        if (screen.Z <= 0f || screen.X < 0f || screen.X > 1280f || screen.Y < 0f || screen.Y > 720f) return;
        host.Input.SimulateClick(new Vector2(screen.X, screen.Y - 1f));
        if (coin) w.tapsOnCoins++;
        else w.tapsOnTanks++;
    }

    [Fact]
    public void Three_minutes_with_taps_bring_flyers_and_tanks_that_reach_their_destinations_kills_that_raise_the_score_and_wear_on_the_train()
    {
        var (host, w) = Play();
        using var _ = host;
        var spawner = host.Scenes.FindObjectOfType<TankSpawnerScript>()!;
        var level = host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!;

        // The play button sets the environment cycle going before it starts the run: the first attempt, 5 s in, spawns.
        Assert.Equal(1, w.environmentAtStart);
        Assert.Equal(1, w.flyersAfterFirstAttempt);
        Assert.True(w.flyers.Count >= 8, $"{w.flyers.Count} flyers");
        Assert.True(w.silhouettes.Count >= 2, "flyers: " + string.Join(", ", w.silhouettes));
        Assert.True(w.tanks.Count >= 10, $"{w.tanks.Count} tanks");
        Assert.True(w.arrived.Count >= 6, $"{w.arrived.Count} tanks reached their destinations");
        Assert.True(w.tapsOnTanks >= 10, $"{w.tapsOnTanks} taps on tanks");
        // The desert's surface keeps them off the track and its verge.
        Assert.True(w.nearestTankZ > EnemiesPart.Tuning.TrackFar, $"a tank came to z {w.nearestTankZ}");
        Assert.NotEmpty(w.portals);

        // The kills went into the score, which the HUD shows and the level manager reads at the end of the run.
        Assert.True(spawner.scoreNum >= 10, $"score {spawner.scoreNum}");
        Assert.Equal(spawner.scoreNum.ToString(System.Globalization.CultureInfo.InvariantCulture), level.CurrentScoreInGame.text);
        Assert.Equal(3, spawner.phase);
        Assert.True(w.lowestHealth < Ironline.Game.Scenes.Gameplay.GameplayScene.Tuning.TrainHealth - 100f, $"lowest health {w.lowestHealth}");
        var errors = EnemyLog.UnexpectedErrors(host);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
