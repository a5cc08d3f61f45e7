using System.Numerics;
using Ironline.Engine.Core;

namespace Ironline.Engine.UI;

/// <summary>
/// What a UI pointer callback is told. One instance per host is reused for every event, so read it inside the
/// callback and do not keep it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels (origin bottom-left).</summary>
    public Vector2 position;
    /// <summary>Pointer movement since the previous frame.</summary>
    public Vector2 delta;
    /// <summary>Where the current press began.</summary>
    public Vector2 pressPosition;
    public int button;
    /// <summary>The object that received the press (null between presses).</summary>
    public GameObject? pointerPress;
    /// <summary>The object that receives the drag (null when none).</summary>
    public GameObject? pointerDrag;
    /// <summary>The topmost raycast target under the pointer when the event was sent.</summary>
    public GameObject? pointerCurrentRaycast;
    /// <summary>Mouse wheel movement this frame, in notches (y up), for scroll handlers.</summary>
    public Vector2 scrollDelta;
    /// <summary>True while the pointer has moved since the press.</summary>
    public bool dragging;
    /// <summary>Set by a handler to stop the event from going to handlers further up the hierarchy (not used for presses).</summary>
    public bool used;
}

/// <summary>Receives the press of a pointer over its object or one of its children.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>Receives the release of a press that it received, wherever the pointer is then.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Receives a press and release that both happened over it.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>The pointer came over the object (or a child of it).</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

/// <summary>The pointer left the object and its children.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

/// <summary>The first movement of a press that began over the object.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }

/// <summary>Every frame the pointer moves while a press that began over the object is held.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }

/// <summary>The release that ends a drag.</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>The mouse wheel turned while the pointer was over the object (or a child of it).</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }
