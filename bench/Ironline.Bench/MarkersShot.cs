using System.Numerics;
using Ironline.Engine.Hosting;
using Ironline.Engine.Raylib;
using Ironline.Game.Enemies;
using Ironline.Game.Model;
using Ironline.Game.Turrets;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironline.Bench;

/// <summary>
/// The picture of the colour-safe markers beside the normal ones: the busy moment of a run in a 1280 × 720 window, the
/// nearest tank marked (its lock ring) with a health coin over it and the train's armour at a quarter; the same frame
/// drawn with colour-safe markers off and on, then again with the lock ring in its blocked look and the HUD's "BLOCKED"
/// tag over the tank, and three parts of each cut out and set side by side (the marked tank with the coin, the same
/// tank blocked, the armour bar), written to one PNG. <c>dotnet run -c Release --project bench/Ironline.Bench -- markers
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
            // Shots 0 and 1: as they are and colour-safe; 2 and 3: the same with the lock blocked.
            var shots = new Image[4];
            for (int k = 0; k < 4; k++)
            {
                if (k == 2) Block(host, near);
                settings.colourSafe = k % 2 == 1;
                run.Frame();
                grab.want = true;
                run.Frame();
                shots[k] = grab.image;
            }
            var at = cam.WorldToScreenPoint(near.transform.position);
            int x = (int)at.X, y = 720 - (int)at.Y;
            var tank = new Rectangle(Math.Clamp(x - 90, 0, 1280 - 180), Math.Clamp(y - 75, 0, 720 - 110), 180, 110);
            var bar = new Rectangle(386, 28, 508, 52);
            Compose(shots, tank, bar, file);
            foreach (var shot in shots) RL.UnloadImage(shot);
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

    /// <summary>
    /// The lock on <paramref name="tank"/> shown blocked, as the lock watch shows it when something stands in the line of
    /// fire: the ring's blocked look, and the HUD's tag over the tank (the watch itself is stopped, so it leaves them be),
    /// the tank not blinking under the hits of a turret that would hold its fire.
    /// </summary>
    private static void Block(EngineHost host, visibleInCamera tank)
    {
        var watch = host.Scenes.FindObjectOfType<LockWatch>()!;
        watch.enabled = false;
        tank.Boundry!.GetComponent<TargetRing>()!.SetBlocked(true);
        // A blocked turret holds its fire: the tank (and its ring) do not blink under the hits the bench keeps making.
        var flash = tank.GetComponent<Ironline.Game.Behaviours.HitFlash>();
        if (flash != null) host.Destroy(flash);
        var tag = watch.blockedTag!;
        var p = host.Rendering.Cameras.main!.WorldToScreenPoint(tank.transform.position + new Vector3(0f, watch.tagHeight, 0f));
        tag.position = new Vector3(p.X, p.Y, 0f);
        tag.gameObject.SetActive(true);
    }

    /// <summary>
    /// Normal on the left, colour-safe on the right: the tank part and the blocked tank part (three times their size,
    /// the blocked one reaching higher for the tag over the tank) above the bar part, captioned.
    /// </summary>
    private static void Compose(Image[] shots, Rectangle tank, Rectangle bar, string file)
    {
        const int gap = 16, caption = 40, zoom = 3;
        var blocked = new Rectangle(tank.X, Math.Max(0, tank.Y - 80), tank.Width, tank.Height + Math.Min(80, tank.Y));
        int w = (int)Math.Max(tank.Width * zoom, bar.Width);
        int h = (int)(tank.Height * zoom) + gap + (int)(blocked.Height * zoom) + gap + (int)bar.Height;
        var sheet = RL.GenImageColor(2 * w + 3 * gap, caption + h + gap, new Color(24, 22, 28, 255));
        var white = new Color(255, 255, 255, 255);
        for (int k = 0; k < 2; k++)
        {
            int left = gap + k * (w + gap);
            float y = caption;
            RL.ImageDraw(ref sheet, shots[k], tank, new Rectangle(left + (w - tank.Width * zoom) / 2, y, tank.Width * zoom, tank.Height * zoom), white);
            y += tank.Height * zoom + gap;
            RL.ImageDraw(ref sheet, shots[k + 2], blocked, new Rectangle(left + (w - blocked.Width * zoom) / 2, y, blocked.Width * zoom, blocked.Height * zoom),
                white);
            y += blocked.Height * zoom + gap;
            RL.ImageDraw(ref sheet, shots[k], bar, new Rectangle(left + (w - bar.Width) / 2, y, bar.Width, bar.Height), white);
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
