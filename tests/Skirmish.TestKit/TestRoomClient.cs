/*
 * Turns the callbacks of a room client into a log that a test can assert on. The constructor
 * subscribes to the client's events, and its handlers append short texts to Events in the order
 * they are raised. Where a test may need the details, the handler also keeps the payload in a
 * typed list. Nothing here clears the lists, so an entry from an earlier phase of a test still
 * matches later.
 */
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.TestKit;

/// <summary>A bare room client of a <see cref="TestCluster"/> with everything it saw recorded.</summary>
public sealed class TestRoomClient
{
    public TestRoomClient(string name, RoomClient client)
    {
        Name = name;
        Client = client;
        client.Connected += () => Events.Add("Connected");
        client.Disconnected += d => { Events.Add($"Disconnected:{d.Cause}"); Disconnects.Add(d); };
        client.LobbyJoined += () => Events.Add("LobbyJoined");
        client.RoomListUpdated += l => { Events.Add("RoomList"); RoomLists.Add(l); };
        client.RoomJoined += r => Events.Add($"RoomJoined:{r.Name}");
        client.JoinFailed += f => { Events.Add($"JoinFailed:{f.Reason}"); JoinFailures.Add(f); };
        client.RoomLeft += () => Events.Add("RoomLeft");
        client.PlayerJoined += p => Events.Add($"PlayerJoined:{p.ActorNumber}");
        client.PlayerLeft += p => Events.Add($"PlayerLeft:{p.ActorNumber}");
        client.MasterChanged += p => Events.Add($"MasterChanged:{p.ActorNumber}");
        // Only the changed keys are logged, not their values: actor 2 changing hp and team gives
        // "PlayerProps:2:hp,team", in the order the keys enumerate.
        client.PlayerPropertiesChanged += (p, c) => Events.Add($"PlayerProps:{p.ActorNumber}:{string.Join(",", c.Keys)}");
        client.RoomPropertiesChanged += c => Events.Add($"RoomProps:{string.Join(",", c.Keys)}");
        client.ObjectCreated += o => { Events.Add($"ObjectCreated:{o.ViewId}:{o.TemplateName}"); };
        client.ObjectDestroyed += o => Events.Add($"ObjectDestroyed:{o.ViewId}");
        client.OwnershipChanged += (v, n, p) => Events.Add($"Ownership:{v}:{n}:{p}");
        client.OwnershipRequested += (v, p) => Events.Add($"OwnershipRequested:{v}:{p.ActorNumber}");
        client.RpcReceived += c => { Events.Add($"Rpc:{c.Method}"); Rpcs.Add(new ReceivedRpc(c)); };
        // Stream data goes to Streams alone and leaves no entry in Events. ToArray takes a copy,
        // so the record does not depend on the payload's memory after the callback returns.
        client.StreamReceived += (v, s, payload) => Streams.Add((v, s, payload.ToArray()));
        client.Reconnecting += () => Events.Add("Reconnecting");
        client.Reconnected += () => Events.Add("Reconnected");
        client.PlayerActivityChanged += p => Events.Add($"Activity:{p.ActorNumber}:{(p.IsInactive ? "away" : "back")}");
        client.RequestRefused += r => { Events.Add($"Refused:{r.Operation}"); Refusals.Add(r); };
    }

    public string Name { get; }

    /// <summary>Not serviced by the cluster while set: a player whose machine stopped reading the network.</summary>
    public bool Paused { get; set; }
    public RoomClient Client { get; }
    public List<string> Events { get; } = new();
    public List<ReceivedRpc> Rpcs { get; } = new();
    public List<(int ViewId, int Sender, byte[] Payload)> Streams { get; } = new();
    public List<DisconnectInfo> Disconnects { get; } = new();
    public List<Refusal> Refusals { get; } = new();
    public List<JoinFailure> JoinFailures { get; } = new();
    public List<IReadOnlyList<RoomInfo>> RoomLists { get; } = new();

    public int Actor => Client.LocalActorNumber;
    /// <summary>
    /// Throws with the client's name instead of returning null, so a test that reads the room too
    /// early fails with a clear message.
    /// </summary>
    public NetRoom Room => Client.CurrentRoom ?? throw new InvalidOperationException($"{Name} is not in a room");
    /// <summary>
    /// Compares whole entries, so the suffix is needed: after joining "arena", Saw("RoomJoined") is
    /// false and Saw("RoomJoined:arena") is true.
    /// </summary>
    public bool Saw(string e) => Events.Contains(e);
    public IEnumerable<string> RpcNames => Rpcs.Select(r => r.Method);

    public override string ToString() => Name;
}
