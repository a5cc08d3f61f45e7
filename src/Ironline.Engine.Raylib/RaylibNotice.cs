using Ironline.Engine.Hosting;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironline.Engine.Raylib;

/// <summary>A line shown over everything at the bottom of the window for a while: news the player should see once.</summary>
public sealed class RaylibNotice : IRenderStage
{
    private readonly string _text;
    private readonly double _until;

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
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        int size = Math.Max(12, h / 40);
        int tw = RL.MeasureText(_text, size);
        byte alpha = (byte)(255 * Math.Clamp(left, 0, 1));
        int x = Math.Max(8, (w - tw) / 2), y = h - size * 3;
        RL.DrawRectangle(x - size / 2, y - size / 2, Math.Min(w - 2 * x + size, tw + size), size * 2, new Color(14, 13, 18, (int)(alpha * 0.85f)));
        RL.DrawText(_text, x, y, size, new Color(255, 194, 71, (int)alpha));
    }
}
