using System.Numerics;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.UI;

/// <summary>
/// The drawing surface the UI and the screen filters paint on. Coordinates are those of the current element frame set
/// by <see cref="SetTransform"/>: an affine map from the element's own space (y up) to screen pixels (origin
/// bottom-left, y up); <see cref="ResetTransform"/> makes element space the screen itself. Implemented by the window
/// back end; tests may record calls.
/// </summary>
public interface IUiPainter
{
    int screenWidth { get; }
    int screenHeight { get; }

    /// <summary>Called before a UI stage paints (sets up 2D drawing state).</summary>
    void BeginStage();
    /// <summary>Called after a UI stage painted (flushes and restores the state the 3D world uses).</summary>
    void EndStage();

    void SetTransform(in Matrix3x2 elementToScreen);
    void ResetTransform();

    void FillRect(Rect rect, Color color);

    /// <summary>A rectangle with a colour per corner (bottom-left, bottom-right, top-right, top-left).</summary>
    void FillRectGradient(Rect rect, Color bottomLeft, Color bottomRight, Color topRight, Color topLeft);

    /// <summary>Part <paramref name="uv"/> (0..1, v up) of a sprite's texture stretched over <paramref name="rect"/>, tinted.</summary>
    void DrawSprite(Sprite sprite, Rect rect, Rect uv, Color color);

    /// <summary>A convex polygon as a triangle fan from its first point; with a sprite, <paramref name="uvs"/> maps it.</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Sprite? sprite, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    void FillCircle(Vector2 center, float radius, Color color);

    /// <summary>Glyphs laid out by <see cref="TextLayout"/> inside <paramref name="rect"/> (glyph tops measured down from its top edge).</summary>
    void DrawGlyphs(Font font, ReadOnlySpan<GlyphPlacement> glyphs, float fontSize, Rect rect, Color color);

    /// <summary>Limits drawing to a screen rectangle (pixels, origin bottom-left) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Rect screenRect);
    void PopClip();
}
