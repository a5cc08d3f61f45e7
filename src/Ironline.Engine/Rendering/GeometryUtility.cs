using System.Numerics;
using Ironline.Engine.Mathematics;
using Plane = Ironline.Engine.Mathematics.Plane;

namespace Ironline.Engine.Rendering;

/// <summary>View-volume tests: the six planes of a camera's frustum and a box-against-planes test.</summary>
public static class GeometryUtility
{
    /// <summary>
    /// The camera's frustum planes in the order left, right, bottom, top, near, far, with unit normals pointing into the
    /// view volume (a point inside has a positive distance to every plane). Allocates the array.
    /// </summary>
    public static Plane[] CalculateFrustumPlanes(Camera camera)
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(camera, planes);
        return planes;
    }

    /// <summary>Fills <paramref name="planes"/> (at least six) without allocating; order as above.</summary>
    public static void CalculateFrustumPlanes(Camera camera, Plane[] planes) =>
        CalculateFrustumPlanes(camera.worldToClipMatrix, planes);

    /// <summary>The planes of a world-to-clip matrix (row vectors, clip z in -w..w).</summary>
    public static void CalculateFrustumPlanes(in Matrix4x4 m, Plane[] planes)
    {
        if (planes.Length < 6) throw new ArgumentException("needs room for six planes", nameof(planes));
        // clip = v · M, so clip.x = v · column 1 and so on; each plane is w ± one axis (Gribb and Hartmann).
        Vector4 c1 = new(m.M11, m.M21, m.M31, m.M41);
        Vector4 c2 = new(m.M12, m.M22, m.M32, m.M42);
        Vector4 c3 = new(m.M13, m.M23, m.M33, m.M43);
        Vector4 c4 = new(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Make(c4 + c1);
        planes[1] = Make(c4 - c1);
        planes[2] = Make(c4 + c2);
        planes[3] = Make(c4 - c2);
        planes[4] = Make(c4 + c3);
        planes[5] = Make(c4 - c3);
    }

    private static Plane Make(Vector4 p)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        float len = n.Length();
        if (len < 1e-20f) return new Plane(Vector3.Zero, p.W);
        return new Plane(n / len, p.W / len);
    }

    /// <summary>
    /// True when the box lies at least partly inside all planes (inside or straddling). Conservative like every
    /// plane test: a box near a frustum corner may pass while lying just outside.
    /// </summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds)
    {
        Vector3 c = bounds.center, e = bounds.extents;
        for (int i = 0; i < planes.Length; i++)
        {
            Vector3 n = planes[i].normal;
            // Distance of the box corner farthest along the normal.
            float r = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, c) + planes[i].distance + r < 0f) return false;
        }
        return true;
    }
}
