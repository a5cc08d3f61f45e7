using System.Globalization;
using Ironline.Engine.Core;
using Ironline.Game.Model;
using Ironline.Game.Train;

namespace Ironline.Game.Unplaced;

/// <summary>
/// Logs hits that arrive as "BulletHit" with a plain number. Keep it off objects that receive the damage record: the
/// message would reach this float receiver with the wrong argument.
/// </summary>
public class trainBulletEffectScript : Behaviour, IBulletHitForce
{
    public void BulletHit(float force) => Log.Debug("Train Hit == " + force.ToString(CultureInfo.InvariantCulture));
}
