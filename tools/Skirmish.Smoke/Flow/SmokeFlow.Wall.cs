using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Game.Core;

namespace Skirmish.Smoke.Flow;

// The camera beside a wall: the soldier backed up to the nearest building, looking away from it.
internal sealed partial class SmokeFlow
{
    private void AddWallSteps()
    {
        Add("a wall behind the soldier", () => framesInStep > 5, BackAgainstWall);
        Add("the camera at the wall", () => framesInStep > 45, ReportCamera);
    }

    private static void ReportCamera()
    {
        if (GameManager.Instance?.player is not { } avatar || Engine.Rendering.Camera.main is not { } cam) return;
        var guard = Rig()?.GetComponent<Game.Player.WallClipGuard>();
        Console.WriteLine($"Skirmish smoke: camera {Vector3.Distance(cam.transform.position, avatar.transform.position + Vector3.UnitY * 1.65f):F2} m from the head, " +
            $"{guard?.CurrentDistance:F2} m behind and {guard?.CurrentLift:F2} m above the pivot, see-through {guard?.SeeThrough}");
    }

    private static void BackAgainstWall()
    {
        if (GameManager.Instance?.player is not { } avatar) return;
        var chest = avatar.transform.position + Vector3.UnitY * 1.2f;
        RaycastHit best = default;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.PI / 12f;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            if (!Physics.Raycast(chest, dir, out var hit, 40f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) continue;
            if (hit.collider.attachedRigidbody is not null || MathF.Abs(hit.normal.Y) > 0.3f || hit.distance >= nearest) continue;
            (best, nearest) = (hit, hit.distance);
        }
        if (float.IsInfinity(nearest)) return;
        Console.WriteLine($"Skirmish smoke: backed against '{best.collider.gameObject.name}' {nearest:F1} m away");
        var away = Vector3.Normalize(new Vector3(best.normal.X, 0f, best.normal.Z));
        var foot = best.point + away * 0.45f;
        avatar.transform.position = new Vector3(foot.X, avatar.transform.position.Y, foot.Z);
        Turn(MathF.Atan2(away.X, away.Z) * 180f / MathF.PI);
    }
}
