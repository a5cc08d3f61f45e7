using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Game.Rail;

namespace Ironline.Game.Unplaced;

/// <summary>Marks a car's sound object; it has no behaviour of its own.</summary>
public class soundManagerWagon : Behaviour
{
}
