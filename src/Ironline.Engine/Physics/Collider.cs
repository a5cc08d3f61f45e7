using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.Physics;

/// <summary>Surface response of a collider: friction and bounce. Pairs use the average of both sides' values.</summary>
public sealed class PhysicsMaterial
{
    public string name = "Default";
    /// <summary>Coulomb friction while sliding, 0 (ice) and up.</summary>
    public float dynamicFriction = 0.6f;
    /// <summary>Kept for scene data; the solver uses one friction value, the dynamic one.</summary>
    public float staticFriction = 0.6f;
    /// <summary>Share of the approach speed given back as bounce, 0..1 (only above the world's bounce threshold).</summary>
    public float bounciness = 0.2f;

    public PhysicsMaterial() { }
    public PhysicsMaterial(string name) { this.name = name; }
}

/// <summary>
/// Base of the collision shapes. A collider takes part in physics while its object is active in a live scene and the
/// collider is enabled. Its shape is given in the object's local space and follows the transform, scale included
/// (non-uniform scale stretches boxes per axis; spheres take the largest scale, capsules the largest across the axis).
/// </summary>
/// <remarks>
/// A trigger (<see cref="isTrigger"/>) blocks nothing; it reports OnTriggerEnter/OnTriggerExit once per overlap start and
/// end with any other collider, provided one side of the pair has a <see cref="Rigidbody"/> (kinematic counts): two
/// colliders without rigid bodies are scenery and never report to each other. A solid collider without a rigid body is
/// static (ground, walls); moving it by its transform is allowed and followed.
/// </remarks>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private PhysicsMaterial? _material;

    // Runtime state owned by the physics world; never copied into clones.
    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal PhysicsNode? node;
    [NonSerialized] internal int index = -1;
    [NonSerialized] internal int proxy = -1;
    [NonSerialized] internal int tree;             // which of the world's broad-phase trees holds the proxy
    [NonSerialized] internal int id;
    [NonSerialized] internal WorldShape shape;
    [NonSerialized] internal Aabb aabb;
    [NonSerialized] internal bool queuedDirty;
    [NonSerialized] internal int movedStamp;
    [NonSerialized] internal int pairStamp;   // pass whose pairs the contact builder already looked at
    [NonSerialized] internal Rigidbody? body;
    [NonSerialized] internal int bodyVersion = -1;
    [NonSerialized] internal int layer;           // the object's layer, cached while registered
    [NonSerialized] internal int layerBit = 1;    // 1 << layer
    [NonSerialized] internal Vector3 sweepFrom;   // shape centre where the last step left it (swept bodies)
    [NonSerialized] private bool _live;

    /// <summary>A disabled collider takes no part: no contacts, no triggers, not seen by queries.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Refresh();
        }
    }

    /// <summary>See the class remarks. Changing it ends the collider's current overlaps silently; they start afresh.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (world is not null) world.ColliderKindChanged(this);
        }
    }

    /// <summary>Friction and bounce; the world's default material when unset.</summary>
    public PhysicsMaterial material
    {
        get => _material ?? host.Physics.defaultMaterial;
        set => _material = value;
    }

    public PhysicsMaterial? sharedMaterial
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>The <see cref="Rigidbody"/> on this object or the nearest parent that has one; null for static colliders.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (world is not null) return world.BodyOf(this);
            var rb = GetComponentInParent<Rigidbody>();
            return rb == null ? null : rb;
        }
    }

    /// <summary>The world-space box around the shape as it stands now.</summary>
    public Bounds bounds
    {
        get
        {
            Aabb b = world is not null ? world.CurrentAabb(this) : ComputeShape().bounds;
            return Bounds.FromMinMax(b.min, b.max);
        }
    }

    /// <summary>The point of the solid shape nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        WorldShape s = world is not null ? world.CurrentShape(this) : ComputeShape();
        return ShapeQueries.ClosestPointOnShape(s, position);
    }

    /// <summary>Casts a ray against this collider alone (enabled or not); a ray starting inside misses.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (ray.direction.LengthSquared() < 1e-12f || maxDistance < 0f) return false;
        WorldShape s = world is not null ? world.CurrentShape(this) : ComputeShape();
        if (!ShapeQueries.Raycast(s, ray.origin, ray.direction, maxDistance, out float t, out Vector3 n)) return false;
        hitInfo = new RaycastHit(this, ray.origin + ray.direction * t, n, t);
        return true;
    }

    /// <summary>The shape placed by the transform's current world matrix.</summary>
    internal abstract WorldShape ComputeShape();

    /// <summary>Call after a shape parameter (size, radius, centre...) changes.</summary>
    private protected void ShapeChanged()
    {
        if (world is not null) world.MarkColliderDirty(this);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>Lengths of the world images of the local x, y and z axes (the world scale, skew ignored).</summary>
    internal static Vector3 AxisScales(in Matrix4x4 m) => new(
        MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13),
        MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
        MathF.Sqrt(m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));

    // ---- lifecycle ----

    internal override void OnActivate() { _live = true; Refresh(); }
    internal override void OnDeactivate() { _live = false; Refresh(); }
    internal override void OnDetach() { _live = false; Refresh(); }

    private void Refresh()
    {
        bool want = _live && _enabled && !destroyed;
        if (want && world is null) host.Physics.AddCollider(this);
        else if (!want && world is not null) world.RemoveCollider(this);
    }
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override WorldShape ComputeShape()
    {
        var t = transform;
        Matrix4x4 m = t.localToWorldMatrix;
        Vector3 scale = AxisScales(m);
        return WorldShape.Box(Vector3.Transform(_center, m), t.rotation, Vector3.Abs(_size) * 0.5f * scale);
    }
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/> (local space); the largest axis scale applies.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override WorldShape ComputeShape()
    {
        Matrix4x4 m = transform.localToWorldMatrix;
        return WorldShape.Sphere(Vector3.Transform(_center, m), MathF.Abs(_radius) * MaxAbs(AxisScales(m)));
    }
}

/// <summary>
/// A capsule along local axis <see cref="direction"/> (0 = x, 1 = y, 2 = z) around <see cref="center"/>:
/// <see cref="height"/> is the full length including both rounded ends, never less than twice the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float height { get => _height; set { _height = value; ShapeChanged(); } }

    public int direction
    {
        get => _direction;
        set
        {
            if (value < 0 || value > 2) throw new ArgumentOutOfRangeException(nameof(direction), value, "capsule direction is 0 (x), 1 (y) or 2 (z)");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override WorldShape ComputeShape()
    {
        var t = transform;
        Matrix4x4 m = t.localToWorldMatrix;
        Vector3 s = AxisScales(m);
        float axial, across;
        Vector3 localAxis;
        switch (_direction)
        {
            case 0: axial = s.X; across = MathF.Max(s.Y, s.Z); localAxis = Vector3.UnitX; break;
            case 2: axial = s.Z; across = MathF.Max(s.X, s.Y); localAxis = Vector3.UnitZ; break;
            default: axial = s.Y; across = MathF.Max(s.X, s.Z); localAxis = Vector3.UnitY; break;
        }
        float r = MathF.Abs(_radius) * across;
        float half = MathF.Max(MathF.Abs(_height) * axial * 0.5f - r, 0f);
        Vector3 c = Vector3.Transform(_center, m);
        Vector3 axis = Vector3.Transform(localAxis, t.rotation);
        return WorldShape.Capsule(c - axis * half, c + axis * half, r);
    }
}
