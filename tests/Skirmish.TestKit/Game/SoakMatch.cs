using System.Diagnostics;
using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Enemies;
using Skirmish.Game.Player;
using Skirmish.Game.Vehicles;
using Skirmish.Net.Protocol;

namespace Skirmish.TestKit;

/// <summary>
/// A scripted "Zombies" match on City_Night: eight game clients on the real server over UDP
/// through a relay that loses, delays, duplicates and reorders datagrams. Players walk and fire,
/// the master spawns props and blows one up, one player drives the car, one drops and comes back,
/// one is killed outright. Then play stops and every client's view of the match is compared.
/// </summary>
public sealed class SoakMatch : IDisposable
{
    public const int Clients = 8;
    private const int Driver = 5, Dropper = 6, Killed = 7;

    private readonly GameCluster g;
    private readonly UdpFaultRelay relay;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly ScriptedInputDevice[] keys = new ScriptedInputDevice[Clients];

    public SoakMatch(int seed = 1)
    {
        g = new GameCluster(Clients, udp: true);
        relay = new UdpFaultRelay(g.Cluster.Port, new UdpFaultRelay.Faults(Loss: 0.10, DelayMs: 70, JitterMs: 60, Duplicate: 0.01, Reorder: 0.01, Seed: seed));
        g.Cluster.ClientPort = relay.Port;
    }

    /// <summary>The largest number of differences seen while waiting for the clients to settle.</summary>
    public int LargestWhileSettling { get; private set; }

    public UdpFaultRelay Relay => relay;

    /// <summary>What the script did, as the master saw it at the end: proof that the match was played, not skipped.</summary>
    public sealed record Outcome(int Views, int Enemies, int Avatars, bool CarDriven, bool DropperBackAsItself, bool KilledShownAway, bool KilledSeatHeld);

    public Outcome? Result { get; private set; }
    private int dropperActor, killedActor;
    private Action<string>? report;
    private bool carDriven;

    public long MessagesSent => g.Cluster.Server.Statistics.MessagesSent;
    public long MessagesReceived => g.Cluster.Server.Statistics.MessagesReceived;

    /// <summary>The master's game time: the script's clock, so it plays the same whatever the machine's load.</summary>
    private double Now => g[0].Context.Clock.TimePrecise;

