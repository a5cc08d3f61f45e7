namespace Ironline.Game.Level;

/// <summary>Where a run of the gameplay scene stands, as its HUD shows it.</summary>
public enum RunPhase
{
    /// <summary>Before the play button: the train stands, nothing attacks.</summary>
    Idle,
    /// <summary>Under way: the HUD and its pause button are up.</summary>
    Running,
    /// <summary>The pause menu is up.</summary>
    Paused,
    /// <summary>The train is destroyed: the fail menu is up.</summary>
    Over,
    /// <summary>The loading panel is up: the scene is being left.</summary>
    Loading,
}

public static class RunPhases
{
    /// <summary>
    /// The phase the level manager's panels show: loading first (it covers everything), then the fail menu, the pause
    /// menu, the play button (idle) and the pause button (running). A level manager that has not started yet reads
    /// idle.
    /// </summary>
    public static RunPhase Of(TrainLevelManagerScript level)
    {
        if (level.LoadingMenu.activeSelf) return RunPhase.Loading;
        if (level.FailMenu.activeSelf) return RunPhase.Over;
        if (level.PauseMenu.activeSelf) return RunPhase.Paused;
        if (level.PlayButton.activeSelf) return RunPhase.Idle;
        return level.PauseButton.activeSelf ? RunPhase.Running : RunPhase.Idle;
    }
}
