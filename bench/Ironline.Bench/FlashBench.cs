using Ironline.Engine.Hosting;
using Ironline.Engine.Raylib;
using Ironline.Game.Model;
using Ironline.Game.Powerups;
using Ironline.Game.Scenes;
using Ironline.Game.Train;
using RL = Raylib_cs.Raylib;

namespace Ironline.Bench;

/// <summary>
/// The photosensitivity check: renders moments of a run in a window (off-screen under Xvfb), reads every frame's pixels
/// back, and counts flashes by the definitions of the Xbox accessibility guideline 118 and WCAG 2.3.1, with the default
/// settings and with reduce flashing; prints the worst second of each.
/// <list type="bullet">
/// <item>A general flash is a pair of opposing changes in relative luminance of 10 % or more of the maximum, the darker
/// state below 0.80; a red flash a pair of opposing transitions involving a saturated red (R / (R + G + B) ≥ 0.8, and a
/// change of (R − G − B) × 320 by more than 20, negative values counted as 0), on linear R, G, B.</item>
/// <item>The screen is cut into a grid of cells; each cell's mean over its pixels is followed frame by frame, and its
/// transitions are found with the 10 % (or 20) hysteresis. A second counts the flashes (transitions in pairs) of each
/// cell in it; the second's figure is the highest count that cells covering 25 % or more of the screen all reach.
/// Every one-second window (sliding by a frame, at 60 frames a second of game time) is counted; the worst is
/// reported.</item>
/// <item>The moments: the busiest moment of a run (phase 3's tanks and flyers firing at the train, the turret firing,
/// the blast, the bolts, the chain and a missile salvo going off, the armour held at a quarter so the low-armour
/// vignette is on), and steady hits on the train (a hit every 0.1, 0.25 and 0.4 s in turn, the armour at a quarter),
/// ten seconds each.</item>
/// </list>
/// Options: <c>--seconds S</c> (10) per moment, <c>--size WxH</c> (640x360) the window, <c>--cell N</c> (20) pixels a
/// side of the grid's cells, <c>--screenshot DIR</c> a picture of each moment's first second.
/// </summary>
public static class FlashBench
{
    private const string ChildVariable = "IRONLINE_FLASH_BENCH_CHILD";
    private const int Fps = 60;

