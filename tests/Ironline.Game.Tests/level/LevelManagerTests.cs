/*
 * Covers the level manager from the idle set-up through start, speed-up, pause and death to the
 * loading of another scene, along with the turret lookups and the enemy list it hands out.
 * LevelRig.Load supplies a prepared scene whose objects the tests inspect directly after calling a
 * manager or player method. Where a scene change is involved, frames must run before the new scene
 * is active, and the rig's fields then refer to that new scene.
 */
using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Game.Level;

namespace Ironline.Game.Tests.Level;

public class LevelManagerTests
{
    [Fact]
    public void CreationWiresTrainAndIdleSetUpHoldsEverythingStill()
    {
        var rig = LevelRig.Load();
        var l = rig.level;

        Assert.Same(rig.train.gameObject, l.GetPlayerTrain());
        Assert.Same(rig.launchPoint, l.GetPowerUpLaunchPoint());
        Assert.Same(rig.launchPoint, rig.player.GetPowerUpLaunchPoint());
        Assert.Equal(LevelRig.Health, rig.train.health);
        Assert.Equal(rig.mount.transform.position, rig.turretPlayer.transform.position);

        Assert.False(rig.scoreHolder.activeSelf);
        Assert.False(rig.healthBar.activeSelf);
        Assert.False(rig.pauseButton.activeSelf);
        Assert.True(rig.playButton.activeSelf);
        Assert.False(rig.enemyController.activeSelf);
        Assert.Equal(0f, rig.rail.railSpeed);
        Assert.Equal(0f, rig.desert.value);
        Assert.All(rig.movers, m => Assert.Equal(0f, m.MoveAt.X));
        Assert.Equal(0.25f, rig.movers[1].MoveAt.Y); // only x is stopped
        Assert.False(rig.cod.check);
        Assert.Empty(rig.host.Errors());
    }

    [Fact]
    public void StartGameRunsTheWorldAtTimeScaleOne()
    {
        var rig = LevelRig.Load();
        // Set to zero first, so that the value of 1 afterwards must come from StartGame.
        rig.host.Time.timeScale = 0f;

        rig.level.StartGame();

        Assert.Equal(1f, rig.host.Time.timeScale);
        Assert.True(rig.scoreHolder.activeSelf);
        Assert.True(rig.healthBar.activeSelf);
        Assert.True(rig.pauseButton.activeSelf);
        Assert.False(rig.playButton.activeSelf);
        Assert.True(rig.enemyController.activeInHierarchy);
        Assert.Equal(1.5f, rig.desert.value);
        Assert.Equal(-0.5f, rig.rail.railSpeed);
        Assert.Equal(-4f, rig.movers[0].MoveAt.X);
        Assert.Equal(-1.5f, rig.movers[1].MoveAt.X);
        Assert.True(rig.cameraAnimator.GetTrigger("Start"));
        Assert.True(rig.cod.check);
    }

    [Theory]
    [InlineData(2, -1.0f)]
    [InlineData(3, -1.5f)]
    public void SpeedUpScalesFromSceneSpeedNotCurrentSpeed(int factor, float railSpeed)
    {
        var rig = LevelRig.Load();
        rig.level.StartGame();
        rig.level.IncreaseEnvironmentSpeed(2);
        // Both earlier changes must have no influence: with factor 3 the rail ends at -0.5 * 3 =
        // -1.5, not at a multiple of the doubled speed, and the first mover at -4 * 3 = -12
        // despite the 7 set here.
        rig.movers[0].SetMoveSleep(7f);

        rig.level.IncreaseEnvironmentSpeed(factor);

        Assert.Equal(railSpeed, rig.rail.railSpeed, 5);
        Assert.Equal(-4f * factor, rig.movers[0].MoveAt.X, 5);
        Assert.Equal(-1.5f * factor, rig.movers[1].MoveAt.X, 5);
    }

    /// <summary>
    /// The 0.25 row shows that resuming sets 1 and does not bring back the scale from before the
    /// pause.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    public void PauseStopsTimeAndResumeAlwaysRestoresOne(float scaleBefore)
    {
        var rig = LevelRig.Load();
        rig.level.StartGame();
        rig.host.Time.timeScale = scaleBefore;

        rig.level.PauseGame();
        Assert.True(rig.pauseMenu.activeSelf);
        Assert.Equal(0f, rig.host.Time.timeScale);
        double before = rig.host.Time.timeAsDouble;
        rig.host.Step(0.5f);
        // Compared exactly: half a second of stepping at scale 0 must not add even a fraction to
        // the scaled clock.
        Assert.Equal(before, rig.host.Time.timeAsDouble);

        rig.level.ResumeGame();
        Assert.False(rig.pauseMenu.activeSelf);
        Assert.Equal(1f, rig.host.Time.timeScale);
    }

