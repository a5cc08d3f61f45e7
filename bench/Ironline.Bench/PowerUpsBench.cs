using System.Diagnostics;
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Input;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;
using Ironline.Engine.Raylib;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;
using Ironline.Game.Enemies;
using Ironline.Game.Level;
using Ironline.Game.Model;
using Ironline.Game.Powerups;
using Ironline.Game.Scenes;
using Ironline.Game.Scenes.Gameplay;
using Ironline.Game.Train;

namespace Ironline.Bench;

/// <summary>
/// The power-ups in the running gameplay scene, against the run's own flyers and tanks.
/// <para>A seeded run is played to its third phase (the train cannot die: its armour is put back every frame; while the
/// tank spawner is at its cap one tank is killed so that the phases move on). For each blast the run plays on until six
/// tanks are alive (then the tank spawner is held) and five flyers are up; the six tanks are sent to places inside the
/// blast's reach and, once there, the blast missile is launched; from the frame the sphere appears, the five flyers are
/// held close to its centre for a few frames, until it has swept past them (they fly their routes fast, a few metres a
/// tick, and would otherwise rarely all be inside at once). Each dead enemy
/// blows up as in the game, the tanks throwing their loose parts.</para>
/// <para>Headless (the default): the frame cost and allocations frame by frame from the blast missile's launch until
/// 0.5 s after the sphere is gone, measured on a blast after an earlier one on the same host has filled the pools, and
/// after blasts on a twin host have run for the warm-up time. With <c>--screenshots DIR</c> (needs a display; use
/// xvfb-run): a 1280 × 720 picture of each power-up in action, DIR/powerup-chain.png, -bolts, -salvo, -blast and
/// -blast-swell.</para>
/// </summary>
public static class PowerUpsBench
{
    public static int Run(string[] args)
    {
        string? dir = null;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--screenshots" && i + 1 < args.Length) dir = args[++i];
        return dir is null ? Measure() : Screenshots(dir);
    }

    private const float Frame = 1f / 60f;

    /// <summary>Where the six tanks are sent for a blast: on the battlefield, inside the blast's reach.</summary>
    private static readonly Vector3[] TankPlaces =
    {
        new(-25f, -0.3f, 52f), new(22f, -0.3f, 48f), new(-50f, -0.3f, 95f), new(48f, -0.3f, 88f), new(-5f, -0.3f, 140f), new(32f, -0.3f, 150f),
    };

    /// <summary>Where the flyers are put as the sphere appears: within a few metres of its centre, which it swells past in a frame or two
    /// (a flyer on its route covers up to a few metres a tick).</summary>
    private static readonly Vector3[] FlyerPlaces =
    {
        new(6f, 5f, 106f), new(14f, 7f, 112f), new(10f, 4f, 115f), new(5f, 8f, 112f), new(15f, 5f, 106f),
    };

    /// <summary>Frames the flyers are held at their places once the sphere is there: it passes them within these.</summary>
    private const int HoldFrames = 6;

    /// <summary>A seeded run in its third phase, with what a blast needs.</summary>
    private sealed class Battle : IDisposable
    {
        public readonly EngineHost host;
        private readonly TrainColor _train;
        private readonly TankSpawnerScript _tanks;
        private readonly TrainEnemyManagerScript _waves;
        private readonly TrainPlayerManagerScript _player;
        public readonly blasPowerUpScriptMain blast;
        private readonly Transform[] _places;

        public Battle(EngineHost host)
        {
            this.host = host;
            GameScenes.Register(host);
            host.Scenes.LoadSceneNow(GameScenes.Gameplay);
            host.Run(2, Frame);
            host.Scenes.Find("PlayButton")!.GetComponent<Button>()!.onClick.Invoke();
            _train = host.Scenes.FindObjectOfType<TrainColor>()!;
            _tanks = host.Scenes.FindObjectOfType<TankSpawnerScript>()!;
            _waves = host.Scenes.FindObjectOfType<TrainEnemyManagerScript>()!;
            _player = host.Scenes.FindObjectOfType<TrainPlayerManagerScript>()!;
            blast = host.Scenes.FindObjectOfType<blasPowerUpScriptMain>()!;
            _places = new Transform[TankPlaces.Length];
            for (int i = 0; i < _places.Length; i++)
            {
                var go = host.CreateObject("BenchTankPlace" + i);
                go.transform.position = TankPlaces[i];
                _places[i] = go.transform;
            }
            // The way there is played without drawing, also when a window is open.
            Quietly(() =>
            {
                while (_tanks.phase != 3)
                {
                    Step();
                    if (_tanks.alive >= _tanks.cap) KillOneTank();
                }
                return true;
            });
        }

        public void Dispose() => host.Dispose();

        public void Step()
        {
            _train.health = 1000f;
            host.RunFrame(Frame);
        }

        public void Step(float seconds)
        {
            for (int n = (int)MathF.Round(seconds / Frame); n > 0; n--) Step();
        }

