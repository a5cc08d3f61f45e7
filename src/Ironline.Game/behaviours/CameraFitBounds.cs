using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;

namespace Ironline.Game.Behaviours;

/// <summary>
/// Keeps a world-space box in the picture of the camera on its object whatever the window's shape: after every frame
/// tick the vertical field of view becomes the smallest that holds all eight corners of the box inside the view, with
/// <see cref="sideMargin"/> of the half-width clear at each side and <see cref="topMargin"/> of the half-height clear
/// above, never below <see cref="baseFieldOfView"/> and never above <see cref="maxFieldOfView"/>. Corners behind the
/// camera are passed over. A wide window keeps the base view; a narrower one widens it just enough.
/// </summary>
public class CameraFitBounds : Behaviour
{
    public Vector3 boundsMin, boundsMax;
    public float baseFieldOfView = 50f;
    public float maxFieldOfView = 80f;
    public float sideMargin = 0.06f;
    public float topMargin = 0.2f;

    private Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (_camera == null) return;
        var t = transform;
        float aspect = _camera.aspect;
        float need = MathF.Tan(baseFieldOfView * 0.5f * Mathf.Deg2Rad);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? boundsMin.X : boundsMax.X, (i & 2) == 0 ? boundsMin.Y : boundsMax.Y,
                (i & 4) == 0 ? boundsMin.Z : boundsMax.Z);
            var c = t.InverseTransformPoint(corner);
            if (c.Z <= _camera.nearClipPlane) continue;
            need = MathF.Max(need, MathF.Abs(c.X) / c.Z / (aspect * (1f - sideMargin)));
            if (c.Y > 0f) need = MathF.Max(need, c.Y / c.Z / (1f - topMargin));
        }
        _camera.fieldOfView = MathF.Min(maxFieldOfView, 2f * MathF.Atan(need) * Mathf.Rad2Deg);
    }
}
