using System.Collections.Concurrent;
using System.Diagnostics;
using Skirmish.Engine.Core;
using Skirmish.Game.Content;
using Skirmish.Net.Logging;
using Skirmish.Net.Referee;

namespace Skirmish.Game.Referee;

/// <summary>
/// Seats a referee in every room of the servers it is given to: for each room created, a headless
/// game instance joins as the room's hidden master. Many referees share a few worker threads
/// (each steps its referees at a fixed frame time), never a thread or process per room. A referee
/// whose frame throws is stopped and logged; its room falls back to a player master. A new referee
/// joins and loads its map (scene, navigation bake: about 100 ms of frames) on a starter thread of
/// its own, and only then moves to a worker, so the referees already there never wait for it.
/// </summary>
public sealed class RefereeHost : IRoomLifecycle, IDisposable
{
    private readonly RefereeHostOptions options;
    private readonly INetLog log;
    private readonly ConcurrentDictionary<(RefereeGate Gate, string Version, string Room), RefereeInstance> instances = new();
    private readonly Worker[] workers;
    private readonly Worker manual;
    private readonly Worker? starter;
    private int seed;
    private int faults;
    private volatile bool disposed;

    public RefereeHost(RefereeHostOptions? options = null, INetLog? log = null)
    {
        this.options = options ?? new RefereeHostOptions();
        if (!(this.options.FrameTime > 0f)) throw new ArgumentOutOfRangeException(nameof(options), "the frame time must be positive");
        this.log = log ?? NullNetLog.Instance;
        manual = new Worker(this, -1);
        workers = new Worker[Math.Max(0, this.options.Workers)];
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = new Worker(this, i);
            workers[i].Thread!.Start();
        }
        if (workers.Length == 0) return;
        starter = new Worker(this, workers.Length, starter: true);
        starter.Thread!.Start();
    }

    /// <summary>Rooms with a referee running or starting.</summary>
    public int Count => instances.Count;

    /// <summary>Referees stopped because their frame threw.</summary>
    public int Faults => Volatile.Read(ref faults);

    /// <summary>Referees still joining and loading their maps on the starter thread.</summary>
    public int Starting => starter is { } s ? Volatile.Read(ref s.Load) : 0;

    /// <summary>Worker threads (0: stepped by <see cref="Step"/>).</summary>
    public int WorkerCount => workers.Length;

    /// <summary>Only rooms of this game's version: its code is the only master it can play.</summary>
    public bool Referees(string gameVersion) => gameVersion == GameContent.Version;

    void IRoomLifecycle.RoomCreated(RefereeSeat seat)
    {
        if (disposed) return;
        var instance = new RefereeInstance(seat, 7919 * Interlocked.Increment(ref seed), log);
        if (!instances.TryAdd((seat.Gate, seat.GameVersion, seat.RoomName), instance))
        {
            log.Warn($"Room '{seat.RoomName}' already has a referee; the second is not started");
            return;
        }
        Hand(instance, starter ?? manual);
    }

    private void Hand(RefereeInstance instance, Worker worker)
    {
        Interlocked.Increment(ref worker.Load);
        worker.Incoming.Enqueue(instance);
        worker.Wake.Set();
    }

    /// <summary>The worker with the fewest referees.</summary>
    private Worker LeastLoaded()
    {
        var best = workers[0];
        foreach (var w in workers)
            if (w.Load < best.Load) best = w;
        return best;
    }

    void IRoomLifecycle.RoomClosed(RefereeGate gate, string gameVersion, string roomName)
    {
        if (instances.TryRemove((gate, gameVersion, roomName), out var instance)) instance.RequestStop();
    }

    /// <summary>The game's sender rules travel to each server with its referees.</summary>
    public RemoteCallRules CallRules => options.ExtraRoomTemplates.Count == 0
        ? RefereeCallRules.Table : RefereeCallRules.Table.WithRoomTemplates(options.ExtraRoomTemplates);

    /// <summary>Without workers: starts the referees of new rooms and runs one frame of each, on the calling thread.</summary>
    public void Step()
    {
        if (workers.Length > 0) throw new InvalidOperationException("this host's workers step its referees");
        manual.StepAll();
    }

    /// <summary>Without workers: the context of a room's referee (null when it has none), to look into in tests.</summary>
    public EngineContext? ContextOf(string roomName)
    {
        foreach (var (key, instance) in instances)
            if (key.Room == roomName) return instance.Context;
        return null;
    }

    /// <summary>Whether a room's referee has joined, loaded its map and run its first frames there.</summary>
    public bool IsSettled(string roomName)
    {
        foreach (var (key, instance) in instances)
            if (key.Room == roomName) return instance.Settled;
        return false;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var w in starter is null ? workers : [.. workers, starter])
        {
            w.Wake.Set();
            w.Thread!.Join();
        }
        // A referee handed over while its worker was stopping is still in that worker's queue.
        foreach (var w in workers) w.StopAll();
        manual.StopAll();
        instances.Clear();
    }

    private void Forget(RefereeInstance instance) =>
        ((ICollection<KeyValuePair<(RefereeGate, string, string), RefereeInstance>>)instances)
            .Remove(new((instance.Seat.Gate, instance.Seat.GameVersion, instance.Seat.RoomName), instance));

    /// <summary>One thread's share of the referees.</summary>
    private sealed class Worker
    {
        private readonly RefereeHost host;
        private readonly bool starter;
        private readonly List<RefereeInstance> running = new();
        public readonly ConcurrentQueue<RefereeInstance> Incoming = new();
        public readonly AutoResetEvent Wake = new(false);
        public readonly Thread? Thread;
        public int Load;

        public Worker(RefereeHost host, int index, bool starter = false)
        {
            this.host = host;
            this.starter = starter;
            if (index >= 0) Thread = new Thread(Run) { IsBackground = true, Name = starter ? "Skirmish referees starting" : $"Skirmish referees {index}" };
        }

        private void Run()
        {
            var clock = Stopwatch.StartNew();
            var frame = (double)host.options.FrameTime;
            var next = 0.0;
            while (!host.disposed)
            {
                StepAll();
                next += frame;
                var wait = next - clock.Elapsed.TotalSeconds;
                // Far behind (a stalled machine): go on from now rather than race through the missed frames.
                if (wait < -10 * frame) next = clock.Elapsed.TotalSeconds;
                else if (wait > 0) Wake.WaitOne(TimeSpan.FromSeconds(wait));
                // Nothing to referee: sleep until a room comes.
                if (running.Count == 0 && Incoming.IsEmpty && !host.disposed)
                {
                    Wake.WaitOne();
                    next = clock.Elapsed.TotalSeconds;
                }
            }
            StopAll();
        }

        public void StepAll()
        {
            while (Incoming.TryDequeue(out var instance))
            {
                // A room that closed while its referee waited in the queue needs no game built for it.
                if (instance.StopRequested && instance.Context is null)
                {
                    End(instance, fault: false);
                    continue;
                }
                try
                {
                    if (instance.Context is null) instance.Start(host.options);
                    running.Add(instance);
                }
                catch (Exception e)
                {
                    host.log.Error($"{instance.Label} failed to start, so its room falls back to a player master: {e}");
                    End(instance, fault: true);
                }
            }
            var frame = host.options.FrameTime;
            for (var i = 0; i < running.Count; i++)
            {
                var instance = running[i];
                var fault = false;
                if (!instance.StopRequested)
                {
                    try { instance.Tick(frame); }
                    catch (Exception e)
                    {
                        host.log.Error($"{instance.Label} stopped: its frame failed, so the room falls back to a player master: {e}");
                        fault = true;
                    }
                    if (!fault && !instance.Done && !(starter && instance.Settled)) continue;
                    if (!fault && !instance.Done)
                    {
                        // Joined, loaded and started: on to a worker for the rest of its life.
                        running.RemoveAt(i--);
                        Interlocked.Decrement(ref Load);
                        host.Hand(instance, host.LeastLoaded());
                        continue;
                    }
                }
                End(instance, fault);
                running.RemoveAt(i--);
            }
        }

        private void End(RefereeInstance instance, bool fault)
        {
            if (fault) Interlocked.Increment(ref host.faults);
            instance.Stop();
            host.Forget(instance);
            Interlocked.Decrement(ref Load);
        }

        public void StopAll()
        {
            while (Incoming.TryDequeue(out var instance)) instance.Stop();
            foreach (var instance in running) instance.Stop();
            running.Clear();
        }
    }
}
