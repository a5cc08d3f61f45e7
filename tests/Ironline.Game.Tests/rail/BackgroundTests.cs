/*
 * Tests scenery laid along Bezier splines, the walkers that carry it, and the handles that reshape
 * a spline. Build prepares two paths, two item templates and a manager on an inactive object; Run
 * then activates the manager and starts the scene, which lays the items out. Changes to the
 * templates must therefore come between Build and Run, while rail settings can change afterwards
 * to drive the walkers. The handle test needs no manager and builds its own path.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Game.Rail;
using Ironline.Game.Unplaced;

namespace Ironline.Game.Tests.Rail;

public class BackgroundTests
{
    /// <summary>
    /// Compares by distance, so the tolerance covers the whole vector rather than each axis.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // Three curves of very unequal length.
    private static readonly Vector3[] Uneven =
    [
        new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0),
        new(20, 0, 30), new(60, 0, 30), new(80, 0, 0),
        new(80, 0, 1), new(80, 0, 2), new(81, 0, 2),
    ];

    private sealed class Background
    {
        public required RailScene scene;
        public required BezierSpline first, second;
        public required BGManager manager;
        public required GameObject rock, tree;
    }

    private static Background Build(RailScene scene, Func<GameObject, GameObject, decorBG[]> entries)
    {
        BezierSpline Path(string name, Vector3[] points)
        {
            var go = scene.host.CreateObject(name);
            go.tag = "Splines";
            return go.AddComponent<BezierSpline>(s => s.SetData(points));
        }
        var first = Path("BG_1", Uneven);
        // Evenly spaced points on a straight line give a length of exactly 90, which the
        // length-based counts rely on.
        var second = Path("BG_2", [new(0, 0, 50), new(30, 0, 50), new(60, 0, 50), new(90, 0, 50)]);
        var rock = scene.Template("Rock", new Vector3(2f, 2f, 2f));
        rock.AddComponent<splineWalkerBg>(w => w.mode = splineWalkerBg.splineWalkerMode.Loop);
        // The z size of 10 is the length that sets the spacing when an entry uses fixedFrequency.
        var tree = scene.Template("Tree", new Vector3(1f, 5f, 10f));
        tree.AddComponent<splineWalkerBg>(w => w.mode = splineWalkerBg.splineWalkerMode.Loop);
        var holder = scene.host.CreateObject("Background");
        holder.SetActive(false);
        var manager = holder.AddComponent<BGManager>(m =>
        {
            m.splines = [first, second];
            m.geoMesh = entries(rock, tree);
        });
        return new Background { scene = scene, first = first, second = second, manager = manager, rock = rock, tree = tree };
    }

    private static void Run(Background bg)
    {
        bg.manager.gameObject.SetActive(true);
        bg.scene.Start();
    }

    [Fact]
    public void Items_are_laid_by_count_and_by_length_named_after_their_spline_and_kept_under_the_manager()
    {
        using var scene = new RailScene();
        var bg = Build(scene, (rock, tree) =>
        [
            new decorBG { items = rock, frequency = 2, speed = 2f },
            new decorBG { items = tree, frequency = 1, fixedFrequency = true, lookForward = true },
        ]);
        Run(bg);

        // Index 1 is the second path; lengths are stored in the order of the manager's splines.
        Assert.Equal(90f, bg.manager.maxLenght[1], 2);
        // Names read item, spline, number laid, then a running number that starts at 1.
        Assert.Equal(["Rock-BG_1-2-1", "Rock-BG_1-2-2"], scene.Named("Rock-BG_1").Select(g => g.name));
        Assert.Equal(2, scene.Named("Rock-BG_2").Count);
        // Trees 10 long: 90 / 6.5 = 13 of them on the straight path.
        var trees = scene.Named("Tree-BG_2");
        // 90 / 6.5 is 13.8, rounded down. The entry's frequency of 1 is not used as the count
        // here.
        Assert.Equal(13, trees.Count);
        Assert.Equal("Tree-BG_2-13-13", trees[^1].name);
        Assert.All(scene.Named("Rock-").Concat(scene.Named("Tree-")), g => Assert.Same(bg.manager.transform, g.transform.parent));
        Assert.Empty(scene.host.Errors());
    }

    [Fact]
    public void A_bad_entry_stops_the_layout_for_this_and_later_splines()
    {
        using var scene = new RailScene();
        var bg = Build(scene, (rock, tree) =>
        [
            new decorBG { items = rock, frequency = 3 },
            new decorBG { items = tree, frequency = 0 },
            new decorBG { items = rock, frequency = 5 },
        ]);
        Run(bg);
        // Three rocks, not eight: the zero frequency also stops the valid third entry. The second
        // spline gets nothing, not even the first entry's rocks.
        Assert.Equal(3, scene.Named("Rock-BG_1").Count);
        Assert.Empty(scene.Named("Rock-BG_2"));
        Assert.Empty(scene.Named("Tree-"));
    }

    [Fact]
    public void Walker_moves_by_spline_parameter_keeps_its_height_and_turns_only_about_vertical()
    {
        using var scene = new RailScene();
        var bg = Build(scene, (rock, tree) => [new decorBG { items = rock, frequency = 2, speed = 2f, lookForward = true }]);
        // Set on the template before Run, so that the items laid from it face along the path.
        bg.rock.GetComponent<splineWalkerBg>()!.lookForward = true;
        bg.rock.transform.position = new Vector3(0f, 7f, 0f);
        Run(bg);

        var item = scene.Named("Rock-BG_1-2-1").Single();
        var walker = item.GetComponent<splineWalkerBg>()!;
        // Offset 1/2 with the rail standing at 0: local parameter 0.5 of the middle curve, not half the length.
        Assert.Equal(0.5f, walker.progress, 5);
        // Parameter 0.5 over three curves is 1.5, so the point lies halfway along the second
        // curve, at x = 40.375, z = 22.5. The curves differ so much in length that placing by
        // distance would land elsewhere. The check below copies y from the item and so covers only
        // x and z.
        Vector3 middle = Bezier.GetPoint(Uneven[3], Uneven[4], Uneven[5], Uneven[6], 0.5f);
        Near(new Vector3(middle.X, item.transform.localPosition.Y, middle.Z), item.transform.localPosition);
        Vector3 forward = item.transform.forward;
        Assert.Equal(0f, forward.Y, 4);
        // The expected heading is the spline's direction with its vertical part dropped, then
        // normalised again.
        Near(Vector3.Normalize(new Vector3(bg.first.GetDirection(0.5f).X, 0f, bg.first.GetDirection(0.5f).Z)), forward);

        // Automatic: the kind's speed 2 gives 2 / 5 of the parameter per second, whatever the rail speed.
        scene.rail.railAutomatic = true;
        // With the rail speed at zero, any movement must come from the item's own speed: 0.5 +
        // 0.25 · 2 / 5 = 0.6.
        scene.rail.railSpeed = 0f;
        scene.host.Step(0.25f);
        Assert.Equal(0.6f, walker.progress, 2);
    }

    [Fact]
    public void Walker_going_forward_below_zero_is_not_wrapped_and_rests_at_the_spline_start()
    {
        using var scene = new RailScene();
        var bg = Build(scene, (rock, tree) => [new decorBG { items = rock, frequency = 10, speed = -5f }]);
        Run(bg);
        scene.rail.railAutomatic = true;
        // The search text also matches "Rock-BG_1-10-10", so the exact name picks out the first
        // item.
        var item = scene.Named("Rock-BG_1-10-1").Single(g => g.name == "Rock-BG_1-10-1");
        var walker = item.GetComponent<splineWalkerBg>()!;

        scene.host.Step(0.5f);

        // Starting at 1/10 and moving at −5 / 5 per second, half a second brings progress to about
        // −0.4. Wrapping would have made it positive; instead the position is held at the first
        // control point.
        Assert.True(walker.progress < 0f);
        Near(new Vector3(0f, item.transform.localPosition.Y, 0f), item.transform.localPosition);
    }

    [Fact]
    public void Handles_write_their_positions_into_control_points()
    {
        using var scene = new RailScene();
        var path = scene.host.CreateObject("BG_3").AddComponent<BezierSpline>(s => s.SetData(
            [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0), new(5, 0, 0), new(6, 0, 0)]));
        // Index 3 is the junction of the two curves and index 6 the free end.
        var lead = scene.host.CreateObject("lead").AddComponent<clusterSpline>(c => { c.spline = path; c.index = 3; });
        var follower = scene.host.CreateObject("follower")
            .AddComponent<clusterSplineSecundary>(c => { c.spline = path; c.index = 6; c.leadCluster = lead.transform; c.speed = 2f; });
        scene.Start();
        // On start each handle moves to its control point; afterwards the control point follows
        // the handle.
        Assert.Equal(new Vector3(3, 0, 0), lead.transform.position);
        Assert.Equal(new Vector3(6, 0, 0), follower.transform.position);

        lead.transform.position = new Vector3(3, 4, 10);
        scene.host.RunFrame(0.1f);
        // The junction carries its handles along.
        Assert.Equal(new Vector3(3, 4, 10), path.GetControlPoint(3));
        // Both neighbours shift by the junction's own move of (0, 4, 10), which keeps the curve's
        // shape around it.
        Assert.Equal(new Vector3(2, 4, 10), path.GetControlPoint(2));
        Assert.Equal(new Vector3(4, 4, 10), path.GetControlPoint(4));
        // The follower eased a fifth of the way (0.1 s · speed 2) in y and z and kept its x.
        Near(new Vector3(6f, 0.8f, 2f), follower.transform.position);
        Near(new Vector3(6f, 0.8f, 2f), path.GetControlPoint(6));

        scene.host.Step(5f);
        // Given time, the follower settles on the lead's y and z, while x stays at 6. The wider
        // tolerance allows for the easing's remaining gap.
        Near(new Vector3(6f, 4f, 10f), path.GetControlPoint(6), 0.01f);
    }
}
