using System.Diagnostics;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Content;
using Skirmish.Game.Content.Props;
using Skirmish.Game.Core;
using Skirmish.Game.Player;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.TestKit;

namespace Skirmish.Bench.Avatar;

/// <summary>
/// <c>avatar</c>: one headless client in "City_Night" with its own walking avatar, 15 avatars of
/// another player moving around it and 100 props it simulates as master; the client's frame (game
/// logic and physics) is timed, the server's and the other client's work is not.
/// </summary>
public sealed class AvatarBenchMode : IBenchMode
{
    public string Name => "avatar";
    public string Description => "a client's frame in City_Night with its avatar, 15 remote avatars and 100 props";

    public int Run(string[] args)
    {
        bool withVehicles = args.Contains("--vehicles");
        args = args.Where(a => a != "--vehicles").ToArray();
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 1500;
        using var cluster = TestCluster.InProcess(2, GameContent.Register, frameTime: 1f / 60f);
        cluster.GameVersion = GameContent.Version;
        cluster.ConnectAll();
        var me = cluster[0];
        var other = cluster[1];
        // The room names its map, as the menu's create does: a room without one is refused at join.
        me.Run(() => Network.CreateRoom("bench", new RoomOptions
        {
            MaxPlayers = 20,
            CustomProperties = new Dictionary<string, NetValue> { [PropiertiesKeys.MapKey] = Names.Scenes.CityNight },
        }));
        if (!cluster.RunUntil(() => me.Run(() => GameManager.Instance?.player is not null)))
            throw new InvalidOperationException("The benchmark client never got its avatar in City_Night.");
        other.Run(() => Network.JoinRoom("bench"));
        if (!cluster.RunUntil(() => other.Run(() => GameManager.Instance?.player is not null)))
            throw new InvalidOperationException("The second client never got its avatar in City_Night.");
        cluster.RunFrames(30);

        var centre = me.Run(() => GameManager.Instance?.player?.transform.position ?? Vector3.Zero);
        me.Run(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                var name = PropTemplates.Spawnable[i % PropTemplates.Spawnable.Count];
                var at = centre + new Vector3(-15f + 3f * (i % 10), 0.5f, 6f + 3f * (i / 10));
                Network.InstantiateRoomObject(name, at, Quaternion.Identity);
            }
        });
        var crowd = new List<GameObject>();
        other.Run(() =>
        {
            for (int i = 0; i < 14; i++)
                crowd.Add(Network.Instantiate(Names.Templates.MyPlayer, centre + new Vector3(i - 7f, 0f, -4f), Quaternion.Identity)!);
            if (GameManager.Instance?.player is { } own) crowd.Add(own);
            foreach (var a in crowd) a.GetComponent<Rigidbody>()!.isKinematic = true;
        });
        var driven = withVehicles ? AddDrivenVehicles(other, centre) : [];
        cluster.RunFrames(120);
        int remote = me.Run(() => EngineObject.FindObjectsOfType<PlayerManager>().Count(p => !p.networkView!.isMine));
        int props = me.Run(() => EngineObject.FindObjectsOfType<Skirmish.Game.Combat.Prop>().Count);

        // The local player walks forward and turns; the crowd circles on its own client.
        me.Run(() => Skirmish.Engine.Input.VirtualInput.SetAxis(Names.Inputs.Vertical, 1f));
        var times = new double[frames];
        long allocated = 0;
        for (int n = 0; n < frames; n++)
        {
            float t = n / 60f;
            other.Run(() =>
            {
                for (int i = 0; i < crowd.Count; i++)
                {
                    float a = t * 0.6f + i * 0.4f;
                    crowd[i].transform.SetPositionAndRotation(centre + new Vector3(MathF.Cos(a) * (5f + i * 0.5f), 0f, MathF.Sin(a) * (5f + i * 0.5f)),
                        QuaternionMath.Euler(0f, -a * Mathf.Rad2Deg, 0f));
                }
            });
            if (driven.Count > 0) other.Run(() => MoveVehicles(driven, centre, t));
            me.Run(() => Skirmish.Engine.Input.VirtualInput.SetAxis(Names.Inputs.MouseX, MathF.Sin(t) * 2f));
            cluster.PollServer();
            other.Tick();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            me.Tick();
            times[n] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (n >= frames / 5) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        if (Environment.GetEnvironmentVariable("BENCH_LOG") == "1")
        {
            foreach (var l in me.Context.Log.Messages()) Console.WriteLine("me: " + l);
            foreach (var l in other.Context.Log.Messages()) Console.WriteLine("other: " + l);
            foreach (var l in cluster.ServerLog.Lines) Console.WriteLine("server: " + l.Message);
        }
        var measured = times.Skip(frames / 5).OrderBy(x => x).ToArray();
        double mean = measured.Average();
        double p95 = measured[(int)(measured.Length * 0.95)];
        Console.WriteLine($"avatar bench: {remote} remote avatars, {props} props, {driven.Count} remote driven vehicles, {measured.Length} frames at 1/60 s (after {frames / 5} warm-up); "
            + (me.Context.Network.Client.InRoom ? "still in the match at the end" : "NOT in the match at the end: the figures include leaving it"));
        Console.WriteLine($"| client frame mean | {mean:F3} ms |");
        Console.WriteLine($"| client frame p95  | {p95:F3} ms |");
        Console.WriteLine($"| allocated / frame | {allocated / (double)measured.Length:F0} B |");
        return 0;
    }

    // Two cars, two helicopters and two aeroplanes that the other client owns and moves in circles,
    // as if its players drove them; this client sees them through their streams.
    private static List<GameObject> AddDrivenVehicles(Skirmish.Engine.Hosting.HeadlessHost other, Vector3 centre) => other.Run(() =>
    {
        var list = new List<GameObject>();
        string[] kinds = [Names.Vehicles.Car, Names.Vehicles.Car, Names.Vehicles.Helicopter, Names.Vehicles.Helicopter, Names.Vehicles.Plane, Names.Vehicles.Plane];
        foreach (var kind in kinds)
        {
            var v = Network.Instantiate(kind, centre, Quaternion.Identity)!;
            v.GetComponent<Rigidbody>()!.isKinematic = true;
            var seat = v.GetComponent<Skirmish.Game.Vehicles.VehicleSeat>()!;
            seat.canDrive = false;
            if (seat is Skirmish.Game.Vehicles.HelicopterController heli) heli._engineForce = 12f;
            list.Add(v);
        }
        return list;
    });

    private static void MoveVehicles(List<GameObject> vehicles, Vector3 centre, float t)
    {
        for (int i = 0; i < vehicles.Count; i++)
        {
            float a = t * 0.4f + i * 1.05f;
            float r = 25f + i * 4f;
            float y = i < 2 ? 0.2f : 12f + i * 3f;
            vehicles[i].transform.SetPositionAndRotation(centre + new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r),
                QuaternionMath.Euler(0f, -a * Mathf.Rad2Deg, 0f));
        }
    }
}
