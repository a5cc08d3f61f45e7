using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Ironline.Engine.Raylib;
using Ironline.Engine.Raylib.Capture;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using RlMaterial = Raylib_cs.Material;

namespace Ironline.Replay;

/// <summary>
/// The bare replay: draws the frames of a capture made by the game's window back end (the busiest runner makes one)
/// with Raylib-cs directly, through the same shaders, meshes, textures, uniforms, effect buffers and 2D shapes, and
/// nothing of the game: no scene, no culling, no collection, no UI walk. What it reaches is what the window library
/// can do with the game's content; the game's own frame rate is measured against it.
/// <code>
/// Ironline.Replay CAPTURE [--seconds S] [--warmup S]   frames per second over S seconds (5) after W (2)
/// Ironline.Replay CAPTURE --first-frame                ms from process start to the end of the first frame
/// Ironline.Replay CAPTURE --screenshot FILE            the first frame as a PNG
/// Ironline.Replay A --ab B [--rounds N] [--seconds S]  interleaved blocks of two captures in one process
/// Ironline.Replay --empty [--seconds S]                an empty window's frames per second
/// --every-uniform                                      sets every captured uniform, changed or not
/// --flush-every N                                      hands the driver what it has after every N meshes (a trial)
/// </code>
/// Each frame uploads the captured effect buffers again (as the game does) and sets a uniform only when its value
/// changed; the captured frames play in a loop.
/// </summary>
public static unsafe class Program
{

    public static int Main(string[] args)
    {
        string? path = null, screenshot = null, other = null;
        int rounds = 0, flushEvery = 0;
        double seconds = 5, warmup = 2;
        bool firstFrame = false, empty = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup" when i + 1 < args.Length: warmup = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--first-frame": firstFrame = true; break;
                case "--empty": empty = true; break;
                case "--every-uniform": Replayer.everyUniform = true; break;
                case "--ab" when i + 1 < args.Length: other = args[++i]; break;
                case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--flush-every" when i + 1 < args.Length: flushEvery = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine($"replay: unknown option '{args[i]}'"); return 2; }
                    path = args[i];
                    break;
            }
        }
        if (path is null && !empty)
        {
            Console.Error.WriteLine("usage: Ironline.Replay CAPTURE [--seconds S] [--warmup S] [--first-frame] [--screenshot FILE] | --empty");
            return 2;
        }
        KeepFreedHeap();
        int width = 1280, height = 720;
        CaptureFile? capture = null;
        if (!empty)
        {
            capture = CaptureFile.Load(path!);
            width = capture.width;
            height = capture.height;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Without taking the focus: the game's windows stand beside this one, and a game that loses it pauses.
        RL.SetConfigFlags(ConfigFlags.AlwaysRunWindow | ConfigFlags.UnfocusedWindow);
        RL.InitWindow(width, height, empty ? "Ironline empty window" : "Ironline bare replay");
        if (!RL.IsWindowReady()) { Console.Error.WriteLine("replay: no window"); return 1; }
        if (!empty && !Engine.Raylib.Gl.available) { Console.Error.WriteLine("replay: the OpenGL entry points were not found"); return 1; }
        var player = empty ? null : new Replayer(capture!);
        // With --ab, a trial flush applies to the second capture only (the same file twice weighs the flush).
        if (other is not null)
        {
            // Each capture twice, loaded in both orders: a copy loaded second ran a few per cent slower in trials,
            // so each round takes one of the two pairs in turn and that bias falls on both alike.
            var otherFile = CaptureFile.Load(other);
            var b1 = new Replayer(otherFile) { flushEvery = flushEvery };
            var b2 = new Replayer(otherFile) { flushEvery = flushEvery };
            var a2 = new Replayer(capture!);
            return AB([player!, a2], [b1, b2], Math.Max(1, rounds), seconds, warmup);
        }
        if (player is not null) player.flushEvery = flushEvery;

        void Draw()
        {
            RL.BeginDrawing();
            if (player is null) RL.ClearBackground(Color.Black);
            else player.PlayNext();
            RL.EndDrawing();
        }

        if (firstFrame)
        {
            Draw();
            double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Console.WriteLine($"first-frame {ms.ToString("0", CultureInfo.InvariantCulture)}");
            RL.CloseWindow();
            return 0;
        }
        if (screenshot is not null)
        {
            RL.BeginDrawing();
            player!.PlayNext();
            Rlgl.DrawRenderBatchActive();
            var img = RL.LoadImageFromScreen();
            RL.ExportImage(img, screenshot);
            RL.UnloadImage(img);
            RL.EndDrawing();
            RL.CloseWindow();
            Console.WriteLine("screenshot " + screenshot);
            return 0;
        }

        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < warmup) Draw();
        int frames = 0;
        var self = Process.GetCurrentProcess();
        double cpu0 = self.TotalProcessorTime.TotalMilliseconds, main0 = Ironline.Bench.ThreadCpu.Ms();
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < seconds || frames < 10)
        {
            Draw();
            frames++;
        }
        double elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        self.Refresh();
        double cpu = (self.TotalProcessorTime.TotalMilliseconds - cpu0) / frames, main = (Ironline.Bench.ThreadCpu.Ms() - main0) / frames;
        // The processor time a frame takes over all threads (the rasteriser's included) and on this thread alone: on a
        // busy machine these move far less than the frame rate does.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps {frames * 1000.0 / elapsed:F2} frames {frames} cpu {cpu:F2} main {main:F2}"));
        RL.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Interleaved blocks of the two captures in this one process, A then B then A..., each <paramref name="seconds"/>
    /// long: the median frame rate of each and the median of the rounds' B/A ratios.
    /// </summary>
    private static int AB(Replayer[] a, Replayer[] b, int rounds, double seconds, double warmup)
    {
        double Block(Replayer r, double s)
        {
            int frames = 0;
            long start = Stopwatch.GetTimestamp();
            while (Stopwatch.GetElapsedTime(start).TotalSeconds < s || frames < 5)
            {
                RL.BeginDrawing();
                r.PlayNext();
                RL.EndDrawing();
                frames++;
            }
            return frames * 1000.0 / Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        foreach (var r in a.Concat(b)) Block(r, warmup / 4);
        var fa = new List<double>();
        var fb = new List<double>();
        var ratio = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            // A-B, then B-A: a trend in the machine's load falls on both alike.
            double x, y;
            var (ra, rb) = (a[i / 2 % 2], b[i / 2 % 2]);
            if (i % 2 == 0) { x = Block(ra, seconds); y = Block(rb, seconds); }
            else { y = Block(rb, seconds); x = Block(ra, seconds); }
            fa.Add(x);
            fb.Add(y);
            ratio.Add(y / x);
        }
        static double Median(List<double> v) { var c = v.Order().ToList(); return c.Count % 2 == 1 ? c[c.Count / 2] : (c[c.Count / 2 - 1] + c[c.Count / 2]) / 2; }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ab a {Median(fa):F2} fps ({1000 / Median(fa):F2} ms) b {Median(fb):F2} fps ({1000 / Median(fb):F2} ms) b/a {Median(ratio):F3} rounds {rounds}"));
        RL.CloseWindow();
        return 0;
    }

    /// <summary>Keeps freed heap memory (as the game does): a software GL frees and reallocates megabytes a frame.</summary>
    private static void KeepFreedHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var export)) return;
        ((delegate* unmanaged<int, int, int>)export)(-1, 512 << 20);
    }
}

