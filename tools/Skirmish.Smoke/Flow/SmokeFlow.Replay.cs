using Skirmish.Engine.Input;
using Skirmish.Game.Core;
using Skirmish.Game.Replay;

namespace Skirmish.Smoke.Flow;

// The Replays screen and a replay followed from behind a player.
internal sealed partial class SmokeFlow
{
    private static bool Soldier(ReplayTarget t) => t.Object.GetComponent<Skirmish.Game.Player.PlayerManager>() is not null;

    private void AddReplaySteps(bool play)
    {
        Add("the main menu", () => Find("ReplaysButton") is { activeInHierarchy: true } && framesInStep > 5, () => Click("ReplaysButton"));
        Add("the replay list", () => Find("ReplaysPanel") is { activeInHierarchy: true } && framesInStep > 3, () => { });
        if (!play)
        {
            Add("the list to settle", () => framesInStep > 10, () => { });
            return;
        }
        Add("a replay in the list", () => Find("ReplayEntry(Clone)") is not null && framesInStep > 3, () => Click("ReplayEntry(Clone)"));
        Add("the replay's map and a soldier", () => ReplayDirector.Current is { } d && GameManager.Instance is not null
            && d.CollectTargets().Any(Soldier) && framesInStep > 30, () => QueueKey(Key.C));
        // C walks the cameras in turn (vehicles and soldiers by name): on to the first soldier.
        Add("the camera on a soldier", () =>
        {
            if (ReplayDirector.Current is not { } d) return false;
            if (d.Following is { } t && Soldier(t)) return true;
            if (keys.Count == 0) QueueKey(Key.C);
            return false;
        }, () => { });
        Add("the replay to run", () => framesInStep > options.Frames, () => { });
    }
}
