using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Game.Core;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Bots;

/// <summary>
/// Keeps a Deathmatch room's soldiers at the number it was made for: where the room's master runs
/// (its referee, or else the master player's game) it adds a bot while fewer people play and takes
/// one away when a person joins, respawns killed bots, and keeps their kills and deaths in the room
/// property "BotScores" for every scoreboard.
/// </summary>
public sealed class BotDirector : NetworkBehaviour
{
    private static readonly ContextLocal<BotDirector?> instance = new();

    public static BotDirector? Instance { get => instance.Value; private set => instance.Value = value; }

    /// <summary>Seconds between the director's checks; a bot comes or goes at most once a check.</summary>
    public const float CheckInterval = 0.5f;

    /// <summary>Seconds a killed bot lies before it comes back, as a person's respawn button waits.</summary>
    public const float RespawnSeconds = 2f;

    public static IReadOnlyList<string> BotNames { get; } =
        ["Viper", "Ghost", "Hawk", "Raven", "Cobra", "Wolf", "Falcon", "Tiger", "Shadow", "Blaze", "Frost", "Storm", "Rook", "Jackal", "Lynx", "Mamba"];

    /// <summary>Places on this map worth walking to (bonus points, crossings, spawn points); set in the scene.</summary>
    public List<Vector3> spots = new();

    private readonly List<BotEntry> bots = new();
    private readonly Action<string, string> onKill;
    private BotRoomOptions options = BotRoomOptions.Off;
    private bool deathmatch;
    private bool scoresDirty;
    private float nextCheck;

    public BotDirector() => onKill = OnKill;

    /// <summary>The bots this client runs now.</summary>
    public IReadOnlyList<BotEntry> Bots => bots;

    public BotRoomOptions Options => options;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        KillNotices.Ignore(onKill);
    }

    protected override void Start()
    {
        KillNotices.Listen(onKill);
        var match = MatchSettings.Current ?? (Network.CurrentRoom is { } room ? MatchSettings.Of(room) : null);
        deathmatch = match?.GameMode == 0;
        if (Network.CurrentRoom is { } r) options = BotRoomOptions.Of(r);
    }

    private static bool RunsHere => Network.InRoom && Network.IsMasterClient;

    protected override void Update()
    {
        if (!deathmatch || options.Fill == 0 || !RunsHere) return;
        float now = Time.time;
        if (now < nextCheck) return;
        nextCheck = now + CheckInterval;
        Balance();
        Respawn(now);
        if (scoresDirty) PublishScores();
    }

    public override void OnMasterClientSwitched(NetPlayer newMaster)
    {
        // The old master's bots left with it; the new one brings them back under the same names and scores.
        if (!newMaster.IsLocal) return;
        bots.Clear();
        if (Network.CurrentRoom is { } room)
            foreach (var s in BotScore.Of(room)) bots.Add(new BotEntry(s.Name) { Kills = s.Kills, Deaths = s.Deaths });
    }

    /// <summary>How many bots the room wants now: the soldiers it keeps less the people in it.</summary>
    public int Wanted => Math.Max(0, Math.Min(options.Fill, BotRoomOptions.MaxFill) - People());

    // The people in the room; a referee sees itself in its own list, but it plays no soldier.
    private static int People()
    {
        var players = Network.PlayerList;
        bool referee = RefereeMode.IsReferee;
        int n = 0;
        for (int i = 0; i < players.Count; i++)
            if (!(referee && players[i].IsLocal)) n++;
        return n;
    }

    private void Balance()
    {
        int wanted = Wanted;
        if (bots.Count > wanted)
        {
            var last = bots[^1];
            bots.RemoveAt(bots.Count - 1);
            if (last.Avatar.IsAlive()) Network.Destroy(last.Avatar);
            scoresDirty = true;
            return;
        }
        foreach (var bot in bots)
            if (!bot.Avatar.IsAlive() && float.IsNaN(bot.DiedAt)) Spawn(bot);
        if (bots.Count < wanted)
        {
            var bot = new BotEntry(FreeName());
            bots.Add(bot);
            Spawn(bot);
            scoresDirty = true;
        }
    }

    private void Respawn(float now)
    {
        foreach (var bot in bots)
        {
            if (bot.Brain is not { } brain || brain.IsDestroyed) continue;
            if (brain.Manager.death && float.IsNaN(bot.DiedAt)) bot.DiedAt = now;
            if (float.IsNaN(bot.DiedAt) || now - bot.DiedAt < RespawnSeconds) continue;
            if (bot.Avatar.IsAlive() && PickPoint() is { } point)
            {
                // Back in the same soldier: a new one would cost the frame it is built in.
                bot.DiedAt = float.NaN;
                brain.Manager.Revive(point.position);
                brain.Revived(point.rotation);
                continue;
            }
            bot.EndLife();
            if (bot.Avatar.IsAlive()) Network.Destroy(bot.Avatar);
            Spawn(bot);
        }
    }

    private void Spawn(BotEntry bot)
    {
        bot.DiedAt = float.NaN;
        bot.Avatar = null;
        bot.Brain = null;
        if (PickPoint() is not { } point) return;
        var avatar = Network.Instantiate(Names.Templates.MyPlayer, point.position, point.rotation, 0, [bot.Name]);
        if (avatar is null) return;
        bot.Avatar = avatar;
        bot.Brain = BotBrain.Attach(avatar, BotSkill.Of(options.Level), spots);
    }

    private static Transform? PickPoint()
    {
        var points = GameManager.Instance?.spawn_points;
        if (points is null || points.Count == 0) return null;
        return points[Rng.Range(0, points.Count)];
    }

    private string FreeName()
    {
        int offset = Rng.Range(0, BotNames.Count);
        for (int round = 0; ; round++)
            for (int i = 0; i < BotNames.Count; i++)
            {
                var name = Player.PlayerManager.BotPrefix + BotNames[(i + offset) % BotNames.Count] + (round == 0 ? "" : " " + (round + 1));
                if (!bots.Exists(b => b.Name == name)) return name;
            }
    }

    private void OnKill(string killer, string killed)
    {
        if (!RunsHere) return;
        foreach (var bot in bots)
        {
            if (bot.Name == killed) bot.Deaths++;
            else if (bot.Name == killer) bot.Kills++;
            else continue;
            scoresDirty = true;
        }
    }

    private void PublishScores()
    {
        scoresDirty = false;
        var scores = new List<BotScore>(bots.Count);
        foreach (var b in bots) scores.Add(new BotScore(b.Name, b.Kills, b.Deaths));
        if (!Network.SetRoomProperties(new Dictionary<string, NetValue> { [PropiertiesKeys.BotScores] = BotScore.Write(scores) }))
            Debug.LogWarning("The bots' scores could not be published to the room.");
    }
}
