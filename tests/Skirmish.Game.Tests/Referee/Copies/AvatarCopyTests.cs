using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Combat;
using Skirmish.Game.Player;

namespace Skirmish.Game.Tests.Referee.Copies;

/// <summary>What a copy of an avatar is made of on the referee, which never draws, and in the players' games.</summary>
public sealed class AvatarCopyTests
{
    [Fact]
    public void The_referees_copy_has_no_renderers_and_keeps_what_it_judges_while_the_players_copies_are_drawn()
    {
        using var g = new GameCluster(2, referee: true);
        g.CreateRoom(0);
        g.JoinRoom(1);
        int owner = g[0].Context.Network.Client.LocalActorNumber;
        PlayerManager CopyOf() => EngineObject.FindObjectsOfType<PlayerManager>().Single(p => !p.IsDestroyed && p.networkView!.OwnerActorNr == owner);
        g.Require(() => g.InReferee(() => EngineObject.FindObjectsOfType<PlayerManager>().Count(p => !p.IsDestroyed)) == 2, "both avatars on the referee");
        g.Require(() => g[1].Run(() => EngineObject.FindObjectsOfType<PlayerManager>().Count(p => !p.IsDestroyed)) == 2, "both avatars in the second game");

        var onReferee = g.InReferee(() => Describe(CopyOf().gameObject));
        Assert.Equal(0, onReferee.Renderers);
        Assert.Equal(0, onReferee.Particles);
        Assert.False(onReferee.HasLod);
        Assert.True(onReferee.HasView && onReferee.HasCapsule && onReferee.HasBody, "the referee's copy moves and is hit like any other");
        Assert.Equal(WeaponCatalogSlots, onReferee.Weapons);
        Assert.Equal(WeaponCatalogSlots, onReferee.Muzzles);

        foreach (var (game, copy) in new[] { ("the owner's", g[0].Run(() => Describe(CopyOf().gameObject))), ("the other player's", g[1].Run(() => Describe(CopyOf().gameObject))) })
        {
            Assert.True(copy.Renderers > 50, $"{game} avatar is drawn ({copy.Renderers} renderers)");
            Assert.True(copy.Particles > 0, $"{game} avatar has its weapons' effects");
            Assert.True(copy.HasLod, $"{game} avatar swaps to its far figure");
            Assert.Equal(WeaponCatalogSlots, copy.Weapons);
            Assert.Equal(WeaponCatalogSlots, copy.Muzzles);
        }
    }

    private static int WeaponCatalogSlots => Content.Weapons.WeaponCatalog.Slots.Count;

    private readonly record struct Parts(int Renderers, int Particles, bool HasLod, bool HasView, bool HasCapsule, bool HasBody, int Weapons, int Muzzles);

    private static Parts Describe(GameObject avatar)
    {
        var weapons = avatar.GetComponent<WeaponManager>()!.weapons;
        return new Parts(
            avatar.GetComponentsInChildren<Renderer>(includeInactive: true).Count,
            avatar.GetComponentsInChildren<ParticleSystem>(includeInactive: true).Count,
            avatar.GetComponent<LodGroup>() is not null,
            avatar.GetComponent<NetworkView>() is not null,
            avatar.GetComponent<CapsuleCollider>() is not null,
            avatar.GetComponent<Rigidbody>() is not null,
            weapons.Count(w => w is not null),
            weapons.Count(w => w?.muzzle is not null));
    }
}
