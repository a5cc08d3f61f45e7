using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Hosting;
using Ironline.Engine.Physics;

namespace Ironline.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes.</summary>
internal static class PhysicsFixture
{
    public static GameObject At(this EngineHost host, string name, Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        var go = host.CreateObject(name);
        go.transform.position = position;
        if (rotation is { } r) go.transform.rotation = r;
        if (scale is { } s) go.transform.localScale = s;
        return go;
    }

    public static BoxCollider Box(this GameObject go, Vector3? size = null, bool trigger = false) =>
        go.AddComponent<BoxCollider>(c => { c.size = size ?? Vector3.One; c.isTrigger = trigger; });

    public static SphereCollider Sphere(this GameObject go, float radius = 0.5f, bool trigger = false) =>
        go.AddComponent<SphereCollider>(c => { c.radius = radius; c.isTrigger = trigger; });

    public static Rigidbody Body(this GameObject go, bool kinematic = false) =>
        go.AddComponent<Rigidbody>(b => b.isKinematic = kinematic);

    /// <summary>A 200 × 200 m ground slab whose top face is y = 0.</summary>
    public static BoxCollider Ground(this EngineHost host) =>
        host.At("Ground", new Vector3(0, -0.5f, 0)).Box(new Vector3(200, 1, 200));

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
}

/// <summary>Moves its object by a fixed velocity each physics tick by its own code, as the kit's shots move.</summary>
public sealed class TickMover : Behaviour
{
    public Vector3 velocity;
    protected override void FixedUpdate() => transform.position += velocity * Time.deltaTime;
}

/// <summary>Writes every physics callback it receives as "event:other-name".</summary>
public sealed class PhysicsRecorder : Behaviour
{
    public readonly List<string> events = new();
    /// <summary>What each contact callback saw (collisions are reused by the world, so the values are copied).</summary>
    public readonly List<(Collider collider, Rigidbody? rigidbody, GameObject gameObject, Vector3 relativeVelocity, ContactPoint[] contacts)> collisions = new();

    protected override void OnTriggerEnter(Collider other) => events.Add("enter:" + other.name);
    protected override void OnTriggerExit(Collider other) => events.Add("exit:" + other.name);

    protected override void OnCollisionEnter(Collision collision)
    {
        events.Add("hit:" + collision.gameObject.name);
        collisions.Add((collision.collider, collision.rigidbody, collision.gameObject, collision.relativeVelocity, collision.contacts));
    }

    protected override void OnCollisionExit(Collision collision) => events.Add("part:" + collision.gameObject.name);
}
