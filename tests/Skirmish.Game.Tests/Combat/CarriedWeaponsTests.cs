using System.Numerics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Vehicles;

namespace Skirmish.Game.Tests.Combat;

public sealed class CarriedWeaponsTests
{
    private static WeaponManager Weapons(GameCluster g, int client) =>
        g[client].Run(() => GameManager.Instance!.player!.GetComponent<WeaponManager>()!);

    private static void Click(GameCluster g, int client, string hud) =>
        g[client].Run(() => VehicleHud.Find(hud)!.GetComponent<Button>()!.onClick.Invoke());

    [Fact]
    public void A_soldier_leaves_a_car_with_the_weapon_and_ammunition_it_entered_with_and_everyone_sees_that_weapon()
    {
        using var g = new GameCluster(2);
        g.CreateRoom(0);
        g.JoinRoom(1);
        var before = Weapons(g, 1);
        g[1].Run(() =>
        {
            before.AddWeapon(3);
            before.weapons[3].AMMO_IN_CLIP = 5;
            before.weapons[3].HAS_AMMO = 7;
            before.weapons[0].AMMO_IN_CLIP = 2;
        });
        var car = g.Get<CarControlCS>(1);
        g[1].Run(() => before.transform.position = car.transform.position + car.transform.right * 1.9f + Vector3.UnitY * 0.2f);
        g.Cluster.RunFrames(5);
        Click(g, 1, Names.Hud.CarKeys);
        g.Require(() => car.canDrive, "the seat");
        g.Cluster.RunSeconds(0.5f);
        Click(g, 1, Names.Hud.LeaveCar);
        g.Require(() => g[1].Run(() => GameManager.Instance?.player.IsAlive() ?? false), "the soldier out of the car");

        var after = Weapons(g, 1);
        g.Cluster.RunFrames(2);
        Assert.NotSame(before, after);
        Assert.Equal(3, after.current_local_weapon);
        Assert.True(after.has_weapons[3]);
        Assert.Equal((5, 7), (after.weapons[3].AMMO_IN_CLIP, after.weapons[3].HAS_AMMO));
        Assert.Equal(2, after.weapons[0].AMMO_IN_CLIP);
        Assert.Equal("5/7", g[1].Run(() => Skirmish.Game.Hud.GuiManager.Instance!.bullets_text!.text));
        int actor = g[1].Context.Network.Client.LocalActorNumber;
        g.Require(() => g[0].Run(() => EngineObject.FindObjectsOfType<WeaponManager>().Any(w => w.networkView!.OwnerActorNr == actor && w.current_network_weapon == 3)),
            "the other client's copy holding the shotgun");
    }

    [Fact]
    public void A_soldier_that_died_respawns_with_the_starting_weapon_and_full_counts()
    {
        using var arena = CombatArena.Offline();
        var first = arena.Spawn(0, Vector3.Zero);
        arena[0].Run(() => { first.AddWeapon(3); first.weapons[3].AMMO_IN_CLIP = 1; });
        arena[0].Run(() => first.player_manager!.TakeDamage(500f, "Zombie"));
        arena[0].Run(() => Network.Destroy(first.gameObject));
        arena.RunFrames(1);
        var next = arena.Spawn(0, Vector3.Zero);
        Assert.Equal(WeaponManager.StartingSlot, next.current_local_weapon);
        Assert.False(next.has_weapons[3]);
        Assert.Equal(next.weapons[3].CLIP_SIZE, next.weapons[3].AMMO_IN_CLIP);
    }
}
