using System.Numerics;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Game.Player;
using Skirmish.Game.Vehicles;

namespace Skirmish.Game.Tests.Vehicles;

public sealed class SeatTests
{
    /// <summary>
    /// Spawned avatars carry the template's name with this suffix, which is what Count searches
    /// for.
    /// </summary>
    private const string AvatarClone = Names.Templates.MyPlayer + "(Clone)";

    private static T Vehicle<T>(GameCluster g, int client) where T : VehicleSeat => g.Get<T>(client);

    /// <summary>Puts the client's avatar beside the vehicle, inside its trigger volume, and lets a few steps run.</summary>
    private static void StandAt(GameCluster g, int client, VehicleSeat vehicle, float side = 1.9f)
    {
        g[client].Run(() =>
        {
            var avatar = GameManager.Instance!.player!;
            var t = vehicle.transform;
            // A negative side places the avatar on the left, which lets two players stand at one
            // car without overlapping.
            avatar.transform.position = t.position + t.right * side + Vector3.UnitY * 0.2f;
        });
        g.Cluster.RunFrames(5);
    }

    /// <summary>
    /// A missing element counts as hidden, so a False result does not prove that the element
    /// exists.
    /// </summary>
    private static bool Shown(GameCluster g, int client, string hud) =>
        g[client].Run(() => VehicleHud.Find(hud)?.activeSelf ?? false);

    /// <summary>
    /// Invokes the handler without asking whether the button is visible. A test that cares about
    /// this must check Shown first.
    /// </summary>
    private static void Click(GameCluster g, int client, string hud) =>
        g[client].Run(() => VehicleHud.Find(hud)!.GetComponent<Button>()!.onClick.Invoke());

    /// <summary>
    /// Reads the client's property as the observer sees it, so the value must have travelled over
    /// the network. The player is found by nickname, and First throws if the observer does not know
    /// it.
    /// </summary>
    private static int VehicleProperty(GameCluster g, int observer, int client) =>
        g[observer].Run(() => Engine.Networking.Network.PlayerList.First(p => p.NickName == GameCluster.NickName(client))
            .GetProperty(Names.CurVehicleViewId).AsInt);

    private static bool Kinematic(VehicleSeat v) => v.GetComponent<Engine.Physics.Rigidbody>()!.isKinematic;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Taking_and_leaving_the_car_is_seen_on_every_client_and_the_view_goes_back_to_the_room(bool referee)
    {
        using var g = new GameCluster(2, referee: referee);
        g.CreateRoom(0);
        g.JoinRoom(1);
        var car1 = Vehicle<CarControlCS>(g, 1);
        StandAt(g, 1, car1);
        Assert.True(Shown(g, 1, Names.Hud.CarKeys));
        Click(g, 1, Names.Hud.CarKeys);
        g.Require(() => car1.canDrive, "the seat");
        g.Cluster.RunSeconds(0.5f);

        var car0 = Vehicle<CarControlCS>(g, 0);
        int viewId = car1.networkView!.viewID;
        Assert.True(car0.carOccupied && car1.carOccupied);
        Assert.Null(g[1].Run(() => GameManager.Instance!.player));
        Assert.Equal(1, g.Count(0, AvatarClone)); // the driver's avatar is gone everywhere
        Assert.Equal(viewId, VehicleProperty(g, 0, 1));
        Assert.Equal(g[1].Context.Network.Client.LocalActorNumber, car0.networkView!.OwnerActorNr);
        Assert.True(Shown(g, 1, Names.Hud.LeaveCar) && Shown(g, 1, Names.Hud.Break) && Shown(g, 1, Names.Hud.JoyStick));
        Assert.False(Shown(g, 1, Names.Hud.Fire));
        Assert.True(g[1].Run(() => FindObject.Find(car1.gameObject, Names.VehicleParts.CarCamera)!.activeSelf));
        // Only the copy that drives simulates; the others follow its stream.
        Assert.Equal((true, false), (Kinematic(car0), Kinematic(car1)));

        Click(g, 1, Names.Hud.LeaveCar);
        g.Cluster.RunSeconds(0.5f);
        Assert.False(car0.carOccupied || car1.carOccupied || car1.canDrive);
        Assert.Equal(0, car0.networkView!.OwnerActorNr);
        // Back with the room, the car is simulated where the master's work is done, and followed elsewhere.
        Assert.Equal((referee, true), (Kinematic(car0), Kinematic(car1)));
        if (referee) Assert.False(g.InReferee(() => Kinematic(EngineObject.FindObjectOfType<CarControlCS>()!)));
        Assert.Equal(-1, VehicleProperty(g, 0, 1));
        Assert.Equal(2, g.Count(0, AvatarClone));
        var fresh = g[1].Run(() => GameManager.Instance!.player!.GetComponent<PlayerManager>()!);
        Assert.Equal(PlayerManager.MaxHp, fresh.current_hp);
        Assert.True(Shown(g, 1, Names.Hud.Fire) && !Shown(g, 1, Names.Hud.LeaveCar));
    }

