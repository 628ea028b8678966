using System.Numerics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Hud;
using Skirmish.Game.Pickups;
using Skirmish.Game.Player;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Tests.Pickups;

public sealed class BonusTests
{
    /// <summary>A match on City_Night whose master keeps <paramref name="count"/> bonuses (null: the map's own count).</summary>
    private static GameCluster Match(int clients, int? count = null, bool referee = false)
    {
        var g = new GameCluster(clients, referee: referee, refereeSetup: ctx => KeepCount(ctx, count));
        foreach (var c in g.Cluster.Clients) KeepCount(c.Context, count);
        g.CreateRoom(0);
        for (int i = 1; i < clients; i++) g.JoinRoom(i);
        return g;
    }

    private static void KeepCount(Skirmish.Engine.Core.EngineContext ctx, int? count)
    {
        // With null no handler is hooked, and the count that came with the map stands.
        if (count is not { } n) return;
        ctx.Scenes.Loaded += _ =>
        {
            if (BonusManager.Instance is { } m) m.max_bonus_count = n;
        };
    }

    /// <summary>
    /// Sorted by spawn point so that lists from two clients can be compared item by item. ToList
    /// runs the query inside the client's context; left lazy, it would be evaluated after Run had
    /// returned.
    /// </summary>
    private static List<Bonus> Bonuses(GameCluster g, int client) =>
        g[client].Run(() => EngineObject.FindObjectsOfType<Bonus>().Where(b => !b.IsDestroyed).OrderBy(b => b.spawn_point).ToList());

    private static BonusManager Manager(GameCluster g, int client) => g.Get<BonusManager>(client);

    private static GameObject Avatar(GameCluster g, int client) => g.Get<GameManager>(client).player!;

    /// <summary>The master places a bonus of a chosen type at a chosen point.</summary>
    private static void Place(GameCluster g, BonusType type, int point)
    {
        var at = Manager(g, 0).spawn_points[point].position;
        g.RunOnMaster(() => Network.InstantiateRoomObject(Names.Templates.Bonus, at, Quaternion.Identity, 0, [NetValue.FromInt((int)type), NetValue.FromInt(point)]));
        g.Require(() => g.Cluster.Clients.Select((_, i) => i).All(i => Bonuses(g, i).Any(b => b.spawn_point == point)), "the bonus everywhere");
    }

    /// <summary>
    /// Moves the avatar on its own client. The pick-up itself only follows once the caller runs the
    /// cluster.
    /// </summary>
    private static void StepOnto(GameCluster g, int client, Vector3 at) =>
        g[client].Run(() => Avatar(g, client).transform.position = at);

    /// <summary>
    /// The flags are copied, so a state read earlier does not change as the match runs on.
    /// </summary>
    private static (int Count, bool[] Taken) State(GameCluster g, int client)
    {
        var m = Manager(g, client);
        return (m.number_bonus, m.spawn_points_bool.ToArray());
    }

