using System.Diagnostics;
using Ironline.Engine.Hosting;
using Ironline.Game.Level;
using Ironline.Game.Scenes;

namespace Ironline.Bench;

/// <summary>
/// Gameplay scene: load time (cold and warm) and the headless frame cost and allocations of a running scene. The
/// first load is timed cold, with the compiler's work in it. Then a twin host plays the running scene for the warm-up
/// time, so the measured host can time the same stretch of play as ever (10 s to 60 s into a run) with optimised code.
/// </summary>
public static class GameplayBench
{
    private static EngineHost Running()
    {
        var host = new EngineHost(new EngineOptions { seed = 1, inMemorySettings = true });
        GameScenes.Register(host);
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        host.RunFrame(1f / 60f); // the rail manager lays out in its first frame
        return host;
    }

    public static int Run(string[] args)
    {
        var sw = Stopwatch.StartNew();
        using var host = Running();
        double cold = sw.Elapsed.TotalMilliseconds;

        int warmFrames = 0;
        using (var twin = Running())
        {
            twin.Scenes.FindObjectOfType<TrainLevelManagerScript>()!.StartGame();
            Warmup.Run(() =>
            {
                twin.RunFrame(1f / 60f);
                // A fresh run every 50 s of play: loading gets warm too and the opening of a run is played again.
                if (++warmFrames % 3000 != 0) return;
                twin.Scenes.LoadSceneNow(GameScenes.Gameplay);
                twin.RunFrame(1f / 60f);
                twin.Scenes.FindObjectOfType<TrainLevelManagerScript>()!.StartGame();
            });
        }

        const int loads = 10;
        sw.Restart();
        for (int i = 0; i < loads; i++)
        {
            host.Scenes.LoadSceneNow(GameScenes.Gameplay);
            host.RunFrame(1f / 60f);
        }
        double warm = sw.Elapsed.TotalMilliseconds / loads;

        host.Scenes.FindObjectOfType<TrainLevelManagerScript>()!.StartGame();
        host.Run(600, 1f / 60f);
        const int frames = 3000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        host.Run(frames, 1f / 60f);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"gameplay scene (after {warmFrames} warm-up frames on a twin host):");
        Console.WriteLine($"  load, first (JIT included): {cold:F1} ms");
        Console.WriteLine($"  load, warm (average of {loads}): {warm:F1} ms");
        Console.WriteLine($"  running frame cost: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us");
        Console.WriteLine($"  allocated: {(double)bytes / frames:F1} bytes/frame");
        return 0;
    }
}
