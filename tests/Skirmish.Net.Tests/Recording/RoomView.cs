using System.Text;
using Skirmish.Net.Client;
using Skirmish.Net.Recording;

namespace Skirmish.Net.Tests.Recording;

/// <summary>
/// What one client knows of a room, as text: properties, master, players, objects, the latest
/// stream of each live object and the calls it received. Two views that print the same saw the same.
/// </summary>
internal sealed class RoomView
{
    private readonly RoomClient _client;
    private readonly Dictionary<int, string> _streams = new();
    private readonly List<string> _calls = new();

    public RoomView(RoomClient client)
    {
        _client = client;
        client.StreamReceived += (v, s, p) => _streams[v] = $"{s}:{Convert.ToHexString(p)}";
        client.RpcReceived += c => _calls.Add($"{c.SenderActorNumber}:{c.Method}({string.Join(",", c.Arguments.ToArray())})");
    }

    public override string ToString()
    {
        var room = _client.CurrentRoom;
        if (room is null) return "(no room)";
        var s = new StringBuilder();
        s.Append($"room {room.Name} master {room.MasterActorNumber} open {room.IsOpen}\n");
        foreach (var (k, v) in room.CustomProperties.OrderBy(p => p.Key, StringComparer.Ordinal)) s.Append($"  {k}={v}\n");
        foreach (var p in room.Players.Where(p => p.ActorNumber != RecordingFormat.SpectatorActor).OrderBy(p => p.ActorNumber))
        {
            s.Append($"player {p.ActorNumber} {p.NickName} away {p.IsInactive}");
            foreach (var (k, v) in p.CustomProperties.OrderBy(x => x.Key, StringComparer.Ordinal)) s.Append($" {k}={v}");
            s.Append('\n');
        }
        foreach (var o in room.Objects.Values.OrderBy(o => o.ViewId))
            s.Append($"object {o.ViewId} {o.TemplateName} owner {o.OwnerActorNumber} at {o.Position} data [{string.Join(",", o.Data)}] stream {_streams.GetValueOrDefault(o.ViewId)}\n");
        return s.ToString();
    }

    /// <summary>The remote calls received so far, one a line.</summary>
    public string Calls => string.Join("\n", _calls);
}