        /// <summary>Puts the first five of <paramref name="flyers"/> that still fly by the blast's centre.</summary>
        public void PlaceFlyers(List<EnemyControllerScript> flyers)
        {
            for (int i = 0; i < flyers.Count && i < FlyerPlaces.Length; i++)
                if (flyers[i] != null && flyers[i].moveState != 101) flyers[i].transform.position = FlyerPlaces[i];
        }

        /// <summary>Runs <paramref name="work"/> without drawing.</summary>
        public bool Quietly(Func<bool> work)
        {
            var backend = host.Backend;
            host.Backend = new HeadlessBackend();
            try { return work(); }
            finally { host.Backend = backend; }
        }

        public List<visibleInCamera> LiveTanks()
        {
            var list = new List<visibleInCamera>();
            foreach (var v in host.Scenes.FindObjectsOfType<visibleInCamera>()) if (!v.deathCheck) list.Add(v);
            return list;
        }

        public List<EnemyControllerScript> FlyersUp()
        {
            var list = new List<EnemyControllerScript>();
            foreach (var f in host.Scenes.FindObjectsOfType<EnemyControllerScript>()) if (f.moveState != 101) list.Add(f);
            return list;
        }

        private void KillOneTank()
        {
            foreach (var v in host.Scenes.FindObjectsOfType<visibleInCamera>())
            {
                if (v.deathCheck) continue;
                v.gameObject.SendMessage("BulletHit", new MessageContDetail(1e6f, "PlayerShooter"));
                return;
            }
        }

        /// <summary>
        /// Plays on until six tanks are alive (the tank spawner held from then on) and five flyers are up, and sends the
        /// tanks to their places; false when that does not come within 3 minutes of play (the run's flyers ran out).
        /// </summary>
        public bool Ready()
        {
            _tanks.enabled = true;
            for (int n = 0; n < 180 * 60; n++)
            {
                var tanks = LiveTanks();
                while (tanks.Count > TankPlaces.Length)
                {
                    tanks[^1].gameObject.SendMessage("BulletHit", new MessageContDetail(1e6f, "PlayerShooter"));
                    tanks.RemoveAt(tanks.Count - 1);
                }
                if (tanks.Count == TankPlaces.Length) _tanks.enabled = false;
                if (tanks.Count == TankPlaces.Length && FlyersUp().Count >= FlyerPlaces.Length)
                {
                    for (int i = 0; i < tanks.Count; i++)
                    {
                        var drive = tanks[i].GetComponent<TankEnemyScript>()!;
                        drive.agent.Warp(TankPlaces[i] + new Vector3(0f, 0f, 12f));
                        drive.SetTarget(_places[i]);
                    }
                    Step(2f);
                    n += 120;
                    if (LiveTanks().Count == TankPlaces.Length && FlyersUp().Count >= FlyerPlaces.Length) return true;
                }
                Step();
            }
            return false;
        }

        /// <summary><paramref name="count"/> frames, each timed and weighed.</summary>
        public void Frames(int count, List<double> ms, List<long> bytes)
        {
            var sw = new Stopwatch();
            for (int i = 0; i < count; i++)
            {
                _train.health = 1000f;
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.RunFrame(Frame);
                sw.Stop();
                bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                ms.Add(sw.Elapsed.TotalMilliseconds);
            }
        }

        /// <summary>
        /// One blast: the missile launched, the flyers put by the centre as the sphere appears, and the frames from the
        /// launch until 0.5 s after the sphere is gone, each timed and weighed when asked. Then the wrecks go (16 s).
        /// </summary>
        public (int frames, int tanks, int flyers) Blast(List<double>? ms, List<long>? bytes)
        {
            var tanks = LiveTanks();
            var flyers = FlyersUp();
            _player.BlastMissileLaunch();
            int frames = 0, after = -1, held = 0;
            var tankDied = new bool[tanks.Count];
            var flyerDied = new bool[Math.Min(flyers.Count, FlyerPlaces.Length)];
            bool seen = false;
            var sw = new Stopwatch();
            while (after != 0 && frames < 60 * 20)
            {
                _train.health = 1000f;
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.RunFrame(Frame);
                sw.Stop();
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                ms?.Add(sw.Elapsed.TotalMilliseconds);
                bytes?.Add(used);
                frames++;
                if (blast.running && !seen) seen = true;
                if (seen && held++ < HoldFrames) PlaceFlyers(flyers);
                // Deaths are noted as they come: a dead enemy's object goes back to its pool and may fly again.
                if (seen && held == HoldFrames + 30)
                {
                    for (int i = 0; i < tanks.Count; i++) tankDied[i] = tanks[i].deathCheck;
                    for (int i = 0; i < flyerDied.Length; i++) flyerDied[i] = flyers[i].moveState == 101;
                }
                else if (!blast.running && seen && after < 0) after = 30;
                if (after > 0) after--;
            }
            int deadTanks = 0, deadFlyers = 0;
            for (int i = 0; i < tanks.Count; i++) if (tankDied[i]) deadTanks++;
            for (int i = 0; i < flyerDied.Length; i++) if (flyerDied[i]) deadFlyers++;
            Step(16f);
            return (frames, deadTanks, deadFlyers);
        }
    }

    private static EngineHost NewHost(int seed) => new(new EngineOptions { seed = seed, inMemorySettings = true });

