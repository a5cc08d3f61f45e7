using Ironline.Engine.Core;

namespace Ironline.Game.Environments;

/// <summary>Placeholder of the environment manager, answering 0 (not set up yet); the full behaviour arrives with the environments subsystem.</summary>
public class EnvironmentManagerScript : Behaviour
{
    public int GetCurrentEnvironment() => 0;
}
