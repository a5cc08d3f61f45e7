using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Game.Model;

namespace Ironline.Game.Platform;

/// <summary>
/// Turns a turret toward a point: the head yaws about its local up axis and the barrel pitches about its local right
/// axis, each at most <see cref="trackingSpeed"/> degrees per second of scaled time (so a paused game holds the
/// turret still), and never past the limits: <see cref="yawLimit"/> either side of the head's rest direction (180 turns
/// all round, the short way), <see cref="maxElevation"/> up and <see cref="maxDepression"/> down. A point outside the
/// limits is followed as far as they allow.
/// <para>The head and barrel are the children named "Head" and "Barrel" (the barrel under the head) unless set; their
/// rotations when the component is created are the rest pose the angles count from. Without a barrel the head also
/// pitches; without a head this object turns. Runs in the frame tick; until a point is set it holds its pose.</para>
/// <para>Leading: a point given with <see cref="FollowPoint"/> (a moving body's place, given again every tick) is
/// followed with its speed, read from how far it moved between frame ticks; with a <see cref="leadSpeed"/> the turret
/// aims where a shot of that speed from the barrel meets the body, rather than where the body is now. A point given
/// with <see cref="SetTargetPoint"/> is aimed at as it is.</para>
/// </summary>
public class TurretAim : Behaviour
{
    public Transform? head;
    public Transform? barrel;
    /// <summary>Degrees per second, on each axis.</summary>
    public float trackingSpeed = 120f;
    /// <summary>Degrees the head may turn either side of its rest direction; 180 or more is all round.</summary>
    public float yawLimit = 180f;
    /// <summary>Degrees the barrel may rise above level.</summary>
    public float maxElevation = 60f;
    /// <summary>Degrees the barrel may dip below level.</summary>
    public float maxDepression = 15f;
    /// <summary>
    /// Metres above the given point that the turret aims at: bodies whose origin sits at their base (a tank on the
    /// ground) are struck in the middle rather than at the foot, where a low shot grazes the ground in front of them.
    /// </summary>
    public float aimHeight;
    /// <summary>Speed in metres per second of the shots to lead a followed point for; 0 aims at it as it is (beams).</summary>
    public float leadSpeed;
    /// <summary>A followed point that moves faster than this (metres per second) has jumped to another body: it is not led.</summary>
    public float maxLeadTargetSpeed = 250f;

    [NonSerialized] private Quaternion _headRest, _barrelRest;
    [NonSerialized] private float _yaw, _pitch;
    [NonSerialized] private bool _hasTarget;
    [NonSerialized] private Vector3 _target;
    [NonSerialized] private bool _following, _seen;
    [NonSerialized] private Vector3 _lastSeen, _velocity, _acceleration;
    [NonSerialized] private float _lastSeenAt;

    /// <summary>The point given to aim at; meaningful once <see cref="hasTarget"/>.</summary>
    public Vector3 targetPoint => _target;
    /// <summary>Where the turret aims: the given point raised by <see cref="aimHeight"/>, and led when followed.</summary>
    public Vector3 aimPoint
    {
        get
        {
            var at = _target + new Vector3(0f, aimHeight, 0f);
            if (!leading) return at;
            // The meeting time: when a shot that leaves the barrel now has flown as far as the body is by then from it.
            var from = (barrel != null ? barrel : head != null ? head : transform).position;
            var d = at - from;
            float lo = 0f, hi = 2f * d.Length() / leadSpeed + 1f;
            if ((d + Ahead(hi)).Length() > leadSpeed * hi) return at; // faster than the shots: no meeting
            for (int i = 0; i < 24; i++)
            {
                float mid = 0.5f * (lo + hi);
                if ((d + Ahead(mid)).Length() > leadSpeed * mid) lo = mid; else hi = mid;
            }
            return at + Ahead(hi);
        }
    }

    /// <summary>The followed point's speed as the turret reads it (zero for a point that is not followed).</summary>
    public Vector3 targetVelocity => _following ? _velocity : Vector3.Zero;

    /// <summary>True while a followed point is led (it moves, and the shots are not instant).</summary>
    public bool leading => _following && leadSpeed > 0f && _velocity != Vector3.Zero;
    public bool hasTarget => _hasTarget;
    /// <summary>The head's turn from its rest direction, in degrees (positive to the right).</summary>
    public float headYaw => _yaw;
    /// <summary>The barrel's elevation, in degrees (positive up).</summary>
    public float barrelPitch => _pitch;

    protected override void Awake()
    {
        if (head == null) head = transform.Find(ObjectNames.Head);
        if (barrel == null) barrel = (head != null ? head : transform).Find(ObjectNames.Barrel);
        if (head == null) head = transform;
        _headRest = head.localRotation;
        if (barrel != null) _barrelRest = barrel.localRotation;
    }

    /// <summary>Sets the point to aim at, in world space; the turret turns toward it from the next frame tick.</summary>
    public void SetTargetPoint(Vector3 point)
    {
        _target = point;
        _hasTarget = true;
        _following = _seen = false;
        _velocity = _acceleration = Vector3.Zero;
    }

    /// <summary>
    /// Sets the point to aim at as the place of a moving body, given again every tick while it is followed: the turret
    /// leads it (see the class notes).
    /// </summary>
    public void FollowPoint(Vector3 point)
    {
        _target = point;
        _hasTarget = true;
        _following = true;
    }

