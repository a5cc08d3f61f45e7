using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.Rendering;

/// <summary>What a camera fills the screen with before drawing the world.</summary>
public enum CameraClearFlags
{
    /// <summary>The render settings' sky material, or the background colour when the scene has none.</summary>
    Skybox,
    SolidColor,
    /// <summary>Keeps the picture of lower-depth cameras and clears depth only.</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A view of the world: perspective (vertical <see cref="fieldOfView"/> in degrees) or orthographic, with clip planes.
/// It looks along its transform's +Z with +Y up; scale is ignored. Screen points are pixels of
/// <see cref="Hosting.Screen"/> with the origin at the bottom-left and y up; viewport points are the same in 0..1.
/// Every projection works headless. The camera tagged "MainCamera" is <see cref="Cameras.main"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    /// <summary>Half the view's height in world units when <see cref="orthographic"/>.</summary>
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    /// <summary>Cameras draw in ascending depth; a higher one draws over a lower one.</summary>
    public float depth;
    /// <summary>Layers drawn, one bit per object layer; all by default.</summary>
    public int cullingMask = -1;

    private float _aspect = -1f;

    /// <summary>Width over height; follows the screen unless set (<see cref="ResetAspect"/> goes back to following).</summary>
    public float aspect
    {
        get => _aspect > 0f ? _aspect : (float)pixelWidth / pixelHeight;
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = -1f;

    public int pixelWidth => host.Screen.width;
    public int pixelHeight => host.Screen.height;

    /// <summary>World to camera space: camera at the origin looking along +Z, +Y up (left-handed, like the world).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var m = Matrix4x4.CreateFromQuaternion(t.rotation);
            m.Translation = t.position;
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    public Matrix4x4 cameraToWorldMatrix
    {
        get
        {
            var t = transform;
            var m = Matrix4x4.CreateFromQuaternion(t.rotation);
            m.Translation = t.position;
            return m;
        }
    }

    /// <summary>
    /// Camera space to clip space (row vectors: clip = v · M). Visible depth maps to clip z/w in -1..1 (near to far)
    /// and clip w is the distance along the view for a perspective camera.
    /// </summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            if (orthographic)
            {
                float h = orthographicSize, w = h * aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float ys = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
            float xs = ys / aspect;
            return new Matrix4x4(
                xs, 0, 0, 0,
                0, ys, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>World to clip space: <see cref="worldToCameraMatrix"/> then <see cref="projectionMatrix"/>.</summary>
    public Matrix4x4 worldToClipMatrix => worldToCameraMatrix * projectionMatrix;

    /// <summary>
    /// Pixel position of a world point (origin bottom-left) and, in z, its distance along the view in world units.
    /// Points behind the camera get a negative z (their x and y are then mirrored and not meaningful).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>Like <see cref="WorldToScreenPoint"/> in 0..1 across the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 c = Vector3.Transform(world, worldToCameraMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(c, 1f), projectionMatrix);
        float w = orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-12f) w = w < 0 ? -1e-12f : 1e-12f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, c.Z);
    }

    /// <summary>
    /// The ray from the camera through a pixel (z is ignored). A perspective ray starts on the near plane and points away
    /// from the eye; an orthographic ray starts on the near plane and points along the view.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screen) =>
        ViewportPointToRay(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, 0f));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        var t = transform;
        Quaternion rot = t.rotation;
        if (orthographic)
        {
            float h = orthographicSize, w = h * aspect;
            Vector3 local = new(nx * w, ny * h, nearClipPlane);
            return new Ray(t.position + Vector3.Transform(local, rot), Vector3.Transform(Vec.forward, rot));
        }
        float ty = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f), tx = ty * aspect;
        Vector3 dir = Vector3.Transform(new Vector3(nx * tx, ny * ty, 1f), rot);
        return new Ray(t.position + dir * nearClipPlane, dir);
    }

    /// <summary>The world point at a pixel (x, y) and a distance z along the view; the inverse of <see cref="WorldToScreenPoint"/>.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        Vector3 local;
        if (orthographic)
        {
            float h = orthographicSize;
            local = new Vector3(nx * h * aspect, ny * h, z);
        }
        else
        {
            float ty = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
            local = new Vector3(nx * ty * aspect * z, ny * ty * z, z);
        }
        return Vector3.Transform(local, cameraToWorldMatrix);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z);

    /// <summary>The colour the camera clears to: the sky tint for sky clearing with a sky material, else the background colour.</summary>
    public Color EffectiveClearColor()
    {
        if (clearFlags == CameraClearFlags.Skybox)
        {
            var sky = Rendering.renderSettings.skybox;
            if (sky != null) return sky.color;
        }
        return backgroundColor;
    }

    protected override void OnEnable() => Cameras.Add(this);
    protected override void OnDisable() => Cameras.Remove(this);
}
