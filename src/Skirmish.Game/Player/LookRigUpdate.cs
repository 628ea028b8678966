namespace Skirmish.Game.Player;

/// <summary>When the camera rig follows its target.</summary>
public enum LookRigUpdate
{
    /// <summary>In the physics step for a simulated target, otherwise after the frame's updates.</summary>
    Auto,
    FixedUpdate,
    LateUpdate,
    /// <summary>Only when <see cref="LookRig.ManualUpdate"/> is called.</summary>
    ManualUpdate,
}