    public static int Run(string[] args)
    {
        float seconds = 10f;
        int width = 640, height = 360, cell = 20;
        string? shots = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = Math.Max(1f, float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture));
            else if (args[i] == "--size" && i + 1 < args.Length)
            {
                var p = args[++i].Split('x');
                width = int.Parse(p[0]);
                height = int.Parse(p[1]);
            }
            else if (args[i] == "--cell" && i + 1 < args.Length) cell = Math.Max(2, int.Parse(args[++i]));
            else if (args[i] == "--screenshot" && i + 1 < args.Length) shots = args[++i];
        }
        if (Xvfb.Needed(ChildVariable)) return Xvfb.Restart("flashes", args, ChildVariable, "flash bench");

        var host = new EngineHost(new EngineOptions { seed = 5, inMemorySettings = true, screenWidth = width, screenHeight = height });
        if (!RaylibBackend.TryOpen(host, new WindowOptions { width = width, height = height, vsync = false, resizable = false }, out var window,
                out string? why))
        {
            Console.Error.WriteLine("flash bench: " + why);
            host.Dispose();
            return 1;
        }
        var capture = new Capture(width, height, cell);
        host.AddRenderStage(capture);
        var settings = GameSettings.Of(host);
        int frames = (int)(seconds * Fps);
        var results = new List<(string moment, string setting, Result r)>();
        try
        {
            foreach (bool reduced in new[] { false, true })
            {
                settings.reduceFlashing = reduced;
                string setting = reduced ? "reduce flashing" : "default";
                results.Add(("busiest moment", setting, Busiest(host, capture, frames, shots, reduced)));
                results.Add(("steady hits on the train", setting, SteadyHits(host, capture, frames, shots, reduced)));
            }
        }
        finally
        {
            host.RemoveRenderStage(capture);
            window!.Dispose();
            host.Dispose();
        }
        Console.WriteLine($"flashes in the worst second ({seconds:0} s a moment, {width} x {height} window, {cell} px cells, " +
                          "a flash counted where it covers 25 % of the screen or more)");
        Console.WriteLine();
        Console.WriteLine("| moment | setting | general flashes | red flashes | hit flashes started (most in a second) | goal |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- |");
        bool met = true;
        foreach (var (moment, setting, r) in results)
        {
            int goal = setting == "default" ? 3 : 0;
            bool ok = r.general <= goal && r.red <= goal;
            met &= ok;
            Console.WriteLine($"| {moment} | {setting} | {r.general} | {r.red} | {r.filterFlashes} ({r.filterFlashesPerSecond}) | ≤ {goal}: {(ok ? "met" : "not met")} |");
        }
        return met ? 0 : 3;
    }

    private readonly record struct Result(int general, int red, int filterFlashes, int filterFlashesPerSecond);

    /// <summary>The busy moment of phase 3 with every power-up going off in turn and the armour held at a quarter.</summary>
    private static Result Busiest(EngineHost host, Capture capture, int frames, string? shots, bool reduced)
    {
        // Not disposed: that would end the host, which the next moment goes on with.
        var run = new EnemiesBench.BusyRun(host, powerUps: true) { trainHealth = 250f };
        var pums = host.Scenes.FindObjectOfType<powerUpsManagerScript>()!;
        for (int i = 0; i < 60; i++) run.Frame();
        var filter = host.Scenes.FindObjectOfType<Ironline.Game.Platform.ScreenShakeFilter>()!;
        int startFlashes = filter.flashesStarted;
        var perSecond = new Queue<int>();
        int most = 0;
        capture.Begin();
        for (int f = 0; f < frames; f++)
        {
            // The blast a second in, then the bolts and the chain, the salvo's own every 4 s besides.
            if (f == Fps) pums.blastPowerUpLaunched();
            if (f == 3 * Fps) pums.LaunchLighteningGroupSingle();
            if (f == 5 * Fps) pums.LaunchLighteningGroup();
            if (f == 7 * Fps) pums.blastPowerUpLaunched();
            if (shots is not null && f == Fps + 20) window(host)?.RequestScreenshot(Path.Combine(shots, $"flash-busiest-{(reduced ? "reduced" : "default")}.png"));
            int before = filter.flashesStarted;
            run.Frame();
            most = Track(perSecond, filter.flashesStarted - before, most);
        }
        var (g, r) = capture.Worst();
        return new Result(g, r, filter.flashesStarted - startFlashes, most);
    }

    /// <summary>A gameplay run with the train struck at a steady rate, a few rates in turn, the armour at a quarter.</summary>
    private static Result SteadyHits(EngineHost host, Capture capture, int frames, string? shots, bool reduced)
    {
        if (!host.Scenes.IsRegistered(GameScenes.Gameplay)) GameScenes.Register(host);
        host.Scenes.LoadSceneNow(GameScenes.Gameplay);
        host.Run(2, 1f / Fps);
        host.Scenes.Find("PlayButton")!.GetComponent<Ironline.Engine.UI.Button>()!.onClick.Invoke();
        var backend = host.Backend;
        host.Backend = new HeadlessBackend();
        host.Run(3 * Fps, 1f / Fps);
        host.Backend = backend;
        var train = host.Scenes.FindObjectOfType<TrainColor>()!;
        var filter = host.Scenes.FindObjectOfType<Ironline.Game.Platform.ScreenShakeFilter>()!;
        int startFlashes = filter.flashesStarted;
        int[] gaps = { 6, 15, 24 }; // a hit every 0.1, 0.25 and 0.4 s
        var perSecond = new Queue<int>();
        int most = 0;
        capture.Begin();
        for (int f = 0; f < frames; f++)
        {
            int gap = gaps[Math.Min(gaps.Length - 1, f * gaps.Length / frames)];
            int before = filter.flashesStarted;
            train.health = 250f;
            if (f % gap == 0) train.BulletHit(new MessageContDetail(1f, "Bench"));
            if (shots is not null && f == Fps) window(host)?.RequestScreenshot(Path.Combine(shots, $"flash-hits-{(reduced ? "reduced" : "default")}.png"));
            host.RunFrame(1f / Fps);
            most = Track(perSecond, filter.flashesStarted - before, most);
        }
        var (g, r) = capture.Worst();
        return new Result(g, r, filter.flashesStarted - startFlashes, most);
    }

    private static RaylibBackend? window(EngineHost host) => host.Backend as RaylibBackend;

    /// <summary>The most hit-filter flashes started in any 60 frames so far.</summary>
    private static int Track(Queue<int> window, int started, int most)
    {
        window.Enqueue(started);
        if (window.Count > Fps) window.Dequeue();
        int sum = 0;
        foreach (int n in window) sum += n;
        return Math.Max(most, sum);
    }

    /// <summary>
    /// The last render stage: reads the drawn frame back (before it is shown) and keeps each cell's mean relative
    /// luminance and red value per frame; <see cref="Worst"/> counts the flashes.
    /// </summary>
    private sealed class Capture : IRenderStage
    {
        private readonly int _w, _h, _cell, _cols, _rows;
        private readonly List<float[]> _lum = new(), _red = new();
        private bool _on;
        private static readonly float[] Linear = BuildLinear();

        public Capture(int w, int h, int cell)
        {
            _w = w;
            _h = h;
            _cell = cell;
            _cols = (w + cell - 1) / cell;
            _rows = (h + cell - 1) / cell;
        }

        public int Order => Ironline.Engine.Hosting.RenderOrder.DebugGui + 100;

        public void Begin()
        {
            _lum.Clear();
            _red.Clear();
            _on = true;
        }

        public unsafe void Render(EngineHost host)
        {
            if (!_on) return;
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var img = RL.LoadImageFromScreen();
            try
            {
                int w = Math.Min(_w, img.Width), h = Math.Min(_h, img.Height);
                var lum = new float[_cols * _rows];
                var red = new float[_cols * _rows];
                var count = new int[_cols * _rows];
                byte* px = (byte*)img.Data;
                // Uncompressed R8G8B8A8, top row first.
                for (int y = 0; y < h; y++)
                {
                    int row = y / _cell;
                    for (int x = 0; x < w; x++)
                    {
                        byte* p = px + (y * img.Width + x) * 4;
                        float r = Linear[p[0]], g = Linear[p[1]], b = Linear[p[2]];
                        int c = row * _cols + x / _cell;
                        lum[c] += 0.2126f * r + 0.7152f * g + 0.0722f * b;
                        float sum = r + g + b;
                        if (sum > 0f && r / sum >= 0.8f) red[c] += MathF.Max(0f, (r - g - b) * 320f);
                        count[c]++;
                    }
                }
                for (int c = 0; c < lum.Length; c++)
                {
                    if (count[c] == 0) continue;
                    lum[c] /= count[c];
                    red[c] /= count[c];
                }
                _lum.Add(lum);
                _red.Add(red);
            }
            finally { RL.UnloadImage(img); }
        }

        /// <summary>The worst one-second window's general and red flash counts over a quarter of the screen or more.</summary>
        public (int general, int red) Worst()
        {
            _on = false;
            return (Count(_lum, 0.1f, 0.8f), Count(_red, 20f, float.PositiveInfinity));
        }

        /// <summary>
        /// Per cell, the frames of its transitions: a rise of <paramref name="step"/> or more from the lowest value since
        /// the last transition (that lowest value below <paramref name="darkBelow"/>), or a fall as large (to a value below
        /// it), each direction counted only after the other. Then per window, flashes per cell (transitions halved) and
        /// the count reached by a quarter of the screen.
        /// </summary>
        private int Count(List<float[]> series, float step, float darkBelow)
        {
            int cells = _cols * _rows, frames = series.Count;
            var transitions = new List<int>[cells];
            for (int c = 0; c < cells; c++)
            {
                var list = transitions[c] = new List<int>();
                if (frames == 0) continue;
                float lo = series[0][c], hi = lo;
                int dir = 0;
                for (int f = 1; f < frames; f++)
                {
                    float v = series[f][c];
                    lo = MathF.Min(lo, v);
                    hi = MathF.Max(hi, v);
                    if (dir != 1 && v - lo >= step && lo < darkBelow)
                    {
                        list.Add(f);
                        dir = 1;
                        lo = hi = v;
                    }
                    else if (dir != -1 && hi - v >= step && v < darkBelow)
                    {
                        list.Add(f);
                        dir = -1;
                        lo = hi = v;
                    }
                }
            }
            int worst = 0;
            var perCell = new int[cells];
            int quarter = Math.Max(1, (int)MathF.Ceiling(cells * 0.25f));
            for (int start = 0; start + 1 <= Math.Max(1, frames - Fps + 1); start++)
            {
                int end = start + Fps;
                for (int c = 0; c < cells; c++)
                {
                    int n = 0;
                    foreach (int t in transitions[c]) if (t >= start && t < end) n++;
                    perCell[c] = n / 2;
                }
                Array.Sort(perCell);
                // The quarter of the screen with the most flashes: the smallest count among its cells.
                worst = Math.Max(worst, perCell[cells - quarter]);
            }
            return worst;
        }

        private static float[] BuildLinear()
        {
            var t = new float[256];
            for (int i = 0; i < 256; i++)
            {
                float s = i / 255f;
                t[i] = s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);
            }
            return t;
        }
    }
}
