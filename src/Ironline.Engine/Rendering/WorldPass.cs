using System.Numerics;
using System.Runtime.CompilerServices;
using Ironline.Engine.Mathematics;
using Plane = Ironline.Engine.Mathematics.Plane;

namespace Ironline.Engine.Rendering;

/// <summary>
/// Draws one kind of renderer. Register it for a renderer type with <see cref="RenderingSystem.RegisterDrawer"/>; it
/// then serves that type and every type derived from it that has no drawer of its own. The engine's own kinds (meshes,
/// particles, lines, trails) are registered this way too, so a new kind needs no change to any back end.
/// <para>For every camera, <see cref="Collect"/> is called for each enabled renderer of the kind whose layer the camera
/// draws, in registry order; what it adds to the pass is drawn after the collection: opaque meshes grouped by mesh and
/// material, then the blended items sorted by render queue, sorting order and distance (far first), each by a call to
/// <see cref="Draw"/>. A drawer that throws is reported once and the frame goes on without that renderer.</para>
/// </summary>
public interface IRendererDrawer
{
    /// <summary>Decides what <paramref name="renderer"/> draws for the pass's camera: cull with <see cref="WorldPass.InView"/>, then add meshes or a blended item.</summary>
    void Collect(Renderer renderer, WorldPass pass);

    /// <summary>Draws a renderer this drawer added with <see cref="WorldPass.AddBlended"/>, through <see cref="WorldPass.canvas"/>.</summary>
    void Draw(Renderer renderer, WorldPass pass);
}

/// <summary>
/// What a back end offers the world pass: the drawing primitives, in the frame of the camera begun last. The calls
/// for one camera come in this order: <see cref="BeginCamera"/>, any number of <see cref="DrawMeshes"/>,
/// <see cref="BeginBlended"/>, any number of <see cref="DrawMesh"/>, <see cref="DrawQuads"/> and
/// <see cref="DrawPoints"/>, then <see cref="EndCamera"/>. Blended draws pick additive or alpha blending from the
/// material's shader kind. The fog of the settings given to <see cref="BeginCamera"/> applies to a draw only when its
/// material's <see cref="Material.fog"/> is on.
/// </summary>
public interface IWorldCanvas
{
    /// <summary>Clears as the camera's clear flags say (the sky of <paramref name="settings"/>), sets the view, and the sun, ambient light and fog for what follows.</summary>
    void BeginCamera(in RenderView view, RenderSettings settings, Light? sun);

    /// <summary>
    /// Opaque, depth-tested: <paramref name="mesh"/> with <paramref name="material"/> at each world transform (the
    /// engine's row-vector matrices), in one draw. The span is the pass's scratch for this camera: the canvas may
    /// rewrite it.
    /// </summary>
    void DrawMeshes(Mesh mesh, Material material, Span<Matrix4x4> localToWorld);

    /// <summary>The blended phase begins: depth is still tested but no longer written, until <see cref="EndCamera"/>.</summary>
    void BeginBlended();

    /// <summary>One blended mesh.</summary>
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld);

    /// <summary>
    /// The quads of <paramref name="quads"/> in one draw, unculled, textured with the material's main texture or else
    /// <paramref name="fallbackTexture"/> (white when both are null). <paramref name="owner"/> names the GPU buffer kept
    /// for it between frames; the quad buffer may be refilled as soon as the call returns.
    /// </summary>
    void DrawQuads(Renderer owner, QuadBuffer quads, Material material, Texture2D? fallbackTexture);

    /// <summary>The widest point sprite in pixels that <see cref="DrawPoints"/> can draw; 0 when the canvas has no point sprites.</summary>
    float maxPointPixels { get; }

    /// <summary>Camera-facing point sprites in one draw; textures as for <see cref="DrawQuads"/>.</summary>
    void DrawPoints(Renderer owner, PointBuffer points, Material material, Texture2D? fallbackTexture);

    void EndCamera();
}

/// <summary>The camera a pass draws for, with what drawers need of it, fixed for the whole pass.</summary>
public readonly struct RenderView
{
    public RenderView(Camera camera, int screenHeight)
    {
        this.camera = camera;
        var t = camera.transform;
        position = t.position;
        right = t.right;
        up = t.up;
        forward = t.forward;
        worldToCamera = camera.worldToCameraMatrix;
        projection = camera.projectionMatrix;
        worldToClip = worldToCamera * projection;
        pointScale = screenHeight * projection.M22 * 0.5f;
    }

    public Camera camera { get; }
    public Vector3 position { get; }
    public Vector3 right { get; }
    public Vector3 up { get; }
    public Vector3 forward { get; }
    public Matrix4x4 worldToCamera { get; }
    public Matrix4x4 projection { get; }
    public Matrix4x4 worldToClip { get; }
    /// <summary>Pixels covered by one world unit at one unit of depth in front of a perspective camera.</summary>
    public float pointScale { get; }
}

