using System.Diagnostics;
using Ironline.Engine.Hosting;
using Ironline.Game.Menus;
using Ironline.Game.Scenes;

namespace Ironline.Bench;

/// <summary>
/// Main menu scene: load time (cold, then warm) and the headless frame cost and allocations of the menu left alone
/// (turntable, drone, particles, labels) and with the weapon menu open (the preview placed and turned, the position
/// labels following the train). The first load is timed cold, with the compiler's work in it; a twin host then runs
/// the same menu, with a reload every 600 frames, for the warm-up time before anything else is measured.
/// </summary>
public static class MenuBench
{
    private static EngineHost Menu()
    {
        var host = new EngineHost(new EngineOptions { seed = 1, inMemorySettings = true });
        GameScenes.Register(host);
        host.Scenes.LoadSceneNow(GameScenes.MainMenu);
        host.RunFrame(1f / 60f);
        return host;
    }

    public static int Run(string[] args)
    {
        var sw = Stopwatch.StartNew();
        using var host = Menu();
        double cold = sw.Elapsed.TotalMilliseconds;

        int warmFrames = 0;
        using (var twin = Menu())
        {
            Warmup.Run(() =>
            {
                twin.RunFrame(1f / 60f);
                if (++warmFrames % 600 == 300) twin.Scenes.FindObjectOfType<MenuNavigation>()!.OpenWeaponMenu();
                if (warmFrames % 600 != 0) return;
                twin.Scenes.LoadSceneNow(GameScenes.MainMenu);
                twin.RunFrame(1f / 60f);
            });
        }

        const int loads = 10;
        sw.Restart();
        for (int i = 0; i < loads; i++)
        {
            host.Scenes.LoadSceneNow(GameScenes.MainMenu);
            host.RunFrame(1f / 60f);
        }
        double warm = sw.Elapsed.TotalMilliseconds / loads;

        host.Run(120, 1f / 60f);
        var (idleUs, idleBytes) = Measure(host);
        host.Scenes.FindObjectOfType<MenuNavigation>()!.OpenWeaponMenu();
        host.Run(120, 1f / 60f);
        var (weaponUs, weaponBytes) = Measure(host);

        Console.WriteLine($"main menu scene (after {warmFrames} warm-up frames on a twin host):");
        Console.WriteLine($"  load, first (JIT included): {cold:F1} ms");
        Console.WriteLine($"  load, warm (average of {loads}): {warm:F1} ms");
        Console.WriteLine($"  frame cost, left alone: {idleUs:F1} us, {idleBytes:F1} bytes/frame");
        Console.WriteLine($"  frame cost, weapon menu open: {weaponUs:F1} us, {weaponBytes:F1} bytes/frame");
        return 0;
    }

    private static (double us, double bytes) Measure(EngineHost host) => FrameCost.Measure(host, 3000);
}