    [Fact]
    public void Two_players_pressing_enter_together_leave_one_driver_and_the_other_on_foot_with_car_locked()
    {
        using var g = new GameCluster(3);
        g.CreateRoom(0);
        g.JoinRoom(1);
        g.JoinRoom(2);
        var car1 = Vehicle<CarControlCS>(g, 1);
        var car2 = Vehicle<CarControlCS>(g, 2);
        StandAt(g, 1, car1, 1.9f);
        StandAt(g, 2, car2, -1.9f);
        // Both clicks in the same frame, before either hears of the other.
        Click(g, 1, Names.Hud.CarKeys);
        // No frame runs between the two clicks, so both requests are on their way before either
        // client learns of the other's.
        Click(g, 2, Names.Hud.CarKeys);
        g.Cluster.RunSeconds(1f);

        Assert.True(car1.canDrive ^ car2.canDrive, "exactly one driver");
        // Clients 1 and 2 compete, so 3 - winner names the other: 1 gives 2 and 2 gives 1.
        int winner = car1.canDrive ? 1 : 2, loser = 3 - winner;
        Assert.NotNull(g[loser].Run(() => GameManager.Instance!.player));
        Assert.True(Shown(g, loser, Names.Hud.CarLocked));
        Assert.False(Shown(g, loser, Names.Hud.CarKeys));
        int winnerActor = g[winner].Context.Network.Client.LocalActorNumber;
        // Checks the bystander too: all three clients must agree on the same owner.
        for (int c = 0; c < 3; c++) Assert.Equal(winnerActor, Vehicle<CarControlCS>(g, c).networkView!.OwnerActorNr);
    }

    [Fact]
    public void A_late_joiner_sees_a_driven_car_locked_and_the_driver_leaving_the_room_frees_it_with_one_call()
    {
        using var g = new GameCluster(2);
        g.CreateRoom(0);
        g.JoinRoom(1);
        var car1 = Vehicle<CarControlCS>(g, 1);
        StandAt(g, 1, car1);
        Click(g, 1, Names.Hud.CarKeys);
        g.Require(() => car1.canDrive, "the seat");

        // Joins after the seat was taken, so it has to learn about the driver from the room's
        // state and not from the moment of entering.
        var late = g.AddClient();
        g.JoinRoom(2);
        g.Cluster.RunSeconds(0.5f);
        var car2 = Vehicle<CarControlCS>(g, 2);
        Assert.True(car2.carOccupied);
        StandAt(g, 2, car2);
        Assert.True(Shown(g, 2, Names.Hud.CarLocked));
        Assert.False(Shown(g, 2, Names.Hud.CarKeys));
        Assert.Contains(g[0].Context.Log.Messages(), m => m.Contains(VehicleSeat.JoinLogText));

        // The driver leaves the room without pressing the exit button, so the others have to free
        // the car themselves.
        g[1].Run(() => g.Get<Skirmish.Game.Hud.GuiManager>(1).ExitLobby());
        g.Cluster.RunSeconds(1f);
        Assert.False(car2.carOccupied || Vehicle<CarControlCS>(g, 0).carOccupied);
        Assert.Equal(0, car2.networkView!.OwnerActorNr);
        Assert.True(Shown(g, 2, Names.Hud.CarKeys));
        Assert.Contains(late.Context.Log.Messages(), m => m.Contains(VehicleSeat.LeaveLogText));
    }

