using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;

namespace Skirmish.Net.Client;

public sealed partial class RoomClient
{
    private void OnRefused(RefusedMessage m)
    {
        var (operation, viewId, reason) = m;
        _log.Warn($"The server refused {operation}{(viewId != 0 ? $" of view {viewId}" : "")}: {reason}");
        // A refused creation never reached the others: forget the object that was made locally at once.
        if (operation == MessageKind.Instantiate && _room is { } room && room.ObjectTable.TryGetValue(viewId, out var info) && info.CreatorActorNumber == room.LocalPlayer.ActorNumber)
            room.ObjectTable.Remove(viewId);
        RequestRefused?.Invoke(new Refusal(operation, viewId, reason));
    }
}
