namespace Ironline.Game.Environments;

/// <summary>
/// What the environment manager needs of the controller on each environment object. The manager calls
/// <see cref="StartEnvironment"/> on the physics tick the environment begins, just before it activates the object, and
/// <see cref="EndEnvironment"/> (timed environments only) on the tick after its end timer fires; it never waits for the
/// controller's exit, which ends with the controller deactivating its own object.
/// </summary>
public interface IEnvironmentController
{
    /// <summary>Hands the controller the manager it may report to.</summary>
    void SetUpEnvironment(EnvironmentManagerScript ems);

    /// <summary>Turns the environment's effects on and records what the exit will put back.</summary>
    void StartEnvironment();

    /// <summary>Turns the effects off and begins the exit.</summary>
    void EndEnvironment();

    /// <summary>
    /// The debug jump's end: the environment leaves at once, whatever its own sequence was doing. Unless the controller
    /// says otherwise this is its usual exit, <see cref="EndEnvironment"/>.
    /// </summary>
    void SkipEnvironment() => EndEnvironment();
}