/// <summary>
/// One camera's drawing of the world: the drawers' collection (culling, mesh groups, blended items), then the draws in
/// order through the canvas. Made once per host and reused for every camera and frame, so drawing allocates nothing in
/// steady state. <see cref="quads"/> and <see cref="points"/> are scratch buffers for drawers.
/// </summary>
public sealed class WorldPass
{
    private struct Group
    {
        public Mesh mesh;
        public Material material;
        public Matrix4x4[] transforms;
        public int count;
        /// <summary>Squared distance from the camera to the nearest instance's origin.</summary>
        public float nearest;
    }

    private struct Blended
    {
        public Renderer renderer;
        public IRendererDrawer drawer;
        public float distance;
        public int queue;
        public int order;
    }

    private readonly struct GroupKey : IEquatable<GroupKey>
    {
        public readonly Mesh mesh;
        public readonly Material material;
        public GroupKey(Mesh m, Material mat) { mesh = m; material = mat; }
        public bool Equals(GroupKey o) => ReferenceEquals(mesh, o.mesh) && ReferenceEquals(material, o.material);
        public override bool Equals(object? obj) => obj is GroupKey k && Equals(k);
        public override int GetHashCode() => RuntimeHelpers.GetHashCode(mesh) * 31 + RuntimeHelpers.GetHashCode(material);
    }

    private static int CompareBlended(Blended a, Blended b)
    {
        if (a.queue != b.queue) return a.queue.CompareTo(b.queue);
        if (a.order != b.order) return a.order.CompareTo(b.order);
        return b.distance.CompareTo(a.distance); // far first
    }

    private readonly RenderingSystem _owner;
    private readonly Plane[] _planes = new Plane[6];
    private readonly Dictionary<GroupKey, int> _groupIndex = new();
    private Group[] _groups = new Group[64];
    private int _groupCount;
    private Blended[] _blended = new Blended[256];
    private int _blendedCount;
    // PERF: one delegate for the whole run; sorting with an IComparer makes a new delegate on every call.
    private readonly Comparison<Blended> _blendedOrder = CompareBlended;
    private readonly HashSet<IRendererDrawer> _failed = new(ReferenceEqualityComparer.Instance);
    private RenderView _view;
    private IRendererDrawer? _collecting;
    private IWorldCanvas? _canvas;

    internal WorldPass(RenderingSystem owner) { _owner = owner; }

    /// <summary>The camera being drawn.</summary>
    public ref readonly RenderView view => ref _view;

    /// <summary>Where draws go; set for the length of a pass.</summary>
    public IWorldCanvas canvas => _canvas ?? throw new InvalidOperationException("the world pass is not drawing");

    /// <summary>A quad buffer for a drawer's next <see cref="IWorldCanvas.DrawQuads"/>; clear it before filling.</summary>
    public QuadBuffer quads { get; } = new();

    /// <summary>A point buffer for a drawer's next <see cref="IWorldCanvas.DrawPoints"/>; clear it before filling.</summary>
    public PointBuffer points { get; } = new();

    /// <summary>True when <paramref name="box"/> lies at least partly in the camera's view.</summary>
    public bool InView(in Bounds box) => GeometryUtility.TestPlanesAABB(_planes, box);

