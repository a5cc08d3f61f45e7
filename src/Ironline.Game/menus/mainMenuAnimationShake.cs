using Ironline.Engine.Core;

namespace Ironline.Game.Menus;

/// <summary>Marks the main menu's shaking title; the shake itself is the title's animation, so this has no behaviour.</summary>
public class mainMenuAnimationShake : Behaviour
{
}
