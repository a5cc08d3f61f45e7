/*
 * Builds toggles on a screen canvas, alone or in a group, and checks what simulated clicks and
 * direct assignments do to their state, check mark and change reports. Each test takes a host, the
 * toggles and a shared list of changes from Toggles, acts through Click or the properties, then
 * compares the list as a whole, so both a missing and an extra report fail. The test owns the host
 * and disposes it through its using declaration.
 */
using System.Numerics;
using Ironline.Engine.Hosting;
using Ironline.Engine.Mathematics;
using Ironline.Engine.UI;

namespace Ironline.Engine.Tests.UI;

public class ToggleTests
{
    /// <summary>
    /// The default of -1 for on matches no index, so no toggle is created on. The allowSwitchOff
    /// value only has an effect when grouped is true, since otherwise no group exists.
    /// </summary>
    private static (EngineHost host, Toggle[] toggles, List<string> changes) Toggles(int count, bool grouped, bool allowSwitchOff = false, int on = -1)
    {
        var host = TestHost.Create();
        var canvas = UiBuilder.ScreenCanvas(host.ActiveScene);
        ToggleGroup? group = null;
        if (grouped) group = canvas.gameObject.AddComponent<ToggleGroup>(g => g.allowSwitchOff = allowSwitchOff);
        var toggles = new Toggle[count];
        var changes = new List<string>();
        for (int i = 0; i < count; i++)
        {
            // Rows are 120 apart and 80 high, at y 200, 80 and -40, which leaves a gap of 40 so
            // that a click lands on one toggle.
            var t = UiBuilder.Toggle(canvas, "t" + i, "Option " + i, new Vector2(0, 200 - i * 120), new Vector2(400, 80),
                                     Color.gray, Color.white, isOn: i == on, group: group);
            // The loop variable is shared by the closures, so without this copy each listener
            // would report the final value of i.
            int k = i;
            t.onValueChanged.AddListener(v => changes.Add($"{k}:{(v ? "on" : "off")}"));
            toggles[i] = t;
        }
        host.Frame();
        return (host, toggles, changes);
    }

    private static void Click(EngineHost host, Toggle t)
    {
        // The frame after the click comes before any assertion, so tests read the state that the
        // click has led to.
        host.Input.SimulateClick(t.rectTransform);
        host.Frame();
    }

    [Fact]
    public void A_click_flips_it_shows_the_check_mark_only_while_on_and_reports_real_changes_only()
    {
        var (host, t, changes) = Toggles(1, grouped: false);
        using var _ = host;

        Click(host, t[0]);
        Assert.True(t[0].isOn);
        Assert.True(t[0].graphic!.enabled);
        Click(host, t[0]);
        Assert.False(t[0].isOn);
        Assert.False(t[0].graphic!.enabled);

        t[0].isOn = false;                // unchanged: no report
        t[0].SetIsOnWithoutNotify(true);  // silent, but the mark follows
        Assert.True(t[0].graphic!.enabled);
        t[0].interactable = false;
        Click(host, t[0]);                // ignored

        // Only the two effective clicks are reported; the unchanged assignment, the silent set and
        // the click on the disabled toggle add nothing.
        Assert.Equal(new[] { "0:on", "0:off" }, changes);
        Assert.True(t[0].isOn);
    }

    [Fact]
    public void In_a_group_turning_one_on_turns_the_other_off_and_the_one_on_stays_on_when_clicked()
    {
        var (host, t, changes) = Toggles(3, grouped: true, on: 0);
        using var _ = host;

        Click(host, t[2]);
        Click(host, t[2]); // the one that is on: switching off is not allowed

        Assert.Equal(new[] { false, false, true }, new[] { t[0].isOn, t[1].isOn, t[2].isOn });
        // The order matters: the toggle that loses reports off before the clicked one reports on,
        // and the second click adds no entry.
        Assert.Equal(new[] { "0:off", "2:on" }, changes);
        Assert.Same(t[2], t[0].group!.GetFirstActiveToggle());
    }

    [Fact]
    public void A_group_that_allows_switching_off_can_end_with_none_on()
    {
        var (host, t, changes) = Toggles(2, grouped: true, allowSwitchOff: true, on: 1);
        using var _ = host;

        Click(host, t[1]);

        Assert.False(t[0].group!.AnyTogglesOn());
        Assert.Equal(new[] { "1:off" }, changes);
    }

    [Fact]
    public void A_group_that_starts_with_none_on_turns_its_first_toggle_on_and_a_disabled_toggle_leaves_it()
    {
        var (host, t, _) = Toggles(3, grouped: true);
        using var h = host;
        Assert.Equal(new[] { true, false, false }, new[] { t[0].isOn, t[1].isOn, t[2].isOn });

        var group = t[0].group!;
        t[2].gameObject.SetActive(false);
        Assert.Equal(2, group.toggleCount);
        t[2].isOn = true; // outside the group's reach while inactive
        t[2].gameObject.SetActive(true); // rejoins on, so the group keeps only it

        Assert.Equal(new[] { false, false, true }, new[] { t[0].isOn, t[1].isOn, t[2].isOn });
    }
}
