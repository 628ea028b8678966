using System.Numerics;

namespace Skirmish.Engine.Input;

/// <summary>
/// One touch point in window pixels (y down). A backend fills id, position and phase; the input
/// system fills <see cref="deltaPosition"/> from the previous frame.
/// </summary>
public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase, Vector2 deltaPosition = default);
