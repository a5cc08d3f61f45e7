using System.IO.Compression;
using System.Numerics;

namespace Ironline.Engine.Raylib.Capture;

// This file is shared with bench/Ironline.Replay, which links it: it uses nothing but the standard library.

/// <summary>What one recorded call of the window back end does.</summary>
internal enum OpKind : byte
{
    /// <summary>Clear the colour and depth buffers to <see cref="Op.values"/> (RGBA, 0..255).</summary>
    Clear,
    /// <summary>Set raylib's projection and model-view matrices (<see cref="Op.values"/>: 32 floats, raylib layout).</summary>
    Matrices,
    /// <summary>Depth test on or off (<see cref="Op.a"/>).</summary>
    DepthTest,
    /// <summary>Depth writes on or off (<see cref="Op.a"/>).</summary>
    DepthMask,
    /// <summary>Back-face culling on or off (<see cref="Op.a"/>).</summary>
    Culling,
    /// <summary>Which faces are culled (<see cref="Op.a"/>: 0 front, 1 back).</summary>
    CullFace,
    /// <summary>raylib's blend mode (<see cref="Op.a"/>).</summary>
    Blend,
    /// <summary>A uniform of <see cref="Op.program"/>: name index <see cref="Op.a"/>, 1 to 4 floats in <see cref="Op.values"/>.</summary>
    Uniform,
    /// <summary>One mesh, one transform (<see cref="Op.transforms"/>[0], raylib layout), the program's diffuse texture <see cref="Op.texture"/>.</summary>
    Mesh,
    /// <summary>One mesh at every transform of <see cref="Op.transforms"/>, one instanced draw.</summary>
    Instanced,
    /// <summary>A dynamic quad buffer (<see cref="Op.positions"/>, <see cref="Op.uvs"/>, <see cref="Op.colors"/>; four vertices a quad) drawn as a mesh.</summary>
    Quads,
    /// <summary>Point sprites: positions, (size, angle) in <see cref="Op.uvs"/>, colours; <see cref="Op.values"/> the view-projection (16) and point scale.</summary>
    Points,
    /// <summary>Flush raylib's 2D batch.</summary>
    Flush,
    /// <summary>2D shapes in window pixels: <see cref="Op.a"/> the draw mode (4 triangles, 7 quads), vertices as x, y, u, v in <see cref="Op.values"/>, colours in <see cref="Op.colors"/>.</summary>
    Shape,
    /// <summary>Scissor to <see cref="Op.values"/> (x, y, width, height).</summary>
    Scissor,
    /// <summary>Scissoring off.</summary>
    EndScissor,
    /// <summary>Depth test passes on less-or-equal (<see cref="Op.a"/> 1) or less (0).</summary>
    DepthFunc,
    /// <summary>Hand the driver what was drawn so far (glFlush), so it can start on it while more is drawn.</summary>
    GlFlush,
}

internal sealed class Op
{
    public OpKind kind;
    public int a, program = -1, mesh = -1, texture = -1;
    public float[]? values;
    public Vector3[]? positions;
    public Vector2[]? uvs;
    public byte[]? colors;
    public Matrix4x4[]? transforms;
}

/// <summary>A shader program as the back end built it: its two sources and whether it draws instances.</summary>
internal sealed class CapturedProgram
{
    public string vertex = "", fragment = "";
    public bool instanced;
}

/// <summary>A mesh as uploaded: raylib's layout (16-bit indices, or none for plain triangles).</summary>
internal sealed class CapturedMesh
{
    public Vector3[] vertices = [];
    public Vector3[]? normals;
    public byte[]? colors;
    public Vector2[]? uvs;
    public ushort[]? indices;
}

/// <summary>A texture's top level as RGBA bytes, and how it is sampled.</summary>
internal sealed class CapturedTexture
{
    public int width, height;
    public byte[] rgba = [];
    public bool mipmaps, repeat;
}

/// <summary>
/// A few frames of the window back end's calls, with every program, mesh and texture they use: enough for a program
/// that knows nothing of the game to draw the same frames through the same shaders. Texture -1 is raylib's default
/// white texture.
/// </summary>
internal sealed class CaptureFile
{
    private const int Magic = 0x31504349; // "ICP1"
    public const int Version = 1;

    public int width, height;
    public string note = "";
    public readonly List<string> uniformNames = new();
    public readonly List<CapturedProgram> programs = new();
    public readonly List<CapturedMesh> meshes = new();
    public readonly List<CapturedTexture> textures = new();
    public readonly List<List<Op>> frames = new();

