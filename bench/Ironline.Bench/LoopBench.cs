/*
 * Measures the bare cost of the host's loop: Spinner gives it Update and FixedUpdate calls, Pulse
 * gives it coroutines to resume, and nothing is drawn. Run creates them, starts each coroutine by
 * hand, warms up and then times 3,000 frames.
 */
using System.Collections;
using System.Diagnostics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;

namespace Ironline.Bench;

/// <summary>Headless frame cost with 1,000 active behaviours and 200 running routines, and bytes allocated per frame.</summary>
public static class LoopBench
{
    private sealed class Spinner : Behaviour
    {
        public float angle;
        protected override void Update()
        {
            angle += 90f * Time.deltaTime;
            transform.localRotation = Ironline.Engine.Mathematics.Quat.Euler(0, angle, 0);
        }
        /// <summary>
        /// Changes only the number; the transform takes it up in the next Update.
        /// </summary>
        protected override void FixedUpdate() => angle += 0.001f;
    }

    private sealed class Pulse : Behaviour
    {
        /// <summary>
        /// Shared by all the routines, so that waiting creates no new object that would show in the
        /// bytes per frame.
        /// </summary>
        private static readonly WaitForSeconds Short = new(0.05f);
        public int beats;
        public IEnumerator Beat()
        {
            while (true)
            {
                beats++;
                // Alternates the two kinds of wait: beats = 1 yields null and resumes next frame,
                // beats = 2 yields the 0.05 s wait, about three frames at 1/60 s.
                yield return (beats & 1) == 0 ? Short : null;
            }
        }
    }

    public static int Run(string[] args)
    {
        using var host = new EngineHost(new EngineOptions { seed = 1, inMemorySettings = true });
        for (int i = 0; i < 1000; i++) host.CreateObject("spinner" + i).AddComponent<Spinner>();
        for (int i = 0; i < 200; i++)
        {
            var p = host.CreateObject("pulse" + i).AddComponent<Pulse>();
            p.StartCoroutine(p.Beat());
        }
        const float dt = 1f / 60f;
        int warm = Warmup.Run(() => host.RunFrame(dt));
        const int frames = 3000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Run(frames, dt);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"loop: {frames} frames, 1000 behaviours, 200 routines (after {warm} warm-up frames)");
        Console.WriteLine($"  frame cost: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us");
        Console.WriteLine($"  allocated:  {(double)bytes / frames:F1} bytes/frame");
        return 0;
    }
}
