using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Net.Protocol;
using static Skirmish.Game.Tests.Referee.Judging.RefereedArena;

namespace Skirmish.Game.Tests.Referee.Judging;

public sealed class PropShotTests
{
    private const int Rifle = 0;
    private const int Rpg = 4;

    /// <summary>An explosive barrel made by the referee, held in the air with its base at <paramref name="at"/>, on every screen.</summary>
    private static int Barrel(RefereedArena a, Vector3 at)
    {
        var view = a.InReferee(() =>
        {
            var prop = Network.InstantiateRoomObject(Names.Props.ExplosiveBarrel, at, Quaternion.Identity, 0)!.GetComponent<Prop>()!;
            prop.SetKinematic(true);
            return prop.networkView!.viewID;
        });
        for (var c = 0; c < a.G.Cluster.Clients.Count; c++)
        {
            var client = c;
            a.G.Require(() => PropOn(a, client, view) is { } p && Vector3.Distance(a.G[client].Run(() => p.transform.position), at) < 0.05f,
                $"the barrel in place on client {client}");
        }
        return view;
    }

    private static Prop? PropOn(RefereedArena a, int client, int view) => a.G[client].Run(() =>
        a.G[client].Context.Network.Views.TryGetValue(view, out var v) && !v.IsDestroyed ? v.GetComponent<Prop>() : null);

    private static bool Lit(RefereedArena a, int client, int view) => PropOn(a, client, view) is not { } p || a.G[client].Run(() => p.explode_setup.explode);

    private static void Forge(RefereedArena a, int shooter, int view)
    {
        var copy = PropOn(a, shooter, view)!;
        a.G[shooter].Run(() => copy.networkView!.RPC(Names.Rpc.TakeDamageProp, RpcTarget.All));
    }

    [Fact]
    public void A_barrel_a_player_shoots_with_the_rifle_explodes_on_every_screen()
    {
        using var a = new RefereedArena(2);
        a.Place((0, new Vector3(0f, Altitude, 0f)), (1, new Vector3(20f, Altitude, 0f)));
        a.G.Cluster.RunSeconds(1f); // the camera settles behind the shoulder
        var aim = a.G[0].Run(() =>
        {
            var ray = Camera.main!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
            return ray.GetPoint(20f);
        });
        var view = Barrel(a, aim - Vector3.UnitY * 0.45f);

        a.G[0].Run(() => VirtualInput.SetButtonDown(Names.Inputs.Fire));
        a.G.Require(() => Lit(a, 1, view) && a.InReferee(() => a.Referee.Network.Views.TryGetValue(view, out var v) ? v.GetComponent<Prop>()!.explode_setup.explode : true),
            "the fuse lit on the referee and the other screen");
        a.G[0].Run(() => VirtualInput.SetButtonUp(Names.Inputs.Fire));
        a.G.Require(() => PropOn(a, 0, view) is null && PropOn(a, 1, view) is null, "the barrel gone everywhere", maxFrames: 120);
        Assert.True(a.Judge.Accepted >= 1, "the referee judged the shot");
        Assert.Equal(0, a.Judge.Refused);
    }

    public static TheoryData<string, int, float, bool, DamageVerdict> Shots => new()
    {
        { "rifle at 30 m in the open", Rifle, 30f, false, DamageVerdict.Accepted },
        { "rifle at 30 m behind a wall", Rifle, 30f, true, DamageVerdict.NoLineOfSight },
        { "flame thrower at 30 m", WeaponManager.FlameThrowerSlot, 30f, false, DamageVerdict.OutOfReach },
        { "rocket launcher drawn", Rpg, 10f, false, DamageVerdict.NotThatWeapon },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_shot_at_a_prop_stands_only_with_a_ray_weapon_within_reach_and_in_sight(string what, int slot, float distance, bool wall, DamageVerdict expected)
    {
        using var a = new RefereedArena(2);
        var from = new Vector3(-50f, Altitude, -50f);
        var dir = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        a.Place((0, from), (1, from - dir * 10f));
        if (wall) a.Wall(from + dir * (distance * 0.5f) + Vector3.UnitY * 1f, new Vector3(8f, 8f, 8f));
        a.Draw(0, slot);
        var view = Barrel(a, from + dir * distance + Vector3.UnitY * 0.6f);

        Forge(a, 0, view);
        a.G.Cluster.RunFrames(5);

        var accepted = expected == DamageVerdict.Accepted;
        Assert.True(accepted == Lit(a, 1, view), what);
        Assert.Equal(accepted, Lit(a, 0, view));
        Assert.Equal(accepted ? 0 : 1, a.Judge.Refused);
        if (!accepted)
        {
            Assert.Equal(1, a.Judge.RefusedFor(expected));
            Assert.Contains(a.Referee.Log.Messages(), m => m.Contains("Refused a shot by actor") && m.Contains(expected.Explain()));
        }
    }

    [Fact]
    public void Shots_at_props_faster_than_the_weapon_fires_set_off_no_more_than_its_rate_allows()
    {
        using var a = new RefereedArena(2);
        var from = new Vector3(0f, Altitude, 0f);
        a.Place((0, from), (1, from - Vector3.UnitZ * 10f));
        var views = Enumerable.Range(0, 5).Select(i => Barrel(a, from + new Vector3(-8f + 4f * i, 0.6f, 15f))).ToList();

        foreach (var view in views) Forge(a, 0, view); // five rifle shots in one frame
        a.G.Cluster.RunFrames(5);

        Assert.Equal(DamageClaimValidator.BurstShots, views.Count(v => Lit(a, 1, v)));
        Assert.Equal(views.Count - DamageClaimValidator.BurstShots, a.Judge.RefusedFor(DamageVerdict.TooFast));
    }
}
