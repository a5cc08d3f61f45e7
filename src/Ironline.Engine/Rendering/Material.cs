using System.Numerics;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.Rendering;

/// <summary>How a material's surface is shaded and blended.</summary>
public enum ShaderKind
{
    /// <summary>Sun (Lambert) + ambient light + fog, opaque.</summary>
    Lit,
    /// <summary>Full colour whatever the light (emissive look), with fog; opaque.</summary>
    Unlit,
    /// <summary>Lit and alpha-blended, drawn after opaque surfaces far to near; writes no depth.</summary>
    Transparent,
    /// <summary>Unlit and alpha-blended.</summary>
    UnlitTransparent,
    /// <summary>Unlit, added onto what is behind (glows, sparks, stars); writes no depth.</summary>
    Additive,
    /// <summary>The sky: a gradient from the tint at the horizon to a darker zenith.</summary>
    Skybox,
}

/// <summary>A named way of drawing; the built-in ones cover every <see cref="ShaderKind"/>.</summary>
public sealed class Shader
{
    public string name { get; }
    public ShaderKind kind { get; }

    private Shader(string name, ShaderKind kind) { this.name = name; this.kind = kind; }

    public static readonly Shader Lit = new("Lit", ShaderKind.Lit);
    public static readonly Shader Unlit = new("Unlit", ShaderKind.Unlit);
    public static readonly Shader Transparent = new("Transparent", ShaderKind.Transparent);
    public static readonly Shader UnlitTransparent = new("Unlit/Transparent", ShaderKind.UnlitTransparent);
    public static readonly Shader Additive = new("Additive", ShaderKind.Additive);
    public static readonly Shader Skybox = new("Skybox", ShaderKind.Skybox);

    /// <summary>A built-in shader by name, or null.</summary>
    public static Shader? Find(string name) => name switch
    {
        "Lit" => Lit,
        "Unlit" => Unlit,
        "Transparent" => Transparent,
        "Unlit/Transparent" => UnlitTransparent,
        "Additive" => Additive,
        "Skybox" => Skybox,
        _ => null,
    };

    /// <summary>Blended kinds draw after the opaque ones, far to near, without writing depth.</summary>
    public bool isTransparent => kind is ShaderKind.Transparent or ShaderKind.UnlitTransparent or ShaderKind.Additive;
    public bool isLit => kind is ShaderKind.Lit or ShaderKind.Transparent;

    /// <summary>2000 for opaque kinds, 3000 for blended ones, 1000 for the sky.</summary>
    public int renderQueue => kind == ShaderKind.Skybox ? 1000 : isTransparent ? 3000 : 2000;

    public override string ToString() => name;
}

