namespace Skirmish.Engine.Input;

/// <summary>Pointer ids: touches use their finger id (0 and up); the mouse uses these.</summary>
public static class PointerIds
{
    public const int Mouse = -1;

    /// <summary>The clicks a gamepad makes on the focused control.</summary>
    public const int Gamepad = -2;
}
