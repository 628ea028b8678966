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
        if (!focused && !wasFocused && VirtualInput.GetButtonDown(Core.Names.Inputs.Chat))
            field.ActivateInputField();
        wasFocused = field.isFocused;
    }
}
