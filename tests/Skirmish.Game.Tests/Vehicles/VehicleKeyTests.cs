using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Vehicles;

namespace Skirmish.Game.Tests.Vehicles;

public sealed class VehicleKeyTests
{
    private static VehicleSeat SeatOf(GameCluster g, Type kind) =>
        g[0].Run(() => EngineObject.FindObjectsOfType<VehicleSeat>().First(v => v.GetType() == kind));

    private static void Put(GameCluster g, GameObject avatar, VehicleSeat at) => g[0].Run(() =>
    {
        var t = at.transform;
        avatar.transform.position = t.position + t.right * 2.2f + Vector3.UnitY * 0.2f;
    });

    private static string EnterButton(Type kind) =>
        kind == typeof(CarControlCS) ? Names.Hud.CarKeys : kind == typeof(GetInAndOutPlane) ? Names.Hud.PlaneKeys : Names.Hud.HeliKeys;

    private static void PressUse(GameCluster g, ScriptedInputDevice device)
    {
        device.Press(Key.F);
        g.Cluster.RunFrames(1);
        device.Release(Key.F);
        g.Cluster.RunFrames(1);
    }

    // The avatar that stood at the first vehicle is gone (a respawn) without ever walking out of it;
    // the new one stands at the second vehicle. Each pair is tried both ways round.
    [Theory]
    [InlineData(typeof(CarControlCS), typeof(HelicopterController))]
    [InlineData(typeof(HelicopterController), typeof(CarControlCS))]
    [InlineData(typeof(CarControlCS), typeof(GetInAndOutPlane))]
    [InlineData(typeof(GetInAndOutPlane), typeof(HelicopterController))]
    public void The_use_key_enters_the_vehicle_whose_enter_button_shows_after_a_respawn(Type first, Type second)
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        var device = new ScriptedInputDevice();
        g[0].Context.Input.Device = device;
        var a = SeatOf(g, first);
        var b = SeatOf(g, second);
        Put(g, g[0].Run(() => GameManager.Instance!.player!), a);
        g.Cluster.RunFrames(5);
        Assert.NotNull(a.curPlayer);

        g[0].Run(() =>
        {
            var gm = GameManager.Instance!;
            Network.Destroy(gm.player!);
            gm.player = Network.Instantiate(Names.Templates.MyPlayer, b.transform.position + b.transform.right * 2.2f + Vector3.UnitY * 0.2f,
                Quaternion.Identity, 0);
        });
        g.Cluster.RunFrames(5);
        Assert.False(g[0].Run(() => VehicleHud.Find(EnterButton(first))!.activeSelf), "the first vehicle's button went with the avatar");
        Assert.True(g[0].Run(() => VehicleHud.Find(EnterButton(second))!.activeSelf));
        PressUse(g, device);
        g.Cluster.RunFrames(3);
        Assert.True(b.canDrive, $"F enters the {second.Name}");
        Assert.False(a.canDrive);

        PressUse(g, device);
        g.Cluster.RunFrames(3);
        Assert.False(b.canDrive, "F leaves it again");
    }

    // A car parked beside the helicopter: the avatar stands in both trigger volumes, nearer the helicopter.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_two_vehicles_only_the_nearest_ones_button_shows_and_the_key_and_the_button_take_it(bool useKey)
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        var device = new ScriptedInputDevice();
        g[0].Context.Input.Device = device;
        var car = SeatOf(g, typeof(CarControlCS));
        var heli = SeatOf(g, typeof(HelicopterController));
        g[0].Run(() =>
        {
            var h = heli.transform;
            car.transform.position = h.position + h.right * 4.0f + Vector3.UnitY * 0.1f;
            car.transform.rotation = h.rotation;
            GameManager.Instance!.player!.transform.position = h.position + h.right * 1.95f + Vector3.UnitY * 0.2f;
        });
        g.Cluster.RunFrames(10);
        Assert.NotNull(car.curPlayer);
        Assert.NotNull(heli.curPlayer);
        for (int i = 0; i < 5; i++)
        {
            g.Cluster.RunFrames(1);
            Assert.Equal((false, true), g[0].Run(() => (VehicleHud.Find(Names.Hud.CarKeys)!.activeInHierarchy, VehicleHud.Find(Names.Hud.HeliKeys)!.activeInHierarchy)));
        }
        if (useKey) PressUse(g, device);
        else g[0].Run(() => VehicleHud.Find(Names.Hud.HeliKeys)!.GetComponent<Skirmish.Engine.UI.Button>()!.onClick.Invoke());
        g.Cluster.RunFrames(3);
        Assert.True(heli.canDrive);
        Assert.False(car.canDrive);
    }
}
