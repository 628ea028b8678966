using System.Numerics;
using Skirmish.Engine.UI;
using Skirmish.Engine.UI.Events;

namespace Skirmish.Engine.Input.TouchControls;

/// <summary>
/// An on-screen stick that feeds two virtual axes ("Horizontal"/"Vertical" by default). The press
/// that lands on it takes it; the axes follow that pointer's offset from the stick's centre,
/// proportionally up to <see cref="radius"/> (half way out gives half the axis), with nothing
/// inside the dead zone. Letting go returns the knob to the centre and the axes to 0.
/// </summary>
/// <remarks>Needs a raycast-target graphic on its object (the stick's base) to receive the press.</remarks>
public sealed class TouchJoystick : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IInputFeeder
{
    private int pointer = int.MinValue;

    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";

    /// <summary>Full tilt distance in canvas units.</summary>
    public float radius = 60f;

    /// <summary>Fraction of full tilt below which the stick reads 0.</summary>
    public float deadZone = 0.1f;

    /// <summary>Moved with the pointer to show the tilt, optional.</summary>
    public RectTransform? knob;

    /// <summary>This frame's tilt: x right, y up, each in [-1, 1].</summary>
    public Vector2 Value { get; private set; }

    public bool IsHeld => pointer != int.MinValue;

    protected internal override void OnEnable() => gameObject.Context.Input.AddFeeder(this);

    protected internal override void OnDisable()
    {
        var input = gameObject.Context.Input;
        input.RemoveFeeder(this);
        pointer = int.MinValue;
        Value = Vector2.Zero;
        input.SetAxis(horizontalAxisName, 0f);
        input.SetAxis(verticalAxisName, 0f);
        if (knob is not null) knob.anchoredPosition = Vector2.Zero;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsHeld) pointer = eventData.pointerId;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId == pointer) pointer = int.MinValue;
    }

    void IInputFeeder.FeedInput(InputSystem input)
    {
        var ui = gameObject.Context.UI;
        if (IsHeld && !ui.TryGetPointerPosition(pointer, out _)) pointer = int.MinValue; // the pointer vanished
        Value = IsHeld && ui.TryGetPointerPosition(pointer, out var position) ? Tilt(position) : Vector2.Zero;
        input.SetAxis(horizontalAxisName, Value.X);
        input.SetAxis(verticalAxisName, Value.Y);
        if (knob is not null) knob.anchoredPosition = new Vector2(Value.X, -Value.Y) * radius;
    }

    /// <summary>The tilt for a pointer at <paramref name="position"/> window pixels.</summary>
    public Vector2 Tilt(Vector2 position)
    {
        var rt = GetComponent<RectTransform>();
        var g = GetComponent<Graphic>();
        if (rt is null || radius <= 0f) return Vector2.Zero;
        float scale = g?.Scale ?? 1f;
        var offset = (position - rt.ScreenRect.center) / (scale > 0f ? scale : 1f) / radius;
        float length = offset.Length();
        if (length > 1f) offset /= length;
        if (length < deadZone) return Vector2.Zero;
        return new Vector2(offset.X, -offset.Y); // window y grows down, the axis up
    }
}
