using Ironline.Engine.Core;

namespace Ironline.Engine.UI;

/// <summary>
/// Overrides the sizes a layout group or size fitter measures for its element. A negative value (the default) leaves
/// that size to the element's content (a label's text, a nested group's children, a sprite's size). Minimum sizes
/// are never undercut; preferred sizes are reached when there is room; flexible sizes are relative shares of the
/// room left over after every preferred size (0 takes none).
/// </summary>
public sealed class LayoutElement : Behaviour
{
    private bool _ignoreLayout;
    private float _minWidth = -1f, _minHeight = -1f, _preferredWidth = -1f, _preferredHeight = -1f;
    private float _flexibleWidth = -1f, _flexibleHeight = -1f;

    /// <summary>The parent's layout group leaves this element alone: it keeps its own anchors and size.</summary>
    public bool ignoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }
    public float minWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float minHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float preferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float preferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float flexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float flexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }

    private void Set<T>(ref T field, T value) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkParentLayout();
    }

    protected override void OnEnable() => MarkParentLayout();
    protected override void OnDisable() => MarkParentLayout();

    private void MarkParentLayout()
    {
        if (isDestroyed || gameObject.isDestroyed) return;
        var rt = gameObject.GetComponent<RectTransform>();
        if (rt != null) rt.SetLayoutDirty();
    }
}
