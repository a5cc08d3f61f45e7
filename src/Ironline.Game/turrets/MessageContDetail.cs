namespace Ironline.Game.Turrets;

/// <summary>
/// The damage record carried by the "BulletHit" and "LinkShooting" messages. Made fresh for each message: receivers
/// may keep it, senders never change one after sending.
/// </summary>
public class MessageContDetail
{
    /// <summary>Points the receiver subtracts; a negative amount heals.</summary>
    public float amount;

    /// <summary>The tag of the object that fired the shot (for example "PlayerShooter").</summary>
    public string name = "";

    public MessageContDetail() { }

    public MessageContDetail(float amount, string name)
    {
        this.amount = amount;
        this.name = name;
    }
}
