/*
 * Checks the world's ray and overlap queries against answers worked out by hand. Each test opens
 * its own host, places objects through the fixture helpers and queries host.Physics with no
 * simulation step in between, so the answers must reflect transforms and colliders as they stand
 * at the moment of the call. The shape theory pairs two methods: ShapeCases supplies a name with
 * the expected hit, and Build turns that name into a collider. The other tests cover ordering,
 * triggers, filtering, the owning rigid body and degenerate input.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;

namespace Ironline.Engine.Tests.Physics;

public class RaycastTests
{
    public static TheoryData<string, Vector3, Vector3, float, Vector3, Vector3> ShapeCases()
    {
        // With half extents of 1, the box yawed by 45 degrees has the outline |x| + |z| = √2. A
        // ray along x at z = 0.3 therefore meets it at x = 0.3 − √2 ≈ −1.114, which is 10.3 − √2 ≈
        // 8.886 from its start at x = −10.
        float r2 = MathF.Sqrt(2f);
        return new()
        {
            // name, ray origin, ray direction, distance, point, normal
            { "box", new(-10, 0, 0), Vector3.UnitX, 9f, new(-1, 0, 0), -Vector3.UnitX },
            { "box from above, off centre", new(0.5f, 10, -0.5f), -Vector3.UnitY, 9f, new(0.5f, 1, -0.5f), Vector3.UnitY },
            { "box turned 45 degrees about y", new(-10, 0, 0.3f), Vector3.UnitX, 10.3f - r2, new(0.3f - r2, 0, 0.3f), Vector3.Normalize(new(-1, 0, 1)) },
            { "box in a parent scaled 2 with a local scale (1, 3, 1)", new(0, -20, 0), Vector3.UnitY, 20f - 6f, new(0, -6, 0), -Vector3.UnitY },
            { "sphere", new(0, 0, -10), Vector3.UnitZ, 9f, new(0, 0, -1), -Vector3.UnitZ },
            { "sphere scaled (3, 1, 1) takes the largest scale", new(0, 10, 0), -Vector3.UnitY, 7f, new(0, 3, 0), Vector3.UnitY },
            { "capsule along y, body", new(10, 0.5f, 0), -Vector3.UnitX, 9.5f, new(0.5f, 0.5f, 0), Vector3.UnitX },
            { "capsule along y, top end", new(0, 10, 0), -Vector3.UnitY, 8f, new(0, 2, 0), Vector3.UnitY },
            { "capsule along z turned to x by the object", new(10, 0, 0), -Vector3.UnitX, 8f, new(2, 0, 0), Vector3.UnitX },
        };
    }

    /// <summary>
    /// The names must match the rows of ShapeCases exactly. A name without a case of its own falls
    /// to the default, the capsule turned onto x, so a new row needs a new case here too.
    /// </summary>
    static Collider Build(EngineHost host, string name)
    {
        switch (name)
        {
            case "box":
            case "box from above, off centre":
                return host.At("target", Vector3.Zero).Box(new Vector3(2, 2, 2));
            case "box turned 45 degrees about y":
                return host.At("target", Vector3.Zero, PhysicsFixture.Yaw(45)).Box(new Vector3(2, 2, 2));
            case "box in a parent scaled 2 with a local scale (1, 3, 1)":
            {
                // The yaw of 30 makes no difference to a ray along y; the expected distance
                // depends only on the scales of parent and child multiplying.
                var parent = host.At("parent", Vector3.Zero, PhysicsFixture.Yaw(30), new Vector3(2, 2, 2));
                var child = host.CreateObject("target");
                child.transform.SetParent(parent.transform, false);
                child.transform.localScale = new Vector3(1, 3, 1);
                return child.Box(new Vector3(1, 2, 1)); // half height 1 · 3 · 2 = 6
            }
            case "sphere":
                return host.At("target", Vector3.Zero).Sphere(1f);
            case "sphere scaled (3, 1, 1) takes the largest scale":
                // Radius 1 times the largest scale, 3, gives a ball of radius 3 in every
                // direction, so the ray down y travels 10 − 3 = 7 although the y scale is 1.
                return host.At("target", Vector3.Zero, null, new Vector3(3, 1, 1)).Sphere(1f);
            case "capsule along y, body":
            case "capsule along y, top end":
                // The height of 4 includes both caps: the ends lie at y = ±2 and the straight part
                // covers ±1.5, so a ray at y = 0.5 meets the side at x = 0.5.
                return host.At("target", Vector3.Zero).AddComponent<CapsuleCollider>(c => { c.radius = 0.5f; c.height = 4f; });
            // Half the height, 2, ends up along x, so the ray from x = 10 travels 8.
            default:
                // Local z axis turned onto world x by a yaw of 90.
                return host.At("target", Vector3.Zero, PhysicsFixture.Yaw(90)).AddComponent<CapsuleCollider>(c => { c.radius = 0.5f; c.height = 4f; c.direction = 2; });
        }
    }

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Ray_strikes_each_shape_at_the_right_point(string shape, Vector3 origin, Vector3 dir, float distance, Vector3 point, Vector3 normal)
    {
        using var host = TestHost.Create();
        var target = Build(host, shape);

        Assert.True(host.Physics.Raycast(new Ray(origin, dir), out var hit), shape);
        Assert.Same(target, hit.collider);
        Assert.Equal(distance, hit.distance, 3);
        AssertNear(point, hit.point);
        AssertNear(normal, hit.normal);
        // No rigid body is involved, so the hit carries none and its transform is the collider's
        // own. With a body present the transform is the body's, as the child collider test shows.
        Assert.Null(hit.rigidbody);
        Assert.Same(target.transform, hit.transform);

        // Just short of the surface: no hit; just past it: hit.
        Assert.False(host.Physics.Raycast(new Ray(origin, dir), out _, distance - 0.01f));
        Assert.True(host.Physics.Raycast(new Ray(origin, dir), out _, distance + 0.01f));
    }

    [Fact]
    public void Nearest_of_several_wins_whatever_the_creation_order()
    {
        using var host = TestHost.Create();
        // Created out of distance order on purpose, so a result in creation order would fail. The
        // default box and sphere both reach 0.5 from their centres, which gives the distances 9.5,
        // 19.5 and 29.5.
        host.At("far", new Vector3(0, 0, 30)).Box();
        host.At("near", new Vector3(0, 0, 10)).Sphere();
        host.At("middle", new Vector3(0, 0, 20)).Box();
        // Spans x from 2.5 to 3.5, so the ray along z misses it although its centre is the
        // closest.
        host.At("beside", new Vector3(3, 0, 5)).Box();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(host.Physics.Raycast(ray, out var hit));
        Assert.Equal("near", hit.collider!.name);
        Assert.Equal(9.5f, hit.distance, 4);

        var all = host.Physics.RaycastAll(ray);
        Assert.Equal(new[] { "near", "middle", "far" }, all.Select(h => h.collider!.name));
        Assert.Equal(new[] { 9.5f, 19.5f, 29.5f }, all.Select(h => MathF.Round(h.distance, 3)));
        // A limit of 25 keeps the hits at 9.5 and 19.5 and drops the one at 29.5.
        Assert.Equal(2, host.Physics.RaycastAll(ray, 25f).Length);

        // Three colliders lie on the ray but only two fit. The call must return the number written
        // and keep the nearest ones, in order.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, host.Physics.RaycastNonAlloc(ray, buffer));
        Assert.Equal("middle", buffer[1].collider!.name);
    }

    [Fact]
    public void Triggers_are_passed_through_by_default_and_struck_when_asked()
    {
        using var host = TestHost.Create();
        // Half the depth is 2, so the front face stands at z = 3, well before the wall.
        host.At("kill volume", new Vector3(0, 0, 5)).Box(new Vector3(4, 4, 4), trigger: true);
        host.At("wall", new Vector3(0, 0, 10)).Box();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(host.Physics.Raycast(ray, out var hit));
        Assert.Equal("wall", hit.collider!.name);
        // The argument of a single call overrides the world's default, which still ignores
        // triggers at this point.
        Assert.True(host.Physics.Raycast(ray, out hit, 100f, QueryTriggerInteraction.Collide));
        Assert.Equal("kill volume", hit.collider!.name);
        Assert.Equal(3f, hit.distance, 4);
        Assert.Single(host.Physics.RaycastAll(ray));

        // Once the default is switched, a plain call strikes the trigger, and the argument can
        // still override it the other way.
        host.Physics.queriesHitTriggers = true;
        Assert.True(host.Physics.Raycast(ray, out hit));
        Assert.Equal("kill volume", hit.collider!.name);
        Assert.True(host.Physics.Raycast(ray, out hit, 100f, QueryTriggerInteraction.Ignore));
        Assert.Equal("wall", hit.collider!.name);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_sees_past_it()
    {
        using var host = TestHost.Create();
        // The ray starts at the centre of this box. Neither a hit at distance zero nor the far
        // face at z = 1 may be reported.
        host.At("turret body", Vector3.Zero).Box(new Vector3(2, 2, 2));
        host.At("enemy", new Vector3(0, 0, 10)).Sphere();
        Assert.True(host.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal("enemy", hit.collider!.name);
    }

    [Fact]
    public void Queries_follow_transform_changes_at_once_and_skip_what_takes_no_part()
    {
        using var host = TestHost.Create();
        var go = host.At("target", new Vector3(0, 0, 10));
        var box = go.Box();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(host.Physics.Raycast(ray, out var hit));
        Assert.Equal(9.5f, hit.distance, 4);

        // Moved, turned and scaled by game code between physics steps.
        go.transform.position = new Vector3(0, 0, 20);
        // The unit box is now 4 deep, so its front face is at 20 − 2 = 18. No step runs before the
        // query, so a pose cached at the last step would give the wrong distance.
        go.transform.localScale = new Vector3(1, 1, 4);
        Assert.True(host.Physics.Raycast(ray, out hit));
        Assert.Equal(18f, hit.distance, 4);

        // Size and scale multiply: a depth of 2 · 4 = 8 puts the front face at 20 − 4 = 16. The
        // bounds must agree with the same figures.
        box.size = new Vector3(1, 1, 2);
        Assert.True(host.Physics.Raycast(ray, out hit));
        Assert.Equal(16f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, 20), box.bounds.center);
        Assert.Equal(new Vector3(1, 1, 8), box.bounds.size);

        box.enabled = false;
        Assert.False(host.Physics.Raycast(ray, out _));
        box.enabled = true;
        go.SetActive(false);
        Assert.False(host.Physics.Raycast(ray, out _));
        go.SetActive(true);
        Assert.True(host.Physics.Raycast(ray, out _));

        go.layer = 2; // "Ignore Raycast"
        Assert.False(host.Physics.Raycast(ray, out _));
        // The default mask leaves layer 2 out; naming all layers brings the box back, which shows
        // that it was filtered and not lost.
        Assert.True(host.Physics.Raycast(ray, out _, 100f, PhysicsWorld.AllLayers));

        host.DestroyImmediate(go);
        // The object was still on layer 2 when destroyed, so only a query over all layers proves
        // that it is gone.
        Assert.False(host.Physics.Raycast(ray, out _, 100f, PhysicsWorld.AllLayers));
        Assert.Equal(0, host.Physics.colliderCount);
    }

    [Fact]
    public void The_rigid_body_of_a_struck_child_collider_is_found_through_its_parent()
    {
        // The collider sits two levels below the body, and the turret between them has none, so
        // the lookup has to climb past an empty level.
        using var host = TestHost.Create();
        var tank = host.At("tank", new Vector3(0, 0, 10));
        var body = tank.Body(kinematic: true);
        var turret = host.CreateObject("turret");
        turret.transform.SetParent(tank.transform, false);
        var hull = host.CreateObject("hull plate");
        hull.transform.SetParent(turret.transform, false);
        var plate = hull.Box();

        Assert.True(host.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(plate, hit.collider);
        Assert.Same(body, hit.rigidbody);
        // The hit's transform belongs to the body that owns the plate, not to the plate itself.
        Assert.Same(tank.transform, hit.transform);
        Assert.Same(body, plate.attachedRigidbody);

        // A rigid body of its own, nearer in the chain, takes over; removing it hands the plate back.
        var own = hull.Body(kinematic: true);
        Assert.Same(own, plate.attachedRigidbody);
        // Destroys just the component; the plate and its collider stay and attach to the tank's
        // body again.
        host.DestroyImmediate(own);
        Assert.Same(body, plate.attachedRigidbody);

        // Moved out from under the tank: static.
        hull.transform.SetParent(null, true);
        Assert.True(host.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit));
        Assert.Null(hit.rigidbody);
        Assert.Same(hull.transform, hit.transform);
    }

    [Fact]
    public void Overlap_sphere_finds_what_touches_it()
    {
        using var host = TestHost.Create();
        host.At("touching box", new Vector3(2.4f, 0, 0)).Box();      // face at x = 1.9
        host.At("clear box", new Vector3(2.6f, 0, 0.6f)).Box();      // nearest corner beyond 2
        host.At("trigger", new Vector3(0, 1, 0)).Sphere(0.5f, trigger: true);
        host.At("inside", new Vector3(0, 0, 0.2f)).Sphere(0.1f);
        // Sorted by name, so the test does not depend on the order in which the query returns
        // colliders.
        var names = host.Physics.OverlapSphere(Vector3.Zero, 2f).Select(c => c.name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "inside", "touching box" }, names);
        Assert.Equal(3, host.Physics.OverlapSphere(Vector3.Zero, 2f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide).Length);
        // The tiny sphere lies wholly within the ball named inside, so containment counts as
        // overlap even where no surfaces cross.
        Assert.True(host.Physics.CheckSphere(new Vector3(0, 0, 0.2f), 0.01f));
        Assert.False(host.Physics.CheckSphere(new Vector3(0, 5, 0), 1f));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f)]
    public void Degenerate_rays_strike_nothing(float dx, float dy, float dz)
    {
        using var host = TestHost.Create();
        // Wide enough that a valid ray in nearly any forward direction would hit it, so a miss
        // comes from the bad input and not from the aim.
        host.At("target", new Vector3(0, 0, 5)).Box(new Vector3(50, 50, 1));
        Assert.False(host.Physics.Raycast(Vector3.Zero, new Vector3(dx, dy, dz), out _));
        // The direction is good here, but a negative limit admits no hit.
        Assert.False(host.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, -1f));
    }

    /// <summary>
    /// Compares by straight-line distance rather than by component. A NaN in either vector makes
    /// the comparison false, so it fails the test.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
