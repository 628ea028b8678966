namespace Skirmish.Engine.Input;

/// <summary>Pointer ids: touches use their finger id (0 and up); the mouse uses these.</summary>
public static class PointerIds
{
    public const int Mouse = -1;
}
