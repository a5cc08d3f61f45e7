/*
 * Builds simple solids and flat sheets by appending vertices and triangle indices to a
 * MeshBuilder. Cube, Sphere, Cylinder, Cone and Capsule start a new builder, run the matching
 * Build method with the identity matrix and white, and turn the result into a mesh; Plane and Quad
 * write their vertices directly. The Build methods append to the builder they are given and number
 * their triangles from the index of their own first vertex, so several placed and coloured shapes
 * can share one builder. Vertices of those shapes pass through a Placer, which applies the
 * caller's matrix. No state is kept between calls.
 */
using System.Numerics;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.Rendering;

/// <summary>
/// Procedural meshes, white, centred on the origin, with normals and texture coordinates: a cube of side 1, a sphere of
/// diameter 1, a cylinder and a capsule of diameter 1 and height 2 along Y, a cone of base diameter 1 and height 1
/// (tip up), a 10 × 10 plane in XZ facing up, and a 1 × 1 quad in XY facing −Z (toward a camera looking along +Z).
/// Each call makes a new mesh; share one mesh between many renderers so they draw batched. The default segment counts
/// are low-poly on purpose: a software renderer's cost is mostly per triangle.
/// </summary>
public static class Primitives
{
    public static Mesh Cube() { var b = new MeshBuilder(); BuildBox(b, Matrix4x4.Identity, Color.white); return b.ToMesh("Cube"); }

    public static Mesh Sphere(int longitude = 16, int latitude = 10)
    {
        var b = new MeshBuilder();
        BuildSphere(b, Matrix4x4.Identity, Color.white, longitude, latitude);
        return b.ToMesh("Sphere");
    }

    public static Mesh Cylinder(int segments = 16)
    {
        var b = new MeshBuilder();
        BuildCylinder(b, Matrix4x4.Identity, Color.white, segments);
        return b.ToMesh("Cylinder");
    }

    public static Mesh Cone(int segments = 16)
    {
        var b = new MeshBuilder();
        BuildCone(b, Matrix4x4.Identity, Color.white, segments);
        return b.ToMesh("Cone");
    }

    public static Mesh Capsule(int segments = 16, int rings = 6)
    {
        var b = new MeshBuilder();
        BuildCapsule(b, Matrix4x4.Identity, Color.white, segments, rings);
        return b.ToMesh("Capsule");
    }

    public static Mesh Plane(float size = 10f, int subdivisions = 10)
    {
        var b = new MeshBuilder();
        // At least one cell, since n is a divisor below. The default of 10 gives 11 × 11 vertices
        // and 200 triangles.
        int n = Math.Max(1, subdivisions);
        for (int z = 0; z <= n; z++)
        for (int x = 0; x <= n; x++)
        {
            float u = (float)x / n, v = (float)z / n;
            b.AddVertex(new Vector3((u - 0.5f) * size, 0f, (v - 0.5f) * size), Vec.up, Color.white, new Vector2(u, v));
        }
        for (int z = 0; z < n; z++)
        for (int x = 0; x < n; x++)
        {
            // A row holds n + 1 vertices, so i + n + 1 is the neighbour one row further along Z.
            // With n = 10, cell x = 2, z = 1 has i = 13 and its opposite corner at 25. Counting
            // from zero works only because the builder is new.
            int i = z * (n + 1) + x;
            b.AddTriangleFacing(i, i + n + 1, i + n + 2);
            b.AddTriangleFacing(i, i + n + 2, i + 1);
        }
        return b.ToMesh("Plane");
    }

    public static Mesh Quad()
    {
        var b = new MeshBuilder();
        var n = new Vector3(0, 0, -1);
        // Only the first index is kept; the triangles rely on the next three vertices following it
        // in sequence.
        int i = b.AddVertex(new Vector3(-0.5f, -0.5f, 0), n, Color.white, new Vector2(0, 0));
        b.AddVertex(new Vector3(-0.5f, 0.5f, 0), n, Color.white, new Vector2(0, 1));
        b.AddVertex(new Vector3(0.5f, 0.5f, 0), n, Color.white, new Vector2(1, 1));
        b.AddVertex(new Vector3(0.5f, -0.5f, 0), n, Color.white, new Vector2(1, 0));
        b.AddTriangleFacing(i, i + 1, i + 2);
        b.AddTriangleFacing(i, i + 2, i + 3);
        return b.ToMesh("Quad");
    }

    // ---- builders in unit space, placed by a matrix ----

