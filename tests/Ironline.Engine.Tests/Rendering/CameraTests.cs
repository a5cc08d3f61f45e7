/*
 * Checks the camera's projection maths, the choice of main camera and the frustum planes used for
 * culling. Most tests get a host and a configured camera from Rig, then compare results with
 * values worked out from the field of view, the aspect and the clip distances. Screen coordinates
 * start at the bottom left, and their Z is depth along the camera's forward axis. The expected
 * numbers in the data tables assume Rig's defaults of a 60° vertical view, a 1280 × 720 screen and
 * clip planes at 0.3 and 500, so a changed default means new table values.
 */
using System.Numerics;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Plane = Ironline.Engine.Mathematics.Plane;

namespace Ironline.Engine.Tests.RenderingTests;

public class CameraTests
{
    /// <summary>
    /// Builds a host with one camera tagged MainCamera at the given pose. The host is handed over
    /// undisposed, so the caller must wrap it in a using block.
    /// </summary>
    internal static (EngineHost host, Camera cam) Rig(Vector3 position, Vector3 euler, float fov = 60f, bool ortho = false,
        int width = 1280, int height = 720)
    {
        var host = TestHost.Create(options: new EngineOptions { inMemorySettings = true, screenWidth = width, screenHeight = height });
        var go = host.CreateObject("Camera");
        go.tag = "MainCamera";
        go.transform.position = position;
        go.transform.rotation = Quat.Euler(euler);
        var cam = go.AddComponent<Camera>(c =>
        {
            c.fieldOfView = fov;
            c.orthographic = ortho;
            // Half the height of the orthographic view, not the whole. The ray test uses the same
            // 6 when it spreads its points, so the two must change together.
            c.orthographicSize = 6f;
            c.nearClipPlane = 0.3f;
            c.farClipPlane = 500f;
        });
        return (host, cam);
    }

    /// <summary>
    /// Each row gives a label, a world point and the expected screen point. At depth 10 half the
    /// view height is 10 · tan 30° = 5.77 and half the width is 5.77 · 16/9 = 10.26, so a point
    /// that far to the right lands on pixel column 1280. The last row doubles both the depth and
    /// the offsets and must still hit a corner, which shows the division by depth.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> KnownPoints => new()
    {
        // A camera at the origin looking along +Z with a 60° vertical view on a 1280 × 720 screen.
        { "straight ahead is the centre", new Vector3(0, 0, 10), new Vector3(640, 360, 10) },
        { "+X is to the right", new Vector3(10 * MathF.Tan(MathF.PI / 6) * 16f / 9f, 0, 10), new Vector3(1280, 360, 10) },
        { "+Y is up (origin bottom-left)", new Vector3(0, 10 * MathF.Tan(MathF.PI / 6), 10), new Vector3(640, 720, 10) },
        { "lower left corner", new Vector3(-20 * MathF.Tan(MathF.PI / 6) * 16f / 9f, -20 * MathF.Tan(MathF.PI / 6), 20), new Vector3(0, 0, 20) },
    };

    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void World_to_screen_follows_the_axis_and_origin_conventions(string _, Vector3 world, Vector3 expected)
    {
        var (host, cam) = Rig(Vector3.Zero, Vector3.Zero);
        using (host)
        {
            var s = cam.WorldToScreenPoint(world);
            Assert.Equal(expected.X, s.X, 2);
            Assert.Equal(expected.Y, s.Y, 2);
            Assert.Equal(expected.Z, s.Z, 3);
        }
    }

