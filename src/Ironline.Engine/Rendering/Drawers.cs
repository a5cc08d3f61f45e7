/*
 * Turns mesh, particle and line renderers into draws for a WorldPass in two steps. Collect drops a
 * renderer that has nothing to show or whose world box is out of view, then registers it with the
 * pass. An opaque mesh is handed over whole at that point, while blended items are queued with
 * their box and render queue only. Draw therefore reads the renderer's state again, and for
 * particles and lines it rebuilds the geometry facing the current view. That geometry goes into
 * the pass's shared point or quad buffer, which is cleared before filling, so it has to reach the
 * canvas before another fill.
 */
using System.Numerics;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.Rendering;

/// <summary>
/// Meshes: opaque ones join the pass's mesh groups (one draw per mesh and material), blended ones (transparent or
/// additive shaders) draw one by one among the other blended items. Sky materials on a mesh draw nothing.
/// </summary>
internal sealed class MeshRendererDrawer : IRendererDrawer
{
    /// <summary>
    /// Stands in for a missing material in both Collect and Draw, so the two steps agree on shader
    /// and queue.
    /// </summary>
    private readonly Material _default = new(Shader.Lit) { name = "Default" };

    public void Collect(Renderer renderer, WorldPass pass)
    {
        var mr = (MeshRenderer)renderer;
        var mesh = mr.filter?.sharedMesh;
        if (mesh is null || mesh.vertexCount == 0) return;
        var ltw = mr.transform.localToWorldMatrix;
        var box = mesh.bounds.Transformed(ltw);
        if (!pass.InView(box)) return;
        var mat = mr.sharedMaterial ?? _default;
        if (mat.shader.kind == ShaderKind.Skybox) return;
        // The blended branch passes no mesh or matrix, as Draw fetches them from the renderer; the
        // opaque branch passes all that its draw needs.
        if (mat.shader.isTransparent) pass.AddBlended(mr, box, mat.renderQueue);
        else pass.AddMesh(mesh, mat, ltw);
    }

    public void Draw(Renderer renderer, WorldPass pass)
    {
        var mr = (MeshRenderer)renderer;
        var mesh = mr.filter?.sharedMesh;
        // Checked again because the mesh is read afresh here, not carried over from Collect.
        if (mesh is null) return;
        pass.canvas.DrawMesh(mesh, mr.sharedMaterial ?? _default, mr.transform.localToWorldMatrix);
    }
}

/// <summary>
/// Particles, one draw per system: point sprites where the canvas has them and every particle is small enough on
/// screen, otherwise quads (camera-facing, stretched along the velocity, or flat). Without a material they draw as
/// additive soft dots.
/// </summary>
internal sealed class ParticleSystemRendererDrawer : IRendererDrawer
{
    private readonly Material _default = new(Shader.Additive) { name = "Default-Particle" };
    private Texture2D? _softDot;

    /// <summary>
    /// Built on first use, then kept for later particle draws.
    /// </summary>
    private Texture2D softDot => _softDot ??= Texture2D.SoftDot(64);

    public void Collect(Renderer renderer, WorldPass pass)
    {
        var pr = (ParticleSystemRenderer)renderer;
        var ps = pr.system;
        if (ps is null || ps.particleCount == 0) return;
        var box = ps.worldBounds;
        if (!pass.InView(box)) return;
        pass.AddBlended(pr, box, (pr.sharedMaterial ?? _default).renderQueue);
    }

    public void Draw(Renderer renderer, WorldPass pass)
    {
        var pr = (ParticleSystemRenderer)renderer;
        var ps = pr.system;
        if (ps is null) return;
        var mat = pr.sharedMaterial ?? _default;
        // FillPoints comes last because it walks the particles and fills the buffer. One oversized
        // particle sends the whole system to quads, which keeps it in a single draw; the
        // half-filled point buffer is then ignored and cleared by the next fill.
        if (pr.renderMode == ParticleSystemRenderMode.Billboard && pass.canvas.maxPointPixels > 0f && FillPoints(pass, ps))
        {
            pass.canvas.DrawPoints(pr, pass.points, mat, softDot);
            return;
        }
        FillQuads(pass, pr, ps);
        pass.canvas.DrawQuads(pr, pass.quads, mat, softDot);
    }