/// <summary>One capture made ready to draw: its programs compiled, its meshes, textures and effect buffers uploaded.</summary>
internal sealed unsafe class Replayer
{
    /// <summary>Sets every captured uniform, changed or not.</summary>
    public static bool everyUniform;
    /// <summary>A trial: glFlush after every this many meshes (0 never).</summary>
    public int flushEvery;

    private CaptureFile _capture = null!;
    
    private Shader[] _shaders = [];
    private RlMaterial[] _materials = [];
    private int[][] _locations = [];
    private float[][][] _lastValues = [];
    private RlMesh[] _meshes = [];
    private RlTexture[] _textures = [];
    private RlTexture _white;
    private readonly Dictionary<Op, RlMesh> _buffers = new(ReferenceEqualityComparer.Instance);

    private int _frame, _draws;

    /// <summary>Compiles the programs and uploads the meshes, textures and effect buffers of the capture.</summary>
    public Replayer(CaptureFile c)
    {
        _capture = c;
        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _shaders = new Shader[c.programs.Count];
        _materials = new RlMaterial[c.programs.Count];
        _locations = new int[c.programs.Count][];
        _lastValues = new float[c.programs.Count][][];
        for (int i = 0; i < c.programs.Count; i++)
        {
            var p = c.programs[i];
            var s = RL.LoadShaderFromMemory(p.vertex, p.fragment);
            if (p.instanced) s.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(s, "instanceTransform");
            _shaders[i] = s;
            var m = RL.LoadMaterialDefault();
            m.Shader = s;
            _materials[i] = m;
            _locations[i] = new int[c.uniformNames.Count];
            _lastValues[i] = new float[c.uniformNames.Count][];
            for (int n = 0; n < c.uniformNames.Count; n++) _locations[i][n] = RL.GetShaderLocation(s, c.uniformNames[n]);
        }
        _meshes = new RlMesh[c.meshes.Count];
        for (int i = 0; i < c.meshes.Count; i++) _meshes[i] = UploadMesh(c.meshes[i]);
        _textures = new RlTexture[c.textures.Count];
        for (int i = 0; i < c.textures.Count; i++) _textures[i] = UploadTexture(c.textures[i]);
        foreach (var f in c.frames)
            foreach (var op in f)
                if (op.kind is OpKind.Quads or OpKind.Points) _buffers[op] = EffectBuffer(op);
    }

