namespace Skirmish.Engine.UI.Events;

public interface IPointerClickHandler
{
    /// <summary>A press began and ended on this object without turning into a drag elsewhere.</summary>
    void OnPointerClick(PointerEventData eventData);
}
