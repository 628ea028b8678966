using System.Text;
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

    /// <summary>Longest chat message, in characters as typed; the chat field stops there.</summary>
    public const int MaxMessageLength = 120;

    /// <summary>Longest nickname or name shown in a line, whatever a peer sends.</summary>
    public const int MaxNameLength = 64;

    /// <summary>Width of a line's text inside its band; longer lines wrap.</summary>
    public const float LineTextWidth = 504f;

    /// <summary>Height of a one-row band; a wrapped line's band grows with its rows.</summary>
    public const float LineHeight = 26f;

    private const float BandPadding = 4f;

    public const string TooLongWarning = "Message not sent: a chat message holds at most 120 characters.";

    public static ChatManager? Instance { get => instance.Value; private set => instance.Value = value; }

    /// <summary>The template of one line: a text label that renders colour tags.</summary>
    public Prefab? line_template;

    /// <summary>Seconds each line stays.</summary>
    public float destroy_time = 2.0f;

    public GameManager? game_manager;

    // Lines are reused once their time is up: a kill or a notice must not build a HUD object each time.
    private readonly Queue<(GameObject Line, float Until)> shownLines = new();
    private readonly Stack<GameObject> spareLines = new();
    private Color? lineColour;

    protected override void Awake()
    {
        Instance = this;
        game_manager = GetComponent<GameManager>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        float now = Engine.Timing.Time.time;
        while (shownLines.TryPeek(out var shown) && (shown.Until <= now || shown.Line.IsDestroyed))
        {
            shownLines.Dequeue();
            if (shown.Line.IsDestroyed) continue;
            shown.Line.SetActive(false);
            spareLines.Push(shown.Line);
        }
    }

    /// <summary>
    /// Shows the local player's message here and sends the text to the others, who put the sender's
    /// name to it themselves. A message that does not fit is refused with a line saying so, never cut.
    /// </summary>
    public void SendMessagePlayer(string message)
    {
        if (string.IsNullOrEmpty(message)) return;
        if (message.Length > MaxMessageLength || Encoding.UTF8.GetByteCount(message) > ProtocolLimits.MaxStringBytes)
        {
            PostWarning(TooLongWarning);
            return;
        }
        ShowChat(Network.NickName, message);
        networkView?.RPC(Names.Rpc.PostMassage, RpcTarget.Others, message);
    }

    /// <summary>Another player's chat message: the speaker is whoever sent the call, and the text shows as typed.</summary>
    [RemoteCallable(Reason = "anyone in the room chats; the speaker is the sender and the text is bounded")]
    public void PostMassage(string message, RpcInfo info)
    {
        if (info.Sender is not { } sender)
        {
            Engine.Diagnostics.Debug.LogWarning($"Chat message from actor {info.SenderActorNumber}, who is not in the room, dropped.");
            return;
        }
        if (message.Length > MaxMessageLength)
        {
            Engine.Diagnostics.Debug.LogWarning($"Chat message of {message.Length} characters from actor {info.SenderActorNumber} dropped.");
            return;
        }
        ShowChat(sender.NickName, message);
    }

    private void ShowChat(string nickName, string message) =>
        ShowLine("<color=red>" + Plain(nickName, MaxNameLength) + ":</color> " + Plain(message, MaxMessageLength), null);

    public void PostKillMessage(string killer, string killed) =>
        ShowLine("<color=green>" + Plain(killed, MaxNameLength) + "</color>  was killed by <color=red>" + Plain(killer, MaxNameLength) + "</color> ", null);

    public void PostWarning(string message) => ShowLine(Plain(message, MaxMessageLength * 2), Color.red);

    public void PostGreenMessage(string message) => ShowLine(Plain(message, MaxMessageLength * 2), Color.yellow);

    public override void OnPlayerEnteredRoom(NetPlayer player) => ShowLine(Plain(player.NickName, MaxNameLength) + " Connected", null);

    public override void OnPlayerLeftRoom(NetPlayer player) => ShowLine(Plain(player.NickName, MaxNameLength) + " Disconnected", null);

    // Bounded before escaping, so a cut can never fall inside an escape and leave a stray tag.
    private static string Plain(string? text, int max)
    {
        text ??= "";
        if (text.Length > max) text = text[..(char.IsHighSurrogate(text[max - 1]) ? max - 1 : max)];
        return RichText.Escape(text);
    }

    private void ShowLine(string text, Color? colour)
    {
        var container = GuiManager.Instance?.chat;
        if (line_template is null || container is null || container.IsDestroyed) return;
        var line = SpareLine(container.transform);
        if (line is null)
        {
            line = Instantiate(line_template);
            line.transform.SetParent(container.transform, false);
            line.transform.localScale = System.Numerics.Vector3.One;
        }
        else
        {
            line.transform.SetAsLastSibling();
            line.SetActive(true);
        }
        var label = line.GetComponentInChildren<Text>(true);
        if (label is not null)
        {
            lineColour ??= label.color;
            label.text = text;
            label.color = colour ?? lineColour.Value;
            FitBand(line, label);
        }
        shownLines.Enqueue((line, Engine.Timing.Time.time + destroy_time));
    }

    private GameObject? SpareLine(Transform container)
    {
        while (spareLines.TryPop(out var line))
        {
            if (line.IsDestroyed) continue;
            if (line.transform.parent == container) return line;
            Destroy(line);
        }
        return null;
    }

    // A long line wraps inside its band, and the band grows to hold its rows.
    private static void FitBand(GameObject line, Text label)
    {
        label.wrap = true;
        float rows = label.PreferredHeight(line.Context.UI, LineTextWidth, 1f);
        float height = MathF.Max(LineHeight, rows + BandPadding);
        if (line.GetComponent<RectTransform>() is { } rect) rect.sizeDelta = new System.Numerics.Vector2(rect.sizeDelta.X, height);
        if (line.GetComponent<LayoutElement>() is { } element) element.preferredHeight = height;
    }
}