    /// <summary>An opaque mesh at a world transform, drawn with every other use of the same mesh and material in one draw.</summary>
    public void AddMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld)
    {
        var key = new GroupKey(mesh, material);
        if (!_groupIndex.TryGetValue(key, out int gi))
        {
            gi = _groupCount++;
            if (gi == _groups.Length) Array.Resize(ref _groups, _groups.Length * 2);
            ref Group ng = ref _groups[gi];
            ng.mesh = mesh;
            ng.material = material;
            ng.count = 0;
            ng.nearest = float.MaxValue;
            ng.transforms ??= new Matrix4x4[16];
            _groupIndex[key] = gi;
        }
        ref Group g = ref _groups[gi];
        if (g.count == g.transforms.Length) Array.Resize(ref g.transforms, g.transforms.Length * 2);
        g.transforms[g.count++] = localToWorld;
        float d = Vector3.DistanceSquared(localToWorld.Translation, _view.position);
        if (d < g.nearest) g.nearest = d;
    }

    /// <summary>
    /// A blended item, drawn later by the drawer now collecting: after every opaque mesh, in ascending
    /// <paramref name="renderQueue"/>, then the renderer's sorting order, then from far to near by the box's centre.
    /// </summary>
    public void AddBlended(Renderer renderer, in Bounds box, int renderQueue)
    {
        if (_collecting is null) throw new InvalidOperationException("blended items are added while collecting");
        if (_blendedCount == _blended.Length) Array.Resize(ref _blended, _blended.Length * 2);
        _blended[_blendedCount++] = new Blended
        {
            renderer = renderer,
            drawer = _collecting,
            distance = Vector3.DistanceSquared(box.center, _view.position),
            queue = renderQueue,
            order = renderer.sortingOrder,
        };
    }

    // The camera and frame whose renderers were collected ahead of the drawing (see Prepare), if any.
    private Camera? _preparedFor;
    private int _preparedFrame = -1;

    /// <summary>
    /// Collects what <paramref name="camera"/> sees (culling, grouping, the blended list) ahead of the drawing, without
    /// touching the canvas, so that the next <see cref="Draw"/> of the same camera in the same frame starts drawing at once.
    /// </summary>
    internal void Prepare(Camera camera, List<Renderer> renderers)
    {
        Release();
        Collect(camera, renderers);
        _preparedFor = camera;
        _preparedFrame = _owner.host.Time.frameCount;
    }

    private void Collect(Camera camera, List<Renderer> renderers)
    {
        _view = new RenderView(camera, _owner.host.Screen.height);
        GeometryUtility.CalculateFrustumPlanes(_view.worldToClip, _planes);
        Collect(renderers, camera.cullingMask);
    }

    /// <summary>Draws the world as <paramref name="camera"/> sees it onto <paramref name="target"/>.</summary>
    internal void Draw(Camera camera, IWorldCanvas target, List<Renderer> renderers)
    {
        bool prepared = ReferenceEquals(_preparedFor, camera) && _preparedFrame == _owner.host.Time.frameCount;
        _preparedFor = null;
        try
        {
            if (!prepared)
            {
                Release();
                Collect(camera, renderers);
            }
            _canvas = target;
            target.BeginCamera(_view, _owner.renderSettings, _owner.sun);
            DrawOpaque(target);
            target.BeginBlended();
            DrawBlended();
            target.EndCamera();
        }
        finally
        {
            Release();
        }
    }

    /// <summary>Forgets the collected groups and items, so destroyed scenes' renderers, meshes and materials can be collected.</summary>
    private void Release()
    {
        for (int i = 0; i < _groupCount; i++) { _groups[i].mesh = null!; _groups[i].material = null!; }
        for (int i = 0; i < _blendedCount; i++) { _blended[i].renderer = null!; _blended[i].drawer = null!; }
        _groupIndex.Clear();
        _groupCount = 0;
        _blendedCount = 0;
        _collecting = null;
        _canvas = null;
    }

    private void Collect(List<Renderer> list, int mask)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.enabled) continue;
            int layer = r.gameObject.layer;
            if ((mask & (1 << (layer & 31))) == 0) continue;
            var drawer = _owner.DrawerOf(r);
            if (drawer is null) continue;
            _collecting = drawer;
            // PERF: the try sits in its own method so the walk itself stays free of exception regions.
            CollectOne(drawer, r);
        }
        _collecting = null;
    }

    private void CollectOne(IRendererDrawer drawer, Renderer r)
    {
        try { drawer.Collect(r, this); }
        catch (Exception e) { Fail(drawer, r, "Collect", e); }
    }

    private void DrawOpaque(IWorldCanvas target)
    {
        // By queue, and within a queue near to far, so that the depth test turns away the pixels of what stands
        // behind what is already drawn (a software rasteriser pays for every shaded pixel).
        // PERF: insertion sort of the few groups keeps the order stable without a comparer allocation.
        bool byDistance = _owner.opaqueNearToFar;
        for (int i = 1; i < _groupCount; i++)
        {
            var g = _groups[i];
            int q = g.material.renderQueue, j = i - 1;
            while (j >= 0 && (_groups[j].material.renderQueue > q || byDistance && _groups[j].material.renderQueue == q && _groups[j].nearest > g.nearest))
            {
                _groups[j + 1] = _groups[j];
                j--;
            }
            _groups[j + 1] = g;
        }
        for (int i = 0; i < _groupCount; i++)
        {
            ref Group g = ref _groups[i];
            target.DrawMeshes(g.mesh, g.material, g.transforms.AsSpan(0, g.count));
        }
    }

    private void DrawBlended()
    {
        if (_blendedCount == 0) return;
        _blended.AsSpan(0, _blendedCount).Sort(_blendedOrder);
        for (int i = 0; i < _blendedCount; i++) DrawOne(_blended[i].drawer, _blended[i].renderer);
    }

    private void DrawOne(IRendererDrawer drawer, Renderer r)
    {
        try { drawer.Draw(r, this); }
        catch (Exception e) { Fail(drawer, r, "Draw", e); }
    }

    private void Fail(IRendererDrawer drawer, Renderer r, string call, Exception e)
    {
        // One report per drawer: a broken kind must not flood the log every frame.
        if (!_failed.Add(drawer)) return;
        string obj = r.destroyed ? "?" : r.gameObject.name;
        _owner.host.Log.Error($"{e.GetType().Name} in {drawer.GetType().Name}.{call} for '{obj}': {e.Message}\n{e.StackTrace}");
    }
}
