using System.Diagnostics;
using System.Numerics;
using Ironline.Engine.Rendering;

namespace Ironline.Engine.Tests.Window;

/// <summary>A test that needs a virtual display; skipped where xvfb-run (or, for typed keys, xdotool) is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool typesKeys = false)
    {
        if (!OperatingSystem.IsLinux() || WindowTests.FindOnPath("xvfb-run") is null) Skip = "xvfb-run is not installed";
        else if (typesKeys && WindowTests.FindOnPath("xdotool") is null) Skip = "xdotool is not installed";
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

    internal static (int code, string stdout, string stderr) Exec(ProcessStartInfo psi, int seconds = 120) => GameProcess.Exec(psi, seconds);

    /// <summary>
    /// xvfb-run's arguments for <paramref name="command"/> on a free 1280 × 720 display. The search for a free display
    /// starts at a random number: two xvfb-runs that start together from the same number can both pick it, and then
    /// one program runs on the other's server and loses it when that one ends.
    /// </summary>
    private static string[] VirtualDisplay(params string[] command) =>
        ["-a", "-n", Random.Shared.Next(100, 2000).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24", .. command];

    /// <summary>The game in a virtual display, confined to <paramref name="workDir"/> (see <see cref="GameProcess"/>).</summary>
    internal static (int code, string stdout, string stderr) RunGame(string workDir, params string[] args)
    {
        var psi = new ProcessStartInfo("xvfb-run") { WorkingDirectory = workDir };
        foreach (var a in VirtualDisplay(GameProcess.Dotnet, GameProcess.Dll)) psi.ArgumentList.Add(a);
        foreach (var a in GameProcess.WithSettingsDir(workDir, args)) psi.ArgumentList.Add(a);
        return Exec(GameProcess.Confine(psi, workDir));
    }

    /// <summary>
    /// A shell script in a virtual display, confined to <paramref name="dir"/>; it starts the game as
    /// <c>"$GAME_DOTNET" "$GAME_DLL"</c> and finds the folder in <c>$GAME_DIR</c>.
    /// </summary>
    private static (int code, string stdout, string stderr) RunShell(string dir, string script)
    {
        var psi = new ProcessStartInfo("xvfb-run") { WorkingDirectory = dir };
        foreach (var a in VirtualDisplay("bash", "-c", script)) psi.ArgumentList.Add(a);
        psi.Environment["GAME_DOTNET"] = GameProcess.Dotnet;
        psi.Environment["GAME_DLL"] = GameProcess.Dll;
        psi.Environment["GAME_DIR"] = dir;
        return Exec(GameProcess.Confine(psi, dir));
    }

    private static bool Near(float v, float target, float tolerance) => MathF.Abs(v - target) <= tolerance;

    [WindowFact]
    public void Render_test_scene_shows_each_object_in_its_colour_where_the_camera_projects_it()
    {
        string dir = Directory.CreateTempSubdirectory("ironline-window-").FullName;
        try
        {
            string shot = Path.Combine(dir, "shot.png");
            var (code, stdout, stderr) = RunGame(dir, "--test-scene", "--frames", "30", "--screenshot", shot);
            string log = stderr + stdout;
            Assert.True(code == 0, $"exit code {code}: {log}");
            // Opening the sound device (or failing to, without a sound card) keeps the libraries' chatter off the terminal.
            Assert.DoesNotContain("ALSA lib", log);
            Assert.DoesNotContain("AUDIO:", log);
            var png = Png.Read(shot);
            Assert.Equal(1280, png.width);
            Assert.Equal(720, png.height);

            // Where things should appear: the same scene built headless, projected by the engine's camera.
            using var host = TestHost.Create();
            host.Scenes.Register(new RenderTestScene());
            host.Scenes.LoadSceneNow(RenderTestScene.Index);
            var cam = host.Rendering.Cameras.main!;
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

            // The comet's trail: a magenta ribbon along its orbit, and none in the same place on the other side.
            bool Magenta((float r, float g, float b) c) => c.r > c.g + 0.3f && c.b > c.g + 0.25f;
            var orbit = RenderTestScene.CometOrbitCentre;
            Assert.True(Count(orbit, 80, Magenta) > 120, "no trail along the comet's orbit");
            Assert.Equal(0, Count(new Vector3(-orbit.X, orbit.Y, orbit.Z), 80, Magenta));

            // Far beyond the fog's end, the unfogged moon and stars show in their colours (a surface and an effect
            // draw); their fogged twins are lost in the fog, the colour of the sky around them.
            static Vector3 Twin(Vector3 p) => new(-p.X, p.Y, p.Z);
            bool Sky((float r, float g, float b) c) => Near(c.r, RenderTestScene.SkyTint.r, 0.1f) && Near(c.g, RenderTestScene.SkyTint.g, 0.1f) &&
                                                     Near(c.b, RenderTestScene.SkyTint.b, 0.1f);
            var moon = At(RenderTestScene.MoonAt);
            Assert.True(Near(moon.r, RenderTestScene.MoonWhite.r, 0.08f) && Near(moon.b, RenderTestScene.MoonWhite.b, 0.08f), $"unfogged moon {moon}");
            Assert.True(Sky(At(Twin(RenderTestScene.MoonAt))), $"fogged moon {At(Twin(RenderTestScene.MoonAt))}");
            bool Starlit((float r, float g, float b) c) => c.r > RenderTestScene.SkyTint.r + 0.3f;
            Assert.True(Count(RenderTestScene.StarsAt, 12, Starlit) > 200, "the unfogged stars do not show");
            Assert.Equal(0, Count(Twin(RenderTestScene.StarsAt), 12, Starlit));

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

    // With no delay xdotool sends each press and its release back to back, so they land between the same two frames of
    // the gameplay scene: raylib's per-frame key states then never see the key down.
    private const string TapF11ThreeTimes = """
        "$GAME_DOTNET" "$GAME_DLL" --scene 2 --settings-dir "$GAME_DIR" >/dev/null 2>&1 &
        game=$!
        timeout 60 xdotool search --sync --name '^Ironline$' >/dev/null
        sleep 1
        # Each tap waits for the game to log the toggle before the next, so a slow machine (the window being
        # resized by the last toggle) cannot swallow a tap; the taps themselves stay press-and-release at once.
        for i in 1 2 3; do
          xdotool keydown --delay 0 F11 keyup --delay 0 F11
          for t in $(seq 100); do [ "$(grep -c 'Full screen' "$GAME_DIR/ironline.log")" -ge $i ] && break; sleep 0.1; done
        done
        kill $game; wait $game
        exit 0
        """;

    [WindowFact(typesKeys: true)]
    public void A_key_pressed_and_released_between_two_frames_is_still_a_press()
    {
        string dir = Directory.CreateTempSubdirectory("ironline-keys-").FullName;
        try
        {
            var (code, stdout, stderr) = RunShell(dir, TapF11ThreeTimes);
            Assert.True(code == 0, $"exit code {code}: {stderr}{stdout}");
            string[] log = File.ReadAllLines(Path.Combine(dir, "ironline.log"));
            var toggles = log.Where(l => l.Contains("Full screen", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("Full", StringComparison.Ordinal))..]);
            Assert.Equal(new[] { "Full screen on", "Full screen off", "Full screen on" }, toggles);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private const string PressF12 = """
        "$GAME_DOTNET" "$GAME_DLL" --scene 1 --settings-dir "$GAME_DIR" >/dev/null 2>&1 &
        game=$!
        timeout 60 xdotool search --sync --name '^Ironline$' >/dev/null
        sleep 1
        xdotool keydown F12; sleep 0.08; xdotool keyup F12
        for t in $(seq 100); do grep -q 'Screenshot saved' "$GAME_DIR/ironline.log" && break; sleep 0.1; done
        sleep 0.5
        kill $game; wait $game
        exit 0
        """;

    [WindowFact(typesKeys: true)]
    public void The_screenshot_key_makes_one_picture_and_the_window_librarys_own_capture_none()
    {
        string dir = Directory.CreateTempSubdirectory("ironline-f12-").FullName;
        try
        {
            var (code, stdout, stderr) = RunShell(dir, PressF12);
            Assert.True(code == 0, $"exit code {code}: {stderr}{stdout}");
            // The home has no pictures folder, so the game's picture is in the data folder (here the settings folder).
            var pictures = Directory.GetFiles(dir, "*.png", SearchOption.AllDirectories);
            string shot = Assert.Single(pictures);
            Assert.StartsWith("ironline-", Path.GetFileName(shot));
            Assert.Empty(Directory.GetFiles(dir, "screenrec*", SearchOption.AllDirectories));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void A_scripted_window_run_writes_its_screenshots_the_screenshot_key_included_and_dumps_its_state_at_exit()
    {
        string dir = Directory.CreateTempSubdirectory("ironline-script-").FullName;
        try
        {
            string script = Path.Combine(dir, "run.txt"), shot = Path.Combine(dir, "scripted.png"), state = Path.Combine(dir, "state.json");
            File.WriteAllText(script, $"0.3 key F12   # into the data folder: this home has no pictures folder\n0.5 screenshot {shot}\n0.6 quit\n");
            var (code, stdout, stderr) = RunGame(dir, "--scene", "2", "--script", script, "--dump-state", state);
            Assert.True(code == 0, $"exit code {code}: {stderr}{stdout}");

            Assert.Equal((1280, 720), (Png.Read(shot).width, Png.Read(shot).height));
            // One picture for the key: the game's own, in the data folder (here the settings folder); none elsewhere.
            string keyed = Assert.Single(Directory.GetFiles(dir, "ironline-*.png"));
            Assert.Empty(Directory.GetFiles(dir, "screenshot*.png", SearchOption.AllDirectories));
            Assert.Contains($"Screenshot saved to '{keyed}'", File.ReadAllText(Path.Combine(dir, "ironline.log")));
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(state));
            Assert.Equal(2, json.RootElement.GetProperty("scene").GetInt32());
            Assert.True(json.RootElement.GetProperty("unscaledTime").GetDouble() >= 0.6);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void The_privacy_button_runs_the_systems_opener_never_one_in_the_current_folder()
    {
        string dir = Directory.CreateTempSubdirectory("ironline-opener-").FullName;
        try
        {
            // A planted opener in the folder the game starts from, "." first on the PATH; the system's own later.
            string system = Directory.CreateDirectory(Path.Combine(dir, "system-bin")).FullName;
            string planted = Path.Combine(dir, "planted-ran"), opened = Path.Combine(dir, "opened");
            void Opener(string folder, string body)
            {
                string file = Path.Combine(folder, "xdg-open");
                File.WriteAllText(file, "#!/bin/sh\n" + body + "\n");
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            Opener(dir, $"touch '{planted}'");
            Opener(system, $"printf '%s' \"$1\" > '{opened}'");
            string script = Path.Combine(dir, "run.txt");
            // PRIVACY, the fourth button of the menu's top-right column (at 1280 x 720).
            File.WriteAllText(script, "1.5 click 1160 245\n3.0 quit\n");

            var psi = new ProcessStartInfo("xvfb-run") { WorkingDirectory = dir };
            foreach (var a in VirtualDisplay(GameProcess.Dotnet, GameProcess.Dll)) psi.ArgumentList.Add(a);
            foreach (var a in GameProcess.WithSettingsDir(dir, ["--scene", "1", "--script", script])) psi.ArgumentList.Add(a);
            psi.Environment["PATH"] = string.Join(Path.PathSeparator, ".", "", system, Environment.GetEnvironmentVariable("PATH"));
            var (code, stdout, stderr) = Exec(GameProcess.Confine(psi, dir));
            Assert.True(code == 0, $"exit code {code}: {stderr}{stdout}");

            for (int i = 0; i < 50 && !File.Exists(opened); i++) Thread.Sleep(100);   // the opener runs on its own
            Assert.Equal("https://ironline.example/privacy", File.ReadAllText(opened));
            Assert.False(File.Exists(planted), "the opener in the current folder ran");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A display number with no X server behind it (no socket), from 93 up.</summary>
    private static string DeadDisplay()
    {
        int n = 93;
        while (File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        return ":" + n;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_usable_display_the_game_exits_1_with_one_line_and_no_stack_trace(bool displaySetButDead)
    {
        if (!OperatingSystem.IsLinux()) return; // the display check reads the X11 and Wayland variables
        string dir = Directory.CreateTempSubdirectory("ironline-nodisplay-").FullName;
        var psi = GameProcess.Game(dir, "--frames", "5");
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (displaySetButDead) psi.Environment["DISPLAY"] = DeadDisplay();
        var (code, stdout, stderr) = Exec(psi, 60);
        try { Directory.Delete(dir, true); } catch (IOException) { }
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        string[] lines = stderr.Trim().Split('\n');
        Assert.Single(lines);
        Assert.StartsWith("Ironline: no display found (", lines[0]);
        Assert.EndsWith("); use --headless to run without a window", lines[0]);
    }
}