/// <summary>
/// A shader plus its properties: the main colour (also read and written as "_Color", "_Tint", "_TintColor" and
/// "_BaseColor"), an emission colour ("_EmissionColor", added after lighting), the main texture ("_MainTex") with its
/// offset and scale (a scrolling ground), and named colours, vectors, floats and textures for effects. A material is
/// shared by every renderer that uses it; <see cref="Renderer.material"/> makes a per-renderer copy on first use.
/// Property writes allocate only when a name is set for the first time.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Texture2D?> _textures = new();
    private readonly Dictionary<string, Vector4> _textureST = new(); // xy scale, zw offset
    private int _renderQueue = -1;

    public string name = "";
    public Shader shader;
    public Color color = Color.white;
    public Color emissionColor = Color.black;
    public Texture2D? mainTexture;
    public Vector2 mainTextureOffset;
    public Vector2 mainTextureScale = Vector2.One;
    /// <summary>Drawn twice-sided (no back-face culling): leaves, flat cut-outs, flags.</summary>
    public bool doubleSided;
    /// <summary>
    /// Whether the scene's distance fog applies (true by default). Off for sky effects (stars, sun, moon, aurora) set
    /// far behind the scenery: they then keep their full colour at any distance, while the fogged scenery in front of
    /// them still hides them where it stands.
    /// </summary>
    public bool fog = true;

    public Material(Shader shader) { this.shader = shader; }
    public Material(Shader shader, Color color) { this.shader = shader; this.color = color; }
    public Material(Shader shader, Color color, string name) { this.shader = shader; this.color = color; this.name = name; }

    /// <summary>A copy of <paramref name="source"/> with all its properties.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
    }

    /// <summary>Order of drawing; lower first. -1 (the default) uses the shader's queue.</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : shader.renderQueue;
        set => _renderQueue = value;
    }

    public void CopyPropertiesFromMaterial(Material m)
    {
        color = m.color;
        emissionColor = m.emissionColor;
        mainTexture = m.mainTexture;
        mainTextureOffset = m.mainTextureOffset;
        mainTextureScale = m.mainTextureScale;
        doubleSided = m.doubleSided;
        fog = m.fog;
        _renderQueue = m._renderQueue;
        _colors.Clear(); foreach (var kv in m._colors) _colors[kv.Key] = kv.Value;
        _vectors.Clear(); foreach (var kv in m._vectors) _vectors[kv.Key] = kv.Value;
        _floats.Clear(); foreach (var kv in m._floats) _floats[kv.Key] = kv.Value;
        _textures.Clear(); foreach (var kv in m._textures) _textures[kv.Key] = kv.Value;
        _textureST.Clear(); foreach (var kv in m._textureST) _textureST[kv.Key] = kv.Value;
    }

    private static bool IsMainColor(string n) => n is "_Color" or "_Tint" or "_TintColor" or "_BaseColor";
    private static bool IsMainTexture(string n) => n is "_MainTex" or "_BaseMap";

    public bool HasProperty(string n) =>
        IsMainColor(n) || IsMainTexture(n) || n == "_EmissionColor" ||
        _colors.ContainsKey(n) || _vectors.ContainsKey(n) || _floats.ContainsKey(n) || _textures.ContainsKey(n);

    public void SetColor(string n, Color c)
    {
        if (IsMainColor(n)) color = c;
        else if (n == "_EmissionColor") emissionColor = c;
        else _colors[n] = c;
    }

    /// <summary>The colour of that name; a vector of that name read as a colour; otherwise clear (all zero).</summary>
    public Color GetColor(string n)
    {
        if (IsMainColor(n)) return color;
        if (n == "_EmissionColor") return emissionColor;
        if (_colors.TryGetValue(n, out var c)) return c;
        return _vectors.TryGetValue(n, out var v) ? Color.FromVector4(v) : Color.clear;
    }

    public void SetVector(string n, Vector4 v)
    {
        if (IsMainColor(n) || n == "_EmissionColor" || _colors.ContainsKey(n)) SetColor(n, Color.FromVector4(v));
        else _vectors[n] = v;
    }

    /// <summary>The vector of that name; a colour of that name as (r, g, b, a); otherwise zero.</summary>
    public Vector4 GetVector(string n)
    {
        if (_vectors.TryGetValue(n, out var v)) return v;
        if (IsMainColor(n) || n == "_EmissionColor" || _colors.ContainsKey(n)) return GetColor(n).ToVector4();
        return Vector4.Zero;
    }

    public void SetFloat(string n, float f) => _floats[n] = f;
    public float GetFloat(string n) => _floats.TryGetValue(n, out var f) ? f : 0f;
    public void SetInt(string n, int i) => _floats[n] = i;
    public int GetInt(string n) => (int)GetFloat(n);

    public void SetTexture(string n, Texture2D? t)
    {
        if (IsMainTexture(n)) mainTexture = t; else _textures[n] = t;
    }

    public Texture2D? GetTexture(string n) =>
        IsMainTexture(n) ? mainTexture : _textures.TryGetValue(n, out var t) ? t : null;

    public void SetTextureOffset(string n, Vector2 offset)
    {
        if (IsMainTexture(n)) { mainTextureOffset = offset; return; }
        var st = _textureST.TryGetValue(n, out var v) ? v : new Vector4(1, 1, 0, 0);
        _textureST[n] = new Vector4(st.X, st.Y, offset.X, offset.Y);
    }

    public Vector2 GetTextureOffset(string n)
    {
        if (IsMainTexture(n)) return mainTextureOffset;
        return _textureST.TryGetValue(n, out var v) ? new Vector2(v.Z, v.W) : Vector2.Zero;
    }

    public void SetTextureScale(string n, Vector2 scale)
    {
        if (IsMainTexture(n)) { mainTextureScale = scale; return; }
        var st = _textureST.TryGetValue(n, out var v) ? v : new Vector4(1, 1, 0, 0);
        _textureST[n] = new Vector4(scale.X, scale.Y, st.Z, st.W);
    }

    public Vector2 GetTextureScale(string n)
    {
        if (IsMainTexture(n)) return mainTextureScale;
        return _textureST.TryGetValue(n, out var v) ? new Vector2(v.X, v.Y) : Vector2.One;
    }

    public override string ToString() => $"{name} ({shader.name})";
}
