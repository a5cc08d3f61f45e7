using System.Diagnostics;
using Ironline.Engine.Hosting;
using Ironline.Game.Level;
using Ironline.Game.Scenes;

namespace Ironline.Bench;

/// <summary>Gameplay scene: load time (cold and warm) and the headless frame cost and allocations of a running scene.</summary>
public static class GameplayBench
{
    public static int Run(string[] args)
    {
        using var host = new EngineHost(new EngineOptions { seed = 1, inMemorySettings = true });
        GameScenes.Register(host);

        var sw = Stopwatch.StartNew();
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        host.RunFrame(1f / 60f); // the rail manager lays out in its first frame
        double cold = sw.Elapsed.TotalMilliseconds;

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

        Console.WriteLine("gameplay scene:");
        Console.WriteLine($"  load, first (JIT included): {cold:F1} ms");
        Console.WriteLine($"  load, warm (average of {loads}): {warm:F1} ms");
        Console.WriteLine($"  running frame cost: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us");
        Console.WriteLine($"  allocated: {(double)bytes / frames:F1} bytes/frame");
        return 0;
    }
}
