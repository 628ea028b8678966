namespace Skirmish.Engine.UI.Events;

public interface IPointerUpHandler
{
    /// <summary>The press that began on this object ended (or became another object's drag).</summary>
    void OnPointerUp(PointerEventData eventData);
}
