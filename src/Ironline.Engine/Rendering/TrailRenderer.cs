using System.Numerics;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.Rendering;

/// <summary>
/// A ribbon left behind a moving object, facing the camera. Once a frame, in the host's effects step after the late
/// ticks, points older than <see cref="time"/> seconds (scaled time) are dropped and, while <see cref="emitting"/>, the
/// object's position is added as a new point when it has moved at least <see cref="minVertexDistance"/> from the newest
/// one. While emitting the ribbon runs from the object itself through the points, newest to oldest; when emitting
/// stops it stays where it is and fades away point by point.
/// <para>Width and colour run along the ribbon's length: 0 at the head, 1 at the oldest point, by distance along it.
/// <see cref="widthCurve"/> (when set) gives the width there, else the width runs from <see cref="startWidth"/> to
/// <see cref="endWidth"/>, times <see cref="widthMultiplier"/>; <see cref="colorGradient"/> (when set) gives the colour,
/// else it runs from <see cref="startColor"/> to <see cref="endColor"/>. A texture stretches once along the ribbon.
/// Without a material it draws unlit and blended.</para>
/// <para>Points are world positions kept in a ring that grows by doubling, so a steady trail allocates nothing. A trail
/// starts empty whenever its object becomes active (so a recycled object does not draw a streak from where it was);
/// a teleported object should call <see cref="Clear"/>.</para>
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>Seconds a point lives.</summary>
    public float time = 5f;
    /// <summary>How far the object moves before a new point is added.</summary>
    public float minVertexDistance = 0.1f;
    public float startWidth = 1f;
    public float endWidth;
    public float widthMultiplier = 1f;
    /// <summary>Width along the ribbon (0 head, 1 tail); replaces the start and end widths when set.</summary>
    public AnimationCurve? widthCurve;
    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>Colour along the ribbon (0 head, 1 tail); replaces the start and end colours when set.</summary>
    public Gradient? colorGradient;
    /// <summary>Whether new points are added and the ribbon reaches the object.</summary>
    public bool emitting = true;

    private struct Point
    {
        public Vector3 position;
        public double born;
    }

    [NonSerialized] private Point[] _points = Array.Empty<Point>();
    [NonSerialized] private int _first, _count;
    [NonSerialized] private double _now;

    /// <summary>Points kept (the object's own position, drawn while emitting, is not one of them).</summary>
    public int positionCount => _count;

    /// <summary>Points the ring holds before it must grow.</summary>
    internal int capacity => _points.Length;

    /// <summary>Point <paramref name="index"/>, 0 the oldest; an index outside 0..positionCount-1 throws, naming the trail.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), $"trail '{name}' has {_count} points, no point {index}");
        return _points[Slot(index)].position;
    }

    /// <summary>Copies up to positions.Length points, oldest first, and returns how many were copied.</summary>
    public int GetPositions(Vector3[] positions)
    {
        int n = Math.Min(positions.Length, _count);
        for (int i = 0; i < n; i++) positions[i] = _points[Slot(i)].position;
        return n;
    }

    /// <summary>Adds a point at <paramref name="position"/> (world space), born now.</summary>
    public void AddPosition(Vector3 position) => Push(position, _now);

    /// <summary>Drops every point; the trail starts again from the object's next position.</summary>
    public void Clear()
    {
        _first = 0;
        _count = 0;
    }

    /// <summary>The width at <paramref name="t"/> along the ribbon (0 head, 1 tail).</summary>
    public float WidthAt(float t) =>
        (widthCurve is { } c ? c.Evaluate(t) : startWidth + (endWidth - startWidth) * t) * widthMultiplier;

    /// <summary>The colour at <paramref name="t"/> along the ribbon (0 head, 1 tail).</summary>
    public Color ColorAt(float t) => colorGradient is { } g ? g.Evaluate(t) : Color.Lerp(startColor, endColor, t);

    /// <summary>The world box of the points (and the object while emitting), grown by half the widest width.</summary>
    public override Bounds bounds
    {
        get
        {
            int n = RibbonCount(out bool head);
            if (n == 0) return new Bounds(transform.position, default);
            Vector3 lo = RibbonPoint(0, head), hi = lo;
            for (int k = 1; k < n; k++)
            {
                var p = RibbonPoint(k, head);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            float pad = MaxWidth() * 0.5f;
            return Bounds.FromMinMax(lo - new Vector3(pad), hi + new Vector3(pad));
        }
    }

    private float MaxWidth()
    {
        float w;
        if (widthCurve is { } c)
        {
            // A straight-segment curve is widest at one of its keys.
            w = 0f;
            for (int i = 0; i < c.length; i++) w = MathF.Max(w, MathF.Abs(c[i].value));
        }
        else w = MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth));
        return w * MathF.Abs(widthMultiplier);
    }

    // ---------------------------------------------------------------- the ribbon, as drawn

    /// <summary>Vertices of the ribbon: the object's position first while emitting (unless it sits on the newest point), then the points newest first.</summary>
    internal int RibbonCount(out bool withHead)
    {
        withHead = false;
        if (emitting && !destroyed)
        {
            var p = transform.position;
            withHead = _count == 0 || Vector3.DistanceSquared(p, _points[Slot(_count - 1)].position) > 1e-12f;
        }
        return _count + (withHead ? 1 : 0);
    }

    /// <summary>Ribbon vertex <paramref name="k"/>, 0 the head end.</summary>
    internal Vector3 RibbonPoint(int k, bool withHead)
    {
        if (withHead)
        {
            if (k == 0) return transform.position;
            k--;
        }
        return _points[Slot(_count - 1 - k)].position;
    }

    // ---------------------------------------------------------------- per frame

    /// <summary>One frame: drop points older than <see cref="time"/>, then add the object's position if it moved far enough.</summary>
    internal void Advance(double now)
    {
        _now = now;
        while (_count > 0 && now - _points[_first].born > time)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        if (_count == 0) _first = 0;
        if (!emitting || !enabled) return;
        var p = transform.position;
        float min = MathF.Max(0f, minVertexDistance);
        if (_count == 0 || Vector3.DistanceSquared(p, _points[Slot(_count - 1)].position) >= min * min) Push(p, now);
    }

    private int Slot(int index)
    {
        int s = _first + index;
        return s >= _points.Length ? s - _points.Length : s;
    }

    private void Push(Vector3 p, double born)
    {
        if (_count == _points.Length) Grow();
        _points[Slot(_count)] = new Point { position = p, born = born };
        _count++;
    }

    private void Grow()
    {
        // PERF: doubling keeps a steady trail allocation-free; the ring is unrolled oldest first.
        var points = new Point[Math.Max(16, _points.Length * 2)];
        for (int i = 0; i < _count; i++) points[i] = _points[Slot(i)];
        _points = points;
        _first = 0;
    }

    // Pooled clones: the ring goes to the next clone of the template (it starts empty there, as here).
    internal override object? ReleaseStorage()
    {
        var p = _points;
        _points = Array.Empty<Point>();
        Clear();
        return p.Length > 0 ? p : null;
    }

    internal override void AdoptStorage(object storage)
    {
        if (_points.Length == 0 && storage is Point[] p) _points = p;
    }

    internal override void OnActivate()
    {
        Clear();
        _now = host.Time.timeAsDouble;
        base.OnActivate();
    }
}

