using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Hud;

/// <summary>
/// Mouse look on the desktop: a click into the scene captures the cursor so the mouse turns the view;
/// Escape, the respawn panel, the spawn menu and the scoreboard give it back for the interface.
/// </summary>
public sealed class CursorCapture : Component
{
    protected override void Update()
    {
        var gui = GuiManager.Instance;
        bool menuOpen = (gui is not null && (Shown(gui.respawn_panel) || Shown(gui.spawn_menu) || Shown(gui.players_list))) || Pause.Instance?.isPaused == true;
        if (Cursor.lockState == CursorLockMode.Locked)
        {
            if (menuOpen || Input.GetKeyDown(Key.Escape)) Release();
            return;
        }
        var ui = gameObject.Context.UI;
        bool typing = ui.Selected?.GetComponent<Skirmish.Engine.UI.InputField>()?.isFocused == true;
        if (!menuOpen && !typing && Input.GetMouseButtonDown(0) && !OverInterface(ui))
        {
            Cursor.lockState = CursorLockMode.Locked;
            Cursor.visible = false;
        }
    }

    protected override void OnDisable() => Release();

    // The touch look area covers half the screen but is the scene for a mouse; anything else hit is interface.
    private static bool OverInterface(Skirmish.Engine.UI.UiSystem ui) =>
        ui.TryGetPointerPosition(PointerIds.Mouse, out var at) && ui.Raycast(at) is { } hit
        && hit.GetComponent<Skirmish.Engine.Input.TouchControls.TouchDragArea>() is null;

    private static void Release()
    {
        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;
    }

    private static bool Shown(GameObject? panel) => panel is not null && !panel.IsDestroyed && panel.activeInHierarchy;
}
