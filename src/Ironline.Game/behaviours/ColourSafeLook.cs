using Ironline.Engine.Core;
using Ironline.Engine.Rendering;
using Ironline.Game.Model;

namespace Ironline.Game.Behaviours;

/// <summary>
/// Gives a marker its colour-safe look while that setting is on (<see cref="GameSettings.colourSafe"/>): the mesh of
/// <see cref="filter"/> becomes <see cref="safeMesh"/> (a shape of its own, bright on a dark outline) and, when one is
/// given, the renderer takes <see cref="safeMaterial"/>; with the setting off it shows <see cref="normalMesh"/> and
/// <see cref="normalMaterial"/> again. Applied when the object shows and whenever the setting changes. Late tick.
/// </summary>
public class ColourSafeLook : Behaviour
{
    public MeshFilter filter = null!;
    public Mesh normalMesh = null!;
    public Mesh safeMesh = null!;
    public MeshRenderer? rend;
    public Material? normalMaterial;
    public Material? safeMaterial;

    [NonSerialized] private GameSettings? _settings;
    private int _shown = -1;

    /// <summary>True while the colour-safe look shows.</summary>
    public bool safe => _shown == 1;

    protected override void OnEnable()
    {
        _shown = -1;
        Apply();
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        int want = (_settings ??= GameSettings.Of(host)).colourSafe ? 1 : 0;
        if (want == _shown) return;
        _shown = want;
        filter.sharedMesh = want == 1 ? safeMesh : normalMesh;
        if (rend != null && normalMaterial is not null && safeMaterial is not null)
            rend.sharedMaterial = want == 1 ? safeMaterial : normalMaterial;
    }
}
