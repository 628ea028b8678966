using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Vehicles;

/// <summary>
/// The map's parked vehicles. The client that opens the room creates them once as room objects;
/// everyone who joins later receives them with the room's other objects.
/// </summary>
public sealed class VehicleSpawner : NetworkBehaviour
{
    public readonly List<(string Template, Vector3 Position, float Yaw)> vehicles = new();

    protected override void Start()
    {
        if (!Network.InRoom || !Network.IsMasterClient || FindObjectOfType<VehicleSeat>() is not null) return;
        foreach (var (template, position, yaw) in vehicles)
            Network.InstantiateRoomObject(template, position, QuaternionMath.Euler(0f, yaw, 0f), 0);
    }
}
