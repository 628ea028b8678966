using System.Collections;
using Skirmish.Engine.Core;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Routines;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Storage;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Net.Client;
using Skirmish.Net.Logging;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Lobby;

/// <summary>
/// The start menu: the stored nickname, connecting to the multiplayer service, and switching to the
/// multiplayer panel once the lobby is joined. When the server ends the connection (here or during a
/// match, which returns to this menu), the menu says why.
/// </summary>
public sealed class MainMenu : NetworkBehaviour
{
    // The disconnect already told, so a menu loaded again later does not repeat it.
    private static readonly ContextLocal<DisconnectInfo?> told = new();

    /// <summary>Longest nickname kept; the field stops typing there too.</summary>
    public const int MaxNicknameLength = 24;

    public InputField? input_field;
    public GameObject? main_menu;
    public GameObject? multiplayer_menu;
    public ServerList? server_list;

    /// <summary>Why the last connection ended, in plain words; hidden while there is nothing to say.</summary>
    public Text? message_text;

    /// <summary>True once this menu started a connection.</summary>
    public bool connecting;

    protected override void Awake()
    {
        string name;
        if (PlayerPrefs.HasKey(Names.Settings.Nickname)) name = PlayerPrefs.GetString(Names.Settings.Nickname);
        else
        {
            name = DefaultNickname();
            PlayerPrefs.SetString(Names.Settings.Nickname, name);
        }
        input_field?.SetTextWithoutNotify(name);
        ShowMessage("");
        // A match that lost its connection loads this menu after the notice went out.
        if (gameObject.Context.Network.Client.LastDisconnect is { } last) Tell(last);
    }

    /// <summary>"Player" and a number from 0 to 9999, such as Player42.</summary>
    public static string DefaultNickname() => "Player" + Rng.Range(0, 10000).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Stores the nickname as typed (cut to the length limit).</summary>
    public void SetName(string name)
    {
        name ??= "";
        if (name.Length > MaxNicknameLength) name = name[..MaxNicknameLength];
        PlayerPrefs.SetString(Names.Settings.Nickname, name);
    }

    public void Connect() => Connect(null);

    /// <summary>Connects to <paramref name="lanGame"/>'s server, or where the settings say.</summary>
    public void Connect(Skirmish.Net.Discovery.LanGame? lanGame)
    {
        if (Network.InLobby)
        {
            ShowMultiplayerPanel();
            return;
        }
        ShowMessage("");
        Network.ServiceLogLevel = NetLogLevel.Debug;
        var settings = ConnectionConfig.Current with
        {
            GameVersion = Application.version,
            NickName = NicknameToUse(),
        };
        if (lanGame is not null) settings = settings with { Host = lanGame.Host, Port = lanGame.Port, HostIfUnreachable = false };
        Network.Connect(settings);
        connecting = true;
    }

    public void ExitGame() => Application.Quit();

    public IEnumerator ShowServerList()
    {
        yield return new WaitForSeconds(0.2f);
        server_list?.UpdateServerList();
    }

    public override void OnJoinedLobby()
    {
        if (!connecting) return;
        ShowMultiplayerPanel();
        Network.NickName = NicknameToUse();
        if (ServerList.TakePendingLanRoom() is { } room) Network.JoinRoom(room);
    }

    /// <summary>
    /// The stored nickname; a blank one is replaced by a generated name, stored and shown, since
    /// the scoreboard, the kill feed and the name labels cannot show a player without a name.
    /// </summary>
    private string NicknameToUse()
    {
        var name = PlayerPrefs.GetString(Names.Settings.Nickname);
        if (!MyUtils.IsStringEmpty(name)) return name;
        name = DefaultNickname();
        PlayerPrefs.SetString(Names.Settings.Nickname, name);
        input_field?.SetTextWithoutNotify(name);
        return name;
    }

    public override void OnDisconnected(DisconnectInfo cause)
    {
        connecting = false;
        multiplayer_menu?.SetActive(false);
        main_menu?.SetActive(true);
        Tell(cause);
        // Leaving this server for a game found on the local network.
        if (cause.Cause == DisconnectCause.ClientRequest && ServerList.TakePendingLanGame() is { } game) Connect(game);
        else ServerList.TakePendingLanRoom(); // that server never answered: the next connection joins nothing by itself
    }

    private void Tell(DisconnectInfo cause)
    {
        if (ReferenceEquals(told.Value, cause)) return;
        told.Value = cause;
        // Leaving on purpose needs no explanation.
        if (cause.Cause is DisconnectCause.ClientRequest or DisconnectCause.None) return;
        ShowMessage(DisconnectCauseText.Describe(cause.Cause));
    }

    private void ShowMessage(string message)
    {
        if (message != "") Debug.LogWarning(message);
        if (message_text is null) return;
        message_text.text = RichText.Escape(message);
        message_text.gameObject.SetActive(message != "");
    }

    private void ShowMultiplayerPanel()
    {
        ShowMessage("");
        main_menu?.SetActive(false);
        multiplayer_menu?.SetActive(true);
        StartCoroutine(ShowServerList());
    }
}
