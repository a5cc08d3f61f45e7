using System.Numerics;
using Ironline.Engine.Hosting;
using Ironline.Engine.Raylib;
using Ironline.Game.Enemies;
using Ironline.Game.Model;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironline.Bench;

/// <summary>
/// The picture of the colour-safe markers beside the normal ones: the busy moment of a run in a 1280 × 720 window, the
/// nearest tank marked (its lock ring) with a health coin over it and the train's armour at a quarter; the same frame
/// drawn with colour-safe markers off and on, and two parts of each cut out and set side by side (the marked tank with
/// the coin, the armour bar), written to one PNG. <c>dotnet run -c Release --project bench/Ironline.Bench -- markers
/// [FILE]</c> (default <c>docs/screenshots/colour-safe-markers.png</c>).
/// </summary>
public static class MarkersShot
{
    private const string ChildVariable = "IRONLINE_MARKERS_SHOT_CHILD";

    public static int Run(string[] args)
    {
        string file = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "docs/screenshots/colour-safe-markers.png";
        if (Xvfb.Needed(ChildVariable)) return Xvfb.Restart("markers", args, ChildVariable, "markers shot");
        var host = new EngineHost(new EngineOptions { seed = 5, inMemorySettings = true });
        if (!RaylibBackend.TryOpen(host, new WindowOptions { vsync = false, resizable = false }, out var window, out string? why))
        {
            Console.Error.WriteLine("markers shot: " + why);
            host.Dispose();
            return 1;
        }
        var grab = new Grab();
        host.AddRenderStage(grab);
        try
        {
            var run = new EnemiesBench.BusyRun(host) { trainHealth = 250f };
            for (int i = 0; i < 30; i++) run.Frame();
            var cam = host.Rendering.Cameras.main!;
            visibleInCamera? near = null;
            float best = float.MaxValue;
            foreach (var v in host.Scenes.FindObjectsOfType<visibleInCamera>())
            {
                if (v.deathCheck) continue;
                var s = cam.WorldToScreenPoint(v.transform.position);
                // In the open beyond the train (which hides the ones closer in), away from the edges.
                if (s.Z <= 0f || s.X < 200 || s.X > 1080 || s.Y < 400 || s.Y > 600) continue;
                if (s.Z < best) { best = s.Z; near = v; }
            }
            if (near is null)
            {
                Console.Error.WriteLine("markers shot: no tank in view");
                return 1;
            }
            near.ActivateBoundry();
            // A coin beside it, as a wreck leaves one.
            near.Instantiate(near.HealthCoin, near.transform.position + new Vector3(14f, 0f, 0f), near.HealthCoin.transform.rotation).SetActive(true);
            var settings = GameSettings.Of(host);
            var shots = new Image[2];
            for (int k = 0; k < 2; k++)
            {
                settings.colourSafe = k == 1;
                run.Frame();
                grab.want = true;
                run.Frame();
                shots[k] = grab.image;
            }
            var at = cam.WorldToScreenPoint(near.transform.position);
            int x = (int)at.X, y = 720 - (int)at.Y;
            var tank = new Rectangle(Math.Clamp(x - 130, 0, 1280 - 260), Math.Clamp(y - 110, 0, 720 - 160), 260, 160);
            var bar = new Rectangle(386, 28, 508, 52);
            Compose(shots, tank, bar, file);
            RL.UnloadImage(shots[0]);
            RL.UnloadImage(shots[1]);
            Console.WriteLine($"markers shot: {Path.GetFullPath(file)}");
            return 0;
        }
        finally
        {
            host.RemoveRenderStage(grab);
            window!.Dispose();
            host.Dispose();
        }
    }

    /// <summary>Normal on the left, colour-safe on the right: the tank part (twice its size) above the bar part, captioned.</summary>
    private static void Compose(Image[] shots, Rectangle tank, Rectangle bar, string file)
    {
        const int gap = 16, caption = 40;
        int w = (int)Math.Max(tank.Width * 2, bar.Width), h = (int)(tank.Height * 2) + gap + (int)bar.Height;
        var sheet = RL.GenImageColor(2 * w + 3 * gap, caption + h + gap, new Color(24, 22, 28, 255));
        for (int k = 0; k < 2; k++)
        {
            int left = gap + k * (w + gap);
            RL.ImageDraw(ref sheet, shots[k], tank, new Rectangle(left + (w - tank.Width * 2) / 2, caption, tank.Width * 2, tank.Height * 2),
                new Color(255, 255, 255, 255));
            RL.ImageDraw(ref sheet, shots[k], bar, new Rectangle(left + (w - bar.Width) / 2, caption + tank.Height * 2 + gap, bar.Width, bar.Height),
                new Color(255, 255, 255, 255));
            RL.ImageDrawText(ref sheet, k == 0 ? "markers as they are" : "colour-safe markers", left, 10, 24, new Color(255, 240, 200, 255));
        }
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        RL.ExportImage(sheet, file);
        RL.UnloadImage(sheet);
    }

    /// <summary>The last render stage: keeps a copy of the drawn frame when asked.</summary>
    private sealed class Grab : IRenderStage
    {
        public bool want;
        public Image image;

        public int Order => RenderOrder.DebugGui + 100;

        public void Render(EngineHost host)
        {
            if (!want) return;
            want = false;
            Rlgl.DrawRenderBatchActive();
            image = RL.LoadImageFromScreen();
        }
    }
}
