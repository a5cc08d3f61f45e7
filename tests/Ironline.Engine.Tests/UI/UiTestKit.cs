/*
 * Shared helpers for the UI tests: a painter that records calls instead of drawing, a world object
 * that records mouse callbacks, and factories that put them to use. WorldBehindCanvas builds a
 * host with a screen canvas and routes world picks to the probe; Frame and FrameAndDraw then
 * advance that host. Recorded lists grow until they are cleared, so a test that draws repeatedly
 * has to clear them or use FrameAndDraw.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;

namespace Ironline.Engine.Tests.UI;

/// <summary>Records what the UI paints, in element space, for assertions on fills and draw order.</summary>
internal sealed class RecordingPainter : IUiPainter
{
    /// <summary>
    /// The one list that keeps different kinds of call in order; the typed lists hold exact values
    /// but lose the order between them.
    /// </summary>
    public readonly List<string> log = new();
    public readonly List<Rect> rects = new();
    public readonly List<Vector2[]> polygons = new();
    public readonly List<Matrix3x2> textTransforms = new();
    /// <summary>
    /// Filled by FillRect alone, while rects also takes gradients and sprites, so the indexes of
    /// the two lists match only when plain rects are painted.
    /// </summary>
    public readonly List<Color> colors = new();
    public readonly List<Rect> clips = new();
    /// <summary>
    /// The transform now in force. DrawGlyphs copies it into textTransforms, so each text keeps the
    /// one it was drawn with.
    /// </summary>
    public Matrix3x2 transform = Matrix3x2.Identity;

    public int screenWidth { get; set; } = 1280;
    public int screenHeight { get; set; } = 720;

    public void BeginStage() { }
    public void EndStage() { }
    public void SetTransform(in Matrix3x2 elementToScreen) => transform = elementToScreen;
    public void ResetTransform() => transform = Matrix3x2.Identity;
    public void FillRect(Rect rect, Color color) { rects.Add(rect); colors.Add(color); log.Add($"rect {color}"); }
    public void FillRectGradient(Rect rect, Color bl, Color br, Color tr, Color tl) { rects.Add(rect); log.Add("gradient"); }
    public void DrawSprite(Sprite sprite, Rect rect, Rect uv, Color color) { rects.Add(rect); log.Add($"sprite {sprite.name}"); }
    public void FillPolygon(ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Sprite? sprite, Color color)
    {
        // A span cannot be stored in a list and its memory may be reused after the call, so the
        // points are copied.
        polygons.Add(points.ToArray());
        log.Add("polygon");
    }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => log.Add("line");
    public void FillCircle(Vector2 center, float radius, Color color) => log.Add("circle");
    public void DrawGlyphs(Font font, ReadOnlySpan<GlyphPlacement> glyphs, float fontSize, Rect rect, Color color)
    {
        textTransforms.Add(transform);
        var chars = new char[glyphs.Length];
        // One char per glyph, which is right for codepoints up to 0xFFFF.
        for (int i = 0; i < glyphs.Length; i++) chars[i] = (char)glyphs[i].codepoint;
        log.Add($"text {new string(chars)}");
    }
    public void PushClip(Rect screenRect) { clips.Add(screenRect); log.Add("clip"); }
    public void PopClip() => log.Add("unclip");

    /// <summary>
    /// Empties the recordings but leaves the current transform and the screen size as they are.
    /// </summary>
    public void Clear()
    {
        log.Clear();
        rects.Clear();
        polygons.Clear();
        textTransforms.Clear();
        colors.Clear();
        clips.Clear();
    }
}

/// <summary>A world object that records the mouse callbacks it gets.</summary>
internal sealed class MouseProbe : Behaviour
{
    public readonly List<string> calls = new();
    protected override void OnMouseDown() => calls.Add("down");
    protected override void OnMouseUp() => calls.Add("up");
    protected override void OnMouseDrag() => calls.Add("drag");
    protected override void OnMouseEnter() => calls.Add("enter");
    protected override void OnMouseExit() => calls.Add("exit");
}

internal static class UiTestKit
{
    /// <summary>Screen point of a reference-resolution point on the default 1280×720 test screen (scale 2/3).</summary>
    public static Vector2 Screen(float refX, float refY) => new(refX * 2f / 3f, refY * 2f / 3f);

    /// <summary>A host whose world, wherever the UI does not cover, is one probe object.</summary>
    public static (EngineHost host, Canvas canvas, MouseProbe world) WorldBehindCanvas(bool containFaults = false)
    {
        var host = containFaults ? TestHost.Containing() : TestHost.Create();
        var canvas = UiBuilder.ScreenCanvas(host.ActiveScene);
        var world = host.CreateObject("world").AddComponent<MouseProbe>();
        // The picker ignores its argument and returns the probe for whatever it is asked, so a
        // press that reaches the world always finds it.
        UiSystem.Of(host).worldPicker = _ => world.gameObject;
        return (host, canvas, world);
    }

    public static void Frame(this EngineHost host) => host.RunFrame(TestHost.Frame);

    /// <summary>Runs a frame, then the screen UI's drawing into <paramref name="painter"/> (cleared first), as a window would.</summary>
    public static void FrameAndDraw(this EngineHost host, RecordingPainter painter)
    {
        var ui = UiSystem.Of(host);
        ui.painter = painter;
        host.RunFrame(TestHost.Frame);
        // Cleared after the frame and before rendering, so the lists hold just the two passes
        // below, world UI first.
        painter.Clear();
        ui.Render(RenderOrder.WorldUi);
        ui.Render(RenderOrder.ScreenUi);
    }
}
