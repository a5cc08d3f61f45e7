using System.Numerics;
using Ironline.Engine.Rendering;

namespace Ironline.Engine.Tests.RenderingTests;

/// <summary>
/// A headless canvas that writes down every call of the world pass ("begin Main", "meshes Cube 3", "blended",
/// "quads Trail 4", "points Sparks 120", "end") and keeps a copy of the last quads drawn for each owner.
/// </summary>
internal sealed class RecordingCanvas : IWorldCanvas
{
    public sealed record Quads(Vector3[] positions, Color32[] colors, Vector2[] uvs, string material);

    public readonly List<string> calls = new();
    public readonly Dictionary<Renderer, Quads> quads = new(ReferenceEqualityComparer.Instance);
    public float maxPointPixels { get; set; } = 255f;

    public void BeginCamera(in RenderView view, RenderSettings settings, Light? sun) => calls.Add($"begin {view.camera.name}");
    public void DrawMeshes(Mesh mesh, Material material, Span<Matrix4x4> localToWorld) => calls.Add($"meshes {mesh.name} {localToWorld.Length}");
    public void BeginBlended() => calls.Add("blended");
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) => calls.Add($"mesh {mesh.name}");

    public void DrawQuads(Renderer owner, QuadBuffer q, Material material, Texture2D? fallbackTexture)
    {
        calls.Add($"quads {owner.name} {q.quadCount}");
        quads[owner] = new Quads(q.positions.ToArray(), q.colors.ToArray(), q.uvs.ToArray(), material.name);
    }

    public void DrawPoints(Renderer owner, PointBuffer points, Material material, Texture2D? fallbackTexture) =>
        calls.Add($"points {owner.name} {points.count}");

    public void EndCamera() => calls.Add("end");
}

/// <summary>A canvas that only counts, for checks that drawing allocates nothing.</summary>
internal sealed class CountingCanvas : IWorldCanvas
{
    public int quads, draws;
    public float maxPointPixels => 255f;
    public void BeginCamera(in RenderView view, RenderSettings settings, Light? sun) { }
    public void DrawMeshes(Mesh mesh, Material material, Span<Matrix4x4> localToWorld) => draws++;
    public void BeginBlended() { }
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) => draws++;
    public void DrawQuads(Renderer owner, QuadBuffer q, Material material, Texture2D? fallbackTexture) { draws++; quads += q.quadCount; }
    public void DrawPoints(Renderer owner, PointBuffer points, Material material, Texture2D? fallbackTexture) => draws++;
    public void EndCamera() { }
}
