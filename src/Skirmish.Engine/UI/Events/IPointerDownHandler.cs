namespace Skirmish.Engine.UI.Events;

public interface IPointerDownHandler
{
    /// <summary>A press began over this object.</summary>
    void OnPointerDown(PointerEventData eventData);
}
