using Skirmish.Engine.Networking;

namespace Skirmish.Game.Core;

/// <summary>
/// Whether the current room has a referee: its master is the hidden actor that no player list
/// holds. While one runs, claims go to it and only its word on damage and kills counts.
/// </summary>
public static class RefereePresence
{
    public static bool Runs
    {
        get
        {
            if (RefereeMode.IsReferee) return true;
            if (!Network.InRoom || Network.CurrentRoom is not { } room) return false;
            int master = room.MasterActorNumber;
            return master > 0 && room.GetPlayer(master) is null;
        }
    }
}
