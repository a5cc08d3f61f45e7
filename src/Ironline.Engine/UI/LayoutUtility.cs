using Ironline.Engine.Core;

namespace Ironline.Engine.UI;

/// <summary>
/// The sizes layout groups and size fitters measure for an element, on one axis (0 horizontal, 1 vertical):
/// <list type="bullet">
/// <item>content first: an enabled layout group on the element reports its children's sizes with padding and
/// spacing; otherwise a label its text's size (height measured at the element's current width) and an image its
/// sprite's size in pixels;</item>
/// <item>then an enabled <see cref="LayoutElement"/> overrides each value it sets (non-negative);</item>
/// <item>the preferred size is never below the minimum.</item>
/// </list>
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) { GetSizes(rt, axis, out float min, out _, out _); return min; }
    public static float GetPreferredSize(RectTransform rt, int axis) { GetSizes(rt, axis, out _, out float pref, out _); return pref; }
    public static float GetFlexibleSize(RectTransform rt, int axis) { GetSizes(rt, axis, out _, out _, out float flex); return flex; }

    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);
    public static float GetMinWidth(RectTransform rt) => GetMinSize(rt, 0);
    public static float GetMinHeight(RectTransform rt) => GetMinSize(rt, 1);

    /// <summary>Minimum, preferred and flexible size of the element on one axis.</summary>
    public static void GetSizes(RectTransform rt, int axis, out float min, out float preferred, out float flexible)
    {
        min = 0f;
        preferred = 0f;
        flexible = 0f;
        var go = rt.gameObject;
        var group = go.GetComponent<LayoutGroup>();
        if (group != null && group.isActiveAndEnabled) group.CalculateLayout(axis, out min, out preferred, out flexible);
        else if (go.GetComponent<Graphic>() is { } g && g.isActiveAndEnabled)
        {
            if (g is Text text) preferred = axis == 0 ? text.preferredWidth : text.MeasureHeight(CurrentSize(rt, 0));
            else if (g is Image { sprite: { } sprite }) preferred = axis == 0 ? sprite.rect.width : sprite.rect.height;
        }
        var le = go.GetComponent<LayoutElement>();
        if (le != null && le.isActiveAndEnabled)
        {
            float m = axis == 0 ? le.minWidth : le.minHeight;
            float p = axis == 0 ? le.preferredWidth : le.preferredHeight;
            float f = axis == 0 ? le.flexibleWidth : le.flexibleHeight;
            if (m >= 0f) min = m;
            if (p >= 0f) preferred = p;
            if (f >= 0f) flexible = f;
        }
        if (preferred < min) preferred = min;
    }

    /// <summary>Whether the element asks its parent's layout group to leave it alone.</summary>
    public static bool IgnoresLayout(RectTransform rt)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        return le != null && le.isActiveAndEnabled && le.ignoreLayout;
    }

    /// <summary>
    /// The element's size on one axis as it stands: its size delta where both anchors on the axis coincide (the
    /// common fixed-size case, valid before any layout), its laid-out size otherwise.
    /// </summary>
    public static float CurrentSize(RectTransform rt, int axis)
    {
        if (axis == 0) return rt.anchorMin.X == rt.anchorMax.X ? rt.sizeDelta.X : rt.rect.width;
        return rt.anchorMin.Y == rt.anchorMax.Y ? rt.sizeDelta.Y : rt.rect.height;
    }
}
