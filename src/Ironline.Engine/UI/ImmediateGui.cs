using System.Numerics;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.UI;

/// <summary>
/// The immediate-mode debug GUI of one host. Each drawn frame it runs every enabled behaviour's OnGUI inside one pass
/// (order 400, over everything else); the static <see cref="GUI"/> and <see cref="GUILayout"/> calls made there draw
/// and answer clicks at once. GUI rectangles use the GUI convention: pixels from the top-left corner, y down.
/// Controls are identified by call order within the pass, so a panel must make the same calls in the same order each
/// frame for a press to be matched with its release.
/// </summary>
public sealed class ImmediateGui
{
    [ThreadStatic] private static ImmediateGui? _current;

    private readonly EngineHost _host;
    // PERF: laid-out labels kept between passes, so a panel redrawn every frame lays each text out once. Entries are
    // matched by the string instance and the box, and replaced round-robin when full.
    private struct CachedText { public string? text; public float width, height; public TextAnchor anchor; public TextLayout layout; }
    private readonly CachedText[] _texts = new CachedText[48];
    private int _nextText;
    private readonly List<Group> _groups = new();
    private readonly List<Rect> _clips = new();
    private readonly List<ScrollState> _scrolls = new();
    private IUiPainter? _painter;
    private int _nextId, _hot = -1, _nextScroll;

    public const float FontSize = 18f, LineHeight = 26f, Padding = 6f, Spacing = 4f;

    /// <summary>Tint for everything drawn after it is set (reset to white each pass).</summary>
    public Color color = Color.white;

    internal ImmediateGui(EngineHost host) { _host = host; }

    internal static ImmediateGui Current =>
        _current ?? throw new InvalidOperationException("GUI and GUILayout calls are only valid inside OnGUI.");

    /// <summary>
    /// Runs the GUI pass: every OnGUI callback, drawing through <paramref name="painter"/> when given. Without a
    /// painter (headless tests) controls still answer clicks, nothing is drawn.
    /// </summary>
    public void RunPass(IUiPainter? painter)
    {
        var previous = _current;
        _current = this;
        _painter = painter;
        _nextId = 0;
        _nextScroll = 0;
        _groups.Clear();
        _clips.Clear();
        color = Color.white;
        try { _host.RunGuiTicks(); }
        finally
        {
            _current = previous;
            _painter = null;
            if (_host.Input.GetMouseButtonUp(0) || !_host.Input.GetMouseButton(0)) _hot = -1;
        }
    }

    private int screenHeight => _painter?.screenHeight ?? _host.Screen.height;

    /// <summary>Pointer in GUI coordinates (top-left origin, y down).</summary>
    private Vector2 pointer
    {
        get
        {
            var m = _host.Input.mousePosition;
            return new Vector2(m.X, screenHeight - m.Y);
        }
    }

    private bool InClip(Vector2 p)
    {
        if (_clips.Count == 0) return true;
        return _clips[^1].Contains(p);
    }

    private Rect ToScreen(Rect guiRect) => new(guiRect.x, screenHeight - guiRect.y - guiRect.height, guiRect.width, guiRect.height);

    // ---------------------------------------------------------------- controls

    internal void Box(Rect r, string? text)
    {
        Fill(r, new Color(0.05f, 0.07f, 0.1f, 0.75f));
        if (!string.IsNullOrEmpty(text)) DrawText(new Rect(r.x + Padding, r.y + Padding * 0.5f, r.width - 2 * Padding, LineHeight), text, TextAnchor.UpperCenter);
    }

    internal void Label(Rect r, string? text)
    {
        if (!string.IsNullOrEmpty(text)) DrawText(new Rect(r.x + Padding * 0.5f, r.y, r.width - Padding, r.height), text, TextAnchor.MiddleLeft);
    }

    internal bool Button(Rect r, string? text)
    {
        int id = _nextId++;
        var input = _host.Input;
        var p = pointer;
        bool inside = r.Contains(p) && InClip(p);
        bool clicked = false;
        if (input.GetMouseButtonDown(0) && inside) _hot = id;
        if (input.GetMouseButtonUp(0) && _hot == id)
        {
            clicked = inside;
            _hot = -1;
        }
        bool pressed = _hot == id && input.GetMouseButton(0);
        var bg = pressed ? new Color(0.16f, 0.2f, 0.28f, 0.95f)
            : inside ? new Color(0.32f, 0.42f, 0.58f, 0.95f)
            : new Color(0.22f, 0.29f, 0.4f, 0.92f);
        Fill(r, bg);
        if (!string.IsNullOrEmpty(text)) DrawText(r, text, TextAnchor.MiddleCenter);
        return clicked;
    }

