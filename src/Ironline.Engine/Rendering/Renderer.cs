using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.Rendering;

/// <summary>
/// Something that draws. It draws while it is <see cref="enabled"/> and its object is active in a live scene, with its
/// material: <see cref="sharedMaterial"/> is the asset as given (edits show on every renderer sharing it), and the first
/// read of <see cref="material"/> swaps in a private copy so later edits touch this renderer only. A clone shares the
/// material its source had at cloning time and copies it again on its own first <see cref="material"/> read.
/// Behaviours on the same object get OnBecameVisible / OnBecameInvisible as the world box enters or leaves the main
/// camera's view (checked once per frame after the late ticks).
/// </summary>
public abstract class Renderer : Component
{
    [NonSerialized] private bool _ownsMaterial;
    [NonSerialized] internal int registryIndex = -1;
    [NonSerialized] internal bool lastVisible;
    [NonSerialized] internal IRendererDrawer? drawer;
    [NonSerialized] internal int drawerVersion = -1;

    public bool enabled = true;
    public Material? sharedMaterial;
    /// <summary>Within one render queue, higher orders draw later (over lower ones when blended).</summary>
    public int sortingOrder;

    /// <summary>This renderer's own material, copied from the shared one on first read (a default lit white one if none).</summary>
    public Material material
    {
        get
        {
            if (!_ownsMaterial)
            {
                var src = sharedMaterial;
                sharedMaterial = src != null
                    ? new Material(src) { name = src.name + " (Instance)" }
                    : new Material(Shader.Lit) { name = "Default (Instance)" };
                _ownsMaterial = true;
            }
            return sharedMaterial!;
        }
        set
        {
            sharedMaterial = value;
            _ownsMaterial = true;
        }
    }

    /// <summary>The world-space box around what this renderer draws; valid headless and on templates.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>True when <see cref="bounds"/> lies at least partly in the main camera's view (computed now).</summary>
    public bool isVisible
    {
        get
        {
            if (destroyed || !enabled || !gameObject.activeInHierarchy) return false;
            return host.Rendering.Cameras.InMainView(bounds);
        }
    }

    internal override void OnActivate() => host.Rendering.Add(this);
    internal override void OnDeactivate()
    {
        host.Rendering.Remove(this);
        lastVisible = false;
    }
    internal override void OnDetach()
    {
        if (registryIndex >= 0) host.Rendering.Remove(this);
    }

    internal bool HasVisibilityListeners() => gameObject.visibilityListeners > 0;

    internal void RaiseVisibility(bool visible)
    {
        var list = gameObject.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.kind.hasVisibility) continue;
            if (visible) b.CallBecameVisible(); else b.CallBecameInvisible();
        }
    }
}

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    /// <summary>The same mesh as <see cref="sharedMesh"/>: meshes are shared assets here, never copied on access.</summary>
    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> at the object's transform.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] private MeshFilter? _filter;

    internal MeshFilter? filter
    {
        get
        {
            if (_filter == null) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    /// <summary>The mesh's local box through the object's transform; a point at the object's position without a mesh.</summary>
    public override Bounds bounds
    {
        get
        {
            var mesh = filter?.sharedMesh;
            if (mesh is null) return new Bounds(transform.position, default);
            return mesh.bounds.Transformed(transform.localToWorldMatrix);
        }
    }
}