    private static RlMesh UploadMesh(CapturedMesh c)
    {
        int n = c.vertices.Length;
        var m = new RlMesh(n, c.indices is null ? n / 3 : c.indices.Length / 3);
        m.AllocVertices();
        c.vertices.CopyTo(m.VerticesAs<Vector3>());
        if (c.normals is not null) { m.AllocNormals(); c.normals.CopyTo(m.NormalsAs<Vector3>()); }
        if (c.colors is not null) { m.AllocColors(); c.colors.CopyTo(new Span<byte>(m.Colors, n * 4)); }
        if (c.uvs is not null) { m.AllocTexCoords(); c.uvs.CopyTo(m.TexCoordsAs<Vector2>()); }
        if (c.indices is not null) { m.AllocIndices(); c.indices.CopyTo(m.IndicesAs<ushort>()); }
        RL.UploadMesh(ref m, false);
        return m;
    }

    private static RlTexture UploadTexture(CapturedTexture c)
    {
        RlTexture t;
        fixed (byte* p = c.rgba)
        {
            var img = new Image { Width = c.width, Height = c.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8, Data = p };
            t = RL.LoadTextureFromImage(img);
        }
        RL.SetTextureWrap(t, c.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        if (c.mipmaps)
        {
            RL.GenTextureMipmaps(ref t);
            RL.SetTextureFilter(t, TextureFilter.Trilinear);
        }
        else RL.SetTextureFilter(t, TextureFilter.Point);
        return t;
    }

    /// <summary>A dynamic buffer sized for one captured quad or point draw (quads indexed, four vertices each).</summary>
    private static RlMesh EffectBuffer(Op op)
    {
        int n = op.positions!.Length;
        var m = new RlMesh(n, op.kind == OpKind.Quads ? n / 2 : 0);
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocColors();
        if (op.kind == OpKind.Quads)
        {
            m.AllocIndices();
            var idx = m.IndicesAs<ushort>();
            for (int q = 0; q < n / 4; q++)
            {
                int v = q * 4, k = q * 6;
                idx[k] = (ushort)v; idx[k + 1] = (ushort)(v + 1); idx[k + 2] = (ushort)(v + 2);
                idx[k + 3] = (ushort)v; idx[k + 4] = (ushort)(v + 2); idx[k + 5] = (ushort)(v + 3);
            }
        }
        RL.UploadMesh(ref m, true);
        return m;
    }

    private RlTexture Texture(int index) => index < 0 ? _white : _textures[index];

    /// <summary>Plays the next captured frame (they loop).</summary>
    public void PlayNext()
    {
        Play(_capture.frames[_frame]);
        _frame = (_frame + 1) % _capture.frames.Count;
    }

    private void Play(List<Op> ops)
    {
        for (int i = 0; i < ops.Count; i++)
        {
            var op = ops[i];
            switch (op.kind)
            {
                case OpKind.Clear:
                    var v = op.values!;
                    RL.ClearBackground(new Color((byte)v[0], (byte)v[1], (byte)v[2], (byte)v[3]));
                    break;
                case OpKind.Matrices:
                {
                    var m = MemoryMarshal.Cast<float, Matrix4x4>(op.values.AsSpan());
                    Rlgl.SetMatrixProjection(m[0]);
                    Rlgl.SetMatrixModelView(m[1]);
                    break;
                }
                case OpKind.DepthTest: if (op.a != 0) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest(); break;
                case OpKind.DepthMask: if (op.a != 0) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask(); break;
                case OpKind.Culling: if (op.a != 0) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling(); break;
                case OpKind.CullFace: Rlgl.SetCullFace(op.a); break;
                case OpKind.Blend: Rlgl.SetBlendMode((BlendMode)op.a); break;
                case OpKind.DepthFunc: Rlgl.DrawRenderBatchActive(); Gl.DepthFunc(op.a != 0 ? Gl.Lequal : Gl.Less); break;
                case OpKind.Flush: Rlgl.DrawRenderBatchActive(); break;
                case OpKind.Uniform: Uniform(op); break;
                case OpKind.Mesh:
                {
                    if (flushEvery > 0 && ++_draws % flushEvery == 0) Gl.Flush();
                    var mat = _materials[op.program];
                    mat.Maps[(int)MaterialMapIndex.Diffuse].Texture = Texture(op.texture);
                    RL.DrawMesh(_meshes[op.mesh], mat, op.transforms![0]);
                    break;
                }
                case OpKind.Instanced:
                {
                    var mat = _materials[op.program];
                    mat.Maps[(int)MaterialMapIndex.Diffuse].Texture = Texture(op.texture);
                    fixed (Matrix4x4* p = op.transforms) RL.DrawMeshInstanced(_meshes[op.mesh], mat, p, op.transforms!.Length);
                    break;
                }
                case OpKind.Quads: Quads(op); break;
                case OpKind.Points: Points(op); break;
                case OpKind.GlFlush: Gl.Flush(); break;
                case OpKind.Shape: Shape(op); break;
                case OpKind.Scissor:
                    RL.BeginScissorMode((int)op.values![0], (int)op.values[1], (int)op.values[2], (int)op.values[3]);
                    break;
                case OpKind.EndScissor: RL.EndScissorMode(); break;
            }
        }
    }

    /// <summary>Sets a uniform only when its value changed since the program's last set.</summary>
    private void Uniform(Op op)
    {
        int loc = _locations[op.program][op.a];
        if (loc < 0) return;
        var values = op.values!;
        ref var last = ref _lastValues[op.program][op.a];
        if (!everyUniform && last is not null && values.AsSpan().SequenceEqual(last)) return;
        last = values;
        var type = values.Length switch { 1 => ShaderUniformDataType.Float, 2 => ShaderUniformDataType.Vec2, 3 => ShaderUniformDataType.Vec3, _ => ShaderUniformDataType.Vec4 };
        fixed (float* p = values) RL.SetShaderValue(_shaders[op.program], loc, p, type);
    }

    private void Quads(Op op)
    {
        var m = _buffers[op];
        int n = op.positions!.Length;
        fixed (Vector3* p = op.positions) RL.UpdateMeshBuffer(m, 0, p, n * sizeof(Vector3), 0);
        fixed (Vector2* p = op.uvs) RL.UpdateMeshBuffer(m, 1, p, n * sizeof(Vector2), 0);
        fixed (byte* p = op.colors) RL.UpdateMeshBuffer(m, 3, p, n * 4, 0);
        var mat = _materials[op.program];
        mat.Maps[(int)MaterialMapIndex.Diffuse].Texture = Texture(op.texture);
        RL.DrawMesh(m, mat, Matrix4x4.Identity);
    }

    private void Points(Op op)
    {
        var m = _buffers[op];
        int n = op.positions!.Length;
        fixed (Vector3* p = op.positions) RL.UpdateMeshBuffer(m, 0, p, n * sizeof(Vector3), 0);
        fixed (Vector2* p = op.uvs) RL.UpdateMeshBuffer(m, 1, p, n * sizeof(Vector2), 0);
        fixed (byte* p = op.colors) RL.UpdateMeshBuffer(m, 3, p, n * 4, 0);
        var shader = _shaders[op.program];
        Rlgl.EnableShader(shader.Id);
        var mvp = MemoryMarshal.Cast<float, Matrix4x4>(op.values.AsSpan(0, 16))[0];
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        int unit = 0;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Texture(op.texture).Id);
        int sampler = shader.Locs[(int)ShaderLocationIndex.MapAlbedo];
        if (sampler >= 0) Rlgl.SetUniform(sampler, &unit, (int)ShaderUniformDataType.Int, 1);
        Gl.Enable(Gl.ProgramPointSize);
        Rlgl.EnableVertexArray(m.VaoId);
        Gl.DrawArrays(Gl.Points, 0, n);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void Shape(Op op)
    {
        var v = op.values!;
        var c = op.colors!;
        int n = v.Length / 4;
        Rlgl.CheckRenderBatchLimit(n);
        Rlgl.Begin(op.a == 7 ? DrawMode.Quads : DrawMode.Triangles);
        Rlgl.SetTexture(Texture(op.texture).Id);
        for (int i = 0; i < n; i++)
        {
            Rlgl.Color4ub(c[i * 4], c[i * 4 + 1], c[i * 4 + 2], c[i * 4 + 3]);
            Rlgl.TexCoord2f(v[i * 4 + 2], v[i * 4 + 3]);
            Rlgl.Vertex2f(v[i * 4], v[i * 4 + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

}
