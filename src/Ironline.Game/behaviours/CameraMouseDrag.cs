using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Physics;

namespace Ironline.Game.Behaviours;

/// <summary>
/// Orbits <see cref="target"/> at <see cref="distance"/>: dragging with the primary button adds to a yaw and pitch
/// inertia that keeps turning the view after release and dies away at <see cref="smoothTime"/> per second; the wheel
/// zooms 5 units per wheel unit within <see cref="distanceMin"/>..<see cref="distanceMax"/>; the pitch stays within
/// <see cref="yMinLimit"/>..<see cref="yMaxLimit"/>.
/// </summary>
/// <remarks>
/// Late tick, so it places the object after everything that moved the target this frame; position and rotation are
/// overwritten every frame while a target exists, and nothing at all happens without one. The inertia is in degrees
/// per frame, so the turn a drag leaves behind depends on the frame rate. A press on the UI still drags.
/// </remarks>
public class CameraMouseDrag : Behaviour
{
    public Transform? target;
    public float distance = 5f;
    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float distanceMin = 0.5f;
    public float distanceMax = 15f;
    public float smoothTime = 2f;
    private float rotationYAxis;
    private float rotationXAxis;
    private float velocityX;
    private float velocityY;

    protected override void Awake()
    {
        Vector3 angles = transform.eulerAngles;
        rotationYAxis = angles.Y;
        // Read back as a signed pitch: a camera tilted 10 degrees up reads 350, which the limits would turn into the
        // steepest look down.
        rotationXAxis = Mathf.DeltaAngle(0f, angles.X);
        var body = GetComponent<Rigidbody>();
        if (body != null) body.freezeRotation = true;
    }

    protected override void LateUpdate()
    {
        if (target == null) return;
        var input = Input;
        if (input.GetMouseButton(0))
        {
            velocityX += xSpeed * input.GetAxis("Mouse X") * distance * 0.02f;
            velocityY += ySpeed * input.GetAxis("Mouse Y") * 0.02f;
        }
        rotationYAxis += velocityX;
        rotationXAxis -= velocityY;
        rotationXAxis = ClampAngle(rotationXAxis, yMinLimit, yMaxLimit);

        Quaternion rotation = Quat.Euler(rotationXAxis, rotationYAxis, 0f);
        distance = Mathf.Clamp(distance - input.GetAxis("Mouse ScrollWheel") * 5f, distanceMin, distanceMax);
        transform.rotation = rotation;
        transform.position = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + target.position;

        float dt = Time.deltaTime;
        velocityX = Mathf.Lerp(velocityX, 0f, dt * smoothTime);
        velocityY = Mathf.Lerp(velocityY, 0f, dt * smoothTime);
    }

    /// <summary>A pitch beyond a full turn either way counts as level; the result lies within the limits.</summary>
    private static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f || angle > 360f) angle = 0f;
        return Mathf.Clamp(angle, min, max);
    }
}
