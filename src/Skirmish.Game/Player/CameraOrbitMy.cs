using Skirmish.Engine.Scene;

namespace Skirmish.Game.Player;

/// <summary>
/// The camera rig's aiming offset: how far the camera moves in, normally and while aiming. The
/// movement controller moves the current offset; the wall guard applies it. Its transform is the
/// view direction movement is relative to.
/// </summary>
public sealed class CameraOrbitMy : Component
{
    public float camera_PositionOffset_normal;
    public float camera_PositionOffset_aiming;
    public float cameraPositionOffset_current;

    /// <summary>Metres per second.</summary>
    public float speed_offsetChange = 15f;
}
