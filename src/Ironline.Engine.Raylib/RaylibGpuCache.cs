using System.Numerics;
using Ironline.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using Mesh = Ironline.Engine.Rendering.Mesh;
using Texture2D = Ironline.Engine.Rendering.Texture2D;

namespace Ironline.Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes and textures, uploaded on first draw and again when their version changes. Copies not
/// drawn for a while (a scene that went away) are released, so nothing grows without bound across scene loads.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private sealed class GpuMesh
    {
        public RlMesh mesh;
        public int version;
        public int lastUsed;
    }

    private sealed class GpuTexture
    {
        public RlTexture texture;
        public int version;
        public int lastUsed;
    }

    private const int ReleaseAfterFrames = 600;

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _meshScratch = new();
    private readonly List<Texture2D> _texScratch = new();
    private int _frame;

    public int meshCount => _meshes.Count;
    public int textureCount => _textures.Count;

    /// <summary>Counts frames and every so often releases copies that were not used recently.</summary>
    public void NextFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (m, g) in _meshes)
            if (_frame - g.lastUsed > ReleaseAfterFrames) _meshScratch.Add(m);
        for (int i = 0; i < _meshScratch.Count; i++)
        {
            RL.UnloadMesh(_meshes[_meshScratch[i]].mesh);
            _meshes.Remove(_meshScratch[i]);
        }
        _meshScratch.Clear();
        foreach (var (t, g) in _textures)
            if (_frame - g.lastUsed > ReleaseAfterFrames) _texScratch.Add(t);
        for (int i = 0; i < _texScratch.Count; i++)
        {
            RL.UnloadTexture(_textures[_texScratch[i]].texture);
            _textures.Remove(_texScratch[i]);
        }
        _texScratch.Clear();
    }

    /// <summary>The GPU mesh for <paramref name="mesh"/>, uploading it when new or changed; false for an empty mesh.</summary>
    public bool TryGet(Mesh mesh, out RlMesh gpu)
    {
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh { version = int.MinValue };
            _meshes[mesh] = g;
        }
        g.lastUsed = _frame;
        if (g.version != mesh.version)
        {
            if (g.mesh.VaoId != 0) RL.UnloadMesh(g.mesh);
            g.mesh = Upload(mesh);
            g.version = mesh.version;
        }
        gpu = g.mesh;
        return gpu.VaoId != 0 && gpu.VertexCount > 0;
    }

    /// <summary>The GPU texture for <paramref name="tex"/>, uploading it when new or changed.</summary>
    public RlTexture Get(Texture2D tex)
    {
        if (!_textures.TryGetValue(tex, out var g))
        {
            g = new GpuTexture { version = int.MinValue };
            _textures[tex] = g;
        }
        g.lastUsed = _frame;
        if (g.version != tex.version)
        {
            if (g.texture.Id != 0 && g.texture.Width == tex.width && g.texture.Height == tex.height)
            {
                fixed (byte* p = tex.rawData) RL.UpdateTexture(g.texture, p);
            }
            else
            {
                if (g.texture.Id != 0) RL.UnloadTexture(g.texture);
                g.texture = UploadTexture(tex);
            }
            RL.SetTextureWrap(g.texture, tex.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            if (tex.filterMode == FilterMode.Point) RL.SetTextureFilter(g.texture, TextureFilter.Point);
            else
            {
                // Smaller copies keep a tiled ground from shimmering toward the horizon.
                RL.GenTextureMipmaps(ref g.texture);
                RL.SetTextureFilter(g.texture, TextureFilter.Trilinear);
            }
            g.version = tex.version;
        }
        return g.texture;
    }

    private static RlTexture UploadTexture(Texture2D tex)
    {
        var img = new Image
        {
            Width = tex.width,
            Height = tex.height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // The engine's rows start at the bottom, OpenGL's texture rows do too: upload as is.
        fixed (byte* p = tex.rawData)
        {
            img.Data = p;
            return RL.LoadTextureFromImage(img);
        }
    }

    /// <summary>
    /// Copies the mesh into raylib's layout. Meshes past 65,535 vertices (16-bit indices) are expanded into plain
    /// triangles, which raylib draws without an index buffer.
    /// </summary>
    private static RlMesh Upload(Mesh mesh)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        if (v.Length == 0 || t.Length < 3) return default;
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : t.Length - t.Length % 3;
        var n = mesh.normals; var c = mesh.colors; var uv = mesh.uv;
        var rm = new RlMesh(count, indexed ? t.Length / 3 : count / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocTexCoords();
        if (indexed) rm.AllocIndices();
        var pv = rm.VerticesAs<Vector3>();
        var pn = rm.NormalsAs<Vector3>();
        var pc = rm.ColorsAs<Color32>();
        var pt = rm.TexCoordsAs<Vector2>();
        for (int i = 0; i < count; i++)
        {
            int src = indexed ? i : t[i];
            pv[i] = v[src];
            pn[i] = src < n.Length ? n[src] : Vector3.UnitY;
            pc[i] = src < c.Length ? Color32.From(c[src]) : Color32.White;
            pt[i] = src < uv.Length ? uv[src] : Vector2.Zero;
        }
        if (indexed)
        {
            var pi = rm.IndicesAs<ushort>();
            for (int i = 0; i < rm.TriangleCount * 3; i++) pi[i] = (ushort)t[i];
        }
        RL.UploadMesh(ref rm, mesh.isDynamic);
        return rm;
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) if (g.mesh.VaoId != 0) RL.UnloadMesh(g.mesh);
        foreach (var g in _textures.Values) if (g.texture.Id != 0) RL.UnloadTexture(g.texture);
        _meshes.Clear();
        _textures.Clear();
    }
}
