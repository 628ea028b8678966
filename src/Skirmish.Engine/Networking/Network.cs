using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Scene;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.Engine.Networking;

/// <summary>The multiplayer operations the game calls, on the current context's network link.</summary>
public static class Network
{
    private static NetworkSystem System => EngineContext.Current.Network;
    private static RoomClient Client => System.Client;

    public static void Connect(ClientSettings settings) => System.Connect(settings);
    public static void Disconnect() => Client.Disconnect();

    /// <summary>How much of the service client's own logging reaches the debug log.</summary>
    public static Skirmish.Net.Logging.NetLogLevel ServiceLogLevel
    {
        get => System.ServiceLogLevel;
        set => System.ServiceLogLevel = value;
    }

    public static bool IsConnected => Client.IsConnected;
    public static bool InLobby => Client.InLobby;
    public static bool InRoom => Client.InRoom;
    public static string GameVersion => Client.GameVersion;

    public static string NickName
    {
        get => Client.NickName;
        set => Client.NickName = value;
    }

    public static bool JoinLobby() => Client.JoinLobby();
    public static IReadOnlyList<RoomInfo> RoomList => Client.RoomList;
    public static bool CreateRoom(string? name, RoomOptions? options = null) => Client.CreateRoom(name, options);
    public static bool JoinRoom(string name) => Client.JoinRoom(name);
    public static bool LeaveRoom() => Client.LeaveRoom();

    public static NetRoom? CurrentRoom => Client.CurrentRoom;
    public static NetPlayer? LocalPlayer => Client.LocalPlayer;
    public static bool IsMasterClient => Client.IsMasterClient;
    public static NetPlayer? MasterClient => Client.CurrentRoom?.Master;

    /// <summary>Everyone in the room, in join order; empty outside a room.</summary>
    public static IReadOnlyList<NetPlayer> PlayerList => Client.CurrentRoom?.Players ?? [];

    /// <summary>Sets some of the local player's properties; the others keep their values.</summary>
    public static bool SetLocalPlayerProperties(IReadOnlyDictionary<string, NetValue> changes) => Client.SetLocalPlayerProperties(changes);

    public static bool SetRoomProperties(IReadOnlyDictionary<string, NetValue> changes) => Client.SetRoomProperties(changes);

    /// <summary>Creates a per-player networked object owned by this client.</summary>
    public static GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, NetValue[]? data = null) =>
        System.Instantiate(template, position, rotation, group, data);

    /// <summary>Creates a room object: it stays when its creator leaves and the master client controls it.</summary>
    public static GameObject? InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, byte group = 0, NetValue[]? data = null) =>
        System.Instantiate(template, position, rotation, group, data, roomObject: true);

    public static bool Destroy(GameObject? target) => System.Destroy(target);

    /// <summary>Loads a scene, holding incoming messages until it has loaded.</summary>
    public static void LoadLevel(string sceneName) => System.LoadLevel(sceneName);

    /// <summary>State-stream writes per second.</summary>
    public static int SerializationRate
    {
        get => System.SerializationRate;
        set => System.SerializationRate = Math.Clamp(value, 1, 60);
    }
}