    /// <summary>Fills the pass's point buffer; false when a particle would be too big (or too near) for a point.</summary>
    private static bool FillPoints(WorldPass pass, ParticleSystem ps)
    {
        ref readonly RenderView view = ref pass.view;
        var batch = pass.points;
        batch.Clear();
        var particles = ps.particles;
        // Locally simulated particles are stored in the system's space and need its matrix;
        // otherwise positions are already in world space. Only positions go through the matrix, so
        // the transform's scale does not change the particle size.
        bool local = ps.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        Matrix4x4 ltw = local ? ps.transform.localToWorldMatrix : Matrix4x4.Identity;
        const float near = 0.05f;
        float maxPixels = pass.canvas.maxPointPixels, pointScale = view.pointScale;
        Vector3 camPos = view.position, camForward = view.forward;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly Particle p = ref particles[i];
            Vector3 pos = local ? Vector3.Transform(p.position, ltw) : p.position;
            float size = ps.CurrentSize(p);
            float depth = Vector3.Dot(pos - camPos, camForward);
            // Size on screen is size * pointScale / depth, with depth measured along the view
            // direction: size 0.5, scale 800 and depth 2 give 200 pixels, too big for a limit of
            // 128. Particles at depth 0.05 or less, including those behind the camera, skip this
            // test, which also keeps the divisor above zero.
            if (depth > near && size * pointScale / depth > maxPixels) return false;
            // The angle is negated here but used with its own sign in FillQuads, so a change of
            // turning direction has to be made in both.
            batch.Add(pos, size, -p.rotation * Mathf.Deg2Rad, Color32.From(ps.CurrentColor(p)));
        }
        return true;
    }

    private static void FillQuads(WorldPass pass, ParticleSystemRenderer pr, ParticleSystem ps)
    {
        ref readonly RenderView view = ref pass.view;
        var batch = pass.quads;
        batch.Clear();
        var particles = ps.particles;
        bool local = ps.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        Matrix4x4 ltw = local ? ps.transform.localToWorldMatrix : Matrix4x4.Identity;
        // Velocities are only rotated, so the transform's scale does not alter speed or streak
        // length.
        Quaternion rot = local ? ps.transform.rotation : Quaternion.Identity;
        Vector3 right = view.right, up = view.up, camPos = view.position;
        var mode = pr.renderMode;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly Particle p = ref particles[i];
            Vector3 pos = local ? Vector3.Transform(p.position, ltw) : p.position;
            float half = ps.CurrentSize(p) * 0.5f;
            var col = Color32.From(ps.CurrentColor(p));
            Vector3 a, b, c, d;
            switch (mode)
            {
                case ParticleSystemRenderMode.Stretch:
                {
                    Vector3 vel = local ? Vector3.Transform(p.velocity, rot) : p.velocity;
                    float speed = vel.Length();
                    // A particle that is almost still has no usable direction, so its streak
                    // follows the camera's up.
                    Vector3 dir = speed > 1e-5f ? vel / speed : up;
                    // Size 0.2, length scale 2, speed 3 and velocity scale 0.1 give 0.4 + 0.3 =
                    // 0.7 units.
                    float len = half * 2f * pr.lengthScale + speed * pr.velocityScale;
                    // The width runs across both the motion and the line to the camera, which
                    // turns the streak's face to the viewer. Motion straight at the camera makes
                    // the cross product zero, hence the fallback.
                    Vector3 side = Vec.Normalized(Vector3.Cross(dir, camPos - pos));
                    if (side == Vector3.Zero) side = right;
                    side *= half;
                    // The particle sits at the head and the streak trails behind it, with u going
                    // from 0 at the tail to 1 at the head.
                    Vector3 head = pos, tail = pos - dir * len;
                    a = tail - side; b = tail + side; c = head + side; d = head - side;
                    break;
                }
                case ParticleSystemRenderMode.HorizontalBillboard:
                {
                    // Lies in the world XZ plane whatever the camera does.
                    Vector3 rx = new(half, 0, 0), rz = new(0, 0, half);
                    a = pos - rx - rz; b = pos - rx + rz; c = pos + rx + rz; d = pos + rx - rz;
                    break;
                }
                case ParticleSystemRenderMode.VerticalBillboard:
                {
                    // Dropping Y from the camera's right keeps the quad upright while it still
                    // turns with the view. A camera rolled by 90 degrees leaves nothing, so world
                    // right takes over.
                    Vector3 flat = Vec.Normalized(new Vector3(right.X, 0, right.Z));
                    if (flat == Vector3.Zero) flat = Vec.right;
                    Vector3 rx = flat * half, ry = new(0, half, 0);
                    a = pos - rx - ry; b = pos - rx + ry; c = pos + rx + ry; d = pos + rx - ry;
                    break;
                }
                default:
                {
                    Vector3 rx = right * half, ry = up * half;
                    if (p.rotation != 0f)
                    {
                        float rad = p.rotation * Mathf.Deg2Rad, cs = MathF.Cos(rad), sn = MathF.Sin(rad);
                        // The new right is held in rx2 because the next line still needs the old
                        // one. At 90 degrees, right becomes the old up and up becomes the old
                        // right negated.
                        Vector3 rx2 = rx * cs + ry * sn;
                        ry = ry * cs - rx * sn;
                        rx = rx2;
                    }
                    a = pos - rx - ry; b = pos - rx + ry; c = pos + rx + ry; d = pos + rx - ry;
                    break;
                }
            }
            batch.Add(a, b, c, d, col, col);
        }
    }
}

