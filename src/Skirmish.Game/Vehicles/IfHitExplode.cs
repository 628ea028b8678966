using System.Collections;
using System.Numerics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Routines;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;

namespace Skirmish.Game.Vehicles;

/// <summary>
/// Blows up a vehicle that hits this object: the "Explosion1" effect at once at the contact point,
/// and 2.5 s later the vehicle is removed and its pilot gets a new avatar at a spawn point. Only the
/// client that simulates the vehicle carries it out, so it happens once and every client sees it,
/// and only a player who sat in that vehicle gets the new avatar.
/// </summary>
public sealed class IfHitExplode : Component
{
    public const float DelaySeconds = 2.5f;

    public bool doOnce = true;

    /// <summary>
    /// The closing speed a contact needs before it counts (0: any contact). Scenery sets it, so a car
    /// that scrapes a wall or parks against a trunk drives on, while a crash at speed still ends it.
    /// </summary>
    public float minImpactSpeed;

    protected override void OnCollisionEnter(Collision col)
    {
        if (minImpactSpeed > 0f && col.relativeVelocity.LengthSquared() < minImpactSpeed * minImpactSpeed) return;
        var point = col.contactCount > 0 ? col.GetContact(0).point : col.gameObject.transform.position;
        Hit(col.gameObject, point);
    }

    /// <summary>A projectile's trigger volume meeting a vehicle's body counts as a contact.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.isTrigger || other.IsDestroyed) return;
        var vehicle = other.attachedRigidbody?.gameObject ?? other.gameObject;
        Hit(vehicle, other.ClosestPoint(transform.position));
    }

    private void Hit(GameObject vehicle, Vector3 point)
    {
        if (!vehicle.CompareTag(Names.Tags.Vehicle) || !doOnce) return;
        // The copies that only follow the vehicle's stream leave the explosion to its simulating client.
        var view = vehicle.GetComponent<NetworkView>();
        if (view is not null && !view.isMine) return;
        Network.Instantiate(Names.Templates.Explosion1, point, Quaternion.Identity, 0);
        // The wait runs on the vehicle where it can: a rocket that set it off is gone before it ends.
        var host = (Component?)vehicle.GetComponent<VehicleSeat>() ?? this;
        host.StartCoroutine(Delay(vehicle));
        doOnce = false;
    }

    public IEnumerator Delay(GameObject vehicle)
    {
        var seat = vehicle.GetComponent<VehicleSeat>();
        // Who sat in it is known now; the seat goes with the vehicle.
        bool pilotHere = seat is { canDrive: true };
        yield return new WaitForSeconds(DelaySeconds);
        Explode(vehicle, pilotHere);
    }

    public void Explode(GameObject vehicle, bool pilotHere)
    {
        doOnce = true;
        if (!vehicle.IsAlive()) return;
        if (pilotHere)
        {
            var seat = vehicle.GetComponent<VehicleSeat>();
            if (seat is not null) seat.canDrive = false;
            if (vehicle.name.Contains("Heli", StringComparison.Ordinal))
            {
                VehicleHud.Set(Names.Hud.HeliKeys, false);
                VehicleHud.Set(Names.Hud.JoyStick, true);
                VehicleHud.Set(Names.Hud.LeaveHeli, false);
                VehicleHud.Set(Names.Hud.HeliControls, false);
                VehicleHud.SetOnFootControls(true);
            }
            if (vehicle.name.Contains("Plane", StringComparison.Ordinal))
            {
                var panel = GameObject.FindWithTag(Names.Tags.PlaneControls);
                if (panel is not null) DestroyImmediate(panel);
                VehicleHud.Set(Names.Hud.JoyStick, true);
                GetInAndOutPlane.DestroyAircraftPanel();
                VehicleHud.Set(Names.Hud.PlaneKeys, false);
                VehicleHud.Set(Names.Hud.LeavePlane, false);
                VehicleHud.SetOnFootControls(true);
            }
            if (vehicle.name.Contains("Car", StringComparison.Ordinal))
            {
                VehicleHud.Set(Names.Hud.CarKeys, false);
                VehicleHud.Set(Names.Hud.LeaveCar, false);
                VehicleHud.Set(Names.Hud.Break, false);
                VehicleHud.SetOnFootControls(true);
            }
        }
        Network.Destroy(vehicle);
        if (!pilotHere) return;
        var gm = GameManager.Instance;
        if (gm is null || gm.spawn_points.Count == 0) return;
        var point = gm.spawn_points[Rng.Range(0, gm.spawn_points.Count)];
        gm.player = Network.Instantiate(Names.Templates.MyPlayer, point.position, point.rotation, 0);
    }
}
