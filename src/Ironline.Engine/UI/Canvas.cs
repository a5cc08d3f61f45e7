using System.Numerics;
using Ironline.Engine.Core;
using Ironline.Engine.Rendering;

namespace Ironline.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the 3D view, laid out in reference pixels scaled to the screen.</summary>
    ScreenSpaceOverlay,
    /// <summary>A rectangle in the 3D world (labels above objects); its own transform places it.</summary>
    WorldSpace,
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Root of a UI hierarchy. Children with a <see cref="RectTransform"/> are laid out inside it and drawn in hierarchy
/// order (parents before children, earlier siblings first); later-drawn elements are on top and take presses first.
/// <para>A screen-space canvas covers the screen: with <see cref="CanvasScaleMode.ScaleWithScreenSize"/> its layout is
/// authored at <see cref="referenceResolution"/> and scaled by 2^lerp(log2(w/refW), log2(h/refH), match), so a
/// 1920×1080 layout fills a 1280×720 window at scale 2/3. Its transform is driven: the canvas sits at the screen centre
/// with that scale, so UI world positions are screen pixels. Screen-space canvases draw in ascending
/// <see cref="sortingOrder"/>.</para>
/// <para>A world-space canvas keeps the transform scene data gives it (typically a small scale such as 0.01) and its
/// rectangle's <see cref="RectTransform.sizeDelta"/>; it is drawn projected through the main camera after the 3D
/// world, and it takes no presses. Seen from behind it is drawn mirrored back, so its labels always read
/// left to right.</para>
/// A canvas inside another canvas acts as a plain element of the outer one.
/// <para>Layout is cached: a root canvas lays its hierarchy out again only where something changed (a rectangle's
/// settings, a layout group's, a measured label's text, objects added, removed, reordered, activated or deactivated,
/// the screen size or the canvas settings), at the first use after the change: the pointer routing, the drawing, or
/// <see cref="UiSystem.UpdateLayout"/>.</para>
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1920f, 1080f);
    /// <summary>0 scales with the width, 1 with the height, between blends the two.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Scale for <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScaleFactor = 1f;
    public int sortingOrder;
    /// <summary>Camera that projects a world-space canvas; the main camera when null.</summary>
    public Camera? worldCamera;

    /// <summary>The recorded hierarchy below a root canvas, its layout cache and draw order.</summary>
    [NonSerialized] internal readonly CanvasTree tree;
    [NonSerialized] internal int registration;
    [NonSerialized] private Transform? _rootCheckedParent;
    [NonSerialized] private bool _rootChecked, _isRoot;

    public Canvas() { tree = new CanvasTree(this); }

    /// <summary>Graphics of this canvas in draw order (disabled ones included; they are skipped when drawn).</summary>
    internal List<Graphic> drawList => tree.graphics;

    /// <summary>The scale the last layout applied (1 for world-space canvases).</summary>
    public float scaleFactor { get; private set; } = 1f;

    public RectTransform rectTransform => UiSystem.RectOf(gameObject);

    /// <summary>Whether no canvas lies above this one (a canvas inside another is a plain element of the outer one).</summary>
    public bool isRootCanvas
    {
        get
        {
            var p = transform.parent;
            if (p == null) return true;
            // PERF: the walk up is redone only when the canvas moves to another parent.
            if (!_rootChecked || !ReferenceEquals(p, _rootCheckedParent))
            {
                _isRoot = p.gameObject.GetComponentInParent<Canvas>() == null;
                _rootCheckedParent = p;
                _rootChecked = true;
            }
            return _isRoot;
        }
    }

    /// <summary>The scale a screen-space canvas uses on a screen of the given size.</summary>
    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) return constantScaleFactor;
        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f) return 1f;
        float lw = MathF.Log2(screenWidth / referenceResolution.X);
        float lh = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
    }

    protected override void OnEnable()
    {
        _rootChecked = false;
        tree.needsBuild = true;
        UiSystem.Of(host).Register(this);
        // Place the root at once, so positions given while the scene is still being built are screen positions.
        if (renderMode == RenderMode.ScreenSpaceOverlay && isRootCanvas) ApplyScreenRoot(host.Screen.width, host.Screen.height);
    }
    protected override void OnDisable() => UiSystem.Of(host).Unregister(this);

    /// <summary>Drives a screen-space root: centre of the screen, scaled, upright; the rectangle is the screen.</summary>
    internal void ApplyScreenRoot(int screenWidth, int screenHeight)
    {
        float s = ComputeScale(screenWidth, screenHeight);
        if (s <= 0f || float.IsNaN(s)) s = 1f;
        scaleFactor = s;
        var t = transform;
        var pos = new Vector3(screenWidth * 0.5f, screenHeight * 0.5f, 0f);
        if (t.position != pos) t.position = pos;
        if (t.rotation != Quaternion.Identity) t.rotation = Quaternion.Identity;
        var scale = new Vector3(s, s, 1f);
        if (t.localScale != scale) t.localScale = scale;
        rectTransform.SetRootRect(new Vector2(screenWidth / s, screenHeight / s));
    }

    internal void MarkWorldRoot() => scaleFactor = 1f;
}
