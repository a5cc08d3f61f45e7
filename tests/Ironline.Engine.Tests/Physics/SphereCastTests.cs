/*
 * Checks sweeps of a sphere through the world against contacts worked out by hand. The main theory
 * takes rows from Cases, has Build make the named target, and compares distance, contact point and
 * normal. The remaining tests cover near misses at a corner, casts that start in an overlap,
 * ordering and buffer limits, and degenerate input. Every test uses its own host and queries it
 * without stepping the simulation.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;

namespace Ironline.Engine.Tests.Physics;

public class SphereCastTests
{
    /// <summary>
    /// At the moment of contact the sphere's centre is at x = −1 − 0.4 = −1.4, so from x = −10 it
    /// has travelled 8.6.
    /// </summary>
    static readonly float Edge = 10f - 1.4f;                      // centre 0.3 over the top face: dx = √(0.5² − 0.3²) = 0.4
    /// <summary>
    /// About 0.265: how far the centre still is from the corner along x when the sphere touches it,
    /// giving a distance of 10 − 1 − 0.265 ≈ 8.735.
    /// </summary>
    static readonly float CornerDx = MathF.Sqrt(0.25f - 0.18f);   // 0.3 off two faces: lateral² = 0.18

    /// <summary>
    /// The distance is the travel of the sphere's centre, while the point lies on the target's
    /// surface and the normal runs from that point to the centre. For the rounded edge the offset
    /// (−0.4, 0.3, 0) over radius 0.5 gives (−0.8, 0.6, 0).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, float, Vector3, Vector3> Cases() => new()
    {
        // target, origin, direction, radius, distance, point, normal
        { "sphere", new(0, 0, -10), Vector3.UnitZ, 0.5f, 8.5f, new(0, 0, -1), -Vector3.UnitZ },
        { "sphere scaled (3, 1, 1)", new(0, 10, 0), -Vector3.UnitY, 1f, 6f, new(0, 3, 0), Vector3.UnitY },
        { "box, face", new(-10, 0.3f, 0), Vector3.UnitX, 0.5f, 8.5f, new(-1, 0.3f, 0), -Vector3.UnitX },
        { "box, rounded edge", new(-10, 1.3f, 0), Vector3.UnitX, 0.5f, Edge, new(-1, 1, 0), new(-0.8f, 0.6f, 0) },
        { "box, rounded corner", new(-10, 1.3f, 1.3f), Vector3.UnitX, 0.5f, 10f - 1f - CornerDx, new(-1, 1, 1), new Vector3(-CornerDx, 0.3f, 0.3f) / 0.5f },
        { "box turned 45 degrees, its vertical edge", new(-10, 0, 0), Vector3.UnitX, 0.5f, 10f - MathF.Sqrt(2f) - 0.5f, new(-MathF.Sqrt(2f), 0, 0), -Vector3.UnitX },
        { "capsule, body", new(10, 0.5f, 0), -Vector3.UnitX, 0.25f, 9.25f, new(0.5f, 0.5f, 0), Vector3.UnitX },
        { "capsule, end", new(0, 10, 0), -Vector3.UnitY, 0.25f, 7.75f, new(0, 2, 0), Vector3.UnitY },
        { "radius 0 is a ray", new(-10, 0.3f, 0), Vector3.UnitX, 0f, 9f, new(-1, 0.3f, 0), -Vector3.UnitX },
    };

    /// <summary>
    /// Chooses by parts of the name, so order matters: the scaled sphere must be tested before the
    /// plain one, whose prefix it shares. Names that match nothing, such as the radius 0 row, get
    /// the plain box with half extents of 1.
    /// </summary>
    static Collider Build(EngineHost host, string target)
    {
        if (target.StartsWith("sphere scaled")) return host.At("target", Vector3.Zero, null, new Vector3(3, 1, 1)).Sphere(1f);
        if (target.StartsWith("sphere")) return host.At("target", Vector3.Zero).Sphere(1f);
        if (target.StartsWith("capsule")) return host.At("target", Vector3.Zero).AddComponent<CapsuleCollider>(c => { c.radius = 0.5f; c.height = 4f; });
        if (target.Contains("45")) return host.At("target", Vector3.Zero, PhysicsFixture.Yaw(45)).Box(new Vector3(2, 2, 2));
        return host.At("target", Vector3.Zero).Box(new Vector3(2, 2, 2));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_swept_sphere_touches_each_shape_where_its_surface_first_meets_it(string target, Vector3 origin, Vector3 dir, float radius,
        float distance, Vector3 point, Vector3 normal)
    {
        using var host = TestHost.Create();
        var c = Build(host, target);
        Assert.True(host.Physics.SphereCast(origin, radius, dir, out var hit), target);
        Assert.Same(c, hit.collider);
        Assert.Equal(distance, hit.distance, 3);
        AssertNear(point, hit.point);
        AssertNear(normal, hit.normal);
        Assert.False(host.Physics.SphereCast(origin, radius, dir, out _, distance - 0.01f));
        // The direction is seven times too long here, yet the limit still counts in world units
        // and not in multiples of the direction.
        Assert.True(host.Physics.SphereCast(new Ray(origin, dir * 7f), radius, distance + 0.01f));
    }

    [Fact]
    public void A_sphere_passing_just_clear_of_a_rounded_corner_misses_though_it_crosses_the_grown_box()
    {
        using var host = TestHost.Create();
        host.At("target", Vector3.Zero).Box(new Vector3(2, 2, 2));
        // 0.4 off two faces: 0.566 from the corner's edge line, more than the radius.
        Assert.False(host.Physics.SphereCast(new Vector3(-10, 1.4f, 1.4f), 0.5f, Vector3.UnitX, out _));
        // The same path with radius 0.6, just above 0.566, does touch the corner, so the miss
        // above is due to the rounding alone.
        Assert.True(host.Physics.SphereCast(new Vector3(-10, 1.4f, 1.4f), 0.6f, Vector3.UnitX, out _));
    }

    [Theory]
    [InlineData("sphere", 1.2f)]
    [InlineData("box, face", 1.2f)]
    [InlineData("capsule, body", 0.8f)]
    public void A_sphere_starting_inside_or_touching_a_shape_sees_past_it(string target, float overlappingZ)
    {
        using var host = TestHost.Create();
        Build(host, target);
        var wall = host.At("wall", new Vector3(0, 0, 10)).Box(new Vector3(4, 4, 1));
        // The second start leaves the centre outside but the surfaces overlapping: 1.2 is beyond
        // the sphere's 1 yet within 1 + 0.5, and 0.8 is beyond the capsule's 0.5 yet within 0.5 +
        // 0.5.
        foreach (var start in new[] { Vector3.Zero, new Vector3(0, 0, overlappingZ) }) // centre inside; centre outside, sphere overlapping
        {
            Assert.True(host.Physics.SphereCast(start, 0.5f, Vector3.UnitZ, out var hit), $"{target} from {start}");
            Assert.Same(wall, hit.collider);
            // The wall's front face is at z = 9.5 and the sphere touches it one radius earlier: 9
            // from the origin, 7.8 from z = 1.2.
            Assert.Equal(9.5f - 0.5f - start.Z, hit.distance, 3);
            // The shape overlapped at the start is left out of the full list too, not reported at
            // distance zero.
            Assert.Single(host.Physics.SphereCastAll(start, 0.5f, Vector3.UnitZ));
        }
    }

    [Fact]
    public void Cast_all_lists_every_touch_nearest_first_and_the_array_form_keeps_the_nearest_that_fit()
    {
        using var host = TestHost.Create();
        host.At("far", new Vector3(0, 0, 30)).Box();
        host.At("near", new Vector3(0, 0.8f, 10)).Sphere(0.5f);   // grazed: 0.8 off the line, within 0.5 + 0.5
        host.At("middle", new Vector3(0, 0, 20)).AddComponent<CapsuleCollider>();
        host.At("beside", new Vector3(0, 1.2f, 15)).Sphere(0.1f); // 1.2 off the line: clear
        host.At("gate", new Vector3(0, 0, 5)).Box(trigger: true);

        var all = host.Physics.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitZ, 100f);
        Assert.Equal(new[] { "near", "middle", "far" }, all.Select(h => h.collider!.name));
        // The fourth hit is the gate, a trigger that the default call above passes through.
        Assert.Equal(4, host.Physics.SphereCastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 0.5f, 100f, PhysicsWorld.AllLayers,
            QueryTriggerInteraction.Collide).Length);

        var two = new RaycastHit[2];
        Assert.Equal(2, host.Physics.SphereCastNonAlloc(Vector3.Zero, 0.5f, Vector3.UnitZ, two, 100f));
        Assert.Equal(new[] { "near", "middle" }, two.Select(h => h.collider!.name));
        // The near ball is touched after 10 − √(1² − 0.8²) = 9.4, within the limit of 15; the
        // others lie beyond it. The return value is the number of hits, not the length of the
        // array.
        Assert.Equal(1, host.Physics.SphereCastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), 0.5f, two, 15f));
    }

    /// <summary>
    /// One bad value per row: zero direction, NaN direction, negative radius, NaN radius, negative
    /// distance. The large wall ahead would be touched after 4 units by a valid cast of radius 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0.5f, 10f)]
    [InlineData(float.NaN, 0f, 1f, 0.5f, 10f)]
    [InlineData(0f, 0f, 1f, -0.5f, 10f)]
    [InlineData(0f, 0f, 1f, float.NaN, 10f)]
    [InlineData(0f, 0f, 1f, 0.5f, -1f)]
    public void Degenerate_casts_strike_nothing(float dx, float dy, float dz, float radius, float distance)
    {
        using var host = TestHost.Create();
        host.At("wall", new Vector3(0, 0, 5)).Box(new Vector3(50, 50, 1));
        Assert.False(host.Physics.SphereCast(Vector3.Zero, radius, new Vector3(dx, dy, dz), out _, distance));
        Assert.Empty(host.Physics.SphereCastAll(Vector3.Zero, radius, new Vector3(dx, dy, dz), distance));
    }

    /// <summary>
    /// Allows an error of one thousandth in straight-line distance; a NaN result fails, because no
    /// comparison with NaN is true.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