    private void Fill(Rect guiRect, Color c)
    {
        if (_painter is null) return;
        _painter.ResetTransform();
        _painter.FillRect(ToScreen(guiRect), c * color);
    }

    private void DrawText(Rect guiRect, string text, TextAnchor anchor)
    {
        if (_painter is null) return;
        var layout = LayoutOf(text, guiRect.width, guiRect.height, anchor);
        _painter.ResetTransform();
        _painter.DrawGlyphs(Font.Default, layout.glyphs, FontSize, ToScreen(guiRect), Color.white * color);
    }

    private TextLayout LayoutOf(string text, float width, float height, TextAnchor anchor)
    {
        var cache = _texts;
        for (int i = 0; i < cache.Length; i++)
        {
            ref var c = ref cache[i];
            if (ReferenceEquals(c.text, text) && c.width == width && c.height == height && c.anchor == anchor) return c.layout;
        }
        ref var slot = ref cache[_nextText];
        _nextText = (_nextText + 1) % cache.Length;
        slot.layout ??= new TextLayout();
        slot.layout.Build(text, Font.Default, FontSize, width, height, anchor, HorizontalWrapMode.Overflow);
        slot.text = text;
        slot.width = width;
        slot.height = height;
        slot.anchor = anchor;
        return slot.layout;
    }

    // ---------------------------------------------------------------- automatic layout

    private struct Group
    {
        public Vector2 origin, cursor;
        public float width, extent; // extent: used height (vertical) or width (horizontal)
        public bool horizontal;
        public int scroll;          // index into _scrolls, or -1
        public Rect viewRect;
    }

    private sealed class ScrollState { public float contentHeight; public bool dragging; }

    private ref Group Top()
    {
        if (_groups.Count == 0) _groups.Add(new Group { origin = Vector2.Zero, cursor = Vector2.Zero, width = 300f, scroll = -1 });
        return ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_groups)[^1];
    }

    /// <summary>Reserves the next rectangle of a layout group.</summary>
    internal Rect Next(float width, float height)
    {
        ref var g = ref Top();
        Rect r;
        if (g.horizontal)
        {
            r = new Rect(g.cursor.X, g.cursor.Y, width, height);
            g.cursor.X += width + Spacing;
            g.extent = MathF.Max(g.extent, height);
        }
        else
        {
            r = new Rect(g.cursor.X, g.cursor.Y, g.width, height);
            g.cursor.Y += height + Spacing;
            g.extent += height + Spacing;
        }
        return r;
    }

    internal float TextWidth(string text) => Font.Default.MeasureWidth(text, FontSize) + 2 * Padding;

    internal void BeginArea(Rect r)
    {
        _groups.Add(new Group { origin = r.position, cursor = r.position, width = r.width, scroll = -1 });
        Box(r, null);
    }

    internal void EndArea() => PopGroup();

    internal void BeginVertical()
    {
        ref var parent = ref Top();
        var start = parent.horizontal ? parent.cursor : parent.cursor;
        float w = parent.horizontal ? 200f : parent.width;
        _groups.Add(new Group { origin = start, cursor = start, width = w, scroll = -1 });
    }

    internal void EndVertical()
    {
        var g = _groups[^1];
        PopGroup();
        Next(g.width, MathF.Max(0f, g.extent - Spacing));
    }

    internal void BeginHorizontal()
    {
        ref var parent = ref Top();
        _groups.Add(new Group { origin = parent.cursor, cursor = parent.cursor, width = parent.width, horizontal = true, scroll = -1 });
    }

    internal void EndHorizontal()
    {
        var g = _groups[^1];
        PopGroup();
        Next(g.width, g.extent);
    }

    internal Vector2 BeginScrollView(Vector2 scroll, float height)
    {
        int index = _nextScroll++;
        if (index == _scrolls.Count) _scrolls.Add(new ScrollState());
        var state = _scrolls[index];
        var view = Next(0f, height);
        var input = _host.Input;
        var p = pointer;
        bool inside = view.Contains(p) && InClip(p);
        float max = MathF.Max(0f, state.contentHeight - view.height);
        if (inside) scroll.Y -= input.mouseScrollDelta.Y * 40f;
        if (inside && input.GetMouseButtonDown(0)) state.dragging = true;
        if (!input.GetMouseButton(0)) state.dragging = false;
        if (state.dragging) scroll.Y += input.mouseDelta.Y; // screen y is up, GUI y is down
        scroll.Y = Mathf.Clamp(scroll.Y, 0f, max);
        scroll.X = 0f;

        Fill(view, new Color(0f, 0f, 0f, 0.35f));
        var clip = view;
        if (_clips.Count > 0) clip = Rect.Intersect(clip, _clips[^1]);
        _clips.Add(clip);
        _painter?.PushClip(ToScreen(clip));
        var start = new Vector2(view.x, view.y - scroll.Y);
        _groups.Add(new Group { origin = start, cursor = start, width = view.width - 10f, scroll = index, viewRect = view });
        if (max > 0f && _painter is not null)
        {
            float barH = view.height * view.height / state.contentHeight;
            float barY = view.y + (view.height - barH) * (scroll.Y / max);
            _painter.ResetTransform();
            _painter.FillRect(ToScreen(new Rect(view.xMax - 6f, barY, 4f, barH)), new Color(1f, 1f, 1f, 0.5f) * color);
        }
        return scroll;
    }

    internal void EndScrollView()
    {
        var g = _groups[^1];
        if (g.scroll >= 0) _scrolls[g.scroll].contentHeight = MathF.Max(0f, g.extent - Spacing);
        PopGroup();
        if (_clips.Count > 0)
        {
            _clips.RemoveAt(_clips.Count - 1);
            _painter?.PopClip();
        }
    }

    private void PopGroup()
    {
        if (_groups.Count == 0) throw new InvalidOperationException("GUILayout End… without a matching Begin….");
        _groups.RemoveAt(_groups.Count - 1);
    }
}

