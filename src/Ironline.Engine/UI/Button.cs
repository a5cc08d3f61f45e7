namespace Ironline.Engine.UI;

/// <summary>
/// A clickable control. While interactable: a press over it raises <see cref="onPress"/>, the release of that press
/// raises <see cref="onRelease"/> (wherever the pointer is), and a release over the button that was also pressed
/// over it raises <see cref="onClick"/>. A button that is not interactable raises nothing, but still keeps the press
/// from the world below.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();
    public UiEvent onPress = new();
    public UiEvent onRelease = new();

    [NonSerialized] private bool _pressed;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable() || e.button != 0) return;
        _pressed = true;
        onPress.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (!_pressed || e.button != 0) return;
        _pressed = false;
        if (IsInteractable()) onRelease.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button != 0 || !IsInteractable()) return;
        onClick.Invoke();
    }
}
