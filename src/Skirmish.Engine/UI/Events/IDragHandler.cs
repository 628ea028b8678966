namespace Skirmish.Engine.UI.Events;

public interface IDragHandler
{
    /// <summary>The pointer moved while this object is dragged; the first call comes once the press has moved past the drag threshold.</summary>
    void OnDrag(PointerEventData eventData);
}
