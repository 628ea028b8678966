using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Hud;

/// <summary>
/// Mouse look on the desktop: a click into the scene captures the cursor so the mouse turns the view.
/// The input system takes that click in its own phase, so it never also fires. Every panel that needs
/// the mouse (pause, respawn, spawn menu, scoreboard) gives the cursor back while it is open; closing
/// it does not take the cursor again, the player's next click does. Typing in the chat keeps the look
/// as it was: the chat needs no mouse, and a click while typing captures nothing.
/// </summary>
public sealed class CursorCapture : Component
{
    private readonly Func<bool> mayCapture;

    public CursorCapture() => mayCapture = () => !PanelOpen() && !Typing();

    protected override void OnEnable() => gameObject.Context.Input.CaptureOnClick = mayCapture;

    protected override void Update()
    {
        if ((PanelOpen() || VirtualInput.GetButtonDown(Core.Names.Inputs.Pause)) && Cursor.lockState == CursorLockMode.Locked) Release();
    }

    /// <summary>True while something on the HUD needs the pointer.</summary>
    public bool PanelOpen()
    {
        var gui = GuiManager.Instance;
        if (gui is not null && (Shown(gui.respawn_panel) || Shown(gui.spawn_menu) || Shown(gui.players_list))) return true;
        return Pause.Instance?.isPaused == true;
    }

    private bool Typing() => gameObject.Context.UI.Selected?.GetComponent<Skirmish.Engine.UI.InputField>()?.isFocused == true;

    protected override void OnDisable()
    {
        var input = gameObject.Context.Input;
        if (input.CaptureOnClick == mayCapture) input.CaptureOnClick = null;
        Release();
    }

    private static void Release()
    {
        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;
    }

    private static bool Shown(GameObject? panel) => panel is not null && !panel.IsDestroyed && panel.activeInHierarchy;
}