/// <summary>Trails: the ribbon as one strip of camera-facing quads that share their edges, in one draw.</summary>
internal sealed class TrailRendererDrawer : IRendererDrawer
{
    private readonly Material _default = new(Shader.UnlitTransparent) { name = "Default-Trail" };

    public void Collect(Renderer renderer, WorldPass pass)
    {
        var tr = (TrailRenderer)renderer;
        if (tr.RibbonCount(out _) < 2) return;
        var box = tr.bounds;
        if (!pass.InView(box)) return;
        pass.AddBlended(tr, box, (tr.sharedMaterial ?? _default).renderQueue);
    }

    public void Draw(Renderer renderer, WorldPass pass)
    {
        var tr = (TrailRenderer)renderer;
        int n = tr.RibbonCount(out bool head);
        if (n < 2) return;
        float length = 0f;
        for (int k = 1; k < n; k++) length += Vector3.Distance(tr.RibbonPoint(k - 1, head), tr.RibbonPoint(k, head));
        if (length <= 0f) return;

        var batch = pass.quads;
        batch.Clear();
        Vector3 camPos = pass.view.position, camUp = pass.view.up;
        Vector3 prev = tr.RibbonPoint(0, head), cur = prev, next = tr.RibbonPoint(1, head);
        float along = 0f, t0 = 0f;
        Vector3 side0 = Side(next - cur, cur, camPos, camUp) * (tr.WidthAt(0f) * 0.5f);
        Color32 c0 = Color32.From(tr.ColorAt(0f));
        for (int k = 1; k < n; k++)
        {
            prev = cur;
            cur = next;
            next = k + 1 < n ? tr.RibbonPoint(k + 1, head) : cur;
            along += Vector3.Distance(prev, cur);
            float t1 = along / length;
            // Each vertex faces the camera across the direction through it, so neighbouring quads share their edge.
            Vector3 side1 = Side(next - prev, cur, camPos, camUp) * (tr.WidthAt(t1) * 0.5f);
            Color32 c1 = Color32.From(tr.ColorAt(t1));
            batch.Add(prev - side0, prev + side0, cur + side1, cur - side1, c0, c1, t0, t1);
            side0 = side1;
            c0 = c1;
            t0 = t1;
        }
        pass.canvas.DrawQuads(tr, batch, tr.sharedMaterial ?? _default, null);
    }

    private static Vector3 Side(Vector3 direction, Vector3 at, Vector3 camPos, Vector3 camUp)
    {
        Vector3 side = Vec.Normalized(Vector3.Cross(direction, camPos - at));
        return side == Vector3.Zero ? camUp : side;
    }
}
