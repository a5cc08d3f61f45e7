using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Ironline.Engine.Raylib.Capture;

/// <summary>
/// Records the window back end's calls for the next few drawn frames into a <see cref="CaptureFile"/>: every state
/// change, uniform, mesh draw, effect buffer and 2D shape, with the programs, meshes and textures they use, so that a
/// bare program can draw the same frames through the same shaders (bench/Ironline.Replay). Nothing is recorded while
/// no frame is being captured: the stages test <see cref="recording"/> and go on.
/// </summary>
internal sealed unsafe class FrameRecorder
{
    private readonly Dictionary<uint, int> _meshes = new();
    private readonly Dictionary<uint, int> _textures = new();
    private readonly Dictionary<ShaderProgram, int> _programs = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _names = new(StringComparer.Ordinal);
    private int _framesLeft, _every, _seen;
    private List<Op>? _frame;

    public readonly CaptureFile file = new();

    /// <summary>Captures <paramref name="frames"/> drawn frames, the next one and then one every <paramref name="every"/>.</summary>
    public FrameRecorder(int frames, int width, int height, string note, int every = 1)
    {
        _framesLeft = frames;
        _every = Math.Max(1, every);
        file.width = width;
        file.height = height;
        file.note = note;
    }

    /// <summary>True while a captured frame is being drawn.</summary>
    public bool recording => _frame is not null;

    /// <summary>True once every asked-for frame is in.</summary>
    public bool done => _framesLeft == 0 && _frame is null;

    public void BeginFrame()
    {
        if (_framesLeft > 0 && _seen++ % _every == 0) _frame = new List<Op>();
    }

    public void EndFrame()
    {
        if (_frame is null) return;
        file.frames.Add(_frame);
        _frame = null;
        _framesLeft--;
    }

    public void Add(Op op) => _frame?.Add(op);

    public void State(OpKind kind, int value) => Add(new Op { kind = kind, a = value });

    public void Uniform(ShaderProgram p, int location, ReadOnlySpan<float> values)
    {
        if (!_names.TryGetValue(p.NameOf(location), out int name))
        {
            name = file.uniformNames.Count;
            file.uniformNames.Add(p.NameOf(location));
            _names[p.NameOf(location)] = name;
        }
        Add(new Op { kind = OpKind.Uniform, program = Program(p), a = name, values = values.ToArray() });
    }

    public void Matrices()
    {
        var v = new float[32];
        var proj = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        MemoryMarshal.Cast<Matrix4x4, float>(new ReadOnlySpan<Matrix4x4>(in proj)).CopyTo(v);
        MemoryMarshal.Cast<Matrix4x4, float>(new ReadOnlySpan<Matrix4x4>(in view)).CopyTo(v.AsSpan(16));
        Add(new Op { kind = OpKind.Matrices, values = v });
    }

    public int Program(ShaderProgram p)
    {
        if (_programs.TryGetValue(p, out int i)) return i;
        i = file.programs.Count;
        file.programs.Add(new CapturedProgram { vertex = p.vertexSource, fragment = p.fragmentSource, instanced = p.instanced });
        _programs[p] = i;
        return i;
    }

    /// <summary>The capture's index of a GPU mesh, its arrays copied from the CPU side raylib keeps.</summary>
    public int Mesh(in RlMesh m)
    {
        if (_meshes.TryGetValue(m.VaoId, out int i)) return i;
        int n = m.VertexCount;
        var c = new CapturedMesh { vertices = new ReadOnlySpan<Vector3>(m.Vertices, n).ToArray() };
        if (m.Normals != null) c.normals = new ReadOnlySpan<Vector3>(m.Normals, n).ToArray();
        if (m.Colors != null) c.colors = new ReadOnlySpan<byte>(m.Colors, n * 4).ToArray();
        if (m.TexCoords != null) c.uvs = new ReadOnlySpan<Vector2>(m.TexCoords, n).ToArray();
        if (m.Indices != null) c.indices = new ReadOnlySpan<ushort>(m.Indices, m.TriangleCount * 3).ToArray();
        i = file.meshes.Count;
        file.meshes.Add(c);
        _meshes[m.VaoId] = i;
        return i;
    }

    /// <summary>The capture's index of a GPU texture (read back from the GPU), or -1 for raylib's white one.</summary>
    public int Texture(in RlTexture t, bool repeat)
    {
        if (t.Id == Rlgl.GetTextureIdDefault() || t.Id == 0) return -1;
        if (_textures.TryGetValue(t.Id, out int i)) return i;
        var img = RL.LoadImageFromTexture(t);
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var c = new CapturedTexture
        {
            width = img.Width,
            height = img.Height,
            rgba = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray(),
            mipmaps = t.Mipmaps > 1,
            repeat = repeat,
        };
        RL.UnloadImage(img);
        i = file.textures.Count;
        file.textures.Add(c);
        _textures[t.Id] = i;
        return i;
    }
}
