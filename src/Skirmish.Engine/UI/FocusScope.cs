namespace Skirmish.Engine.UI;

/// <summary>
/// Marks a screen or panel whose controls a gamepad walks through: the d-pad or the left stick moves
/// the focus between its visible controls, "Submit" (A) activates the focused one. Controls outside
/// every scope (the match's HUD) are never focused by the pad, so A stays a jump there.
/// </summary>
public sealed class FocusScope : UIBehaviour
{
    /// <summary>Clicked by "Cancel" (B) while it shows, for panels that have a back button but read no Cancel themselves.</summary>
    public Button? backButton;
}
