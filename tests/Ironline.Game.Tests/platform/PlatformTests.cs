/*
 * Exercises the platform services around the game: screen filters and camera shake, the on-screen
 * joystick, text labels with links, opening web addresses and quitting. Each test builds its own
 * host, simulates input or sets a property, usually runs a frame, then reads the state back.
 * Filters are judged by how many shapes they send to a CountingPainter. The link tests share
 * helpers that build a label and turn character ranges into screen points to click. Most address
 * tests swap in a launcher delegate that captures the ProcessStartInfo, so no browser starts.
 */
using System.Diagnostics;
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Platform;

namespace Ironline.Game.Tests.Platform;

/// <summary>Counts what overlays paint.</summary>
internal sealed class CountingPainter : IUiPainter
{
    /// <summary>
    /// Grows with each fill, line, sprite and glyph call. Stage, transform and clip calls leave it
    /// alone, so a filter that sets up state but paints nothing counts as silent.
    /// </summary>
    public int shapes;
    public int screenWidth => 1280;
    public int screenHeight => 720;
    public void BeginStage() { }
    public void EndStage() { }
    public void SetTransform(in Matrix3x2 m) { }
    public void ResetTransform() { }
    public void FillRect(Rect r, Color c) => shapes++;
    public void FillRectGradient(Rect r, Color a, Color b, Color c, Color d) => shapes++;
    public void DrawSprite(Sprite s, Rect r, Rect uv, Color c) => shapes++;
    public void FillPolygon(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> uv, Sprite? s, Color c) => shapes++;
    public void DrawLine(Vector2 a, Vector2 b, float t, Color c) => shapes++;
    public void FillCircle(Vector2 c, float r, Color col) => shapes++;
    public void DrawGlyphs(Font f, ReadOnlySpan<GlyphPlacement> g, float s, Rect r, Color c) => shapes++;
    public void PushClip(Rect r) { }
    public void PopClip() { }
}

public class ScreenFilterTests
{
    /// <summary>
    /// Installs a new painter and renders the ScreenFilters order once, so the result is the count
    /// of a single pass and two results can be compared directly.
    /// </summary>
    private static int Painted(EngineHost host)
    {
        var p = new CountingPainter();
        UiSystem.Of(host).painter = p;
        UiSystem.Of(host).Render(RenderOrder.ScreenFilters);
        return p.shapes;
    }

    /// <summary>
    /// Values outside the range go to the nearer end: -2 reads 0 and 7 reads 1. NaN needs its own
    /// handling, because Math.Clamp hands it back unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Low_health_intensity_is_kept_within_0_1(float set, float read)
    {
        using var host = TestHost.Create();
        var f = host.CreateObject("cam").AddComponent<LowHealthFilter>();
        f.intensity = set;
        Assert.Equal(read, f.intensity);
    }

    [Fact]
    public void Filters_draw_only_when_on_the_glass_and_shake_start_off_and_the_overlay_is_silent_at_zero()
    {
        using var host = TestHost.Create();
        var cam = host.CreateObject("cam");
        var low = cam.AddComponent<LowHealthFilter>();
        var glass = cam.AddComponent<BrokenGlassFilter>();
        var shake = cam.AddComponent<ScreenShakeFilter>();
        // A frame runs first, so the checks below see the filters after their start-up code.
        host.RunFrame(TestHost.Frame);

        Assert.False(glass.enabled);
        Assert.False(shake.enabled);
        Assert.Equal(0, Painted(host));

        low.intensity = 0.3f;
        // Kept as a baseline: the glass must add to this count, whatever number of shapes either
        // filter happens to use.
        int lowOnly = Painted(host);
        Assert.True(lowOnly > 0);
        glass.enabled = true;
        Assert.True(Painted(host) > lowOnly);
        glass.enabled = false;
        low.intensity = 0f;
        Assert.Equal(0, Painted(host));
    }

    [Fact]
    public void The_glass_breaks_the_same_way_for_the_same_seed()
    {
        using var host = TestHost.Create();
        var a = host.CreateObject("a").AddComponent<BrokenGlassFilter>();
        var b = host.CreateObject("b").AddComponent<BrokenGlassFilter>();
        // Neither seed has been set, so both objects break from the same default and their crack
        // lists must match element by element.
        Assert.Equal(a.cracks, b.cracks);
        // Rules out two empty or nearly empty lists, which would also be equal.
        Assert.True(a.cracks.Count > 20);
        // A new seed has to rebuild the cracks already read above. The test needs a value that
        // differs from the default seed.
        b.seed = 8;
        Assert.NotEqual(a.cracks, b.cracks);
    }

