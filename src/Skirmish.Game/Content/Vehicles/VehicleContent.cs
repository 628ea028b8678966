using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Vehicles;

namespace Skirmish.Game.Content.Vehicles;

/// <summary>Registers the vehicle templates and places a map's vehicles.</summary>
public static class VehicleContent
{
    public static IReadOnlyList<string> Spawnable { get; } = [Names.Vehicles.Car, Names.Vehicles.Helicopter, Names.Vehicles.Plane];

    public static void Register(EngineContext context)
    {
        context.Templates.Register(Names.Vehicles.Car, CarTemplate.Build);
        context.Templates.Register(Names.Vehicles.Helicopter, HelicopterTemplate.Build);
        context.Templates.Register(Names.Vehicles.Plane, PlaneTemplate.Build);
        context.Templates.Register(Names.Templates.MobileAircraftControls, AircraftPanelTemplate.Build);
        context.Templates.Register(Names.Templates.Explosion1, ExplosionTemplate.Build);
    }

    /// <summary>Closing speed at which a vehicle that meets the scenery blows up: a crash, not a scrape (8 m/s, 18 mph).</summary>
    public const float SceneryImpactSpeed = 8f;

    /// <summary>
    /// Called by a map after its match objects: the parked vehicles, the spawn menu's vehicle entries
    /// on the map's match manager, the ground that counts as ground for the helicopter's check, and the
    /// scenery aircraft blow up on. The manager is passed in because a map is built before any creation
    /// hook runs, so <see cref="GameManager.Instance"/> is not set yet.
    /// </summary>
    public static void PlaceInMap(GameManager gm, IEnumerable<(string Template, Vector3 Position, float Yaw)> vehicles, string[] groundNames,
        string[] hardNames)
    {
        var spawner = new GameObject("Vehicle Spawner").AddComponent<VehicleSpawner>();
        spawner.vehicles.AddRange(vehicles);
        foreach (var name in Spawnable) gm.spawnable_templates.Add(name);
        // Half the length or span, whichever is larger: the helicopter's tail and rotor, the aeroplane's wings.
        gm.spawn_clearance[Names.Vehicles.Car] = 2.4f;
        gm.spawn_clearance[Names.Vehicles.Helicopter] = 5.6f;
        gm.spawn_clearance[Names.Vehicles.Plane] = 5.6f;
        foreach (var go in EngineContext.Current.Objects.All.ToArray())
        {
            if (Array.IndexOf(groundNames, go.name) >= 0) go.layer = Names.PropLikeLayer;
            if (Array.IndexOf(hardNames, go.name) >= 0) go.AddComponent<IfHitExplode>().minImpactSpeed = SceneryImpactSpeed;
        }
    }
}
