using Ironline.Engine.Hosting;
using Ironline.Engine.Physics;

namespace Ironline.Game.Model;

/// <summary>
/// The game's own physics layers and what they meet. Everything else stays on "Default"; loose debris uses the
/// built-in "Ignore Raycast", so shots and taps pass through it while it still lands on the ground.
/// </summary>
public static class GameLayers
{
    /// <summary>The scenery lane: its pieces and the trigger at the lane's end that sends them round again. They meet only
    /// each other, so nothing else that crosses the lane's end (flyers, tanks, shots) is sent round with them.</summary>
    public const int Scenery = 8;
    /// <summary>Pick-ups: seen by taps, met by nothing (no contacts, no triggers).</summary>
    public const int Pickup = 9;
    /// <summary>The desert floor's solid top: met by everything (loose parts land on it) and seen by queries; only the
    /// blast's sphere passes through it.</summary>
    public const int Ground = 10;

    /// <summary>What enemy shots strike: everything but pick-ups, scenery and debris.</summary>
    public const int EnemyShots = PhysicsWorld.DefaultRaycastLayers & ~(1 << Pickup) & ~(1 << Scenery);

    /// <summary>Names the layers and sets the matrix on <paramref name="host"/> (again and again does no harm).</summary>
    public static void Apply(EngineHost host)
    {
        var physics = host.Physics;
        physics.layers.Define(Scenery, "Scenery");
        physics.layers.Define(Pickup, "Pickup");
        physics.layers.Define(Ground, "Ground");
        for (int other = 0; other < 32; other++)
        {
            physics.IgnoreLayerCollision(Scenery, other, other != Scenery);
            physics.IgnoreLayerCollision(Pickup, other);
        }
    }
}
