using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Rendering;

namespace Ironline.Engine.UI;

/// <summary>
/// The UI of one host: canvas layout, pointer routing and the UI render stages.
/// <para>Pointer routing runs once per frame after the physics ticks (the host's pointer-event hook). It brings the
/// layout up to date (see <see cref="UpdateLayout"/>), finds the topmost raycast-target graphic under the pointer
/// (inside its masks, under canvas groups that block presses) and sends the press, drag, release, click, wheel and
/// hover events to the handlers on that graphic's object or its nearest ancestors that have them. Only when no
/// UI graphic lies under a new press does the press go to the world: a ray from the main camera through the pointer
/// picks a collider, whose object's behaviours get OnMouseDown, then OnMouseDrag every frame the button stays held,
/// and OnMouseUp on release (wherever the pointer is then). OnMouseEnter/OnMouseExit follow the collider under the
/// pointer while it is not over the UI.</para>
/// <para>Drawing (window back ends only): world-space canvases at order 100, screen overlays (filters) at 200,
/// screen-space canvases at 300 and the debug GUI at 400, all through <see cref="painter"/>. The first UI stage of a
/// frame brings the layout up to date again, so what a frame tick changed is drawn in the same frame; graphics are
/// drawn with their canvas groups' alpha and clipped by their masks.</para>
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
    private bool _pressOnUi, _dragging, _clickCancelled;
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

    /// <summary>The UI of <paramref name="host"/>: the same as <c>host.UI</c>.</summary>
    public static UiSystem Of(EngineHost host) => host.UI;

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

    /// <summary>
    /// Screen pixels a press may travel, while another object than the pressed one takes its drag (a scroll view
    /// behind its items), before it stops counting as a click.
    /// </summary>
    public float dragThreshold { get; set; } = 10f;

    /// <summary>
    /// How much larger than authored every label is drawn (1 to 2): a label grows as far as its rectangle still holds
    /// its text, and never shrinks below its own size (see <see cref="Text"/>).
    /// </summary>
    public float textScale
    {
        get => _textScale;
        set => _textScale = float.IsFinite(value) ? Math.Clamp(value, 1f, 2f) : 1f;
    }
    private float _textScale = 1f;

    /// <summary>True when a raycast-target UI graphic lay under the pointer at this frame's pointer routing.</summary>
    public bool isPointerOverUI { get; private set; }

    /// <summary>True from the frame a press began on the UI until its release.</summary>
    public bool pressIsOnUI => _pressOnUi;

    /// <summary>
    /// Where the pointer routing stands between frames (a press begun on the UI, a drag under way, whether the pointer
    /// was over the UI), for a replay to start from. What it pointed at is not kept: a replay starts in a fresh scene.
    /// </summary>
    public UiPointerState CapturePointer() => new(_pressOnUi, _dragging, _clickCancelled, isPointerOverUI, _event.pressPosition);

    /// <summary>Puts back a state <see cref="CapturePointer"/> took, pointing at nothing.</summary>
    public void RestorePointer(UiPointerState s)
    {
        _pressOnUi = s.pressOnUi;
        _dragging = s.dragging;
        _clickCancelled = s.clickCancelled;
        isPointerOverUI = s.pointerOverUi;
        _event.pressPosition = s.pressPosition;
        _pressHandler = _clickHandler = _dragHandler = _hovered = _worldPressed = _worldHovered = null;
    }

    /// <summary>
    /// Whether a raycast-target UI graphic lies under the pointer now. Works at any point of the frame, also in physics
    /// ticks, which run before the pointer routing: the layout is brought up to date first.
    /// Behaviours that read taps themselves use it to leave presses on the UI alone.
    /// </summary>
    public bool IsPointerOverUI()
    {
        if (_layoutFrame != _host.Time.frameCount) UpdateLayout();
        else LayoutMarked();
        var m = _host.Input.mousePosition;
        return RaycastTop(new Vector2(m.X, m.Y)) != null;
    }

    private int _layoutFrame = -1, _drawLayoutFrame = -1;

    /// <summary>
    /// The topmost raycast-target graphic under a screen point, or null (layout as of the last pass). Graphics outside
    /// their masks' rectangles at the point, and graphics under a canvas group that does not block presses, are passed
    /// over.
    /// </summary>
    public Graphic? RaycastTop(Vector2 screenPoint)
    {
        for (int c = _screenRoots.Count - 1; c >= 0; c--)
        {
            var tree = _screenRoots[c].tree;
            var list = tree.graphics;
            var groups = tree.groups;
            var masks = tree.masks;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                if (g == null || !g.raycastTarget || !g.isActiveAndEnabled) continue;
                ref readonly var entry = ref tree.Entry(i);
                if (entry.group >= 0 && !groups[entry.group].blocksRaycasts) continue;
                if (entry.clip >= 0 && !masks[entry.clip].screen.Contains(screenPoint)) continue;
                var rt = g.rectTransform;
                // PERF: the 2D inverse of the element's screen matrix, not a 4×4 inversion.
                if (!Matrix3x2.Invert(ScreenMatrix(rt.transform), out var inv)) continue;
                var local = Vector2.Transform(screenPoint, inv);
                if (rt.rect.Contains(local) && g.IsRaycastLocationValid(local)) return g;
            }
        }
        return null;
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Canvas c)
    {
        c.tree.needsBuild = true;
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
    /// Brings the layout of every enabled root canvas up to date, and their canvas groups and masks with it. A canvas
    /// whose hierarchy, settings or screen changed is recorded and laid out afresh; otherwise only rectangles marked
    /// since the last pass are laid out again, and an unchanged canvas costs one walk over its record. The pointer
    /// routing and the drawing call it; call it to read positions right after building UI.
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
            var tree = c.tree;
            if (tree.IsStale(w, h))
            {
                tree.Build();
                tree.LayoutAll(w, h);
            }
            else tree.LayoutDirty();
            if (c.renderMode == RenderMode.ScreenSpaceOverlay)
            {
                InsertSorted(_screenRoots, c);
                tree.Prepare(null);
            }
            else
            {
                _worldRoots.Add(c);
                tree.Prepare(CameraOf(c));
            }
        }
    }

    /// <summary>Lays out marked rectangles of the canvases found by the last <see cref="UpdateLayout"/>, without the structure check.</summary>
    private void LayoutMarked()
    {
        for (int i = 0; i < _screenRoots.Count; i++) _screenRoots[i].tree.LayoutDirty();
        for (int i = 0; i < _worldRoots.Count; i++) _worldRoots[i].tree.LayoutDirty();
    }

    /// <summary>
    /// Lays out what was marked since the last pass anywhere in <paramref name="element"/>'s canvas, without checking
    /// the hierarchy for added or removed objects (those are found at the next routing or drawing). Scroll views call
    /// it before measuring their content.
    /// </summary>
    internal static void LayoutMarked(RectTransform element)
    {
        if (element.tree is { anyDirty: true } t) t.LayoutDirty();
    }

    private Camera? CameraOf(Canvas c) => c.worldCamera != null ? c.worldCamera : _host.Rendering.Cameras.main;

    private static void InsertSorted(List<Canvas> list, Canvas c)
    {
        int i = list.Count;
        while (i > 0 && (list[i - 1].sortingOrder > c.sortingOrder ||
                         (list[i - 1].sortingOrder == c.sortingOrder && list[i - 1].registration > c.registration))) i--;
        list.Insert(i, c);
    }

    /// <summary>A world point of a UI element to screen pixels: itself on a screen-space canvas, projected otherwise.</summary>
    internal Vector2 WorldToScreen(RectTransform element, Vector3 world)
    {
        var canvas = element.gameObject.GetComponentInParent<Canvas>();
        if (canvas == null || canvas.renderMode == RenderMode.ScreenSpaceOverlay) return new Vector2(world.X, world.Y);
        var cam = CameraOf(canvas);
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

        var wheel = input.mouseScrollDelta;
        if (wheel != Vector2.Zero && top != null)
        {
            var scrollHandler = FindHandler<IScrollHandler>(top.gameObject);
            if (scrollHandler != null)
            {
                e.scrollDelta = wheel;
                Send<IScrollHandler>(scrollHandler, static (h, ev) => h.OnScroll(ev));
                e.scrollDelta = Vector2.Zero;
            }
        }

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
                _clickCancelled = false;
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
                // A press on an item of a scroll view that is dragged further than the threshold scrolls the view
                // and is no longer a click on the item.
                if (!_clickCancelled && _clickHandler != null && _dragHandler != _clickHandler &&
                    Vector2.Distance(pos, e.pressPosition) > dragThreshold)
                    _clickCancelled = true;
            }
            if (up)
            {
                if (_pressHandler != null) Send<IPointerUpHandler>(_pressHandler, static (h, ev) => h.OnPointerUp(ev));
                if (_clickHandler != null && !_clickCancelled && top != null && FindHandler<IPointerClickHandler>(top.gameObject) == _clickHandler)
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
        var cam = _host.Rendering.Cameras.main;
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
            // A listener's fault is its own, not the button's: logged, and the button keeps working.
            catch (UiListenerException ex) { _host.ReportException(c, typeof(T).Name, ex.InnerException ?? ex, fault: false); }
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
                LayoutForDrawing();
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
                LayoutForDrawing();
                for (int c = 0; c < _screenRoots.Count; c++) DrawTree(p, _screenRoots[c].tree, null, false, 0f);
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

    /// <summary>
    /// Brings the layout up to date for this frame's drawing: the structure is checked at the first UI stage of the
    /// frame, and marks made since are laid out at every stage.
    /// </summary>
    private void LayoutForDrawing()
    {
        int frame = _host.Time.frameCount;
        if (_drawLayoutFrame != frame)
        {
            _drawLayoutFrame = frame;
            UpdateLayout();
            return;
        }
        LayoutMarked();
        for (int i = 0; i < _screenRoots.Count; i++) _screenRoots[i].tree.Prepare(null);
        for (int i = 0; i < _worldRoots.Count; i++) _worldRoots[i].tree.Prepare(CameraOf(_worldRoots[i]));
    }

    /// <summary>
    /// Paints a canvas's graphics in order with their groups' alpha, switching the painter's clip as the masks over
    /// them change and skipping graphics wholly outside their mask. Screen canvases pass no camera; world canvases
    /// their camera, and whether they are seen from behind (then mirrored about <paramref name="mirrorX"/>).
    /// </summary>
    private void DrawTree(IUiPainter p, CanvasTree tree, Camera? cam, bool mirrored, float mirrorX)
    {
        var flip = new Matrix3x2(-1f, 0f, 0f, 1f, 2f * mirrorX, 0f);
        var list = tree.graphics;
        var groups = tree.groups;
        var masks = tree.masks;
        int clip = -1;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (g == null || !g.isActiveAndEnabled) continue;
            ref readonly var entry = ref tree.Entry(i);
            float alpha = entry.group >= 0 ? groups[entry.group].alpha : 1f;
            if (alpha <= 0f) continue;
            Matrix3x2 m;
            if (cam is null) m = ScreenMatrix(g.transform);
            else
            {
                if (!TryProjectedMatrix(cam, g.transform, out m)) continue;
                if (mirrored) m *= flip;
            }
            if (entry.clip != clip)
            {
                if (clip >= 0) p.PopClip();
                clip = entry.clip;
                if (clip >= 0)
                {
                    var r = masks[clip].screen;
                    p.PushClip(mirrored ? new Rect(2f * mirrorX - r.xMax, r.y, r.width, r.height) : r);
                }
            }
            // Clipped away entirely (an item scrolled out of its view): not painted at all.
            if (clip >= 0 && cam is null && !masks[clip].screen.Overlaps(CanvasTree.ScreenBounds(g.rectTransform.rect, m))) continue;
            g.groupAlpha = alpha;
            Paint(p, g, m);
        }
        if (clip >= 0) p.PopClip();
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
        var cam = CameraOf(canvas);
        if (cam == null || !cam.isActiveAndEnabled) return;
        // Seen from behind, the canvas is mirrored back about its centre so its text stays readable.
        if (!TryProjectedMatrix(cam, canvas.transform, out var root)) return;
        bool mirrored = root.M11 * root.M22 - root.M12 * root.M21 < 0f;
        var c = canvas.rectTransform.rect.center;
        float cx = root.M11 * c.X + root.M21 * c.Y + root.M31;
        DrawTree(p, canvas.tree, cam, mirrored, cx);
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

/// <summary>The pointer routing's state between frames (see <see cref="UiSystem.CapturePointer"/>).</summary>
public readonly record struct UiPointerState(bool pressOnUi, bool dragging, bool clickCancelled, bool pointerOverUi,
    System.Numerics.Vector2 pressPosition);
