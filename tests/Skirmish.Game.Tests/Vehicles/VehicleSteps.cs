using System.Numerics;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Game.Vehicles;

namespace Skirmish.Game.Tests.Vehicles;

/// <summary>What a player does with a vehicle, as several vehicle tests script it.</summary>
internal static class VehicleSteps
{
    /// <summary>Walks <paramref name="client"/>'s soldier up to <paramref name="vehicle"/> and clicks its enter button.</summary>
    public static void Enter(GameCluster g, int client, VehicleSeat vehicle, string button)
    {
        g[client].Run(() =>
        {
            var t = vehicle.transform;
            GameManager.Instance!.player!.transform.position = t.position + t.right * 2.2f + Vector3.UnitY * 0.2f;
        });
        g.Cluster.RunFrames(5);
        g[client].Run(() => VehicleHud.Find(button)!.GetComponent<Button>()!.onClick.Invoke());
        g.Require(() => vehicle.canDrive, "the seat");
    }
}
