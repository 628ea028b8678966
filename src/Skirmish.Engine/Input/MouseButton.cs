namespace Skirmish.Engine.Input;

/// <summary>Mouse buttons; the values are the indices that <c>Input.GetMouseButton(int)</c> takes.</summary>
public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