    public void Save(string path)
    {
        using var file = File.Create(path);
        using var zip = new GZipStream(file, CompressionLevel.Fastest);
        using var w = new BinaryWriter(zip);
        w.Write(Magic);
        w.Write(Version);
        w.Write(width);
        w.Write(height);
        w.Write(note);
        w.Write(uniformNames.Count);
        foreach (var n in uniformNames) w.Write(n);
        w.Write(programs.Count);
        foreach (var p in programs) { w.Write(p.vertex); w.Write(p.fragment); w.Write(p.instanced); }
        w.Write(meshes.Count);
        foreach (var m in meshes)
        {
            WriteArray(w, m.vertices);
            WriteArray(w, m.normals);
            WriteArray(w, m.colors);
            WriteArray(w, m.uvs);
            WriteArray(w, m.indices);
        }
        w.Write(textures.Count);
        foreach (var t in textures) { w.Write(t.width); w.Write(t.height); w.Write(t.mipmaps); w.Write(t.repeat); WriteArray(w, t.rgba); }
        w.Write(frames.Count);
        foreach (var f in frames)
        {
            w.Write(f.Count);
            foreach (var op in f)
            {
                w.Write((byte)op.kind);
                w.Write(op.a); w.Write(op.program); w.Write(op.mesh); w.Write(op.texture);
                WriteArray(w, op.values);
                WriteArray(w, op.positions);
                WriteArray(w, op.uvs);
                WriteArray(w, op.colors);
                WriteArray(w, op.transforms);
            }
        }
    }

    public static CaptureFile Load(string path)
    {
        using var file = File.OpenRead(path);
        using var zip = new GZipStream(file, CompressionMode.Decompress);
        using var r = new BinaryReader(zip);
        if (r.ReadInt32() != Magic) throw new InvalidDataException($"'{path}' is not a frame capture");
        int version = r.ReadInt32();
        if (version != Version) throw new InvalidDataException($"'{path}' is a version {version} capture; this reads version {Version}");
        var c = new CaptureFile { width = r.ReadInt32(), height = r.ReadInt32(), note = r.ReadString() };
        for (int i = r.ReadInt32(); i > 0; i--) c.uniformNames.Add(r.ReadString());
        for (int i = r.ReadInt32(); i > 0; i--) c.programs.Add(new CapturedProgram { vertex = r.ReadString(), fragment = r.ReadString(), instanced = r.ReadBoolean() });
        for (int i = r.ReadInt32(); i > 0; i--)
            c.meshes.Add(new CapturedMesh
            {
                vertices = ReadArray<Vector3>(r) ?? [],
                normals = ReadArray<Vector3>(r),
                colors = ReadArray<byte>(r),
                uvs = ReadArray<Vector2>(r),
                indices = ReadArray<ushort>(r),
            });
        for (int i = r.ReadInt32(); i > 0; i--)
            c.textures.Add(new CapturedTexture { width = r.ReadInt32(), height = r.ReadInt32(), mipmaps = r.ReadBoolean(), repeat = r.ReadBoolean(), rgba = ReadArray<byte>(r) ?? [] });
        for (int i = r.ReadInt32(); i > 0; i--)
        {
            var f = new List<Op>();
            for (int k = r.ReadInt32(); k > 0; k--)
                f.Add(new Op
                {
                    kind = (OpKind)r.ReadByte(),
                    a = r.ReadInt32(), program = r.ReadInt32(), mesh = r.ReadInt32(), texture = r.ReadInt32(),
                    values = ReadArray<float>(r),
                    positions = ReadArray<Vector3>(r),
                    uvs = ReadArray<Vector2>(r),
                    colors = ReadArray<byte>(r),
                    transforms = ReadArray<Matrix4x4>(r),
                });
            c.frames.Add(f);
        }
        return c;
    }

    private static void WriteArray<T>(BinaryWriter w, T[]? a) where T : unmanaged
    {
        if (a is null) { w.Write(-1); return; }
        w.Write(a.Length);
        w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(a.AsSpan()));
    }

    private static T[]? ReadArray<T>(BinaryReader r) where T : unmanaged
    {
        int n = r.ReadInt32();
        if (n < 0) return null;
        var a = new T[n];
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(a.AsSpan());
        int read = 0;
        while (read < bytes.Length)
        {
            int k = r.Read(bytes[read..]);
            if (k <= 0) throw new EndOfStreamException();
            read += k;
        }
        return a;
    }
}
