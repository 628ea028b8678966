using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Hud;

/// <summary>
/// The spawn-menu key ("SpawnMenu", G): opens and closes the spawn menu wherever its SPAWN button is
/// offered, so a player whose cursor is captured need not free it first. The open menu then frees it.
/// </summary>
public sealed class SpawnMenuKey : Component
{
    /// <summary>The HUD's SPAWN button ("SpawnMenuButton"); the key works while it is offered.</summary>
    public GameObject? spawnMenuButton;

    protected override void Update()
    {
        if (!VirtualInput.GetButtonDown(Core.Names.Inputs.SpawnMenu) || GuiManager.Instance is not { } gui) return;
        bool open = gui.spawn_menu is { IsDestroyed: false, activeSelf: true };
        bool offered = spawnMenuButton is { IsDestroyed: false, activeInHierarchy: true };
        if (open || offered) gui.ActiveSpawnMenu();
    }
}
