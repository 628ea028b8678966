namespace Skirmish.Engine.UI;

/// <summary>
/// Decides whether the graphics under its object are drawn, without touching any active flag: while
/// <see cref="drawn"/> is false they are laid out but neither drawn nor hit by pointers, so game
/// code that shows and hides the objects inside keeps working unchanged. An object may carry several,
/// one per reason to hide it; it is drawn only while all of them let it.
/// </summary>
public sealed class DrawGroup : UIBehaviour
{
    public bool drawn = true;
}
