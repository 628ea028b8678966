using Skirmish.Engine.Core;
using Skirmish.Engine.Diagnostics;
using Skirmish.Game.Content;
using Skirmish.Net.Client;
using Skirmish.Net.Logging;
using Skirmish.Net.Referee;

namespace Skirmish.Game.Referee;

/// <summary>
/// One room's referee: a headless game context that joins the room over an in-process link as its
/// hidden master and plays the master's part of the map. Touched only by the worker that steps it.
/// </summary>
internal sealed class RefereeInstance
{
    private readonly INetLog log;
    private volatile bool stopRequested;
    private bool connected;
    private int framesOnMap = -1;

    // Frames after its map appears before a referee counts as settled: its objects have started and its navigation is baked.
    private const int SettlingFrames = 25;

    public RefereeInstance(RefereeSeat seat, int seed, INetLog log)
    {
        Seat = seat;
        Seed = seed;
        this.log = log;
    }

    public RefereeSeat Seat { get; }
    public int Seed { get; }
    public EngineContext? Context { get; private set; }
    public bool Stopped { get; private set; }

    /// <summary>Asked to stop (its room closed); the worker lets it go at its next step.</summary>
    public void RequestStop() => stopRequested = true;

    public bool StopRequested => stopRequested;

    /// <summary>Nothing left to referee: asked to stop, or its link to the room is gone.</summary>
    public bool Done => stopRequested || (connected && Context?.Network.Client.IsConnected != true);

    public string Label => $"Referee of room '{Seat.RoomName}'";

    public void Start(RefereeHostOptions options)
    {
        var ctx = new EngineContext(new EngineOptions { Name = $"referee '{Seat.RoomName}'", Seed = Seed });
        Context = ctx;
        var prefix = $"[referee '{Seat.RoomName}'] ";
        ctx.Log.Written += e =>
        {
            if (e.Level == LogLevel.Info) return;
            log.Write(e.Level == LogLevel.Error ? NetLogLevel.Error : NetLogLevel.Warning, prefix + e.Message);
        };
        using var _ = ctx.Enter();
        GameContent.Register(ctx);
        ctx.Network.AutoJoinLobby = false;
        options.Setup?.Invoke(ctx);
        Core.RefereeMode.Seat(ClaimJudge.Current);
        var client = ctx.Network.Client;
        client.Connected += () =>
        {
            connected = true;
            client.JoinAsReferee(Seat.RoomName, Seat.Ticket);
        };
        client.JoinFailed += f =>
        {
            log.Warn($"{Label} was not let in: {f.Reason} ({f.Message})");
            stopRequested = true;
        };
        ctx.Network.Connect(new ClientSettings { GameVersion = Seat.GameVersion, NickName = "Referee", HostIfUnreachable = false }, Seat.Gate.Open());
    }

    /// <summary>Joined its room, loaded its map and ran its first frames there: the costly part of its life is behind it.</summary>
    public bool Settled => framesOnMap >= SettlingFrames;

    public void Tick(float frameTime)
    {
        var ctx = Context!;
        ctx.Tick(frameTime);
        if (framesOnMap >= 0) framesOnMap++;
        else if (ctx.Network.Client.InRoom && OnMap(ctx)) framesOnMap = 0;
    }

    private static bool OnMap(EngineContext ctx)
    {
        using var _ = ctx.Enter();
        return Core.GameManager.Instance is not null;
    }

    /// <summary>Leaves the room (if still in it) and frees the context.</summary>
    public void Stop()
    {
        if (Stopped) return;
        Stopped = true;
        try { Context?.Dispose(); }
        catch (Exception e) { log.Error($"{Label}: error while shutting down: {e}"); }
    }
}
