using Ironline.Engine.Core;

namespace Ironline.Engine.UI;

/// <summary>
/// Sizes its element to its own content on the axes it fits: the minimum or preferred size that
/// <see cref="LayoutUtility"/> measures (a layout group's children, a label's text). The element's anchors stay; its
/// size delta is driven. A scroll view's content usually carries one (vertical, preferred) beside a vertical group,
/// so the content grows with its items.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    private FitMode _horizontalFit, _verticalFit;

    public FitMode horizontalFit { get => _horizontalFit; set { if (_horizontalFit != value) { _horizontalFit = value; SetDirty(); } } }
    public FitMode verticalFit { get => _verticalFit; set { if (_verticalFit != value) { _verticalFit = value; SetDirty(); } } }

    private void SetDirty()
    {
        if (isDestroyed || gameObject.isDestroyed) return;
        UiSystem.RectOf(gameObject).SetLayoutDirty();
    }

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();

    /// <summary>Sets the size on one axis when that axis is fitted; false when it is not.</summary>
    internal bool FitAxis(RectTransform rt, int axis, Rect parentRect)
    {
        var mode = axis == 0 ? _horizontalFit : _verticalFit;
        if (mode == FitMode.Unconstrained) return false;
        LayoutUtility.GetSizes(rt, axis, out float min, out float pref, out _);
        float size = mode == FitMode.MinSize ? min : pref;
        float anchored = axis == 0 ? parentRect.width * (rt.anchorMax.X - rt.anchorMin.X) : parentRect.height * (rt.anchorMax.Y - rt.anchorMin.Y);
        rt.DriveSize(axis, size - anchored);
        return true;
    }
}
