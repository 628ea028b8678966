/*
 * Presses the vehicle buttons of the spawn menu as a client that is not the master, on both maps.
 * A press must add exactly one vehicle on both clients, and the master must not have logged a
 * refusal.
 */
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Vehicles;

namespace Skirmish.Game.Tests.Vehicles;

public sealed class SpawnMenuVehicleTests
{
    [Theory]
    [InlineData(0, Names.Vehicles.Car)]
    [InlineData(0, Names.Vehicles.Helicopter)]
    [InlineData(0, Names.Vehicles.Plane)]
    [InlineData(1, Names.Vehicles.Car)]
    [InlineData(1, Names.Vehicles.Helicopter)]
    [InlineData(1, Names.Vehicles.Plane)]
    public void A_vehicle_button_of_the_spawn_menu_makes_its_vehicle_for_everyone_on_both_maps(int map, string vehicle)
    {
        using var g = new GameCluster(2);
        g.CreateRoom(0, mapIndex: map);
        g.JoinRoom(1); // not the master: the request goes through the master's check
        var clone = vehicle + "(Clone)";
        // The map may already have such vehicles parked on it, so the test compares with this
        // count and not with 1.
        int parked = g.Count(0, clone);
        g[1].Run(() =>
        {
            g.Get<GuiManager>(1).ActiveSpawnMenu();
            VehicleHud.Find("Spawn " + vehicle)!.GetComponent<Button>()!.onClick.Invoke();
        });
        g.Cluster.RunSeconds(1f);
        Assert.Equal(parked + 1, g.Count(0, clone));
        Assert.Equal(parked + 1, g.Count(1, clone));
        // Looks in the log of client 0, which created the room and does the checking.
        Assert.DoesNotContain(g[0].Context.Log.Messages(), m => m.Contains("not a spawn-menu object"));
    }
}
