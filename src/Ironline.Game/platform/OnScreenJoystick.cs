using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.UI;

namespace Ironline.Game.Platform;

/// <summary>
/// An on-screen joystick: press its base (a raycast-target image on the same object) and drag; the offset from the
/// base's centre, as a fraction of its radius and limited to the unit circle, is reported as the named axes
/// (<see cref="horizontalAxisName"/>, <see cref="verticalAxisName"/>, each in −1..1) through the host's input, added to
/// the keyboard's part of those axes. Releasing, disabling or deactivating it returns both axes to 0 and the knob to
/// the centre; so does a release the stick never hears of (the button let go outside the window, say): once the
/// primary button is up while the stick still reads a press, the stick lets go.
/// </summary>
public sealed class OnScreenJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The knob, moved with the finger (optional).</summary>
    public RectTransform? handle;
    /// <summary>How far the knob travels, as a fraction of the base's radius.</summary>
    public float handleRange = 0.6f;
    /// <summary>Offsets below this fraction of the radius read as 0.</summary>
    public float deadZone;
    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";

    [NonSerialized] private Vector2 _value;
    [NonSerialized] private bool _pressed;

    public float Horizontal => _value.X;
    public float Vertical => _value.Y;
    public Vector2 Direction => _value;

    public void OnPointerDown(PointerEventData e)
    {
        _pressed = true;
        Follow(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (_pressed) Follow(e.position);
    }

    public void OnPointerUp(PointerEventData e) => Release();

    protected override void OnDisable() => Release();

    protected override void Update()
    {
        if (_pressed && !Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0)) Release();
    }

    private void Release()
    {
        _pressed = false;
        Set(Vector2.Zero);
    }

    private void Follow(Vector2 screenPoint)
    {
        var rt = UiSystem.RectOf(gameObject);
        var r = rt.rect;
        float radius = MathF.Min(r.width, r.height) * 0.5f;
        if (radius <= 0f) return;
        var v = (rt.ScreenToLocal(screenPoint) - r.center) / radius;
        float len = v.Length();
        if (len > 1f) v /= len;
        if (len < deadZone) v = Vector2.Zero;
        Set(v);
    }

    private void Set(Vector2 v)
    {
        _value = v;
        if (isDestroyed) return;
        Input.SetVirtualAxis(horizontalAxisName, v.X);
        Input.SetVirtualAxis(verticalAxisName, v.Y);
        if (handle != null)
        {
            var r = UiSystem.RectOf(gameObject).rect;
            handle.anchoredPosition = v * (MathF.Min(r.width, r.height) * 0.5f * handleRange);
        }
    }
}
