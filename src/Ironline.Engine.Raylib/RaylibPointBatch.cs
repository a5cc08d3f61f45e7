using System.Numerics;
using Ironline.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Ironline.Engine.Raylib;

/// <summary>
/// Camera-facing particles drawn as point sprites: one vertex and one primitive per particle instead of a quad's four
/// and two. A software driver pays mostly per primitive, so this halves the cost of a busy effect. raylib draws only
/// triangles, so the two calls it lacks (enabling shader-set point sizes, drawing points) go straight to the OpenGL
/// library; where that library cannot be found the stage keeps drawing quads. Points are at most 255 pixels wide, so
/// the stage uses quads for a system whose particles could grow past that on screen.
/// </summary>
internal sealed unsafe class PointBatch : GpuBatch
{
    public const float MaxPixels = 255f;
    private const int Ring = 3;

    private readonly RlMesh[] _meshes = new RlMesh[Ring];
    private readonly int[] _capacity = new int[Ring];
    private int _ring;

    /// <summary>True once the OpenGL entry points were found (probed on first call, after the window exists).</summary>
    public static bool available => Gl.available;

    /// <summary>Uploads and draws the points of <paramref name="points"/> with <paramref name="program"/>, whose other uniforms are already set.</summary>
    public void Draw(PointBuffer points, ShaderProgram program, RlTexture texture, in Matrix4x4 viewProjection, float pointScale)
    {
        int count = points.count;
        if (count == 0) return;
        // A ring of buffers: this frame's upload does not wait on the draw of the frame before.
        _ring = (_ring + 1) % Ring;
        ref RlMesh mesh = ref _meshes[_ring];
        if (_capacity[_ring] < count)
        {
            if (mesh.VaoId != 0) RL.UnloadMesh(mesh);
            int cap = Math.Max(count, Math.Max(256, _capacity[_ring] * 2));
            mesh = new RlMesh(cap, 0);
            mesh.AllocVertices();
            mesh.AllocTexCoords();
            mesh.AllocColors();
            RL.UploadMesh(ref mesh, true);
            _capacity[_ring] = cap;
        }
        fixed (Vector3* p = points.positions) RL.UpdateMeshBuffer(mesh, 0, p, count * sizeof(Vector3), 0);
        fixed (Vector2* p = points.sizesAndAngles) RL.UpdateMeshBuffer(mesh, 1, p, count * sizeof(Vector2), 0);
        fixed (Color32* p = points.colors) RL.UpdateMeshBuffer(mesh, 3, p, count * sizeof(Color32), 0);

        var shader = program.shader;
        program.Set(program.pointScale, pointScale);
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(viewProjection));
        int unit = 0;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture.Id);
        int sampler = shader.Locs[(int)ShaderLocationIndex.MapAlbedo];
        if (sampler >= 0) Rlgl.SetUniform(sampler, &unit, (int)ShaderUniformDataType.Int, 1);
        Gl.Enable(Gl.ProgramPointSize);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Gl.DrawArrays(Gl.Points, 0, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public override void Dispose()
    {
        for (int i = 0; i < Ring; i++)
            if (_meshes[i].VaoId != 0) RL.UnloadMesh(_meshes[i]);
    }
}
