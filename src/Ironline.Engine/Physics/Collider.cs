using Ironline.Engine.Core;

namespace Ironline.Engine.Physics;

/// <summary>Base of the collision shapes.</summary>
public abstract class Collider : Component
{
}

/// <summary>A contact between two bodies, as handed to OnCollisionEnter.</summary>
public sealed class Collision
{
}
