namespace Skirmish.Engine.Networking;

/// <summary>Why a hand-over of a view was refused.</summary>
public enum OwnershipRefusal
{
    /// <summary>The view is not networked in a room.</summary>
    NotInRoom,

    /// <summary>The player it was to go to is not in the room.</summary>
    TargetNotInRoom,

    /// <summary>This client neither controls the view nor, for a view the room owns, is the master.</summary>
    NotController,

    /// <summary>Only a view the room owns can be given back to the room.</summary>
    NotRoomOwned,

    /// <summary>The view's owner is still in the room; only a view left behind can be taken back.</summary>
    OwnerPresent,

    /// <summary>The service refused it.</summary>
    Refused,
}
