using System.Numerics;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using Color = Ironline.Engine.Mathematics.Color;
using Material = Ironline.Engine.Rendering.Material;
using Mesh = Ironline.Engine.Rendering.Mesh;
using Plane = Ironline.Engine.Mathematics.Plane;
using Shader = Ironline.Engine.Rendering.Shader;

namespace Ironline.Engine.Raylib;

/// <summary>
/// Draws the 3D world for every enabled camera in depth order: the clear or the sky, then opaque meshes grouped by
/// mesh and material (a group of two or more is one instanced draw), then blended meshes, particle systems (one
/// batch each) and lines from far to near. Renderers outside the camera's view or culling mask are skipped. The engine's
/// left-handed frame goes straight to OpenGL: the projection maps +Z into the screen, and faces that wind clockwise on
/// screen are the front ones. Leaves raylib's 2D state as it found it for the stages after it.
/// </summary>
internal sealed unsafe class RaylibWorldStage : IRenderStage, IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    private struct Group
    {
        public Mesh mesh;
        public Material material;
        public Matrix4x4[] transforms;
        public int count;
    }

    private struct Blended
    {
        public Renderer renderer;
        public float distance;
        public int queue;
        public int order;
    }

    private static int CompareBlended(Blended a, Blended b)
    {
        if (a.queue != b.queue) return a.queue.CompareTo(b.queue);
        if (a.order != b.order) return a.order.CompareTo(b.order);
        return b.distance.CompareTo(a.distance); // far first
    }

    private readonly struct GroupKey : IEquatable<GroupKey>
    {
        public readonly Mesh mesh;
        public readonly Material material;
        public GroupKey(Mesh m, Material mat) { mesh = m; material = mat; }
        public bool Equals(GroupKey o) => ReferenceEquals(mesh, o.mesh) && ReferenceEquals(material, o.material);
        public override bool Equals(object? obj) => obj is GroupKey k && Equals(k);
        public override int GetHashCode() =>
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mesh) * 31 +
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(material);
    }

    private readonly GpuCache _cache = new();

    private readonly ShaderProgram _surface, _surfaceInstanced, _effect, _sky, _points;
    private RlMaterial _surfaceMat, _surfaceInstMat, _effectMat, _skyMat;
    private readonly RlTexture _white;
    private readonly Rendering.Texture2D _softDot = Rendering.Texture2D.SoftDot(64);
    private RlMesh _skyQuad;

    private readonly Material _defaultSurface = new(Shader.Lit) { name = "Default" };
    private readonly Material _defaultParticle = new(Shader.Additive) { name = "Default-Particle" };
    private readonly Material _defaultLine = new(Shader.UnlitTransparent) { name = "Default-Line" };

    private readonly Dictionary<GroupKey, int> _groupIndex = new();
    private Group[] _groups = new Group[64];
    private int _groupCount;
    private Blended[] _blended = new Blended[256];
    private int _blendedCount;
    // PERF: one delegate for the whole run; sorting with an IComparer makes a new delegate on every call.
    private readonly Comparison<Blended> _blendedOrder = CompareBlended;
    private readonly Plane[] _planes = new Plane[6];
    private readonly Dictionary<Renderer, QuadBatch> _batches = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Renderer, PointBatch> _pointBatches = new(ReferenceEqualityComparer.Instance);
    private Matrix4x4 _viewProjection;
    private float _pointScale;
    private readonly List<Renderer> _batchScratch = new();
    private int _frame;

    // Per-camera values the draw helpers read.
    private Vector3 _camPos, _camRight, _camUp, _camForward;
    private Vector4 _fogParams;
    private Color _fogColor, _ambient, _sunColor;
    private Vector3 _sunDir;

    public int Order => RenderOrder.World;

    /// <summary>Draw calls issued in the last frame (groups, blended meshes, effect batches).</summary>
    public int drawCalls { get; private set; }

    public RaylibWorldStage()
    {
        _surface = new ShaderProgram(ShaderSources.Surface(false), ShaderSources.SurfaceFrag, false);
        _surfaceInstanced = new ShaderProgram(ShaderSources.Surface(true), ShaderSources.SurfaceFrag, true);
        _effect = new ShaderProgram(ShaderSources.EffectVert, ShaderSources.EffectFrag, false);
        _sky = new ShaderProgram(ShaderSources.SkyVert, ShaderSources.SkyFrag, false);
        _points = new ShaderProgram(ShaderSources.PointVert, ShaderSources.PointFrag, false);
        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _surfaceMat = MakeMaterial(_surface);
        _surfaceInstMat = MakeMaterial(_surfaceInstanced);
        _effectMat = MakeMaterial(_effect);
        _skyMat = MakeMaterial(_sky);
        _skyQuad = MakeSkyQuad();
    }

    /// <summary>The GPU copies of meshes and textures; the UI stages may share it for their images.</summary>
    internal GpuCache cache => _cache;

    private static RlMaterial MakeMaterial(ShaderProgram p)
    {
        var m = RL.LoadMaterialDefault();
        m.Shader = p.shader;
        return m;
    }

    private static RlMesh MakeSkyQuad()
    {
        var m = new RlMesh(4, 2);
        m.AllocVertices();
        m.AllocIndices();
        var v = m.VerticesAs<Vector3>();
        v[0] = new Vector3(-1, -1, 0); v[1] = new Vector3(-1, 1, 0); v[2] = new Vector3(1, 1, 0); v[3] = new Vector3(1, -1, 0);
        var i = m.IndicesAs<ushort>();
        i[0] = 0; i[1] = 1; i[2] = 2; i[3] = 0; i[4] = 2; i[5] = 3;
        RL.UploadMesh(ref m, false);
        return m;
    }

    public void Render(EngineHost host)
    {
        _frame++;
        _cache.NextFrame();
        drawCalls = 0;
        var cameras = host.Cameras.CamerasInDrawOrder();
        if (cameras.Count == 0)
        {
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 savedProjection = Rlgl.GetMatrixProjection();
        Matrix4x4 savedModelView = Rlgl.GetMatrixModelview();
        for (int i = 0; i < cameras.Count; i++) RenderCamera(host, cameras[i]);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        ReleaseIdleBatches();
    }

    private void RenderCamera(EngineHost host, Camera cam)
    {
        var settings = host.Cameras.renderSettings;
        var t = cam.transform;
        _camPos = t.position;
        _camRight = t.right;
        _camUp = t.up;
        _camForward = t.forward;
        Matrix4x4 view = cam.worldToCameraMatrix, proj = cam.projectionMatrix;

        Clear(cam, settings, proj);

        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        _viewProjection = view * proj;
        _pointScale = host.Screen.height * proj.M22 * 0.5f;
        GeometryUtility.CalculateFrustumPlanes(_viewProjection, _planes);

        var sun = host.Cameras.sun;
        if (sun != null)
        {
            _sunDir = Vec.Normalized(sun.transform.forward);
            _sunColor = sun.color * sun.intensity;
        }
        else
        {
            _sunDir = Vec.down;
            _sunColor = Color.black;
        }
        _ambient = settings.ambientLight;
        _fogColor = settings.fogColor;
        _fogParams = settings.fog
            ? new Vector4(settings.fogMode switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 3f },
                settings.fogDensity, settings.fogStartDistance, settings.fogEndDistance)
            : Vector4.Zero;

        Collect(host, cam);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        DrawOpaque();
        DrawBlended();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private void Clear(Camera cam, RenderSettings settings, in Matrix4x4 proj)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox when settings.skybox != null:
            {
                var tint = settings.skybox.color;
                RL.ClearBackground(ToRl(tint));
                Rlgl.DisableDepthTest();
                Rlgl.DisableBackfaceCulling();
                _sky.Set(_sky.camRight, _camRight);
                _sky.Set(_sky.camUp, _camUp);
                _sky.Set(_sky.camForward, _camForward);
                _sky.Set(_sky.tanHalf, cam.orthographic ? Vector2.Zero : new Vector2(1f / proj.M11, 1f / proj.M22));
                _sky.Set(_sky.skyTint, tint);
                RL.DrawMesh(_skyQuad, _skyMat, Matrix4x4.Identity);
                drawCalls++;
                break;
            }
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                RL.ClearBackground(ToRl(cam.backgroundColor));
                break;
            default:
                break; // depth-only and no clear keep what lower cameras drew
        }
    }

    private void Collect(EngineHost host, Camera cam)
    {
        for (int g = 0; g < _groupCount; g++) { _groups[g].count = 0; _groups[g].mesh = null!; _groups[g].material = null!; }
        _groupIndex.Clear();
        _groupCount = 0;
        _blendedCount = 0;
        var list = host.Cameras.renderers;
        int mask = cam.cullingMask;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.enabled) continue;
            int layer = r.gameObject.layer;
            if ((mask & (1 << (layer & 31))) == 0) continue;
            if (r is MeshRenderer mr)
            {
                var mesh = mr.filter?.sharedMesh;
                if (mesh is null || mesh.vertexCount == 0) continue;
                var ltw = mr.transform.localToWorldMatrix;
                var box = mesh.bounds.Transformed(ltw);
                if (!GeometryUtility.TestPlanesAABB(_planes, box)) continue;
                var mat = mr.sharedMaterial ?? _defaultSurface;
                if (mat.shader.kind == ShaderKind.Skybox) continue;
                if (mat.shader.isTransparent) AddBlended(r, box, mat.renderQueue);
                else AddToGroup(mesh, mat, ltw);
            }
            else if (r is ParticleSystemRenderer pr)
            {
                var ps = pr.system;
                if (ps is null || ps.particleCount == 0) continue;
                var box = ps.worldBounds;
                if (!GeometryUtility.TestPlanesAABB(_planes, box)) continue;
                AddBlended(r, box, (pr.sharedMaterial ?? _defaultParticle).renderQueue);
            }
            else if (r is LineRenderer lr)
            {
                if (lr.positionCount < 2) continue;
                var box = lr.bounds;
                if (!GeometryUtility.TestPlanesAABB(_planes, box)) continue;
                AddBlended(r, box, (lr.sharedMaterial ?? _defaultLine).renderQueue);
            }
        }
    }

    private void AddToGroup(Mesh mesh, Material mat, in Matrix4x4 ltw)
    {
        var key = new GroupKey(mesh, mat);
        if (!_groupIndex.TryGetValue(key, out int gi))
        {
            gi = _groupCount++;
            if (gi == _groups.Length) Array.Resize(ref _groups, _groups.Length * 2);
            ref Group ng = ref _groups[gi];
            ng.mesh = mesh;
            ng.material = mat;
            ng.count = 0;
            ng.transforms ??= new Matrix4x4[16];
            _groupIndex[key] = gi;
        }
        ref Group g = ref _groups[gi];
        if (g.count == g.transforms.Length) Array.Resize(ref g.transforms, g.transforms.Length * 2);
        // raylib's matrices are the transpose of the engine's row-vector ones.
        g.transforms[g.count++] = Matrix4x4.Transpose(ltw);
    }

    private void AddBlended(Renderer r, in Bounds box, int queue)
    {
        if (_blendedCount == _blended.Length) Array.Resize(ref _blended, _blended.Length * 2);
        _blended[_blendedCount++] = new Blended
        {
            renderer = r,
            distance = Vector3.DistanceSquared(box.center, _camPos),
            queue = queue,
            order = r.sortingOrder,
        };
    }

    private void DrawOpaque()
    {
        // PERF: insertion sort of the few groups by queue keeps the order stable without a comparer allocation.
        for (int i = 1; i < _groupCount; i++)
        {
            var g = _groups[i];
            int j = i - 1;
            while (j >= 0 && _groups[j].material.renderQueue > g.material.renderQueue) { _groups[j + 1] = _groups[j]; j--; }
            _groups[j + 1] = g;
        }
        for (int i = 0; i < _groupCount; i++)
        {
            ref Group g = ref _groups[i];
            if (!_cache.TryGet(g.mesh, out var gpu)) continue;
            bool instanced = g.count > 1;
            var prog = instanced ? _surfaceInstanced : _surface;
            SetSurface(prog, g.material, instanced ? _surfaceInstMat : _surfaceMat);
            if (g.material.doubleSided) Rlgl.DisableBackfaceCulling();
            if (instanced)
            {
                fixed (Matrix4x4* p = g.transforms) RL.DrawMeshInstanced(gpu, _surfaceInstMat, p, g.count);
            }
            else RL.DrawMesh(gpu, _surfaceMat, g.transforms[0]);
            if (g.material.doubleSided) Rlgl.EnableBackfaceCulling();
            drawCalls++;
        }
        // Release references so destroyed scenes' meshes and materials can be collected.
        for (int i = 0; i < _groupCount; i++) { _groups[i].mesh = null!; _groups[i].material = null!; }
    }

    /// <summary>Uniforms and texture of a surface material; <paramref name="rlMat"/> shares its map array with the stage's copy.</summary>
    private void SetSurface(ShaderProgram p, Material mat, RlMaterial rlMat)
    {
        var tex = mat.mainTexture;
        var gpuTex = tex is null ? _white : _cache.Get(tex);
        rlMat.Maps[(int)MaterialMapIndex.Diffuse].Texture = gpuTex;
        p.Set(p.tint, mat.color);
        p.Set(p.emission, mat.emissionColor);
        p.Set(p.texST, new Vector4(mat.mainTextureScale, mat.mainTextureOffset.X, mat.mainTextureOffset.Y));
        p.Set(p.lit, mat.shader.isLit ? 1f : 0f);
        p.Set(p.twoSided, mat.doubleSided ? 1f : 0f);
        SetLighting(p);
    }

    private void SetLighting(ShaderProgram p)
    {
        p.Set(p.sunDir, _sunDir);
        p.Set(p.sunColor, new Vector3(_sunColor.r, _sunColor.g, _sunColor.b));
        p.Set(p.ambient, new Vector3(_ambient.r, _ambient.g, _ambient.b));
        p.Set(p.camPos, _camPos);
        p.Set(p.fogColor, _fogColor);
        p.Set(p.fogParams, _fogParams);
    }

    private void DrawBlended()
    {
        if (_blendedCount == 0) return;
        _blended.AsSpan(0, _blendedCount).Sort(_blendedOrder);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _blendedCount; i++)
        {
            var r = _blended[i].renderer;
            switch (r)
            {
                case MeshRenderer mr: DrawBlendedMesh(mr); break;
                case ParticleSystemRenderer pr: DrawParticles(pr); break;
                case LineRenderer lr: DrawLine(lr); break;
            }
            _blended[i].renderer = null!;
        }
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private void DrawBlendedMesh(MeshRenderer mr)
    {
        var mesh = mr.filter?.sharedMesh;
        if (mesh is null || !_cache.TryGet(mesh, out var gpu)) return;
        var mat = mr.sharedMaterial ?? _defaultSurface;
        Rlgl.SetBlendMode(mat.shader.kind == ShaderKind.Additive ? BlendMode.Additive : BlendMode.Alpha);
        SetSurface(_surface, mat, _surfaceMat);
        if (mat.doubleSided) Rlgl.DisableBackfaceCulling();
        RL.DrawMesh(gpu, _surfaceMat, Matrix4x4.Transpose(mr.transform.localToWorldMatrix));
        if (mat.doubleSided) Rlgl.EnableBackfaceCulling();
        drawCalls++;
    }

    private QuadBatch BatchFor(Renderer r)
    {
        if (!_batches.TryGetValue(r, out var b))
        {
            b = new QuadBatch();
            _batches[r] = b;
        }
        b.lastUsedFrame = _frame;
        b.Begin();
        return b;
    }

    private void DrawEffect(QuadBatch batch, Material mat, Rendering.Texture2D? fallbackTexture)
    {
        if (batch.quadCount == 0) return;
        bool additive = mat.shader.kind == ShaderKind.Additive;
        Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        var tex = mat.mainTexture ?? fallbackTexture;
        _effectMat.Maps[(int)MaterialMapIndex.Diffuse].Texture = tex is null ? _white : _cache.Get(tex);
        _effect.Set(_effect.tint, mat.color);
        _effect.Set(_effect.additive, additive ? 1f : 0f);
        _effect.Set(_effect.camPos, _camPos);
        _effect.Set(_effect.fogColor, _fogColor);
        _effect.Set(_effect.fogParams, _fogParams);
        Rlgl.DisableBackfaceCulling();
        batch.Draw(_effectMat, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        drawCalls++;
    }

    private void DrawParticles(ParticleSystemRenderer pr)
    {
        var ps = pr.system;
        if (ps is null) return;
        if (pr.renderMode == ParticleSystemRenderMode.Billboard && PointBatch.available && DrawParticlePoints(pr, ps)) return;
        var batch = BatchFor(pr);
        var particles = ps.particles;
        bool local = ps.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        Matrix4x4 ltw = local ? ps.transform.localToWorldMatrix : Matrix4x4.Identity;
        Quaternion rot = local ? ps.transform.rotation : Quaternion.Identity;
        Vector3 right = _camRight, up = _camUp;
        var mode = pr.renderMode;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly Particle p = ref particles[i];
            Vector3 pos = local ? Vector3.Transform(p.position, ltw) : p.position;
            float half = ps.CurrentSize(p) * 0.5f;
            var col = Color4.From(ps.CurrentColor(p));
            Vector3 a, b, c, d;
            switch (mode)
            {
                case ParticleSystemRenderMode.Stretch:
                {
                    Vector3 vel = local ? Vector3.Transform(p.velocity, rot) : p.velocity;
                    float speed = vel.Length();
                    Vector3 dir = speed > 1e-5f ? vel / speed : _camUp;
                    float len = half * 2f * pr.lengthScale + speed * pr.velocityScale;
                    Vector3 side = Vec.Normalized(Vector3.Cross(dir, _camPos - pos));
                    if (side == Vector3.Zero) side = _camRight;
                    side *= half;
                    Vector3 head = pos, tail = pos - dir * len;
                    a = tail - side; b = tail + side; c = head + side; d = head - side;
                    break;
                }
                case ParticleSystemRenderMode.HorizontalBillboard:
                {
                    Vector3 rx = new(half, 0, 0), rz = new(0, 0, half);
                    a = pos - rx - rz; b = pos - rx + rz; c = pos + rx + rz; d = pos + rx - rz;
                    break;
                }
                case ParticleSystemRenderMode.VerticalBillboard:
                {
                    Vector3 flat = Vec.Normalized(new Vector3(_camRight.X, 0, _camRight.Z));
                    if (flat == Vector3.Zero) flat = Vec.right;
                    Vector3 rx = flat * half, ry = new(0, half, 0);
                    a = pos - rx - ry; b = pos - rx + ry; c = pos + rx + ry; d = pos + rx - ry;
                    break;
                }
                default:
                {
                    Vector3 rx = right * half, ry = up * half;
                    if (p.rotation != 0f)
                    {
                        float rad = p.rotation * Mathf.Deg2Rad, cs = MathF.Cos(rad), sn = MathF.Sin(rad);
                        Vector3 rx2 = rx * cs + ry * sn;
                        ry = ry * cs - rx * sn;
                        rx = rx2;
                    }
                    a = pos - rx - ry; b = pos - rx + ry; c = pos + rx + ry; d = pos + rx - ry;
                    break;
                }
            }
            batch.Add(a, b, c, d, col, col);
        }
        DrawEffect(batch, pr.sharedMaterial ?? _defaultParticle, _softDot);
    }

    /// <summary>Draws the system as point sprites; false (nothing drawn) when a particle would be too big or too near for a point.</summary>
    private bool DrawParticlePoints(ParticleSystemRenderer pr, ParticleSystem ps)
    {
        if (!_pointBatches.TryGetValue(pr, out var batch))
        {
            batch = new PointBatch();
            _pointBatches[pr] = batch;
        }
        batch.lastUsedFrame = _frame;
        batch.Begin();
        var particles = ps.particles;
        bool local = ps.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        Matrix4x4 ltw = local ? ps.transform.localToWorldMatrix : Matrix4x4.Identity;
        float near = 0.05f;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly Particle p = ref particles[i];
            Vector3 pos = local ? Vector3.Transform(p.position, ltw) : p.position;
            float size = ps.CurrentSize(p);
            float depth = Vector3.Dot(pos - _camPos, _camForward);
            if (depth > near && size * _pointScale / depth > PointBatch.MaxPixels) return false;
            batch.Add(pos, size, -p.rotation * Mathf.Deg2Rad, Color4.From(ps.CurrentColor(p)));
        }
        var mat = pr.sharedMaterial ?? _defaultParticle;
        bool additive = mat.shader.kind == ShaderKind.Additive;
        Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        var tex = mat.mainTexture ?? _softDot;
        _points.Set(_points.tint, mat.color);
        _points.Set(_points.additive, additive ? 1f : 0f);
        _points.Set(_points.camPos, _camPos);
        _points.Set(_points.fogColor, _fogColor);
        _points.Set(_points.fogParams, _fogParams);
        batch.Draw(_points, _cache.Get(tex), _viewProjection, _pointScale);
        drawCalls++;
        return true;
    }

    private void DrawLine(LineRenderer lr)
    {
        int n = lr.positionCount;
        if (n < 2) return;
        var batch = BatchFor(lr);
        int segments = lr.loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % n;
            float t0 = (float)i / segments, t1 = (float)(i + 1) / segments;
            Vector3 p0 = lr.GetWorldPosition(i), p1 = lr.GetWorldPosition(j);
            Vector3 dir = p1 - p0;
            if (dir.LengthSquared() < 1e-12f) continue;
            Vector3 side = Vec.Normalized(Vector3.Cross(dir, _camPos - (p0 + p1) * 0.5f));
            if (side == Vector3.Zero) side = _camUp;
            Vector3 s0 = side * (lr.WidthAt(t0) * 0.5f), s1 = side * (lr.WidthAt(t1) * 0.5f);
            batch.Add(p0 - s0, p0 + s0, p1 + s1, p1 - s1, Color4.From(lr.ColorAt(t0)), Color4.From(lr.ColorAt(t1)));
        }
        DrawEffect(batch, lr.sharedMaterial ?? _defaultLine, null);
    }

    private void ReleaseIdleBatches()
    {
        if (_frame % 120 != 0) return;
        foreach (var (r, b) in _batches)
            if (_frame - b.lastUsedFrame > 300) _batchScratch.Add(r);
        for (int i = 0; i < _batchScratch.Count; i++)
        {
            _batches[_batchScratch[i]].Dispose();
            _batches.Remove(_batchScratch[i]);
        }
        _batchScratch.Clear();
        foreach (var (r, b) in _pointBatches)
            if (_frame - b.lastUsedFrame > 300) _batchScratch.Add(r);
        for (int i = 0; i < _batchScratch.Count; i++)
        {
            _pointBatches[_batchScratch[i]].Dispose();
            _pointBatches.Remove(_batchScratch[i]);
        }
        _batchScratch.Clear();
    }

    internal static Raylib_cs.Color ToRl(Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255),
        (byte)255);

    public void Dispose()
    {
        foreach (var b in _batches.Values) b.Dispose();
        _batches.Clear();
        _cache.Dispose();
        if (_skyQuad.VaoId != 0) RL.UnloadMesh(_skyQuad);
        _skyQuad = default;
        _surface.Dispose();
        _surfaceInstanced.Dispose();
        _effect.Dispose();
        _sky.Dispose();
        _points.Dispose();
        foreach (var b in _pointBatches.Values) b.Dispose();
        _pointBatches.Clear();
    }
}
