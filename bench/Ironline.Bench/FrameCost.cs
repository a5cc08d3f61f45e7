using System.Diagnostics;
using Ironline.Engine.Hosting;

namespace Ironline.Bench;

/// <summary>The headless cost of a host's frames: wall time and bytes allocated on this thread, per frame.</summary>
public static class FrameCost
{
    /// <summary>Runs <paramref name="frames"/> frames of 1/60 s on <paramref name="host"/> and returns microseconds and bytes per frame.</summary>
    public static (double micros, double bytes) Measure(EngineHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Run(frames, 1f / 60f);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return (sw.Elapsed.TotalMilliseconds * 1000 / frames, (double)allocated / frames);
    }
}
