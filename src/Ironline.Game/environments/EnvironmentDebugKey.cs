using Ironline.Engine.Core;
using Ironline.Engine.Input;
using Ironline.Game.Model;

namespace Ironline.Game.Environments;

/// <summary>
/// A debug key for playtests: each press of the next-environment action (N unless rebound) jumps the environment cycle
/// to the next environment by number. The action exists in debug builds only, so a release build ignores it; a
/// <see cref="key"/> set by scene data or a test stands in when there is no such action.
/// </summary>
public class EnvironmentDebugKey : Behaviour
{
    public EnvironmentManagerScript EMS = null!;
    /// <summary>A key read when the input has no next-environment action (none in a release build).</summary>
    public KeyCode key = KeyCode.None;
    [NonSerialized] private InputAction? _action;

    protected override void Awake() => _action = Input.actions.Get(ActionNames.NextEnvironment);

    protected override void Update()
    {
        if (_action is not null ? _action.down : key != KeyCode.None && Input.GetKeyDown(key)) EMS.SkipToNextEnvironment();
    }
}
