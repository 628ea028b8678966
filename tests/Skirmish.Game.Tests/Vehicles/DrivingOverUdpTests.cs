using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Game.Vehicles;

namespace Skirmish.Game.Tests.Vehicles;

[Trait("Category", "udp")]
public sealed class DrivingOverUdpTests
{
    [Fact]
    public void The_other_player_sees_the_car_taken_driven_away_and_free_again()
    {
        using var g = new GameCluster(2, udp: true);
        g.CreateRoom(0);
        g.JoinRoom(1);
        var driverCar = g.Get<CarControlCS>(1);
        var watcherCar = g.Get<CarControlCS>(0);
        var parkedAt = g[0].Run(() => watcherCar.transform.position);

        g[1].Run(() =>
        {
            var t = driverCar.transform;
            // Stands the avatar at the car's right side, close enough for the enter button to
            // appear.
            GameManager.Instance!.player!.transform.position = t.position + t.right * 1.9f + Vector3.UnitY * 0.2f;
        });
        g.Require(() => g[1].Run(() => VehicleHud.Find(Names.Hud.CarKeys)?.activeSelf ?? false), "the enter button");
        g[1].Run(() => VehicleHud.Find(Names.Hud.CarKeys)!.GetComponent<Button>()!.onClick.Invoke());
        g.Require(() => driverCar.canDrive, "the driver's seat");
        g.Require(() => watcherCar.carOccupied, "the watcher seeing the seat taken");

        // The driver holds the throttle on the keyboard; the watcher's copy follows the stream.
        var keys = new ScriptedInputDevice().Press(Key.W);
        // W counts as held until Release, so the car keeps accelerating while the watcher's copy
        // is awaited.
        g[1].Context.Input.Device = keys;
        g.Require(() => g[0].Run(() => Vector3.Distance(watcherCar.transform.position, parkedAt)) > 5f, "the car moving on the watcher's screen");
        keys.Release(Key.W);
        g.Require(() => g[1].Run(() => driverCar.GetComponent<Skirmish.Engine.Physics.Rigidbody>()!.velocity.Length()) < 0.5f, "the car stopping", maxFrames: 3000);
        // Compared after the car has stopped, since a moving copy would lag behind the driver's.
        g.Require(() => g[0].Run(() => Vector3.Distance(watcherCar.transform.position, driverCar.transform.position)) < 0.5f, "both copies in one place");

        g[1].Run(() => VehicleHud.Find(Names.Hud.LeaveCar)!.GetComponent<Button>()!.onClick.Invoke());
        g.Require(() => !watcherCar.carOccupied && !driverCar.carOccupied, "the seat free everywhere");
        // Owner number 0 means that the view belongs to the room and not to a player.
        g.Require(() => watcherCar.networkView!.OwnerActorNr == 0, "the car back with the room");
        g.Require(() => g[1].Run(() => GameManager.Instance?.player is not null), "the driver on foot again");
        Assert.False(driverCar.canDrive);
    }
}
