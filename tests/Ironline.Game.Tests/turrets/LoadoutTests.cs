/*
 * Checks which weapon model each of the train's three positions shows as weapons are picked, moved
 * and loaded from saved settings. Rig builds the train and gives two views of it: Indices, which
 * the component reports, and Shown, read from the models that are active. They may differ for a
 * while after a move, because the old model is hidden later than the index changes. Positions are
 * 0 to 2 in Rig's arrays but 1 to 3, left to right, in SetSideWithTurret.
 */
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Game.Menus;
using Ironline.Game.Turrets;

namespace Ironline.Game.Tests.Turrets;

public class LoadoutTests
{
    /// <summary>A train with five models per position and an empty-slot effect per position.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly EngineHost host = TestHost.Create();
        /// <summary>
        /// Indexed by position, then weapon: models[1][0] is weapon 0 in the middle.
        /// </summary>
        public readonly GameObject[][] models = new GameObject[3][];
        public readonly GameObject[] empty = new GameObject[3];
        public readonly SelectedTurretTrainScript loadout;

        public Rig(Action<EngineHost>? before = null, bool withPrefs = false)
        {
            // Saved values have to be in the settings before the components below are created,
            // since the loadout is read at creation.
            before?.Invoke(host);
            // When null, PMS stays unset and the train starts with weapon 0 in the middle.
            var prefs = withPrefs ? host.CreateObject("prefs").AddComponent<preferenceManagerScript>() : null;
            var train = host.CreateObject("Train");
            for (int p = 0; p < 3; p++)
            {
                models[p] = new GameObject[5];
                for (int w = 0; w < 5; w++)
                {
                    models[p][w] = host.CreateObject($"model{p}{w}");
                    models[p][w].transform.SetParent(train.transform, false);
                }
                empty[p] = host.CreateObject($"empty{p}");
            }
            loadout = train.AddComponent<SelectedTurretTrainScript>(s =>
            {
                s.TurretWeaponsLeft = models[0];
                s.TurretWeaponsMid = models[1];
                s.TurretWeaponsRight = models[2];
                s.LeftParticle = empty[0];
                s.MiddlePartile = empty[1];
                s.RightPartile = empty[2];
                s.PMS = prefs;
            });
        }

        public (int, int, int) Indices => (loadout.getLeftWeaponIndex(), loadout.getMidWeaponIndex(), loadout.getRightWeaponIndex());

        /// <summary>The weapon each position shows (−1 none), failing when one shows two.</summary>
        public (int, int, int) Shown => (ShownAt(0), ShownAt(1), ShownAt(2));

        private int ShownAt(int p)
        {
            // The loop goes on past the first active model, so that a second one in the same
            // position fails the test.
            int shown = -1;
            for (int w = 0; w < 5; w++)
            {
                if (!models[p][w].activeSelf) continue;
                Assert.True(shown < 0, $"position {p} shows weapons {shown} and {w}");
                shown = w;
            }
            return shown;
        }

        public (bool, bool, bool) Empty => (empty[0].activeSelf, empty[1].activeSelf, empty[2].activeSelf);