    /// <summary>Forgets the point: the turret holds its pose.</summary>
    public void ClearTarget()
    {
        _hasTarget = false;
        _following = _seen = false;
        _velocity = _acceleration = Vector3.Zero;
    }

    /// <summary>The yaw and pitch that would point at the target now, within the limits.</summary>
    public (float yaw, float pitch) DesiredAngles()
    {
        if (!_hasTarget || head == null) return (_yaw, _pitch);
        var h = head;
        var parentRot = h.parent != null ? h.parent.rotation : Quaternion.Identity;
        var restFrame = parentRot * _headRest;
        var aim = aimPoint;
        var d = Vector3.Transform(aim - h.position, Quaternion.Inverse(restFrame));
        float yaw = d.X * d.X + d.Z * d.Z > 1e-10f ? MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg : _yaw;
        if (yawLimit < 180f) yaw = Mathf.Clamp(yaw, -yawLimit, yawLimit);

        // Pitch in the frame the barrel will have once the head has turned to that yaw.
        var pivot = barrel != null ? barrel : h;
        var frame = restFrame * Quat.Euler(0f, yaw, 0f);
        if (barrel != null) frame *= _barrelRest;
        var e = Vector3.Transform(aim - pivot.position, Quaternion.Inverse(frame));
        float flat = MathF.Sqrt(e.X * e.X + e.Z * e.Z);
        float pitch = flat > 1e-5f || MathF.Abs(e.Y) > 1e-5f ? MathF.Atan2(e.Y, flat) * Mathf.Rad2Deg : _pitch;
        pitch = Mathf.Clamp(pitch, -maxDepression, maxElevation);
        return (yaw, pitch);
    }

    /// <summary>True when the turret points at the target within <paramref name="degrees"/> on both axes.</summary>
    public bool IsAimed(float degrees = 1f)
    {
        if (!_hasTarget) return false;
        var (y, p) = DesiredAngles();
        return MathF.Abs(Mathf.DeltaAngle(_yaw, y)) <= degrees && MathF.Abs(_pitch - p) <= degrees;
    }

    protected override void Update()
    {
        if (!_hasTarget || head == null) return;
        if (_following) ReadSpeed();
        var (yaw, pitch) = DesiredAngles();
        float step = MathF.Max(0f, trackingSpeed) * Time.deltaTime;
        if (yawLimit < 180f) _yaw = Mathf.MoveTowards(_yaw, yaw, step);
        else _yaw = NormalizeAngle(_yaw + Mathf.Clamp(Mathf.DeltaAngle(_yaw, yaw), -step, step));
        _pitch = Mathf.MoveTowards(_pitch, pitch, step);
        Apply();
    }

    /// <summary>
    /// How far the followed body goes in <paramref name="t"/> seconds at its speed and acceleration; a body that is
    /// braking is taken to stop rather than to back up.
    /// </summary>
    private Vector3 Ahead(float t)
    {
        float v2 = _velocity.LengthSquared();
        float along = v2 > 1e-6f ? Vector3.Dot(_acceleration, _velocity) / MathF.Sqrt(v2) : 0f;
        if (along < 0f) t = MathF.Min(t, MathF.Sqrt(v2) / -along);
        return _velocity * t + _acceleration * (0.5f * t * t);
    }

    /// <summary>
    /// The followed point's speed and acceleration from its moves: each time it is seen in a new place, the move over
    /// the time since it was last seen to move (points given in physics ticks do not move in every frame).
    /// </summary>
    private void ReadSpeed()
    {
        float now = Time.time;
        if (!_seen)
        {
            _seen = true;
            _lastSeen = _target;
            _lastSeenAt = now;
            _velocity = _acceleration = Vector3.Zero;
            return;
        }
        float dt = now - _lastSeenAt;
        if (_target == _lastSeen)
        {
            // A body that has not moved for a while stands still.
            if (dt > 0.25f) _velocity = _acceleration = Vector3.Zero;
            return;
        }
        if (dt <= 0f) return;
        var moved = (_target - _lastSeen) / dt;
        if (moved.LengthSquared() > maxLeadTargetSpeed * maxLeadTargetSpeed) _velocity = _acceleration = Vector3.Zero;
        else
        {
            var previous = _velocity;
            _velocity = Vector3.Lerp(_velocity, moved, 0.6f);
            _acceleration = previous == Vector3.Zero ? Vector3.Zero : Vector3.Lerp(_acceleration, (_velocity - previous) / dt, 0.4f);
        }
        _lastSeen = _target;
        _lastSeenAt = now;
    }

    /// <summary>Puts the turret at the given angles at once (scene set-up), within the limits.</summary>
    public void SnapTo(float yaw, float pitch)
    {
        _yaw = yawLimit < 180f ? Mathf.Clamp(yaw, -yawLimit, yawLimit) : NormalizeAngle(yaw);
        _pitch = Mathf.Clamp(pitch, -maxDepression, maxElevation);
        Apply();
    }

    private void Apply()
    {
        if (head == null) return;
        if (barrel != null)
        {
            head.localRotation = _headRest * Quat.Euler(0f, _yaw, 0f);
            barrel.localRotation = _barrelRest * Quat.Euler(-_pitch, 0f, 0f);
        }
        else head.localRotation = _headRest * Quat.Euler(-_pitch, _yaw, 0f);
    }

    private static float NormalizeAngle(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a <= -180f) a += 360f;
        return a;
    }
}
