using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Settings;

/// <summary>
/// Draws the touch controls under this object as the player's setting says; in automatic mode only
/// once the screen has been touched. It changes no active flag, so the vehicle and respawn logic
/// keep showing and hiding the controls as before.
/// </summary>
public sealed class TouchControlsVisibility : Component
{
    private DrawGroup? group;

    // Its own group: other owners (an open panel) hide the same object for their own reasons.
    protected override void Awake() => group = gameObject.AddComponent<DrawGroup>();

    protected override void Update()
    {
        if (group is null) return;
        group.drawn = GameSettings.Current.TouchControls switch
        {
            TouchControlsMode.Always => true,
            TouchControlsMode.Never => false,
            _ => gameObject.Context.Input.TouchSeen,
        };
    }
}