    [Fact]
    public void The_master_places_one_bonus_every_five_seconds_up_to_the_count_and_a_late_joiner_sees_them_all()
    {
        using var g = Match(1);
        Assert.Equal(4, Manager(g, 0).max_bonus_count);
        Assert.Single(Bonuses(g, 0)); // placed on the map's first frame, with the avatar
        // Bonuses follow at 5, 10 and 15 seconds. Each pass looks just before the mark, at 4.8
        // seconds, and again on it, so both an early and a late placing fail.
        foreach (int expected in new[] { 2, 3, 4 })
        {
            g.Cluster.RunSeconds(4.8f);
            Assert.Equal(expected - 1, Bonuses(g, 0).Count);
            g.Cluster.RunSeconds(0.2f);
            Assert.Equal(expected, Bonuses(g, 0).Count);
        }
        // Two more intervals pass with the count already at 4, so nothing may be added.
        g.Cluster.RunSeconds(10f);
        Assert.Equal(4, Bonuses(g, 0).Count);
        Assert.Equal(4, Bonuses(g, 0).Select(b => b.spawn_point).Distinct().Count());

        // This client joins after all four placings, so what it holds must come from the room's
        // state and not from having watched them happen.
        g.AddClient();
        g.JoinRoom(1);
        g.Cluster.RunSeconds(0.5f);
        Assert.Equal(State(g, 0), State(g, 1), new StateComparer());
        Assert.Equal(Bonuses(g, 0).Select(b => (b.type, b.spawn_point)), Bonuses(g, 1).Select(b => (b.type, b.spawn_point)));
        // Each bonus carries the look of its own type and no other.
        Assert.All(Bonuses(g, 1), b =>
        {
            Assert.True(b.visual_object!.activeSelf);
            Assert.Equal(b.type.ToString(), b.visual_object.name);
            // A single child shows that the looks of the other types are not left hanging under
            // the bonus.
            Assert.Equal(1, b.transform.childCount);
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_players_touching_one_bonus_at_once_get_one_pick_up_between_them(bool referee)
    {
        using var g = Match(3, count: 0, referee);
        Place(g, BonusType.Hp, 2);
        foreach (int c in new[] { 1, 2 }) g[c].Run(() => Avatar(g, c).GetComponent<PlayerManager>()!.AddHp(-80f));
        var at = Manager(g, 0).spawn_points[2].position;
        StepOnto(g, 1, at);
        StepOnto(g, 2, at);
        g.Require(() => Bonuses(g, 0).Count == 0 && Bonuses(g, 1).Count == 0 && Bonuses(g, 2).Count == 0, "the bonus gone");
        g.Cluster.RunSeconds(2f); // any second grant would have arrived by now

        float[] hp = [.. new[] { 1, 2 }.Select(c => Avatar(g, c).GetComponent<PlayerManager>()!.current_hp)];
        Assert.Equal([20f, 70f], hp.Order());
        foreach (int c in new[] { 0, 1, 2 }) Assert.Equal((0, new bool[6]), State(g, c), new StateComparer());
    }

    [Theory]
    [InlineData(BonusType.Hp, 80f, 100f, 0, false)] // health stops at the maximum
    [InlineData(BonusType.Hp, 20f, 70f, 0, false)]
    [InlineData(BonusType.M4A1, 50f, 50f, 1, false)]
    [InlineData(BonusType.AK47, 50f, 50f, 2, false)]
    [InlineData(BonusType.Shotgun, 50f, 50f, 3, false)]
    [InlineData(BonusType.RPG, 50f, 50f, 4, false)]
    [InlineData(BonusType.Hp, 20f, 70f, 0, true)] // placed and granted by the referee
    [InlineData(BonusType.RPG, 50f, 50f, 4, true)]
    public void A_bonus_gives_its_effect_to_the_taker_only(BonusType type, float hpBefore, float hpAfter, int slot, bool referee)
    {
        using var g = Match(2, count: 0, referee);
        Place(g, type, 0);
        var taker = Avatar(g, 1).GetComponent<PlayerManager>()!;
        var bystander = Avatar(g, 0).GetComponent<PlayerManager>()!;
        g[1].Run(() => taker.AddHp(hpBefore - PlayerManager.MaxHp));
        g[0].Run(() => bystander.AddHp(hpBefore - PlayerManager.MaxHp));
        StepOnto(g, 1, Manager(g, 0).spawn_points[0].position);
        g.Require(() => Bonuses(g, 1).Count == 0, "the bonus taken");

        var weapons = taker.GetComponent<WeaponManager>()!;
        Assert.Equal(hpAfter, taker.current_hp);
        Assert.Equal(slot, weapons.current_local_weapon);
        Assert.True(weapons.has_weapons[slot]);
        Assert.Equal(hpBefore, bystander.current_hp);
        Assert.Equal([true, false, false, false, false, false, false, false, false], bystander.GetComponent<WeaponManager>()!.has_weapons);
        Assert.Equal(PlayerManager.FormatHp(hpAfter), g.Get<GuiManager>(1).hp_text!.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_every_point_taken_the_master_waits_and_fills_the_first_point_to_free_up(bool referee)
    {
        using var g = Match(2, count: 8, referee); // more than the map's six points
        g.Cluster.RunSeconds(31f);
        Assert.Equal(6, Bonuses(g, 0).Count);
        Assert.All(State(g, 0).Taken, Assert.True);
        Assert.Single(g.MasterContext().Log.Messages(), m => m.Contains("bonus points are taken"));

        var freed = Bonuses(g, 1)[3];
        int point = freed.spawn_point;
        StepOnto(g, 1, freed.transform.position);
        g.Require(() => Bonuses(g, 0).Count == 5, "the bonus taken");
        StepOnto(g, 1, new Vector3(0f, 0f, 40f)); // off the only free point, or the next bonus there is taken at once
        Assert.False(State(g, 0).Taken[point]);
        g.Cluster.RunSeconds(5.1f);
        Assert.Equal(6, Bonuses(g, 0).Count);
        Assert.Contains(Bonuses(g, 0), b => b.spawn_point == point);
    }

    [Fact]
    public void When_the_master_leaves_the_new_master_keeps_the_bonuses_and_goes_on_placing()
    {
        using var g = Match(3, count: 3);
        // Client 2 is the one waited for, as it stays to the end and must already hold all three
        // when the master leaves.
        g.Require(() => Bonuses(g, 2).Count == 3, "three bonuses");
        g[0].Run(() => g.Get<GuiManager>(0).ExitLobby());
        g.Require(() => g[1].Context.Network.Client.IsMasterClient, "the new master");
        Assert.Contains(g[1].Context.Log.Messages(), m => m == Names.LogTexts.SwithMasterClient);
        Assert.Equal(3, Bonuses(g, 1).Count);
        // The new master's own bookkeeping is checked as well as its objects, because further
        // placing depends on that count.
        Assert.Equal(3, State(g, 1).Count);

        // The new master decides pick-ups and fills the count again.
        var taken = Bonuses(g, 2)[0];
        StepOnto(g, 2, taken.transform.position);
        g.Require(() => Bonuses(g, 1).Count == 2 && Bonuses(g, 2).Count == 2, "the bonus taken");
        StepOnto(g, 2, new Vector3(0f, 0f, 40f));
        g.Cluster.RunSeconds(5.1f);
        Assert.Equal(3, Bonuses(g, 1).Count);
        Assert.Equal(3, Bonuses(g, 2).Count);
        // The remaining clients must agree on which points are taken, not merely on how many.
        Assert.Equal(State(g, 1), State(g, 2), new StateComparer());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_master_refuses_a_claim_from_afar_and_nobody_but_the_master_announces_a_taker(bool referee)
    {
        using var g = Match(3, count: 0, referee);
        Place(g, BonusType.Hp, 0);
        var hp = Avatar(g, 1).GetComponent<PlayerManager>()!;
        hp.current_hp = 10f;
        // A modified client asks from across the map, then announces itself the winner.
        g[1].Run(() => Bonuses(g, 1)[0].networkView!.RPC(Names.Rpc.PickUp, RpcTarget.Master));
        g[2].Run(() => Bonuses(g, 2)[0].networkView!.RPC(Names.Rpc.BonusTaken, RpcTarget.All, g[1].Context.Network.Client.LocalActorNumber));
        g.Cluster.RunSeconds(1f);
        Assert.Equal(10f, hp.current_hp);
        Assert.Single(Bonuses(g, 0));
        Assert.Single(Bonuses(g, 1));
        Assert.False(Bonuses(g, 1)[0].got);
        Assert.Contains(g.MasterContext().Log.Messages(), m => m.Contains("no living avatar within"));
        // With a referee the server knows the game's rules and drops the forged announcement before it
        // reaches anyone; without one, each receiver drops it.
        if (referee) Assert.Equal(1, g.Cluster.Server.Statistics.RpcsDropped);
        else Assert.Contains(g[1].Context.Log.Messages(), m => m.Contains("does not control it"));
    }

    /// <summary>
    /// Compares the flags by content. The default equality of a tuple would compare the two arrays
    /// by reference, and arrays from different clients are never the same object.
    /// </summary>
    private sealed class StateComparer : IEqualityComparer<(int, bool[])>
    {
        public bool Equals((int, bool[]) a, (int, bool[]) b) => a.Item1 == b.Item1 && a.Item2.SequenceEqual(b.Item2);
        /// <summary>
        /// Hashing the count alone keeps the contract: equal states have equal counts, and states
        /// that differ only in flags may share a hash.
        /// </summary>
        public int GetHashCode((int, bool[]) s) => s.Item1;
    }
}
