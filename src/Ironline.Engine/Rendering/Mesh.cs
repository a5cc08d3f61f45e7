using System.Numerics;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.Rendering;

/// <summary>
/// Triangles in local space: positions, normals, optional vertex colours (multiplied with the material colour) and
/// texture coordinates. Front faces wind clockwise seen from the front (the left-handed convention); back faces are
/// culled. The arrays are held, not copied: after editing one in place call <see cref="MarkModified"/> so the drawing
/// side uploads it again. A mesh is an asset shared by every filter that refers to it; clones share it too.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();

    public string name = "";
    /// <summary>Local box around the vertices; set by <see cref="RecalculateBounds"/> (assigning vertices does it too).</summary>
    public Bounds bounds;

    /// <summary>Grows on every change; the drawing side re-uploads when it differs from what it has.</summary>
    public int version { get; private set; }

    /// <summary>Hint that the mesh changes often (kept in a dynamic buffer).</summary>
    public bool isDynamic { get; private set; }

    public Mesh() { }
    public Mesh(string name) { this.name = name; }

    public int vertexCount => _vertices.Length;

    /// <summary>Setting replaces the positions and recomputes <see cref="bounds"/>.</summary>
    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); MarkModified(); }
    }

    public Vector3[] normals
    {
        get => _normals;
        set { _normals = value ?? Array.Empty<Vector3>(); MarkModified(); }
    }

    /// <summary>Per-vertex colours; empty means white.</summary>
    public Color[] colors
    {
        get => _colors;
        set { _colors = value ?? Array.Empty<Color>(); MarkModified(); }
    }

    public Vector2[] uv
    {
        get => _uv;
        set { _uv = value ?? Array.Empty<Vector2>(); MarkModified(); }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] triangles
    {
        get => _triangles;
        set { _triangles = value ?? Array.Empty<int>(); MarkModified(); }
    }

    public int triangleCount => _triangles.Length / 3;

    public void MarkModified() => version++;
    public void MarkDynamic() => isDynamic = true;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _colors = Array.Empty<Color>();
        _uv = Array.Empty<Vector2>();
        _triangles = Array.Empty<int>();
        bounds = default;
        MarkModified();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        Vector3 lo = _vertices[0], hi = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            lo = Vector3.Min(lo, _vertices[i]);
            hi = Vector3.Max(hi, _vertices[i]);
        }
        bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of the face normals around it (shared vertices blend).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            Vector3 fn = FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = Vec.Normalized(n[i]);
        _normals = n;
        MarkModified();
    }

    /// <summary>The outward normal of a clockwise (front-facing) triangle in the left-handed frame, scaled by its area.</summary>
    internal static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);
}
