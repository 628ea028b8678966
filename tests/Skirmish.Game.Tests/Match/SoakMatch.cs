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
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Match;

/// <summary>
/// A scripted "Zombies" match on City_Night: eight game clients on the real server over UDP
/// through a relay that loses, delays, duplicates and reorders datagrams. Players walk and fire,
/// the master spawns props and blows one up, one player drives the car, one drops and comes back,
/// one is killed outright. Then play stops and every client's view of the match is compared.
/// </summary>
internal sealed class SoakMatch : IDisposable
{
    public const int Clients = 8;
    /// <summary>
    /// Roles are fixed by client index: 0 creates the room and serves as the reference, 1 to 3
    /// walk, 4 fires, and these three have one part each.
    /// </summary>
    private const int Driver = 5, Dropper = 6, Killed = 7;

    private readonly GameCluster g;
    private readonly UdpFaultRelay relay;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly ScriptedInputDevice[] keys = new ScriptedInputDevice[Clients];

    public SoakMatch(int seed = 1)
    {
        g = new GameCluster(Clients, udp: true);
        relay = new UdpFaultRelay(g.Cluster.Port, new UdpFaultRelay.Faults(Loss: 0.10, DelayMs: 70, JitterMs: 60, Duplicate: 0.01, Reorder: 0.01, Seed: seed));
        // Has to be set before the first client connects, so that all their traffic passes through
        // the relay and not straight to the server.
        g.Cluster.ClientPort = relay.Port;
    }

    /// <summary>The largest number of differences seen while waiting for the clients to settle.</summary>
    public int LargestWhileSettling { get; private set; }

    public UdpFaultRelay Relay => relay;

    /// <summary>What the script did, as the master saw it at the end: proof that the match was played, not skipped.</summary>
    public sealed record Outcome(int Views, int Enemies, int Avatars, bool CarDriven, bool DropperBackAsItself, bool KilledShownAway);

    public Outcome? Result { get; private set; }
    private int dropperActor;
    private bool carDriven;

    public long MessagesSent => g.Cluster.Server.Statistics.MessagesSent;
    public long MessagesReceived => g.Cluster.Server.Statistics.MessagesReceived;

    /// <summary>Joins everyone, plays for <paramref name="playSeconds"/> of real time, settles, and returns the differences left.</summary>
    public int Run(double playSeconds, Action<string>? report = null)
    {
        g.CreateRoom(0, mode: 1);
        for (var i = 1; i < Clients; i++) g.JoinRoom(i);
        for (var i = 0; i < Clients; i++) g[i].Context.Input.Device = keys[i] = new ScriptedInputDevice();
        dropperActor = g[Dropper].Context.Network.Client.LocalActorNumber;
        var parkedAt = g[0].Run(() => g.Get<CarControlCS>(0).transform.position);
        report?.Invoke($"{Clients} clients in the room after {wall.Elapsed.TotalSeconds:0.0} s");

        var start = wall.Elapsed.TotalSeconds;
        var done = new HashSet<string>();
        int barrel = 0;
        while (wall.Elapsed.TotalSeconds - start < playSeconds)
        {
            var t = (wall.Elapsed.TotalSeconds - start) / playSeconds; // the script runs on the share of the time played
            // Walkers change step every half second; a shooter fires in bursts.
            var phase = (int)((wall.Elapsed.TotalSeconds - start) * 2);
            for (var i = 1; i <= 3; i++)
                if (phase % 2 == i % 2) keys[i].Press(Key.W); else keys[i].Release(Key.W);
            g[4].Run(() => { if (phase % 3 == 0) VirtualInput.SetButtonDown(Names.Inputs.Fire); else VirtualInput.SetButtonUp(Names.Inputs.Fire); });

            if (t > 0.1 && done.Add("props")) barrel = SpawnProps();
            if (t > 0.15 && done.Add("enter car")) EnterCar();
            if (t > 0.25 && done.Add("drop")) relay.Cut(LocalPort(Dropper));
            if (t > 0.3 && done.Add("kill"))
            {
                relay.Cut(LocalPort(Killed));
                g.Cluster.Frozen.Add(g[Killed]);
            }
            if (t > 0.4 && done.Add("explode") && barrel != 0)
                g[0].Run(() => { if (g[0].Context.Network.Views.TryGetValue(barrel, out var v)) v.RPC(Names.Rpc.TakeDamageProp, RpcTarget.All); });
            if (t > 0.5 && done.Add("park")) keys[Driver].Release(Key.W);
            // Away for seven seconds: past the server's five-second time-out, within the room's time to live.
            if (t > 0.25 && !done.Contains("back") && wall.Elapsed.TotalSeconds - start > playSeconds * 0.25 + 7 && done.Add("back"))
                relay.Cut(LocalPort(Dropper), false);
            if (t > 0.7 && done.Add("leave car"))
            {
                // A car driven into a building blows up: driven all the same.
                carDriven = g[0].Run(() => g.Find<CarControlCS>(0) is not { } car || Vector3.Distance(car.transform.position, parkedAt) > 3f);
                LeaveCar();
            }
            g.Cluster.RunFrame();
        }
        if (done.Add("back")) relay.Cut(LocalPort(Dropper), false);
        report?.Invoke($"played {playSeconds:0} s; settling");
        return Settle(report);
    }

