namespace Ironline.Game.Model;

/// <summary>
/// The damage record carried by the "BulletHit" and "LinkShooting" messages. A value: every receiver gets its own
/// copy, so one may keep it and none can change what the others see.
/// </summary>
/// <remarks>PERF: a struct sent through the generic message path, so a hit allocates nothing.</remarks>
public struct MessageContDetail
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
