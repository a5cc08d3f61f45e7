using System.Numerics;
using Ironline.Engine.Hosting;

namespace Ironline.Engine.Input;

/// <summary>
/// Turns a gamepad into the pointer: the left stick moves the pointer (the same one the mouse moves) and the fire
/// button presses and releases pointer button 0, so the game sees a gamepad's shot as a tap. A back end calls
/// <see cref="Update"/> once per frame, before the input applies its queue, with the pad's state read that frame.
/// <para>The stick has a dead zone; past it the speed grows with the square of the deflection (fine aim near the
/// centre, fast sweeps at the edge), and full deflection crosses the screen's height in about a second whatever the
/// window's size. The pointer stays in the window. While the stick rests the pointer is left where the mouse put it.</para>
/// </summary>
public sealed class GamepadPointer
{
    /// <summary>Deflections up to this (0..1) count as a resting stick.</summary>
    public float deadZone = 0.2f;
    /// <summary>The standard pointer speed at full deflection, in screen heights per second.</summary>
    public const float StandardSpeed = 1.1f;
    /// <summary>Pointer speed at full deflection, in screen heights per second.</summary>
    public float screensPerSecond = StandardSpeed;

    private bool _fireHeld;

    /// <summary>
    /// Queues this frame's pointer events. <paramref name="stick"/> is the left stick with x right and y up, each
    /// −1..1; <paramref name="fire"/> whether the fire button is down now. Returns the pointer's new position (screen
    /// pixels, origin bottom-left) when the stick moved it, else null, so a back end can move the system pointer too.
    /// </summary>
    public Vector2? Update(InputSystem input, Screen screen, Vector2 stick, bool fire, float dt)
    {
        Vector2? moved = null;
        float length = stick.Length();
        if (length > deadZone && dt > 0f)
        {
            float t = MathF.Min(1f, (length - deadZone) / (1f - deadZone));
            Vector2 step = stick / length * (t * t * screensPerSecond * screen.height * dt);
            var from = new Vector2(input.mousePosition.X, input.mousePosition.Y);
            // Anywhere in the window, in the game's points: a game's picture fitted into part of it (a replay) leaves
            // its bar reachable; otherwise the window is the screen.
            var view = screen.viewport;
            var to = Vector2.Clamp(from + step, view.ToGame(Vector2.Zero), view.ToGame(new Vector2(screen.windowWidth - 1, screen.windowHeight - 1)));
            if (to != from)
            {
                input.QueuePointerMove(to);
                moved = to;
            }
        }
        if (fire != _fireHeld)
        {
            _fireHeld = fire;
            input.QueueButton(0, fire);
        }
        return moved;
    }

    /// <summary>Lets go of a held fire button (the pad was unplugged).</summary>
    public void Release(InputSystem input)
    {
        if (!_fireHeld) return;
        _fireHeld = false;
        input.QueueButton(0, false);
    }
}
