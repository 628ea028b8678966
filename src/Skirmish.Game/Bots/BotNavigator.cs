using System.Numerics;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;

namespace Skirmish.Game.Bots;

/// <summary>
/// Plans a bot's way on the map's navigation grid and tells it which way to walk: toward the next
/// corner of the path, repaired when the bot has drifted off it or made no headway for a while.
/// Keeps count of how long the bot has stood still while it meant to go.
/// </summary>
public sealed class BotNavigator : Component
{
    /// <summary>A corner this close (m, across) counts as reached.</summary>
    public const float CornerReach = 0.7f;

    /// <summary>Without this much headway (m) in <see cref="HeadwaySeconds"/>, the way is planned again.</summary>
    public const float MinHeadway = 0.6f;

    public const float HeadwaySeconds = 1.2f;

    private readonly List<Vector3> corners = new(64);
    private int next;
    private Vector3 goal;
    private bool hasGoal;
    private Vector3 headwayFrom;
    private float headwayAt;

    /// <summary>Times in a row the bot made no headway; its behaviour picks another goal after a few.</summary>
    public int Blocked { get; private set; }

    /// <summary>The destination being walked to.</summary>
    public Vector3 Goal => goal;

    public bool HasGoal => hasGoal;

    /// <summary>True when the bot stands at its goal (or has none).</summary>
    public bool Arrived => !hasGoal || next >= corners.Count && Flat(goal - transform.position) < CornerReach * CornerReach;

    /// <summary>True when the last plan found no way there.</summary>
    public bool NoPath { get; private set; }

    /// <summary>Plans a way to <paramref name="destination"/>; false when the grid has none.</summary>
    public bool GoTo(Vector3 destination)
    {
        goal = destination;
        hasGoal = true;
        Blocked = 0;
        return Plan();
    }

    public void Stop()
    {
        hasGoal = false;
        corners.Clear();
        next = 0;
    }

    /// <summary>The unit direction (across) to walk now, or zero at the goal.</summary>
    public Vector3 Steer()
    {
        if (!hasGoal) return Vector3.Zero;
        var p = transform.position;
        float now = Time.time;
        if (now - headwayAt >= HeadwaySeconds)
        {
            if (Flat(p - headwayFrom) < MinHeadway * MinHeadway && !Arrived)
            {
                Blocked++;
                // Planned again from here, but not every beat while pinned against something.
                if (Blocked <= 2) Plan();
            }
            else Blocked = 0;
            headwayFrom = p;
            headwayAt = now;
        }
        while (next < corners.Count && Flat(corners[next] - p) < CornerReach * CornerReach) next++;
        var target = next < corners.Count ? corners[next] : goal;
        var d = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
        float l = d.Length();
        if (next >= corners.Count && l < CornerReach) return Vector3.Zero;
        return l > 1e-4f ? d / l : Vector3.Zero;
    }

    private bool Plan()
    {
        corners.Clear();
        next = 0;
        var surface = NavMeshSurface.Current;
        if (surface is null)
        {
            NoPath = false;
            corners.Add(goal);
            return true;
        }
        var started = Core.CostMeter.Start();
        var status = surface.CalculatePath(transform.position, goal, corners);
        Core.CostMeter.Current.Stop(Core.CostMeter.Kind.Navigation, started);
        NoPath = status == NavPathStatus.Invalid || corners.Count == 0;
        return !NoPath;
    }

    private static float Flat(Vector3 d) => d.X * d.X + d.Z * d.Z;
}
