using Ironline.Engine.Core;
using Ironline.Engine.Input;

namespace Ironline.Game.Environments;

/// <summary>A debug key for playtests: each press jumps the environment cycle to the next environment by number.</summary>
public class EnvironmentDebugKey : Behaviour
{
    public EnvironmentManagerScript EMS = null!;
    public KeyCode key = KeyCode.N;

    protected override void Update()
    {
        if (Input.GetKeyDown(key)) EMS.SkipToNextEnvironment();
    }
}
