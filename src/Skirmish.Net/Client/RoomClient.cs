using System.Numerics;
using System.Text;
using Skirmish.Net.Hosting;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;
using Skirmish.Net.Protocol.Messages;
using Skirmish.Net.Transport;

namespace Skirmish.Net.Client;

/// <summary>
/// The scene-agnostic room client: one per game instance (an engine context owns one).
/// <para>
/// Threading: single-threaded and poll-based. Call <see cref="Poll"/> at the start of a frame
/// (it receives and raises every event on the calling thread) and <see cref="Flush"/> at the end
/// (it sends the frame's batched state streams). No event is raised outside <see cref="Poll"/>.
/// </para>
/// <para>
/// Local changes apply at once: properties set by the local player read back immediately,
/// <see cref="Instantiate(string, Vector3, Quaternion, byte, NetValue[], bool)"/> returns the object
/// and <see cref="Destroy"/> forgets it, without raising the matching event locally (the caller
/// builds or destroys its own copy). Remote changes raise the events below.
/// </para>
/// <para>
/// Remote calls: <see cref="SendRpc"/> only sends. For <see cref="RpcTarget.All"/> the caller runs
/// the handler locally first and the server relays to the others; for <see cref="RpcTarget.Master"/>
/// the server delivers to the master, which may be the sender itself.
/// </para>
/// <para>
/// Scene loading: call <see cref="HoldMessages"/> (for example inside the <see cref="RoomJoined"/>
/// handler) to stop dispatching, load the scene, then <see cref="ResumeMessages"/>; the room's
/// existing objects then arrive as <see cref="ObjectCreated"/> events into the new scene.
/// </para>
/// <para>
/// The client itself holds where it stands and raises the events; the pieces with state of their
/// own are its collaborators: the connection (<see cref="ServerLink"/>, <see cref="ClientInbox"/>,
/// <see cref="LocalHosting"/>), the lobby list (<see cref="RoomListAssembler"/>), the seat and its
/// reconnect (<see cref="SeatKeeper"/>, <see cref="RoomSnapshot"/>), redirects (<see cref="JoinRoute"/>),
/// view ids (<see cref="ViewIdAllocator"/>) and incoming calls (<see cref="IncomingCalls"/>).
/// </para>
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    private readonly INetLog log;
    private readonly ClientInbox inbox;
    private readonly ServerLink link;
    private readonly RoomListAssembler roomList;
    private readonly SeatKeeper seat = new();
    private readonly JoinRoute route = new();
    private readonly ViewIdAllocator viewIds = new();
    private readonly IncomingCalls calls = new();
    private readonly LocalHosting hosting;
    private ClientSettings settings = new();
    private int holdDepth;
    private string nickName = "";
    private NetRoom? joinedRoom;

    /// <summary>Creates an idle client.</summary>
    public RoomClient(INetLog? log = null)
    {
        this.log = log ?? NullNetLog.Instance;
        inbox = new ClientInbox(this.log);
        link = new ServerLink(inbox, this.log);
        roomList = new RoomListAssembler(this.log);
        hosting = new LocalHosting(this.log);
    }

    // ---------------------------------------------------------------- events

    /// <summary>Connected and greeted by the server.</summary>
    public event Action? Connected;
    /// <summary>The connection ended (or never came up), with the cause.</summary>
    public event Action<DisconnectInfo>? Disconnected;
    /// <summary>The lobby was joined; <see cref="RoomListUpdated"/> follows.</summary>
    public event Action? LobbyJoined;
    /// <summary>The lobby's room list changed (pushed while in the lobby, throttled by the server).</summary>
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    /// <summary>
    /// A room was joined (or created and joined): <see cref="CurrentRoom"/> holds its players,
    /// properties and master. The room's live objects follow as <see cref="ObjectCreated"/>.
    /// </summary>
    public event Action<NetRoom>? RoomJoined;
    /// <summary>Creating or joining a room failed.</summary>
    public event Action<JoinFailure>? JoinFailed;
    /// <summary>The server confirmed that the local player left the room.</summary>
    public event Action? RoomLeft;
    /// <summary>Another player joined the room.</summary>
    public event Action<NetPlayer>? PlayerJoined;
    /// <summary>A player left the room (its per-player objects were destroyed just before).</summary>
    public event Action<NetPlayer>? PlayerLeft;
    /// <summary>The master client changed.</summary>
    public event Action<NetPlayer>? MasterChanged;
    /// <summary>A player's properties (or nickname: empty changes) changed; includes the local player's echo.</summary>
    public event Action<NetPlayer, IReadOnlyDictionary<string, NetValue>>? PlayerPropertiesChanged;
    /// <summary>The room's properties (or flags: empty changes) changed.</summary>
    public event Action<IReadOnlyDictionary<string, NetValue>>? RoomPropertiesChanged;
    /// <summary>A networked object created by another client (or present when joining) must be built.</summary>
    public event Action<NetObjectInfo>? ObjectCreated;
    /// <summary>A networked object was destroyed by another client or went with its owner.</summary>
    public event Action<NetObjectInfo>? ObjectDestroyed;
    /// <summary>A view's owner changed: view id, new owner (0 = room/master), previous owner.</summary>
    public event Action<int, int, int>? OwnershipChanged;
    /// <summary>Another player asks for a view the local player controls: view id, requester. Answer with <see cref="TransferOwnership"/>.</summary>
    public event Action<int, NetPlayer>? OwnershipRequested;
    /// <summary>A remote call arrived.</summary>
    public event Action<RpcCall>? RpcReceived;
    /// <summary>The server refused a request of this client (it logs a warning too); the connection stays.</summary>
    public event Action<Refusal>? RequestRefused;
    /// <summary>A state-stream payload arrived (zero-allocation path).</summary>
    public event StreamReceivedHandler? StreamReceived;

    // ---------------------------------------------------------------- state

    /// <summary>Where the client stands.</summary>
    public ClientState State { get; private set; } = ClientState.Disconnected;
    /// <summary>Whether connected to a server (in or out of rooms).</summary>
    public bool IsConnected => State is ClientState.Connected or ClientState.Joining or ClientState.InRoom or ClientState.Leaving;
    /// <summary>Whether in the lobby.</summary>
    public bool InLobby { get; private set; }
    /// <summary>Whether in a room.</summary>
    public bool InRoom => State == ClientState.InRoom && joinedRoom is not null;
    /// <summary>The settings of the last <see cref="Connect(ClientSettings)"/>.</summary>
    public ClientSettings Settings => settings;
    /// <summary>The game version connected with.</summary>
    public string GameVersion => settings.GameVersion;
    /// <summary>The current room, or null.</summary>
    public NetRoom? CurrentRoom => InRoom ? joinedRoom : null;
    /// <summary>The local player in the current room, or null.</summary>
    public NetPlayer? LocalPlayer => CurrentRoom?.LocalPlayer;
    /// <summary>The local actor number, or 0 outside rooms.</summary>
    public int LocalActorNumber => LocalPlayer?.ActorNumber ?? 0;
    /// <summary>Whether this client asked for a referee seat: a hidden master with no avatar, seat or score.</summary>
    public bool IsReferee { get; private set; }
    /// <summary>Whether the local player is the room's master client.</summary>
    public bool IsMasterClient => LocalPlayer?.IsMaster ?? false;
    /// <summary>The last room list received in the lobby.</summary>
    public IReadOnlyList<RoomInfo> RoomList => roomList.Current;
    /// <summary>Whether dispatching is held (see <see cref="HoldMessages"/>).</summary>
    public bool IsHoldingMessages => holdDepth > 0;
    /// <summary>Messages received but not yet dispatched.</summary>
    public int PendingMessageCount => inbox.Count;
    /// <summary>The server this client started itself (connect-or-host), or null.</summary>
    public EmbeddedServer? HostedServer => hosting.Server;
    /// <summary>The transport in use (for statistics such as round-trip time), or null.</summary>
    public INetTransport? Transport => link.Transport;

    /// <summary>The last disconnect, or null.</summary>
    public DisconnectInfo? LastDisconnect { get; private set; }

    /// <summary>The nickname; setting it while connected tells the room.</summary>
    public string NickName
    {
        get => nickName;
        set
        {
            value ??= "";
            if (Encoding.UTF8.GetByteCount(value) > ProtocolLimits.MaxNameBytes) value = OutboundLimits.Truncate(value, ProtocolLimits.MaxNameBytes);
            nickName = value;
            if (LocalPlayer is { } me) me.NickName = value;
            if (State != ClientState.Connecting && IsConnected)
            {
                Send(new SetNicknameMessage(value));
            }
        }
    }
}
