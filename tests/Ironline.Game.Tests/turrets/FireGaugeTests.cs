/*
 * Follows the fire button's gauge through its states: 1 full, 2 draining while held, 3 refilling
 * after a release, 4 refilling after running empty. Tests set the held flag with shootCheckSet,
 * step time, and compare shootTimer, 10 when full, and the image's fill, which is the same as a
 * share of 1.
 */
using Ironline.Engine.Core;
using Ironline.Engine.UI;
using Ironline.Game.Turrets;

namespace Ironline.Game.Tests.Turrets;

public class FireGaugeTests
{
    private static (Ironline.Engine.Hosting.EngineHost host, buttonShootingTimerScript gauge, Image fill) Gauge()
    {
        var host = TestHost.Create();
        var go = host.CreateObject("FireButton");
        var fill = go.AddComponent<Image>();
        var gauge = go.AddComponent<buttonShootingTimerScript>(g => g.SliderImage = fill);
        host.RunFrame(TestHost.Frame);
        return (host, gauge, fill);
    }

    [Fact]
    public void Holding_for_the_whole_ten_seconds_overheats_and_the_gauge_then_refills_ten_seconds_whatever_the_button_does()
    {
        var (host, gauge, fill) = Gauge();
        // The host came out of a tuple, so this second name is what gets it disposed when the test
        // ends.
        using var _ = host;
        Assert.Equal(1, gauge.gaugeState);

        gauge.shootCheckSet(true);
        host.Step(5f);
        Assert.Equal(2, gauge.gaugeState);
        Assert.InRange(fill.fillAmount, 0.49f, 0.51f);
        host.Step(5.1f);
        Assert.Equal(4, gauge.gaugeState);
        Assert.True(gauge.coolTimerCheckGet());

        // Released, pressed again: the refill goes on at one second per second.
        gauge.shootCheckSet(false);
        host.Step(3f);
        gauge.shootCheckSet(true);
        host.Step(6.5f);
        Assert.Equal(4, gauge.gaugeState);
        Assert.True(gauge.coolTimerCheckGet());
        // The gauge ran empty at 10 s, so 0.1 + 3 + 6.5 = 9.6 s have been refilled, a fill of
        // about 0.96.
        Assert.InRange(fill.fillAmount, 0.93f, 0.97f);
        host.Step(0.6f);
        Assert.False(gauge.coolTimerCheckGet());
        // Back to full while still held: a new drain has begun from the top.
        Assert.True(gauge.gaugeState is 1 or 2);
        // The refill ended about 0.2 s ago, so the new drain stands near 9.8.
        Assert.InRange(gauge.shootTimer, 9.4f, 10.05f);
    }

    [Fact]
    public void Released_after_four_seconds_it_refills_four_and_a_press_meanwhile_drains_from_where_it_is()
    {
        var (host, gauge, fill) = Gauge();
        using var _ = host;
        gauge.shootCheckSet(true);
        host.Step(4f);
        gauge.shootCheckSet(false);
        host.Step(2f);
        Assert.Equal(3, gauge.gaugeState);
        // 10 − 4 + 2 = 8 s, a fill of 0.8; one more second held takes it to 0.7.
        Assert.InRange(fill.fillAmount, 0.78f, 0.82f);

        gauge.shootCheckSet(true);
        host.Step(1f);
        Assert.Equal(2, gauge.gaugeState);
        Assert.InRange(fill.fillAmount, 0.68f, 0.72f);

        gauge.shootCheckSet(false);
        host.Step(3.2f);
        Assert.Equal(1, gauge.gaugeState);
        Assert.False(gauge.coolTimerCheckGet());
        // 7 + 3.2 would make 10.2, so the narrow range shows that the refill stops at full, give
        // or take a frame.
        Assert.InRange(gauge.shootTimer, 10f, 10.02f);
    }
}
