namespace Skirmish.Engine.Scene;

/// <summary>Whose axes a move or turn uses.</summary>
public enum Space
{
    World,
    Self,
}
