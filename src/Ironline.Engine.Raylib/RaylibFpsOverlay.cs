using System.Diagnostics;
using System.Globalization;
using Ironline.Engine.Hosting;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironline.Engine.Raylib;

/// <summary>
/// The frame-time overlay (F3): a small panel in the top-right corner with the mean frame time and frames per second
/// of the last half second, measured between drawn frames by the wall clock. Drawn after every other stage.
/// </summary>
internal sealed class RaylibFpsOverlay : IWindowStage
{
    private const double Window = 0.5;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _windowStart, _last = double.NaN;
    private int _frames;
    private string _text = "-- ms  -- fps";
    private int _measuredSize, _width;

    public bool visible;

    public int Order => RenderOrder.DebugGui + 50;

    public void Render(EngineHost host)
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (!visible)
        {
            _last = double.NaN;
            return;
        }
        if (double.IsNaN(_last)) { _windowStart = now; _frames = 0; }
        _last = now;
        _frames++;
        if (now - _windowStart >= Window && _frames > 1)
        {
            // PERF: the text is rebuilt twice a second, not every frame.
            double ms = (now - _windowStart) * 1000.0 / _frames;
            _text = ms.ToString("0.0", CultureInfo.InvariantCulture) + " ms  " +
                    (1000.0 / ms).ToString("0", CultureInfo.InvariantCulture) + " fps";
            _windowStart = now;
            _frames = 0;
            _measuredSize = 0;
        }
        // A thin strip along the top edge, above the HUD's corner buttons (which start 1/27 of the height down).
        int size = Math.Clamp(RL.GetScreenHeight() / 45, 10, 24);
        if (_measuredSize != size)
        {
            _width = RL.MeasureText(_text, size);
            _measuredSize = size;
        }
        int x = RL.GetScreenWidth() - _width - size;
        RL.DrawRectangle(x - size / 2, 2, _width + size, size + 6, new Color(0, 0, 0, 170));
        RL.DrawText(_text, x, 5, size, new Color(255, 240, 200, 255));
    }
}