    [Fact]
    public void Leaving_with_both_exit_points_blocked_puts_the_avatar_on_a_free_spot()
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        var car = Vehicle<CarControlCS>(g, 0);
        StandAt(g, 0, car);
        Click(g, 0, Names.Hud.CarKeys);
        g.Require(() => car.canDrive, "the seat");
        var (respawn, backup) = g[0].Run(() =>
        {
            var r = FindObject.Find(car.gameObject, Names.VehicleParts.Respawn)!.transform.position;
            var b = FindObject.Find(car.gameObject, Names.VehicleParts.BackUpRespawn)!.transform.position;
            foreach (var at in new[] { r, b })
            {
                var block = new GameObject("Block") { tag = Names.Tags.Prop };
                // The box is 2 m high, so raising its centre by 1 m makes it stand on the exit
                // point and fill the space an avatar needs.
                block.transform.position = at + Vector3.UnitY;
                block.AddComponent<Engine.Physics.BoxCollider>().size = new Vector3(1.2f, 2f, 1.2f);
            }
            return (r, b);
        });
        g.Cluster.RunFrames(3);
        // Makes sure the block is noticed at all. Otherwise the test could pass with the normal
        // exit still open.
        Assert.True(g[0].Run(() => FindObject.Find(car.gameObject, Names.VehicleParts.Respawn)!.GetComponent<IsInsideObject>()!.InsideObject));
        Click(g, 0, Names.Hud.LeaveCar);
        var at = g[0].Run(() => GameManager.Instance!.player!.transform.position);
        // Half the diagonal of a 1.2 m square is about 0.85 m, so 0.9 m lies just outside the
        // block.
        Assert.True(Vector3.Distance(at, respawn) > 0.9f && Vector3.Distance(at, backup) > 0.9f, $"placed at {at}");
        Assert.True(Vector3.Distance(at, car.transform.position) < 16f);
    }

    [Fact]
    public void A_driver_whose_connection_drops_frees_the_car_at_once_and_comes_back_on_foot_beside_it()
    {
        using var g = new GameCluster(2);
        g.CreateRoom(0);
        g.JoinRoom(1);
        var car0 = Vehicle<CarControlCS>(g, 0);
        var car1 = Vehicle<CarControlCS>(g, 1);
        StandAt(g, 1, car1);
        Click(g, 1, Names.Hud.CarKeys);
        g.Require(() => car1.canDrive && VehicleProperty(g, 0, 1) == car0.networkView!.viewID, "the driver in the seat");
        var net = g[1].Context.Network;
        int actor = net.Client.LocalActorNumber;

        ((Skirmish.Net.Transport.InProcessTransport)net.Client.Transport!).Sever();
        g.Cluster.Frozen.Add(g[1]); // away until let go
        g.Require(() => g[0].Context.Network.Client.CurrentRoom!.GetPlayer(actor)!.IsInactive, "the driver away");
        g.Cluster.RunSeconds(0.5f);
        Assert.False(car0.carOccupied);
        Assert.Equal(0, car0.networkView!.OwnerActorNr);
        g.Cluster.Frozen.Remove(g[1]);

        g.Require(() => !net.Client.IsReconnecting && net.Client.InRoom, "the driver back");
        g.Require(() => !car1.canDrive && g[1].Run(() => GameManager.Instance!.player is not null), "the driver on foot");
        g.Cluster.RunSeconds(0.5f);
        Assert.False(car0.carOccupied || car1.carOccupied);
        Assert.Equal(0, car0.networkView!.OwnerActorNr);
        Assert.Equal(-1, VehicleProperty(g, 0, 1));
        Assert.True(Shown(g, 1, Names.Hud.Fire) && !Shown(g, 1, Names.Hud.LeaveCar));
        var at = g[1].Run(() => GameManager.Instance!.player!.transform.position);
        Assert.True(Vector3.Distance(at, car1.transform.position) < 4f, $"back on foot at {at}, the car at {car1.transform.position}");
    }

    [Fact]
    public void A_seat_request_in_flight_when_the_master_leaves_is_answered_by_the_new_master()
    {
        using var g = new GameCluster(3);
        g.CreateRoom(0);
        g.JoinRoom(1);
        g.JoinRoom(2);
        var car2 = Vehicle<CarControlCS>(g, 2);
        StandAt(g, 2, car2);
        // The request goes to the master, which leaves before it can answer.
        Click(g, 2, Names.Hud.CarKeys);
        Assert.True(car2.SeatRequested);
        g[0].Run(() => g.Get<Skirmish.Game.Hud.GuiManager>(0).ExitLobby());
        g.Require(() => g[2].Context.Network.Client.CurrentRoom!.MasterActorNumber == g[1].Context.Network.Client.LocalActorNumber, "the new master");
        g.Require(() => car2.canDrive, "the seat granted by the new master");
        Assert.False(car2.SeatRequested);
        g.Require(() => Vehicle<CarControlCS>(g, 1).carOccupied, "the seat taken for the new master");
    }

    [Theory]
    [InlineData(true, 500f)]
    [InlineData(false, 0f)]
    public void A_released_car_keeps_its_brakes_as_the_driver_left_them_and_no_throttle(bool handbrake, float brake)
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        var car = Vehicle<CarControlCS>(g, 0);
        StandAt(g, 0, car);
        Click(g, 0, Names.Hud.CarKeys);
        g.Require(() => car.canDrive, "the seat");
        g[0].Run(() =>
        {
            Engine.Input.VirtualInput.SetAxis(Names.Inputs.Vertical, 1f);
            if (handbrake) Engine.Input.VirtualInput.SetButtonDown(Names.Inputs.Jump);
        });
        g.Cluster.RunFrames(5);
        Click(g, 0, Names.Hud.LeaveCar);
        g[0].Run(() =>
        {
            Engine.Input.VirtualInput.SetAxis(Names.Inputs.Vertical, 0f);
            if (handbrake) Engine.Input.VirtualInput.SetButtonUp(Names.Inputs.Jump);
        });
        g.Cluster.RunFrames(5);
        var w = car.wheels;
        Assert.All(new[] { w.wheelFL!, w.wheelFR!, w.wheelRL!, w.wheelRR! }, wheel =>
        {
            Assert.Equal(brake, wheel.brakeTorque);
            Assert.Equal(0f, wheel.motorTorque);
        });
    }

    [Theory]
    [InlineData(0f)]   // parked
    [InlineData(20f)]  // hovering over the street
    public void Leaving_the_helicopter_puts_the_soldier_on_the_ground_beside_it(float height)
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        var heli = Vehicle<HelicopterController>(g, 0);
        StandAt(g, 0, heli, 2.2f);
        Click(g, 0, Names.Hud.HeliKeys);
        g.Require(() => heli.canDrive, "the seat");
        if (height > 0f)
        {
            g[0].Run(() => heli.EngineForce = 20f);
            g.Require(() => heli.transform.position.Y > height, "the climb");
            g[0].Run(() => heli.EngineForce = 100f * 9.81f / (100f - heli.transform.position.Y) );
            g.Cluster.RunSeconds(1f);
        }
        Click(g, 0, Names.Hud.LeaveHeli);
        g.Cluster.RunSeconds(4f);
        var (soldier, hp) = g[0].Run(() => (GameManager.Instance!.player!.transform.position, GameManager.Instance.player.GetComponent<PlayerManager>()!.current_hp));
        var at = heli.transform.position;
        Assert.True(new Vector2(soldier.X - at.X, soldier.Z - at.Z).Length() < 5f, $"the soldier at {soldier}, the helicopter at {at}");
        Assert.InRange(soldier.Y, -0.5f, 1f);
        Assert.Equal(PlayerManager.MaxHp, hp);
    }
}
