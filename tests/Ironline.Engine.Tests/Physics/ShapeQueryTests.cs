using System.Numerics;
using Ironline.Engine.Physics;

namespace Ironline.Engine.Tests.Physics;

/// <summary>The narrow-phase math that the collider-level tests cannot reach case by case.</summary>
public class ShapeQueryTests
{
    static Quaternion Rot(float xDeg, float yDeg, float zDeg) =>
        Quaternion.CreateFromYawPitchRoll(yDeg * MathF.PI / 180f, xDeg * MathF.PI / 180f, zDeg * MathF.PI / 180f);

    [Theory]
    // Two unit cubes turned 45° about different axes, so only an edge-cross axis separates them.
    [InlineData(1.43f, false)]
    [InlineData(1.40f, true)]
    public void Box_pair_separated_only_by_an_edge_axis(float gap, bool overlaps)
    {
        var a = WorldShape.Box(Vector3.Zero, Rot(45, 0, 0), new Vector3(0.5f));
        var b = WorldShape.Box(new Vector3(0, gap, 0), Rot(0, 0, 45), new Vector3(0.5f));
        // Edge of a (ridge at y = √2/2) meets the edge of b (valley at gap − √2/2) crosswise: they touch at gap = √2.
        Assert.Equal(overlaps, ShapeQueries.Overlap(a, b));
        Assert.Equal(overlaps, ShapeQueries.Overlap(b, a));
    }

    [Theory]
    // Capsule along y: segment y in [-1, 1], radius 0.5.
    [InlineData(0f, 3f, 0f, -1f, 1.5f)]    // straight down the axis onto the top cap
    [InlineData(3f, 0f, -1f, 0f, 2.5f)]    // across the body
    [InlineData(3f, 0.9f, -1f, 0f, 2.5f)]  // across, just inside the straight part
    [InlineData(3f, 1.3f, -1f, 0f, 2.6f)]  // across, above the straight part: the cap's side
    [InlineData(0.3f, 3f, 0f, -1f, 1.6f)]  // parallel to the axis, off centre: the cap's shoulder
    public void Capsule_ray_distance(float ox, float oy, float dx, float dy, float expected)
    {
        var dir = new Vector3(dx, dy, 0);
        Assert.True(ShapeQueries.RayCapsule(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.5f, new Vector3(ox, oy, 0), dir, 100f, out float t, out Vector3 n));
        Assert.Equal(expected, t, 3);
        Assert.Equal(1f, n.Length(), 3);
        Assert.True(Vector3.Dot(n, dir) < 0f);
        Assert.False(ShapeQueries.RayCapsule(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.5f, new Vector3(ox, oy, 0), dir, expected - 0.01f, out _, out _));
    }

    [Fact]
    public void Segment_to_rotated_box_distance_matches_the_geometry()
    {
        // A box turned 45° about y: its corner points at +x, √2/2 from the centre.
        var box = WorldShape.Box(Vector3.Zero, Rot(0, 45, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // A segment parallel to z at x = 2, running past the corner.
        float d2 = ShapeQueries.DistanceSqSegmentBox(box, new Vector3(2, 0, -3), new Vector3(2, 0, 5), out Vector3 onSeg, out Vector3 onBox);
        Assert.Equal(2f - MathF.Sqrt(0.5f), MathF.Sqrt(d2), 3);
        Assert.Equal(0f, onSeg.Z, 2);
        Assert.Equal(MathF.Sqrt(0.5f), onBox.X, 3);
        // A segment that pierces the box reports zero.
        Assert.Equal(0f, ShapeQueries.DistanceSqSegmentBox(box, new Vector3(-2, 0.1f, 0), new Vector3(2, 0.1f, 0), out _, out _));
    }

    [Fact]
    public void Box_resting_on_a_ground_slab_gets_four_upward_corner_contacts()
    {
        var ground = WorldShape.Box(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(50, 0.5f, 50));
        var crate = WorldShape.Box(new Vector3(0, 0.49f, 0), Rot(0, 30, 0), new Vector3(0.5f));
        Span<ContactPointData> buf = stackalloc ContactPointData[16];
        int n = ShapeQueries.Collide(crate, ground, 0.02f, buf);
        Assert.Equal(4, n);
        for (int i = 0; i < n; i++)
        {
            Assert.True(Vector3.Distance(Vector3.UnitY, buf[i].normal) < 1e-5f);
            Assert.Equal(-0.01f, buf[i].separation, 4);
        }
        // Swapping the pair turns the normals around.
        n = ShapeQueries.Collide(ground, crate, 0.02f, buf);
        Assert.Equal(4, n);
        Assert.True(Vector3.Distance(-Vector3.UnitY, buf[0].normal) < 1e-5f);
    }

    [Fact]
    public void Sphere_centre_inside_a_box_is_pushed_out_through_the_nearest_face()
    {
        var box = WorldShape.Box(Vector3.Zero, Quaternion.Identity, new Vector3(2, 1, 2));
        Span<ContactPointData> buf = stackalloc ContactPointData[16];
        int n = ShapeQueries.Collide(WorldShape.Sphere(new Vector3(1.8f, 0.2f, 0), 0.5f), box, 0f, buf);
        Assert.Equal(1, n);
        Assert.Equal(Vector3.UnitX, buf[0].normal);
        Assert.Equal(-0.7f, buf[0].separation, 4);
    }
}
