using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Rendering;

namespace Ironline.Engine.UI;

/// <summary>
/// The UI of one host: canvas layout, pointer routing and the UI render stages.
/// <para>Pointer routing runs once per frame after the physics ticks (the host's pointer-event hook). It lays the
/// canvases out, finds the topmost raycast-target graphic under the pointer and sends the press, drag, release, click
/// and hover events to the handlers on that graphic's object or its nearest ancestors that have them. Only when no
/// UI graphic lies under a new press does the press go to the world: a ray from the main camera through the pointer
/// picks a collider, whose object's behaviours get OnMouseDown, then OnMouseDrag every frame the button stays held,
/// and OnMouseUp on release (wherever the pointer is then). OnMouseEnter/OnMouseExit follow the collider under the
/// pointer while it is not over the UI.</para>
/// <para>Drawing (window back ends only): world-space canvases at order 100, screen overlays (filters) at 200,
/// screen-space canvases at 300 and the debug GUI at 400, all through <see cref="painter"/>.</para>
/// </summary>
public sealed class UiSystem : IPointerEventStage
{
    private readonly EngineHost _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _screenRoots = new();
    private readonly List<Canvas> _worldRoots = new();
    private readonly List<ScreenOverlay> _overlays = new();
    private readonly List<Component> _scratch = new();
    private readonly List<GameObject> _oldChain = new(), _newChain = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly PointerEventData _event = new();
    private int _registrations;

    private GameObject? _pressHandler, _clickHandler, _dragHandler, _hovered;
    private bool _pressOnUi, _dragging;
    private GameObject? _worldPressed, _worldHovered;

    internal UiSystem(EngineHost host)
    {
        _host = host;
        host.PointerEvents = this;
        host.AddRenderStage(new Stage(this, RenderOrder.WorldUi));
        host.AddRenderStage(new Stage(this, RenderOrder.ScreenFilters));
        host.AddRenderStage(new Stage(this, RenderOrder.ScreenUi));
        host.AddRenderStage(new Stage(this, RenderOrder.DebugGui));
        gui = new ImmediateGui(host);
    }

    /// <summary>The UI of <paramref name="host"/>.</summary>
    public static UiSystem Of(EngineHost host) => host.Input.ui;

    /// <summary>The object's rectangle, added when it has none.</summary>
    public static RectTransform RectOf(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        return rt != null ? rt : go.AddComponent<RectTransform>();
    }

    /// <summary>Where the UI draws; set by the window back end. Null (headless) draws nothing.</summary>
    public IUiPainter? painter { get; set; }

    /// <summary>The debug GUI context its OnGUI callbacks draw through.</summary>
    public ImmediateGui gui { get; }

    /// <summary>
    /// Picks the world object under a screen point for world pointer events. The default casts a ray from the main
    /// camera against the physics colliders (triggers included); tests may replace it.
    /// </summary>
    public Func<Vector2, GameObject?>? worldPicker { get; set; }

    /// <summary>True when a raycast-target UI graphic lay under the pointer at this frame's pointer routing.</summary>
    public bool isPointerOverUI { get; private set; }

    /// <summary>True from the frame a press began on the UI until its release.</summary>
    public bool pressIsOnUI => _pressOnUi;

    /// <summary>
    /// Whether a raycast-target UI graphic lies under the pointer now. Works at any point of the frame, also in physics
    /// ticks, which run before the pointer routing: the layout is brought up to date first when this frame has none yet.
    /// Behaviours that read taps themselves use it to leave presses on the UI alone.
    /// </summary>
    public bool IsPointerOverUI()
    {
        if (_layoutFrame != _host.Time.frameCount) UpdateLayout();
        var m = _host.Input.mousePosition;
        return RaycastTop(new Vector2(m.X, m.Y)) != null;
    }

    private int _layoutFrame = -1;

