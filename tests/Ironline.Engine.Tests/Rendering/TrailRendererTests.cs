using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;

namespace Ironline.Engine.Tests.RenderingTests;

public class TrailRendererTests
{
    private const float Frame = 0.1f;

    /// <summary>
    /// The caller owns the returned host and must dispose of it. The settings in init are applied
    /// while the component is being added.
    /// </summary>
    private static (EngineHost host, TrailRenderer trail) Make(Action<TrailRenderer>? init = null)
    {
        var host = TestHost.Create();
        var cam = host.CreateObject("Main");
        cam.tag = "MainCamera";
        cam.transform.position = new Vector3(2, 0, -10); // looking along +Z at the x axis: ribbons lie flat across y
        cam.AddComponent<Camera>();
        var trail = host.CreateObject("Trail").AddComponent<TrailRenderer>(t => init?.Invoke(t));
        return (host, trail);
    }

    /// <summary>
    /// Sizes the array from positionCount at the moment of the call, so the result does not change
    /// with later frames.
    /// </summary>
    private static Vector3[] Points(TrailRenderer t)
    {
        var a = new Vector3[t.positionCount];
        t.GetPositions(a);
        return a;
    }

    /// <summary>Moves the trail's object along +x by <paramref name="step"/> a frame for <paramref name="frames"/> frames.</summary>
    private static void Fly(EngineHost host, TrailRenderer t, float step, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Moves before running the frame, so the trail sees the new position in that same
            // frame. The starting point is recorded only if a frame ran there first.
            t.transform.position += new Vector3(step, 0, 0);
            host.RunFrame(Frame);
        }
    }

    [Fact]
    public void Points_are_added_as_the_object_covers_the_minimum_distance_and_dropped_once_older_than_the_time()
    {
        var (host, trail) = Make(t => { t.time = 1f; t.minVertexDistance = 0.5f; });
        using var _ = host;
        host.RunFrame(Frame);
        // The first frame always leaves a point at the object, whatever the minimum distance.
        Assert.Equal(new[] { Vector3.Zero }, Points(trail));

        Fly(host, trail, 0.2f, 4); // at 0.8: one new point at 0.6, none at 0.2, 0.4 or 0.8
        Assert.Equal(new[] { 0f, 0.6f }, Points(trail).Select(p => MathF.Round(p.X, 3)));

        Fly(host, trail, 0.2f, 16); // 2 s in all at 2 m/s: only the last second's points are left
        var points = Points(trail);
        float x = trail.transform.position.X;
        // One second at 2 m/s is a ribbon about 2 m long; the 0.6 m either way allows for point
        // spacing and whole frames.
        Assert.InRange(points[0].X, x - 2.6f, x - 1.4f);
        // The newest point may trail the object, but by no more than the minimum distance, or
        // another point would have been added.
        Assert.InRange(x - points[^1].X, 0f, 0.5f);
        for (int i = 1; i < points.Length; i++) Assert.True(points[i].X - points[i - 1].X >= 0.5f - 1e-4f);

        // Standing still, the ribbon shrinks to the one point at the object and draws nothing.
        host.Step(1.2f, Frame);
        Assert.Equal(1, trail.positionCount);
        Assert.Equal(trail.transform.position, trail.GetPosition(0));
        var canvas = new RecordingCanvas();
        host.Rendering.DrawWorld(canvas);
        Assert.DoesNotContain(canvas.calls, c => c.StartsWith("quads"));
        Assert.Throws<ArgumentOutOfRangeException>(() => trail.GetPosition(1));
    }

    [Fact]
    public void Emitting_off_leaves_the_ribbon_to_fade_where_it_is_and_Clear_or_reactivation_starts_it_afresh()
    {
        var (host, trail) = Make(t => { t.time = 1f; t.minVertexDistance = 0.5f; });
        using var _ = host;
        host.RunFrame(Frame);
        Fly(host, trail, 0.5f, 4);
        int n = trail.positionCount;
        // One point from the still frame at the origin and one for each of the four half-unit
        // steps.
        Assert.Equal(5, n);

        trail.emitting = false;
        Fly(host, trail, 0.5f, 4);
        // No points are added with emitting off, and none has expired yet: the oldest is about 0.8
        // s old against a time of 1 s.
        Assert.Equal(n, trail.positionCount);
        Assert.True(trail.bounds.max.X < 3f); // the ribbon no longer reaches the object at x = 4
        host.Step(1.2f, Frame);
        // With emitting off even the last point goes, unlike a trail that is still emitting at
        // rest, which keeps one at the object.
        Assert.Equal(0, trail.positionCount);

        trail.emitting = true;
        Fly(host, trail, 0.5f, 4);
        // The first point is at 4.5 and not 4, because Fly moves the object before the first frame
        // that emits again.
        Assert.Equal(new[] { 4.5f, 5f, 5.5f, 6f }, Points(trail).Select(p => p.X));
        // Clearing comes before the jump; otherwise the ribbon would stretch from x = 6 to x = 50.
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
        trail.transform.position = new Vector3(50, 0, 0);
        host.RunFrame(Frame);
        Assert.Equal(new[] { new Vector3(50, 0, 0) }, Points(trail)); // no streak back to x = 6

        // A recycled object comes back empty too.
        trail.gameObject.SetActive(false);
        trail.transform.position = new Vector3(-50, 0, 0);
        trail.gameObject.SetActive(true);
        // Checked before a frame runs: the points must be gone as soon as the object is active
        // again, not at the next update.
        Assert.Equal(0, trail.positionCount);
        host.RunFrame(Frame);
        Assert.Equal(new[] { new Vector3(-50, 0, 0) }, Points(trail));
    }

    /// <summary>
    /// Each case gives a label, the settings to apply, and the width and colour expected at five
    /// evenly spaced vertices, from the head (0) to the oldest point (1).
    /// </summary>
    public static TheoryData<string, Action<TrailRenderer>, float[], Color[]> Looks => new()
    {
        {
            "start to end", t => { t.startWidth = 2f; t.endWidth = 0f; t.startColor = Color.red; t.endColor = new Color(0, 0, 1, 0); },
            new[] { 2f, 1.5f, 1f, 0.5f, 0f },
            new[] { Color.red, new Color(0.75f, 0, 0.25f, 0.75f), new Color(0.5f, 0, 0.5f, 0.5f), new Color(0.25f, 0, 0.75f, 0.25f), new Color(0, 0, 1, 0) }
        },
        {
            "curve and gradient", t =>
            {
                // Width is curve times multiplier. At a quarter of the way the curve is midway
                // between 1 and 3, so 2 times 0.5 gives 1; from the middle on it stays at 3, which
                // gives 1.5.
                t.widthCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.5f, 3f), new Keyframe(1f, 3f));
                t.widthMultiplier = 0.5f;
                t.colorGradient = Gradient.FromTo(Color.white, Color.black);
            },
            new[] { 0.5f, 1f, 1.5f, 1.5f, 1.5f },
            new[] { Color.white, new Color(0.75f, 0.75f, 0.75f), new Color(0.5f, 0.5f, 0.5f), new Color(0.25f, 0.25f, 0.25f), Color.black }
        },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Width_and_colour_run_along_the_ribbon_from_the_head_to_the_oldest_point_in_one_draw(
        string look, Action<TrailRenderer> style, float[] widths, Color[] colors)
    {
        // The label only tells the cases apart in test results.
        _ = look;
        // Emitting is off so that the ribbon holds only the points added below. No frame is run
        // either, so none of them ages.
        var (host, trail) = Make(t => { t.emitting = false; style(t); });
        using var _h = host;
        for (int x = 0; x <= 4; x++) trail.AddPosition(new Vector3(x, 0, 0)); // the newest point, at x = 4, is the head
        var canvas = new RecordingCanvas();
        host.Rendering.DrawWorld(canvas);

        // Five points make four quads, and they must arrive in a single call.
        Assert.Single(canvas.calls, c => c == "quads Trail 4");
        var q = canvas.quads[trail];
        for (int k = 0; k <= 4; k++)
        {
            // Vertex k of the ribbon is the a-b edge of quad k, and the d-c edge of quad k - 1.
            int v = k < 4 ? k * 4 : 3 * 4 + 3;
            // Quads take four corners each, in the order a, b, c, d. Vertex 1 is read from corners
            // 4 and 5; vertex 4 starts no quad, so it is read from the far edge of quad 3, corners
            // 15 and 14.
            int w = k < 4 ? v + 1 : 3 * 4 + 2;
            Vector3 a = q.positions[v], b = q.positions[w];
            // The middle of the edge is the trail point itself, and the order runs from the head:
            // vertex 0 at x = 4, vertex 4 at x = 0.
            Assert.Equal(4 - k, (a.X + b.X) / 2f, 3);
            Assert.Equal(widths[k], Vector3.Distance(a, b), 3);
            Assert.Equal(Color32.From(colors[k]), q.colors[v]);
            // The u coordinate runs from 0 at the head to 1 at the oldest point.
            Assert.Equal(k / 4f, q.uvs[v].X, 3);
        }
        // Neighbouring quads share their edges: no gaps at the joints.
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal(q.positions[k * 4 + 3], q.positions[(k + 1) * 4]);
            Assert.Equal(q.positions[k * 4 + 2], q.positions[(k + 1) * 4 + 1]);
        }
        // No material was set, so the trail must fall back to its default one.
        Assert.Equal("Default-Trail", q.material);
    }

    [Fact]
    public void A_pooled_clone_starts_with_an_empty_trail_on_the_ring_the_one_before_left()
    {
        var (host, _) = Make();
        using var _h = host;
        var template = host.ActiveScene.CreateTemplate("Missile");
        template.poolable = true;
        template.AddComponent<TrailRenderer>(t => { t.time = 2f; t.minVertexDistance = 0.1f; });
        var spawner = host.CreateObject("Spawner").transform;

        (int capacityAtBirth, int points) Flight(Vector3 from)
        {
            var missile = spawner.Instantiate(template, from, Quaternion.Identity);
            var trail = missile.GetComponent<TrailRenderer>()!;
            // Read before the flight, so it shows the storage the clone was born with and not what
            // it grew to.
            int capacity = trail.capacity;
            Assert.Equal(0, trail.positionCount);
            // 40 frames are 4 s, twice the trail's time, so old points are already being dropped
            // and the count has settled.
            Fly(host, trail, 0.5f, 40);
            Assert.True(trail.GetPosition(0).X >= from.X); // nothing left from the flight before
            int points = trail.positionCount;
            host.Destroy(missile);
            // The frame completes the destruction, so that the next Flight can reuse the pooled
            // object.
            host.RunFrame(Frame);
            return (capacity, points);
        }

        var first = Flight(Vector3.Zero);
        var second = Flight(new Vector3(100, 0, 0));
        Assert.Equal(0, first.capacityAtBirth);
        // The second clone starts with at least the room the first one needed, so an equal flight
        // has no need to grow it.
        Assert.True(second.capacityAtBirth >= first.points, $"ring of {second.capacityAtBirth} for {first.points} points");
        Assert.Equal(first.points, second.points);
    }

    [Fact]
    public void A_trail_in_steady_flight_allocates_nothing_to_keep_or_draw()
    {
        var (host, trail) = Make(t => { t.time = 0.5f; t.minVertexDistance = 0.05f; });
        using var _ = host;
        var canvas = new CountingCanvas();
        float angle = 0f;
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                angle += 0.05f;
                trail.transform.position = new Vector3(MathF.Cos(angle) * 3f, MathF.Sin(angle) * 3f, 5f);
                host.RunFrame(Frame);
                host.Rendering.DrawWorld(canvas);
            }
        }
        Frames(200); // the ring and the quad buffer reach their steady size
        // The least of three windows: a steady allocation shows in every one of them, while the runtime's own one-off
        // work on this thread (a method recompiled mid-run on a busy machine) lands in one at most.
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(200);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.True(canvas.quads > 0);
    }
}
