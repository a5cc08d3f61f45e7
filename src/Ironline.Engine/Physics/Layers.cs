namespace Ironline.Engine.Physics;

/// <summary>
/// A set of object layers, one bit per layer (bit n = layer n). Queries take one to say which layers they see; an
/// <c>int</c> converts both ways, so <c>1 &lt;&lt; layer</c> and masks from <see cref="GetMask"/> mix freely.
/// </summary>
/// <remarks>
/// The static look-ups know only the built-in names ("Default", "TransparentFX", "Ignore Raycast", "Water", "UI").
/// Names a game gives its own layers belong to its host: <see cref="PhysicsWorld.layers"/>, whose look-ups know both.
/// </remarks>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    /// <summary>The bits of the mask.</summary>
    public int value;

    public LayerMask(int value) { this.value = value; }

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>Whether the layer (0..31) is in the mask; false for layers out of range.</summary>
    public readonly bool Contains(int layer) => (uint)layer < 32u && (value & (1 << layer)) != 0;

    /// <summary>The built-in layer of that name, or −1.</summary>
    public static int NameToLayer(string layerName) => LayerNames.BuiltInLayer(layerName);

    /// <summary>The built-in name of the layer, or "" for a layer without one.</summary>
    public static string LayerToName(int layer) => LayerNames.BuiltInName(layer);

    /// <summary>The mask of the named built-in layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames) => LayerNames.BuiltInMask(layerNames);

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}

/// <summary>
/// The names of one host's 32 layers: the built-in ones and those the game gives its own layers (scene data names them
/// before it builds objects). A layer without a name is still usable by number.
/// </summary>
public sealed class LayerNames
{
    private static readonly string[] BuiltIn = BuildBuiltIn();
    private readonly string[] _names = (string[])BuiltIn.Clone();

    private static string[] BuildBuiltIn()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[LayerMask.Default] = "Default";
        n[LayerMask.TransparentFX] = "TransparentFX";
        n[LayerMask.IgnoreRaycast] = "Ignore Raycast";
        n[LayerMask.Water] = "Water";
        n[LayerMask.UI] = "UI";
        return n;
    }

    internal static int BuiltInLayer(string name) => Find(BuiltIn, name);
    internal static string BuiltInName(int layer) => (uint)layer < 32u ? BuiltIn[layer] : "";
    internal static int BuiltInMask(string[] layerNames) => Mask(BuiltIn, layerNames);

    private static int Mask(string[] table, string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = Find(table, n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    private static int Find(string[] names, string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < names.Length; i++)
            if (names[i] == name) return i;
        return -1;
    }

    /// <summary>
    /// Names a layer of the game's own. Built-in layers keep their names, and a name can belong to one layer only;
    /// both faults throw, naming the layer. Naming a layer again with its own name does nothing.
    /// </summary>
    public void Define(int layer, string name)
    {
        if ((uint)layer >= 32u) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_names[layer] == name) return;
        if (BuiltIn[layer].Length > 0)
            throw new InvalidOperationException($"layer {layer} is the built-in layer \"{BuiltIn[layer]}\" and keeps its name");
        int other = Find(_names, name);
        if (other >= 0) throw new InvalidOperationException($"the layer name \"{name}\" already belongs to layer {other}");
        _names[layer] = name;
    }

    /// <summary>The layer of that name (built-in or the game's), or −1.</summary>
    public int NameToLayer(string layerName) => Find(_names, layerName);

    /// <summary>The name of the layer, or "" for a layer without one.</summary>
    public string LayerToName(int layer) => (uint)layer < 32u ? _names[layer] : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] layerNames) => Mask(_names, layerNames);
}
