using Skirmish.Engine.Core;
using Skirmish.Engine.Input;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Game.Player;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Hud;

/// <summary>
/// The local player's kill counter, the room's kill announcements, and the kills/deaths table shown
/// while the "Score" button is held.
/// </summary>
public sealed class ScoreManager : NetworkBehaviour, IKillBoard
{
    private static readonly ContextLocal<ScoreManager?> instance = new();

    public static ScoreManager? Instance { get => instance.Value; private set => instance.Value = value; }

    /// <summary>A table row with at least three text labels below it: name, kills, deaths.</summary>
    public Prefab? row_template;

    public List<GameObject> players_button_list = new();

    protected override void Awake()
    {
        Instance = this;
        AvatarHud.KillBoard = this;
    }

    public void SendKillMessage(string killer, string victim, int killerActor) =>
        networkView?.RPC(Names.Rpc.KillMessage, RpcTarget.All, killer, victim, killerActor);

    public void SendKillMessage(string killer, string victim, int killerActor, int victimActor) =>
        networkView?.RPC(Names.Rpc.KillMessage, RpcTarget.All, killer, victim, killerActor, victimActor);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (AvatarHud.KillBoard == this) AvatarHud.KillBoard = null;
    }

    protected override void Start()
    {
        if (Network.LocalPlayer is not { } me || RefereeMode.IsReferee || ReplayMode.IsWatching) return;
        PlayerProperties.SetKills(me, 0);
        PlayerProperties.SetDeaths(me, 0);
    }

    // Shown while the button is held, built once as it opens: a release the window missed (focus
    // lost with the key down) cannot leave the table standing over the match.
    protected override void Update()
    {
        var panel = GuiManager.Instance?.players_list;
        if (panel is null || panel.IsDestroyed) return;
        bool held = VirtualInput.GetButton(Names.Inputs.Score);
        if (held == panel.activeSelf) return;
        panel.SetActive(held);
        if (held) GetScorePlayers();
    }

    public override void OnPlayerActivityChanged(NetPlayer player) => RefreshIfOpen();

    public override void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, Skirmish.Net.Protocol.NetValue> changes)
    {
        if (changes.ContainsKey(PropiertiesKeys.BotScores)) RefreshIfOpen();
    }
    public override void OnPlayerLeftRoom(NetPlayer player) => RefreshIfOpen();

    // The HUD's notice: the match stays on screen while the connection comes back.
    public override void OnReconnecting() => ShowReconnecting(true);
    public override void OnReconnected() => ShowReconnecting(false);

    private static void ShowReconnecting(bool shown)
    {
        if (GuiManager.Instance?.reconnecting_notice is { IsDestroyed: false } notice) notice.SetActive(shown);
    }

    private void RefreshIfOpen()
    {
        if (GuiManager.Instance?.players_list is { IsDestroyed: false, activeSelf: true }) GetScorePlayers();
    }

    /// <summary>Rebuilds the table, people and bots: most kills first, then fewest deaths, otherwise people in join order, then bots.</summary>
    public void GetScorePlayers()
    {
        var bots = Network.CurrentRoom is { } room ? Bots.BotScore.Of(room) : [];
        var players = Network.PlayerList
            .Where(p => !ReplayMode.IsSpectator(p))
            .Select(p => (Name: RichText.Escape(p.NickName) + (p.IsInactive ? " (away)" : ""), Kills: PlayerProperties.GetKills(p), Deaths: PlayerProperties.GetDeaths(p)))
            .Concat(bots.Select(b => (Name: RichText.Escape(b.Name), b.Kills, b.Deaths)))
            .OrderByDescending(r => r.Kills)
            .ThenBy(r => r.Deaths)
            .ToList();
        foreach (var row in players_button_list)
            if (row.IsAlive()) Destroy(row);
        players_button_list.Clear();
        var root = GuiManager.Instance?.players_list_root;
        if (row_template is null || root is null) return;
        foreach (var p in players)
        {
            var row = Instantiate(row_template);
            players_button_list.Add(row);
            row.transform.SetParent(root.transform, false);
            row.transform.localScale = System.Numerics.Vector3.One;
            var labels = row.GetComponentsInChildren<Text>(true);
            if (labels.Count < 3) continue;
            labels[0].text = p.Name;
            labels[1].text = p.Kills.ToString(System.Globalization.CultureInfo.InvariantCulture);
            labels[2].text = p.Deaths.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// A death announced by its victim: the sender is the victim, whatever the message says, and
    /// the kill counts for the local player only when the message names it by actor number.
    /// <paramref name="killed"/> is read only outside a room, where no sender is known.
    /// </summary>
    [RemoteCallable(Reason = "without a referee each victim reports its own death; the victim is the sender, and with a referee it counts for nothing")]
    public void KillMessage(string killer, string killed, int killerActor, RpcInfo info)
    {
        if (!info.IsLocal && RefereePresence.Runs)
        {
            // Kills are the referee's to credit, from the deaths it sees; a player's report is nothing.
            if (warnedUnjudged.Add(info.SenderActorNumber))
                Engine.Diagnostics.Debug.LogWarning($"KillMessage from actor {info.SenderActorNumber} refused: a referee credits the kills in this room. Further ones from this actor are dropped silently.");
            return;
        }
        var victim = info.Sender;
        // The master reports the deaths of the bots it runs under their own names.
        bool botVictim = victim is { IsMaster: true } && Player.PlayerManager.IsBotName(killed);
        var killerPlayer = killerActor > 0 ? Network.CurrentRoom?.GetPlayer(killerActor) : null;
        if (Network.LocalPlayer is { } me && victim is not null && killerActor == me.ActorNumber && (botVictim || victim.ActorNumber != me.ActorNumber))
            PlayerProperties.AddKills(me, 1);
        var killerName = killerPlayer?.NickName ?? killer ?? "";
        var killedName = botVictim ? killed : victim?.NickName ?? killed ?? "";
        ChatManager.Instance?.PostKillMessage(killerName, killedName);
        KillNotices.Post(killerName, killedName);
    }

    private readonly HashSet<int> warnedUnjudged = new();

    /// <summary>
    /// The referee's kill report: <paramref name="killedActor"/> died of a blow by <paramref name="killerActor"/>
    /// (0 for an enemy or a blast without a player; the victim itself when nobody struck it).
    /// </summary>
    [RemoteCallable(From = Sender.Master)]
    public void KillMessage(string killer, string killed, int killerActor, int killedActor, RpcInfo info)
    {
        if (!info.IsLocal && !RefereePresence.Runs) return;
        var room = Network.CurrentRoom;
        if (Network.LocalPlayer is { } me && killerActor == me.ActorNumber && killedActor != me.ActorNumber)
            PlayerProperties.AddKills(me, 1);
        var killerName = (killerActor > 0 ? room?.GetPlayer(killerActor)?.NickName : null) ?? killer ?? "";
        var killedName = (killedActor > 0 ? room?.GetPlayer(killedActor)?.NickName : null) ?? killed ?? "";
        ChatManager.Instance?.PostKillMessage(killerName, killedName);
        KillNotices.Post(killerName, killedName);
    }
}