    /// <summary>
    /// Places three room objects near the master's avatar, one metre up and two metres apart, and
    /// returns the barrel's view id for the later explosion.
    /// </summary>
    private int SpawnProps() => g[0].Run(() =>
    {
        var at = g.Get<GameManager>(0).player!.transform.position + new Vector3(3, 1, 3);
        Network.InstantiateRoomObject(Names.Props.Crate, at, Quaternion.Identity);
        Network.InstantiateRoomObject(Names.Props.LargeBox, at + new Vector3(2, 0, 0), Quaternion.Identity);
        return Network.InstantiateRoomObject(Names.Props.ExplosiveBarrel, at + new Vector3(-2, 0, 0), Quaternion.Identity)!
            .GetComponent<NetworkView>()!.viewID;
    });

    /// <summary>
    /// Sets the driver's avatar down beside the car, waits for the key button to appear and presses
    /// it. If the button never shows, the method returns quietly and the match goes on; the missing
    /// drive then appears as CarDriven false in the outcome.
    /// </summary>
    private void EnterCar()
    {
        var car = g.Get<CarControlCS>(Driver);
        g[Driver].Run(() =>
        {
            var t = car.transform;
            GameManager.Instance!.player!.transform.position = t.position + t.right * 1.9f + Vector3.UnitY * 0.2f;
        });
        if (!g.Cluster.RunUntil(() => g[Driver].Run(() => VehicleHud.Find(Names.Hud.CarKeys)?.activeSelf ?? false), 600)) return;
        g[Driver].Run(() => VehicleHud.Find(Names.Hud.CarKeys)!.GetComponent<Button>()!.onClick.Invoke());
        // The master grants the seat a round trip later, through the lossy relay.
        if (g.Cluster.RunUntil(() => car.canDrive, 1500)) keys[Driver].Press(Key.W);
    }

    private void LeaveCar() => g[Driver].Run(() =>
    {
        // Presses the button only while it is shown, so this does nothing if the driver never got
        // into the car.
        if (VehicleHud.Find(Names.Hud.LeaveCar) is { activeSelf: true } leave) leave.GetComponent<Button>()!.onClick.Invoke();
    });

    private int LocalPort(int client) => g[client].Context.Network.Client.Transport!.LocalPort;

    /// <summary>Stops input and spawning, then compares until two looks in a row agree (or the time is up).</summary>
    private int Settle(Action<string>? report)
    {
        for (var i = 0; i < Clients; i++)
        {
            keys[i].Release(Key.W);
            // A frozen client only gets its key released; no code is run on it.
            if (g.Cluster.Frozen.Contains(g[i])) continue;
            g[i].Run(() =>
            {
                VirtualInput.SetButtonUp(Names.Inputs.Fire);
                // Spawning is stopped on each client that still runs, since newly made enemies
                // would keep the views from ever agreeing.
                foreach (var s in EngineObject.FindObjectsOfType<Spawner>()) s.spawn = false;
            });
        }
        // The dropped player must be back before its view counts.
        g.Cluster.RunUntil(() => g[Dropper].Context.Network.Client is { InRoom: true, IsReconnecting: false }, 20_000);
        var end = wall.Elapsed.TotalSeconds + 20;
        // Starting last at -1 keeps the first look from counting as a match. With looks of 0, 0
        // and 0, the second raises agreed to 1 and the third raises it to 2, which ends the loop.
        int last = -1, agreed = 0;
        while (wall.Elapsed.TotalSeconds < end)
        {
            g.Cluster.RunSeconds(0.5);
            var d = Differences(report: null);
            LargestWhileSettling = Math.Max(LargestWhileSettling, d);
            if (d == 0 && last == 0 && ++agreed >= 2) break;
            last = d;
        }
        // Without agreement in time the views are compared once more, now with the report, so that
        // the differences still left are named.
        var result = agreed >= 2 ? 0 : Differences(report);
        var master = LookAt(0);
        var room = g[0].Context.Network.Client.CurrentRoom!;
        var killedActor = g[Killed].Context.Network.Client.LocalActorNumber;
        Result = new Outcome(master.Owners.Count, master.Enemies.Count, master.Avatars.Count, carDriven,
            g[Dropper].Context.Network.Client.LocalActorNumber == dropperActor && room.GetPlayer(dropperActor) is { IsInactive: false },
            room.GetPlayer(killedActor)?.IsInactive == true);
        report?.Invoke(Result.ToString());
        return result;
    }

