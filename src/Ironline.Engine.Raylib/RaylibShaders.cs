using System.Numerics;
using Ironline.Engine.Mathematics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using Color = Ironline.Engine.Mathematics.Color;

namespace Ironline.Engine.Raylib;

/// <summary>
/// The GLSL 330 programs of the 3D stage: surfaces (sun Lambert + ambient + distance fog, vertex colours, a texture
/// with offset and scale, an unlit switch for emissive looks) in a plain and an instanced build, effects (particles and
/// lines: texture × vertex colour × tint, fogged), and the sky gradient. Fog is off for a draw whose material has it
/// off (fog mode 0).
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// Returns the share of the object's own colour that survives: 1 is clear, 0 is all fog. In
    /// linear mode with start 10 and end 50, a point 30 away gives (50 - 30) / 40 = 0.5. The 0.0001
    /// floor avoids dividing by zero when start equals end. The block also declares camPos, which
    /// the surface shader reads for two-sided lighting. It is joined without line breaks at either
    /// end, so the text next to a join must not be a preprocessor line or a // comment.
    /// </summary>
    private const string Fog = """
        uniform vec3 camPos;
        uniform vec4 fogColor;
        uniform vec4 fogParams; // mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, end
        float fogVisibility(vec3 p)
        {
            float mode = fogParams.x;
            if (mode < 0.5) return 1.0;
            float d = length(p - camPos);
            if (mode < 1.5) return clamp((fogParams.w - d) / max(fogParams.w - fogParams.z, 0.0001), 0.0, 1.0);
            if (mode < 2.5) return clamp(exp(-fogParams.y * d), 0.0, 1.0);
            float e = fogParams.y * d;
            return clamp(exp(-e * e), 0.0, 1.0);
        }
        """;

    // Lighting and fog are worked out per vertex: the art is low-poly, so this looks the same as per pixel, and a
    // software driver's cost is mostly per vertex and per varying.
    private const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texST;
        uniform vec4 tint;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform float lit;
        uniform float twoSided;
        out vec2 fragUV;
        out vec4 fragColor;
        out float fragFog;
        """ + Fog + """
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            n = normalize(n);
            if (twoSided > 0.5 && dot(n, camPos - world.xyz) < 0.0) n = -n;
            vec3 light = ambient + sunColor * max(dot(n, -sunDir), 0.0);
            vec4 c = vertexColor * tint;
            fragColor = vec4(mix(c.rgb, c.rgb * light, lit), c.a);
            fragUV = vertexTexCoord * texST.xy + texST.zw;
            fragFog = fogVisibility(world.xyz);
        }
        """;

    /// <summary>
    /// Emission is added before the fog mix, so glowing parts fade with distance too. Alpha takes
    /// no part in fog. fogColor is also declared in the vertex stage; the linked program treats
    /// both as one uniform, so their types must stay the same.
    /// </summary>
    private const string SurfaceFragment = """
        #version 330
        in vec2 fragUV;
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 emission;
        uniform vec4 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragUV) * fragColor;
            finalColor = vec4(mix(fogColor.rgb, c.rgb + emission.rgb, fragFog), c.a);
        }
        """;

    /// <summary>
    /// Fog needs the world position, hence matModel, while mvp must already include the model
    /// transform because it is applied to the raw vertex.
    /// </summary>
    private const string EffectVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 tint;
        out vec2 fragUV;
        out vec4 fragColor;
        out float fragFog;
        """ + Fog + """
        void main()
        {
            fragUV = vertexTexCoord;
            fragColor = vertexColor * tint;
            fragFog = fogVisibility((matModel * vec4(vertexPosition, 1.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// With visibility 0.25, additive colour drops to a quarter, while blended colour becomes a
    /// quarter its own and three quarters fog. Mixing fog colour into an additive draw would
    /// brighten whatever lies behind it.
    /// </summary>
    private const string EffectFragment = """
        #version 330
        in vec2 fragUV;
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 fogColor;
        uniform float additive;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragUV) * fragColor;
            // Additive light fades out in fog; blended colour fades toward the fog colour.
            if (additive > 0.5) c.rgb *= fragFog; else c.rgb = mix(fogColor.rgb, c.rgb, fragFog);
            finalColor = c;
        }
        """;

    /// <summary>
    /// There is no model matrix here: positions must already be in world space, since fog uses them
    /// directly. Size shrinks with clip-space w, so 0.5 units at pointScale 800 and w 10 gives 40
    /// pixels. The upper clamp matches PointBatch.MaxPixels.
    /// </summary>
    private const string PointVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord; // x: size in world units, y: rotation in radians
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 tint;
        uniform float pointScale;
        out vec4 fragColor;
        out float fragFog;
        out float fragAngle;
        """ + Fog + """
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            gl_PointSize = clamp(vertexTexCoord.x * pointScale / max(gl_Position.w, 0.0001), 1.0, 255.0);
            fragColor = vertexColor * tint;
            fragFog = fogVisibility(vertexPosition);
            fragAngle = vertexTexCoord.y;
        }
        """;

    /// <summary>
    /// The point's square stays upright on screen; only the texture lookup turns, about the centre.
    /// At 45 degrees the corner offset (0.5, 0.5) samples near (0.5, 1.21), so the texture's wrap
    /// mode decides what shows there.
    /// </summary>
    private const string PointFragment = """
        #version 330
        in vec4 fragColor;
        in float fragFog;
        in float fragAngle;
        uniform sampler2D texture0;
        uniform vec4 fogColor;
        uniform float additive;
        out vec4 finalColor;
        void main()
        {
            vec2 p = vec2(gl_PointCoord.x, 1.0 - gl_PointCoord.y) - vec2(0.5); // point coordinates run top-down
            float c = cos(fragAngle), s = sin(fragAngle);
            vec2 uv = vec2(c * p.x - s * p.y, s * p.x + c * p.y) + vec2(0.5);
            vec4 col = texture(texture0, uv) * fragColor;
            if (additive > 0.5) col.rgb *= fragFog; else col.rgb = mix(fogColor.rgb, col.rgb, fragFog);
            finalColor = col;
        }
        """;

    private const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform float skyDepth; // 1: at the far plane, behind everything; 0: mid-depth, drawn first without a depth test
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, skyDepth, 1.0);
        }
        """;

    /// <summary>
    /// Rebuilds the view ray of each pixel from the camera axes and the half-angle tangents, then
    /// shades by its height. Both branches equal skyTint at h = 0, so the horizon has no seam. The
    /// ground shade is reached in full at h = -0.25, the zenith shade only straight up.
    /// </summary>
    private const string SkyFragment = """
        #version 330
        in vec2 ndc;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform vec4 skyTint;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(camForward + camRight * (ndc.x * tanHalf.x) + camUp * (ndc.y * tanHalf.y));
            float h = dir.y;
            vec3 horizon = skyTint.rgb;
            vec3 zenith = skyTint.rgb * 0.62;
            vec3 ground = skyTint.rgb * 0.82;
            vec3 c = h >= 0.0 ? mix(horizon, zenith, pow(clamp(h, 0.0, 1.0), 0.7)) : mix(horizon, ground, clamp(-h * 4.0, 0.0, 1.0));
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// The instanced text starts with the define, ahead of #version, which GLSL does not accept; it
    /// has to go through the ShaderProgram constructor, which reorders it.
    /// </summary>
    public static string Surface(bool instanced) => (instanced ? "#define INSTANCED\n" : "") + SurfaceVertex;
    public static string SurfaceFrag => SurfaceFragment;
    public static string EffectVert => EffectVertex;
    public static string EffectFrag => EffectFragment;
    public static string SkyVert => SkyVertex;
    public static string PointVert => PointVertex;
    public static string PointFrag => PointFragment;
    public static string SkyFrag => SkyFragment;
}

