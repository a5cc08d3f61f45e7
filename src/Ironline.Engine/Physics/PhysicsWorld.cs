using Ironline.Engine.Hosting;

namespace Ironline.Engine.Physics;

/// <summary>The physics of one host: colliders, rigid bodies, triggers and ray casts.</summary>
public sealed partial class PhysicsWorld
{
    private readonly EngineHost _host;

    internal PhysicsWorld(EngineHost host) { _host = host; }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds; called once per physics tick.</summary>
    public void Step(float dt) { }
}
