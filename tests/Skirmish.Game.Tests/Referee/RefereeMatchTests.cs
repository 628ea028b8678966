using Skirmish.Engine.Core;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Enemies;
using Skirmish.Game.Pickups;
using static Skirmish.Game.Tests.Enemies.EnemyMatch;

namespace Skirmish.Game.Tests.Referee;

public sealed class RefereeMatchTests
{
    private static GameCluster Match(int players, int mode = 0, Action<EngineContext>? refereeSetup = null)
    {
        var g = new GameCluster(players, referee: true, refereeSetup: refereeSetup);
        g.CreateRoom(0, mode: mode);
        for (var i = 1; i < players; i++) g.JoinRoom(i);
        return g;
    }

    private static EngineContext RefereeOf(GameCluster g) => g.Referees!.ContextOf("arena") ?? throw new InvalidOperationException("no referee");

    private static T InReferee<T>(GameCluster g, Func<T> read)
    {
        using var _ = RefereeOf(g).Enter();
        return read();
    }

    private static int ControllerOn(GameCluster g, int client, GameObject go) =>
        g[client].Run(() => g[client].Context.Network.Client.CurrentRoom!.GetController(go.GetComponent<NetworkView>()!.viewID));

    private static int Avatars(GameCluster g, int client) => g[client].Run(() => GameObject.FindGameObjectsWithTag(Names.Tags.Player).Length);

    private static List<Bonus> Bonuses(GameCluster g, int client) =>
        g[client].Run(() => EngineObject.FindObjectsOfType<Bonus>().Where(b => !b.IsDestroyed).ToList());

    [Fact]
    public void The_referee_masters_a_deathmatch_with_no_avatar_hud_or_place_among_the_players()
    {
        using var g = Match(2);
        g.Require(() => Bonuses(g, 1).Count > 0 && Enumerable.Range(0, 2).All(c => Avatars(g, c) == 2), "bonuses placed and both avatars everywhere");
        var referee = InReferee(g, () => Network.LocalPlayer!.ActorNumber);
        Assert.True(InReferee(g, () => Network.IsMasterClient));

        for (var c = 0; c < 2; c++)
        {
            var client = g[c].Context.Network.Client;
            Assert.False(client.IsMasterClient);
            Assert.Equal(referee, client.CurrentRoom!.MasterActorNumber);
            Assert.Equal([GameCluster.NickName(0), GameCluster.NickName(1)], client.CurrentRoom.Players.Select(p => p.NickName));
            Assert.All(Bonuses(g, c), b => Assert.Equal(referee, ControllerOn(g, c, b.gameObject)));
        }
        Assert.Equal(2, g.Cluster.Server.RoomPlayerCounts["arena"]);
        Assert.Null(InReferee(g, () => GameManager.Instance!.player));
        Assert.Empty(InReferee(g, () => GameObject.FindGameObjectsWithTag(Names.Tags.PlayerCanvas)));
        // The referee sees both players' avatars, as any master would.
        Assert.Equal(2, InReferee(g, () => GameObject.FindGameObjectsWithTag(Names.Tags.Player).Length));
    }

    [Fact]
    public void In_zombies_mode_the_referee_spawns_and_runs_the_enemies_with_no_player_as_master()
    {
        using var g = Match(1, mode: 1);
        g.Require(() => Tagged(g, 0).Count >= 15, "fifteen enemies", maxFrames: 3000);
        var referee = InReferee(g, () => Network.LocalPlayer!.ActorNumber);
        Assert.False(g[0].Context.Network.Client.IsMasterClient);
        Assert.All(Tagged(g, 0), e => Assert.Equal(referee, ControllerOn(g, 0, e)));
        Assert.All(Tagged(g, 0), e => Assert.False(g[0].Run(() => e.GetComponent<EnemySync>()!.Simulating)));
        Assert.Contains(Spawner.LimitReached, RefereeOf(g).Log.Messages());
        Assert.DoesNotContain(Spawner.LimitReached, g[0].Context.Log.Messages());
    }

    [Fact]
    public void A_seat_asked_of_the_referee_is_granted_and_every_player_sees_the_car_taken()
    {
        using var g = Match(2);
        var car = g.Get<Skirmish.Game.Vehicles.CarControlCS>(1);
        g[1].Run(() =>
        {
            var t = car.transform;
            GameManager.Instance!.player!.transform.position = t.position + t.right * 1.9f + System.Numerics.Vector3.UnitY * 0.2f;
        });
        g.Cluster.RunFrames(5);
        g[1].Run(() => car.GetInCar());
        g.Require(() => car.canDrive, "the seat");
        var other = g.Get<Skirmish.Game.Vehicles.CarControlCS>(0);
        g.Require(() => other.Occupied, "the car taken on the other screen");
        Assert.True(InReferee(g, () => EngineObject.FindObjectOfType<Skirmish.Game.Vehicles.CarControlCS>()!.Occupied));

        // A forged "carFree" from another player goes no further than the server: the driver keeps the car.
        g[0].Run(() => other.networkView!.RPC(Names.Rpc.carFree, Skirmish.Net.Protocol.RpcTarget.All));
        g.Cluster.RunSeconds(0.5f);
        Assert.Equal(1, g.Cluster.Server.Statistics.RpcsDropped);
        Assert.True(car.canDrive);
        Assert.True(car.Occupied);
        Assert.True(InReferee(g, () => EngineObject.FindObjectOfType<Skirmish.Game.Vehicles.CarControlCS>()!.Occupied));

        // Leaving gives the car back to the room, and the referee announces it free everywhere.
        g[1].Run(() => car.GetOutCar());
        g.Require(() => !other.Occupied && !car.Occupied, "the car free on both screens");
    }

