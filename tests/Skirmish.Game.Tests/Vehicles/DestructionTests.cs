using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Vehicles;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Tests.Vehicles;

public sealed class DestructionTests
{
    private const string Blast = Names.Templates.Explosion1 + "(Clone)";

    /// <summary>A heavy slab that blows up vehicles, dropped from a few metres onto <paramref name="below"/>.</summary>
    private static void DropSlab(Vector3 below, float width = 12f)
    {
        var slab = new GameObject("Slab");
        slab.transform.position = below + new Vector3(0f, 5f, 0f);
        slab.AddComponent<BoxCollider>().size = new Vector3(width, 0.5f, width);
        slab.AddComponent<Rigidbody>().mass = 50f;
        slab.AddComponent<IfHitExplode>();
    }

    private static bool OnFootHud(GameCluster g, int client) => g[client].Run(() =>
        VehicleHud.Find(Names.Hud.Fire)!.activeSelf && VehicleHud.Find(Names.Hud.JoyStick)!.activeSelf
        && !VehicleHud.Find(Names.Hud.LeaveCar)!.activeSelf && !VehicleHud.Find(Names.Hud.LeavePlane)!.activeSelf
        && !VehicleHud.Find(Names.Hud.LeaveHeli)!.activeSelf && !VehicleHud.Find(Names.Hud.HeliControls)!.activeSelf);

    // Every vehicle template the maps place and the spawn menu offers.
    [Theory]
    [InlineData(typeof(CarControlCS), Names.Vehicles.Car, Names.Hud.CarKeys)]
    [InlineData(typeof(HelicopterController), Names.Vehicles.Helicopter, Names.Hud.HeliKeys)]
    [InlineData(typeof(GetInAndOutPlane), Names.Vehicles.Plane, Names.Hud.PlaneKeys)]
    public void A_driven_vehicle_that_hits_an_exploding_object_is_gone_everywhere_after_two_and_a_half_seconds_and_only_its_driver_respawns(
        Type kind, string template, string enter)
    {
        using var g = new GameCluster(2);
        g.CreateRoom(0);
        g.JoinRoom(1);
        var vehicle = g[1].Run(() => EngineObject.FindObjectsOfType<VehicleSeat>().First(v => v.GetType() == kind));
        Assert.Equal(Names.Tags.Vehicle, vehicle.tag);
        VehicleSteps.Enter(g, 1, vehicle, enter);
        var bystander = g[0].Run(() => GameManager.Instance!.player);
        g[1].Run(() => DropSlab(vehicle.transform.position));

        g.Require(() => g.Count(0, Blast) == 1, "the explosion on the other client", 200);
        Assert.Equal(1, g.Count(1, Blast));
        g.Cluster.RunSeconds(2.3f);
        Assert.Equal(1, g.Count(0, template + "(Clone)"));
        g.Cluster.RunSeconds(0.5f);
        Assert.Equal(0, g.Count(0, template + "(Clone)"));
        Assert.Equal(0, g.Count(1, template + "(Clone)"));
        Assert.NotNull(g[1].Run(() => GameManager.Instance!.player));
        Assert.True(OnFootHud(g, 1), "the driver's HUD is back on foot");
        Assert.Null(g[1].Run(() => GameObject.FindWithTag(Names.Tags.PlaneControls)));
        Assert.Same(bystander, g[0].Run(() => GameManager.Instance!.player));
        Assert.Equal(2, g.Count(0, Names.Templates.MyPlayer + "(Clone)"));
    }

