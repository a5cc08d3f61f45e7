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

    [NonSerialized] private Quaternion _headRest, _barrelRest;
    [NonSerialized] private float _yaw, _pitch;
    [NonSerialized] private bool _hasTarget;
    [NonSerialized] private Vector3 _target;

    /// <summary>The point aimed at; meaningful once <see cref="hasTarget"/>.</summary>
    public Vector3 targetPoint => _target;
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
    }

    /// <summary>Forgets the point: the turret holds its pose.</summary>
    public void ClearTarget() => _hasTarget = false;

    /// <summary>The yaw and pitch that would point at the target now, within the limits.</summary>
    public (float yaw, float pitch) DesiredAngles()
    {
        if (!_hasTarget || head == null) return (_yaw, _pitch);
        var h = head;
        var parentRot = h.parent != null ? h.parent.rotation : Quaternion.Identity;
        var restFrame = parentRot * _headRest;
        var d = Vector3.Transform(_target - h.position, Quaternion.Inverse(restFrame));
        float yaw = d.X * d.X + d.Z * d.Z > 1e-10f ? MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg : _yaw;
        if (yawLimit < 180f) yaw = Mathf.Clamp(yaw, -yawLimit, yawLimit);

        // Pitch in the frame the barrel will have once the head has turned to that yaw.
        var pivot = barrel != null ? barrel : h;
        var frame = restFrame * Quat.Euler(0f, yaw, 0f);
        if (barrel != null) frame *= _barrelRest;
        var e = Vector3.Transform(_target - pivot.position, Quaternion.Inverse(frame));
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
        var (yaw, pitch) = DesiredAngles();
        float step = MathF.Max(0f, trackingSpeed) * Time.deltaTime;
        if (yawLimit < 180f) _yaw = Mathf.MoveTowards(_yaw, yaw, step);
        else _yaw = NormalizeAngle(_yaw + Mathf.Clamp(Mathf.DeltaAngle(_yaw, yaw), -step, step));
        _pitch = Mathf.MoveTowards(_pitch, pitch, step);
        Apply();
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
