using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Settings;

/// <summary>
/// Gives the main camera the player's field of view whenever the camera or the setting changes;
/// between changes the camera is left alone, so a scope or a vehicle camera can zoom.
/// </summary>
public sealed class FieldOfViewApplier : Component
{
    private Camera? last;
    private int revision = -1;

    protected override void LateUpdate()
    {
        var settings = GameSettings.Current;
        var cam = Camera.main;
        if (cam is null || (cam == last && revision == settings.Revision)) return;
        cam.fieldOfView = settings.FieldOfView;
        last = cam;
        revision = settings.Revision;
    }
}