    [Fact]
    public void A_second_vehicle_hitting_the_same_object_during_the_wait_is_spared()
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        var car = g.Get<CarControlCS>(0);
        var at = car.transform.position;
        // A second car parked right beside the first, under the same slab.
        g[0].Run(() => Network.InstantiateRoomObject(Names.Vehicles.Car, at + car.transform.right * 2.6f, car.transform.rotation, 0));
        g.Cluster.RunSeconds(1f);
        g[0].Run(() => DropSlab(at + car.transform.right * 1.3f, 9f));
        g.Require(() => g.Count(0, Blast) == 1, "the first explosion", 200);
        g.Cluster.RunSeconds(3f);
        Assert.Equal(1, g.Count(0, Blast));
        Assert.Equal(1, g.Count(0, Names.Vehicles.Car + "(Clone)"));
        Assert.Equal(1, g.Count(0, Names.Templates.MyPlayer + "(Clone)"));
    }

    [Trait("Category", "udp")]
    [Fact]
    public void A_car_struck_by_a_rocket_is_gone_on_every_client_over_udp()
    {
        using var g = new GameCluster(2, udp: true);
        g.CreateRoom(0);
        g.JoinRoom(1);
        var car = g.Get<CarControlCS>(0);
        int id = car.networkView!.viewID;
        var target = car.transform.position;
        var shooter = target - car.transform.forward * 12f;
        g[1].Run(() =>
        {
            var avatar = GameManager.Instance!.player!;
            avatar.transform.position = shooter;
            avatar.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        });
        g.Cluster.RunSeconds(0.5f); // the shooter's place reaches the other client

        g[1].Run(() =>
        {
            var weapons = GameManager.Instance!.player!.GetComponent<WeaponManager>()!;
            var from = shooter + Vector3.UnitY * 0.8f + car.transform.forward;
            var aim = QuaternionMath.ToEuler(QuaternionMath.LookRotation(Vector3.Normalize(target + Vector3.UnitY * 0.5f - from), Vector3.UnitY));
            weapons.RPGShoot(from, aim, GameCluster.NickName(1), new RpcInfo(0, null, true));
            weapons.networkView!.RPC(Names.Rpc.RPGShoot, RpcTarget.Others, from, aim, GameCluster.NickName(1));
        });
        g.Require(() => g.Count(0, Blast) == 1, "the car's explosion", 300);
        g.Require(() => !g[0].Context.Network.Views.ContainsKey(id) && !g[1].Context.Network.Views.ContainsKey(id), "the car gone on both clients", 400);
        Assert.Equal(0, g.Count(0, Names.Vehicles.Car + "(Clone)"));
        Assert.Equal(0, g.Count(1, Names.Vehicles.Car + "(Clone)"));
        // Only the client that simulates the car carries the explosion out, and nobody sat in it: nobody gets a new avatar.
        Assert.Equal(1, g.Count(0, Blast));
        Assert.Equal(1, g.Count(1, Blast));
        Assert.Equal(2, g.Count(0, Names.Templates.MyPlayer + "(Clone)"));
    }
    // Scenery blows up a vehicle that crashes into it, not one that rolls against it.
    // A parked car is simulated where the master's work is done, so there it is pushed; the wall is scenery, in every copy of the map.
    [Theory]
    [InlineData(3f, false, false)]
    [InlineData(14f, true, false)]
    [InlineData(3f, false, true)]
    [InlineData(14f, true, true)]
    public void Scenery_blows_up_a_car_only_at_crash_speed(float speed, bool explodes, bool referee)
    {
        using var g = new GameCluster(1, referee: referee);
        g.CreateRoom(0);
        void Wall(Transform t)
        {
            var wall = new GameObject("Wall");
            wall.transform.position = t.position + t.forward * 6f + Vector3.UnitY;
            wall.transform.rotation = t.rotation;
            wall.AddComponent<BoxCollider>().size = new Vector3(8f, 4f, 0.5f);
            wall.AddComponent<IfHitExplode>().minImpactSpeed = Skirmish.Game.Content.Vehicles.VehicleContent.SceneryImpactSpeed;
        }
        var seen = g.Get<CarControlCS>(0);
        if (referee) g[0].Run(() => Wall(seen.transform));
        g.RunOnMaster(() =>
        {
            var car = EngineObject.FindObjectOfType<CarControlCS>()!;
            Wall(car.transform);
            car.GetComponent<Rigidbody>()!.velocity = car.transform.forward * speed;
        });
        g.Cluster.RunSeconds(3f);
        Assert.Equal(explodes ? 1 : 0, g.Count(0, Blast));
    }
}
