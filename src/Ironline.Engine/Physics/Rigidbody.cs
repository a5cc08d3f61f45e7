using System.Numerics;
using Ironline.Engine.Core;

namespace Ironline.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step (mass matters).</summary>
    Force,
    /// <summary>m/s², applied over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>N·s, an instant change of momentum (mass matters).</summary>
    Impulse,
    /// <summary>m/s, an instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// How a rigid body is tested for what it meets between two physics steps. Whatever the mode, a dynamic body stops at
/// solid colliders in its way however fast it goes: its contacts look ahead over the step's motion.
/// </summary>
public enum CollisionDetectionMode
{
    /// <summary>
    /// A dynamic body is swept in the steps where it moves farther than its own width, so it enters and leaves the
    /// triggers it crosses; a kinematic body is tested only at its poses (a transform that jumps is taken as a teleport).
    /// </summary>
    Automatic,
    /// <summary>Only the poses at the steps are tested.</summary>
    Discrete,
    /// <summary>
    /// Swept every step from where the last step left it to its new pose: every trigger it crossed, and for a kinematic
    /// body moved by its transform every dynamic body it passed through, reports enter, then exit once it is clear.
    /// Setting <see cref="Rigidbody.position"/> or <see cref="Rigidbody.rotation"/> places it without a sweep.
    /// </summary>
    Continuous,
}

