namespace Skirmish.Engine.UI.Events;

public interface IBeginDragHandler
{
    /// <summary>A press on this object moved past the drag threshold.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
