using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Player;

/// <summary>
/// A model the player spins by dragging across its touch area (the soldier preview in the menu).
/// The area's pointer-enter and pointer-exit events call <see cref="TouchArea"/> and <see cref="NotTouchArea"/>.
/// </summary>
public sealed class RotateObjectOnTouch : Component
{
    public const float DegreesPerAxisUnit = -15f;

    public bool InTouchArea;

    public void TouchArea() => InTouchArea = true;
    public void NotTouchArea() => InTouchArea = false;

    protected override void Update()
    {
        if (InTouchArea && Input.GetMouseButton(0))
            transform.Rotate(Vector3.UnitY, DegreesPerAxisUnit * Input.GetAxisRaw("Mouse X"));
    }
}
