using System.Numerics;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;

namespace Ironline.Game.Platform;

/// <summary>
/// Soft rays of light falling from a point above the screen, drawn over the 3D view: each ray fades from
/// <see cref="color1"/> at its source to <see cref="color2"/> at its far end (alpha included, so fading both alphas
/// fades the effect), and the rays sway slowly. Switching the component off hides them.
/// </summary>
public sealed class LightRays2D : ScreenOverlay
{
    public Color color1 = new(1f, 0.95f, 0.8f, 0.35f);
    public Color color2 = new(1f, 0.95f, 0.8f, 0f);
    /// <summary>Source of the rays as a fraction of the screen (above the top edge by default).</summary>
    public Vector2 origin = new(0.35f, 1.15f);
    public int rayCount = 9;
    /// <summary>Length of the rays as a fraction of the screen height.</summary>
    public float length = 1.3f;
    /// <summary>Sway speed in cycles per second.</summary>
    public float speed = 0.08f;

    public LightRays2D() { overlayOrder = -100; }

    protected override void DrawOverlay(IUiPainter p)
    {
        if (color1.a <= 0f && color2.a <= 0f) return;
        float w = p.screenWidth, h = p.screenHeight;
        var src = new Vector2(origin.X * w, origin.Y * h);
        float len = length * h;
        float t = Time.unscaledTime * speed * MathF.Tau;
        int n = Math.Max(1, rayCount);
        for (int i = 0; i < n; i++)
        {
            // Spread downward around straight down, each ray with its own width and sway.
            float u = n == 1 ? 0.5f : i / (float)(n - 1);
            float angle = -MathF.PI / 2f + (u - 0.5f) * 1.1f + 0.06f * MathF.Sin(t + i * 1.7f);
            float width = h * (0.06f + 0.1f * (0.5f + 0.5f * MathF.Sin(i * 2.3f + t * 0.7f)));
            float strength = 0.55f + 0.45f * (0.5f + 0.5f * MathF.Sin(t * 1.3f + i * 0.9f));
            var c1 = color1;
            c1.a *= strength;
            var c2 = color2;
            c2.a *= strength;
            // A rectangle along +x rotated onto the ray, starting at the source.
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            p.SetTransform(new Matrix3x2(cos, sin, -sin, cos, src.X, src.Y));
            // Two halves, bright along the ray's axis and clear at its sides, for soft edges.
            var c1e = c1; c1e.a = 0f;
            var c2e = c2; c2e.a = 0f;
            p.FillRectGradient(new Rect(0f, -width * 0.5f, len, width * 0.5f), c1e, c2e, c2, c1);
            p.FillRectGradient(new Rect(0f, 0f, len, width * 0.5f), c1, c2, c2e, c1e);
        }
        p.ResetTransform();
    }
}