    [Fact]
    public void The_servers_copy_of_the_sender_rules_holds_each_calls_rule_and_leaves_open_ones_open()
    {
        var rules = Skirmish.Game.Referee.RefereeCallRules.Table;
        var expected = new (string Call, Skirmish.Net.Referee.CallSender Rule)[]
        {
            (Names.Rpc.carTaken, Skirmish.Net.Referee.CallSender.Master), (Names.Rpc.carFree, Skirmish.Net.Referee.CallSender.Master),
            (Names.Rpc.planeTaken, Skirmish.Net.Referee.CallSender.Master), (Names.Rpc.heliFree, Skirmish.Net.Referee.CallSender.Master),
            (Names.Rpc.SeatDecided, Skirmish.Net.Referee.CallSender.Master), ("PutBack", Skirmish.Net.Referee.CallSender.Master),
            (Names.Rpc.RPGShoot, Skirmish.Net.Referee.CallSender.Owner), (Names.Rpc.GrenadeLauncherShoot, Skirmish.Net.Referee.CallSender.Owner),
            ("Death", Skirmish.Net.Referee.CallSender.Owner), ("WeaponDrawn", Skirmish.Net.Referee.CallSender.Owner),
            (Names.Rpc.PropExplode, Skirmish.Net.Referee.CallSender.Controller), ("BonusTaken", Skirmish.Net.Referee.CallSender.Controller),
            ("EnemyDied", Skirmish.Net.Referee.CallSender.Controller),
            // Shared by handlers with other rules, or open by design: the receivers check them.
            (Names.Rpc.TakeDamage, Skirmish.Net.Referee.CallSender.Anyone), ("KillMessage", Skirmish.Net.Referee.CallSender.Anyone),
            (Names.Rpc.SpawnObjectMaster, Skirmish.Net.Referee.CallSender.Anyone), (Names.Rpc.RequestSeat, Skirmish.Net.Referee.CallSender.Anyone),
            ("PickUp", Skirmish.Net.Referee.CallSender.Anyone), (Names.Rpc.TakeDamageProp, Skirmish.Net.Referee.CallSender.Anyone),
        };
        foreach (var (call, rule) in expected) Assert.True(rule == rules.RuleOf(call), $"{call}: {rules.RuleOf(call)}, not {rule}");
        Assert.Equal(Skirmish.Net.Referee.CallSender.Owner, rules.RuleOf(System.Text.Encoding.UTF8.GetBytes(Names.Rpc.RPGShoot)));
    }

    [Fact]
    public void Every_call_open_to_anyone_says_why()
    {
        var unexplained = Skirmish.Game.Referee.RefereeCallRules.Declarations(typeof(GameManager).Assembly)
            .Where(d => d.Declaration.From == Sender.Anyone && string.IsNullOrWhiteSpace(d.Declaration.Reason))
            .Select(d => $"{d.Type.Name}.{d.Method.Name}");
        Assert.Empty(unexplained);
    }

    [Fact]
    public void A_referee_whose_frame_fails_is_stopped_and_the_longest_present_player_takes_over()
    {
        var sabotage = new Sabotage();
        using var g = Match(2, refereeSetup: ctx =>
        {
            ctx.AddSystem(sabotage);
            // The engine catches a system's fault and logs it; this one escapes the frame from there.
            ctx.Log.Written += e => { if (e.Message.Contains("sabotaged")) throw new InvalidOperationException("the fault escaped the frame"); };
        });
        g.Require(() => Bonuses(g, 1).Count > 0, "bonuses placed");
        g.Cluster.ExpectError("its frame failed");
        g.Cluster.ExpectError("sabotaged");

        sabotage.Armed = true;
        g.Require(() => g[0].Context.Network.Client.IsMasterClient, "the first player is master");
        Assert.Equal(1, g.Referees!.Faults);
        Assert.Equal(0, g.Referees.Count);
        var first = g[0].Context.Network.Client.LocalActorNumber;
        Assert.Contains(g.Cluster.ServerLog.Lines, l => l.Message.Contains($"the referee left; actor {first} is master now"));
        Assert.Equal(first, g[1].Context.Network.Client.CurrentRoom!.MasterActorNumber);
        // The master's duties go on there: bonuses are placed and controlled by the new master.
        g.Require(() => Bonuses(g, 1).Count > 0 && Bonuses(g, 1).All(b => ControllerOn(g, 1, b.gameObject) == first), "bonuses under the new master");
        Assert.Equal(2, g[1].Context.Network.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_referee_whose_server_goes_away_ends_quietly_without_loading_the_menu()
    {
        var scenes = new List<string>();
        var lines = new List<string>();
        using var g = Match(1, refereeSetup: ctx =>
        {
            ctx.Scenes.Loaded += name => scenes.Add(name);
            ctx.Log.Written += e => { if (e.Level != Skirmish.Engine.Diagnostics.LogLevel.Info) lines.Add(e.Message); };
        });
        g.Cluster.RunFrames(10);
        Assert.Empty(lines);
        g.Cluster.Server.Shutdown();
        g.Require(() => g.Referees!.Count == 0, "the referee to end");
        Assert.DoesNotContain(Names.Scenes.MainMenu, scenes);
        Assert.Empty(lines);
        Assert.Equal(0, g.Referees!.Faults);
    }

    private sealed class Sabotage : EngineSystem
    {
        public volatile bool Armed;

        public override void EndOfFrame()
        {
            if (Armed) throw new InvalidOperationException("sabotaged");
        }
    }
}
