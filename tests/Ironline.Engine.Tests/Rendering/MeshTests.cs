/*
 * Checks the built-in primitive meshes, the mesh builder, change tracking on meshes and procedural
 * textures. Most mesh tests end in AssertFacesAgreeWithNormals, which compares triangle winding
 * with vertex normals, while sizes are checked through the mesh bounds. The version counters are
 * only tested for growing, not for a particular value.
 */
using System.Numerics;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;

namespace Ironline.Engine.Tests.RenderingTests;

public class MeshTests
{
    /// <summary>
    /// Full bounds size of each primitive. Cylinder and capsule are 2 tall, and the flat shapes
    /// have no extent along their normal.
    /// </summary>
    public static TheoryData<string, Vector3> PrimitiveSizes => new()
    {
        { "Cube", new Vector3(1, 1, 1) },
        { "Sphere", new Vector3(1, 1, 1) },
        { "Cylinder", new Vector3(1, 2, 1) },
        { "Cone", new Vector3(1, 1, 1) },
        { "Capsule", new Vector3(1, 2, 1) },
        { "Plane", new Vector3(10, 0, 10) },
        { "Quad", new Vector3(1, 1, 0) },
    };

    /// <summary>
    /// The last arm takes any name without an arm of its own and returns the quad, so a new row in
    /// PrimitiveSizes needs a new arm here.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "Cube" => Primitives.Cube(),
        "Sphere" => Primitives.Sphere(),
        "Cylinder" => Primitives.Cylinder(),
        "Cone" => Primitives.Cone(),
        "Capsule" => Primitives.Capsule(),
        "Plane" => Primitives.Plane(),
        _ => Primitives.Quad(),
    };

    /// <summary>
    /// Every triangle must wind so that its front faces the way its vertex normals point; otherwise culling hides the
    /// outside of the shape, or lighting is inverted.
    /// </summary>
    private static void AssertFacesAgreeWithNormals(Mesh m)
    {
        var v = m.vertices; var n = m.normals; var t = m.triangles;
        Assert.Equal(v.Length, n.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The order of the corners sets the sign of this cross product, so swapping two of
            // them turns the face direction round.
            Vector3 face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle with almost no area has no usable direction, so it is skipped.
            if (face.LengthSquared() < 1e-12f) continue;
            // The sum is left undivided because only the sign of the dot product matters.
            Vector3 avg = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, avg) > 0f, $"{m.name}: triangle {i / 3} faces against its normals");
        }
        foreach (var normal in n) Assert.Equal(1f, normal.Length(), 3);
    }

    [Theory]
    [MemberData(nameof(PrimitiveSizes))]
    public void Primitives_have_their_documented_size_and_outward_faces(string name, Vector3 size)
    {
        var m = Make(name);
        Assert.Equal(Vector3.Zero, m.bounds.center);
        Assert.True(Vector3.Distance(size, m.bounds.size) < 1e-4f, $"{name} is {m.bounds.size}");
        Assert.True(m.triangleCount > 0);
        // Runs before the winding check, which uses these indices to read the vertex and normal
        // arrays.
        Assert.All(m.triangles, i => Assert.InRange(i, 0, m.vertexCount - 1));
        AssertFacesAgreeWithNormals(m);
    }

    [Fact]
    public void Plane_and_quad_face_up_and_toward_a_camera_looking_forward()
    {
        Assert.All(Primitives.Plane().normals, n => Assert.Equal(Vec.up, n));
        // A camera looking along +Z sees a face only if it points back along -Z.
        Assert.All(Primitives.Quad().normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
    }

    [Fact]
    public void Builder_merges_coloured_parts_into_one_mesh_and_keeps_mirrored_parts_facing_out()
    {
        var b = new MeshBuilder();
        // Must be added first: the colour check below expects the box's vertices at the start of
        // the merged mesh.
        b.AddBox(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4), Color.red);
        // Here the vector is the finished size: 0.2 tall and turned onto the X axis, the wheel
        // spans 1.1 to 1.3.
        b.AddCylinder(new Vector3(1.2f, 0.3f, 1f), new Vector3(0.6f, 0.2f, 0.6f), Quat.Euler(0, 0, 90), Color.black, 8);
        b.AddCone(new Vector3(0, 1.5f, 0), new Vector3(0.5f, 1f, 0.5f), Quaternion.Identity, Color.yellow, 8);
        int boxVerts = Primitives.Cube().vertexCount;
        // A wheel mirrored to the other side by a negative scale.
        b.Add(Primitives.Cylinder(8), new Vector3(-1.2f, 0.3f, 1f), Quat.Euler(0, 0, 90), new Vector3(-0.6f, 0.1f, 0.6f), Color.black);
        var m = b.ToMesh("Wagon");

        Assert.Equal("Wagon", m.name);
        Assert.Equal(m.vertexCount, m.colors.Length);
        Assert.All(m.colors.AsSpan(0, boxVerts).ToArray(), c => Assert.Equal(Color.red, c));
        Assert.Contains(Color.yellow, m.colors);
        AssertFacesAgreeWithNormals(m);
        Assert.Equal(1.3f, m.bounds.max.X, 3);
        Assert.Equal(-1.3f, m.bounds.min.X, 3);
        // The cone gives the top, 1.5 plus half its height of 1; the box's length of 4 gives the Z
        // limit of -2.
        Assert.Equal(2f, m.bounds.max.Y, 3);
        Assert.Equal(-2f, m.bounds.min.Z, 3);
    }

    [Fact]
    public void Changing_a_mesh_bumps_its_version_and_assigning_vertices_refreshes_bounds()
    {
        var m = Primitives.Cube();
        int v0 = m.version;
        var verts = m.vertices;
        for (int i = 0; i < verts.Length; i++) verts[i] *= 2f;
        // Assigning the array is the step that counts: it raises the version and recomputes the
        // bounds, from 1 to 2 per side.
        m.vertices = verts;
        Assert.True(m.version > v0);
        Assert.Equal(new Vector3(2), m.bounds.size);
        int v1 = m.version;
        m.MarkModified();
        Assert.True(m.version > v1);
        m.RecalculateNormals();
        AssertFacesAgreeWithNormals(m);
    }

    [Fact]
    public void Textures_keep_pixels_bottom_up_and_procedural_ones_tile()
    {
        var t = new Texture2D(4, 2);
        t.SetPixel(1, 0, Color.red);
        // Four bytes per pixel with the bottom row first put pixel (1, 0) at byte 4, its red
        // channel.
        Assert.Equal(255, t.rawData[4]);
        Assert.Equal(Color.red, t.GetPixel(1, 0));
        t.SetPixel(3, 1, Color.blue);
        Assert.Equal(Color.blue, t.GetPixel(9, 9)); // outside reads the nearest edge pixel
        int v = t.version;
        t.Apply();
        Assert.True(t.version > v);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));

        var checker = Texture2D.Checker(16, 4, Color.white, Color.black);
        Assert.Equal(Color.white, checker.GetPixel(0, 0));
        // Column 4 begins the next square; moving up 4 rows as well changes the colour back.
        Assert.Equal(Color.black, checker.GetPixel(4, 0));
        Assert.Equal(Color.white, checker.GetPixel(4, 4));

        // Seamless: the left and right columns (and top and bottom rows) continue each other.
        var noise = Texture2D.Noise(64, 4, Color.black, Color.white, seed: 3);
        float edge = 0f;
        // Adds up the brightness jump between the first and last column over 64 rows; red alone is
        // enough because the colours run from black to white.
        for (int y = 0; y < 64; y++) edge += MathF.Abs(noise.GetPixel(0, y).r - noise.GetPixel(63, y).r);
        Assert.True(edge / 64f < 0.06f, $"noise does not tile: mean jump {edge / 64f}");
        // The same seed must reproduce the same bytes.
        Assert.Equal(noise.rawData, Texture2D.Noise(64, 4, Color.black, Color.white, seed: 3).rawData);
    }
}
