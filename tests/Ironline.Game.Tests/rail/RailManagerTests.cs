/*
 * Checks what the rail manager lays out and how its controls reach the clones. A test builds a
 * RailScene, whose manager sits on an inactive object, fills the manager's fields and then calls
 * Start, which activates it and runs one frame. Layout settings must therefore be in place before
 * Start, while buttons, damage and further time steps come after it. Clones are found by name
 * prefix through Named. Both rails are straight, 100 units long and run along +X, rail A at z = 0
 * and rail B at z = 10, so expected positions can be worked out by hand.
 */
using System.Globalization;
using System.Numerics;
using Ironline.Engine.Animation;
using Ironline.Engine.Core;
using Ironline.Engine.UI;
using Ironline.Game.Rail;

namespace Ironline.Game.Tests.Rail;

public class RailManagerTests
{
    /// <summary>
    /// Callers pass a wider tolerance where a position comes from the length table, whose entries
    /// are about 0.02 units apart.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Tables_are_built_for_both_rails_even_with_other_splines_active()
    {
        using var scene = new RailScene();
        // A background path that is also an active spline takes no rail slot.
        scene.host.CreateObject("BG_1").AddComponent<BezierSpline>(s =>
            s.SetData([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)]));
        scene.Start();

        var rail = scene.rail;
        Assert.Same(scene.railA, rail.splines[0]);
        Assert.Same(scene.railB, rail.splines[1]);
        // The background spline would have shown up here if it had taken a slot. An index past the
        // last rail gives null and does not throw.
        Assert.Null(rail.TrackAt(2));
        for (int r = 0; r < 2; r++)
        {
            // One track per rail; the slot arrays are that track's own tables.
            var track = rail.TrackAt(r)!;
            Assert.Same(rail.splines[r], track.spline);
            Assert.Same(track.lengths, rail.splineLenghts[r]);
            Assert.Same(track.fixedTable, rail.splineFixed[r]);
            Assert.Equal(track.totalLength, rail.maxLenght[r]);
            Assert.Equal(100f, rail.maxLenght[r], 3);
            Assert.Equal(5000, rail.splineLenghts[r].Length);
            // The first entry stands for distance 100 / 5000 = 0.02. The lookup takes the last
            // table entry below 1.02, which is number 50, and 50 / 5000 = 0.01.
            Assert.Equal(0.01f, rail.splineFixed[r][0], 5);
            Assert.Equal(1f - 1f / 5000f, rail.splineFixed[r][4999], 5);
        }
        // Entries are 100 / 4999 units apart, so the last one below 50 + 1 is number 2549.
        Assert.Equal(2549f / 5000f, rail.SampleFromLenght(rail.splineLenghts[0], 50f), 6);
        Assert.Empty(scene.host.Errors());
    }

    [Fact]
    public void Cars_are_cloned_per_entry_spaced_by_their_length_named_and_turned_by_rail()
    {
        using var scene = new RailScene();
        var loco = scene.Car("Loco", walker: false);
        var wagon = scene.Car("Wagon", walker: false);
        var enemy = scene.Car("Enemy", walker: false);
        var rail = scene.rail;
        rail.StartPosition = 0.1f;
        rail.wagons =
        [
            new train { Wagon = loco, sizeRef = loco, Copies = 1 },
            new train { Wagon = wagon, sizeRef = wagon, Copies = 4 },
            new train { Wagon = enemy, sizeRef = enemy, Copies = 2, fixedSpace = 2f, mode = trainMode.SPLINE_B },
            new train { Wagon = wagon, sizeRef = wagon, Copies = 0 },
        ];
        scene.Start();

        var cars = scene.Named("Wagon-");
        Assert.Equal(4, cars.Count);
        Assert.Single(scene.Named("Loco-"));
        var enemies = scene.Named("Enemy-");
        Assert.Equal(2, enemies.Count);

        for (int j = 0; j < 4; j++)
        {
            // Offset = start + j car lengths (4 units) as a fraction of the rail (100 units).
            float e = 0.1f + j / (100f / 4f);
            var car = cars[j];
            string[] parts = car.name.Split('-');
            // The offset's text is compared with itself here, since only its value matters; the
            // next line parses it. The invariant culture keeps a decimal comma from breaking that.
            Assert.Equal(["Wagon", "SPLINE_A", parts[2], j.ToString(CultureInfo.InvariantCulture)], parts);
            Assert.Equal(e, float.Parse(parts[2], CultureInfo.InvariantCulture), 5);
            // On a straight rail the parameter is proportional to distance, so copy 3 has offset
            // 0.1 + 3 / 25 = 0.22 and stands at x = 22. Unlike decor, cars are not placed one unit
            // ahead.
            Near(new Vector3(100f * e, 0f, 0f), car.transform.position, 0.01f);
            // Rail A runs along +X: its cars face −X.
            Near(new Vector3(-1f, 0f, 0f), car.transform.forward);
            Assert.Same(rail.transform, car.transform.parent);
        }
        for (int j = 0; j < 2; j++)
        {
            // fixedSpace 2: half a car length apart, so neighbours overlap by half.
            float e = 0.1f + j / (100f / 4f * 2f);
            // Copy 1 has offset 0.1 + 1 / 50 = 0.12, which puts it at x = 12, only 2 units from
            // its 4 unit long neighbour.
            Near(new Vector3(100f * e, 0f, 10f), enemies[j].transform.position, 0.01f);
            // Rail B runs the same way as rail A, yet its cars face +X: the facing depends on the
            // rail's role and not on its course.
            Near(new Vector3(1f, 0f, 0f), enemies[j].transform.forward);
        }

        // Every one of the seven controllers is reached by the fan-out.
        rail.Damage(30);
        foreach (var car in scene.Named("Wagon-").Concat(scene.Named("Loco-")).Concat(enemies))
            Assert.Equal(30, car.GetComponent<Animator>()!.GetInteger("health"));
    }

    [Fact]
    public void Debug_buttons_and_weapon_launch_reach_every_car()
    {
        using var scene = new RailScene();
        var wagon = scene.Car("Wagon", walker: false);
        scene.rail.wagons = [new train { Wagon = wagon, sizeRef = wagon, Copies = 3 }];
        scene.Start();
        // ToList fixes the set of animators, so each later check reads the same components.
        var animators = scene.Named("Wagon-").Select(c => c.GetComponent<Animator>()!).ToList();
        // Every check below holds for each car: make sure the look-up found all three, or they would hold for none.
        Assert.Equal(3, animators.Count);

        scene.rail.DestroyButton();
        Assert.All(animators, a => Assert.Equal(0, a.GetInteger("health")));
        // Health is 0 at this point, so reading 70 shows that the button sets the value outright.
        scene.rail.Damage70Button();
        Assert.All(animators, a => Assert.Equal(70, a.GetInteger("health")));

        scene.rail.launchWeaponsanim();
        // The launch is delayed: onOff must still be false after 0.15 s and be true by 1.55 s in
        // total.
        scene.host.Step(0.15f);
        Assert.All(animators, a => Assert.False(a.GetBool("onOff")));
        scene.host.Step(1.4f);
        Assert.All(animators, a => Assert.True(a.GetBool("onOff")));

        // No frame runs between this call and the checks, so they see what the call itself wrote,
        // including a trigger that is still set.
        scene.rail.rebirthAllButton();
        Assert.All(animators, a =>
        {
            Assert.Equal(100, a.GetInteger("health"));
            Assert.True(a.GetTrigger("rebirth"));
            Assert.False(a.GetBool("onOff"));
        });
    }

    [Fact]
    public void Health_bars_are_cloned_per_car_under_the_canvas_and_switched_by_name()
    {
        using var scene = new RailScene();
        var wagon = scene.Car("Wagon", walker: false);
        var canvas = scene.host.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // An unrelated slider, there to show that hiding the health bars leaves other sliders
        // visible.
        var volume = scene.Slider("Volume");
        var rail = scene.rail;
        rail.wagons = [new train { Wagon = wagon, sizeRef = wagon, Copies = 3 }];
        rail.healthbars = true;
        rail.healthbar = scene.Slider("HealthBarTemplate", template: true);
        rail.canvas = canvas;
        scene.Start();

        var bars = scene.Named("HealthBar-");
        Assert.Equal(["HealthBar-SPLINE_A-0", "HealthBar-SPLINE_A-1", "HealthBar-SPLINE_A-2"], bars.Select(b => b.name));
        Assert.All(bars, b => Assert.Same(canvas.transform, b.transform.parent));
        // The cars have already ticked once in Start. Their health is 100, so none of them has
        // hidden its bar.
        Assert.All(bars, b => Assert.True(b.activeSelf));
        // The array holds the three bars and the Volume slider but not the template. Switching
        // must therefore pick by name, not take the whole array.
        Assert.Equal(4, rail.hbars.Length);

        rail.showHealthBar(false);
        Assert.All(bars, b => Assert.False(b.activeSelf));
        Assert.True(volume.gameObject.activeSelf);
        rail.showHealthBar(true);
        Assert.All(bars, b => Assert.True(b.activeSelf));
    }

    [Fact]
    public void Without_health_bars_only_other_sliders_exist_and_stay_untouched()
    {
        using var scene = new RailScene();
        var wagon = scene.Car("Wagon", walker: false);
        var others = new[] { scene.Slider("Volume"), scene.Slider("Hue"), scene.Slider("Brightness"), scene.Slider("Bar") };
        scene.rail.wagons = [new train { Wagon = wagon, sizeRef = wagon, Copies = 2 }];
        // A template alone must not produce bars, as the healthbars switch is not set here.
        scene.rail.healthbar = scene.Slider("HealthBarTemplate", template: true);
        scene.Start();

        Assert.Empty(scene.Named("HealthBar-"));
        scene.rail.showHealthBar(false);
        // A car without a bar must accept a health value quietly. The frame that follows gives a
        // wrong slider the chance to change, and 0.3 would stand out against the expected 0.
        foreach (var car in scene.Named("Wagon-")) car.GetComponent<wagon_controller>()!.HealthSlider(0.3f);
        scene.host.RunFrame(0.02f);
        Assert.All(others, s => Assert.True(s.gameObject.activeSelf));
        Assert.All(others, s => Assert.Equal(0f, s.value));
    }

    [Fact]
    public void Decor_is_laid_by_count_and_by_length_on_both_rails()
    {
        using var scene = new RailScene();
        var sleeper = scene.Decor("Sleeper", walker: false);
        var pole = scene.Decor("Pole", length: 2f, walker: false);
        scene.rail.railway =
        [
            new decor { items = sleeper, frequency = 4 },
            new decor { items = pole, frequency = 1, fixedFrequency = true },
        ];
        scene.Start();

        foreach (var (railName, z) in new[] { ("SPLINE_A", 0f), ("SPLINE_B", 10f) })
        {
            var sleepers = scene.Named("Sleeper-" + railName + "-");
            // The rail name has eight characters and the dash one, so skipping nine leaves the
            // item count and the index, which starts at 1.
            Assert.Equal(["4-1", "4-2", "4-3", "4-4"], sleepers.Select(s => s.name[(s.name.IndexOf(railName) + 9)..]));
            // By count the last item sits at the end; the lookup runs one unit ahead. Entry 0 is raised by 150.
            for (int m = 0; m < 4; m++)
            {
                float x = MathF.Min(25f * (m + 1) + 1f, 100f);
                // The table's steps put the first item near x = 25.98 instead of 26, which the
                // tolerance allows for.
                Near(new Vector3(x, 150f, z), sleepers[m].transform.position, 0.05f);
                // Decor stays at the scene root, while cars hang under the manager and move with
                // it.
                Assert.Null(sleepers[m].transform.parent);
            }

            // Pole length 2 · 0.65 = 1.3 apart: 76 fit in 100 units.
            var poles = scene.Named("Pole-" + railName + "-");
            // 100 / 1.3 is 76.9, and only whole spacings count.
            Assert.Equal(76, poles.Count);
            Assert.Equal("Pole-" + railName + "-76-1", poles[0].name);
            Assert.Equal("Pole-" + railName + "-76-76", poles[^1].name);
            // Later entries are put at (x, y + z − 20, 0).
            Near(new Vector3(1.3f * 10f + 1f, z - 20f, 0f), poles[10].transform.position, 0.05f);
        }
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 4, 0)]
    [InlineData(2, 4, 0)]
    public void A_bad_decor_entry_ends_the_layout_for_every_rail(int badAt, int expectedOnA, int expectedOnB)
    {
        using var scene = new RailScene();
        var sleeper = scene.Decor("Sleeper", walker: false);
        var pole = scene.Decor("Pole", walker: false);
        var entries = new List<decor> { new() { items = sleeper, frequency = 4 }, new() { items = pole, frequency = 3 } };
        // Two kinds of bad entry are covered: one without an item, used at the end, and one with a
        // frequency of 0, used at the start and in the middle.
        var bad = badAt == 2 ? new decor { items = null, frequency = 5 } : new decor { items = pole, frequency = 0 };
        entries.Insert(Math.Min(badAt, entries.Count), bad);
        scene.rail.railway = entries.ToArray();
        var wagon = scene.Car("Wagon", walker: false);
        scene.rail.wagons = [new train { Wagon = wagon, sizeRef = wagon, Copies = 2 }];
        scene.Start();

        Assert.Equal(expectedOnA, scene.Named("Sleeper-SPLINE_A").Count);
        // Rail A is laid with its whole list before rail B begins, so a bad entry met on A leaves
        // B empty, even when it comes last in the list.
        Assert.Equal(expectedOnB, scene.Named("Sleeper-SPLINE_B").Count);
        Assert.Equal(badAt == 2 ? 3 : 0, scene.Named("Pole-SPLINE_A").Count);
        Assert.Empty(scene.Named("Pole-SPLINE_B"));
        // Cars are laid before the decor and are not affected.
        Assert.Equal(2, scene.Named("Wagon-").Count);
    }

    [Fact]
    public void Flat_decor_item_spaced_by_length_ends_the_layout_instead_of_cloning_forever()
    {
        using var scene = new RailScene();
        // Length 0 makes the spacing 0 · 0.65 = 0, so a loop that ended only at the end of the
        // rail would never get there.
        var flat = scene.Decor("Flat", length: 0f, walker: false);
        scene.rail.railway = [new decor { items = flat, frequency = 1, fixedFrequency = true }];
        scene.Start();
        Assert.Empty(scene.Named("Flat-"));
    }

    [Fact]
    public void Interactive_mode_eases_the_train_toward_the_slider_and_switches_the_own_animation_off()
    {
        using var scene = new RailScene();
        // Added while the object is still inactive, so the manager finds the animator when it
        // starts.
        var anim = scene.rail.gameObject.AddComponent<Animator>();
        var slider = scene.Slider("Debug");
        slider.value = 1f;
        scene.rail.slider = slider;
        scene.rail.interactiveMode = true;
        scene.Start();

        Assert.False(anim.enabled);
        scene.host.Step(1f);
        // Lerp by delta time each frame: 1 − (1 − dt)^frames of the way.
        Assert.InRange(scene.rail.trainPositionA, 0.55f, 0.7f);

        scene.rail.setTrainProgressEnemy(0.42f);
        // The value is read back exactly and without another frame, so this setter writes the
        // position directly instead of easing toward it.
        Assert.Equal(0.42f, scene.rail.trainPositionB);
    }
}
