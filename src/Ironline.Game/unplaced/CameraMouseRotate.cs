using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Game.Behaviours;

namespace Ironline.Game.Unplaced;

/// <summary>
/// Keeps looking at <see cref="target"/> and slides sideways in its own axes at <see cref="RotationSpeed"/> units
/// per second, so it circles the target without any input. A pointer movement to the right makes it slide left, one
/// to the left makes it slide right, until the pointer moves the other way; it starts sliding left. Frame tick.
/// </summary>
public class CameraMouseRotate : Behaviour
{
    public Transform? target;
    public float RotationSpeed = 1f;
    private bool mLeft = true;

    protected override void Update()
    {
        transform.LookAt(target!);
        float a = Input.GetAxis("Mouse X");
        if (a > 0f) mLeft = true;
        if (a < 0f) mLeft = false;
        var direction = mLeft ? Vec.left : Vec.right;
        transform.Translate(direction * (RotationSpeed * Time.deltaTime), Space.Self);
    }
}
