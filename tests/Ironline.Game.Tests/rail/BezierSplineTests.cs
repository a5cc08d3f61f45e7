/*
 * Checks spline evaluation and control point editing against positions worked out by hand. A test
 * of the component creates its own host, builds the spline, usually through Spline, then moves a
 * point or evaluates a parameter and compares the result with Near. Points run junction, handle,
 * handle, junction, so n curves take 3n + 1 points and each index divisible by three is a
 * junction. Modes, where given, come one per junction. Points are in the object's local space,
 * while GetPoint and getVelocity answer through its transform.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Game.Rail;
using Ironline.Game.Unplaced;

namespace Ironline.Game.Tests.Rail;

public class BezierSplineTests
{
    /// <summary>
    /// SetData runs inside the AddComponent callback, so the component has its points before the
    /// test sees it. Seven points make two curves and need three modes.
    /// </summary>
    private static BezierSpline Spline(EngineHost host, Vector3[] points, BezierControlPointMode[]? modes = null, bool loop = false) =>
        host.CreateObject("spline").AddComponent<BezierSpline>(s => s.SetData(points, modes, loop));

    /// <summary>
    /// Compares by distance because the results carry float rounding. A NaN result fails too, as a
    /// comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // Three curves of very different lengths.
    private static Vector3[] Uneven() =>
    [
        new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0),
        new(10, 5, 0), new(40, 5, 0), new(50, 0, 0),
        new(50, 0, 1), new(50, 0, 2), new(51, 0, 2),
    ];

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-0.5f, 0)]
    [InlineData(float.NegativeInfinity, 0)]
    [InlineData(1f, 9)]
    [InlineData(1.5f, 9)]
    [InlineData(1f / 3f, 3)]
    [InlineData(2f / 3f, 6)]
    public void Parameter_outside_the_range_or_on_a_curve_boundary_lands_on_a_junction(float t, int junction)
    {
        using var host = TestHost.Create();
        var points = Uneven();
        var spline = Spline(host, points);
        // Shifting the object shows that GetPoint returns world space: junction 3 at local (3, 0,
        // 0) has to come back as (103, 0, 0).
        spline.transform.position = new Vector3(100, 0, 0);
        // Each curve owns a third of the range whatever its length.
        Near(points[junction] + new Vector3(100, 0, 0), spline.GetPoint(t));
    }

    [Fact]
    public void Velocity_carries_rotation_and_scale_but_not_translation_and_is_per_curve()
    {
        using var host = TestHost.Create();
        var spline = Spline(host, Uneven());
        // Three curves turn 0.5 into 0.5 · 3 = 1.5, which is curve 1 at u = 0.5. The derivative
        // there is (57.75, 0, 0); multiplied by the curve count it would be (173.25, 0, 0).
        Vector3 plain = spline.getVelocity(0.5f);
        // The derivative of the middle curve at its own u = 0.5, not scaled by the curve count.
        Near(Bezier.GetFirstDerivative(new(3, 0, 0), new(10, 5, 0), new(40, 5, 0), new(50, 0, 0), 0.5f), plain);

        spline.transform.position = new Vector3(7, -3, 20);
        Near(plain, spline.getVelocity(0.5f));

        spline.transform.localScale = new Vector3(2, 2, 2);
        Near(plain * 2f, spline.getVelocity(0.5f));

        // Scale goes back to one so that the rotation is checked alone. The position stays
        // shifted, which must not matter.
        spline.transform.localScale = Vector3.One;
        spline.transform.rotation = Quat.Euler(0, 90, 0);
        // The tolerance is wider because the vector is almost 58 units long and rounding grows
        // with length.
        Near(Vector3.Transform(plain, Quat.Euler(0, 90, 0)), spline.getVelocity(0.5f), 1e-3f);
        Near(Vec.Normalized(spline.getVelocity(0.5f)), spline.GetDirection(0.5f));
    }

    [Fact]
    public void Direction_is_zero_where_a_handle_sits_on_its_junction()
    {
        using var host = TestHost.Create();
        // The first handle equals the first junction, so the derivative at 0 is 3 · (0, 0, 0).
        // Normalizing that must give zero and not NaN. At 0.5 the later points contribute 3.75
        // along +X, so a direction exists again.
        var spline = Spline(host, [new(0, 0, 0), new(0, 0, 0), new(2, 0, 0), new(3, 0, 0)]);
        Assert.Equal(Vector3.Zero, spline.GetDirection(0f));
        Assert.Equal(Vector3.Zero, spline.GetDirection(-1f));
        Near(Vec.right, spline.GetDirection(0.5f));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void Point_formulas_clamp_t_and_only_the_quadratic_derivative_extrapolates(float t, float clamped)
    {
        Vector3 a = new(0, 0, 0), b = new(1, 2, 0), c = new(3, 2, 1), d = new(4, 0, 0);
        // Exact equality works here because a clamped t leads to the same arithmetic as passing
        // the end value itself.
        Assert.Equal(Bezier.GetPoint(a, b, c, d, clamped), Bezier.GetPoint(a, b, c, d, t));
        Assert.Equal(Bezier.GetFirstDerivative(a, b, c, d, clamped), Bezier.GetFirstDerivative(a, b, c, d, t));
        Assert.Equal(Bezier.GetPointQuadratic(a, b, c, clamped), Bezier.GetPointQuadratic(a, b, c, t));
        // The quadratic derivative is linear in t and keeps going past the ends.
        Vector3 expected = 2f * (1f - t) * (b - a) + 2f * t * (c - b);
        // At t = -1 this is (0, 8, -2), while a clamped t would give (2, 4, 0), so the check tells
        // the two behaviours apart.
        Near(expected, Bezier.GetFirstDerivativeQuadratic(a, b, c, t));
    }

    [Fact]
    public void Moving_a_mirrored_junction_drags_both_handles_then_mirrors_the_one_before()
    {
        using var host = TestHost.Create();
        var spline = Spline(host,
            [new(0, 0, 0), new(1, 0, 0), new(2, 1, 0), new(3, 0, 0), new(5, 0, 0), new(6, 0, 0), new(7, 0, 0)],
            [BezierControlPointMode.Free, BezierControlPointMode.Mirrored, BezierControlPointMode.Free]);

        spline.SetControlPoint(3, new Vector3(3, 1, 0));

        Near(new Vector3(3, 1, 0), spline.GetControlPoint(3));
        Near(new Vector3(2, 2, 0), spline.GetControlPoint(2));
        // Handle 4 was dragged to (5,1,0) and is then forced to the mirror of handle 2.
        Near(new Vector3(4, 0, 0), spline.GetControlPoint(4));
        // Handle 1 belongs to junction 0, so moving junction 3 must leave it alone.
        Near(new Vector3(1, 0, 0), spline.GetControlPoint(1));
    }

    [Fact]
    public void Aligned_handle_points_away_from_the_moved_one_at_its_own_distance()
    {
        using var host = TestHost.Create();
        var spline = Spline(host,
            [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(5, 0, 0), new(6, 0, 0), new(7, 0, 0)],
            [BezierControlPointMode.Free, BezierControlPointMode.Aligned, BezierControlPointMode.Free]);

        // Moving the handle after the junction keeps it and turns the handle before it.
        spline.SetControlPoint(4, new Vector3(3, 3, 0));
        // Handle 2 was 1 unit from the junction and keeps that distance: (3, 0, 0) + 1 · (0, -1,
        // 0). Mirrored mode would copy the other handle's length of 3 and give (3, -3, 0).
        Near(new Vector3(3, -1, 0), spline.GetControlPoint(2));
        Near(new Vector3(3, 3, 0), spline.GetControlPoint(4));
    }

    [Fact]
    public void Open_end_junctions_are_never_enforced()
    {
        using var host = TestHost.Create();
        var spline = Spline(host, [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)],
            [BezierControlPointMode.Mirrored, BezierControlPointMode.Mirrored]);
        spline.SetControlPoint(1, new Vector3(1, 5, 0));
        spline.SetControlPoint(3, new Vector3(3, 2, 0));
        Near(new Vector3(1, 5, 0), spline.GetControlPoint(1));
        // Only the mode is ignored at an open end. Moving junction 3 by (0, 2, 0) still drags its
        // handle along, from (2, 0, 0) to (2, 2, 0).
        Near(new Vector3(2, 2, 0), spline.GetControlPoint(2));
    }

    [Fact]
    public void Looping_spline_keeps_its_ends_together()
    {
        using var host = TestHost.Create();
        var spline = Spline(host,
            [new(0, 0, 0), new(1, 0, 1), new(2, 0, 1), new(3, 0, 0), new(2, 0, -1), new(1, 0, -1), new(0.5f, 0, 0)],
            [BezierControlPointMode.Free, BezierControlPointMode.Free, BezierControlPointMode.Mirrored]);

        // Closing copies the first mode to the last junction and moves the last point onto the first.
        spline.Loop = true;
        Assert.True(spline.Loop);
        Assert.Equal(BezierControlPointMode.Free, spline.GetControlPointMode(6));
        Near(Vector3.Zero, spline.GetControlPoint(6));
        // Handle 5 stays where it was although point 6 moved by (-0.5, 0, 0): closing snaps the
        // end without dragging.
        Near(new Vector3(1, 0, -1), spline.GetControlPoint(5));

        // The first point now has neighbours on both sides of the seam, so handles 1 and 5 both
        // take the shift of (0, 2, 0) and point 6 follows.
        spline.SetControlPoint(0, new Vector3(0, 2, 0));
        Near(new Vector3(0, 2, 0), spline.GetControlPoint(6));
        Near(new Vector3(1, 2, 1), spline.GetControlPoint(1));
        Near(new Vector3(1, 2, -1), spline.GetControlPoint(5));

        // The same edit from the other end must behave alike, with a shift of (0, -2, 0) carried
        // over to point 0 and handle 1.
        spline.SetControlPoint(6, new Vector3(0, 0, 0));
        Near(Vector3.Zero, spline.GetControlPoint(0));
        Near(new Vector3(1, 0, 1), spline.GetControlPoint(1));

        // The first junction's mode is the last one's too, and enforcing it wraps around the seam.
        spline.SetControlPointMode(0, BezierControlPointMode.Mirrored);
        Assert.Equal(BezierControlPointMode.Mirrored, spline.GetControlPointMode(6));
        Assert.Equal(BezierControlPointMode.Mirrored, spline.GetControlPointMode(5));
        Near(new Vector3(1, 0, -1), spline.GetControlPoint(5));
        // Across the seam, handle 5 counts as the one before the junction and is kept. Handle 1
        // becomes its mirror through the origin: 2 · (0, 0, 0) - (1, 0, -1).
        Near(new Vector3(-1, 0, 1), spline.GetControlPoint(1));
    }

    [Fact]
    public void Added_curve_continues_the_spline_and_closes_again_on_a_loop()
    {
        using var host = TestHost.Create();
        var spline = host.CreateObject("spline").AddComponent<BezierSpline>();
        spline.Reset();
        Assert.Equal(1, spline.CurveCount);

        // Each added curve shares the previous end and brings three new points, so the count goes
        // from 4 to 7 and later to 10.
        spline.AddCurve();
        Assert.Equal(7, spline.ControlPointCount);
        Assert.Equal(2, spline.CurveCount);
        Near(new Vector3(7, 0, 0), spline.GetControlPoint(6));
        Assert.Equal(BezierControlPointMode.Free, spline.GetControlPointMode(6));

        spline.Loop = true;
        // Adding to a closed spline creates a new last point, which must be pulled onto point 0 or
        // the loop would open.
        spline.AddCurve();
        Assert.Equal(10, spline.ControlPointCount);
        Near(spline.GetControlPoint(0), spline.GetControlPoint(9));
        Near(spline.GetPoint(0f), spline.GetPoint(1f));
    }

    [Fact]
    public void Single_curve_evaluates_like_a_one_curve_spline()
    {
        using var host = TestHost.Create();
        Vector3[] points = [new(0, 0, 0), new(1, 3, 0), new(4, 3, 1), new(5, 0, 2)];
        // The clone gives each component its own array, so neither can change the other's points.
        var spline = Spline(host, (Vector3[])points.Clone());
        var curve = host.CreateObject("curve").AddComponent<BezierCurve>(c => c.points = points);
        foreach (var t in new[] { spline.transform, curve.transform })
        {
            t.position = new Vector3(3, 1, -2);
            t.rotation = Quat.Euler(0, 30, 0);
            // The uneven scale changes directions as well as lengths, so a transform step missing
            // from one component would show up in all three comparisons.
            t.localScale = new Vector3(2, 1, 2);
        }
        foreach (float t in new[] { -1f, 0f, 0.3f, 0.999f, 1f, 4f })
        {
            Near(spline.GetPoint(t), curve.GetPoint(t));
            Near(spline.getVelocity(t), curve.getVelocity(t));
            Near(spline.GetDirection(t), curve.GetDirection(t));
        }
    }
}
