namespace Skirmish.Engine.UI.Events;

public interface IEndDragHandler
{
    /// <summary>The drag of this object ended.</summary>
    void OnEndDrag(PointerEventData eventData);
}
