using Skirmish.Engine.Scene;
using Skirmish.Game.Core;

namespace Skirmish.Game.Bots;

/// <summary>A hurt bot runs for the nearest health bonus, looking where it goes.</summary>
public sealed class BotFlee : BotState
{
    private Transform? spot;

    public override void TransitionEnter()
    {
        base.TransitionEnter();
        Retarget();
    }

    public override void Tick(float now, float dt)
    {
        var nav = Brain.Navigator;
        if (spot is null || spot.gameObject.IsDestroyed || !HealthSpots.All.Contains(spot) || nav.NoPath || nav.Blocked >= 3) Retarget();
        Brain.Walk(nav.Steer(), run: true);
    }

    private void Retarget()
    {
        spot = HealthSpots.Nearest(transform.position);
        if (spot is not null) Brain.Navigator.GoTo(spot.position);
    }
}