/// <summary>Lines: one camera-facing quad per segment, all in one draw. Without a material they draw unlit, blended.</summary>
internal sealed class LineRendererDrawer : IRendererDrawer
{
    private readonly Material _default = new(Shader.UnlitTransparent) { name = "Default-Line" };

    public void Collect(Renderer renderer, WorldPass pass)
    {
        var lr = (LineRenderer)renderer;
        if (lr.positionCount < 2) return;
        var box = lr.bounds;
        if (!pass.InView(box)) return;
        pass.AddBlended(lr, box, (lr.sharedMaterial ?? _default).renderQueue);
    }

    public void Draw(Renderer renderer, WorldPass pass)
    {
        var lr = (LineRenderer)renderer;
        int n = lr.positionCount;
        if (n < 2) return;
        var batch = pass.quads;
        batch.Clear();
        ref readonly RenderView view = ref pass.view;
        // A loop adds a closing segment: 4 points give 4 segments, the last joining point 3 to
        // point 0, against 3 when open.
        int segments = lr.loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % n;
            // Width and colour are sampled by segment index, not by length, so with 4 segments
            // each covers a quarter of the range however long it is.
            float t0 = (float)i / segments, t1 = (float)(i + 1) / segments;
            Vector3 p0 = lr.GetWorldPosition(i), p1 = lr.GetWorldPosition(j);
            Vector3 dir = p1 - p0;
            // Points closer than about 1e-6 units give no direction to build a side from. The
            // skipped segment still uses up its share of t.
            if (dir.LengthSquared() < 1e-12f) continue;
            // The side is worked out per segment from its midpoint, so neighbouring quads do not
            // share corner vertices where the line bends.
            Vector3 side = Vec.Normalized(Vector3.Cross(dir, view.position - (p0 + p1) * 0.5f));
            if (side == Vector3.Zero) side = view.up;
            Vector3 s0 = side * (lr.WidthAt(t0) * 0.5f), s1 = side * (lr.WidthAt(t1) * 0.5f);
            batch.Add(p0 - s0, p0 + s0, p1 + s1, p1 - s1, Color32.From(lr.ColorAt(t0)), Color32.From(lr.ColorAt(t1)));
        }
        // The buffer can be empty here if all segments were skipped.
        pass.canvas.DrawQuads(lr, batch, lr.sharedMaterial ?? _default, null);
    }
}
