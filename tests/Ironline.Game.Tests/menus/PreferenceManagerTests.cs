/*
 * Exercises preferenceManagerScript against the settings store of a test host. Each test calls
 * Fresh for a new host with one component on it, drives the component's setters and updaters, then
 * checks the result through its getters or directly in host.Settings under the literal key names.
 * Those keys are part of what is tested, so renaming one in the game breaks these tests.
 */
using Ironline.Engine.Core;
using Ironline.Game.Menus;

namespace Ironline.Game.Tests.Menus;

public class PreferenceManagerTests
{
    /// <summary>
    /// The host is returned beside the component because the caller owns it and must dispose it.
    /// </summary>
    private static (Ironline.Engine.Hosting.EngineHost host, preferenceManagerScript p) Fresh()
    {
        var host = TestHost.Create();
        var p = host.CreateObject("prefs").AddComponent<preferenceManagerScript>();
        return (host, p);
    }

    [Fact]
    public void A_fresh_install_reads_zero_and_unknown_weapons_read_five()
    {
        var (host, p) = Fresh();
        using var _ = host;
        Assert.Equal(0, p.turretLevelGetter(2));
        Assert.Equal(0, p.GetTotalScore());
        // Weapon indices run from 0 to 4, so 5 and -1 fall just outside either end and give 5
        // instead of a stored level.
        Assert.Equal(5, p.turretLevelGetter(5));
        Assert.Equal(5, p.turretLevelGetter(-1));
        // Reading index 5 must not create a sixth key as a side effect.
        Assert.False(host.Settings.HasKey("turret6Level"));
    }

    [Fact]
    public void Upgrades_run_from_0_to_4_and_every_new_instance_resets_them()
    {
        var (host, p) = Fresh();
        using var _ = host;
        var answers = new List<string>();
        // From level 0, four calls raise the level to 4 and the fifth is refused.
        for (int i = 0; i < 5; i++) answers.Add(p.turretLevelUpdaterMain(1));
        Assert.Equal(new[] { "Level Updated", "Level Updated", "Level Updated", "Level Updated", "Already Upto-dated" }, answers);
        Assert.Equal(4, p.turret2LevelGetter());
        Assert.Equal("Not Found", p.turretLevelUpdaterMain(7));
        Assert.Equal("Not Found", p.turretLevelUpdaterMain(-1));

        p.turret5LevelSetter(3);
        host.CreateObject("prefs2").AddComponent<preferenceManagerScript>();
        // The first component reads the zeros too, so the levels live in the shared settings
        // rather than in the instance.
        for (int i = 0; i < 5; i++) Assert.Equal(0, p.turretLevelGetter(i));
        Assert.Equal(0, host.Settings.GetInt("turret5Level"));
    }

    [Theory]
    [InlineData(120, 100, 120)]
    [InlineData(80, 100, 100)]
    [InlineData(100, 100, 100)]
    public void SetTotalScore_keeps_the_best(int stored, int offered, int expected)
    {
        var (host, p) = Fresh();
        using var _ = host;
        host.Settings.SetInt("totalScore", stored);
        host.Settings.SaveIfDirty();
        p.SetTotalScore(offered);
        Assert.Equal(expected, p.GetTotalScore());
    }

    [Fact]
    public void Counters_add_and_choices_store_under_their_keys()
    {
        var (host, p) = Fresh();
        using var _ = host;
        p.SetTotalDeaths(2);
        p.SetTotalDeaths(2);
        p.SetTotalPlaneDestroyed(3);
        p.SetTimesPlayed();
        p.SetTimesPlayed();
        p.SetLeftSelectIndex(4);
        p.SetmiddleSelectIndex(1);
        p.SetRightSelectIndex(2);
        Assert.Equal(4, p.GetTotalDeaths());
        Assert.Equal(3, p.GetTotalPlaneDestroyed());
        Assert.Equal(2, p.GetTimesPLayed());
        Assert.Equal(4, host.Settings.GetInt("LeftSelectIndex"));
        Assert.Equal(1, host.Settings.GetInt("middleSelectIndex"));
        Assert.Equal(2, host.Settings.GetInt("RightSelectIndex"));
        Assert.Equal(2, host.Settings.GetInt("timesPlayedString"));
        Assert.Equal(3, host.Settings.GetInt("totalPlaneDestroyed"));
    }
}
