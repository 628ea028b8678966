using System.Numerics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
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

    [Theory]
    [InlineData(Names.Vehicles.Car, 0f)]
    [InlineData(Names.Vehicles.Helicopter, 0f)]
    [InlineData(Names.Vehicles.Helicopter, 180f)]
    [InlineData(Names.Vehicles.Helicopter, 90f)]
    [InlineData(Names.Vehicles.Plane, 180f)]
    [InlineData(Names.Vehicles.Plane, 90f)]
    public void A_vehicle_from_the_spawn_menu_lands_level_at_its_own_size_clear_of_the_soldier(string vehicle, float facing)
    {
        using var g = new GameCluster(1);
        g.CreateRoom(0);
        var gm = g.Get<GameManager>(0);
        var before = g[0].Run(() => EngineObject.FindObjectsOfType<VehicleSeat>().ToHashSet());
        g[0].Run(() =>
        {
            // In the middle of the crossing, where a vehicle fits whichever way the soldier faces.
            var t = gm.player!.transform;
            t.position = new Vector3(0f, 0.05f, 0f);
            t.rotation = Engine.Mathematics.QuaternionMath.Euler(0f, facing, 0f);
            gm.SpawnOjectGui(vehicle);
        });
        g.Cluster.RunSeconds(4f);
        var (up, scale, gap) = g[0].Run(() =>
        {
            var v = EngineObject.FindObjectsOfType<VehicleSeat>().Single(s => !before.Contains(s));
            var soldier = gm.player!.transform.position;
            float nearest = float.MaxValue;
            foreach (var c in v.GetComponentsInChildren<Collider>())
                if (!c.isTrigger) nearest = MathF.Min(nearest, Vector3.Distance(c.ClosestPoint(soldier), soldier));
            return (v.transform.up.Y, v.transform.lossyScale, nearest);
        });
        Assert.True(up > 0.995f, $"tilted: up.y {up}");
        Assert.Equal(Vector3.One, scale);
        Assert.True(gap > 1f, $"the soldier stands {gap:F2} m from its body");
    }
}
