using System.Diagnostics;
using System.Numerics;
using Ironline.Engine.Rendering;

namespace Ironline.Engine.Tests.Window;

/// <summary>A test that needs a virtual display; skipped where xvfb-run is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || WindowTests.FindOnPath("xvfb-run") is null) Skip = "xvfb-run is not installed";
    }
}

/// <summary>Starts the real executable in a virtual display and reads its screenshot.</summary>
public class WindowTests
{
    internal static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static (int code, string stderr) RunGame(string workDir, params string[] args)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "Ironline.dll");
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = workDir,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", exe }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within 120 s");
        }
        return (p.ExitCode, err.Result + output.Result);
    }

    private static bool Near(float v, float target, float tolerance) => MathF.Abs(v - target) <= tolerance;

    [WindowFact]
    public void Render_test_scene_shows_each_object_in_its_colour_where_the_camera_projects_it()
    {
        string dir = Directory.CreateTempSubdirectory("ironline-window-").FullName;
        try
        {
            string shot = Path.Combine(dir, "shot.png");
            var (code, log) = RunGame(dir, "--test-scene", "--frames", "30", "--screenshot", shot, "--settings-dir", dir);
            Assert.True(code == 0, $"exit code {code}: {log}");
            var png = Png.Read(shot);
            Assert.Equal(1280, png.width);
            Assert.Equal(720, png.height);

            // Where things should appear: the same scene built headless, projected by the engine's camera.
            using var host = TestHost.Create();
            host.Scenes.Register(new RenderTestScene());
            host.Scenes.LoadSceneNow(RenderTestScene.Index);
            var cam = host.Cameras.main!;
            (float r, float g, float b) At(Vector3 world)
            {
                var s = cam.WorldToScreenPoint(world);
                return png.At((int)s.X, 719 - (int)s.Y);
            }

            var sky = png.At(640, 12);
            Assert.True(sky.b > sky.r + 0.2f && sky.b > sky.g, $"sky {sky}");

            var cube = At(RenderTestScene.CubeAt);
            Assert.True(cube.r > 0.45f && cube.r > 2.5f * cube.g && cube.r > 2.5f * cube.b, $"cube {cube}");
            var sphere = At(RenderTestScene.SphereAt);
            Assert.True(sphere.r > 0.5f && sphere.g > 0.4f && sphere.b < 0.5f * sphere.g, $"sphere {sphere}");
            var cylinder = At(RenderTestScene.CylinderAt);
            Assert.True(cylinder.b > 0.45f && cylinder.b > 1.8f * cylinder.r && cylinder.b > 1.3f * cylinder.g, $"cylinder {cylinder}");
            var line = At(Vector3.Lerp(RenderTestScene.LineFrom, RenderTestScene.LineTo, 0.2f));
            Assert.True(line.g > 0.75f && line.b > 0.75f && line.r < 0.35f, $"line {line}");

            var ground = png.At(640, 700);
            Assert.True(ground.g > ground.r + 0.1f && ground.g > ground.b + 0.1f, $"ground {ground}");

            // Embers rise from the fountain: warm orange pixels around it and none in the empty sky beside it.
            int Count(Vector3 centre, int half, Func<(float r, float g, float b), bool> test)
            {
                var s = cam.WorldToScreenPoint(centre);
                int n = 0;
                for (int y = -half; y <= half; y++)
                for (int x = -half; x <= half; x++)
                {
                    int px = (int)s.X + x, py = 719 - (int)s.Y + y;
                    if (px >= 0 && px < 1280 && py >= 0 && py < 720 && test(png.At(px, py))) n++;
                }
                return n;
            }
            bool Ember((float r, float g, float b) c) => c.r > 0.7f && c.g > 0.25f && c.g < 0.8f && c.b < 0.4f;
            Assert.True(Count(RenderTestScene.SparksAt + new Vector3(0, 1.2f, 0), 60, Ember) > 40, "no embers above the fountain");
            Assert.Equal(0, Count(RenderTestScene.SparksAt + new Vector3(-8, 3, 0), 40, Ember));

            // The bar is laid out at 1920 × 1080 and drawn at 2/3 scale; its left half is filled.
            float k = 720f / 1080f;
            int barY = 719 - (int)((RenderTestScene.BarPosition.Y + RenderTestScene.BarSize.Y / 2) * k);
            int barX = (int)(RenderTestScene.BarPosition.X * k), barW = (int)(RenderTestScene.BarSize.X * k);
            var filled = png.At(barX + barW / 4, barY);
            var empty = png.At(barX + barW * 3 / 4, barY);
            Assert.True(Near(filled.r, RenderTestScene.BarGreen.r, 0.08f) && Near(filled.g, RenderTestScene.BarGreen.g, 0.08f), $"filled half {filled}");
            Assert.True(empty.r < 0.15f && empty.g < 0.15f && empty.b < 0.15f, $"empty half {empty}");
            var edgeLeft = png.At(barX + barW / 2 - 4, barY);
            var edgeRight = png.At(barX + barW / 2 + 4, barY);
            Assert.True(edgeLeft.g > 0.6f && edgeRight.g < 0.2f, $"fill edge {edgeLeft} | {edgeRight}");

            // The label's white glyphs in the top-left corner.
            int white = 0;
            for (int y = 20; y < 100; y++)
            for (int x = 30; x < 700; x++)
            {
                var c = png.At(x, y);
                if (c.r > 0.9f && c.g > 0.9f && c.b > 0.9f) white++;
            }
            Assert.True(white > 300, $"only {white} white pixels where the label is");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Without_a_display_the_game_exits_with_one_line_and_no_stack_trace()
    {
        if (!OperatingSystem.IsLinux()) return; // the display check reads the X11 and Wayland variables
        string exe = Path.Combine(AppContext.BaseDirectory, "Ironline.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(exe);
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add("5");
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit(60_000);
        Assert.NotEqual(0, p.ExitCode);
        string[] lines = err.Trim().Split('\n');
        Assert.Single(lines);
        Assert.StartsWith("Ironline: ", lines[0]);
        Assert.Contains("--headless", lines[0]);
    }
}
