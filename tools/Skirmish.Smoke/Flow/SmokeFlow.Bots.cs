using System.Numerics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Player;

namespace Skirmish.Smoke.Flow;

// A room that bots fill: the run ends with a bot in view, firing.
internal sealed partial class SmokeFlow
{
    private static void PickBots(int fill)
    {
        var drop = Find("BotsDropdown")?.GetComponent<Dropdown>();
        int index = drop?.options.FindIndex(o => o.text == "Fill to " + fill) ?? -1;
        if (drop is null || index < 0) throw new InvalidOperationException($"no 'Fill to {fill}' among the bot choices");
        drop.value = index;
    }

    private void AddBotSteps()
    {
        Add("bots in the street", () => LivingBots().Any() && framesInStep > 10, () => { });
        Add("a bot firing in view", () =>
        {
            var (distance, firing) = LookAtNearestBot();
            return firing && distance is > 7f and < 25f && framesInStep > 20 || framesInStep > 3000;
        }, () => Console.WriteLine($"Skirmish smoke: {LivingBots().Count()} bots alive, health {GameManager.Instance?.player?.GetComponent<PlayerManager>()?.current_hp}"));
    }

    private static IEnumerable<PlayerManager> LivingBots() =>
        GameObject.FindGameObjectsWithTag(Names.Tags.Player).Select(a => a.GetComponent<PlayerManager>()).OfType<PlayerManager>().Where(m => m is { IsBot: true, death: false });

    /// <summary>Turns the camera to the nearest living bot; its distance and whether it is firing.</summary>
    private static (float Distance, bool Firing) LookAtNearestBot()
    {
        var player = GameManager.Instance?.player;
        var rig = EngineObject.FindObjectOfType<LookRig>();
        if (player is null || rig is null) return (float.PositiveInfinity, false);
        var p = player.transform.position;
        var nearest = LivingBots().MinBy(b => Vector3.DistanceSquared(b.transform.position, p));
        if (nearest is null) return (float.PositiveInfinity, false);
        var d = nearest.transform.position - p;
        // A little to the left of the bot: the camera sits over the soldier's right shoulder, so the bot stands clear of it.
        rig.lookAngle = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI - 9f;
        rig.smoothX = 0f;
        bool firing = nearest.GetComponent<WeaponManager>() is { network_local_attack: true };
        return (new Vector2(d.X, d.Z).Length(), firing);
    }
}