    private readonly struct Placer
    {
        /// <summary>
        /// Positions use _m, normals use its inverse transpose, which keeps them perpendicular to
        /// the surface under uneven scale. Scaling X by 2 turns the direction (1, 1, 0) into (0.5,
        /// 1, 0), where _m itself would give (2, 1, 0). This needs an invertible matrix.
        /// </summary>
        private readonly Matrix4x4 _m, _n;
        public Placer(in Matrix4x4 m)
        {
            _m = m;
            Matrix4x4.Invert(m, out var inv);
            _n = Matrix4x4.Transpose(inv);
        }
        /// <summary>
        /// Normals are renormalised because scale in the matrix changes their length. Returns the
        /// vertex index for use in triangles.
        /// </summary>
        public int Add(MeshBuilder b, Vector3 p, Vector3 n, Color c, Vector2 uv) =>
            b.AddVertex(Vector3.Transform(p, _m), Vec.Normalized(Vector3.TransformNormal(n, _n)), c, uv);
    }

    internal static void BuildBox(MeshBuilder b, in Matrix4x4 m, Color c)
    {
        var p = new Placer(m);
        Face(b, p, c, new Vector3(0, 0, -1), Vec.up);
        Face(b, p, c, new Vector3(0, 0, 1), Vec.up);
        Face(b, p, c, new Vector3(1, 0, 0), Vec.up);
        Face(b, p, c, new Vector3(-1, 0, 0), Vec.up);
        // The top and bottom need a horizontal v: with Vec.up the cross product in Face would be
        // zero and the face would collapse to a line.
        Face(b, p, c, new Vector3(0, 1, 0), Vec.forward);
        Face(b, p, c, new Vector3(0, -1, 0), Vec.back);
    }

    /// <summary>One face of the unit cube; seen from outside, <paramref name="v"/> is up and u = v × (−n) is right.</summary>
    private static void Face(MeshBuilder b, in Placer p, Color c, Vector3 n, Vector3 v)
    {
        // For the −Z face, v = (0, 1, 0) and −n = (0, 0, 1) give u = (1, 0, 0). Each face adds
        // four vertices of its own, so normals stay flat and edges hard.
        Vector3 u = Vector3.Cross(v, -n);
        Vector3 o = n * 0.5f, hu = u * 0.5f, hv = v * 0.5f;
        int i = p.Add(b, o - hu - hv, n, c, new Vector2(0, 0));
        p.Add(b, o - hu + hv, n, c, new Vector2(0, 1));
        p.Add(b, o + hu + hv, n, c, new Vector2(1, 1));
        p.Add(b, o + hu - hv, n, c, new Vector2(1, 0));
        b.AddTriangleFacing(i, i + 1, i + 2);
        b.AddTriangleFacing(i, i + 2, i + 3);
    }

    internal static void BuildSphere(MeshBuilder b, in Matrix4x4 m, Color c, int longitude, int latitude)
    {
        var p = new Placer(m);
        longitude = Math.Max(3, longitude);
        latitude = Math.Max(2, latitude);
        int start = b.vertexCount;
        for (int y = 0; y <= latitude; y++)
        {
            float v = (float)y / latitude, theta = v * MathF.PI;
            // The last column repeats the first one's position with u = 1 instead of 0, so the
            // texture closes without running backwards across the seam.
            for (int x = 0; x <= longitude; x++)
            {
                float u = (float)x / longitude, phi = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                p.Add(b, n * 0.5f, n, c, new Vector2(u, 1f - v));
            }
        }
        Grid(b, start, longitude, latitude);
    }

    /// <summary>Two triangles per cell of a (columns + 1) × (rows + 1) vertex grid; degenerate pole cells are skipped.</summary>
    private static void Grid(MeshBuilder b, int start, int columns, int rows)
    {
        // Expects the first and last vertex rows to be collapsed to a point. In the first row i0
        // and i1 coincide, in the last i2 and i3 do, so each of those cells keeps just its one
        // triangle with area. A grid with open ends would get holes here.
        for (int y = 0; y < rows; y++)
        for (int x = 0; x < columns; x++)
        {
            int i0 = start + y * (columns + 1) + x, i1 = i0 + 1, i2 = i0 + columns + 1, i3 = i2 + 1;
            if (y != 0) b.AddTriangleFacing(i0, i2, i1);
            if (y != rows - 1) b.AddTriangleFacing(i1, i2, i3);
        }
    }

    internal static void BuildCylinder(MeshBuilder b, in Matrix4x4 m, Color c, int segments)
    {
        var p = new Placer(m);
        segments = Math.Max(3, segments);
        int start = b.vertexCount;
        for (int y = 0; y <= 1; y++)
        for (int x = 0; x <= segments; x++)
        {
            float u = (float)x / segments, phi = u * MathF.PI * 2f;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            p.Add(b, new Vector3(n.X * 0.5f, y == 0 ? -1f : 1f, n.Z * 0.5f), n, c, new Vector2(u, y));
        }
        // The side has a single row of cells with open ends, so both triangles are needed and Grid
        // would not do.
        for (int x = 0; x < segments; x++)
        {
            int i0 = start + x, i1 = i0 + 1, i2 = i0 + segments + 1, i3 = i2 + 1;
            b.AddTriangleFacing(i0, i2, i1);
            b.AddTriangleFacing(i1, i2, i3);
        }
        // Caps add their own rim vertices, because the side's normals point outward rather than
        // along Y.
        Cap(b, p, c, segments, 1f, 0.5f, Vec.up);
        Cap(b, p, c, segments, -1f, 0.5f, Vec.down);
    }

