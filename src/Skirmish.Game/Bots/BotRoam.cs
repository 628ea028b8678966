using System.Numerics;
using Skirmish.Engine.Mathematics;

namespace Skirmish.Game.Bots;

/// <summary>
/// Walks the map from one spot worth visiting to another (bonus places, crossings and spawn
/// points), at a run, looking where it goes. A spot it cannot reach, or a way it keeps getting
/// stuck on, is dropped for another.
/// </summary>
public sealed class BotRoam : BotState
{
    /// <summary>A spot nearer than this is not worth walking to.</summary>
    public const float MinTrip = 8f;

    private int lastSpot = -1;

    public override void TransitionEnter()
    {
        base.TransitionEnter();
        PickSpot();
    }

    public override void Tick(float now, float dt)
    {
        var nav = Brain.Navigator;
        if (!nav.HasGoal || nav.Arrived || nav.NoPath || nav.Blocked >= 3) PickSpot();
        Brain.Walk(nav.Steer(), run: true);
    }

    private void PickSpot()
    {
        var spots = Brain.Spots;
        if (spots.Count == 0) return;
        var p = transform.position;
        for (int attempt = 0; attempt < 6; attempt++)
        {
            int i = Rng.Range(0, spots.Count);
            if (i == lastSpot || Vector3.DistanceSquared(spots[i], p) < MinTrip * MinTrip) continue;
            if (!Brain.Navigator.GoTo(spots[i])) continue;
            lastSpot = i;
            return;
        }
        // Nothing far enough answered: any other spot will do.
        lastSpot = (lastSpot + 1 + Rng.Range(0, spots.Count)) % spots.Count;
        Brain.Navigator.GoTo(spots[lastSpot]);
    }
}
