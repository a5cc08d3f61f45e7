using System.Numerics;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Engine.Raylib.Capture;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using Color = Ironline.Engine.Mathematics.Color;
using Material = Ironline.Engine.Rendering.Material;
using Mesh = Ironline.Engine.Rendering.Mesh;
using Shader = Ironline.Engine.Rendering.Shader;

namespace Ironline.Engine.Raylib;

/// <summary>
/// Draws the 3D world: the host's world pass (<see cref="RenderingSystem.DrawWorld"/>) decides what is drawn and in
/// which order, and this stage is its canvas: the clear or the sky, opaque mesh groups (a group of two or more is one
/// instanced draw), then blended meshes, quads and point sprites. The engine's left-handed frame goes straight to
/// OpenGL: the projection maps +Z into the screen, and faces that wind clockwise on screen are the front ones. Leaves
/// raylib's 2D state as it found it for the stages after it.
/// </summary>
internal sealed unsafe class RaylibWorldStage : IRenderStage, IWorldCanvas, IDisposable
{
    /// <summary>
    /// Values rlgl's SetCullFace expects. The front and back meant here are OpenGL's, where
    /// counter-clockwise faces are the front ones, the reverse of the engine's rule.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;

    private readonly GpuCache _cache = new();
    private FrameRecorder? _rec;

    private readonly ShaderProgram _surface, _surfaceInstanced, _effect, _sky, _points;
    /// <summary>
    /// One raylib material per mesh shader; its texture slot is rewritten before a draw, so nothing
    /// may be assumed to remain from an earlier one.
    /// </summary>
    private RlMaterial _surfaceMat, _surfaceInstMat, _effectMat, _skyMat;
    /// <summary>
    /// Bound when a material has no texture. It wraps the id of rlgl's own default texture, so
    /// Dispose does not unload it.
    /// </summary>
    private readonly RlTexture _white;
    private RlMesh _skyQuad;

    private readonly Dictionary<Renderer, QuadBatch> _batches = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Renderer, PointBatch> _pointBatches = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Collects the keys to remove, so a dictionary is not changed while it is being enumerated;
    /// empty between uses.
    /// </summary>
    private readonly List<Renderer> _batchScratch = new();
    private int _frame;

    // Per-camera values the draw calls read.
    private Matrix4x4 _viewProjection;
    private float _pointScale;
    private Vector3 _camPos, _camRight, _camUp, _camForward;
    private Vector4 _fogParams;
    private Color _fogColor, _ambient, _sunColor;
    private Vector3 _sunDir;
    private bool _skyPending;
    private Color _skyTint;
    private Vector2 _skyTanHalf;

    public int Order => RenderOrder.World;

    /// <summary>The drawn picture's height over the window's (below 1 when the world is drawn at a render scale).</summary>
    internal float pointScaleFactor = 1f;
    /// <summary>
    /// Draw calls between two hand-overs of the frame so far to the driver (glFlush); 0 never. A software rasteriser
    /// then shades what it has on its own threads while this thread goes on with the rest of the frame, instead of
    /// shading everything only when the frame is shown.
    /// </summary>
    // PERF: about a tenth more frames a second at the busiest moment in the bare replay's trials (a flush every
    // 15 to 40 draws); a graphics card's driver queues the work anyway and loses nothing.
    internal int flushEvery = RaylibBackend.DefaultFlushEvery;
    private int _sinceFlush;

    /// <summary>The sky after the opaque meshes at the far plane (on by default); off, first under everything.</summary>
    internal bool skyAfterOpaque = true;

    /// <summary>Whether the programs skip uniform sets that change nothing (on by default).</summary>
    internal bool skipUnchangedUniforms
    {
        get => _surface.skipUnchanged;
        set { foreach (var p in new[] { _surface, _surfaceInstanced, _effect, _sky, _points }) p.skipUnchanged = value; }
    }

    /// <summary>Draw calls issued in the last frame (groups, blended meshes, effect batches).</summary>
    public int drawCalls { get; private set; }

