/*
 * Measures what 50 chasing enemies cost the master client and a second client, both in this
 * process. Run brings the two into one City_Night room, then steps server, remote and master by
 * hand through the local function Frame. It times a baseline before the enemies exist and the same
 * frames again after spawning them and warming up, so the difference of the means is the enemies'
 * share. Path queries follow on the live crowd, and the Forest bake comes last because it loads
 * another map on the master.
 */
using System.Diagnostics;
using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Content;
using Skirmish.Game.Content.Enemies;
using Skirmish.Game.Core;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.TestKit;

namespace Skirmish.Bench.Enemies;

/// <summary>
/// <c>enemies</c>: the master client in "City_Night" with 50 enemies (zombies, goblins, orcs)
/// chasing 16 avatars, its own and 15 of another client that circle the crossing. Times the
/// master's frame and its navigation, the other client's frame (enemy playback), path queries and
/// the bake at map load, each with and without the enemies where that tells their share.
/// </summary>
public sealed class EnemiesBenchMode : IBenchMode
{
    public string Name => "enemies";
    public string Description => "the master in City_Night with 50 enemies chasing 16 players; a remote client's playback";

    public int Run(string[] args)
    {
        // Without a usable number the window is 1800 frames, which is 30 s of game time at 1/60 s.
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 1800;
        using var cluster = TestCluster.InProcess(2, GameContent.Register, frameTime: 1f / 60f);
        cluster.GameVersion = GameContent.Version;
        cluster.ConnectAll();
        var master = cluster[0];
        var remote = cluster[1];
        // The room names its map, as the menu's create does: a room without one is refused at join,
        // and enemies made outside a room would exist on the master only.
        master.Run(() => Network.CreateRoom("bench", new RoomOptions
        {
            MaxPlayers = 20,
            CustomProperties = new Dictionary<string, NetValue> { [PropiertiesKeys.MapKey] = Names.Scenes.CityNight },
        }));
        // An avatar shows that the client is in the room with its map running. The remote joins
        // only after the master has got that far, because the room must exist first.
        if (!cluster.RunUntil(() => master.Run(() => GameManager.Instance?.player is not null)))
            throw new InvalidOperationException("The master never got its avatar in City_Night.");
        remote.Run(() => Network.JoinRoom("bench"));
        if (!cluster.RunUntil(() => remote.Run(() => GameManager.Instance?.player is not null)))
            throw new InvalidOperationException("The remote client never got its avatar in City_Night.");
        cluster.RunFrames(30);

        // Read inside master.Run so that Current is the master's surface, not the remote's.
        var surface = master.Run(() => NavMeshSurface.Current!);
        var grid = surface.Grid!;
        // Saved before the rebakes below, so the figure for the map load stays apart from the
        // repeated ones.
        double bakeAtLoad = grid.BakeMilliseconds;
        var rebake = new double[5];
        for (int i = 0; i < rebake.Length; i++) rebake[i] = master.Run(() => surface.Bake()).BakeMilliseconds;
        // Fetched again because the rebakes may have replaced the grid; the spawn and path checks
        // below should use the one the surface now holds.
        grid = surface.Grid!;

        var centre = Vector3.Zero;
        var crowd = new List<GameObject>();
        // 14 spawned avatars and the remote's own make 15; the master's avatar is the sixteenth
        // target.
        remote.Run(() =>
        {
            for (int i = 0; i < 14; i++)
                crowd.Add(Network.Instantiate(Names.Templates.MyPlayer, centre + new Vector3(i - 7f, 0f, -4f), Quaternion.Identity)!);
            if (GameManager.Instance?.player is { } own) crowd.Add(own);
            // Frame sets these positions directly, so physics must not move the bodies as well.
            foreach (var a in crowd) a.GetComponent<Rigidbody>()!.isKinematic = true;
        });
        cluster.RunFrames(120);

        int step = 0;
        // One step of the match: move the crowd, poll the server, tick the remote, then the
        // master. A null array means that figure is not recorded, which is how the warm-ups call
        // it; n is the slot in the arrays that are given.
        void Frame(double[]? masterTimes, double[]? navTimes, double[]? remoteTimes, int n, ref long allocated)
        {
            // The step count runs on through warm-ups, baseline and measurement, so the crowd
            // never jumps between phases.
            float t = step++ / 60f;
            remote.Run(() =>
            {
                for (int i = 0; i < crowd.Count; i++)
                {
                    if (crowd[i].IsDestroyed) continue;
                    // At 0.25 rad/s a lap takes about 25 s. 15 avatars spaced 0.42 rad apart cover
                    // 6.3 rad, about a full circle.
                    float a = t * 0.25f + i * 0.42f;
                    // Five rings, from 6 m to 10.8 m, keep neighbours in the circle at different
                    // distances.
                    float r = 6f + (i % 5) * 1.2f;
                    crowd[i].transform.SetPositionAndRotation(centre + new Vector3(MathF.Cos(a) * r, 0.05f, MathF.Sin(a) * r), QuaternionMath.Euler(0f, -a * Mathf.Rad2Deg, 0f));
                }
            });
            cluster.PollServer();
            // The clock starts after the scripted movement and the server poll, so only the
            // client's own tick is timed.
            long r0 = Stopwatch.GetTimestamp();
            remote.Tick();
            if (remoteTimes is not null) remoteTimes[n] = Stopwatch.GetElapsedTime(r0).TotalMilliseconds;
            // The counter is per thread, so it covers what the master's tick allocates on this one
            // and leaves out the remote's tick.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long m0 = Stopwatch.GetTimestamp();
            master.Tick();
            if (masterTimes is not null) masterTimes[n] = Stopwatch.GetElapsedTime(m0).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            if (navTimes is not null) navTimes[n] = surface.LastFrameMilliseconds;
        }

        // Without enemies first: the same match, for the share the enemies add.
        int baseline = frames / 2;
        var baseMaster = new double[baseline];
        var baseRemote = new double[baseline];
        long ignored = 0;
        // 120 unrecorded frames let the match settle before the baseline.
        for (int n = 0; n < 120; n++) Frame(null, null, null, 0, ref ignored);
        long baseAllocated = 0;
        for (int n = 0; n < baseline; n++) Frame(baseMaster, null, baseRemote, n, ref baseAllocated);

        master.Run(() =>
        {
            // Zombies are listed twice, so cycling through the four entries gives 26 zombies, 12
            // goblins and 12 orcs out of 50.
            string[] kinds = [EnemyTemplates.Zombie, EnemyTemplates.Zombie, EnemyTemplates.Goblin, EnemyTemplates.Orc];
            // The fixed seed repeats the same spawn draws in each run, which keeps runs
            // comparable.
            var rng = new System.Random(5);
            int made = 0;
            while (made < 50)
            {
                // Along both streets, 20 to 55 m out.
                float d = 20f + (float)rng.NextDouble() * 35f;
                float side = rng.Next(2) == 0 ? -1f : 1f;
                // The first draw picks the street, along x or along z; the position across it
                // stays within 4 m of the centre line.
                var at = rng.Next(2) == 0 ? new Vector3(side * d, 0, (float)(rng.NextDouble() * 8 - 4)) : new Vector3((float)(rng.NextDouble() * 8 - 4), 0, side * d);
                // A point without ground nearby is drawn again and not counted, so the loop ends
                // with exactly 50 enemies.
                if (!grid.SamplePosition(at, 1f, out var ground)) continue;
                Network.InstantiateRoomObject(kinds[made % kinds.Length], ground + new Vector3(0, 0.05f, 0), Quaternion.Identity, 0);
                made++;
            }
        });
        // Warm-up lasts until the pack has reached the crowd and bitten, so the first hit's one-off
        // work (the hit avatar's handler tables) stays out of the window.
        int Bites() => master.Run(() => EngineObject.FindObjectsOfType<Skirmish.Game.Enemies.EnemySync>().Sum(e => e.bites));
        // && binds before ||: at least 240 frames run, then more until the first bite, but no more
        // than 3600 in all.
        for (int n = 0; n < 240 || n < 3600 && Bites() == 0; n++) Frame(null, null, null, 0, ref ignored);
        for (int n = 0; n < 60; n++) Frame(null, null, null, 0, ref ignored);
        // Bites add up over the whole match, so the count at this point is subtracted to get those
        // of the window.
        int bitesBefore = Bites();

        var masterTimes = new double[frames];
        var navTimes = new double[frames];
        var remoteTimes = new double[frames];
        long allocated = 0;
        for (int n = 0; n < frames; n++) Frame(masterTimes, navTimes, remoteTimes, n, ref allocated);
        int enemies = master.Run(() => GameObject.FindGameObjectsWithTag(Names.Tags.Enemy).Length);
        // Counted on the remote as well, to show that its frame times really include the enemies.
        int remoteEnemies = remote.Run(() => GameObject.FindGameObjectsWithTag(Names.Tags.Enemy).Length);
        int bitesInWindow = Bites() - bitesBefore;
        int moving = master.Run(() => surface.Agents.Count(a => a.velocity.Length() > 0.2f));
        // A client that dropped out would still tick and give misleadingly cheap frames, so the
        // report states whether both stayed.
        bool inRoom = master.Context.Network.Client.InRoom && remote.Context.Network.Client.InRoom;

        // Path queries between random walkable points, the way a chase asks them.
        var queries = new double[2000];
        var expansions = new double[2000];
        var chase = new double[1000];
        // One list serves all queries, so creating lists does not add to the timings.
        var corners = new List<Vector3>(64);
        var qr = new System.Random(9);
        int complete = 0;
        master.Run(() =>
        {
            for (int i = 0; i < queries.Length; i++)
            {
                Vector3 a, b;
                // Drawn from a 140 m square around the origin and redrawn until walkable. Both
                // ends are walkable, yet a route between them may still be missing, which is why
                // complete paths are counted.
                do a = new Vector3((float)(qr.NextDouble() * 140 - 70), 0, (float)(qr.NextDouble() * 140 - 70)); while (!grid.IsWalkable(a));
                do b = new Vector3((float)(qr.NextDouble() * 140 - 70), 0, (float)(qr.NextDouble() * 140 - 70)); while (!grid.IsWalkable(b));
                long q0 = Stopwatch.GetTimestamp();
                var status = surface.CalculatePath(a, b, corners);
                queries[i] = Stopwatch.GetElapsedTime(q0).TotalMilliseconds;
                // Belongs to the latest search, so it is read before the next query.
                expansions[i] = surface.LastSearchExpansions;
                if (status == NavPathStatus.Complete) complete++;
            }
            // What the chase asks: from where each enemy stands to an avatar.
            var agents = surface.Agents;
            var players = Skirmish.Game.Enemies.Player.All;
            // Agents and players advance together, each wrapping at its own count: with 50 agents
            // and 16 players, query 50 pairs agent 0 with player 2, and pairs repeat only after
            // 400. The target is shifted by up to 2 m on each axis.
            for (int i = 0; i < chase.Length; i++)
            {
                var from = agents[i % agents.Count].transform.position;
                var to = players[i % players.Count].transform.position + new Vector3((float)(qr.NextDouble() * 4 - 2), 0, (float)(qr.NextDouble() * 4 - 2));
                long q0 = Stopwatch.GetTimestamp();
                surface.CalculatePath(from, to, corners);
                chase[i] = Stopwatch.GetElapsedTime(q0).TotalMilliseconds;
            }
        });

        // The other map's bake, for the load figure.
        master.Context.Scenes.LoadNow(Names.Scenes.Forest);
        // Two frames let the new scene start before its grid is read. All City_Night figures have
        // been taken by now.
        master.RunFrames(2);
        // Stays null when the map has no surface or grid; the table then shows NaN for the bake
        // time.
        var forest = master.Run(() => NavMeshSurface.Current?.Grid);

        // Sorts a copy, so the samples keep their order. The p99 index is cut down to a whole
        // number: 1800 samples give index 1782. At least one sample is needed.
        static (double Mean, double P99) Stats(double[] xs)
        {
            var s = xs.OrderBy(x => x).ToArray();
            return (s.Average(), s[(int)(s.Length * 0.99)]);
        }
        var (mMean, mP99) = Stats(masterTimes);
        var (bMean, bP99) = Stats(baseMaster);
        var (nMean, nP99) = Stats(navTimes);
        var (rMean, rP99) = Stats(remoteTimes);
        var (brMean, _) = Stats(baseRemote);
        var (qMean, qP99) = Stats(queries);
        var (eMean, eP99) = Stats(expansions);
        var (cMean, cP99) = Stats(chase);
        Console.WriteLine($"enemies bench: {enemies} enemies on the master ({moving} moving at the end), {remoteEnemies} on the remote client, {crowd.Count + 1} avatars; "
            + $"grid {grid.Width}x{grid.Depth} cells of {grid.CellSize} m, {grid.WalkableCount} walkable; {frames} frames at 1/60 s; "
            + (inRoom ? "both clients still in the room" : "NOT both in the room at the end: the figures are not a match's"));
        Console.WriteLine("| figure | result |");
        Console.WriteLine("|---|---|");
        Console.WriteLine($"| bake at map load, City_Night | {bakeAtLoad:F0} ms (again: {rebake.Min():F0}–{rebake.Max():F0} ms) |");
        Console.WriteLine($"| bake at map load, Forest | {forest?.BakeMilliseconds ?? double.NaN:F0} ms ({forest?.Width}x{forest?.Depth} cells) |");
        Console.WriteLine($"| master frame, no enemies | {bMean:F3} ms mean, {bP99:F3} ms p99 |");
        Console.WriteLine($"| master frame, 50 enemies | {mMean:F3} ms mean, {mP99:F3} ms p99 |");
        // Only means are subtracted; the difference of two p99 values would not be the p99 of the
        // share.
        Console.WriteLine($"| enemies' share of the master frame (AI, navigation, their bodies) | {mMean - bMean:F3} ms mean |");
        Console.WriteLine($"| navigation alone (searches, obstacles, agent moves) | {nMean:F3} ms mean, {nP99:F3} ms p99 |");
        Console.WriteLine($"| path query, enemy to avatar | {cMean:F3} ms mean, {cP99:F3} ms p99 |");
        Console.WriteLine($"| path query, random pairs across the map ({complete}/{queries.Length} reachable) | {qMean:F3} ms mean, {qP99:F3} ms p99; {eMean:F0} nodes mean, {eP99:F0} p99 |");
        Console.WriteLine($"| remote client frame | {rMean:F3} ms mean with enemies, {brMean:F3} ms without: playback {rMean - brMean:F3} ms |");
        // Each total is divided by its own number of frames, as the baseline ran only half as
        // many.
        Console.WriteLine($"| master allocation / frame | {allocated / (double)frames:F0} B with enemies ({bitesInWindow} bites in the window), {baseAllocated / (double)baseline:F0} B without |");
        return 0;
    }
}
