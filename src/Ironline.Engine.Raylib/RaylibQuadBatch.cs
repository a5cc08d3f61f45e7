using System.Numerics;
using Color32 = Ironline.Engine.Rendering.Color32;
using QuadBuffer = Ironline.Engine.Rendering.QuadBuffer;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Ironline.Engine.Raylib;

/// <summary>GPU buffers kept for one renderer between frames; the world stage frees those not drawn for a while.</summary>
internal abstract class GpuBatch : IDisposable
{
    public int lastUsedFrame;
    public abstract void Dispose();
}

/// <summary>
/// The GPU side of one renderer's quads: dynamic buffers refilled from a <see cref="QuadBuffer"/> each frame and drawn
/// with one call. Capacity grows by whole chunks of at most 16,383 quads (the 16-bit index limit); a fill larger than
/// one chunk draws one call per chunk.
/// </summary>
internal sealed unsafe class QuadBatch : GpuBatch
{
    public const int ChunkQuads = 16383;

    private sealed class Chunk
    {
        public RlMesh mesh;
        public int capacity;
    }

    private readonly List<Chunk> _chunks = new();

    /// <summary>Uploads the quads of <paramref name="quads"/> and draws them with <paramref name="material"/> at <paramref name="transform"/> (raylib layout).</summary>
    public void Draw(QuadBuffer quads, Material material, Matrix4x4 transform)
    {
        int total = quads.quadCount;
        ReadOnlySpan<Vector3> pos = quads.positions;
        ReadOnlySpan<Vector2> uv = quads.uvs;
        ReadOnlySpan<Color32> col = quads.colors;
        int done = 0, chunkIndex = 0;
        while (done < total)
        {
            int n = Math.Min(ChunkQuads, total - done);
            var chunk = Ensure(chunkIndex, n);
            int v0 = done * 4, vn = n * 4;
            fixed (Vector3* p = pos.Slice(v0)) RL.UpdateMeshBuffer(chunk.mesh, 0, p, vn * sizeof(Vector3), 0);
            fixed (Vector2* p = uv.Slice(v0)) RL.UpdateMeshBuffer(chunk.mesh, 1, p, vn * sizeof(Vector2), 0);
            fixed (Color32* p = col.Slice(v0)) RL.UpdateMeshBuffer(chunk.mesh, 3, p, vn * sizeof(Color32), 0);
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

    public override void Dispose()
    {
        foreach (var c in _chunks) if (c.mesh.VaoId != 0) RL.UnloadMesh(c.mesh);
        _chunks.Clear();
    }
}