    [Fact]
    public void Shake_jolts_the_camera_while_on_takes_the_jolt_back_and_never_undoes_someone_elses_move()
    {
        using var host = TestHost.Create();
        var cam = host.CreateObject("cam");
        // A starting place away from the origin shows that the shake returns to where it began and
        // not to zero.
        cam.transform.localPosition = new Vector3(1, 2, 3);
        var shake = cam.AddComponent<ScreenShakeFilter>();

        shake.enabled = true;
        host.RunFrame(TestHost.Frame);
        var offset = shake.currentOffset;
        Assert.NotEqual(Vector3.Zero, offset);
        // The small allowance covers float rounding when the offset's length is computed.
        Assert.True(offset.Length() <= shake.magnitude + 1e-5f);
        Assert.Equal(new Vector3(1, 2, 3) + offset, cam.transform.localPosition);

        // Over ten more frames each jolt must replace the last one. If they added up, switching
        // off would take back one jolt and leave the camera displaced.
        host.Run(10, TestHost.Frame);
        shake.enabled = false;
        Assert.Equal(new Vector3(1, 2, 3), cam.transform.localPosition);

        // An animation placing the camera each frame keeps its place; the shake only adds to it.
        shake.enabled = true;
        host.RunFrame(TestHost.Frame);
        // This write wipes out the jolt applied in the frame before. The shake has to take (5, 5,
        // 5) as its new base; subtracting its old offset from it would push the camera off the
        // animated place.
        cam.transform.localPosition = new Vector3(5, 5, 5);
        host.RunFrame(TestHost.Frame);
        shake.enabled = false;
        Assert.Equal(new Vector3(5, 5, 5), cam.transform.localPosition);
    }
}