    /// <summary>
    /// One client's view of the match as plain values, keyed by view id or actor number so that
    /// clients can be compared without touching their engine objects. Seats holds whether each car
    /// is occupied.
    /// </summary>
    private sealed record Look(
        Dictionary<int, int> Owners,
        Dictionary<int, Vector3> Avatars,
        Dictionary<int, bool> Seats,
        Dictionary<int, (int Kills, int Deaths)> Scores,
        HashSet<int> Enemies);

    /// <summary>
    /// Gathers the snapshot inside the client's own context. Destroyed views and objects without a
    /// positive view id are left out, since they have no counterpart on other clients. Two avatars
    /// or cars with the same id would make ToDictionary throw.
    /// </summary>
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
        var survivors = Enumerable.Range(0, Clients).Where(i => !g.Cluster.Frozen.Contains(g[i])).ToList();
        var looks = survivors.ToDictionary(i => i, LookAt);
        // Leads from an actor number back to the client index, which is needed below to find the
        // owner of an avatar.
        var actorOf = survivors.ToDictionary(i => g[i].Context.Network.Client.LocalActorNumber, i => i);
        var reference = looks[0];
        var n = 0;
        // Counts even when no report is given, so the quiet looks while settling and the final one
        // with a report use the same rules.
        void Diff(string what) { n++; report?.Invoke(what); }
        foreach (var (i, look) in looks)
        {
            if (i == 0) continue;
            // The union visits ids known to either side, so both a missing view and a leftover one
            // are found.
            foreach (var id in reference.Owners.Keys.Union(look.Owners.Keys))
            {
                if (!reference.Owners.TryGetValue(id, out var a)) Diff($"client {i} has view {id}, the master does not");
                else if (!look.Owners.TryGetValue(id, out var b)) Diff($"client {i} lacks view {id}");
                else if (a != b) Diff($"view {id}: owner {b} on client {i}, {a} on the master");
            }
            // A car the client lacks is not counted here, because the owner comparison above has
            // already reported its view.
            foreach (var (id, occupied) in reference.Seats)
                if (look.Seats.TryGetValue(id, out var o) && o != occupied) Diff($"car {id}: occupied {o} on client {i}, {occupied} on the master");
            foreach (var (actor, score) in reference.Scores)
                if (!look.Scores.TryGetValue(actor, out var s) || s != score) Diff($"actor {actor}: score {s} on client {i}, {score} on the master");
            // Both differences joined together give the enemies that exist on exactly one side.
            // With 1 and 2 on the master and 2 and 3 on the client, 1 and 3 are reported.
            foreach (var id in reference.Enemies.Except(look.Enemies).Concat(look.Enemies.Except(reference.Enemies)))
                Diff($"enemy {id} living on one of client {i} and the master only");
        }
        foreach (var (id, _) in reference.Avatars)
        {
            var owner = reference.Owners.GetValueOrDefault(id);
            // The owner's own position is the measure, because the owner moves the avatar and the
            // other clients follow. If the owner is not among the survivors, as with the killed
            // client, the master's position takes its place.
            var truth = actorOf.TryGetValue(owner, out var oc) ? looks[oc].Avatars.GetValueOrDefault(id) : reference.Avatars[id];
            foreach (var (i, look) in looks)
                if (look.Avatars.TryGetValue(id, out var p) && Vector3.Distance(p, truth) > 0.5f)
                    Diff($"avatar {id}: {Vector3.Distance(p, truth):0.00} m off on client {i}");
        }
        return n;
    }

    public void Dispose()
    {
        // The cluster goes first, so the relay is still there while the clients and the server
        // shut down.
        g.Dispose();
        relay.Dispose();
    }
}
