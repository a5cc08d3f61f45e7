namespace Ironline.Game.Model;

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
