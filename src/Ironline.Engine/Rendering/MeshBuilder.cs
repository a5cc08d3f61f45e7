using System.Numerics;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.Rendering;

/// <summary>
/// Collects triangles into one mesh: primitives placed by position, rotation and size, each with its own colour (kept
/// as vertex colours), so a whole low-poly model becomes a single mesh and a single draw. Reusable after
/// <see cref="ToMesh"/> only once <see cref="Clear"/> is called. Scene-building code, not for ticks.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _norm = new();
    private readonly List<Color> _col = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _idx = new();

    public int vertexCount => _pos.Count;
    public int triangleCount => _idx.Count / 3;

    public void Clear()
    {
        _pos.Clear(); _norm.Clear(); _col.Clear(); _uv.Clear(); _idx.Clear();
    }

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Color color, Vector2 uv)
    {
        _pos.Add(position);
        _norm.Add(normal);
        _col.Add(color);
        _uv.Add(uv);
        return _pos.Count - 1;
    }

    /// <summary>Adds a triangle of existing vertices, clockwise seen from its front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _idx.Add(a); _idx.Add(b); _idx.Add(c);
    }

    /// <summary>Adds a triangle of existing vertices, wound so its front faces the way their normals point.</summary>
    internal void AddTriangleFacing(int a, int b, int c)
    {
        Vector3 fn = Mesh.FaceNormal(_pos[a], _pos[b], _pos[c]);
        if (Vector3.Dot(fn, _norm[a] + _norm[b] + _norm[c]) < 0f) (b, c) = (c, b);
        AddTriangle(a, b, c);
    }

    /// <summary>A flat triangle with its own three vertices, clockwise seen from its front.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        Vector3 n = Vec.Normalized(Mesh.FaceNormal(a, b, c));
        int i = AddVertex(a, n, color, new Vector2(0, 0));
        AddVertex(b, n, color, new Vector2(0, 1));
        AddVertex(c, n, color, new Vector2(1, 1));
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>A flat quad a-b-c-d, clockwise seen from its front (for example bottom-left, top-left, top-right, bottom-right).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Vector3 n = Vec.Normalized(Mesh.FaceNormal(a, b, c));
        int i = AddVertex(a, n, color, new Vector2(0, 0));
        AddVertex(b, n, color, new Vector2(0, 1));
        AddVertex(c, n, color, new Vector2(1, 1));
        AddVertex(d, n, color, new Vector2(1, 0));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>
    /// Copies <paramref name="mesh"/> transformed by <paramref name="transform"/> (row vectors), its vertex colours
    /// multiplied by <paramref name="color"/>. A mirroring transform keeps the faces pointing outward.
    /// </summary>
    public void Add(Mesh mesh, in Matrix4x4 transform, Color color)
    {
        int start = _pos.Count;
        var v = mesh.vertices; var n = mesh.normals; var c = mesh.colors; var uv = mesh.uv;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (int i = 0; i < v.Length; i++)
        {
            _pos.Add(Vector3.Transform(v[i], transform));
            _norm.Add(i < n.Length ? Vec.Normalized(Vector3.TransformNormal(n[i], normalMatrix)) : Vector3.UnitY);
            _col.Add(i < c.Length ? c[i] * color : color);
            _uv.Add(i < uv.Length ? uv[i] : Vector2.Zero);
        }
        bool mirrored = transform.GetDeterminant() < 0f;
        var t = mesh.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            _idx.Add(start + t[i]);
            _idx.Add(start + (mirrored ? t[i + 2] : t[i + 1]));
            _idx.Add(start + (mirrored ? t[i + 1] : t[i + 2]));
        }
    }

    /// <summary>Copies <paramref name="mesh"/> scaled, rotated, then moved (the order a transform applies them).</summary>
    public void Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color color) =>
        Add(mesh, Trs(position, rotation, scale), color);

    public void AddBox(Vector3 center, Vector3 size, Color color) => AddBox(center, size, Quaternion.Identity, color);
    public void AddBox(Vector3 center, Vector3 size, Quaternion rotation, Color color) =>
        Primitives.BuildBox(this, Trs(center, rotation, size), color);

    /// <summary>A sphere of the given diameter per axis (an ellipsoid when the axes differ).</summary>
    public void AddSphere(Vector3 center, Vector3 size, Color color, int segments = 16) =>
        Primitives.BuildSphere(this, Trs(center, Quaternion.Identity, size), color, segments, Math.Max(3, segments / 2 + 1));

    /// <summary>A cylinder along its local Y: <paramref name="size"/> is (diameter, height, diameter).</summary>
    public void AddCylinder(Vector3 center, Vector3 size, Quaternion rotation, Color color, int segments = 16) =>
        Primitives.BuildCylinder(this, Trs(center, rotation, new Vector3(size.X, size.Y * 0.5f, size.Z)), color, segments);

    /// <summary>A cone along its local Y, tip up: <paramref name="size"/> is (base diameter, height, base diameter).</summary>
    public void AddCone(Vector3 center, Vector3 size, Quaternion rotation, Color color, int segments = 16) =>
        Primitives.BuildCone(this, Trs(center, rotation, size), color, segments);

    /// <summary>Makes the mesh; the builder keeps its contents (call <see cref="Clear"/> to start over).</summary>
    public Mesh ToMesh(string name = "")
    {
        var m = new Mesh(name)
        {
            vertices = _pos.ToArray(),
            normals = _norm.ToArray(),
            colors = _col.ToArray(),
            uv = _uv.ToArray(),
            triangles = _idx.ToArray(),
        };
        return m;
    }

    internal static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation);
        m.Translation = position;
        return m;
    }
}
