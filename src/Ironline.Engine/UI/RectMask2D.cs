using Ironline.Engine.Core;

namespace Ironline.Engine.UI;

/// <summary>
/// Clips everything below its element to the element's rectangle (a scroll view's viewport): what lies outside is
/// neither drawn nor pressed. Masks inside masks clip to the overlap. The rectangle is taken on screen as its bounding
/// box, so a rotated mask clips to the box around it.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform rectTransform => UiSystem.RectOf(gameObject);
}
