using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Player;

namespace Skirmish.Game.Content.Avatar;

/// <summary>
/// The avatar's third-person camera: rig root (yaw, follows the avatar), pivot (pitch, over the
/// right shoulder) and the camera 3 m behind it. Built inactive; only the owner switches it on.
/// </summary>
public static class CameraRigTemplate
{
    public const float CameraDistance = 4f;
    public const float ShoulderOffset = 0.45f;
    public const float AimingOffset = 1.5f;

    /// <summary>How quickly the rig catches up with the avatar; fast enough that a running avatar stays centred.</summary>
    public const float FollowSpeed = 12f;

    public static GameObject Build(GameObject avatar, PlayerMyController controller)
    {
        var rig = new GameObject(Names.Objects.FreeLookCameraRig, avatar.transform);
        rig.SetActive(false);
        var pivot = new GameObject("Pivot", rig.transform);
        pivot.transform.localPosition = new Vector3(ShoulderOffset, LookRig.StandPivotHeight, 0f);
        var camera = new GameObject("Main Camera", pivot.transform) { tag = Names.Tags.MainCamera };
        camera.transform.localPosition = new Vector3(0f, 0f, -CameraDistance);
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.1f;
        camera.AddComponent<AudioListener>();

        var orbit = rig.AddComponent<CameraOrbitMy>();
        orbit.camera_PositionOffset_normal = 0f;
        orbit.camera_PositionOffset_aiming = AimingOffset;
        var look = rig.AddComponent<LookRig>();
        look.target = avatar.transform;
        look.autoTargetPlayer = false;
        look.moveSpeed = FollowSpeed;
        look.player_controller = controller;
        rig.AddComponent<WallClipGuard>().camera_orbit = orbit;
        controller.camera_orbit = orbit;
        return rig;
    }
}
