using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Hud;

/// <summary>
/// The chat key (Enter) opens the chat field and gives it the keyboard; the field itself sends on Enter and closes
/// on Escape. While it has the keyboard the game sees no keys, so typing never moves or fires.
/// </summary>
public sealed class ChatOpener : Component
{
    public InputField? field;

    private bool wasFocused;

    protected override void Update()
    {
        if (field is null || field.IsDestroyed) return;
        bool focused = field.isFocused;
        // The Enter that just sent a message must not open the field again.
        // While a panel is open the field is not drawn, and typing into a hidden field would look like lost keys.
        bool panelOpen = GetComponent<PanelFocus>()?.OpenPanel is not null;
        if (!focused && !wasFocused && !panelOpen && VirtualInput.GetButtonDown(Core.Names.Inputs.Chat))
            field.ActivateInputField();
        wasFocused = field.isFocused;
    }
}