    private static int Measure()
    {
        // Blasts on a twin host for the warm-up time (a fresh twin when its run's flyers run out).
        var twin = new Battle(NewHost(7));
        int warm = Warmup.Run(() =>
        {
            if (!twin.Ready())
            {
                twin.Dispose();
                twin = new Battle(NewHost(7));
                twin.Ready();
            }
            twin.Blast(null, null);
        });
        twin.Dispose();

        using var run = new Battle(NewHost(5));
        // The first blast fills the pools.
        if (!run.Ready()) return Fail("no six tanks and five flyers for the first blast");
        var first = run.Blast(null, null);
        // The same moment without a blast, for what the enemies' fire at the train costs and allocates by itself.
        if (!run.Ready()) return Fail("no six tanks and five flyers for the measured blast");
        var quietMs = new List<double>();
        var quietBytes = new List<long>();
        run.Frames(334, quietMs, quietBytes);
        if (!run.Ready()) return Fail("no six tanks and five flyers for the measured blast");
        var ms = new List<double>();
        var bytes = new List<long>();
        var (frames, tanks, flyers) = run.Blast(ms, bytes);
        var sorted = new List<double>(ms);
        sorted.Sort();
        long total = 0, worst = 0;
        int zero = 0;
        for (int i = 0; i < bytes.Count; i++)
        {
            total += bytes[i];
            worst = Math.Max(worst, bytes[i]);
            if (bytes[i] == 0) zero++;
        }
        int worstAt = ms.IndexOf(sorted[^1]);
        Console.WriteLine($"blast against the run's own enemies, after {warm} warm-up blasts on a twin host and one on this host " +
                          $"(which killed {first.tanks} tanks and {first.flyers} flyers):");
        Console.WriteLine($"  killed: {tanks} tanks and {flyers} flyers");
        Console.WriteLine($"  frames from launch to 0.5 s after the sphere: {frames}");
        Console.WriteLine($"  frame cost: median {sorted[sorted.Count / 2] * 1000:F0} us, 95th percentile {sorted[(int)(sorted.Count * 0.95)] * 1000:F0} us, " +
                          $"worst {sorted[^1]:F2} ms (frame {worstAt})");
        Console.WriteLine($"  allocated: {total / (double)frames:F1} bytes/frame on average, {zero} of {frames} frames 0 B, worst frame {worst} B");
        Console.WriteLine("  frames over 1 KB:");
        for (int i = 0; i < bytes.Count; i++)
            if (bytes[i] > 1024) Console.WriteLine($"    frame {i}: {bytes[i]} B, {ms[i]:F2} ms");
        quietMs.Sort();
        long quietTotal = 0;
        int quietZero = 0;
        foreach (long b in quietBytes)
        {
            quietTotal += b;
            if (b == 0) quietZero++;
        }
        Console.WriteLine($"the same moment without a blast, {quietBytes.Count} frames: median {quietMs[quietMs.Count / 2] * 1000:F0} us, " +
                          $"worst {quietMs[^1]:F2} ms; {quietTotal / (double)quietBytes.Count:F1} bytes/frame, {quietZero} frames 0 B");
        return 0;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("powerups: " + why);
        return 1;
    }

    // ---------------------------------------------------------------- pictures

    private static int Screenshots(string dir)
    {
        Directory.CreateDirectory(dir);
        var host = NewHost(5);
        if (!RaylibBackend.TryOpen(host, new WindowOptions { resizable = false }, out var window, out string? why))
        {
            Console.Error.WriteLine("powerups: " + why);
            host.Dispose();
            return 1;
        }
        using var battle = new Battle(host);
        bool Shot(string name, KeyCode key, float seconds, bool blast = false)
        {
            if (!battle.Quietly(battle.Ready)) return false;
            var flyers = battle.FlyersUp();
            host.Input.SimulateKeyPress(key);
            battle.Step();
            if (blast)
            {
                while (!battle.blast.running) battle.Step();
                for (int i = 0; i < HoldFrames; i++)
                {
                    battle.PlaceFlyers(flyers);
                    battle.Step();
                }
                seconds -= HoldFrames * Frame;
            }
            battle.Step(seconds);
            string file = Path.Combine(dir, name);
            window!.RequestScreenshot(file);
            battle.Step();
            Console.WriteLine(file);
            // The wrecks go before the next picture.
            battle.Quietly(() => { battle.Step(16f); return true; });
            return true;
        }

        bool ok = Shot("powerup-chain.png", KeyCode.Alpha1, 1.75f)
               && Shot("powerup-bolts.png", KeyCode.Alpha2, 0.9f)
               && Shot("powerup-salvo.png", KeyCode.Alpha3, 2.05f)
               && Shot("powerup-blast.png", KeyCode.Alpha4, 0.2f, blast: true)
               // The blast's button cools down for 30 s.
               && battle.Quietly(() => { battle.Step(PowerUpsPart.Tuning.BlastCoolDown); return true; })
               && Shot("powerup-blast-swell.png", KeyCode.Alpha4, 1.1f, blast: true);
        return ok ? 0 : Fail("no six tanks and five flyers for a picture");
    }
}
