using Skirmish.Engine.UI;
using Skirmish.Engine.UI.Events;

namespace Skirmish.Engine.Input.TouchControls;

/// <summary>
/// An on-screen button that holds a virtual button while pressed: the game sees
/// <c>GetButtonDown</c> in the frame the press lands, <c>GetButton</c> while it is held and
/// <c>GetButtonUp</c> when it lets go (or the control is hidden).
/// </summary>
/// <remarks>Needs a raycast-target graphic on its object to receive the press.</remarks>
public sealed class TouchButton : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    private readonly List<int> pointers = new(2);

    public string buttonName = "Fire";

    public bool IsHeld => pointers.Count > 0;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (pointers.Contains(eventData.pointerId)) return;
        pointers.Add(eventData.pointerId);
        if (pointers.Count == 1) gameObject.Context.Input.SetButtonDown(buttonName);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (pointers.Remove(eventData.pointerId) && pointers.Count == 0) gameObject.Context.Input.SetButtonUp(buttonName);
    }

    protected internal override void OnDisable()
    {
        if (pointers.Count == 0) return;
        pointers.Clear();
        gameObject.Context.Input.SetButtonUp(buttonName);
    }
}