    /// <summary>
    /// Adds a centre and segments + 1 rim vertices, the last repeating the first, so center + 2 + x
    /// stays in range for the final triangle. Callers pass segments already raised to at least 3.
    /// </summary>
    private static void Cap(MeshBuilder b, in Placer p, Color c, int segments, float y, float radius, Vector3 n)
    {
        int center = p.Add(b, new Vector3(0, y, 0), n, c, new Vector2(0.5f, 0.5f));
        for (int x = 0; x <= segments; x++)
        {
            float phi = (float)x / segments * MathF.PI * 2f;
            float cx = MathF.Cos(phi), cz = MathF.Sin(phi);
            p.Add(b, new Vector3(cx * radius, y, cz * radius), n, c, new Vector2(0.5f + cx * 0.5f, 0.5f + cz * 0.5f));
        }
        // The index order is the same whether n points up or down, so it does not by itself settle
        // which side faces out.
        for (int x = 0; x < segments; x++) b.AddTriangleFacing(center, center + 1 + x, center + 2 + x);
    }

    internal static void BuildCone(MeshBuilder b, in Matrix4x4 m, Color c, int segments)
    {
        var p = new Placer(m);
        segments = Math.Max(3, segments);
        // Side normals lean outward by the slope (radius 0.5 over height 1).
        float slope = 0.5f;
        // Segments share no vertices: the tip needs a separate normal and u for each one, taken at
        // the middle angle. With 4 segments, the first tip vertex points toward 45° and has u =
        // 0.125.
        for (int x = 0; x < segments; x++)
        {
            float a0 = (float)x / segments * MathF.PI * 2f, a1 = (float)(x + 1) / segments * MathF.PI * 2f, am = (a0 + a1) * 0.5f;
            Vector3 n0 = Vec.Normalized(new Vector3(MathF.Cos(a0), slope, MathF.Sin(a0)));
            Vector3 n1 = Vec.Normalized(new Vector3(MathF.Cos(a1), slope, MathF.Sin(a1)));
            Vector3 nm = Vec.Normalized(new Vector3(MathF.Cos(am), slope, MathF.Sin(am)));
            int i = p.Add(b, new Vector3(MathF.Cos(a0) * 0.5f, -0.5f, MathF.Sin(a0) * 0.5f), n0, c, new Vector2((float)x / segments, 0));
            p.Add(b, new Vector3(MathF.Cos(a1) * 0.5f, -0.5f, MathF.Sin(a1) * 0.5f), n1, c, new Vector2((float)(x + 1) / segments, 0));
            p.Add(b, new Vector3(0, 0.5f, 0), nm, c, new Vector2((x + 0.5f) / segments, 1));
            b.AddTriangleFacing(i, i + 1, i + 2);
        }
        Cap(b, p, c, segments, -0.5f, 0.5f, Vec.down);
    }

    internal static void BuildCapsule(MeshBuilder b, in Matrix4x4 m, Color c, int segments, int rings)
    {
        var p = new Placer(m);
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        // Rows: the upper hemisphere (rings rows), then the lower one; the seam rows double as the cylinder between.
        int rows = rings * 2 + 1;
        int start = b.vertexCount;
        for (int y = 0; y <= rows; y++)
        {
            float theta, yOff;
            // Row y = rings is the equator raised by 0.5 and row rings + 1 is the same equator
            // lowered by 0.5, hence the −1 below. With rings = 6, rows 6 and 7 bound the straight
            // side and row 13 reaches the bottom pole at theta = π.
            if (y <= rings) { theta = (float)y / rings * MathF.PI * 0.5f; yOff = 0.5f; }
            else { theta = MathF.PI * 0.5f + (float)(y - rings - 1) / rings * MathF.PI * 0.5f; yOff = -0.5f; }
            for (int x = 0; x <= segments; x++)
            {
                float u = (float)x / segments, phi = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var pos = n * 0.5f + new Vector3(0, yOff, 0);
                // The v coordinate follows height, not row number, so the texture is not squeezed
                // where rows lie close: the equators at Y = 0.5 and −0.5 get 0.75 and 0.25.
                p.Add(b, pos, n, c, new Vector2(u, (pos.Y + 1f) * 0.5f));
            }
        }
        Grid(b, start, segments, rows);
    }
}