    /// <summary>Joins everyone, plays for <paramref name="playSeconds"/> of game time, settles, and returns the differences left.</summary>
    public int Run(double playSeconds, Action<string>? report = null)
    {
        this.report = report;
        g.CreateRoom(0, mode: 1);
        for (var i = 1; i < Clients; i++) g.JoinRoom(i);
        for (var i = 0; i < Clients; i++) g[i].Context.Input.Device = keys[i] = new ScriptedInputDevice();
        dropperActor = g[Dropper].Context.Network.Client.LocalActorNumber;
        killedActor = g[Killed].Context.Network.Client.LocalActorNumber;
        var parkedAt = g[0].Run(() => g.Get<CarControlCS>(0).transform.position);
        report?.Invoke($"{Clients} clients in the room after {wall.Elapsed.TotalSeconds:0.0} s");

        var start = Now;
        var done = new HashSet<string>();
        int barrel = 0;
        // Play runs its time, and on until the dropped player has been seen gone (its time-out is the server's, in real time)
        // and the killed one is gone.
        double backAt = double.PositiveInfinity;
        while (Now - start < playSeconds || !done.Contains("kill") || !done.Contains("leave car"))
        {
            var played = Now - start;
            if (played > playSeconds + OverrunBound)
                throw new TimeoutException($"the dropped player was not seen gone and back {OverrunBound} s of game time after play ended: {DropperState()}");
            var t = played / playSeconds; // the script runs on the share of the time played
            // Walkers change step every half second; a shooter fires in bursts.
            var phase = (int)(played * 2);
            for (var i = 1; i <= 3; i++)
                if (t < 1 && phase % 2 == i % 2) keys[i].Press(Key.W); else keys[i].Release(Key.W);
            g[4].Run(() => { if (t < 1 && phase % 3 == 0) VirtualInput.SetButtonDown(Names.Inputs.Fire); else VirtualInput.SetButtonUp(Names.Inputs.Fire); });

            if (t > 0.1 && done.Add("props")) barrel = SpawnProps();
            if (t > 0.15 && done.Add("enter car")) EnterCar();
            if (t > 0.25 && done.Add("drop")) relay.Cut(LocalPort(Dropper));
            // A killed process sends nothing more, so every screen, the dropped player's too once back, must
            // have its avatar's latest place before it goes.
            if (t > 0.3 && done.Contains("back") && !done.Contains("kill") && DropperBack()
                && (KilledAvatarShownEverywhere() || played > backAt + KillBound) && done.Add("kill"))
            {
                report?.Invoke($"killed at {played:0.0} s{(played > backAt + KillBound ? ", before every screen had its avatar's latest place" : "")}");
                relay.Cut(LocalPort(Killed));
                g.Cluster.Frozen.Add(g[Killed]);
            }
            if (t > 0.4 && done.Add("explode") && barrel != 0)
                g[0].Run(() => { if (g[0].Context.Network.Views.TryGetValue(barrel, out var v)) v.RPC(Names.Rpc.TakeDamageProp, RpcTarget.All); });
            // The seat may come late through the lossy relay: the car is driven for a while from when it was granted.
            if (t > 0.5 && Now >= drivingSince + DriveSeconds && done.Add("park"))
            {
                keys[Driver].Release(Key.W);
                parkedSince = Now;
            }
            // Away past the server's time-out (it holds the seat), then back within the room's time to live.
            if (done.Contains("drop") && !done.Contains("back") && DropperSeenGone() && done.Add("back"))
            {
                report?.Invoke($"dropped player seen gone at {played:0.0} s");
                backAt = played;
                relay.Cut(LocalPort(Dropper), false);
            }
            if (t > 0.7 && Now >= parkedSince + 1 && done.Add("leave car"))
            {
                // A car driven into a building at speed blows up: driven all the same.
                var moved = g[0].Run(() => g.Find<CarControlCS>(0) is { } car ? Vector3.Distance(car.transform.position, parkedAt) : float.PositiveInfinity);
                carDriven = moved > 3f;
                report?.Invoke(float.IsInfinity(moved) ? $"the car blew up by {played:0.0} s" : $"the car moved {moved:0.0} m by {played:0.0} s");
                LeaveCar();
            }
            if (done.Contains("kill")) KilledShownAway();
            g.Cluster.RunFrame();
        }
        report?.Invoke($"played {Now - start:0.0} s of game time in {wall.Elapsed.TotalSeconds:0.0} s; settling");
        return Settle(report);
    }

    // Game seconds the car is driven from when its seat is granted: from a standstill a car covers
    // only a couple of metres in the first four.
    private const double DriveSeconds = 10;
    private double drivingSince = double.NegativeInfinity, parkedSince = double.PositiveInfinity;

    // Game seconds that play, or settling, may run past its script waiting for the network; only stops a hung test.
    private const double OverrunBound = 120;

    // Game seconds after the dropped player is back that the kill waits for every screen to have the avatar's latest place.
    private const double KillBound = 10;

    private string DropperState()
    {
        var c = g[Dropper].Context.Network.Client;
        var seen = g[0].Context.Network.Client.CurrentRoom?.GetPlayer(dropperActor);
        return $"dropped client {c.State}, reconnecting {c.IsReconnecting}, in room {c.InRoom}, last disconnect {c.LastDisconnect}; " +
            $"the master shows it {(seen is null ? "gone" : seen.IsInactive ? "away" : "back")}";
    }

    /// <summary>The master shows the dropped player away and the dropped client knows it lost its link.</summary>
    private bool DropperSeenGone() =>
        g[0].Context.Network.Client.CurrentRoom?.GetPlayer(dropperActor) is { IsInactive: true }
        && g[Dropper].Context.Network.Client is var c && (c.IsReconnecting || !c.InRoom);

    private bool KilledAvatarShownEverywhere()
    {
        var view = g[Killed].Run(() => GameManager.Instance?.player?.GetComponent<NetworkView>());
        if (view is not { viewID: > 0 }) return false;
        return AllHaveLatest(view.viewID);
    }
    private int SpawnProps() => g[0].Run(() =>
    {
        var at = g.Get<GameManager>(0).player!.transform.position + new Vector3(3, 1, 3);
        Network.InstantiateRoomObject(Names.Props.Crate, at, Quaternion.Identity);
        Network.InstantiateRoomObject(Names.Props.LargeBox, at + new Vector3(2, 0, 0), Quaternion.Identity);
        return Network.InstantiateRoomObject(Names.Props.ExplosiveBarrel, at + new Vector3(-2, 0, 0), Quaternion.Identity)!
            .GetComponent<NetworkView>()!.viewID;
    });

    private void EnterCar()
    {
        var car = g.Get<CarControlCS>(Driver);
        g[Driver].Run(() =>
        {
            var t = car.transform;
            GameManager.Instance!.player!.transform.position = t.position + t.right * 1.9f + Vector3.UnitY * 0.2f;
        });
        if (!g.Cluster.RunUntil(() => g[Driver].Run(() => VehicleHud.Find(Names.Hud.CarKeys)?.activeSelf ?? false), 600))
        {
            report?.Invoke("the car's keys were not offered");
            return;
        }
        g[Driver].Run(() => VehicleHud.Find(Names.Hud.CarKeys)!.GetComponent<Button>()!.onClick.Invoke());
        // The master grants the seat a round trip later, through the lossy relay.
        if (g.Cluster.RunUntil(() => car.canDrive, 1500))
        {
            keys[Driver].Press(Key.W);
            drivingSince = Now;
            report?.Invoke($"the seat in the car was granted; driving from {drivingSince:0.0} s of game time");
        }
        else report?.Invoke("the seat in the car was not granted");
    }

    private void LeaveCar() => g[Driver].Run(() =>
    {
        if (VehicleHud.Find(Names.Hud.LeaveCar) is { activeSelf: true } leave) leave.GetComponent<Button>()!.onClick.Invoke();
    });

    private int LocalPort(int client) => g[client].Context.Network.Client.Transport!.LocalPort;

    /// <summary>
    /// Stops input and spawning, then runs until the dropped player is back, the killed one shown away,
    /// every copy of every avatar has read its owner's stream from where it now stands, and the views
    /// agree twice half a second apart (or the bound is up, when the differences left are reported).
    /// </summary>
    private int Settle(Action<string>? report)
    {
        for (var i = 0; i < Clients; i++)
        {
            keys[i].Release(Key.W);
            if (g.Cluster.Frozen.Contains(g[i])) continue;
            g[i].Run(() =>
            {
                VirtualInput.SetButtonUp(Names.Inputs.Fire);
                foreach (var s in EngineObject.FindObjectsOfType<Spawner>()) s.spawn = false;
            });
        }
        var from = settledFrom = Now;
        var agreed = false;
        while (!agreed && Now < from + OverrunBound)
        {
            // In steps of ten seconds, each reporting what is still awaited.
            if (!g.Cluster.RunUntil(Settled, (int)(10 / g.Cluster.FrameTime)))
            {
                report?.Invoke($"not settled after {Now - from:0} s: {Awaited()}");
                continue;
            }
            g.Cluster.RunFrames((int)(0.5 / g.Cluster.FrameTime));
            agreed = Settled();
        }
        report?.Invoke($"settled {agreed} after {Now - from:0.0} s of game time, at {wall.Elapsed.TotalSeconds:0.0} s");
        var result = agreed ? 0 : Math.Max(1, Differences(report));

        var room = g[0].Context.Network.Client.CurrentRoom ?? throw new InvalidOperationException("the master is not in the room");
        var master = LookAt(0);
        Result = new Outcome(master.Owners.Count, master.Enemies.Count, master.Avatars.Count, carDriven,
            DropperBack() && g[Dropper].Context.Network.Client.LocalActorNumber == dropperActor, KilledShownAway(),
            room.GetPlayer(killedActor) is not null);
        report?.Invoke(Result.ToString());
        return result;
    }

    private string Awaited() => $"dropper back {DropperBack()}, killed shown away {KilledShownAway()}, " +
        $"avatars whose owner some screen has not heard from since play stopped: {string.Join("; ", AvatarViews().Where(id => !AllHeardSince(id, settledFrom)).Select(Latest))}; " +
        $"differences: {string.Join("; ", DifferenceLines())}";

    private List<string> DifferenceLines()
    {
        var lines = new List<string>();
        Differences(lines.Add);
        return lines;
    }

    private bool Settled()
    {
        if (!DropperBack() || !KilledShownAway() || !AvatarViews().All(id => AllHeardSince(id, settledFrom))) return false;
        var d = Differences(report: null);
        LargestWhileSettling = Math.Max(LargestWhileSettling, d);
        return d == 0;
    }

    private bool DropperBack() =>
        g[Dropper].Context.Network.Client is { InRoom: true, IsReconnecting: false }
        && g[0].Context.Network.Client.CurrentRoom?.GetPlayer(dropperActor) is { IsInactive: false };

    // The room holds a killed player's seat for its time to live, in real time; a slow machine may see it
    // expire before the end, so being shown away is noted when it happens.
    private bool killedShownAway;

    private bool KilledShownAway() =>
        killedShownAway |= g[0].Context.Network.Client.CurrentRoom?.GetPlayer(killedActor) is { IsInactive: true };

    private List<int> AvatarViews() => g[0].Run(() => EngineObject.FindObjectsOfType<PlayerManager>()
        .Where(p => p.networkView is { viewID: > 0 }).Select(p => p.networkView!.viewID).ToList());

    /// <summary>Where each copy of a view stands with its stream, for a report.</summary>
    private string Latest(int viewId) => $"{viewId}: " + string.Join(", ", Enumerable.Range(0, Clients).Select(i => g[i].Run(() =>
        !g[i].Context.Network.Views.TryGetValue(viewId, out var v) || v.IsDestroyed ? $"client {i} none"
        : v.GetComponent<StreamProbe>() is not { } p ? $"client {i} no probe"
        : v.isMine ? $"client {i} owns it (active {v.gameObject.activeInHierarchy}) near here since {p.HereSince:0.00}, now {g[i].Context.Clock.TimePrecise:0.00}, at {v.transform.position}"
        : $"client {i} read {p.NewestReceived:0.00}")));

    private double settledFrom = double.PositiveInfinity;

    /// <summary>Every other live client has read a stream the view's owner sent at or after <paramref name="time"/> (game time, the same on every host).</summary>
    private bool AllHeardSince(int viewId, double time) => AllCopies(viewId, (owner, copy) => copy.NewestReceived >= time);

    /// <summary>Every other live client has read a stream the view's owner sent from near where the object is now.</summary>
    private bool AllHaveLatest(int viewId) => AllCopies(viewId, (owner, copy) => copy.HasLatestOf(owner));

    /// <summary>
    /// Whether <paramref name="test"/> holds for the owner's probe and each live copy's (probes are added on
    /// first ask). An owner that sends nothing (killed, or the object switched off) has nothing more to wait for.
    /// </summary>
    private bool AllCopies(int viewId, Func<StreamProbe, StreamProbe, bool> test)
    {
        StreamProbe? owner = null;
        var copies = new List<StreamProbe>();
        for (var i = 0; i < Clients; i++)
        {
            var host = g[i];
            var frozen = g.Cluster.Frozen.Contains(host);
            var (probe, mine, streaming) = host.Run<(StreamProbe?, bool, bool)>(() =>
            {
                if (!host.Context.Network.Views.TryGetValue(viewId, out var v) || v.IsDestroyed) return (null, false, false);
                if (frozen) return (v.GetComponent<StreamProbe>(), v.isMine, false);
                return (StreamProbe.On(v), v.isMine, v.gameObject.activeInHierarchy);
            });
            if (mine)
            {
                if (!streaming) return true;
                owner = probe;
            }
            else if (probe is not null && !frozen) copies.Add(probe);
        }
        return owner is not null && copies.All(c => test(owner, c));
    }

    private sealed record Look(
        Dictionary<int, int> Owners,
        Dictionary<int, Vector3> Avatars,
        Dictionary<int, bool> Seats,
        Dictionary<int, (int Kills, int Deaths)> Scores,
        HashSet<int> Enemies);

    private Look LookAt(int client) => g[client].Run(() =>
    {
        var net = g[client].Context.Network;
        var owners = net.Views.Where(v => !v.Value.IsDestroyed).ToDictionary(v => v.Key, v => v.Value.OwnerActorNr);
        var avatars = EngineObject.FindObjectsOfType<PlayerManager>().Where(p => p.networkView is { viewID: > 0 })
            .ToDictionary(p => p.networkView!.viewID, p => p.transform.position);
        var seats = EngineObject.FindObjectsOfType<CarControlCS>().Where(c => c.networkView is { viewID: > 0 })
            .ToDictionary(c => c.networkView!.viewID, c => c.carOccupied);
        var scores = net.Client.CurrentRoom!.Players.ToDictionary(p => p.ActorNumber, p => (PlayerProperties.GetKills(p), PlayerProperties.GetDeaths(p)));
        var enemies = GameObject.FindGameObjectsWithTag(Names.Tags.Enemy).Where(e => !e.IsDestroyed && e.GetComponent<NetworkView>() is { viewID: > 0 })
            .Select(e => e.GetComponent<NetworkView>()!.viewID).ToHashSet();
        return new Look(owners, avatars, seats, scores, enemies);
    });

    /// <summary>Every way a surviving client's view differs from the master's (avatars: from their owner's).</summary>
    public int Differences(Action<string>? report)
    {
        var n = 0;
        void Diff(string what) { n++; report?.Invoke(what); }
        var survivors = new List<int>();
        for (var i = 0; i < Clients; i++)
        {
            if (g.Cluster.Frozen.Contains(g[i])) continue;
            if (g[i].Context.Network.Client.InRoom) survivors.Add(i);
            else Diff($"client {i} is not in the room");
        }
        if (!survivors.Contains(0)) return n;
        var looks = survivors.ToDictionary(i => i, LookAt);
        var actorOf = survivors.ToDictionary(i => g[i].Context.Network.Client.LocalActorNumber, i => i);
        var reference = looks[0];
        foreach (var (i, look) in looks)
        {
            if (i == 0) continue;
            foreach (var id in reference.Owners.Keys.Union(look.Owners.Keys))
            {
                if (!reference.Owners.TryGetValue(id, out var a)) Diff($"client {i} has view {id}, the master does not");
                else if (!look.Owners.TryGetValue(id, out var b)) Diff($"client {i} lacks view {id}");
                else if (a != b) Diff($"view {id}: owner {b} on client {i}, {a} on the master");
            }
            foreach (var (id, occupied) in reference.Seats)
                if (look.Seats.TryGetValue(id, out var o) && o != occupied) Diff($"car {id}: occupied {o} on client {i}, {occupied} on the master");
            foreach (var (actor, score) in reference.Scores)
                if (!look.Scores.TryGetValue(actor, out var s) || s != score) Diff($"actor {actor}: score {s} on client {i}, {score} on the master");
            foreach (var id in reference.Enemies.Except(look.Enemies).Concat(look.Enemies.Except(reference.Enemies)))
                Diff($"enemy {id} living on one of client {i} and the master only");
        }
        foreach (var (id, _) in reference.Avatars)
        {
            var owner = reference.Owners.GetValueOrDefault(id);
            var truth = actorOf.TryGetValue(owner, out var oc) ? looks[oc].Avatars.GetValueOrDefault(id)
                : owner == killedActor ? g[Killed].Run(() => g[Killed].Context.Network.Views.TryGetValue(id, out var v) ? v.transform.position : reference.Avatars[id])
                : reference.Avatars[id];
            foreach (var (i, look) in looks)
                if (look.Avatars.TryGetValue(id, out var p) && Vector3.Distance(p, truth) > 0.5f)
                    Diff($"avatar {id}: {Vector3.Distance(p, truth):0.00} m off on client {i}");
        }
        return n;
    }

    public void Dispose()
    {
        g.Dispose();
        relay.Dispose();
    }
}