/// <summary>A compiled program with the uniform locations the 3D stage sets.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    public RlShader shader;
    /// <summary>The sources as compiled, and whether the program draws instances (kept for frame captures).</summary>
    public readonly string vertexSource, fragmentSource;
    public readonly bool instanced;
    /// <summary>Where uniform sets go while a frame is captured; null when nothing captures.</summary>
    public Capture.FrameRecorder? recorder;
    /// <summary>Skips a set that would not change the uniform (on by default; the bench switches it to weigh it).</summary>
    public bool skipUnchanged = true;
    private readonly Dictionary<int, string> _names = new();
    // The last value set at each uniform location.
    private (bool set, Vector4 value)[] _last = new (bool, Vector4)[16];
    public readonly int texST, tint, emission, sunDir, sunColor, ambient, lit, twoSided, camPos, fogColor, fogParams, additive;
    public readonly int camRight, camUp, camForward, tanHalf, skyTint, skyDepth, pointScale;

    public ShaderProgram(string vertex, string fragment, bool instanced)
    {
        // "#version" must come first: move a leading define after it.
        if (vertex.StartsWith("#define", StringComparison.Ordinal))
        {
            int nl = vertex.IndexOf('\n');
            string define = vertex[..(nl + 1)];
            string rest = vertex[(nl + 1)..];
            int vnl = rest.IndexOf('\n');
            vertex = rest[..(vnl + 1)] + define + rest[(vnl + 1)..];
        }
        vertexSource = vertex;
        fragmentSource = fragment;
        this.instanced = instanced;
        shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the graphics driver could not build the 3D shaders (OpenGL 3.3 is needed)");
        // raylib's instanced draw feeds the per-instance matrix to the model-matrix slot.
        if (instanced)
        {
            int at = Raylib_cs.Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            if (at < 0) throw new InvalidOperationException("the instanced shader lost its transform attribute");
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = at;
        }
        texST = Loc("texST"); tint = Loc("tint"); emission = Loc("emission");
        sunDir = Loc("sunDir"); sunColor = Loc("sunColor"); ambient = Loc("ambient"); lit = Loc("lit");
        twoSided = Loc("twoSided"); camPos = Loc("camPos"); fogColor = Loc("fogColor"); fogParams = Loc("fogParams");
        additive = Loc("additive");
        camRight = Loc("camRight"); camUp = Loc("camUp"); camForward = Loc("camForward"); tanHalf = Loc("tanHalf"); skyTint = Loc("skyTint"); skyDepth = Loc("skyDepth");
        pointScale = Loc("pointScale");
    }

    private int Loc(string name)
    {
        int loc = Raylib_cs.Raylib.GetShaderLocation(shader, name);
        if (loc >= 0) _names[loc] = name;
        return loc;
    }

    /// <summary>Forgets the values set so far, so the next set of each uniform goes to the driver.</summary>
    public void ForgetUniforms() => Array.Clear(_last);

    /// <summary>The uniform's name at <paramref name="loc"/> (for captures).</summary>
    public string NameOf(int loc) => _names.TryGetValue(loc, out var n) ? n : "?";

    public void Set(int loc, float v) => Set(loc, &v, 1, ShaderUniformDataType.Float);
    public void Set(int loc, Vector2 v) => Set(loc, (float*)&v, 2, ShaderUniformDataType.Vec2);
    public void Set(int loc, Vector3 v) => Set(loc, (float*)&v, 3, ShaderUniformDataType.Vec3);
    public void Set(int loc, Vector4 v) => Set(loc, (float*)&v, 4, ShaderUniformDataType.Vec4);

    private void Set(int loc, float* v, int n, ShaderUniformDataType type)
    {
        if (loc < 0) return;
        // PERF: most draws set the same sun, fog and camera as the draw before; a set that changes nothing is
        // skipped (each one costs the driver a state update before the next draw).
        if (loc >= _last.Length) Array.Resize(ref _last, loc + 1);
        ref var last = ref _last[loc];
        var value = new Vector4(v[0], n > 1 ? v[1] : 0f, n > 2 ? v[2] : 0f, n > 3 ? v[3] : 0f);
        if (skipUnchanged && last.set && last.value == value) return;
        last = (true, value);
        if (recorder is { recording: true }) recorder.Uniform(this, loc, new ReadOnlySpan<float>(v, n));
        Raylib_cs.Raylib.SetShaderValue(shader, loc, v, type);
    }
    public void Set(int loc, Color c) => Set(loc, new Vector4(c.r, c.g, c.b, c.a));

    public void Dispose()
    {
        // Clearing the handle afterwards makes the id zero, so a second Dispose does nothing.
        if (shader.Id != 0) Raylib_cs.Raylib.UnloadShader(shader);
        shader = default;
    }
}