/// <summary>Immediate-mode controls at explicit rectangles (GUI coordinates: top-left origin, y down). Only inside OnGUI.</summary>
public static class GUI
{
    public static Color color
    {
        get => ImmediateGui.Current.color;
        set => ImmediateGui.Current.color = value;
    }

    public static void Box(Rect position, string? text) => ImmediateGui.Current.Box(position, text);
    public static void Label(Rect position, string? text) => ImmediateGui.Current.Label(position, text);

    /// <summary>Draws a button; true in the frame a press that began on it is released over it.</summary>
    public static bool Button(Rect position, string? text) => ImmediateGui.Current.Button(position, text);
}

/// <summary>Immediate-mode controls placed one after another by layout groups. Only inside OnGUI.</summary>
public static class GUILayout
{
    public static void BeginArea(Rect screenRect) => ImmediateGui.Current.BeginArea(screenRect);
    public static void EndArea() => ImmediateGui.Current.EndArea();
    public static void BeginVertical() => ImmediateGui.Current.BeginVertical();
    public static void EndVertical() => ImmediateGui.Current.EndVertical();
    public static void BeginHorizontal() => ImmediateGui.Current.BeginHorizontal();
    public static void EndHorizontal() => ImmediateGui.Current.EndHorizontal();

    /// <summary>
    /// Starts a vertical scroll area <paramref name="height"/> pixels high (wheel or drag to scroll); returns the
    /// clamped scroll position to store and pass back next frame.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, float height = 240f) =>
        ImmediateGui.Current.BeginScrollView(scrollPosition, height);

    public static void EndScrollView() => ImmediateGui.Current.EndScrollView();

    public static void Label(string? text)
    {
        var g = ImmediateGui.Current;
        var r = g.Next(g.TextWidth(text ?? ""), ImmediateGui.LineHeight);
        g.Label(r, text);
    }

    public static bool Button(string? text)
    {
        var g = ImmediateGui.Current;
        var r = g.Next(g.TextWidth(text ?? ""), ImmediateGui.LineHeight + 4f);
        return g.Button(r, text);
    }

    public static void Space(float pixels)
    {
        var g = ImmediateGui.Current;
        g.Next(pixels, pixels);
    }
}
