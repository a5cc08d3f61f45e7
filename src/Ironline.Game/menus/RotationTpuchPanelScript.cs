using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;

namespace Ironline.Game.Menus;

/// <summary>
/// Turns the weapon preview it sits on, within limits, from the "Horizontal" and "Vertical" axes (the on-screen
/// joystick and the arrow keys) and from drags on an optional pad. Frame tick.
/// </summary>
/// <remarks>
/// <para>Each frame, with h and v the axes read times <see cref="axisScale"/>: when h × 0.7 passes 1 the preview
/// yaws about its own up axis at <see cref="speed"/> degrees per second (while its rotation's y component is below
/// 0.25; the other way while it is above −0.45); then, with the rotation read again, when v × 0.7 passes 1 it pitches
/// about its own left axis at half that speed (while x is above −0.35; the other way while x is below 0.1). The
/// products are formed in double precision. The rotation is the one relative to the preview's parent, so the limits
/// hold wherever the frame that carries the preview looks.</para>
/// <para>The joystick stand-in reports −1..1, and at that range the rule never turns anything; reading the axes
/// scaled by 2 turns the preview once the stick is pushed more than 5/7 of the way (or an arrow key is held).</para>
/// <para>A drag on <see cref="dragPad"/> turns the preview directly by <see cref="dragDegreesPerPixel"/> (pitch at
/// half that) inside the same limits.</para>
/// </remarks>
public class RotationTpuchPanelScript : Behaviour
{
    /// <summary>Turning speed in degrees per second.</summary>
    public float speed = 10f;
    public Slider sensitivitySlider = null!;
    /// <summary>What the axes are multiplied by before the turning rule reads them.</summary>
    public float axisScale = 2f;
    /// <summary>Optional: a UI area whose drags also turn the preview.</summary>
    public PreviewDragPad? dragPad;
    public float dragDegreesPerPixel = 0.4f;

    /// <summary>Bound to the slider's change: the turning speed becomes the slider's value.</summary>
    public void sensitivityUpdate() => speed = sensitivitySlider.value;

    protected override void Update()
    {
        var input = Input;
        double h = input.GetAxis("Horizontal") * (double)axisScale;
        double v = input.GetAxis("Vertical") * (double)axisScale;
        float step = speed * Time.deltaTime;

        var t = transform;
        Quaternion q = t.localRotation;
        if (h * 0.7 > 1.0 && q.Y < 0.25f) t.Rotate(Vec.up, step, Space.Self);
        else if (h * 0.7 < -1.0 && q.Y > -0.45f) t.Rotate(Vec.up, -step, Space.Self);

        q = t.localRotation;
        if (v * 0.7 > 1.0 && q.X > -0.35f) t.Rotate(Vec.left, step * 0.5f, Space.Self);
        else if (v * 0.7 < -1.0 && q.X < 0.1f) t.Rotate(Vec.left, step * -0.5f, Space.Self);

        if (dragPad == null) return;
        Vector2 drag = dragPad.TakeDelta();
        if (drag == Vector2.Zero) return;
        float yaw = drag.X * dragDegreesPerPixel, pitch = drag.Y * dragDegreesPerPixel * 0.5f;
        q = t.localRotation;
        if ((yaw > 0f && q.Y < 0.25f) || (yaw < 0f && q.Y > -0.45f)) t.Rotate(Vec.up, yaw, Space.Self);
        q = t.localRotation;
        if ((pitch > 0f && q.X > -0.35f) || (pitch < 0f && q.X < 0.1f)) t.Rotate(Vec.left, pitch, Space.Self);
    }
}

/// <summary>
/// A UI area (a raycast-target image on the same object) that collects the pointer's drag movement in screen pixels
/// until <see cref="TakeDelta"/> takes it. Releasing, disabling or deactivating it drops what was not taken.
/// </summary>
public sealed class PreviewDragPad : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private Vector2 _delta;

    public void OnPointerDown(PointerEventData e) => _delta = Vector2.Zero;
    public void OnDrag(PointerEventData e) => _delta += e.delta;
    public void OnPointerUp(PointerEventData e) => _delta = Vector2.Zero;

    protected override void OnDisable() => _delta = Vector2.Zero;

    /// <summary>The movement dragged since the last call, then zero until the pointer moves again.</summary>
    public Vector2 TakeDelta()
    {
        var d = _delta;
        _delta = Vector2.Zero;
        return d;
    }
}
