using System.Numerics;
using Ironline.Engine.Hosting;
using Ironline.Engine.UI;
using Ironline.Engine.Raylib.Capture;
using Raylib_cs;
using EColor = Ironline.Engine.Mathematics.Color;
using EFont = Ironline.Engine.UI.Font;
using RL = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Ironline.Engine.Raylib;

/// <summary>
/// Paints the UI, the screen filters and the debug GUI with raylib's batched 2D drawing. Every shape is transformed
/// on the CPU by the element's matrix and emitted as textured quads or triangles, so rotated, scaled and projected
/// (world-space) elements need no matrix stack. Glyph images come from atlases of the bundled TTF rendered at three
/// sizes (the nearest larger one is used, mipmapped for smaller text); placement follows the engine's own text
/// layout, so what is drawn matches what hit tests measure.
/// </summary>
internal sealed unsafe class RaylibUiPainter : IUiPainter, IDisposable
{
    /// <summary>
    /// Must stay in ascending order: Atlas walks up until a size is large enough, and text above
    /// 144 pixels enlarges the last one.
    /// </summary>
    private static readonly int[] AtlasSizes = { 32, 72, 144 };

    private readonly EngineHost _host;
    private readonly Dictionary<EFont, RlFont[]> _atlases = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rect> _clips = new();
    private readonly int[] _codepoints;
    private Matrix3x2 _m = Matrix3x2.Identity;
    private int _h;
    private bool _disposed;
    private FrameRecorder? _rec;
    // The textures drawn with, by GL id, so a capture can read them back (sprites and font atlases).
    private readonly Dictionary<uint, Raylib_cs.Texture2D> _textures = new();

