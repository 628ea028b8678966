using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

/// <summary>Hands out free view ids in the local actor's range, round the range, reusing the ids of destroyed objects.</summary>
internal sealed class ViewIdAllocator
{
    private int nextSuffix = 1;

    /// <summary>Starts the range again (a new room).</summary>
    public void Reset() => nextSuffix = 1;

    /// <summary>A free id of the room's local actor, or 0 when the range is full.</summary>
    public int Next(NetRoom room)
    {
        var baseId = room.LocalPlayer.ActorNumber * ProtocolLimits.ViewIdsPerActor;
        for (var tries = 0; tries < ProtocolLimits.ViewIdsPerActor; tries++)
        {
            var suffix = nextSuffix;
            nextSuffix = nextSuffix >= ProtocolLimits.ViewIdsPerActor - 1 ? 1 : nextSuffix + 1;
            var id = baseId + suffix;
            if (!room.ObjectTable.ContainsKey(id)) return id;
        }
        return 0;
    }
}
