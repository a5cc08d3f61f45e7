using Ironline.Engine.Core;

namespace Ironline.Game.Menus;

/// <summary>Placeholder of the persistent music object on "MusicManager" that picks its clip by scene; the full behaviour arrives with the menus subsystem.</summary>
public class MusicManagerScriptMain : Behaviour
{
    public void Call() { }
}
