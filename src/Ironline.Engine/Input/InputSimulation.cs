using System.Numerics;
using Ironline.Engine.UI;

namespace Ironline.Engine.Input;

/// <summary>
/// Scripted input for tests and scripted runs. Every call queues events that take effect at the start of the next
/// frame, in call order, exactly as device events would; so <c>SimulateClick(p); host.RunFrame(dt);</c> makes the
/// press and release of that frame.
/// </summary>
public sealed partial class InputSystem
{
    /// <summary>Moves the pointer to <paramref name="screenPoint"/> and presses the button there.</summary>
    public void SimulatePointerDown(Vector2 screenPoint, int button = 0)
    {
        QueuePointerMove(screenPoint);
        QueueButton(button, true);
    }

    /// <summary>Releases the button, first moving the pointer when a point is given.</summary>
    public void SimulatePointerUp(Vector2? screenPoint = null, int button = 0)
    {
        if (screenPoint is { } p) QueuePointerMove(p);
        QueueButton(button, false);
    }

    public void SimulatePointerMove(Vector2 screenPoint) => QueuePointerMove(screenPoint);

    /// <summary>A press and release at one point within a single frame (a tap).</summary>
    public void SimulateClick(Vector2 screenPoint, int button = 0)
    {
        SimulatePointerDown(screenPoint, button);
        QueueButton(button, false);
    }

    /// <summary>
    /// A tap on the centre of a UI element as it is laid out on the current screen. The layout is brought up to date
    /// first, so this works right after the element was built.
    /// </summary>
    public void SimulateClick(RectTransform target, int button = 0) => SimulateClick(target.GetScreenCenter(), button);

    public void SimulateKeyDown(KeyCode key) => QueueKey(key, true);
    public void SimulateKeyUp(KeyCode key) => QueueKey(key, false);

    /// <summary>A key pressed and released within a single frame.</summary>
    public void SimulateKeyPress(KeyCode key)
    {
        QueueKey(key, true);
        QueueKey(key, false);
    }

    /// <summary>A gamepad button pressed and released within a single frame.</summary>
    public void SimulatePadPress(PadButton button)
    {
        QueuePadButton(button, true);
        QueuePadButton(button, false);
    }

    /// <summary>Wheel movement in notches (positive: away from the user, zooms in).</summary>
    public void SimulateScroll(float notches) => QueueScroll(new Vector2(0f, notches));

    /// <summary>A device acceleration reading in g.</summary>
    public void SimulateAcceleration(Vector3 g) => QueueAcceleration(g);
}
