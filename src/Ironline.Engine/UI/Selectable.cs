using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;

namespace Ironline.Engine.UI;

/// <summary>Tints for a selectable's states, multiplied into its target graphic's colour.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>
/// Base of the controls that react to the pointer. A control that is not <see cref="interactable"/> shows its
/// disabled tint and ignores presses, but still takes them (a press on it never reaches what lies below).
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;

    /// <summary>The graphic tinted by the state; the graphic on the same object when not set.</summary>
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    [NonSerialized] private bool _groupsAllowInteraction = true;
    [NonSerialized] protected bool isPointerInside;
    [NonSerialized] protected bool isPointerDown;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) isPointerDown = false;
            ApplyTint();
        }
    }

    /// <summary>Whether a press would act now: interactable, allowed by the canvas groups over it, enabled and active.</summary>
    public bool IsInteractable() => _interactable && _groupsAllowInteraction && isActiveAndEnabled;

    /// <summary>Told by the UI when the canvas groups over the control start or stop allowing interaction.</summary>
    internal void SetGroupsAllowInteraction(bool allow)
    {
        if (_groupsAllowInteraction == allow) return;
        _groupsAllowInteraction = allow;
        if (!allow) isPointerDown = false;
        OnInteractionChanged();
        ApplyTint();
    }

    /// <summary>Runs when interaction is switched on or off by the control's groups (the flag itself excluded).</summary>
    private protected virtual void OnInteractionChanged() { }

    public RectTransform rectTransform => UiSystem.RectOf(gameObject);

    protected override void Awake()
    {
        if (targetGraphic == null) targetGraphic = gameObject.GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        if (targetGraphic != null) targetGraphic.tint = Color.white;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable() || e.button != 0) return;
        isPointerDown = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.button != 0) return;
        isPointerDown = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        isPointerInside = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        isPointerInside = false;
        ApplyTint();
    }

    /// <summary>The state tint: disabled, pressed, hovered or normal.</summary>
    public Color currentTint =>
        !_interactable || !_groupsAllowInteraction ? colors.disabledColor
        : isPointerDown ? colors.pressedColor
        : isPointerInside ? colors.highlightedColor
        : colors.normalColor;

    protected void ApplyTint()
    {
        if (targetGraphic != null) targetGraphic.tint = currentTint;
    }
}
