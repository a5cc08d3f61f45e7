namespace Ironline.Game.Model;

// The receivers of the game's named messages. The engine binds a message by its method name (compiled once per
// type), so these interfaces change nothing in delivery: they let the compiler check each receiver's signature and let
// the IDE list every receiver of a message. Every behaviour that answers a message implements its interface (a test
// holds the game to it).

/// <summary>Answers <see cref="MessageNames.BulletHit"/>: a weapon hit with its damage record.</summary>
public interface IBulletHit
{
    void BulletHit(MessageContDetail data);
}

/// <summary>
/// Answers <see cref="MessageNames.BulletHit"/> sent with a plain number rather than a damage record. Keep such a
/// receiver off objects that weapons strike: the record would reach it as the wrong argument.
/// </summary>
public interface IBulletHitForce
{
    void BulletHit(float force);
}

/// <summary>Answers <see cref="MessageNames.LinkShooting"/>: a freshly fired shot takes the damage it carries.</summary>
public interface ILinkShooting
{
    void LinkShooting(MessageContDetail detail);
}

/// <summary>Answers <see cref="MessageNames.DeathCall"/>: instant death (the blast).</summary>
public interface IDeathCall
{
    void DeathCall();
}

/// <summary>Answers <see cref="MessageNames.ActivateBoundry"/>: a tapped body shows its boundary marker.</summary>
public interface IActivateBoundry
{
    void ActivateBoundry();
}
