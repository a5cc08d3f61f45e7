/*
 * Follows the player train's health from a hit message through to the health bar, the camera
 * filters, the fail menu and the frozen clock. Each test starts a run on the level rig with 1000
 * health, sends hits and steps the host's time to see what happens later. The low-health filter
 * depends on the remaining fraction, while the hit flash and the freeze after death run on delays,
 * so the lengths of the steps matter.
 */
namespace Ironline.Game.Tests.Level;

public class TrainHealthTests
{
    /// <summary>
    /// Loads the rig and starts the run, so the tests begin in play at full health.
    /// </summary>
    private static LevelRig Running()
    {
        var rig = LevelRig.Load();
        rig.level.StartGame();
        return rig;
    }

    [Fact]
    public void HitsWalkDownTheHealthBands()
    {
        var rig = Running();

        // 1000 - 600 leaves 400, a fill of 0.4. That lies above 0.3 and not above 0.5, so the
        // weaker intensity of 0.3 applies.
        rig.Hit(600f);
        Assert.Equal(400f, rig.train.health);
        Assert.Equal(0.4f, rig.healthImage.fillAmount, 5);
        Assert.Equal(0.3f, rig.cod.LowHealth!.intensity, 5);

        rig.Hit(100f);
        Assert.Equal(300f, rig.train.health);
        Assert.Equal(1f, rig.cod.LowHealth!.intensity);
        Assert.False(rig.failMenu.activeSelf);

        // 300 - 500 gives -200: health itself is not held at zero, but the bar's fill is. Death
        // turns the low-health filter off and shows the broken screen instead.
        rig.Hit(500f);
        Assert.Equal(-200f, rig.train.health);
        Assert.Equal(0f, rig.healthImage.fillAmount);
        Assert.Equal(0f, rig.cod.LowHealth!.intensity);
        Assert.True(rig.failMenu.activeSelf);
        Assert.True(rig.cod.brokenScreen!.enabled);
    }

    [Theory]
    [InlineData(0f, 0f)]      // full health: off
    [InlineData(499f, 0f)]    // fill 0.501
    [InlineData(500f, 0.3f)]  // exactly half
    [InlineData(699f, 0.3f)]
    [InlineData(700f, 1f)]    // exactly 0.3
    [InlineData(999f, 1f)]
    public void BandEdgesBelongToTheStrongerFilter(float damage, float intensity)
    {
        var rig = Running();
        rig.Hit(damage);
        Assert.Equal(intensity, rig.cod.LowHealth!.intensity, 5);
        Assert.False(rig.failMenu.activeSelf);
    }

    [Fact]
    public void ZeroHitFlashesHitFilterAndReevaluatesLowHealth()
    {
        var rig = Running();
        rig.Hit(600f);
        // Half a second outlasts the first hit's flash, so the filter seen on below must come from
        // the zero hit.
        rig.host.Step(0.5f);
        rig.cod.HealthFilerEnd(); // something else switched the overlay off

        rig.Hit(0f);

        Assert.Equal(400f, rig.train.health);
        Assert.Equal(0.3f, rig.cod.LowHealth!.intensity, 5);
        Assert.True(rig.cod.HitEffect!.enabled);
        rig.host.Step(0.25f);
        Assert.False(rig.cod.HitEffect!.enabled);
    }

    [Fact]
    public void OverlappingHitsEachEndTheFilterTwoTenthsAfterThemselves()
    {
        var rig = Running();
        rig.Hit(10f);
        rig.host.Step(0.1f);
        rig.Hit(10f);
        Assert.True(rig.cod.HitEffect!.enabled);

        // The first hit's timer is not cancelled by the second hit, so it switches the filter off
        // while the second still has 0.08 s to go.
        rig.host.Step(0.12f); // 0.22 s after the first hit, 0.12 s after the second
        Assert.False(rig.cod.HitEffect!.enabled);
    }

    [Fact]
    public void PauseWithinTheFlashKeepsHitFilterOnUntilResume()
    {
        var rig = Running();
        rig.Hit(10f);
        rig.host.Step(0.05f);
        rig.level.PauseGame();
        // Two seconds are far longer than the flash, yet its timer makes no progress while the
        // game is paused.
        rig.host.Step(2f);
        Assert.True(rig.cod.HitEffect!.enabled);

        rig.level.ResumeGame();
        rig.host.Step(0.25f);
        Assert.False(rig.cod.HitEffect!.enabled);
    }

    [Fact]
    public void OnlyTheFirstDeathFreezesTheGameOneSecondLater()
    {
        var rig = Running();
        rig.Hit(2000f);
        rig.host.Step(0.9f);
        Assert.Equal(1f, rig.host.Time.timeScale);
        // This brings the total to 1.1 s, just past the one-second delay.
        rig.host.Step(0.2f);
        Assert.Equal(0f, rig.host.Time.timeScale);

        // Sets the clock running again, so the last time-scale check can show that a second death
        // brings no second freeze.
        rig.level.ResumeGame();
        rig.failMenu.SetActive(false);
        rig.Hit(50f); // dead: health stays, the end-of-run sequence runs again

        Assert.Equal(-1000f, rig.train.health);
        Assert.True(rig.failMenu.activeSelf);
        rig.host.Step(2f);
        Assert.Equal(1f, rig.host.Time.timeScale);
        Assert.Empty(rig.host.Errors());
    }

    [Fact]
    public void HealingIsCappedAtMaximumAndWorksAfterDeath()
    {
        var rig = Running();
        rig.Hit(600f);
        rig.train.UpdateHealthImage(1000f); // a health coin
        Assert.Equal(LevelRig.Health, rig.train.health);
        Assert.Equal(0f, rig.cod.LowHealth!.intensity);
        Assert.True(rig.cod.HitEffect!.enabled);

        // 1000 - 300 + 250 gives 950, below the maximum, so the cap plays no part here.
        rig.Hit(300f);
        rig.Hit(-250f); // a negative amount heals too
        Assert.Equal(950f, rig.train.health);

        // 950 - 1200 gives -250, and the coin's 1000 then lifts health to 750. Healing brings back
        // the health and the bar but does not close the fail menu.
        rig.Hit(1200f);
        Assert.True(rig.failMenu.activeSelf);
        rig.train.UpdateHealthImage(1000f);
        Assert.Equal(750f, rig.train.health);
        Assert.Equal(0.75f, rig.healthImage.fillAmount, 5);
        Assert.True(rig.failMenu.activeSelf); // the run stays over
    }
}
