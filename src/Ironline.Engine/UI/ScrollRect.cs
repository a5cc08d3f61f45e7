using System.Numerics;
using Ironline.Engine.Core;

namespace Ironline.Engine.UI;

/// <summary>
/// A scroll view: <see cref="content"/> moves inside <see cref="viewport"/> (its parent, usually carrying a
/// <see cref="RectMask2D"/> so only what is inside shows and takes presses) on the axes allowed.
/// <list type="bullet">
/// <item>Dragging anywhere over it (items included: a button pressed and dragged further than the UI's drag threshold
/// scrolls instead of clicking) moves the content with the pointer.</item>
/// <item>Released, the content keeps its speed and slows by <see cref="decelerationRate"/> (the fraction of speed
/// left after one second) when <see cref="inertia"/> is on.</item>
/// <item>At an edge: <see cref="MovementType.Elastic"/> lets the content be pulled past it against a growing
/// resistance and springs it back in about <see cref="elasticity"/> seconds; <see cref="MovementType.Clamped"/>
/// stops it at the edge; <see cref="MovementType.Unrestricted"/> lets it go anywhere.</item>
/// <item>The mouse wheel moves it <see cref="scrollSensitivity"/> canvas units a notch (a view that scrolls only
/// sideways takes the wheel sideways), never past an edge except when unrestricted.</item>
/// </list>
/// Content smaller than the view rests where its pivot says (a top pivot keeps a short list at the top).
/// Motion runs on unscaled time, so a view scrolls while the game is paused. <see cref="onValueChanged"/> reports the
/// <see cref="normalizedPosition"/> after every frame in which the content, its size or the view changed.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    /// <summary>The moved element; a child of <see cref="viewport"/>.</summary>
    public RectTransform? content;
    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds the content takes, roughly, to spring back from beyond an edge (elastic).</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the speed left after one second of free motion.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 40f;
    public UiEvent<Vector2> onValueChanged = new();

    [NonSerialized] private Vector2 _velocity;
    [NonSerialized] private bool _dragging;
    [NonSerialized] private Vector2 _pointerStart, _contentStart;
    [NonSerialized] private Rect _viewBounds, _contentBounds;
    [NonSerialized] private Rect _prevView, _prevContent;
    [NonSerialized] private Vector2 _prevPosition;
    [NonSerialized] private bool _hasPrev;

    public RectTransform rectTransform => UiSystem.RectOf(gameObject);
    private RectTransform view => viewport != null ? viewport : rectTransform;

    /// <summary>Content speed in canvas units per second (free motion after a release).</summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    /// <summary>True between the first movement of a press over the view and its release.</summary>
    public bool isDragging => _dragging;

    /// <summary>
    /// Where the view is over the content, 0..1 on each axis: 0 shows the content's left (bottom) edge, 1 its right
    /// (top) edge. Setting it moves the content there at once and stops its motion on that axis.
    /// </summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(0); }
        set => SetNormalized(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(1); }
        set => SetNormalized(value, 1);
    }

    /// <summary>Stops the content's free motion.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    // ---------------------------------------------------------------- pointer

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (e.button != 0 || content == null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        UpdateBounds();
        _pointerStart = PointerInContentParent(e.position);
        _contentStart = content.anchoredPosition;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.button != 0 || content == null) return;
        UpdateBounds();
        var pos = _contentStart + (PointerInContentParent(e.position) - _pointerStart);
        var offset = Offset(pos - content.anchoredPosition);
        pos += offset;
        if (movementType == MovementType.Elastic)
        {
            // Pulled past an edge, the content follows the pointer less and less.
            if (offset.X != 0f) pos.X -= RubberDelta(offset.X, _viewBounds.width);
            if (offset.Y != 0f) pos.Y -= RubberDelta(offset.Y, _viewBounds.height);
        }
        SetContentPosition(pos);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (e.button != 0) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        UpdateBounds();
        var wheel = e.scrollDelta;
        // A view that scrolls on one axis only takes either wheel axis on it.
        if (vertical && !horizontal) { if (MathF.Abs(wheel.X) > MathF.Abs(wheel.Y)) wheel.Y = wheel.X; wheel.X = 0f; }
        if (horizontal && !vertical) { if (MathF.Abs(wheel.Y) > MathF.Abs(wheel.X)) wheel.X = wheel.Y; wheel.Y = 0f; }
        // Wheel down (negative) shows what lies below or to the right: the content moves up or left.
        var pos = content.anchoredPosition + new Vector2(wheel.X, -wheel.Y) * scrollSensitivity;
        if (!horizontal) pos.X = content.anchoredPosition.X;
        if (!vertical) pos.Y = content.anchoredPosition.Y;
        if (movementType != MovementType.Unrestricted) pos += Offset(pos - content.anchoredPosition);
        SetContentPosition(pos);
    }

    // ---------------------------------------------------------------- motion

    /// <summary>Free motion, spring-back and clamping, then the change report; after the frame ticks, on unscaled time.</summary>
    protected override void LateUpdate()
    {
        if (content == null) return;
        UiSystem.LayoutMarked(content);
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = Offset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0f)
        {
            var pos = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                bool allowed = axis == 0 ? horizontal : vertical;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float o = axis == 0 ? offset.X : offset.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                if (!allowed) v = 0f;
                else if (movementType == MovementType.Elastic && o != 0f)
                {
                    p = SmoothDamp(p, p + o, ref v, MathF.Max(elasticity, 1e-3f), dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (inertia)
                {
                    v *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { _velocity.X = v; pos.X = p; } else { _velocity.Y = v; pos.Y = p; }
            }
            if (movementType == MovementType.Clamped) pos += Offset(pos - content.anchoredPosition);
            SetContentPosition(pos);
        }
        if (_dragging && inertia && dt > 0f)
        {
            var measured = (content.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, measured, MathF.Min(1f, dt * 10f));
        }
        var now = content.anchoredPosition;
        if (!_hasPrev)
        {
            _hasPrev = true;
        }
        else if (_viewBounds != _prevView || _contentBounds != _prevContent || now != _prevPosition)
        {
            _prevView = _viewBounds;
            _prevContent = _contentBounds;
            _prevPosition = now;
            onValueChanged.Invoke(new Vector2(Normalized(0), Normalized(1)));
            return;
        }
        _prevView = _viewBounds;
        _prevContent = _contentBounds;
        _prevPosition = now;
    }

    /// <summary>A screen point in the space of the content's parent, where the content's anchored position lives.</summary>
    private Vector2 PointerInContentParent(Vector2 screenPoint)
    {
        var parent = content!.transform.parent ?? view.transform;
        return Matrix3x2.Invert(UiSystem.ScreenMatrix(parent), out var inv) ? Vector2.Transform(screenPoint, inv) : screenPoint;
    }

    private void SetContentPosition(Vector2 pos)
    {
        var c = content!;
        if (!horizontal) pos.X = c.anchoredPosition.X;
        if (!vertical) pos.Y = c.anchoredPosition.Y;
        if (pos != c.anchoredPosition)
        {
            c.anchoredPosition = pos;
            UpdateBounds();
        }
    }

    /// <summary>Resistance past an edge: the further pulled, the less the content follows (never a full view).</summary>
    private static float RubberDelta(float overStretch, float viewSize)
    {
        if (viewSize <= 0f) return 0f;
        return (1f - 1f / (MathF.Abs(overStretch) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretch);
    }

    /// <summary>A critically damped approach of <paramref name="target"/> in about <paramref name="smoothTime"/> seconds.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Never overshoot the target.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    // ---------------------------------------------------------------- bounds

    /// <summary>The view's rectangle and the content's, both in the view's own space, as of the last layout.</summary>
    private void UpdateBounds()
    {
        var v = view;
        _viewBounds = v.rect;
        if (content == null) { _contentBounds = _viewBounds; return; }
        var c = content;
        var r = c.rect;
        Rect bounds;
        var ct = c.transform;
        if (ReferenceEquals(ct.parent, v.transform))
        {
            var lp = ct.localPosition;
            var s = ct.localScale;
            bounds = Rect.MinMaxRect(lp.X + MathF.Min(r.xMin * s.X, r.xMax * s.X), lp.Y + MathF.Min(r.yMin * s.Y, r.yMax * s.Y),
                                     lp.X + MathF.Max(r.xMin * s.X, r.xMax * s.X), lp.Y + MathF.Max(r.yMin * s.Y, r.yMax * s.Y));
        }
        else
        {
            var rel = ct.localToWorldMatrix * v.transform.worldToLocalMatrix;
            var m = new Matrix3x2(rel.M11, rel.M12, rel.M21, rel.M22, rel.M41, rel.M42);
            bounds = CanvasTree.ScreenBounds(r, m);
        }
        // Content smaller than the view counts as view-sized around its pivot, so it rests where the pivot says.
        var pivot = c.pivot;
        float ex = _viewBounds.width - bounds.width, ey = _viewBounds.height - bounds.height;
        if (ex > 0f) bounds = new Rect(bounds.x - ex * pivot.X, bounds.y, bounds.width + ex, bounds.height);
        if (ey > 0f) bounds = new Rect(bounds.x, bounds.y - ey * pivot.Y, bounds.width, bounds.height + ey);
        _contentBounds = bounds;
    }

    /// <summary>How far the content must move, after moving by <paramref name="delta"/>, to cover the view on the allowed axes.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var b = _contentBounds;
        var v = _viewBounds;
        if (horizontal)
        {
            float min = b.xMin + delta.X, max = b.xMax + delta.X;
            if (min > v.xMin) offset.X = v.xMin - min;
            else if (max < v.xMax) offset.X = v.xMax - max;
        }
        if (vertical)
        {
            float min = b.yMin + delta.Y, max = b.yMax + delta.Y;
            if (max < v.yMax) offset.Y = v.yMax - max;
            else if (min > v.yMin) offset.Y = v.yMin - min;
        }
        return offset;
    }

    private float Normalized(int axis)
    {
        var b = _contentBounds;
        var v = _viewBounds;
        float contentSize = axis == 0 ? b.width : b.height, viewSize = axis == 0 ? v.width : v.height;
        float contentMin = axis == 0 ? b.xMin : b.yMin, viewMin = axis == 0 ? v.xMin : v.yMin;
        if (contentSize <= viewSize) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (content == null) return;
        UiSystem.LayoutMarked(content);
        UpdateBounds();
        var b = _contentBounds;
        var v = _viewBounds;
        float hidden = axis == 0 ? b.width - v.width : b.height - v.height;
        float wantedMin = (axis == 0 ? v.xMin : v.yMin) - value * hidden;
        float shift = wantedMin - (axis == 0 ? b.xMin : b.yMin);
        var pos = content.anchoredPosition;
        if (MathF.Abs(shift) <= 0.01f) return;
        if (axis == 0) { pos.X += shift; _velocity.X = 0f; }
        else { pos.Y += shift; _velocity.Y = 0f; }
        content.anchoredPosition = pos;
        UpdateBounds();
    }
}
