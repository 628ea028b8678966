/*
 * Forwards each pointer callback to its own UiEvent, so listeners can be attached at run time
 * without a handler class; Dropdown closes its list this way when the blocker is clicked.
 */
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI.Events;

namespace Skirmish.Engine.UI;

/// <summary>Pointer events of its object as handler lists, for content that binds methods to them.</summary>
public sealed class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler
{
    public UiEvent onPointerEnter { get; } = new();
    public UiEvent onPointerExit { get; } = new();
    public UiEvent onPointerDown { get; } = new();
    public UiEvent onPointerUp { get; } = new();
    public UiEvent onPointerClick { get; } = new();

    /// <summary>
    /// The event data is not passed on, so listeners get no position or pointer id.
    /// </summary>
    public void OnPointerEnter(PointerEventData eventData) => onPointerEnter.Invoke();
    public void OnPointerExit(PointerEventData eventData) => onPointerExit.Invoke();
    public void OnPointerDown(PointerEventData eventData) => onPointerDown.Invoke();
    public void OnPointerUp(PointerEventData eventData) => onPointerUp.Invoke();
    public void OnPointerClick(PointerEventData eventData) => onPointerClick.Invoke();
}