/// <summary>Motion locks along or about the world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Puts its object under physics. A dynamic body (the default) falls under gravity, is pushed by forces and contacts
/// and writes its pose to the transform after each physics step; moving its transform from code teleports it (the
/// velocity is kept). A kinematic body is moved only by its transform: it pushes dynamic bodies, takes no forces, and
/// its velocity is derived from how far the transform moved over the step. The colliders on the object and on children
/// without a rigid body of their own belong to it.
/// </summary>
/// <remarks>
/// A dynamic body that stays nearly still for a few tenths of a second falls asleep and costs nothing until a force,
/// a velocity change, a teleport or a touch by something moving wakes it.
/// Angular velocity is in radians per second about the world axes.
/// </remarks>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private RigidbodyConstraints _constraints;
    private bool _detectCollisions = true;

    public float drag = 0f;
    public float angularDrag = 0.05f;
    /// <summary>Cap on the spin rate, radians per second.</summary>
    public float maxAngularVelocity = 7f;
    /// <summary>Energy per unit mass (½ v² + ½ ω² · size²) below which the body may fall asleep.</summary>
    public float sleepThreshold = 0.005f;

    // Runtime state owned by the physics world; never copied into clones.
    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal PhysicsNode? node;
    [NonSerialized] internal int index = -1;
    [NonSerialized] internal Vector3 pos;          // transform origin, world
    [NonSerialized] internal Quaternion rot = Quaternion.Identity;
    [NonSerialized] internal Vector3 linVel;
    [NonSerialized] internal Vector3 angVel;
    [NonSerialized] internal Vector3 forceAccum;   // N, cleared each step
    [NonSerialized] internal Vector3 accelAccum;   // m/s², cleared each step
    [NonSerialized] internal Vector3 torqueAccum;  // N·m, cleared each step
    [NonSerialized] internal Vector3 comLocal;     // centre of mass in the body's frame
    [NonSerialized] internal Vector3 inertiaLocal = Vector3.One; // principal moments, body frame
    [NonSerialized] internal float boundingRadius = 0.5f;
    [NonSerialized] internal bool massDirty = true;
    [NonSerialized] internal bool sleeping;
    [NonSerialized] internal int stillSteps;
    [NonSerialized] internal bool writingPose;
    [NonSerialized] internal bool poseChangedOutside;
    [NonSerialized] internal Vector3 prevPos;      // kinematic: pose at the last step
    [NonSerialized] internal Quaternion prevRot = Quaternion.Identity;
    [NonSerialized] internal readonly List<Collider> members = new(2);
    [NonSerialized] internal Mat3 invInertiaW;
    [NonSerialized] internal Vector3 invMassV;
    [NonSerialized] internal bool solving;
    [NonSerialized] internal float lastEnergy = float.MaxValue;
    [NonSerialized] internal bool teleported;      // placed through position/rotation since the last step: not swept

    /// <summary>How the body is tested between steps; see <see cref="CollisionDetectionMode"/>. Shots moved by their
    /// own code use <see cref="CollisionDetectionMode.Continuous"/> on a kinematic body, or sweep themselves with
    /// <see cref="PhysicsWorld.SphereCast(Vector3, float, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>.</summary>
    public CollisionDetectionMode collisionDetectionMode = CollisionDetectionMode.Automatic;
    [NonSerialized] private bool _live;

    /// <summary>Kilograms; at least 1e-7.</summary>
    public float mass
    {
        get => _mass;
        set { _mass = MathF.Max(value, 1e-7f); massDirty = true; }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (value) WakeUp(); }
    }

    /// <summary>See the class summary. Switching to dynamic keeps the velocity the transform had as kinematic.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (world is not null) world.BodyKindChanged(this);
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; ApplyLocks(); }
    }

    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>When false the body's colliders make no contacts (they still report triggers and answer queries).</summary>
    public bool detectCollisions
    {
        get => _detectCollisions;
        set { _detectCollisions = value; WakeUp(); }
    }

    /// <summary>Linear velocity in m/s. Setting it wakes the body.</summary>
    public Vector3 velocity
    {
        get => linVel;
        set { linVel = value; ApplyLocks(); Kick(); }
    }

    /// <summary>The same as <see cref="velocity"/>.</summary>
    public Vector3 linearVelocity { get => velocity; set => velocity = value; }

    /// <summary>Radians per second about the world axes. Setting it wakes the body.</summary>
    public Vector3 angularVelocity
    {
        get => angVel;
        set { angVel = value; ApplyLocks(); Kick(); }
    }

    /// <summary>The body's world position (its transform's). Setting it places the body there: a teleport, never swept,
    /// whatever the <see cref="collisionDetectionMode"/>.</summary>
    public Vector3 position
    {
        get => world is not null && !poseChangedOutside ? pos : transform.position;
        set { transform.position = value; teleported = true; }
    }

    /// <summary>The body's world rotation; setting it turns the body there without a sweep (see <see cref="position"/>).</summary>
    public Quaternion rotation
    {
        get => world is not null && !poseChangedOutside ? rot : transform.rotation;
        set { transform.rotation = value; teleported = true; }
    }

    /// <summary>Centre of mass in the body's local frame, from its colliders' volumes.</summary>
    public Vector3 centerOfMass
    {
        get { world?.UpdateMass(this); return comLocal; }
    }

    public Vector3 worldCenterOfMass => position + Vector3.Transform(centerOfMass, rotation);

    /// <summary>Principal moments of inertia in the body's frame, kg·m².</summary>
    public Vector3 inertiaTensor
    {
        get { world?.UpdateMass(this); return inertiaLocal * _mass; }
    }

    public bool IsSleeping() => sleeping;

    public void Sleep()
    {
        if (_isKinematic) return;
        sleeping = true;
        linVel = Vector3.Zero;
        angVel = Vector3.Zero;
    }

    public void WakeUp()
    {
        sleeping = false;
        stillSteps = 0;
    }

    /// <summary>Woken by something that sets it moving: it counts as moving (and wakes what it meets) from now.</summary>
    internal void Kick()
    {
        WakeUp();
        lastEnergy = float.MaxValue;
    }

    /// <summary>Moves a kinematic body to the position (by its transform; a continuous one is swept there); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 p) => transform.position = p;
    public void MoveRotation(Quaternion q) => transform.rotation = q;

    /// <summary>
    /// Adds a force. <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/> act over the next physics
    /// step; <see cref="ForceMode.Impulse"/> and <see cref="ForceMode.VelocityChange"/> change the velocity at once.
    /// Kinematic bodies ignore forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: forceAccum += force; break;
            case ForceMode.Acceleration: accelAccum += force; break;
            case ForceMode.Impulse: linVel += force / _mass; break;
            case ForceMode.VelocityChange: linVel += force; break;
        }
        ApplyLocks();
        Kick();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>A force applied at a world point: also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(point - worldCenterOfMass, force), mode);
    }

    /// <summary>A torque about the world axes (N·m, or N·m·s for impulses), read like <see cref="AddForce(Vector3, ForceMode)"/>.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        if (world is null)
        {
            if (mode == ForceMode.VelocityChange) angVel += torque;
            else if (mode == ForceMode.Acceleration) torqueAccum += torque * _mass;
            else torqueAccum += torque;
            return;
        }
        world.UpdateMass(this);
        switch (mode)
        {
            case ForceMode.Force: torqueAccum += torque; break;
            case ForceMode.Acceleration: torqueAccum += torque * _mass; break; // mass-independent: scale back up
            case ForceMode.Impulse: angVel += world.InverseInertiaWorld(this).Transform(torque); break;
            case ForceMode.VelocityChange: angVel += torque; break;
        }
        ApplyLocks();
        Kick();
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => linVel + Vector3.Cross(angVel, worldPoint - worldCenterOfMass);

    internal void ApplyLocks()
    {
        if (_constraints == RigidbodyConstraints.None) return;
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) linVel.X = 0;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) linVel.Y = 0;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) linVel.Z = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) angVel.X = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) angVel.Y = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) angVel.Z = 0;
    }

    internal bool isDynamic => !_isKinematic;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- lifecycle ----

    internal override void OnActivate() { _live = true; Refresh(); }
    internal override void OnDeactivate() { _live = false; Refresh(); }
    internal override void OnDetach() { _live = false; Refresh(); }

    private void Refresh()
    {
        bool want = _live && !destroyed;
        if (want && world is null) host.Physics.AddBody(this);
        else if (!want && world is not null) world.RemoveBody(this);
    }
}
