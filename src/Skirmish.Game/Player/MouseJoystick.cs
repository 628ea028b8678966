using System.Numerics;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Player;

/// <summary>The mouse position as a joystick: the screen centre is (0, 0), the edges ±1.</summary>
public sealed class MouseJoystick : Component
{
    private Vector2 axis;
    public Camera? _inputCamera;
    public float _inputDistanceFromCamera = 2f;

    public Vector2 Axis { get => axis; set => axis = value; }

    protected override void Start()
    {
        _inputCamera ??= GetComponent<Camera>() ?? Camera.main;
        if (_inputCamera is null) Debug.LogError("MouseJoystick need a Camera reference");
    }

    protected override void Update()
    {
        if (Camera.main is not { } main) return;
        var mouse = Input.mousePosition;
        var vp = main.ScreenToViewportPoint(new Vector3(mouse.X, mouse.Y, _inputDistanceFromCamera));
        axis = new Vector2(Math.Clamp(2f * vp.X - 1f, -1f, 1f), Math.Clamp(2f * vp.Y - 1f, -1f, 1f));
    }
}
