using System.Diagnostics;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Input;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Content;
using Skirmish.Game.Content.Props;
using Skirmish.Game.Core;
using Skirmish.Game.Pickups;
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
    public string Description => "a client's frame in City_Night with its avatar, 15 remote avatars and 100 props "
        + "[frames] [--vehicles: 6 remote driven vehicles] [--firing: every soldier firing, 10 rockets in flight] [--bare: no remote avatars or props] [--no-bonuses] [--pad: the local player walks and turns on a gamepad's sticks]";

    public int Run(string[] args)
    {
        bool withVehicles = args.Contains("--vehicles");
        bool firing = args.Contains("--firing");
        bool bare = args.Contains("--bare");
        bool bonuses = !args.Contains("--no-bonuses");
        bool pad = args.Contains("--pad");
        args = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 1500;
        using var cluster = TestCluster.InProcess(2, GameContent.Register, frameTime: 1f / 60f);
        cluster.GameVersion = GameContent.Version;
        cluster.ConnectAll();
        var me = cluster[0];
        var other = cluster[1];
        if (!bonuses)
            foreach (var c in cluster.Clients)
                c.Context.Scenes.Loaded += _ => { if (BonusManager.Instance is { } m) m.max_bonus_count = 0; };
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
        if (!bare) me.Run(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                var name = PropTemplates.Spawnable[i % PropTemplates.Spawnable.Count];
                var at = centre + new Vector3(-15f + 3f * (i % 10), 0.5f, 6f + 3f * (i / 10));
                Network.InstantiateRoomObject(name, at, Quaternion.Identity);
            }
        });
        var crowd = new List<GameObject>();
        if (!bare) other.Run(() =>
        {
            for (int i = 0; i < 14; i++)
                crowd.Add(Network.Instantiate(Names.Templates.MyPlayer, centre + new Vector3(i - 7f, 0f, -4f), Quaternion.Identity)!);
            if (GameManager.Instance?.player is { } own) crowd.Add(own);
            foreach (var a in crowd) a.GetComponent<Rigidbody>()!.isKinematic = true;
        });
        var driven = withVehicles ? AddDrivenVehicles(other, centre) : [];
        cluster.RunFrames(120);
        if (firing) StartFiring(me, other, centre);
        cluster.RunFrames(firing ? 60 : 0);
        int remote = me.Run(() => EngineObject.FindObjectsOfType<PlayerManager>().Count(p => !p.networkView!.isMine));
        int props = me.Run(() => EngineObject.FindObjectsOfType<Skirmish.Game.Combat.Prop>().Count);

        // The local player walks forward and turns; the crowd circles on its own client. Warm-up runs
        // until the master has laid every bonus, so the window measures steady play; bonuses laid or
        // taken inside it are reported, as they allocate by design.
        // On a pad: the left stick pushed forward and the right one turning at full tilt, about the mouse's circle.
        var keys = pad ? new ScriptedInputDevice().ConnectPad().LeftStick(0f, 1f).RightStick(1f, 0f) : new ScriptedInputDevice().Press(Key.W);
        me.Context.Input.Device = keys;
        me.Run(() =>
        {
            Cursor.lockState = CursorLockMode.Locked;
            // Inside the crowd's ring and away from every bonus point, so its small circle picks none up.
            if (GameManager.Instance?.player is { } own) own.transform.position = centre + new Vector3(-2f, 0f, -2f);
        });
        int warmUp = frames / 5;
        var times = new List<double>(frames);
        long allocated = 0, placementBytes = 0;
        int placements = 0, changesInWindow = 0, n = 0;
        bool warm = false;
        HashSet<int> bonusesAtStart = [];
        while (times.Count < frames - warmUp)
        {
            float t = n / 60f;
            other.Run(() =>
            {
                for (int i = 0; i < crowd.Count; i++)
                {
                    float a = t * 0.6f + i * 0.4f;
                    crowd[i].transform.SetPositionAndRotation(centre + new Vector3(MathF.Cos(a) * (7.9f + i * 0.1f), 0f, MathF.Sin(a) * (7.9f + i * 0.1f)),
                        QuaternionMath.Euler(0f, -a * Mathf.Rad2Deg, 0f));
                }
            });
            if (driven.Count > 0) other.Run(() => MoveVehicles(driven, centre, t));
            if (!pad) keys.AddMouseDelta(new Vector2(10f, 0f)); // a circle of about 2 m
            cluster.PollServer();
            other.Tick();
            int bonusesBefore = warm ? 0 : me.Run(BonusViews).Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            me.Tick();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            n++;
            if (warm)
            {
                times.Add(ms);
                allocated += bytes;
                continue;
            }
            if (me.Run(BonusViews).Count > bonusesBefore)
            {
                placements++;
                placementBytes += bytes;
            }
            if (n >= warmUp && me.Run(() => BonusManager.Instance is not { } m || m.number_bonus >= m.max_bonus_count))
            {
                warm = true;
                bonusesAtStart = me.Run(BonusViews);
            }
            if (n > 20 * frames) throw new InvalidOperationException("The master never laid all its bonuses.");
        }
        var bonusesAtEnd = me.Run(BonusViews);
        changesInWindow = bonusesAtStart.Count + bonusesAtEnd.Count - 2 * bonusesAtStart.Intersect(bonusesAtEnd).Count();
        if (Environment.GetEnvironmentVariable("BENCH_LOG") == "1")
        {
            foreach (var l in me.Context.Log.Messages()) Console.WriteLine("me: " + l);
            foreach (var l in other.Context.Log.Messages()) Console.WriteLine("other: " + l);
            foreach (var l in cluster.ServerLog.Lines) Console.WriteLine("server: " + l.Message);
        }
        var measured = times.Order().ToArray();
        double mean = measured.Average();
        double p95 = measured[(int)(measured.Length * 0.95)];
        int rockets = me.Run(() => EngineObject.FindObjectsOfType<Skirmish.Game.Combat.Rocket>().Count);
        Console.WriteLine($"avatar bench: {(firing ? $"all soldiers firing machine guns, {rockets} rockets in flight, " : "")}{remote} remote avatars, {props} props, {driven.Count} remote driven vehicles, {bonusesAtEnd.Count} bonuses lying; "
            + $"{measured.Length} frames at 1/60 s after {n - measured.Length} warm-up frames; "
            + (me.Context.Network.Client.InRoom ? "still in the match at the end" : "NOT in the match at the end: the figures include leaving it"));
        Console.WriteLine($"| client frame mean | {mean:F3} ms |");
        Console.WriteLine($"| client frame p95  | {p95:F3} ms |");
        Console.WriteLine($"| allocated / frame | {allocated / (double)measured.Length:F1} B |");
        Console.WriteLine($"| bonuses laid or taken in the window | {changesInWindow} |");
        if (placements > 0) Console.WriteLine($"| frame that lays a bonus (warm-up) | {placementBytes / placements / 1024.0:F1} KB over {placements} |");
        return 0;
    }

    /// <summary>
    /// Uses view IDs and not the objects, so that sets taken at different frames can be compared by
    /// value. Destroyed bonuses that the search still returns are left out.
    /// </summary>
    private static HashSet<int> BonusViews() =>
        EngineObject.FindObjectsOfType<Bonus>().Where(b => !b.IsDestroyed).Select(b => b.networkView?.viewID ?? 0).ToHashSet();

    // Two cars, two helicopters and two aeroplanes that the other client owns and moves in circles,
    // as if its players drove them; this client sees them through their streams.
    private static List<GameObject> AddDrivenVehicles(Skirmish.Engine.Hosting.HeadlessHost other, Vector3 centre) => other.Run(() =>
    {
        var list = new List<GameObject>();
        // The order matters: MoveVehicles keeps the first two near the ground and puts the rest in
        // the air, so the cars must come first.
        string[] kinds = [Names.Vehicles.Car, Names.Vehicles.Car, Names.Vehicles.Helicopter, Names.Vehicles.Helicopter, Names.Vehicles.Plane, Names.Vehicles.Plane];
        foreach (var kind in kinds)
        {
            var v = Network.Instantiate(kind, centre, Quaternion.Identity)!;
            // MoveVehicles places them by hand, so neither physics nor a driver on the owning
            // client may move them as well.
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
            // Steps of 1.05 rad are about 60 degrees, which spreads six vehicles round the full
            // circle. Radii grow from 25 to 45, and the flying ones sit at heights from 18 to 27,
            // so no two share a path.
            float a = t * 0.4f + i * 1.05f;
            float r = 25f + i * 4f;
            float y = i < 2 ? 0.2f : 12f + i * 3f;
            vehicles[i].transform.SetPositionAndRotation(centre + new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r),
                QuaternionMath.Euler(0f, -a * Mathf.Rad2Deg, 0f));
        }
    }

    /// <summary>
    /// Every soldier on both clients holds fire with the machine gun (a clip that never runs out),
    /// so the other client's shots reach this one as hit effects; ten rockets climb away for good.
    /// </summary>
    private static void StartFiring(HeadlessHost me, HeadlessHost other, Vector3 centre)
    {
        foreach (var host in new[] { me, other })
            host.Run(() =>
            {
                foreach (var wm in EngineObject.FindObjectsOfType<Skirmish.Game.Combat.WeaponManager>())
                {
                    // Each client arms only the soldiers it owns; the others it sees are armed by
                    // their owner in that client's turn of the loop.
                    if (!wm.networkView!.isMine) continue;
                    wm.ChangeWeapon(7);
                    // The clip is made so large that no reload interrupts the firing during the
                    // benchmark.
                    wm.weapons[7].AMMO_IN_CLIP = wm.weapons[7].CLIP_SIZE = 1_000_000;
                }
                Skirmish.Engine.Input.VirtualInput.SetButtonDown(Names.Inputs.Fire);
            });
        me.Run(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                // The rockets start 2 units apart, 30 above the centre, each turned 36 degrees
                // further, so the ten headings cover a full turn and the paths spread out. The
                // endless life_time keeps them from expiring before the final count.
                var go = EngineObject.Instantiate(Names.Templates.Rocket, centre + new Vector3(i * 2f - 9f, 30f, 0f), QuaternionMath.Euler(-80f, i * 36f, 0f))!;
                go.GetComponent<Skirmish.Game.Combat.Rocket>()!.life_time = float.PositiveInfinity;
            }
        });
    }
}
