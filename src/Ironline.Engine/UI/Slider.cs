using System.Numerics;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill and a handle, changed by pressing
/// or dragging along the slider. <see cref="value"/> is always clamped into the range (and rounded with
/// <see cref="wholeNumbers"/>); <see cref="onValueChanged"/> runs with the new value whenever it changes, whether
/// from the pointer or from code, but not for <see cref="SetValueWithoutNotify"/> nor when the value stays the same.
/// </summary>
public class Slider : Selectable, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _minValue, _maxValue = 1f, _value;
    private bool _wholeNumbers;

    /// <summary>Stretched from the start edge to the value: its anchors are driven.</summary>
    public RectTransform? fillRect;
    /// <summary>Placed at the value along the slider: its anchors on the slider's axis are driven.</summary>
    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    public UiEvent<float> onValueChanged = new();

    public float minValue
    {
        get => _minValue;
        set { _minValue = value; Set(_value, true); UpdateVisuals(); }
    }

    public float maxValue
    {
        get => _maxValue;
        set { _maxValue = value; Set(_value, true); UpdateVisuals(); }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); }
    }

    public float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float normalizedValue
    {
        get => _minValue == _maxValue ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _minValue;
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Mathf.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool notify)
    {
        float v = Clamp(input);
        if (_value == v) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _value = Clamp(_value);
        UpdateVisuals();
    }

    private bool reversed => direction is Direction.RightToLeft or Direction.TopToBottom;
    private int axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    /// <summary>Drives the fill's and handle's anchors from the value.</summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        int a = axis;
        if (fillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (reversed) { if (a == 0) min.X = 1f - n; else min.Y = 1f - n; }
            else { if (a == 0) max.X = n; else max.Y = n; }
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            float p = reversed ? 1f - n : n;
            Vector2 min = handleRect.anchorMin, max = handleRect.anchorMax;
            if (a == 0) { min.X = max.X = p; } else { min.Y = max.Y = p; }
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable() && e.button == 0) UpdateDrag(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable() && e.button == 0) UpdateDrag(e.position);
    }

    /// <summary>Sets the value from a screen point along the track (the handle's or fill's parent, else the slider).</summary>
    private void UpdateDrag(Vector2 screenPoint)
    {
        RectTransform track = rectTransform;
        var trackObject = handleRect != null ? handleRect.transform.parent : fillRect != null ? fillRect.transform.parent : null;
        if (trackObject != null) track = UiSystem.RectOf(trackObject.gameObject);
        var r = track.rect;
        var local = track.ScreenToLocal(screenPoint);
        float size = axis == 0 ? r.width : r.height;
        if (size <= 0f) return;
        float t = axis == 0 ? (local.X - r.x) / size : (local.Y - r.y) / size;
        t = Mathf.Clamp01(t);
        normalizedValue = reversed ? 1f - t : t;
    }
}

