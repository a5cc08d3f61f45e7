using System.Globalization;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;
using Ironline.Game.Behaviours;

namespace Ironline.Game.Unplaced;

/// <summary>
/// Turns its object by the device's tilt: about its own up axis by the acceleration's x and about its own left axis
/// by its y, at <see cref="speed"/> degrees per second each, and shows the rounded x on <see cref="iPxText"/> as
/// "x=…". Physics tick.
/// </summary>
/// <remarks>
/// Each axis runs a small machine over the tilt rounded to two decimals: the first tick only moves it on; after that
/// the object turns on every tick, negatively after the rounded tilt rose and positively after it fell or stayed
/// the same from the machine's start, and an unchanged tilt keeps the last direction. A device lying still therefore
/// turns steadily. On a desktop the acceleration is zero unless a device or a test supplies one.
/// </remarks>
public class AccelerometerScript : Behaviour
{
    public Text? iPxText;
    private float iPx;
    private float iPy;
    private float Temp;
    private float Tempy;
    private int state = 1;
    private int state1 = 1;
    public int speed = 100;

    private float _shownX = float.NaN;

    protected override void FixedUpdate()
    {
        var a = Input.acceleration;
        iPx = a.X;
        iPy = a.Y;
        float x = RoundTwoDecimals(iPx);
        float y = RoundTwoDecimals(iPy);

        // PERF: the label is rebuilt only when the shown value changes. Without a label the object still turns.
        if (x != _shownX && iPxText != null)
        {
            _shownX = x;
            iPxText.text = "x=" + x.ToString(CultureInfo.InvariantCulture);
        }

        float turn = speed * Time.deltaTime;
        float yaw = Step(ref state, ref Temp, x, turn);
        if (yaw != 0f) transform.Rotate(Vec.up, yaw, Space.Self);
        float pitch = Step(ref state1, ref Tempy, y, turn);
        if (pitch != 0f) transform.Rotate(Vec.left, pitch, Space.Self);
    }

    /// <summary>
    /// One tick of a direction machine: returns the signed turn for this tick and remembers <paramref name="value"/>.
    /// State 1 is the start (no turn), 3 turns negatively, 4 positively.
    /// </summary>
    private static float Step(ref int state, ref float previous, float value, float turn)
    {
        float result;
        switch (state)
        {
            case 1:
                result = 0f;
                state = 2;
                break;
            case 2:
            case 4:
                if (value > previous) { result = -turn; state = 3; }
                else { result = turn; state = 4; }
                break;
            default:
                if (value < previous) { result = turn; state = 4; }
                else { result = -turn; state = 3; }
                break;
        }
        previous = value;
        return result;
    }

    /// <summary>The value as it reads with two decimals ("F2"), parsed back; no allocation.</summary>
    private static float RoundTwoDecimals(float v)
    {
        if (!float.IsFinite(v)) return 0f;
        Span<char> buffer = stackalloc char[48];
        if (!v.TryFormat(buffer, out int written, "F2", CultureInfo.InvariantCulture)) return v;
        return float.Parse(buffer[..written], NumberStyles.Float, CultureInfo.InvariantCulture);
    }
}
