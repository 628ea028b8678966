using Skirmish.Engine.Core;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Hud;

/// <summary>
/// Short-lived lines in the HUD's chat container: chat messages, join and leave notices, kills,
/// warnings. Chat lines go to the other players through the "GameManager" object's view.
/// </summary>
public sealed class ChatManager : NetworkBehaviour
{
    private static readonly ContextLocal<ChatManager?> instance = new();

    /// <summary>Longest chat message a player can send; longer input is cut.</summary>
    public const int MaxMessageLength = 120;

    /// <summary>Longest line shown, whatever a peer sends.</summary>
    public const int MaxLineLength = 400;

    public static ChatManager? Instance { get => instance.Value; private set => instance.Value = value; }

    /// <summary>The template of one line: a text label that renders colour tags.</summary>
    public Prefab? line_template;

    /// <summary>Seconds each line stays.</summary>
    public float destroy_time = 2.0f;

    public GameManager? game_manager;

    protected override void Awake()
    {
        Instance = this;
        game_manager = GetComponent<GameManager>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the local player's message here and sends the same line to the others.</summary>
    public void SendMessagePlayer(string message)
    {
        var text = message.Length > MaxMessageLength ? message[..MaxMessageLength] : message;
        var line = "<color=red>" + RichText.Escape(Network.NickName) + ":</color> " + RichText.Escape(text);
        PostMassage(line);
        networkView?.RPC(Names.Rpc.PostMassage, RpcTarget.Others, line);
    }

    [RemoteCallable]
    public void PostMassage(string message) => ShowLine(message, null);

    public void PostKillMessage(string killer, string killed) =>
        ShowLine("<color=green>" + RichText.Escape(killed) + "</color>  was killed by <color=red>" + RichText.Escape(killer) + "</color> ", null);

    public void PostWarning(string message) => ShowLine(message, Color.red);

    public void PostGreenMessage(string message) => ShowLine(message, Color.yellow);

    public override void OnPlayerEnteredRoom(NetPlayer player) => ShowLine(RichText.Escape(player.NickName) + " Connected", null);

    public override void OnPlayerLeftRoom(NetPlayer player) => ShowLine(RichText.Escape(player.NickName) + " Disconnected", null);

    private void ShowLine(string text, Color? colour)
    {
        var container = GuiManager.Instance?.chat;
        if (line_template is null || container is null || container.IsDestroyed) return;
        if (text.Length > MaxLineLength) text = text[..MaxLineLength];
        var line = Instantiate(line_template);
        line.transform.SetParent(container.transform, false);
        line.transform.localScale = System.Numerics.Vector3.One;
        var label = line.GetComponentInChildren<Text>(true);
        if (label is not null)
        {
            label.text = text;
            if (colour is { } c) label.color = c;
        }
        Destroy(line, destroy_time);
    }
}
