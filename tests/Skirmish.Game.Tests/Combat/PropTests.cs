/*
 * Exercises props that explode, push each other or get removed, both offline and across networked
 * clients. Props are spawned as room objects through one client, and the other clients hold copies
 * that must wait for the owner's decision. A hit lights a fuse, the blast follows when the fuse
 * ends, and the prop itself goes a little later, so the tests step time to just before and just
 * after each of these moments. Calls into a client go through arena[n].Run, which selects whose
 * world they act on.
 */
using System.Numerics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Player;
using Skirmish.Game.Tests.Player;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Tests.Combat;

public sealed class PropTests
{
    /// <summary>
    /// Runs in the given client's context, which makes that client the owner of the prop; the other
    /// clients get their copies only after network frames have run.
    /// </summary>
    private static Prop SpawnProp(SoldierArena arena, int client, string template, Vector3 at)
    {
        var go = arena[client].Run(() => Network.InstantiateRoomObject(template, at, Quaternion.Identity))!;
        return go.GetComponent<Prop>()!;
    }

    [Theory]
    [InlineData(Names.Props.ExplosiveBarrel, 0.5f)]
    [InlineData(Names.Props.Crate, 0.1f)] // an inert prop that is told to explode still does, on the short fuse
    public void The_owner_lights_the_fuse_and_the_prop_explodes_after_it_then_goes(string template, float fuse)
    {
        using var arena = SoldierArena.Offline();
        var prop = SpawnProp(arena, 0, template, Vector3.Zero);
        arena.RunFrames(2);
        arena[0].Run(() => prop.networkView!.RPC(Names.Rpc.TakeDamageProp, RpcTarget.All));
        arena[0].Run(prop.TakeDamageProp); // a second hit changes nothing
        Assert.True(prop.explode_setup.explode);
        int effects() => arena[0].Run(() => EngineObject.FindObjectsOfType<Content.Props.ExplosionFlash>().Count);
        // Time is stepped around the fuse: 0.04 s before its end there is no flash, 0.02 s after
        // it there is one and the prop still exists, and 0.14 s after it the prop is gone. The
        // flash count stays at 1, so the second hit started no second blast.
        arena.RunSeconds(fuse - 0.04f);
        Assert.Equal(0, effects());
        arena.RunSeconds(0.06f);
        Assert.Equal(1, effects());
        Assert.False(prop.IsDestroyed);
        arena.RunSeconds(0.12f);
        Assert.True(prop.IsDestroyed);
        Assert.Equal(1, effects());
    }

    [Fact]
    public void Blast_damage_falls_off_with_distance_and_kills_are_reported_as_Explosion()
    {
        using var arena = SoldierArena.Offline();
        var near = arena.Spawn(0, new Vector3(0.9f, 0, 0)); // within 1 m: full damage
        var far = arena.Spawn(0, new Vector3(0, 0, 4f));
        var barrel = SpawnProp(arena, 0, Names.Props.ExplosiveBarrel, Vector3.Zero);
        barrel.explode_setup.damage = 100f;
        barrel.explode_setup.radius = 6f;
        // Gives the physics and the avatars a few frames to settle before the blast looks for
        // targets.
        arena.RunFrames(5);
        arena[0].Run(barrel.TakeDamageProp);
        arena.RunSeconds(0.6f);

        // Avatars start with 100 health. At 0.9 m the full 100 is taken; at 4 m the loss is 25,
        // which is 100 / 4. Only the near one dies, so one kill is reported, under the explosion's
        // own name instead of a player's.
        Assert.Equal(0f, near.current_hp, 3);
        Assert.Equal(75f, far.current_hp, 1);
        Assert.Equal([Prop.ExplosionAttacker], arena.Reports(0).Select(r => r.Item1));
    }

