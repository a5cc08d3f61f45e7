using Ironline.Game.Model;

namespace Ironline.Game.Level;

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
