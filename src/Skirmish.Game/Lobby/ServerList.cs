using Skirmish.Engine.Core;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Engine.Timing;
using Skirmish.Net.Client;
using Skirmish.Net.Discovery;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Lobby;

/// <summary>
/// The multiplayer panel: the lobby's rooms as entries, joining one, and creating a room with a
/// name, map, game mode and player limit. Joining loads the room's map (the network system does, see GameContent).
/// </summary>
public sealed class ServerList : NetworkBehaviour
{
    /// <summary>Player limits offered by the maximum-players list, by index.</summary>
    public static readonly int[] MaxPlayerChoices = [2, 4, 8, 12];

    public GameObject? button_parent;
    public Prefab? server_button;
    public ServerCreateSetup server_create_setup = new();
    public Dropdown? gamemode_dropdown;
    public List<GameObject> buttons_list = new();
    public string map = Names.Scenes.CityNight;
    public int max_players = 10;
    public int gamemode;

    /// <summary>The soldiers bots fill the room to; null leaves it to the server that runs the room.</summary>
    public int? bot_fill;

    /// <summary>The bots' difficulty: 0 easy, 1 normal, 2 hard.</summary>
    public int bot_level = 1;

    /// <summary>The bot menu's choices: the server's default, off, then the fill-to counts.</summary>
    public static IReadOnlyList<string> BotChoices { get; } =
        ["Default", "Off", .. Bots.BotRoomOptions.FillChoices.Select(n => "Fill to " + n.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    public static IReadOnlyList<string> BotLevels { get; } = ["Easy", "Normal", "Hard"];

    /// <summary>Shown while the list has no rooms.</summary>
    public GameObject? empty_hint;

    /// <summary>Tells the player, in plain words, why a room could not be created or entered.</summary>
    public Text? status_text;

    private static readonly ContextLocal<LanGame?> pendingLanGame = new();
    private static readonly ContextLocal<string?> pendingLanRoom = new();
    private LanDiscovery? lan;
    private float nextProbe;

    /// <summary>Games found on the local network (empty when discovery is off).</summary>
    public IReadOnlyList<LanGame> LanGames => lan?.Games ?? [];

    public void UpdateServerList()
    {
        Debug.Log(Names.LogTexts.UpdateServerList);
        var rooms = Network.RoomList;
        var lanGames = LanGames.Where(g => !IsCurrentServer(g)).ToList();
        foreach (var b in buttons_list)
            if (b.IsAlive()) Destroy(b);
        buttons_list.Clear();
        empty_hint?.SetActive(rooms.Count == 0 && lanGames.Count == 0);
        if (server_button is null) return;
        foreach (var room in rooms) NewEntry()?.SetupInfo(room, this);
        foreach (var game in lanGames) NewEntry()?.SetupLan(game, this);
    }

    private ServerButton? NewEntry()
    {
        var entry = Instantiate(server_button!);
        buttons_list.Add(entry);
        if (button_parent is not null) entry.transform.SetParent(button_parent.transform, false);
        entry.transform.localScale = System.Numerics.Vector3.One;
        entry.transform.localPosition = System.Numerics.Vector3.Zero;
        return entry.GetComponent<ServerButton>();
    }

    // The lobby lists this server's rooms already.
    private bool IsCurrentServer(LanGame g)
    {
        var s = gameObject.Context.Network.Client.Settings;
        if (g.Port != s.Port) return false;
        return g.Host == s.Host || (System.Net.IPAddress.TryParse(g.Host, out var a) && System.Net.IPAddress.IsLoopback(a) && s.Host is "localhost" or "127.0.0.1");
    }

    protected override void Update()
    {
        if (ConnectionConfig.Discovery is not { } settings) return;
        if (lan is null)
        {
            try { lan = new LanDiscovery(settings, NetworkSystem.LogTo(gameObject.Context.Log)); }
            catch (System.Net.Sockets.SocketException e)
            {
                Debug.LogWarning($"Games on the local network cannot be listed: {e.Message}");
                ConnectionConfig.Discovery = null;
                return;
            }
        }
        if (Time.unscaledTime >= nextProbe)
        {
            nextProbe = Time.unscaledTime + (float)settings.ProbeIntervalSeconds;
            var s = gameObject.Context.Network.Client.Settings;
            lan.Probe(s.ApplicationId, Application.version);
        }
        if (lan.Poll()) UpdateServerList();
    }

    protected override void OnDestroy()
    {
        lan?.Dispose();
        lan = null;
    }

    /// <summary>Joins a room of a server found on the local network: leaves this server, connects to that one, then joins.</summary>
    public void ConnectLan(LanGame game)
    {
        ShowStatus("");
        if (IsCurrentServer(game))
        {
            ConnectRoom(game.RoomName);
            return;
        }
        pendingLanGame.Value = game;
        pendingLanRoom.Value = game.RoomName;
        Network.Disconnect();
    }

    /// <summary>The room to join once connected to the local-network server, once.</summary>
    public static string? TakePendingLanRoom()
    {
        var r = pendingLanRoom.Value;
        pendingLanRoom.Value = null;
        return r;
    }

    /// <summary>The local-network server to connect to after leaving this one, once.</summary>
    public static LanGame? TakePendingLanGame()
    {
        var g = pendingLanGame.Value;
        pendingLanGame.Value = null;
        return g;
    }

    public void ConnectRoom(string name)
    {
        ShowStatus("");
        Network.JoinRoom(name);
    }

    public void CreateServer()
    {
        if (!Names.Scenes.IsMap(map))
        {
            ShowStatus($"\"{map}\" is not a map. Pick {string.Join(" or ", Names.Scenes.Maps)}.");
            return;
        }
        ShowStatus("");
        var properties = new Dictionary<string, NetValue>
        {
            [PropiertiesKeys.MapKey] = map,
            [PropiertiesKeys.GameMode] = gamemode,
        };
        if (bot_fill is { } fill)
        {
            properties[PropiertiesKeys.Bots] = fill;
            properties[PropiertiesKeys.BotLevel] = bot_level;
        }
        var options = new RoomOptions
        {
            MaxPlayers = max_players,
            CustomProperties = properties,
            LobbyPropertyKeys = [PropiertiesKeys.MapKey, PropiertiesKeys.GameMode],
        };
        var name = server_create_setup.server_name_input_field?.text ?? "";
        if (name == "") name = "Room " + Rng.Range(1, 10000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The loading screen comes up with the click: creating the room and building its map take a while.
        if (Network.CreateRoom(name, options))
        {
            var loading = Engine.Core.EngineContext.Current.Scenes.Loading;
            loading.Begin(loading.TitleFor(map), "Creating the room");
        }
    }

    public void SetMap(int number)
    {
        if (number == 0) map = Names.Scenes.CityNight;
        else if (number == 1) map = Names.Scenes.Forest;
    }

    public void SetMap(string name) => map = name;

    public void SetMode()
    {
        if (gamemode_dropdown is not null) gamemode = gamemode_dropdown.value;
    }

    /// <summary>Picks entry <paramref name="i"/> of <see cref="BotChoices"/>.</summary>
    public void SetBots(int i)
    {
        if (i <= 0) bot_fill = null;
        else if (i == 1) bot_fill = 0;
        else if (i - 2 < Bots.BotRoomOptions.FillChoices.Count) bot_fill = Bots.BotRoomOptions.FillChoices[i - 2];
    }

    public void SetBotLevel(int i)
    {
        if (i >= 0 && i < BotLevels.Count) bot_level = i;
    }

    public void SetMaxPlayers(int i)
    {
        if (i >= 0 && i < MaxPlayerChoices.Length) max_players = MaxPlayerChoices[i];
    }

    // A room refused at join (see MatchEntry) sends the client back to the lobby; say why here.
    public override void OnJoinedLobby()
    {
        if (MatchEntry.TakeRefusal() is { } refusal) ShowStatus(refusal);
    }

    // Room creation and joins the server turned down: too many rooms, settings too large, a full room.
    public override void OnJoinRoomFailed(JoinFailure failure) => ShowStatus(JoinFailureText.Describe(failure.Reason));

    private void ShowStatus(string message)
    {
        if (message != "") Debug.LogWarning(message);
        if (status_text is null) return;
        status_text.text = RichText.Escape(message);
        status_text.gameObject.SetActive(message != "");
    }
}
