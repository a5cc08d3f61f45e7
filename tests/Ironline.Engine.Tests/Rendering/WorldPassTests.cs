/*
 * Drives the renderer's world pass against a canvas that records its calls, and checks what is
 * drawn, in what order and by which drawer. Stage builds a host with one camera at the origin, Put
 * places renderers of a kind known only to these tests, and MarkerDrawer draws them while logging
 * each Collect and Draw. Apart from the broken-drawer test, the tests compare the canvas's whole
 * call list, so an extra, missing or reordered call fails. The drawer's log adds what the canvas
 * cannot show: what was collected but not drawn.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;

namespace Ironline.Engine.Tests.RenderingTests;

public class WorldPassTests
{
    /// <summary>A renderer kind the engine knows nothing about: a box of <see cref="size"/> at its object.</summary>
    private class Marker : Renderer
    {
        public float size = 1f;
        public override Bounds bounds => new(transform.position, new Vector3(size));
    }

    /// <summary>
    /// Adds nothing to Marker. Its separate type shows that a drawer registered for the base type
    /// also serves derived ones, until the derived type gets a drawer of its own.
    /// </summary>
    private sealed class DerivedMarker : Marker { }

    /// <summary>Draws a marker as one quad and writes down what it was asked to do.</summary>
    private sealed class MarkerDrawer : IRendererDrawer
    {
        public readonly List<string> log = new();
        public bool throwOnCollect;
        private readonly Material _material = new(Shader.Additive) { name = "Glow" };

        /// <summary>
        /// Comes before any Draw of the same pass: only what is queued here with AddBlended is
        /// drawn later. A renderer out of view is logged but not queued, so "Behind" leaves a
        /// collect line and no draw line.
        /// </summary>
        public void Collect(Renderer renderer, WorldPass pass)
        {
            log.Add("collect " + renderer.name);
            if (throwOnCollect) throw new InvalidOperationException("broken kind");
            if (pass.InView(renderer.bounds)) pass.AddBlended(renderer, renderer.bounds, _material.renderQueue);
        }

        public void Draw(Renderer renderer, WorldPass pass)
        {
            log.Add("draw " + renderer.name);
            var p = renderer.transform.position;
            var q = pass.quads;
            // The buffer comes from the pass and not from this drawer, so it is emptied first;
            // quads left in it would be drawn again and raise the recorded count.
            q.Clear();
            q.Add(p, p + Vector3.UnitY, p + Vector3.One, p + Vector3.UnitX, Color32.White, Color32.White);
            pass.canvas.DrawQuads(renderer, q, _material, null);
        }
    }

    private static EngineHost Stage()
    {
        var host = TestHost.Create();
        var cam = host.CreateObject("Main");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>(); // at the origin, looking along +Z
        return host;
    }

    private static T Put<T>(EngineHost host, string name, Vector3 at) where T : Renderer, new()
    {
        var go = host.CreateObject(name);
        go.transform.position = at;
        return go.AddComponent<T>();
    }

    [Fact]
    public void A_new_renderer_kind_draws_through_its_registered_drawer_culled_sorted_and_after_the_opaque_meshes()
    {
        using var host = Stage();
        var cube = host.CreateObject("Box");
        cube.transform.position = new Vector3(0, 0, 10);
        cube.AddComponent<MeshFilter>(f => f.sharedMesh = Primitives.Cube());
        cube.AddComponent<MeshRenderer>();
        Put<Marker>(host, "Near", new Vector3(0, 0, 5));
        Put<Marker>(host, "Behind", new Vector3(0, 0, -5));
        Put<DerivedMarker>(host, "Derived", new Vector3(1, 0, 12));
        Put<Marker>(host, "Far", new Vector3(0, 0, 20));
        var canvas = new RecordingCanvas();

        // Without a drawer the kind is simply not drawn.
        host.Rendering.DrawWorld(canvas);
        Assert.Equal(new[] { "begin Main", "meshes Cube 1", "blended", "end" }, canvas.calls);

        var drawer = new MarkerDrawer();
        host.Rendering.RegisterDrawer(typeof(Marker), drawer);
        Assert.Same(drawer, host.Rendering.DrawerFor(typeof(DerivedMarker)));
        canvas.calls.Clear();
        Assert.Equal(1, host.Rendering.DrawWorld(canvas));
        // Blended renderers go from far to near, at z = 20, 12 and 5, and after the opaque cube
        // although it stands at z = 10. "Behind", at z = -5, is culled.
        Assert.Equal(new[] { "begin Main", "meshes Cube 1", "blended", "quads Far 1", "quads Derived 1", "quads Near 1", "end" }, canvas.calls);
        // Collecting follows the order of creation; only drawing follows the depth sort.
        Assert.Equal(new[] { "collect Near", "collect Behind", "collect Derived", "collect Far", "draw Far", "draw Derived", "draw Near" }, drawer.log);

        // A kind of its own for the derived type, and layers the camera leaves out, are both respected.
        var own = new MarkerDrawer();
        host.Rendering.RegisterDrawer(typeof(DerivedMarker), own);
        // Every layer bit is set except bit 4, so moving "Far" to layer 4 hides it. The layer is
        // tested before the drawer is asked, which is why "Far" is missing even from the collect
        // lines below.
        host.Rendering.Cameras.main!.cullingMask = ~(1 << 4);
        host.SceneManager.Find("Far")!.layer = 4;
        drawer.log.Clear();
        canvas.calls.Clear();
        host.Rendering.DrawWorld(canvas);
        Assert.Equal(new[] { "collect Near", "collect Behind", "draw Near" }, drawer.log);
        Assert.Equal(new[] { "collect Derived", "draw Derived" }, own.log);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void A_world_collected_ahead_draws_as_collected_that_frame_and_never_in_a_later_one()
    {
        using var host = Stage();
        var drawer = new MarkerDrawer();
        host.Rendering.RegisterDrawer(typeof(Marker), drawer);
        var near = Put<Marker>(host, "Near", new Vector3(0, 0, 5));
        var canvas = new RecordingCanvas();

        // Collected ahead, drawn in the same frame: no second collect, the same picture.
        host.Rendering.PrepareWorld();
        Assert.Equal(1, host.Rendering.DrawWorld(canvas));
        Assert.Equal(new[] { "collect Near", "draw Near" }, drawer.log);
        Assert.Equal(new[] { "begin Main", "blended", "quads Near 1", "end" }, canvas.calls);

        // A collection left over from an earlier frame is not drawn: what changed since shows.
        host.Rendering.PrepareWorld();
        // Running a frame makes the collection stale. Near is disabled only after that, so a stale
        // collection would still hold it and show up as "draw Near" in the log.
        host.Run(1);
        near.enabled = false;
        drawer.log.Clear();
        canvas.calls.Clear();
        host.Rendering.DrawWorld(canvas);
        Assert.Empty(drawer.log);
        Assert.Equal(new[] { "begin Main", "blended", "end" }, canvas.calls);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void Opaque_groups_draw_by_queue_then_near_to_far_by_their_nearest_instance()
    {
        using var host = Stage();
        var lit = new Material(Shader.Lit) { name = "Lit" };
        var floorMat = new Material(Shader.Lit) { name = "Floor", renderQueue = 2450 };
        void Solid(string mesh, Vector3 at, Material mat)
        {
            var go = host.CreateObject(mesh);
            go.transform.position = at;
            var m = Primitives.Cube();
            m.name = mesh;
            // Instances are grouped by mesh object, not by name, so both "Pair" objects must share
            // one Mesh. The first call stores its cube in the dictionary; the second finds that
            // one and leaves its own new cube unused.
            go.AddComponent<MeshFilter>(f => f.sharedMesh = shared.TryGetValue(mesh, out var s) ? s : shared[mesh] = m);
            go.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
        }
        // The floor comes first in the registry and is nearest, but its later queue still draws it last; the group
        // of two draws where its nearest member stands.
        Solid("Floor", new Vector3(0, -1, 2), floorMat);
        Solid("Far", new Vector3(0, 0, 40), lit);
        Solid("Pair", new Vector3(0, 0, 30), lit);
        Solid("Pair", new Vector3(1, 0, 8), lit);
        Solid("Near", new Vector3(0, 0, 15), lit);
        var canvas = new RecordingCanvas();
        host.Rendering.DrawWorld(canvas);
        // The pair stands at z = 30 and 8 and counts as 8, ahead of Near at 15 and Far at 40. The
        // floor, at z = 2, would lead if distance came before queue.
        Assert.Equal(new[] { "begin Main", "meshes Pair 2", "meshes Near 1", "meshes Far 1", "meshes Floor 1", "blended", "end" }, canvas.calls);
    }

    /// <summary>
    /// Meshes by name for Solid. xUnit makes a new instance of the class for each test, so it
    /// starts empty.
    /// </summary>
    private readonly Dictionary<string, Mesh> shared = new();

    [Fact]
    public void A_drawer_that_throws_is_reported_once_and_the_rest_of_the_world_still_draws()
    {
        using var host = Stage();
        var broken = new MarkerDrawer { throwOnCollect = true };
        host.Rendering.RegisterDrawer(typeof(Marker), broken);
        Put<Marker>(host, "Bad", new Vector3(0, 0, 5));
        // Created after the failing marker and drawn by another drawer, so it would be lost if the
        // exception ended the whole pass.
        var line = host.CreateObject("Line").AddComponent<LineRenderer>();
        line.SetPosition(0, new Vector3(-1, 0, 6));
        line.SetPosition(1, new Vector3(1, 0, 6));
        var canvas = new RecordingCanvas();

        host.Rendering.DrawWorld(canvas);
        // The second pass meets the same exception again: the line must be drawn twice, but the
        // error logged once.
        host.Rendering.DrawWorld(canvas);

        Assert.Equal(2, canvas.calls.Count(c => c == "quads Line 1"));
        var error = Assert.Single(host.Errors());
        Assert.Contains("MarkerDrawer.Collect", error);
        Assert.Contains("'Bad'", error);
        Assert.Contains("broken kind", error);
    }

    [Theory]
    [InlineData(255f, 0.2f, "points Sparks 50")]
    [InlineData(0f, 0.2f, "quads Sparks 50")]   // a canvas without point sprites
    [InlineData(255f, 40f, "quads Sparks 50")]  // too wide on screen for a point
    public void Particles_draw_in_one_batch_as_points_where_they_fit_and_as_quads_otherwise(float maxPoint, float size, string expected)
    {
        using var host = Stage();
        var go = host.CreateObject("Sparks");
        go.transform.position = new Vector3(0, 0, 8);
        var ps = go.AddComponent<ParticleSystem>(p =>
        {
            // A long life, no speed and no emission over time leave exactly the 50 particles
            // emitted by hand, all at one distance from the camera.
            p.main.startLifetime = 10f;
            p.main.startSpeed = 0f;
            p.main.startSize = size;
            p.emission.rateOverTime = 0f;
        });
        ps.Emit(50);
        var canvas = new RecordingCanvas { maxPointPixels = maxPoint };
        host.Rendering.DrawWorld(canvas);
        Assert.Equal(new[] { "begin Main", "blended", expected, "end" }, canvas.calls);
    }
}
