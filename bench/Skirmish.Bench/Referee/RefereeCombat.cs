using System.Diagnostics;
using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Input.TouchControls;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Player;
using Skirmish.Game.Referee;
using Skirmish.TestKit;

namespace Skirmish.Bench.Referee;

/// <summary>
/// A Deathmatch room on City_Night with headless players over the in-process transport, each walking
/// a wavering path, turning and holding fire, respawning when killed, so the referee judges hits,
/// launches and moves every frame. Only the referee's step is timed.
/// </summary>
internal static class RefereeCombat
{
    public readonly record struct Result(double[] Times, long Allocated, int Accepted, int Refused, int MovesRefused, int Respawns, long ResidentAdded);

    /// <param name="settings">The server's settings (a recording one, say); null: the defaults.</param>
    public static Result Run(int players, int frames, Skirmish.Net.Server.ServerSettings? settings = null)
    {
        // The process before the room: what the players' own games add is measured from here.
        long residentStart = RefereeBenchMode.Resident();
        using var g = new GameCluster(players, settings, referee: true, refereeChecksMovement: true);
        var host = g.Referees!;
        g.CreateRoom(0);
        for (var i = 1; i < players; i++) g.JoinRoom(i);
        g.Cluster.RunSeconds(1f);

        double[]? times = null;
        long allocated = 0;
        int frame = -1;
        g.Cluster.Steppers.Clear();
        g.Cluster.Steppers.Add(() =>
        {
            if (times is null || frame < 0 || frame >= times.Length) { host.Step(); return; }
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[frame] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        });

        for (var i = 0; i < players; i++)
            g[i].Run(() => VirtualInput.SetButtonDown(Names.Inputs.Aim));
        g.Cluster.RunFrames(1);
        for (var i = 0; i < players; i++)
            g[i].Run(() =>
            {
                VirtualInput.SetButtonUp(Names.Inputs.Aim);
                VirtualInput.SetButtonDown(Names.Inputs.Fire);
            });

        int respawns = 0;
        var deadFrames = new int[players];
        void Drive(int n)
        {
            for (var i = 0; i < players; i++)
            {
                var phase = n * 0.02f + i * 0.7f;
                g[i].Run(() =>
                {
                    // The on-screen sticks feed the same axes (zero while untouched): the script steers instead.
                    foreach (var stick in EngineObject.FindObjectsOfType<TouchJoystick>()) stick.enabled = false;
                    foreach (var drag in EngineObject.FindObjectsOfType<TouchDragArea>()) drag.enabled = false;
                    VirtualInput.SetAxis(Names.Inputs.Vertical, MathF.Sin(phase * 0.9f));
                    VirtualInput.SetAxis(Names.Inputs.Horizontal, MathF.Cos(phase * 0.6f) * 0.6f);
                    VirtualInput.SetAxis(Names.Inputs.MouseX, Turn());
                    VirtualInput.SetAxis(Names.Inputs.MouseY, 0f);
                    var me = GameManager.Instance?.player?.GetComponent<PlayerManager>();
                    if (me is { death: false }) { deadFrames[i] = 0; return; }
                    // Dead: respawn as the respawn button does, once its wait is over.
                    if (++deadFrames[i] == RespawnAfterFrames && GuiManager.Instance is { } gui)
                    {
                        gui.OnClickRespawnButton();
                        respawns++;
                    }
                });
            }
        }

        // Warm up the fight (first deaths, respawns, JIT) before the timed window.
        for (var n = 0; n < 500; n++) { Drive(n); g.Cluster.RunFrame(); }
        var judge = InReferee(g, () => ClaimJudge.Current);
        int accepted0 = judge.Accepted, refused0 = judge.Refused, moves0 = judge.MovesRefused;
        respawns = 0;
        times = new double[frames];
        for (frame = 0; frame < frames; frame++) { Drive(500 + frame); g.Cluster.RunFrame(); }
        frame = -1;
        long resident = RefereeBenchMode.Resident();
        return new Result(times, allocated, judge.Accepted - accepted0, judge.Refused - refused0, judge.MovesRefused - moves0, respawns, resident - residentStart);
    }

    // Turns the view toward the nearest living soldier, faster the further off it is.
    private static float Turn()
    {
        var me = GameManager.Instance?.player;
        if (Camera.main is not { } cam || me is null || !me.IsAlive()) return 0f;
        Vector3 from = me.transform.position, forward = cam.transform.forward;
        float best = float.MaxValue;
        Vector3 to = default;
        foreach (var p in EngineObject.FindObjectsOfType<PlayerManager>())
        {
            if (p.gameObject == me || p.death) continue;
            var d = Vector3.DistanceSquared(p.transform.position, from);
            if (d < best) { best = d; to = p.transform.position - from; }
        }
        if (best == float.MaxValue) return 0f;
        var cross = forward.Z * to.X - forward.X * to.Z;
        var along = forward.X * to.X + forward.Z * to.Z;
        var angle = MathF.Atan2(cross, along);
        return Math.Clamp(angle * 2f, -1f, 1f);
    }

    private const int RespawnAfterFrames = (int)(GuiManager.RespawnDelay / TestHosts.FrameTime) + 25;

    private static T InReferee<T>(GameCluster g, Func<T> read)
    {
        using var _ = g.RefereeOf().Enter();
        return read();
    }
}