public class JoystickAndLinkTests
{
    [Fact]
    public void Dragging_the_joystick_reports_the_named_axes_within_the_unit_circle_and_release_centres_them()
    {
        using var host = TestHost.Create();
        var canvas = UiBuilder.ScreenCanvas(host.ActiveScene);
        var pad = UiBuilder.Image(canvas, "Joystick", Color.gray, Vector2.Zero, new Vector2(300, 300));
        var knob = UiBuilder.Image(pad, "Knob", Color.white, Vector2.Zero, new Vector2(100, 100));
        var stick = pad.gameObject.AddComponent<OnScreenJoystick>(j => j.handle = knob.rectTransform);
        var centre = pad.rectTransform.GetScreenCenter(); // 300 reference pixels = 200 screen pixels across
        var input = host.Input;

        // The pad is 200 screen pixels wide, so its rim lies 100 from the centre and a drag of 50
        // reads 50 / 100 = 0.5.
        input.SimulatePointerDown(centre + new Vector2(50, 0));
        host.RunFrame(TestHost.Frame);
        Assert.Equal(0.5f, input.GetAxis("Horizontal"), 3);
        Assert.Equal(0f, input.GetAxis("Vertical"), 3);

        // Four times the radius, straight down: the vector is cut to length 1 and keeps its
        // direction, giving (0, -1).
        input.SimulatePointerMove(centre + new Vector2(0, -400)); // far past the rim
        host.RunFrame(TestHost.Frame);
        Assert.Equal(-1f, stick.Vertical, 3);
        Assert.Equal(0f, stick.Horizontal, 3);
        Assert.Equal(-1f, input.GetAxis("Vertical"), 3);
        // The knob moves in reference pixels, not screen pixels: half of the 300 wide pad is 150,
        // scaled by handleRange.
        Assert.Equal(new Vector2(0, -150 * stick.handleRange), knob.rectTransform.anchoredPosition);

        input.SimulatePointerUp();
        host.RunFrame(TestHost.Frame);
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Assert.Equal(Vector2.Zero, knob.rectTransform.anchoredPosition);

        // A release the stick never hears of (let go outside the window): it lets go once the button is up.
        stick.OnPointerDown(new PointerEventData { position = centre + new Vector2(60, 60) });
        // The event went straight to the stick, so the input system has no button down. The knob
        // moves at once, and the next frame must notice the missing button and centre it.
        Assert.NotEqual(Vector2.Zero, knob.rectTransform.anchoredPosition);
        host.RunFrame(TestHost.Frame);
        Assert.Equal(Vector2.Zero, knob.rectTransform.anchoredPosition);
        Assert.Equal(0f, input.GetAxis("Horizontal"));

        input.SimulatePointerDown(centre + new Vector2(90, 0));
        host.RunFrame(TestHost.Frame);
        // Hiding the pad in mid-drag has to clear the axis at once, with no frame in between, or
        // the game would go on steering with a stick nobody can release.
        pad.gameObject.SetActive(false);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The taps list fills in click order
    /// through the label's onLinkClicked event.
    /// </summary>
    private static (EngineHost host, HyperlinkText label, List<string> taps) Label(string text)
    {
        var host = TestHost.Create();
        var canvas = UiBuilder.ScreenCanvas(host.ActiveScene);
        var rt = UiBuilder.Element(canvas, "Terms", Vector2.Zero, new Vector2(1200, 300));
        var label = rt.gameObject.AddComponent<HyperlinkText>(t =>
        {
            t.text = text;
            t.fontSize = 40;
            t.alignment = TextAnchor.UpperLeft;
        });
        var taps = new List<string>();
        label.onLinkClicked.AddListener(taps.Add);
        return (host, label, taps);
    }

    /// <summary>Screen centre of the shown characters [from, to) of the label.</summary>
    private static Vector2 PointOn(HyperlinkText label, int from, int to)
    {
        // Glyph positions come from the layout pass, so it is run here before they are read; no
        // frame has to pass first.
        UiSystem.Of(label.host).UpdateLayout();
        var l = label.layout;
        var rt = label.rectTransform;
        var r = rt.rect;
        // Stops at the first glyph in the range, so the point lies on that character and not in
        // the middle of the range. For 9 to 23 it is the "p" of "privacy".
        foreach (var g in l.glyphs)
            if (g.sourceIndex >= from && g.sourceIndex < to)
            {
                // Glyph tops are measured downwards from the rectangle's upper edge while local y
                // grows upwards, hence yMax minus top. Half a font size further down lands inside
                // the line.
                var local = new Vector3(r.x + g.x + g.width / 2, r.yMax - g.top - label.fontSize / 2, 0);
                var w = rt.transform.TransformPoint(local);
                return new Vector2(w.X, w.Y);
            }
        // A range that matches no glyph stops the test here, so it can't go on to click some
        // unrelated point.
        throw new InvalidOperationException("no such characters");
    }

    [Fact]
    public void Markup_is_stripped_links_keep_their_names_and_malformed_tags_show_as_written()
    {
        // The label mixes a quoted name, a bare name and a tag that is never closed. The last one
        // must stay in the text as written and yield no link.
        var (host, label, _) = Label("Read the <link=\"privacy\">privacy policy</link> and <link=terms>terms</link>. <link=x>open");
        using var _h = host;

        Assert.Equal("Read the privacy policy and terms. <link=x>open", label.layout.glyphCount == 0 ? "" : Shown(label));
        // Ranges count shown characters, end excluded. "Read the " takes 9, "privacy policy" runs
        // 14 more to 23, " and " brings it to 28 and "terms" ends at 33.
        Assert.Equal(new[] { (9, 23, "privacy"), (28, 33, "terms") }, label.links);
    }

    [Fact]
    public void Tapping_a_link_reports_its_name_and_a_tap_on_plain_words_reports_nothing()
    {
        var (host, label, taps) = Label("Read the <link=privacy>privacy policy</link> and <link=terms>terms</link>.");
        using var _h = host;

        // A frame follows each click so that the clicks are handled one by one. The middle one
        // lands on plain text and must leave no entry between the two names.
        host.Input.SimulateClick(PointOn(label, 9, 23));
        host.RunFrame(TestHost.Frame);
        host.Input.SimulateClick(PointOn(label, 0, 4)); // "Read"
        host.RunFrame(TestHost.Frame);
        host.Input.SimulateClick(PointOn(label, 28, 33));
        host.RunFrame(TestHost.Frame);

        Assert.Equal(new[] { "privacy", "terms" }, taps);
    }

    /// <summary>
    /// Rebuilds the visible text from the glyphs, so it relies on spaces having glyphs too. The
    /// cast to char holds for code points below 0x10000, which covers these labels.
    /// </summary>
    private static string Shown(HyperlinkText label)
    {
        var chars = new List<char>();
        foreach (var g in label.layout.glyphs) chars.Add((char)g.codepoint);
        return new string(chars.ToArray());
    }
}

public class ApplicationTests
{
    /// <summary>
    /// Accepted addresses come out trimmed, with scheme and host in lower case, a slash after a
    /// bare host and spaces as %20. A null in the second column means the address must be refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", "https://example.org/privacy")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("  https://example.org/terms  ", "https://example.org/terms")]
    [InlineData("HTTPS://Example.ORG/a b", "https://example.org/a%20b")]
    [InlineData("ftp://example.org", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("example.org/privacy", null)]
    [InlineData("https://", null)]
    [InlineData("https://example.org/\\nerror: forged", null)]
    [InlineData("https://example.org/a\\rb", null)]
    [InlineData("https://example.org/\\tx", null)]
    [InlineData("https://example.org/\\u0000.evil", null)]
    [InlineData("https://example.org/\\u202Efdp.exe", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_absolute_http_and_https_addresses_are_opened_and_the_opener_gets_them_normalised(string? url, string? normalised)
    {
        // The rows spell control characters as backslash escapes. Unescape turns them into the
        // real newline, tab, NUL or U+202E before the address is tried; rows without a backslash
        // pass through unchanged.
        url = url is null ? null : System.Text.RegularExpressions.Regex.Unescape(url);
        bool opens = normalised is not null;
        using var host = TestHost.Create();
        var started = new List<ProcessStartInfo>();
        // Returning true reports a successful start, so OpenURL's own result depends on whether it
        // accepted the address.
        Application.SetLauncher(host, psi => { started.Add(psi); return true; });

        Assert.Equal(opens, Application.OpenURL(host, url));

        Assert.Equal(opens ? 1 : 0, started.Count);
        if (opens)
        {
            var psi = started[0];
            Assert.False(psi.UseShellExecute);
            Assert.Equal(normalised, Assert.Single(psi.ArgumentList));
            // Process.Start throws when both Arguments and ArgumentList are filled, so the address
            // may sit in the list alone.
            Assert.Equal("", psi.Arguments);
        }
        else
        {
            // A refusal leaves one warning, and its text must be cleaned: a raw newline from the
            // address would otherwise begin what looks like a separate log line.
            var line = Assert.Single(host.Log.Entries, e => e.level == LogLevel.Warning).text;
            Assert.DoesNotContain(line, c => LogText.IsUnsafe(c));
        }
    }

    [Fact]
    public void The_opener_is_found_by_an_absolute_path_never_in_the_current_folder_and_gets_the_normalised_address()
    {
        // The test depends on xdg-open and Unix file modes, so on other systems it returns early
        // and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        string root = Directory.CreateTempSubdirectory("ironline-opener-").FullName;
        try
        {
            string evil = Directory.CreateDirectory(Path.Combine(root, "here")).FullName;
            string system = Directory.CreateDirectory(Path.Combine(root, "usr-bin")).FullName;
            // Both folders get an equally runnable opener, so the result depends on how the PATH
            // entry is written and not on the file.
            foreach (var dir in new[] { evil, system })
            {
                string opener = Path.Combine(dir, "xdg-open");
                File.WriteAllText(opener, "#!/bin/sh\n");
                File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            // The current folder ("" and "." in a PATH) and relative entries come first, as an attacker would put them.
            string relative = Path.GetRelativePath(Directory.GetCurrentDirectory(), evil);
            // The first folder appears here just in relative spellings. The last entry is the
            // absolute one, so a search that took the first match would pick the wrong file.
            string path = string.Join(Path.PathSeparator, "", ".", relative, "./" + relative, system);

            // If the address were refused, an empty one would be passed on and the argument check
            // below would fail.
            var psi = Application.OpenerFor(Application.TryWebAddress(" HTTPS://Example.org/privacy page ", out var address, out _) ? address : "", path)!;
            Assert.Equal(Path.Combine(system, "xdg-open"), psi.FileName);
            Assert.True(Path.IsPathFullyQualified(psi.FileName));
            Assert.Equal("https://example.org/privacy%20page", Assert.Single(psi.ArgumentList));
            Assert.False(psi.UseShellExecute);

            // With only relative entries there is no opener at all, rather than one from the current folder.
            Assert.Null(Application.FindOpener(string.Join(Path.PathSeparator, "", ".", relative)));
            // A folder of that name, or a file without the execute bit, is not an opener.
            File.SetUnixFileMode(Path.Combine(system, "xdg-open"), UnixFileMode.UserRead);
            Assert.Null(Application.FindOpener(system));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void A_headless_host_records_the_address_without_starting_a_browser()
    {
        // No launcher is set here. The host still answers true and lists the address, so true
        // means accepted, not that a browser appeared.
        using var host = TestHost.Create();
        Assert.True(Application.OpenURL(host, "https://example.org/privacy"));
        Assert.Equal(new[] { "https://example.org/privacy" }, Application.OpenedUrls(host));
        Assert.Contains(host.Log.Entries, e => e.text.Contains("not started"));
    }

    [Fact]
    public void An_address_that_tries_to_smuggle_arguments_stays_one_argument()
    {
        using var host = TestHost.Create();
        ProcessStartInfo? psi = null;
        Application.SetLauncher(host, p => { psi = p; return true; });
        // Spaces become %20 and the quote becomes %22, while the semicolons, tilde and hash stay.
        // What matters is that the whole text remains a single list entry.
        const string url = "https://example.org/a b\"; rm -rf ~ #";
        Application.OpenURL(host, url);
        Assert.NotNull(psi);
        Assert.Equal("https://example.org/a%20b%22;%20rm%20-rf%20~%20#", Assert.Single(psi!.ArgumentList));
    }

    [Fact]
    public void Quit_asks_the_host_to_end_after_the_frame()
    {
        using var host = TestHost.Create();
        // Quit takes a component and reaches the host through it; the filter has no other part in
        // this test.
        var c = host.CreateObject("menu").AddComponent<LowHealthFilter>();
        Assert.False(host.quitRequested);
        Application.Quit(c);
        Assert.True(host.quitRequested);
    }
}
