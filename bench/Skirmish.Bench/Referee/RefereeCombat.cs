using System.Diagnostics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Referee;
using Skirmish.Game.Tests;

namespace Skirmish.Bench.Referee;

/// <summary>
/// A Deathmatch room on City_Night with headless players over the in-process transport, each walking
/// a wavering path, turning and holding fire, respawning when killed, so the referee judges hits,
/// launches and moves every frame. Only the referee's step is timed.
/// </summary>
internal static class RefereeCombat
{
    public readonly record struct Result(double[] Times, long Allocated, int Accepted, int Refused, int MovesRefused, int Respawns, long ResidentAdded);

    public static Result Run(int players, int frames)
    {
        // The process before the room: what the players' own games add is measured from here.
        long residentStart = RefereeBenchMode.Resident();
        using var g = new GameCluster(players, referee: true, refereeChecksMovement: true);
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
        void Drive(int n)
        {
            for (var i = 0; i < players; i++)
            {
                var phase = n * 0.02f + i * 0.7f;
                g[i].Run(() =>
                {
                    VirtualInput.SetAxis(Names.Inputs.Vertical, MathF.Sin(phase * 0.9f));
                    VirtualInput.SetAxis(Names.Inputs.Horizontal, MathF.Cos(phase * 0.6f) * 0.6f);
                    VirtualInput.SetAxis(Names.Inputs.MouseX, MathF.Sin(phase * 0.35f) * 0.8f);
                    VirtualInput.SetAxis(Names.Inputs.MouseY, MathF.Sin(phase * 1.3f) * 0.1f);
                    if (GameManager.Instance?.player.IsAlive() == true) return;
                    // Dead: press the respawn button once its wait is over, as a player would.
                    if (GuiManager.Instance?.respawn_button is { interactable: true } button && button.gameObject.activeInHierarchy)
                    {
                        button.onClick.Invoke();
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

    private static T InReferee<T>(GameCluster g, Func<T> read)
    {
        using var _ = g.RefereeOf().Enter();
        return read();
    }
}
