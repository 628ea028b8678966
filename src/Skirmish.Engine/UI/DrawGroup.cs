namespace Skirmish.Engine.UI;

/// <summary>
/// Decides whether the graphics under its object are drawn, without touching any active flag: while
/// <see cref="drawn"/> is false they are laid out but neither drawn nor hit by pointers, so game
/// code that shows and hides the objects inside keeps working unchanged.
/// </summary>
public sealed class DrawGroup : UIBehaviour
{
    public bool drawn = true;
}