    /// <summary>The topmost raycast-target graphic under a screen point, or null (layout as of the last pass).</summary>
    public Graphic? RaycastTop(Vector2 screenPoint)
    {
        for (int c = _screenRoots.Count - 1; c >= 0; c--)
        {
            var list = _screenRoots[c].drawList;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (g == null || !g.raycastTarget || !g.isActiveAndEnabled) continue;
                var rt = g.rectTransform;
                var local = rt.ScreenToLocal(screenPoint);
                if (rt.rect.Contains(local) && g.IsRaycastLocationValid(local)) return g;
            }
        }
        return null;
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.registration = ++_registrations;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _screenRoots.Remove(c);
        _worldRoots.Remove(c);
    }

    internal void AddOverlay(ScreenOverlay o)
    {
        if (_overlays.Contains(o)) return;
        // Stable insertion by overlay order.
        int i = _overlays.Count;
        while (i > 0 && _overlays[i - 1].overlayOrder > o.overlayOrder) i--;
        _overlays.Insert(i, o);
    }

    internal void RemoveOverlay(ScreenOverlay o) => _overlays.Remove(o);

    /// <summary>Screen overlays currently enabled, in drawing order.</summary>
    public IReadOnlyList<ScreenOverlay> overlays => _overlays;

    // ---------------------------------------------------------------- layout

    /// <summary>
    /// Lays out every enabled root canvas for the current screen size and rebuilds the draw lists. Runs before pointer
    /// routing and before drawing; call it to read positions right after building UI.
    /// </summary>
    public void UpdateLayout()
    {
        int w = _host.Screen.width, h = _host.Screen.height;
        _layoutFrame = _host.Time.frameCount;
        _screenRoots.Clear();
        _worldRoots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c == null || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            if (c.renderMode == RenderMode.ScreenSpaceOverlay)
            {
                c.ApplyScreenRoot(w, h);
                InsertSorted(_screenRoots, c);
            }
            else
            {
                c.MarkWorldRoot();
                c.rectTransform.ApplyFreeLayout();
                _worldRoots.Add(c);
            }
            c.drawList.Clear();
            var own = c.gameObject.GetComponent<Graphic>();
            if (own != null && own.isActiveAndEnabled) c.drawList.Add(own);
            LayoutChildren(c.transform, c.rectTransform.rect, c.drawList);
        }
    }

    private static void InsertSorted(List<Canvas> list, Canvas c)
    {
        int i = list.Count;
        while (i > 0 && (list[i - 1].sortingOrder > c.sortingOrder ||
                         (list[i - 1].sortingOrder == c.sortingOrder && list[i - 1].registration > c.registration))) i--;
        list.Insert(i, c);
    }

    private static void LayoutChildren(Transform parent, Rect parentRect, List<Graphic> drawList)
    {
        // PERF: index loops over child lists; no allocation per frame.
        int n = parent.childCount;
        for (int i = 0; i < n; i++)
        {
            var child = parent.GetChild(i);
            var go = child.gameObject;
            if (!go.activeSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            Rect r = parentRect;
            if (rt != null)
            {
                rt.ApplyLayout(parentRect);
                r = rt.rect;
            }
            var g = go.GetComponent<Graphic>();
            if (g != null && g.isActiveAndEnabled) drawList.Add(g);
            if (child.childCount > 0) LayoutChildren(child, r, drawList);
        }
    }

    /// <summary>A world point of a UI element to screen pixels: itself on a screen-space canvas, projected otherwise.</summary>
    internal Vector2 WorldToScreen(RectTransform element, Vector3 world)
    {
        var canvas = element.gameObject.GetComponentInParent<Canvas>();
        if (canvas == null || canvas.renderMode == RenderMode.ScreenSpaceOverlay) return new Vector2(world.X, world.Y);
        var cam = canvas.worldCamera != null ? canvas.worldCamera : _host.Cameras.main;
        if (cam == null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    // ---------------------------------------------------------------- pointer routing

    public void Process(EngineHost host)
    {
        ForgetDestroyed();
        UpdateLayout();
        var input = host.Input;
        var e = _event;
        var pos = new Vector2(input.mousePosition.X, input.mousePosition.Y);
        e.position = pos;
        e.delta = input.mouseDelta;
        e.button = 0;
        e.used = false;
        e.pointerPress = _pressHandler;
        e.pointerDrag = _dragHandler;

        var top = RaycastTop(pos);
        isPointerOverUI = top != null;
        e.pointerCurrentRaycast = top != null ? top.gameObject : null;
        UpdateHover(top != null ? top.gameObject : null);

        bool down = input.GetMouseButtonDown(0), up = input.GetMouseButtonUp(0), held = input.GetMouseButton(0);

        if (down)
        {
            var pressPoint = input.pressPosition;
            var pressTop = pressPoint == pos ? top : RaycastTop(pressPoint);
            e.pressPosition = pressPoint;
            e.dragging = false;
            if (pressTop != null)
            {
                _pressOnUi = true;
                var go = pressTop.gameObject;
                _pressHandler = FindHandler<IPointerDownHandler>(go);
                if (_pressHandler == null) _pressHandler = FindHandler<IPointerClickHandler>(go);
                _clickHandler = FindHandler<IPointerClickHandler>(go);
                _dragHandler = FindHandler<IDragHandler>(go);
                _dragging = false;
                e.pointerPress = _pressHandler;
                e.pointerDrag = _dragHandler;
                e.position = pressPoint;
                if (_pressHandler != null) Send<IPointerDownHandler>(_pressHandler, static (h, ev) => h.OnPointerDown(ev));
                e.position = pos;
            }
            else
            {
                _pressOnUi = false;
                _worldPressed = PickWorld(pressPoint);
                if (_worldPressed != null) SendMouse(_worldPressed, MouseCall.Down);
            }
        }

        if (_pressOnUi)
        {
            if ((held || up) && _dragHandler != null && e.delta != Vector2.Zero)
            {
                if (!_dragging)
                {
                    _dragging = true;
                    e.dragging = true;
                    Send<IBeginDragHandler>(_dragHandler, static (h, ev) => h.OnBeginDrag(ev));
                }
                Send<IDragHandler>(_dragHandler, static (h, ev) => h.OnDrag(ev));
            }
            if (up)
            {
                if (_pressHandler != null) Send<IPointerUpHandler>(_pressHandler, static (h, ev) => h.OnPointerUp(ev));
                if (_clickHandler != null && top != null && FindHandler<IPointerClickHandler>(top.gameObject) == _clickHandler)
                    Send<IPointerClickHandler>(_clickHandler, static (h, ev) => h.OnPointerClick(ev));
                if (_dragging && _dragHandler != null) Send<IEndDragHandler>(_dragHandler, static (h, ev) => h.OnEndDrag(ev));
                _pressHandler = _clickHandler = _dragHandler = null;
                _dragging = false;
                _pressOnUi = false;
                e.pointerPress = e.pointerDrag = null;
            }
        }
        else if (_worldPressed != null)
        {
            if (held) SendMouse(_worldPressed, MouseCall.Drag);
            if (up)
            {
                SendMouse(_worldPressed, MouseCall.Up);
                _worldPressed = null;
            }
        }
        else if (up) _worldPressed = null;

        // World hover follows the pointer only while it is off the UI.
        var worldHover = isPointerOverUI ? null : PickWorld(pos);
        if (worldHover != _worldHovered)
        {
            if (_worldHovered != null) SendMouse(_worldHovered, MouseCall.Exit);
            _worldHovered = worldHover;
            if (worldHover != null) SendMouse(worldHover, MouseCall.Enter);
        }
    }

    /// <summary>Drops references to objects destroyed since the last frame (an unloaded scene must not stay reachable).</summary>
    private void ForgetDestroyed()
    {
        if (_hovered is not null && _hovered.isDestroyed) _hovered = null;
        if (_pressHandler is not null && _pressHandler.isDestroyed) _pressHandler = null;
        if (_clickHandler is not null && _clickHandler.isDestroyed) _clickHandler = null;
        if (_dragHandler is not null && _dragHandler.isDestroyed) _dragHandler = null;
        if (_worldPressed is not null && _worldPressed.isDestroyed) _worldPressed = null;
        if (_worldHovered is not null && _worldHovered.isDestroyed) _worldHovered = null;
        _event.pointerPress = _event.pointerDrag = _event.pointerCurrentRaycast = null;
    }

    private GameObject? PickWorld(Vector2 screenPoint)
    {
        if (worldPicker is { } pick) return pick(screenPoint);
        return DefaultWorldPick(screenPoint);
    }

    /// <summary>Main camera ray against the physics colliders (triggers included), as the mouse callbacks expect.</summary>
    private GameObject? DefaultWorldPick(Vector2 screenPoint)
    {
        var cam = _host.Cameras.main;
        if (cam == null) return null;
        // World picking through physics arrives with the physics ray casts; see WorldPicking.cs.
        return WorldPicking.Pick(_host, cam, screenPoint);
    }

    /// <summary>Hover enter/exit along the hierarchy: objects left get exit, objects entered get enter.</summary>
    private void UpdateHover(GameObject? now)
    {
        if (now == _hovered) return;
        _oldChain.Clear();
        _newChain.Clear();
        for (var t = _hovered != null ? _hovered.transform : null; t != null; t = t.parent) _oldChain.Add(t.gameObject);
        for (var t = now != null ? now.transform : null; t != null; t = t.parent) _newChain.Add(t.gameObject);
        _hovered = now;
        for (int i = 0; i < _oldChain.Count; i++)
            if (!_newChain.Contains(_oldChain[i])) Send<IPointerExitHandler>(_oldChain[i], static (h, ev) => h.OnPointerExit(ev), all: true);
        for (int i = _newChain.Count - 1; i >= 0; i--)
            if (!_oldChain.Contains(_newChain[i])) Send<IPointerEnterHandler>(_newChain[i], static (h, ev) => h.OnPointerEnter(ev), all: true);
        _oldChain.Clear();
        _newChain.Clear();
    }

    /// <summary>The object itself or its nearest ancestor with an active component implementing <typeparamref name="T"/>.</summary>
    private GameObject? FindHandler<T>(GameObject start) where T : class
    {
        for (var t = start.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            go.GetComponents(_scratch);
            for (int i = 0; i < _scratch.Count; i++)
                if (_scratch[i] is T && IsLive(_scratch[i])) { _scratch.Clear(); return go; }
        }
        _scratch.Clear();
        return null;
    }

    private static bool IsLive(Component c) => c is Behaviour b ? b.isActiveAndEnabled : c.gameObject.activeInHierarchy;

    /// <summary>Calls the handlers of <typeparamref name="T"/> on one object (only the first unless <paramref name="all"/>), logging exceptions.</summary>
    private void Send<T>(GameObject target, Action<T, PointerEventData> call, bool all = true) where T : class
    {
        if (target == null) return;
        target.GetComponents(_scratch);
        // PERF: the component list is copied into the scratch list, so handlers may change the object safely.
        int n = _scratch.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _scratch[i];
            if (c is not T h || !IsLive(c)) continue;
            try { call(h, _event); }
            catch (UiListenerException ex) { _host.ReportException(c, typeof(T).Name, ex.InnerException ?? ex); }
            catch (Exception ex) { _host.ReportException(c, typeof(T).Name, ex); }
            if (!all) break;
        }
        _scratch.Clear();
    }

    private enum MouseCall { Down, Up, Drag, Enter, Exit }

    private void SendMouse(GameObject go, MouseCall call)
    {
        if (go == null) return;
        go.GetComponents(_behaviours);
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            switch (call)
            {
                case MouseCall.Down: b.CallMouseDown(); break;
                case MouseCall.Up: b.CallMouseUp(); break;
                case MouseCall.Drag: b.CallMouseDrag(); break;
                case MouseCall.Enter: b.CallMouseEnter(); break;
                case MouseCall.Exit: b.CallMouseExit(); break;
            }
        }
        _behaviours.Clear();
    }

    // ---------------------------------------------------------------- drawing

    private sealed class Stage : IRenderStage
    {
        private readonly UiSystem _ui;
        public int Order { get; }
        public Stage(UiSystem ui, int order) { _ui = ui; Order = order; }
        public void Render(EngineHost host) => _ui.Render(Order);
    }

    /// <summary>Draws one UI stage through the painter (no-op without one).</summary>
    public void Render(int order)
    {
        var p = painter;
        if (p is null) return;
        p.BeginStage();
        switch (order)
        {
            case RenderOrder.WorldUi:
                UpdateLayout();
                for (int i = 0; i < _worldRoots.Count; i++) DrawWorldCanvas(p, _worldRoots[i]);
                break;
            case RenderOrder.ScreenFilters:
                for (int i = 0; i < _overlays.Count; i++)
                {
                    var o = _overlays[i];
                    if (o == null || !o.isActiveAndEnabled) continue;
                    p.ResetTransform();
                    try { o.DrawOverlay(p); }
                    catch (Exception ex) { _host.ReportException(o, nameof(ScreenOverlay.DrawOverlay), ex); }
                }
                break;
            case RenderOrder.ScreenUi:
                UpdateLayout();
                for (int c = 0; c < _screenRoots.Count; c++)
                {
                    var list = _screenRoots[c].drawList;
                    for (int i = 0; i < list.Count; i++) Paint(p, list[i], ScreenMatrix(list[i].transform));
                }
                break;
            case RenderOrder.DebugGui:
                p.ResetTransform();
                gui.RunPass(p);
                DrawCursor(p);
                break;
        }
        p.ResetTransform();
        p.EndStage();
    }

    private Sprite? _cursorSprite;

    /// <summary>A custom pointer image at the pointer, its hot spot (pixels from its top-left) on the pointer.</summary>
    private void DrawCursor(IUiPainter p)
    {
        var cursor = _host.Input.cursor;
        var tex = cursor.texture;
        if (!cursor.visible || tex is null) return;
        if (_cursorSprite is null || !ReferenceEquals(_cursorSprite.texture, tex)) _cursorSprite = Sprite.Create(tex);
        var m = _host.Input.mousePosition;
        var r = new Rect(m.X - cursor.hotspot.X, m.Y + cursor.hotspot.Y - tex.height, tex.width, tex.height);
        p.ResetTransform();
        p.DrawSprite(_cursorSprite, r, new Rect(0, 0, 1, 1), Mathematics.Color.white);
    }

    private void Paint(IUiPainter p, Graphic g, in Matrix3x2 m)
    {
        if (g == null || !g.isActiveAndEnabled) return;
        p.SetTransform(m);
        try { g.OnPaint(p); }
        catch (Exception ex) { _host.ReportException(g, nameof(Graphic.OnPaint), ex); }
    }

    /// <summary>Element space to screen for a screen-space element: its world matrix reduced to the screen plane.</summary>
    internal static Matrix3x2 ScreenMatrix(Transform t)
    {
        var m = t.localToWorldMatrix;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }

    private void DrawWorldCanvas(IUiPainter p, Canvas canvas)
    {
        var cam = canvas.worldCamera != null ? canvas.worldCamera : _host.Cameras.main;
        if (cam == null || !cam.isActiveAndEnabled) return;
        // Seen from behind, the canvas is mirrored back about its centre so its text stays readable.
        if (!TryProjectedMatrix(cam, canvas.transform, out var root)) return;
        bool mirrored = root.M11 * root.M22 - root.M12 * root.M21 < 0f;
        var c = canvas.rectTransform.rect.center;
        float cx = root.M11 * c.X + root.M21 * c.Y + root.M31;
        var flip = new Matrix3x2(-1f, 0f, 0f, 1f, 2f * cx, 0f);
        var list = canvas.drawList;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!TryProjectedMatrix(cam, g.transform, out var m)) continue;
            Paint(p, g, mirrored ? m * flip : m);
        }
    }

    /// <summary>
    /// Element space to screen for a world-space element: the element's origin and two axis points projected by the
    /// camera give an affine map (exact for labels facing the camera). False when the element is behind the camera.
    /// </summary>
    internal static bool TryProjectedMatrix(Camera cam, Transform t, out Matrix3x2 m)
    {
        const float unit = 100f;
        var o = cam.WorldToScreenPoint(t.TransformPoint(Vector3.Zero));
        var x = cam.WorldToScreenPoint(t.TransformPoint(new Vector3(unit, 0f, 0f)));
        var y = cam.WorldToScreenPoint(t.TransformPoint(new Vector3(0f, unit, 0f)));
        if (o.Z <= cam.nearClipPlane || x.Z <= cam.nearClipPlane || y.Z <= cam.nearClipPlane) { m = default; return false; }
        m = new Matrix3x2((x.X - o.X) / unit, (x.Y - o.Y) / unit, (y.X - o.X) / unit, (y.Y - o.Y) / unit, o.X, o.Y);
        return true;
    }
}
