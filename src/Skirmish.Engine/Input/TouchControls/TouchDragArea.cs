using System.Numerics;
using Skirmish.Engine.UI;
using Skirmish.Engine.UI.Events;

namespace Skirmish.Engine.Input.TouchControls;

/// <summary>
/// A screen area that turns a pointer dragged across it into the look axes ("Mouse X"/"Mouse Y"
/// by default): right and up positive, <see cref="sensitivity"/> axis units per canvas unit moved.
/// </summary>
/// <remarks>Needs a raycast-target graphic on its object (it may be fully transparent).</remarks>
public sealed class TouchDragArea : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IInputFeeder
{
    private int pointer = int.MinValue;
    private Vector2 last;

    public string horizontalAxisName = InputSystem.LookX;
    public string verticalAxisName = InputSystem.LookY;
    public float sensitivity = InputBindings.MousePixelsToAxis;

    public bool IsHeld => pointer != int.MinValue;

    protected internal override void OnEnable() => gameObject.Context.Input.AddFeeder(this);

    protected internal override void OnDisable()
    {
        var input = gameObject.Context.Input;
        input.RemoveFeeder(this);
        pointer = int.MinValue;
        input.SetAxis(horizontalAxisName, 0f);
        input.SetAxis(verticalAxisName, 0f);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsHeld) return;
        pointer = eventData.pointerId;
        last = eventData.position;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId == pointer) pointer = int.MinValue;
    }

    void IInputFeeder.FeedInput(InputSystem input)
    {
        var delta = Vector2.Zero;
        if (IsHeld && gameObject.Context.UI.TryGetPointerPosition(pointer, out var position))
        {
            float scale = GetComponent<Graphic>()?.Scale ?? 1f;
            delta = (position - last) / (scale > 0f ? scale : 1f) * sensitivity;
            last = position;
        }
        else pointer = int.MinValue;
        input.SetAxis(horizontalAxisName, delta.X);
        input.SetAxis(verticalAxisName, -delta.Y);
    }
}
