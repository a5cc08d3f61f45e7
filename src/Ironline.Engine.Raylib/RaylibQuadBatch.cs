using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Ironline.Engine.Raylib;

/// <summary>
/// A dynamic GPU buffer of textured, coloured quads, refilled on the CPU each frame and drawn with one call: one batch
/// per particle system, and one for the lines. Capacity grows by whole chunks of at most 16,383 quads (the 16-bit index
/// limit); a fill larger than one chunk draws one call per chunk.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    public const int ChunkQuads = 16383;

    private sealed class Chunk
    {
        public RlMesh mesh;
        public int capacity;
    }

    private readonly List<Chunk> _chunks = new();
    private Vector3[] _pos = new Vector3[64 * 4];
    private Vector2[] _uv = new Vector2[64 * 4];
    private Color4[] _col = new Color4[64 * 4];
    private int _quads;
    public int lastUsedFrame;

    public int quadCount => _quads;

    public void Begin() => _quads = 0;

    /// <summary>Adds a quad a-b-c-d (any winding: effects draw without culling) with UVs (0,0) (0,1) (1,1) (1,0).</summary>
    public void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color4 colorA, Color4 colorB)
    {
        int need = (_quads + 1) * 4;
        if (need > _pos.Length)
        {
            // PERF: grows by doubling; a steady state allocates nothing.
            int size = Math.Max(need, _pos.Length * 2);
            Array.Resize(ref _pos, size);
            Array.Resize(ref _uv, size);
            Array.Resize(ref _col, size);
        }
        int i = _quads * 4;
        _pos[i] = a; _pos[i + 1] = b; _pos[i + 2] = c; _pos[i + 3] = d;
        _uv[i] = new Vector2(0, 0); _uv[i + 1] = new Vector2(0, 1); _uv[i + 2] = new Vector2(1, 1); _uv[i + 3] = new Vector2(1, 0);
        _col[i] = colorA; _col[i + 1] = colorA; _col[i + 2] = colorB; _col[i + 3] = colorB;
        _quads++;
    }

    /// <summary>Uploads the quads and draws them with <paramref name="material"/> at <paramref name="transform"/> (raylib layout).</summary>
    public void Draw(Material material, Matrix4x4 transform)
    {
        int done = 0, chunkIndex = 0;
        while (done < _quads)
        {
            int n = Math.Min(ChunkQuads, _quads - done);
            var chunk = Ensure(chunkIndex, n);
            int v0 = done * 4, vn = n * 4;
            fixed (Vector3* p = &_pos[v0]) RL.UpdateMeshBuffer(chunk.mesh, 0, p, vn * sizeof(Vector3), 0);
            fixed (Vector2* p = &_uv[v0]) RL.UpdateMeshBuffer(chunk.mesh, 1, p, vn * sizeof(Vector2), 0);
            fixed (Color4* p = &_col[v0]) RL.UpdateMeshBuffer(chunk.mesh, 3, p, vn * sizeof(Color4), 0);
            var m = chunk.mesh;
            m.VertexCount = vn;
            m.TriangleCount = n * 2;
            RL.DrawMesh(m, material, transform);
            done += n;
            chunkIndex++;
        }
    }

    private Chunk Ensure(int index, int quads)
    {
        while (_chunks.Count <= index) _chunks.Add(new Chunk());
        var c = _chunks[index];
        if (c.capacity >= quads) return c;
        if (c.mesh.VaoId != 0) RL.UnloadMesh(c.mesh);
        int cap = Math.Min(ChunkQuads, Math.Max(quads, Math.Max(256, c.capacity * 2)));
        var m = new RlMesh(cap * 4, cap * 2);
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var idx = m.IndicesAs<ushort>();
        for (int q = 0; q < cap; q++)
        {
            int v = q * 4, k = q * 6;
            idx[k] = (ushort)v; idx[k + 1] = (ushort)(v + 1); idx[k + 2] = (ushort)(v + 2);
            idx[k + 3] = (ushort)v; idx[k + 4] = (ushort)(v + 2); idx[k + 5] = (ushort)(v + 3);
        }
        RL.UploadMesh(ref m, true);
        c.mesh = m;
        c.capacity = cap;
        return c;
    }

    public void Dispose()
    {
        foreach (var c in _chunks) if (c.mesh.VaoId != 0) RL.UnloadMesh(c.mesh);
        _chunks.Clear();
    }
}
