using Ironline.Engine.Core;

namespace Ironline.Game.Model;

/// <summary>
/// The gameplay scene's level manager as the parts of a run call it: the train's health asks for its screen feedback
/// and ends the run, the wave manager takes the player train, the tank spawner speeds the world up. The parts hold it
/// under its usual short name (<c>TLMS</c>) and read the run's values (environment, armour, score) from the
/// <see cref="RunState"/>, so none of them depends on the level manager's own folder, and the level manager is free
/// to depend on them.
/// </summary>
public interface ILevelManager
{
    /// <summary>The player train (child 1 of the train parent).</summary>
    GameObject GetPlayerTrain();

    /// <summary>The running environment, 1 to 6; 0 before the cycle starts.</summary>
    int GetCurrentEnvironment();

    /// <summary>Speeds scenery and rail up to <paramref name="aa"/> times their run speed.</summary>
    void IncreaseEnvironmentSpeed(int aa);

    /// <summary>Low-health filter at full strength, at 0.3, and off.</summary>
    void zeroHealthFilerStart();
    void HalfHealthFilerStart();
    void HealthFilerEnd();

    /// <summary>The end-of-run sequence (the train's health is gone).</summary>
    void DeathCallFilterStart();

    /// <summary>The hit filter on and off.</summary>
    void DamageCallFilterStart();
    void DamageCallFilterEnd();
}