    /// <summary>
    /// Needs raylib's window to be open, since it uploads a mesh and reads the default texture id.
    /// </summary>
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
        // Each call allocates a separate map array, so setting a texture on one material does not
        // alter the others.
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
        // Four corners from -1 to 1 and two triangles sharing the diagonal 0-2. Their winding does
        // not matter because Clear turns culling off for the sky.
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
        _sinceFlush = 0;
        if (host.Rendering.Cameras.allCamerasCount == 0)
        {
            ClearTo(new Raylib_cs.Color(0, 0, 0, 255));
            return;
        }
        Flush();
        Matrix4x4 savedProjection = Rlgl.GetMatrixProjection();
        Matrix4x4 savedModelView = Rlgl.GetMatrixModelview();
        if (host.Rendering.DrawWorld(this) == 0) ClearTo(new Raylib_cs.Color(0, 0, 0, 255));
        Flush();
        SetMatrices(savedProjection, savedModelView);
        DepthTest(false);
        DepthMask(true);
        Culling(true);
        CullFace(CullBack);
        Blend(BlendMode.Alpha);
        ReleaseIdleBatches();
    }

    // ---------------------------------------------------------------- canvas

    public void BeginCamera(in RenderView view, RenderSettings settings, Light? sun)
    {
        var cam = view.camera;
        _camPos = view.position;
        _camRight = view.right;
        _camUp = view.up;
        _camForward = view.forward;
        Matrix4x4 proj = view.projection;

        Clear(cam, settings, proj);

        SetMatrices(Matrix4x4.Transpose(proj), Matrix4x4.Transpose(view.worldToCamera));
        _viewProjection = view.worldToClip;
        _pointScale = view.pointScale * pointScaleFactor;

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

        DepthTest(true);
        DepthMask(true);
        Culling(true);
        CullFace(CullFront);
        Blend(BlendMode.Alpha);
    }

    private void Clear(Camera cam, RenderSettings settings, in Matrix4x4 proj)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox when settings.skybox != null:
            {
                var tint = settings.skybox.color;
                ClearTo(ToRl(tint));
                _skyTint = tint;
                _skyTanHalf = cam.orthographic ? Vector2.Zero : new Vector2(1f / proj.M11, 1f / proj.M22);
                // PERF: the sky is drawn after the opaque meshes, at the far plane, only where none of them drew
                // (most of the screen is scenery): the same picture for about a millisecond less pixel work a frame.
                // Without the depth comparison it needs, it is drawn first, under everything.
                if (skyAfterOpaque && Gl.available) _skyPending = true;
                else DrawSky(false);
                break;
            }
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                ClearTo(ToRl(cam.backgroundColor));
                break;
            default:
                break; // depth-only and no clear keep what lower cameras drew
        }
    }

    public void DrawMeshes(Mesh mesh, Material material, Span<Matrix4x4> localToWorld)
    {
        if (localToWorld.Length == 0 || !_cache.TryGet(mesh, out var gpu)) return;
        // raylib's matrices are the transpose of the engine's row-vector ones.
        for (int i = 0; i < localToWorld.Length; i++) localToWorld[i] = Matrix4x4.Transpose(localToWorld[i]);
        bool instanced = localToWorld.Length > 1;
        var prog = instanced ? _surfaceInstanced : _surface;
        SetSurface(prog, material, instanced ? _surfaceInstMat : _surfaceMat);
        if (material.doubleSided) Culling(false);
        if (recording) RecordMesh(prog, gpu, instanced ? _surfaceInstMat : _surfaceMat, localToWorld, material.mainTexture?.wrapMode == TextureWrapMode.Repeat);
        if (instanced)
        {
            fixed (Matrix4x4* p = localToWorld) RL.DrawMeshInstanced(gpu, _surfaceInstMat, p, localToWorld.Length);
        }
        else RL.DrawMesh(gpu, _surfaceMat, localToWorld[0]);
        if (material.doubleSided) Culling(true);
        CountDraw();
    }

    public void BeginBlended()
    {
        if (_skyPending) DrawSky(true);
        DepthMask(false);
    }

    /// <summary>
    /// The sky gradient over the whole screen: first, under everything (<paramref name="atFarPlane"/> false), or after
    /// the opaque meshes at the far plane, depth-tested so it fills only the pixels still at the cleared depth.
    /// </summary>
    private void DrawSky(bool atFarPlane)
    {
        _skyPending = false;
        if (atFarPlane)
        {
            DepthMask(false);
            DepthFunc(true);
        }
        else DepthTest(false);
        Culling(false);
        _sky.Set(_sky.camRight, _camRight);
        _sky.Set(_sky.camUp, _camUp);
        _sky.Set(_sky.camForward, _camForward);
        _sky.Set(_sky.tanHalf, _skyTanHalf);
        _sky.Set(_sky.skyTint, _skyTint);
        _sky.Set(_sky.skyDepth, atFarPlane ? 1f : 0f);
        if (recording) RecordMesh(_sky, _skyQuad, _skyMat, [Matrix4x4.Identity], false);
        RL.DrawMesh(_skyQuad, _skyMat, Matrix4x4.Identity);
        CountDraw();
        if (atFarPlane) DepthFunc(false);
        else DepthTest(true);
        Culling(true);
    }

    /// <summary>Counts a draw call and hands the frame so far to the driver every <see cref="flushEvery"/> of them.</summary>
    private void CountDraw()
    {
        drawCalls++;
        if (flushEvery <= 0 || ++_sinceFlush < flushEvery || !Gl.available) return;
        _sinceFlush = 0;
        Gl.Flush();
        if (recording) _rec!.State(OpKind.GlFlush, 0);
    }

    /// <summary>Depth test passes on less-or-equal (the far-plane sky) or on less (everything else).</summary>
    private void DepthFunc(bool lessOrEqual)
    {
        Gl.DepthFunc(lessOrEqual ? Gl.Lequal : Gl.Less);
        if (recording) _rec!.State(OpKind.DepthFunc, lessOrEqual ? 1 : 0);
    }

    public void EndCamera()
    {
        DepthMask(true);
        Blend(BlendMode.Alpha);
    }

    /// <summary>Uniforms and texture of a surface material; <paramref name="rlMat"/> shares its map array with the stage's copy.</summary>
    private void SetSurface(ShaderProgram p, Material mat, RlMaterial rlMat)
    {
        var tex = mat.mainTexture;
        var gpuTex = tex is null ? _white : _cache.Get(tex);
        rlMat.Maps[(int)MaterialMapIndex.Diffuse].Texture = gpuTex;
        // The program is shared between materials, so the full set is written for each draw; a
        // skipped value would carry over from the previous material.
        p.Set(p.tint, mat.color);
        p.Set(p.emission, mat.emissionColor);
        p.Set(p.texST, new Vector4(mat.mainTextureScale, mat.mainTextureOffset.X, mat.mainTextureOffset.Y));
        p.Set(p.lit, mat.shader.isLit ? 1f : 0f);
        p.Set(p.twoSided, mat.doubleSided ? 1f : 0f);
        p.Set(p.sunDir, _sunDir);
        p.Set(p.sunColor, new Vector3(_sunColor.r, _sunColor.g, _sunColor.b));
        p.Set(p.ambient, new Vector3(_ambient.r, _ambient.g, _ambient.b));
        SetFog(p, mat);
    }

    /// <summary>The camera position and fog for <paramref name="mat"/>: fog mode 0 (none) when the material is unfogged.</summary>
    private void SetFog(ShaderProgram p, Material mat)
    {
        p.Set(p.camPos, _camPos);
        p.Set(p.fogColor, _fogColor);
        p.Set(p.fogParams, mat.fog ? _fogParams : Vector4.Zero);
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld)
    {
        if (!_cache.TryGet(mesh, out var gpu)) return;
        Blend(material.shader.kind == ShaderKind.Additive ? BlendMode.Additive : BlendMode.Alpha);
        SetSurface(_surface, material, _surfaceMat);
        if (material.doubleSided) Culling(false);
        if (recording) RecordMesh(_surface, gpu, _surfaceMat, [Matrix4x4.Transpose(localToWorld)], material.mainTexture?.wrapMode == TextureWrapMode.Repeat);
        RL.DrawMesh(gpu, _surfaceMat, Matrix4x4.Transpose(localToWorld));
        if (material.doubleSided) Culling(true);
        CountDraw();
    }

    public void DrawQuads(Renderer owner, QuadBuffer quads, Material material, Rendering.Texture2D? fallbackTexture)
    {
        if (quads.quadCount == 0) return;
        var batch = BatchFor(_batches, owner);
        var tex = material.mainTexture ?? fallbackTexture;
        _effectMat.Maps[(int)MaterialMapIndex.Diffuse].Texture = tex is null ? _white : _cache.Get(tex);
        SetEffect(_effect, material);
        Culling(false);
        if (recording)
        {
            int n = quads.quadCount * 4;
            _rec!.Add(new Op
            {
                kind = OpKind.Quads,
                program = _rec.Program(_effect),
                texture = _rec.Texture(_effectMat.Maps[(int)MaterialMapIndex.Diffuse].Texture, tex?.wrapMode == TextureWrapMode.Repeat),
                positions = quads.positions[..n].ToArray(),
                uvs = quads.uvs[..n].ToArray(),
                colors = System.Runtime.InteropServices.MemoryMarshal.AsBytes(quads.colors[..n]).ToArray(),
            });
        }
        batch.Draw(quads, _effectMat, Matrix4x4.Identity);
        Culling(true);
        CountDraw();
    }

    /// <summary>
    /// Zero tells the caller that point sprites cannot be drawn here.
    /// </summary>
    public float maxPointPixels => PointBatch.available ? PointBatch.MaxPixels : 0f;

    public void DrawPoints(Renderer owner, PointBuffer points, Material material, Rendering.Texture2D? fallbackTexture)
    {
        if (points.count == 0) return;
        var batch = BatchFor(_pointBatches, owner);
        var tex = material.mainTexture ?? fallbackTexture;
        SetEffect(_points, material);
        var gpuTex = tex is null ? _white : _cache.Get(tex);
        if (recording)
        {
            int n = points.count;
            var values = new float[17];
            var vp = Matrix4x4.Transpose(_viewProjection);
            System.Runtime.InteropServices.MemoryMarshal.Cast<Matrix4x4, float>(new ReadOnlySpan<Matrix4x4>(in vp)).CopyTo(values);
            values[16] = _pointScale;
            _rec!.Add(new Op
            {
                kind = OpKind.Points,
                program = _rec.Program(_points),
                texture = _rec.Texture(gpuTex, tex?.wrapMode == TextureWrapMode.Repeat),
                positions = points.positions[..n].ToArray(),
                uvs = points.sizesAndAngles[..n].ToArray(),
                colors = System.Runtime.InteropServices.MemoryMarshal.AsBytes(points.colors[..n]).ToArray(),
                values = values,
            });
        }
        batch.Draw(points, _points, gpuTex, _viewProjection, _pointScale);
        CountDraw();
    }

    /// <summary>Blending and the uniforms the quad and point effect shaders share.</summary>
    private void SetEffect(ShaderProgram p, Material material)
    {
        bool additive = material.shader.kind == ShaderKind.Additive;
        Blend(additive ? BlendMode.Additive : BlendMode.Alpha);
        p.Set(p.tint, material.color);
        p.Set(p.additive, additive ? 1f : 0f);
        SetFog(p, material);
    }

    /// <summary>The GPU batch kept for <paramref name="owner"/>, made on its first draw and marked used this frame.</summary>
    private T BatchFor<T>(Dictionary<Renderer, T> batches, Renderer owner) where T : GpuBatch, new()
    {
        if (!batches.TryGetValue(owner, out var batch))
        {
            batch = new T();
            batches[owner] = batch;
        }
        // Marked on each draw, not only on creation; otherwise a batch in steady use would be
        // released as idle.
        batch.lastUsedFrame = _frame;
        return batch;
    }

    private void ReleaseIdleBatches()
    {
        // Sweeps only on multiples of 120, so release comes late: a batch last used in frame 60 is
        // exactly 300 old at frame 360 and stays, then goes at 480.
        if (_frame % 120 != 0) return;
        ReleaseIdle(_batches);
        ReleaseIdle(_pointBatches);
    }

    /// <summary>Frees the batches of renderers that have not drawn for 300 frames (gone, or long out of view).</summary>
    private void ReleaseIdle<T>(Dictionary<Renderer, T> batches) where T : GpuBatch
    {
        foreach (var (r, b) in batches)
            if (_frame - b.lastUsedFrame > 300) _batchScratch.Add(r);
        for (int i = 0; i < _batchScratch.Count; i++)
        {
            batches[_batchScratch[i]].Dispose();
            batches.Remove(_batchScratch[i]);
        }
        _batchScratch.Clear();
    }

    // ---------------------------------------------------------------- state (recorded while a frame is captured)

    /// <summary>Records this stage's calls into <paramref name="recorder"/> while it captures; null stops.</summary>
    internal void Capture(FrameRecorder? recorder)
    {
        _rec = recorder;
        foreach (var p in new[] { _surface, _surfaceInstanced, _effect, _sky, _points })
        {
            p.recorder = recorder;
            // A capture starts from nothing: the first frame must set every uniform it uses, changed or not.
            p.ForgetUniforms();
        }
    }

    private bool recording => _rec is { recording: true };

    private void DepthTest(bool on)
    {
        if (on) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        if (recording) _rec!.State(OpKind.DepthTest, on ? 1 : 0);
    }

    private void DepthMask(bool on)
    {
        if (on) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        if (recording) _rec!.State(OpKind.DepthMask, on ? 1 : 0);
    }

    private void Culling(bool on)
    {
        if (on) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
        if (recording) _rec!.State(OpKind.Culling, on ? 1 : 0);
    }

    private void CullFace(int face)
    {
        Rlgl.SetCullFace(face);
        if (recording) _rec!.State(OpKind.CullFace, face);
    }

    private void Blend(BlendMode mode)
    {
        Rlgl.SetBlendMode(mode);
        if (recording) _rec!.State(OpKind.Blend, (int)mode);
    }

    private void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (recording) _rec!.State(OpKind.Flush, 0);
    }

    private void ClearTo(Raylib_cs.Color c)
    {
        RL.ClearBackground(c);
        if (recording) _rec!.Add(new Op { kind = OpKind.Clear, values = [c.R, c.G, c.B, c.A] });
    }

    private void SetMatrices(in Matrix4x4 projection, in Matrix4x4 modelView)
    {
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        if (recording) _rec!.Matrices();
    }

    /// <summary>Records a mesh draw of <paramref name="program"/> with the diffuse texture of <paramref name="mat"/>.</summary>
    private void RecordMesh(ShaderProgram program, in RlMesh mesh, RlMaterial mat, ReadOnlySpan<Matrix4x4> transforms, bool repeat)
    {
        var tex = mat.Maps[(int)MaterialMapIndex.Diffuse].Texture;
        _rec!.Add(new Op
        {
            kind = transforms.Length > 1 || program.instanced ? OpKind.Instanced : OpKind.Mesh,
            program = _rec.Program(program),
            mesh = _rec.Mesh(mesh),
            texture = _rec.Texture(tex, repeat),
            transforms = transforms.ToArray(),
        });
    }

    /// <summary>
    /// Rounds and clamps as the UI painter does, but forces alpha to 255, so a clear colour is
    /// opaque whatever its own alpha.
    /// </summary>
    internal static Raylib_cs.Color ToRl(Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255),
        (byte)255);

    /// <summary>
    /// Must run while the graphics context still exists. Resetting _skyQuad keeps a second call
    /// from unloading that mesh again.
    /// </summary>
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