    [Fact]
    public void A_chain_reaction_sets_off_a_neighbour_one_fuse_later_and_pushes_other_props()
    {
        using var arena = SoldierArena.Offline();
        var first = SpawnProp(arena, 0, Names.Props.ExplosiveBarrel, Vector3.Zero);
        var second = SpawnProp(arena, 0, Names.Props.ExplosiveBarrel, new Vector3(3f, 0, 0));
        var crate = SpawnProp(arena, 0, Names.Props.Crate, new Vector3(0, 0, 2.5f));
        arena.RunFrames(10);
        arena[0].Run(first.TakeDamageProp);
        // The first barrel blows at 0.5 s and lights the second, 3 m away, whose own fuse then
        // runs until about 1.0 s. At 0.92 s the second must still stand; by 1.14 s its blast and
        // its removal are both past.
        arena.RunSeconds(0.52f);
        Assert.True(second.explode_setup.explode);
        Assert.False(crate.explode_setup.explode); // inert: pushed, not set off
        Assert.True(crate.rigidbody!.velocity.Z > 0.5f, $"crate velocity {crate.rigidbody.velocity}");
        arena.RunSeconds(0.4f);
        Assert.False(second.IsDestroyed);
        arena.RunSeconds(0.22f);
        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Only_the_owner_explodes_a_prop_and_copies_follow_its_call()
    {
        using var arena = SoldierArena.Room(2);
        var owned = SpawnProp(arena, 0, Names.Props.ExplosiveBarrel, Vector3.Zero);
        Assert.True(arena.RunUntil(() => arena.Find<Prop>(1) is not null));
        var copy = arena.Find<Prop>(1);
        arena.RunFrames(3);
        // The copy's body is kinematic, so local physics does not move it away from where the
        // owner has it.
        Assert.True(copy.rigidbody!.isKinematic);

        arena[1].Run(copy.TakeDamageProp); // a copy ignores a direct hit
        Assert.False(copy.explode_setup.explode);
        // The explode call is valid only from the controller, so the owner refuses it and logs
        // why. The damage call that follows may come from any client: it reaches the owner, who
        // lights the fuse, and the copy follows the owner's own call.
        arena[1].Run(() => copy.networkView!.RPC(Names.Rpc.PropExplode, RpcTarget.Others)); // not the controller
        arena[1].Run(() => copy.networkView!.RPC(Names.Rpc.TakeDamageProp, RpcTarget.All));
        Assert.True(arena.RunUntil(() => copy.explode_setup.explode));
        Assert.True(owned.explode_setup.explode);
        Assert.Contains(arena[0].Context.Log.Messages(), m => m.Contains("does not control it"));
        Assert.True(arena.RunUntil(() => copy.IsDestroyed && owned.IsDestroyed));
    }

    [Fact]
    public void A_fuse_lit_by_a_master_who_then_leaves_still_ends_in_one_blast_and_one_removal_everywhere()
    {
        using var arena = SoldierArena.Room(3);
        var barrel = SpawnProp(arena, 0, Names.Props.ExplosiveBarrel, Vector3.Zero);
        Assert.True(arena.RunUntil(() => arena.Find<Prop>(1) is not null && arena.Find<Prop>(2) is not null));
        var copies = new[] { arena.Find<Prop>(1), arena.Find<Prop>(2) };
        arena[0].Run(barrel.TakeDamageProp);
        arena.RunFrames(2);
        Assert.All(copies, c => Assert.True(c.explode_setup.explode));
        // The owner drops out with the fuse burning, so the remaining two clients must finish the
        // countdown from what they already know.
        arena.Cluster!.DropConnection(arena[0]);
        // Counts live blast effects by the start of their name, which shows whether a client
        // played the blast twice or not at all.
        int blasts(int c) => arena[c].Run(() => arena[c].Context.Objects.All.Count(o => !o.IsDestroyed && o.name.StartsWith("Barrel Explosion")));
        arena.RunSeconds(Prop.ExplosiveFuse); // 0.54 s after the fuse was lit: the blast is past, the removal not yet
        Assert.All(copies, c => Assert.False(c.IsDestroyed));
        Assert.Equal([1, 1], new[] { blasts(1), blasts(2) });
        arena.RunSeconds(Prop.DestroyAfterBlast);
        Assert.All(copies, c => Assert.True(c.IsDestroyed));
        Assert.Equal([1, 1], new[] { blasts(1), blasts(2) });
        // A refused removal would leave this message in the log of a remaining client, even if the
        // prop vanished in the end.
        Assert.DoesNotContain(arena[1].Context.Log.Messages().Concat(arena[2].Context.Log.Messages()), m => m.Contains("Not allowed to destroy"));
    }

    [Theory]
    [InlineData(9.5f, false, true)]
    [InlineData(10.5f, false, false)]
    [InlineData(7f, true, true)] // the ray passes through the remover's own avatar first
    public void Remove_deletes_the_prop_the_camera_looks_at_within_ten_metres(float distance, bool throughOwnAvatar, bool removed)
    {
        using var arena = SoldierArena.Offline();
        // With the flag set, the avatar stands 2 m in front of the eye: for distance 7 the eye is
        // at z 11.8, the avatar at 13.8 and the box's face at 19. Otherwise the avatar is far
        // behind the eye, out of the ray.
        var avatar = arena.Spawn(0, throughOwnAvatar ? new Vector3(0, 0, 20f - 1.2f - distance + 2f) : new Vector3(0, 0, -20f));
        var prop = SpawnProp(arena, 0, Names.Props.LargeBox, new Vector3(0, 0, 20f));
        arena.RunFrames(3);
        var eye = arena[0].Run(() => new GameObject("eye"));
        // The eye ends up distance + 0.2 m from the box's face, so 9.5 gives 9.7 m, inside the
        // limit, and 10.5 gives 10.7 m, outside it.
        eye.transform.position = new Vector3(0, 1f, 20f - 1.2f - distance); // the box's face is 1 m before its centre
        avatar.look_camera = eye.transform;
        arena[0].Run(avatar.RemoveObject);
        arena.RunFrames(2);
        Assert.Equal(removed, prop.IsDestroyed);
    }

    [Fact]
    public void A_prop_of_another_client_is_removed_by_its_owner_after_the_call_and_never_from_afar()
    {
        using var arena = SoldierArena.Room(3);
        var remover = arena.Spawn(1, new Vector3(0, 0, 0));
        // This avatar stands about 67 m from the box, far beyond reach, so the owner has a
        // position by which to refuse its call.
        arena.Spawn(2, new Vector3(50, 0, 50));
        var owned = SpawnProp(arena, 0, Names.Props.LargeBox, new Vector3(0, 0, 6f));
        Assert.True(arena.RunUntil(() => arena.Find<Prop>(1) is not null && arena.Find<Prop>(2) is not null));
        // Lets the avatars' positions reach the owner, who judges the distance by its own copies.
        arena.RunFrames(20);
        var copy = arena.Find<Prop>(1);

        // A player far away cannot make the owner remove it.
        arena[2].Run(() => arena.Find<Prop>(2).networkView!.RPC(Names.Rpc.Remove, RpcTarget.Others));
        arena.RunFrames(10);
        Assert.False(owned.IsDestroyed);

        var eye = arena[1].Run(() => new GameObject("eye"));
        // The eye is 4 m from the box's face, and the remover's avatar stands near the box too, so
        // the owner accepts this request.
        arena[1].Run(() => { eye.transform.position = new Vector3(0, 1f, 1f); remover.look_camera = eye.transform; remover.RemoveObject(); });
        Assert.False(copy.IsDestroyed); // the copy waits for its owner
        Assert.True(arena.RunUntil(() => owned.IsDestroyed && copy.IsDestroyed));
    }
}