    /// <summary>
    /// The rows cover a run below the stored best (80 against 120 keeps 120), a run above it (150
    /// replaces 120) and zero for both.
    /// </summary>
    [Theory]
    [InlineData(120, "80", "80", "120", 120)]
    [InlineData(120, "150", "150", "150", 150)]
    [InlineData(0, "0", "0", "0", 0)]
    public void DeathShowsRunScoreAndBestIncludingThisRun(int storedBest, string label, string shownRun, string shownBest, int bestAfter)
    {
        var rig = LevelRig.Load();
        rig.host.Settings.SetInt("totalScore", storedBest);
        rig.level.StartGame();
        // The run's score is taken from this label text, so writing to it is how the test sets the
        // score.
        rig.scoreInGame.text = label;

        rig.level.DeathCallFilterStart();

        Assert.True(rig.failMenu.activeSelf);
        Assert.Equal(shownRun, rig.scoreFail.text);
        Assert.Equal(shownBest, rig.bestFail.text);
        Assert.Equal(bestAfter, rig.host.Settings.GetInt("totalScore"));
        Assert.False(rig.scoreHolder.activeSelf);
        Assert.False(rig.healthBar.activeSelf);
        Assert.False(rig.pauseButton.activeSelf);
        Assert.Equal(0f, rig.railSlider.value);
        Assert.True(rig.cod.brokenScreen!.enabled);
    }

    [Fact]
    public void DeathWithAWordInTheScoreLabelStillShowsTheFailMenu()
    {
        var rig = LevelRig.Load();
        rig.host.Settings.SetInt("totalScore", 40);
        rig.level.StartGame();
        // Text that is no number is shown unchanged, leaves the stored best at 40 and is reported
        // as a warning, not as an error that would keep the fail menu from opening.
        rig.scoreInGame.text = "Score";

        rig.level.DeathCallFilterStart();

        Assert.True(rig.failMenu.activeSelf);
        Assert.Equal("Score", rig.scoreFail.text);
        Assert.Equal("40", rig.bestFail.text);
        Assert.Equal(40, rig.host.Settings.GetInt("totalScore"));
        Assert.Empty(rig.host.Errors());
        Assert.Contains(rig.host.Log.Entries, e => e.level == LogLevel.Warning && e.text.Contains("Score"));
    }

    /// <summary>
    /// The state of the game when the button is pressed. Dead and Frozen both follow a fatal hit,
    /// but Dead stops 0.97 s after it, before the freeze is due, while Frozen waits 1.2 s.
    /// </summary>
    public enum Before { Running, Paused, Dead, Frozen }

    [Theory]
    [InlineData(Before.Running, true, 2)]
    [InlineData(Before.Paused, true, 2)]
    [InlineData(Before.Dead, true, 2)]
    [InlineData(Before.Frozen, true, 2)]
    [InlineData(Before.Running, false, 1)]
    [InlineData(Before.Paused, false, 1)]
    [InlineData(Before.Dead, false, 1)]
    [InlineData(Before.Frozen, false, 1)]
    public void RestartAndHomeLoadTheirSceneAtTimeScaleOne(Before state, bool restart, int expectedScene)
    {
        var rig = LevelRig.Load();
        rig.level.StartGame();
        rig.host.Step(0.5f);
        // Held separately because rig.level moves on to the new scene's manager, and the swap is
        // recognised by the old one being destroyed.
        var oldLevel = rig.level;
        switch (state)
        {
            case Before.Paused: rig.level.PauseGame(); break;
            case Before.Dead: rig.Hit(LevelRig.Health); rig.host.Step(0.97f); break; // the freeze falls due while loading
            case Before.Frozen: rig.Hit(LevelRig.Health); rig.host.Step(1.2f); break;
        }

        if (restart) rig.level.RestartGame(); else rig.level.HomeButton();

        Assert.Equal(1f, rig.host.Time.timeScale);
        Assert.True(rig.loadingMenu.activeSelf);
        Assert.True(RunUntilNewScene(rig, oldLevel));
        Assert.Equal(expectedScene, rig.host.ActiveScene.buildIndex);
        Assert.Equal(1f, rig.host.Time.timeScale);
        rig.host.Step(1.5f); // a freeze scheduled by the old scene must not reach the new one
        Assert.Equal(1f, rig.host.Time.timeScale);
        Assert.Empty(rig.host.Errors());
    }

    /// <summary>
    /// Returns true as soon as the old manager compares equal to null, which it does once its scene
    /// is gone. After 30 frames without a swap it gives up and returns false, so the test fails
    /// instead of hanging.
    /// </summary>
    private static bool RunUntilNewScene(LevelRig rig, TrainLevelManagerScript old)
    {
        for (int i = 0; i < 30; i++)
        {
            rig.host.RunFrame(TestHost.Frame);
            if (old == null) return true;
        }
        return false;
    }