    private RaylibUiPainter(EngineHost host)
    {
        _host = host;
        // The loops give 95 and 96 characters and the list adds 15, so 206 glyphs go into an
        // atlas. The control codes 127 to 159 are left out.
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713 });
        _codepoints = cps.ToArray();
    }

    /// <summary>Makes the host's UI draw through raylib (once; later calls do nothing).</summary>
    public static void Install(EngineHost host)
    {
        var ui = UiSystem.Of(host);
        if (ui.painter is RaylibUiPainter) return;
        ui.painter = new RaylibUiPainter(host);
    }

    /// <summary>The size of what is drawn into when it is not the window (a replay drawn at its recorded size), else null.</summary>
    internal (int width, int height)? target;

    public int screenWidth => target?.width ?? RL.GetScreenWidth();
    public int screenHeight => target?.height ?? RL.GetScreenHeight();

    /// <summary>The back end's frame capture while one records, else null.</summary>
    private FrameRecorder? recorder => _host.Backend is RaylibBackend { recorder: { recording: true } r } ? r : null;

    public void BeginStage()
    {
        _h = screenHeight;
        _rec = recorder;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _rec?.State(OpKind.Flush, 0);
        _rec?.State(OpKind.Culling, 0);
        _rec?.State(OpKind.DepthTest, 0);
        _m = Matrix3x2.Identity;
    }

    public void EndStage()
    {
        while (_clips.Count > 0) PopClip();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _rec?.State(OpKind.Flush, 0);
        _rec?.State(OpKind.Culling, 1);
        _rec = null;
    }

    /// <summary>Records a 2D shape for the capture: <paramref name="mode"/> 7 quads, 4 triangles.</summary>
    private void RecordShape(int mode, uint texture, ReadOnlySpan<float> xyuv, ReadOnlySpan<EColor> colors)
    {
        var rgba = new byte[colors.Length * 4];
        for (int i = 0; i < colors.Length; i++)
        {
            rgba[i * 4] = B(colors[i].r); rgba[i * 4 + 1] = B(colors[i].g); rgba[i * 4 + 2] = B(colors[i].b); rgba[i * 4 + 3] = B(colors[i].a);
        }
        _rec!.Add(new Op { kind = OpKind.Shape, a = mode, texture = TextureIndex(texture), values = xyuv.ToArray(), colors = rgba });
    }

    /// <summary>The capture's index of a texture this painter draws with, by its GL id.</summary>
    private int TextureIndex(uint id)
    {
        if (id == Rlgl.GetTextureIdDefault()) return -1;
        if (_textures.TryGetValue(id, out var t)) return _rec!.Texture(t, false);
        return -1;
    }

    public void SetTransform(in Matrix3x2 elementToScreen) => _m = elementToScreen;
    public void ResetTransform() => _m = Matrix3x2.Identity;

    // ---------------------------------------------------------------- emitting

    /// <summary>Element point to raylib's window pixels (top-left origin).</summary>
    private Vector2 Px(Vector2 p)
    {
        // Element space has y up and raylib has y down: with _h = 600 and the identity matrix,
        // (10, 20) becomes (10, 580).
        var s = Vector2.Transform(p, _m);
        return new Vector2(s.X, _h - s.Y);
    }

    private static void Color(EColor c) =>
        Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));

    /// <summary>
    /// Adding 0.5 rounds to the nearest step: 0.5 gives 128 and 1 gives 255. Values outside 0 to 1
    /// are clamped instead of wrapping.
    /// </summary>
    private static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    private void Quad(uint texture, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl,
                      Vector2 uvBl, Vector2 uvBr, Vector2 uvTr, Vector2 uvTl, EColor cbl, EColor cbr, EColor ctr, EColor ctl)
    {
        Rlgl.CheckRenderBatchLimit(4);
        // Begin first: a Begin that changes the draw mode (after a polygon) would start a draw with the default texture.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
        var p = Px(tl); Color(ctl); Rlgl.TexCoord2f(uvTl.X, uvTl.Y); Rlgl.Vertex2f(p.X, p.Y);
        var q = Px(bl); Color(cbl); Rlgl.TexCoord2f(uvBl.X, uvBl.Y); Rlgl.Vertex2f(q.X, q.Y);
        var r = Px(br); Color(cbr); Rlgl.TexCoord2f(uvBr.X, uvBr.Y); Rlgl.Vertex2f(r.X, r.Y);
        var s = Px(tr); Color(ctr); Rlgl.TexCoord2f(uvTr.X, uvTr.Y); Rlgl.Vertex2f(s.X, s.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (_rec is not null)
            RecordShape(7, texture,
                [p.X, p.Y, uvTl.X, uvTl.Y, q.X, q.Y, uvBl.X, uvBl.Y, r.X, r.Y, uvBr.X, uvBr.Y, s.X, s.Y, uvTr.X, uvTr.Y],
                [ctl, cbl, cbr, ctr]);
    }

    private static readonly Vector2 Uv00 = new(0, 0), Uv10 = new(1, 0), Uv11 = new(1, 1), Uv01 = new(0, 1);

    public void FillRect(Rect r, EColor color)
    {
        if (color.a <= 0f || r.width == 0f || r.height == 0f) return;
        Quad(Rlgl.GetTextureIdDefault(), r.min, new Vector2(r.xMax, r.y), r.max, new Vector2(r.x, r.yMax),
             Uv00, Uv10, Uv11, Uv01, color, color, color, color);
    }

    public void FillRectGradient(Rect r, EColor bottomLeft, EColor bottomRight, EColor topRight, EColor topLeft)
    {
        // Has no early exit on alpha as FillRect does, because one transparent corner does not
        // make the whole rectangle invisible.
        Quad(Rlgl.GetTextureIdDefault(), r.min, new Vector2(r.xMax, r.y), r.max, new Vector2(r.x, r.yMax),
             Uv00, Uv10, Uv11, Uv01, bottomLeft, bottomRight, topRight, topLeft);
    }

    private uint TextureId(Sprite sprite)
    {
        if (_host.Backend is not RaylibBackend backend) return Rlgl.GetTextureIdDefault();
        var t = backend.Texture(sprite.texture);
        if (_rec is not null) _textures[t.Id] = t;
        return t.Id;
    }

    public void DrawSprite(Sprite sprite, Rect r, Rect uv, EColor color)
    {
        if (color.a <= 0f) return;
        // Engine textures are stored bottom row first, so v grows upward as in element space.
        Quad(TextureId(sprite), r.min, new Vector2(r.xMax, r.y), r.max, new Vector2(r.x, r.yMax),
             uv.min, new Vector2(uv.xMax, uv.y), uv.max, new Vector2(uv.x, uv.yMax), color, color, color, color);
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Sprite? sprite, EColor color)
    {
        if (points.Length < 3 || color.a <= 0f) return;
        uint tex = sprite is null ? Rlgl.GetTextureIdDefault() : TextureId(sprite);
        Rlgl.CheckRenderBatchLimit(3 * (points.Length - 2));
        // As in Quad: the texture is set after Begin.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex);
        Color(color);
        var p0 = Px(points[0]);
        var uv0 = uvs.Length > 0 ? uvs[0] : Vector2.Zero;
        var shape = _rec is null ? null : new List<float>();
        for (int i = 1; i + 1 < points.Length; i++)
        {
            var p1 = Px(points[i]);
            var p2 = Px(points[i + 1]);
            var uv1 = uvs.Length > i ? uvs[i] : Vector2.Zero;
            var uv2 = uvs.Length > i + 1 ? uvs[i + 1] : Vector2.Zero;
            Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex2f(p0.X, p0.Y);
            Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex2f(p1.X, p1.Y);
            Rlgl.TexCoord2f(uv2.X, uv2.Y); Rlgl.Vertex2f(p2.X, p2.Y);
            shape?.AddRange([p0.X, p0.Y, uv0.X, uv0.Y, p1.X, p1.Y, uv1.X, uv1.Y, p2.X, p2.Y, uv2.X, uv2.Y]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (shape is not null)
        {
            var cols = new EColor[shape.Count / 4];
            Array.Fill(cols, color);
            RecordShape(4, tex, shape.ToArray(), cols);
        }
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, EColor color)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= 1e-6f || color.a <= 0f) return;
        // Half the thickness along the normal: from (0, 0) to (10, 0) with thickness 4, n is (0,
        // 2) and the quad spans y -2 to 2. The length test above prevents a division by zero.
        var n = new Vector2(-d.Y, d.X) / len * (thickness * 0.5f);
        Quad(Rlgl.GetTextureIdDefault(), from - n, to - n, to + n, from + n, Uv00, Uv10, Uv11, Uv01, color, color, color, color);
    }

    public void FillCircle(Vector2 center, float radius, EColor color)
    {
        if (radius <= 0f || color.a <= 0f) return;
        const int segments = 40;
        // The centre plus 41 rim points; the last rim point repeats the first, which closes the
        // fan of 40 triangles.
        Span<Vector2> pts = stackalloc Vector2[segments + 2];
        pts[0] = center;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            pts[i + 1] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        FillPolygon(pts, ReadOnlySpan<Vector2>.Empty, null, color);
    }

    // ---------------------------------------------------------------- text

    private RlFont Atlas(EFont font, float pixelSize)
    {
        if (!_atlases.TryGetValue(font, out var set))
        {
            set = new RlFont[AtlasSizes.Length];
            _atlases[font] = set;
        }
        // Picks the first size not below the request: 50 gives 72, 32 gives 32, and 200 stops at
        // 144.
        int k = 0;
        while (k < AtlasSizes.Length - 1 && AtlasSizes[k] < pixelSize) k++;
        if (set[k].Texture.Id == 0)
        {
            var f = RL.LoadFontEx(font.path, AtlasSizes[k], _codepoints, _codepoints.Length);
            // The default font fills the slot when loading yields no texture, so the load is not
            // repeated on later draws.
            if (f.Texture.Id == 0) f = RL.GetFontDefault();
            else
            {
                // Mipmaps come first because raylib's trilinear filter needs them; passing by ref
                // keeps the new mipmap count in the stored font.
                RL.GenTextureMipmaps(ref f.Texture);
                RL.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            }
            set[k] = f;
        }
        return set[k];
    }

    public void DrawGlyphs(EFont font, ReadOnlySpan<GlyphPlacement> glyphs, float fontSize, Rect rect, EColor color)
    {
        if (glyphs.Length == 0 || fontSize <= 0f || color.a <= 0f) return;
        // On-screen size of one unit of element space decides which atlas looks sharpest.
        float scale = MathF.Sqrt(MathF.Abs(_m.M11 * _m.M22 - _m.M12 * _m.M21));
        var atlas = Atlas(font, fontSize * scale);
        float s = fontSize / atlas.BaseSize;
        float pad = atlas.GlyphPadding;
        float texW = atlas.Texture.Width, texH = atlas.Texture.Height;
        uint tex = atlas.Texture.Id;
        if (_rec is not null) _textures[tex] = atlas.Texture;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.codepoint == ' ' || g.codepoint == '\t') continue;
            int index = RL.GetGlyphIndex(atlas, g.codepoint);
            var info = atlas.Glyphs[index];
            var rec = atlas.Recs[index];
            float left = rect.x + g.x + (info.OffsetX - pad) * s;
            float top = rect.yMax - g.top - (info.OffsetY - pad) * s;
            float w = (rec.Width + 2f * pad) * s, h = (rec.Height + 2f * pad) * s;
            float u0 = (rec.X - pad) / texW, u1 = (rec.X + rec.Width + pad) / texW;
            float v0 = (rec.Y - pad) / texH, v1 = (rec.Y + rec.Height + pad) / texH; // atlas rows run top-down
            Quad(tex, new Vector2(left, top - h), new Vector2(left + w, top - h), new Vector2(left + w, top), new Vector2(left, top),
                 new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), new Vector2(u0, v0), color, color, color, color);
        }
    }

    // ---------------------------------------------------------------- clipping

    public void PushClip(Rect screenRect)
    {
        // A nested clip can only shrink the area, never reach outside its parent.
        var r = _clips.Count > 0 ? Rect.Intersect(screenRect, _clips[^1]) : screenRect;
        _clips.Add(r);
        ApplyClip(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0) ApplyClip(_clips[^1]);
        else
        {
            RL.EndScissorMode();
            _rec?.State(OpKind.EndScissor, 0);
        }
    }

    /// <summary>
    /// Scissors to the pixels whose centres lie inside the rectangle, kept on the window (the scissor box is in whole
    /// pixels, top-left origin); an empty or off-screen rectangle scissors everything away.
    /// </summary>
    private void ApplyClip(Rect r)
    {
        int w = screenWidth;
        int x0 = Math.Clamp((int)MathF.Round(r.xMin), 0, w), x1 = Math.Clamp((int)MathF.Round(r.xMax), 0, w);
        int y0 = Math.Clamp((int)MathF.Round(r.yMin), 0, _h), y1 = Math.Clamp((int)MathF.Round(r.yMax), 0, _h);
        RL.BeginScissorMode(x0, _h - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _rec?.Add(new Op { kind = OpKind.Scissor, values = [x0, _h - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)] });
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // raylib owns the default font, which may sit in several slots, so it is skipped here.
        // Unloading needs the graphics context to be still alive.
        foreach (var set in _atlases.Values)
            foreach (var f in set)
                if (f.Texture.Id != 0 && f.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(f);
        _atlases.Clear();
    }
}
