using System.Numerics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Game.Lobby;

namespace Skirmish.Smoke.Flow;

// The "Zombies" mode and enemies up close.
internal sealed partial class SmokeFlow
{
    private static void PickMode(string mode)
    {
        var drop = Find("GameModeDropdown")?.GetComponent<Dropdown>();
        int index = drop?.options.FindIndex(o => o.text == mode) ?? -1;
        if (drop is null || index < 0) throw new InvalidOperationException($"no game mode '{mode}' in the menu");
        drop.value = index;
        EngineObject.FindObjectOfType<ServerList>()?.SetMode();
    }

    // Zombies mode: the camera turns to the nearest enemy and waits until the pack is close.
    private void AddZombiesSteps()
    {
        // The most enemies seen at once: the spawners stop at their limit, wherever the master runs them.
        int most = 0;
        int Count() => most = Math.Max(most, GameObject.FindGameObjectsWithTag(Names.Tags.Enemy).Length);
        Add("enemies", () => Count() >= 6, () => { });
        Add("an enemy coming close", () => { Count(); return LookAtNearestEnemy() < 13f && framesInStep > 10; }, () => { });
        Add("the pack closing in", () => { Count(); LookAtNearestEnemy(); return EnemiesWithin(16f) >= 4 || framesInStep > 1200; },
            () => Console.WriteLine($"Skirmish smoke: at most {most} enemies at once"));
        if (!options.SmokeRespawn) return;
        Add("the respawn", () => framesInStep > 2, () => GameManager.Instance?.Respawn(0f));
        Add("the new avatar among the trees", () => framesInStep > 20, () => { });
    }

    private static int EnemiesWithin(float metres)
    {
        var p = GameManager.Instance?.player?.transform.position ?? Vector3.Zero;
        return GameObject.FindGameObjectsWithTag(Names.Tags.Enemy).Count(e => Vector3.Distance(e.transform.position, p) < metres);
    }

    /// <summary>Turns the camera rig towards the nearest enemy; its distance, or infinity.</summary>
    private static float LookAtNearestEnemy()
    {
        var player = GameManager.Instance?.player;
        var rig = EngineObject.FindObjectOfType<Skirmish.Game.Player.LookRig>();
        if (player is null || rig is null) return float.PositiveInfinity;
        var enemies = GameObject.FindGameObjectsWithTag(Names.Tags.Enemy);
        if (enemies.Length == 0) return float.PositiveInfinity;
        var p = player.transform.position;
        var nearest = enemies.MinBy(e => Vector3.DistanceSquared(e.transform.position, p))!.transform.position;
        var d = nearest - p;
        rig.lookAngle = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        rig.smoothX = 0f;
        return new Vector2(d.X, d.Z).Length();
    }

    // One enemy, held still, a few metres in front of the camera and facing it.
    private void AddEnemyCloseUpSteps(string kind)
    {
        Add($"a {kind} up close", () => framesInStep > 20, () =>
        {
            var eye = Camera.main?.transform;
            var player = GameManager.Instance?.player;
            if (eye is null || player is null) return;
            var forward = Vector3.Normalize(new Vector3(eye.forward.X, 0f, eye.forward.Z));
            var right = new Vector3(forward.Z, 0f, -forward.X);
            var at = player.transform.position + forward * 2.4f + right * 1.3f;
            var face = Engine.Mathematics.QuaternionMath.Euler(0, MathF.Atan2(-forward.X, -forward.Z) * 180f / MathF.PI - 20f, 0);
            var enemy = Network.InstantiateRoomObject(kind, at with { Y = player.transform.position.Y }, face, 0);
            if (enemy is null) return;
            foreach (var b in enemy.GetComponents<Engine.AI.AIBehavior>()) b.enabled = false;
            if (enemy.GetComponent<Engine.AI.AIManager>() is { } brain) brain.enabled = false;
            if (enemy.GetComponent<Engine.Navigation.NavMeshAgent>() is { } agent) agent.enabled = false;
            if (enemy.GetComponent<Skirmish.Game.Enemies.AttackScript>() is { } bite) bite.enabled = false;
        });
    }
}