    [Fact]
    public void LoadingBarFollowsProgressUntilTheSwap()
    {
        var rig = LevelRig.Load();
        var bar = rig.loadingBar; // the rig's fields move on to the new scene once it is built
        rig.level.RestartGame();
        Assert.Equal(0f, bar.fillAmount);

        float seen = 0f;
        var old = rig.level;
        for (int i = 0; i < 30 && old != null; i++)
        {
            rig.host.RunFrame(TestHost.Frame);
            seen = MathF.Max(seen, bar.fillAmount);
        }

        // The bar must have moved, yet never have been seen full: the swap comes before a frame in
        // which it shows 1.
        Assert.True(seen > 0f && seen < 1f, $"bar reached {seen}");
        Assert.Equal(2, rig.host.ActiveScene.buildIndex);
    }

    [Fact]
    public void HomeWithoutAMenuSceneStaysInTheGameAndSaysSo()
    {
        var rig = LevelRig.Load(withMenuScene: false);
        rig.level.StartGame();
        rig.level.PauseGame();

        rig.level.HomeButton();
        rig.host.Step(0.5f);

        // Index 2 is the game scene itself. The request for scene 1 must leave it loaded, hide the
        // loading menu again and lift the pause that was set before.
        Assert.Equal(2, rig.host.ActiveScene.buildIndex);
        Assert.True(rig.level != null);
        Assert.False(rig.loadingMenu.activeSelf);
        Assert.Equal(1f, rig.host.Time.timeScale);
        Assert.Empty(rig.host.Errors());
        Assert.Contains(rig.host.Log.Entries, e => e.level == LogLevel.Warning && e.text.Contains("1"));
    }

    [Fact]
    public void MainMenuJumpLoadsStartSceneAtEndOfFrame()
    {
        var rig = LevelRig.Load();
        rig.player.mainMenuJump();
        // Still the old scene right after the call: the load is deferred, and the frame that
        // follows completes it.
        Assert.Equal(2, rig.host.ActiveScene.buildIndex);
        rig.host.RunFrame(TestHost.Frame);
        Assert.Equal(0, rig.host.ActiveScene.buildIndex);
    }

    /// <summary>
    /// Valid pairs are index 0 to 4 with level 0 to 3, for example (0, 3) gives 15. A value outside
    /// either range gives 0.5 instead of an exception, and the extreme integers check that the
    /// lookup copes with them too.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10f), InlineData(0, 1, 12f), InlineData(0, 2, 13f), InlineData(0, 3, 15f)]
    [InlineData(1, 0, 3f), InlineData(1, 1, 5f), InlineData(1, 2, 5f), InlineData(1, 3, 10f)]
    [InlineData(2, 0, 3f), InlineData(2, 1, 5f), InlineData(2, 2, 7f), InlineData(2, 3, 10f)]
    [InlineData(3, 2, 7f), InlineData(4, 0, 3f), InlineData(4, 3, 10f)]
    [InlineData(5, 0, 0.5f), InlineData(0, 4, 0.5f), InlineData(-1, 0, 0.5f), InlineData(2, -1, 0.5f)]
    [InlineData(int.MinValue, 3, 0.5f), InlineData(4, int.MaxValue, 0.5f)]
    public void TurretSpeedTable(int index, int level, float expected)
    {
        var rig = LevelRig.Load();
        Assert.Equal(expected, rig.level.turrretSpeedGet(index, level));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(-1, false)]
    public void SelectedTurretGoesToTheCameraForTheThreePositionsOnly(int index, bool handed)
    {
        var rig = LevelRig.Load();

        rig.player.TurretActivated(index);

        // All three positions index holder 0: the position indices are never changed.
        var expected = handed ? rig.turretHolders[0].transform.GetChild(0).gameObject : null;
        // For 3 and -1 the expected value is null, so the camera must not have been given a turret
        // at all.
        Assert.Same(expected, rig.cod.actionTurret);
    }

    [Fact]
    public void EnemyListsHandedOutAreTheLiveList()
    {
        var rig = LevelRig.Load();
        rig.level.StartGame();
        var fromLevel = rig.level.GetEnemyInView();
        var fromPlayer = rig.player.EnemyInViewOfCamera();

        var tank = rig.host.CreateObject("tank");
        rig.enemies.EnemiesList.Add(tank);

        // The same list object, not a copy: the tank is added after both lists were fetched and
        // still has to appear in them.
        Assert.Same(rig.enemies.EnemiesList, fromLevel);
        Assert.Same(fromLevel, fromPlayer);
        Assert.Contains(tank, fromLevel);
    }
}
