using System.Numerics;
using Ironline.Engine.Core;

namespace Ironline.Engine.Physics;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsWorld.queriesHitTriggers"/> (false unless changed: triggers are not seen).</summary>
    UseGlobal,
    /// <summary>Triggers are never seen.</summary>
    Ignore,
    /// <summary>Triggers are seen like solid colliders.</summary>
    Collide,
}

/// <summary>What a ray struck.</summary>
public struct RaycastHit
{
    private Collider? _collider;

    /// <summary>World point where the ray met the surface.</summary>
    public Vector3 point;
    /// <summary>Unit surface normal at <see cref="point"/>, facing the ray.</summary>
    public Vector3 normal;
    /// <summary>Distance from the ray's origin to <see cref="point"/>.</summary>
    public float distance;

    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        _collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    /// <summary>The struck collider; null for an empty hit.</summary>
    public readonly Collider? collider => _collider;

    /// <summary>The rigid body the struck collider belongs to, or null for a static collider.</summary>
    public readonly Rigidbody? rigidbody => _collider is null ? null : _collider.attachedRigidbody;

    /// <summary>The rigid body's transform when there is one, else the collider's.</summary>
    public readonly Transform? transform
    {
        get
        {
            if (_collider is null) return null;
            var rb = _collider.attachedRigidbody;
            return rb is not null ? rb.transform : _collider.transform;
        }
    }
}

/// <summary>One point of a contact, seen from the object receiving the callback.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Unit normal pointing from the other collider toward this one.</summary>
    public Vector3 normal;
    /// <summary>Gap between the surfaces at the point; negative while they interpenetrate.</summary>
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>
/// A contact handed to OnCollisionEnter/OnCollisionExit, describing the other side. The world reuses these objects:
/// read what you need during the callback and keep values, not the object.
/// </summary>
public sealed class Collision
{
    internal ContactPoint[] buffer = new ContactPoint[4];
    internal int count;

    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; } = null!;
    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? rigidbody { get; internal set; }
    /// <summary>The other rigid body's object when it has one, else the other collider's object.</summary>
    public GameObject gameObject => rigidbody is not null ? rigidbody.gameObject : collider.gameObject;
    public Transform transform => gameObject.transform;
    /// <summary>Velocity of this side minus the other's at the moment of contact.</summary>
    public Vector3 relativeVelocity { get; internal set; }

    /// <summary>Number of contact points; 0 for an exit.</summary>
    public int contactCount => count;

    /// <summary>A contact point, 0 ≤ index &lt; <see cref="contactCount"/>.</summary>
    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the collision has {count} contact points");
        return buffer[index];
    }

    /// <summary>A copy of the contact points (allocates; <see cref="GetContact"/> does not).</summary>
    public ContactPoint[] contacts => buffer.AsSpan(0, count).ToArray();
}
