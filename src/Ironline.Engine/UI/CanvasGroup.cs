using Ironline.Engine.Core;

namespace Ironline.Engine.UI;

/// <summary>
/// Settings for an element and everything below it. Nested groups combine: alphas multiply, and an element is
/// interactable, or takes presses, only when every group over it says so; a group with
/// <see cref="ignoreParentGroups"/> starts afresh from its own values. A disabled group counts as absent. The values
/// are read every frame, so fades and switches need no further call.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>Multiplied into the colour of every graphic below (0..1).</summary>
    public float alpha = 1f;
    /// <summary>When false, the selectables below show their disabled state and ignore presses (they still take them).</summary>
    public bool interactable = true;
    /// <summary>When false, the graphics below take no presses: a press over them goes to what lies beneath.</summary>
    public bool blocksRaycasts = true;
    /// <summary>Ignores the groups above this one.</summary>
    public bool ignoreParentGroups;
}