    /// <summary>
    /// Position, Euler angles, field of view and whether the camera is orthographic. The poses
    /// include roll, a pitch of 89° and one orthographic view.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, bool> Poses => new()
    {
        { new Vector3(0, 0, 0), new Vector3(0, 0, 0), 60f, false },
        { new Vector3(3, 12, -20), new Vector3(25, -40, 0), 45f, false },
        { new Vector3(-7, 2, 5), new Vector3(-10, 135, 12), 90f, false },
        { new Vector3(0, 30, 0), new Vector3(89, 0, 0), 30f, false },
        { new Vector3(2, 5, -10), new Vector3(20, 30, 0), 60f, true },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_point_ray_passes_through_the_world_point_that_projects_there(Vector3 pos, Vector3 euler, float fov, bool ortho)
    {
        var (host, cam) = Rig(pos, euler, fov, ortho);
        using (host)
        {
            // The fixed seed gives the same 40 points on every run, so a failure can be
            // reproduced.
            var rnd = new Random(7);
            Vector3 fwd = cam.transform.forward, right = cam.transform.right, up = cam.transform.up;
            for (int i = 0; i < 40; i++)
            {
                // Points spread through the view volume, some near the edges.
                float depth = 1f + (float)rnd.NextDouble() * 200f;
                // Half the view height at this depth. In perspective it grows with depth, for
                // example 57.7 at depth 100 with a 60° view; in an orthographic view it stays the
                // same.
                float half = ortho ? 6f : depth * MathF.Tan(fov * Mathf.Deg2Rad / 2f);
                // The random factors run from -0.95 to 0.95, so each point stays inside the view:
                // X falls between about 32 and 1248 pixels and Y between 18 and 702. That is what
                // makes the range checks below valid.
                Vector3 p = pos + fwd * depth + up * half * (float)(rnd.NextDouble() * 1.9 - 0.95)
                          + right * half * cam.aspect * (float)(rnd.NextDouble() * 1.9 - 0.95);

                Vector3 s = cam.WorldToScreenPoint(p);
                Assert.InRange(s.X, 0f, 1280f);
                Assert.InRange(s.Y, 0f, 720f);
                // Screen Z is the distance along the forward axis, which for points off the centre
                // is less than the straight-line distance.
                Assert.Equal(Vector3.Dot(p - pos, fwd), s.Z, 2);

                Ray ray = cam.ScreenPointToRay(s);
                Vector3 toP = p - ray.origin;
                // Projects the point onto the ray; what remains after removing that part is the
                // perpendicular miss distance. This relies on the ray direction having unit
                // length.
                float along = Vector3.Dot(toP, ray.direction);
                Assert.True(along > 0f, "the point must lie ahead along the ray");
                float miss = (toP - ray.direction * along).Length();
                // The tolerance grows with depth because float error does: at depth 200 a miss of
                // up to 0.2 passes.
                Assert.True(miss < 1e-3f * MathF.Max(1f, depth), $"ray misses the point by {miss} at depth {depth}");
                // The ray starts on the near plane.
                Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.origin - pos, fwd), 3);

                // The round trip works because s.Z still carries the depth; X and Y alone would
                // only fix a ray.
                Vector3 back = cam.ScreenToWorldPoint(s);
                Assert.True((back - p).Length() < 1e-3f * MathF.Max(1f, depth), $"screen-to-world gave {back} for {p}");
            }
        }
    }

    [Fact]
    public void Aspect_follows_the_screen_until_set_and_projection_stretches_with_it()
    {
        var (host, cam) = Rig(Vector3.Zero, Vector3.Zero);
        using (host)
        {
            var p = new Vector3(2, 1, 10);
            // At 16:9 the view is 10.26 wide to each side at depth 10, so X = 2 maps to about
            // 0.597. On the square screen the half width is 5.77 and the same point maps to about
            // 0.673. Y stays near 0.587, since the vertical field of view is the fixed one.
            var before = cam.WorldToViewportPoint(p);
            host.Screen.SetSize(720, 720);
            Assert.Equal(1f, cam.aspect, 4);
            var square = cam.WorldToViewportPoint(p);
            // A narrower screen shows less width: the same point sits farther from the centre horizontally.
            Assert.True(square.X - 0.5f > before.X - 0.5f);
            Assert.Equal(before.Y, square.Y, 4);
            // An assigned aspect overrides the screen, so the resize that follows must not alter
            // it. ResetAspect returns to the current screen size, here 100 / 400 = 0.25.
            cam.aspect = 2f;
            host.Screen.SetSize(100, 400);
            Assert.Equal(2f, cam.aspect);
            cam.ResetAspect();
            Assert.Equal(0.25f, cam.aspect);
        }
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_one_tagged_so_and_leaves_when_disabled_or_destroyed()
    {
        using var host = TestHost.Create();
        var untagged = host.CreateObject("Side").AddComponent<Camera>();
        // An enabled camera exists, but without the tag it does not qualify as main.
        Assert.True(host.Rendering.Cameras.main == null);
        var a = host.CreateObject("A");
        a.tag = "MainCamera";
        var camA = a.AddComponent<Camera>();
        var b = host.CreateObject("B");
        b.tag = "MainCamera";
        var camB = b.AddComponent<Camera>();
        Assert.Same(camA, host.Rendering.Cameras.main);
        camA.enabled = false;
        Assert.Same(camB, host.Rendering.Cameras.main);
        camA.enabled = true;
        // A frame is run before the check so that the destruction has taken effect. With B gone,
        // the re-enabled A must be main, whatever order the two would have had.
        host.Destroy(b);
        host.RunFrame(TestHost.Frame);
        Assert.Same(camA, host.Rendering.Cameras.main);
        a.SetActive(false);
        Assert.True(host.Rendering.Cameras.main == null);
        // The untagged camera still counts as active although main is null, so the list and the
        // main camera are separate questions.
        Assert.Equal(1, host.Rendering.Cameras.allCamerasCount);
        Assert.Same(untagged, host.Rendering.Cameras.allCameras[0]);
    }

    /// <summary>
    /// Label, centre, full size (not half extents) and whether the box should be kept. At depth 20
    /// the view reaches 11.55 up and 20.53 sideways, which places the edge cases. The box just past
    /// the top edge has its underside at 12.55, while even at its far face, depth 21, the view only
    /// reaches 12.12.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Boxes => new()
    {
        // Camera at the origin looking along +Z, 60° view, clip 0.3..500.
        { "inside", new Vector3(0, 0, 20), new Vector3(2), true },
        { "tiny at the centre of the view", new Vector3(0, 0, 100), new Vector3(0.01f), true },
        { "behind the camera", new Vector3(0, 0, -20), new Vector3(2), false },
        { "beyond the far plane", new Vector3(0, 0, 520), new Vector3(2), false },
        { "straddling the far plane", new Vector3(0, 0, 500), new Vector3(4), true },
        { "straddling the near plane", new Vector3(0, 0, 0.3f), new Vector3(0.2f), true },
        { "off to the left", new Vector3(-40, 0, 20), new Vector3(2), false },
        { "off to the right", new Vector3(40, 0, 20), new Vector3(2), false },
        { "above", new Vector3(0, 20, 20), new Vector3(2), false },
        { "below", new Vector3(0, -20, 20), new Vector3(2), false },
        { "straddling the right edge", new Vector3(20 * MathF.Tan(MathF.PI / 6) * 16f / 9f, 0, 20), new Vector3(2), true },
        { "straddling the top edge", new Vector3(0, 20 * MathF.Tan(MathF.PI / 6), 20), new Vector3(2), true },
        { "just past the top edge", new Vector3(0, 20 * MathF.Tan(MathF.PI / 6) + 2f, 20), new Vector3(2), false },
        { "around the camera", Vector3.Zero, new Vector3(1000), true },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Frustum_test_keeps_boxes_inside_or_straddling_and_drops_boxes_outside(string _, Vector3 center, Vector3 size, bool expected)
    {
        var (host, cam) = Rig(Vector3.Zero, Vector3.Zero);
        using (host)
        {
            var planes = GeometryUtility.CalculateFrustumPlanes(cam);
            Assert.Equal(expected, GeometryUtility.TestPlanesAABB(planes, new Bounds(center, size)));
        }
    }

    [Fact]
    public void Frustum_planes_face_inward_in_left_right_bottom_top_near_far_order()
    {
        var (host, cam) = Rig(new Vector3(5, 3, -2), new Vector3(10, 70, 0));
        using (host)
        {
            var planes = GeometryUtility.CalculateFrustumPlanes(cam);
            var t = cam.transform;
            // Fifty units ahead lies between the clip planes and on the centre line, so a plane
            // that gives a negative distance here faces the wrong way.
            Vector3 inside = t.position + t.forward * 50f;
            foreach (var p in planes) Assert.True(p.GetDistanceToPoint(inside) > 0f);
            // A point 1000 units off to one side at depth 50, where the view reaches only about 51
            // sideways and 29 vertically. It must be behind the plane of that side, which ties
            // each index to its direction.
            Vector3 Out(Vector3 dir) => t.position + t.forward * 50f + dir * 1000f;
            Assert.True(planes[0].GetDistanceToPoint(Out(-t.right)) < 0f);
            Assert.True(planes[1].GetDistanceToPoint(Out(t.right)) < 0f);
            Assert.True(planes[2].GetDistanceToPoint(Out(-t.up)) < 0f);
            Assert.True(planes[3].GetDistanceToPoint(Out(t.up)) < 0f);
            // Near and far are identified by a point lying on them. The far check allows a coarser
            // error because its coordinates are hundreds of units large.
            Assert.Equal(0f, planes[4].GetDistanceToPoint(t.position + t.forward * cam.nearClipPlane), 3);
            Assert.Equal(0f, planes[5].GetDistanceToPoint(t.position + t.forward * cam.farClipPlane), 1);
            // Unit normals are what make GetDistanceToPoint a true distance and not a scaled one.
            foreach (var p in planes) Assert.Equal(1f, p.normal.Length(), 4);
        }
    }

    [Fact]
    public void Frustum_planes_fill_a_given_array_and_reject_a_short_one()
    {
        var (host, cam) = Rig(Vector3.Zero, Vector3.Zero);
        using (host)
        {
            var planes = new Plane[6];
            GeometryUtility.CalculateFrustumPlanes(cam, planes);
            // Assert.Equal compares the arrays element by element, so both overloads must agree on
            // values and order.
            Assert.Equal(GeometryUtility.CalculateFrustumPlanes(cam), planes);
            Assert.Throws<ArgumentException>(() => GeometryUtility.CalculateFrustumPlanes(cam, new Plane[5]));
        }
    }
}
