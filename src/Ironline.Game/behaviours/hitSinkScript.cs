using Ironline.Engine.Core;
using Ironline.Game.Model;

namespace Ironline.Game.Behaviours;

/// <summary>
/// Answers "BulletHit" and ignores it: for an object that guided missiles are fired at but that takes no damage (the
/// blast shoot point), so the missile's required hit message has its receiver.
/// </summary>
public class hitSinkScript : Behaviour, IBulletHit
{
    /// <summary>Hits received so far.</summary>
    public int hits { get; private set; }

    public void BulletHit(MessageContDetail detail) => hits++;
}
