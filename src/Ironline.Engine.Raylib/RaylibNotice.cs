using Ironline.Engine.Hosting;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironline.Engine.Raylib;

/// <summary>A line shown over everything at the bottom of the window for a while: news the player should see once.</summary>
public sealed class RaylibNotice : IRenderStage
{
    private readonly string _text;
    private readonly double _until;
    private Font? _font;

    public int Order => RenderOrder.DebugGui + 50;

    private RaylibNotice(string text, double seconds)
    {
        _text = text;
        _until = RL.GetTime() + seconds;
    }

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> of real time in the window of <paramref name="host"/>.</summary>
    public static void Show(EngineHost host, string text, double seconds) => host.AddRenderStage(new RaylibNotice(text, seconds));

    public void Render(EngineHost host)
    {
        double left = _until - RL.GetTime();
        if (left <= 0) return;
        var font = _font ??= RaylibCrashDialog.LoadFont(out _);
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        float size = Math.Max(12, h / 36f);
        // A long path shrinks the line rather than running off the window.
        float tw = RL.MeasureTextEx(font, _text, size, 1).X;
        if (tw > w - 40) { size *= (w - 40) / tw; tw = w - 40; }
        float alpha = (float)Math.Clamp(left, 0, 1);
        float x = (w - tw) / 2, y = h - size * 2.6f;
        RL.DrawRectangleRec(new Rectangle(x - size * 0.6f, y - size * 0.4f, tw + size * 1.2f, size * 1.8f), new Color(14, 13, 18, (int)(215 * alpha)));
        RL.DrawTextEx(font, _text, new Vector2(x, y), size, 1, new Color(255, 194, 71, (int)(255 * alpha)));
    }
}