        /// <summary>
        /// The order matters: SetSideWithTurret places whichever weapon TurretSelected was given
        /// last. A weapon sits in one position at a time, so placing it elsewhere also clears the
        /// position it came from.
        /// </summary>
        public void Place(int weapon, int side)
        {
            loadout.TurretSelected(weapon);
            loadout.SetSideWithTurret(side);
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void The_train_starts_with_weapon_0_in_the_middle_and_both_sides_empty()
    {
        using var rig = new Rig();
        Assert.Equal((-1, 0, -1), rig.Indices);
        Assert.Equal((-1, 0, -1), rig.Shown);
        Assert.Equal((true, false, true), rig.Empty);
        Assert.Equal(0, rig.loadout.TurretSelectedByUser);
    }

    [Fact]
    public void Moving_a_weapon_shows_it_at_once_and_keeps_the_old_model_half_a_second()
    {
        using var rig = new Rig();
        rig.Place(0, 1);
        Assert.Equal((0, -1, -1), rig.Indices);
        // Right after the move weapon 0 is visible in both places, and the middle's empty-slot
        // effect is already on beside the old model.
        Assert.Equal((true, true, true), (rig.models[0][0].activeSelf, rig.models[1][0].activeSelf, rig.empty[1].activeSelf));
        rig.host.Step(0.4f);
        Assert.True(rig.models[1][0].activeSelf);
        // 0.4 s was too early and 0.6 s is past the half second, so the two steps bracket the
        // moment the old model goes.
        rig.host.Step(0.2f);
        Assert.Equal((0, -1, -1), rig.Shown);
        Assert.Equal((false, true, true), rig.Empty);
    }

    [Fact]
    public void Picking_changes_nothing_on_the_train_and_a_button_outside_1_to_3_does_nothing_at_all()
    {
        using var rig = new Rig();
        rig.loadout.TurretSelected(3);
        Assert.Equal(3, rig.loadout.TurretSelectedByUser);
        Assert.Equal((-1, 0, -1), rig.Shown);

        // An out-of-range button does not even refresh the empty-slot effects.
        rig.empty[0].SetActive(false);
        // The left position is empty, so any refresh would turn its effect back on; having been
        // switched off by hand, it tells whether one took place.
        foreach (int a in new[] { 0, 4, -1 }) rig.loadout.SetSideWithTurret(a);
        Assert.Equal((-1, 0, -1), rig.Indices);
        Assert.False(rig.empty[0].activeSelf);

        // The position that already holds the pick keeps its models; the effects are refreshed.
        rig.loadout.TurretSelected(0);
        // Side 2 is the middle, which already holds weapon 0, so only the refresh is left to do,
        // and it brings the left effect back.
        rig.loadout.SetSideWithTurret(2);
        Assert.Equal((-1, 0, -1), rig.Shown);
        Assert.True(rig.empty[0].activeSelf);
    }

    [Fact]
    public void A_position_that_gets_a_weapon_while_it_is_being_cleared_keeps_showing_it()
    {
        using var rig = new Rig();
        rig.Place(0, 1);            // the middle's clearing routine starts
        rig.host.Step(0.2f);
        rig.Place(1, 2);            // Sniper on the middle before the routine ends
        // 0.7 s after the first move its clearing routine has ended, and it must not have hidden
        // the weapon placed there meanwhile.
        rig.host.Step(0.5f);
        Assert.Equal((0, 1, -1), rig.Indices);
        Assert.Equal((0, 1, -1), rig.Shown);
        Assert.Equal((false, false, true), rig.Empty);

        // The same weapon straight back: the routine that ends must not hide it either.
        rig.Place(1, 3);
        rig.host.Step(0.1f);
        rig.Place(1, 2);
        // Moving weapon 1 right and back starts a clearing of the middle and then one of the
        // right. After 0.6 s more both are over: the middle must still show the weapon, and the
        // right must not.
        rig.host.Step(0.6f);
        Assert.Equal((0, 1, -1), rig.Indices);
        Assert.Equal(rig.Indices, rig.Shown);
        Assert.Equal((false, false, true), rig.Empty);
    }

    /// <summary>
    /// The first three numbers are saved for left, middle and right, the last three are expected.
    /// In the third row 7 is past the last model, 4, so the left is empty; the middle keeps weapon
    /// 1, and the right, which repeats it, is empty too.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 4, 2, 1, 4)]
    [InlineData(-1, 3, -1, -1, 3, -1)]
    [InlineData(7, 1, 1, -1, 1, -1)]    // an unknown weapon and a repeat show as empty
    public void A_saved_loadout_is_what_the_train_shows_at_creation(int l, int m, int r, int el, int em, int er)
    {
        using var rig = new Rig(h =>
        {
            h.Settings.SetInt("LeftSelectIndex", l);
            h.Settings.SetInt("middleSelectIndex", m);
            h.Settings.SetInt("RightSelectIndex", r);
        }, withPrefs: true);
        // No frame is run first, so this is the state that creation alone leaves behind.
        Assert.Equal((el, em, er), rig.Indices);
        Assert.Equal(rig.Indices, rig.Shown);
        Assert.Equal((el < 0, em < 0, er < 0), rig.Empty);
    }
}
