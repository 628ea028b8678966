using System.Numerics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Bots;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Player;
using Skirmish.Game.Referee;
using static Skirmish.Game.Tests.Bots.BotMatch;
using EnemyMatch = Skirmish.Game.Tests.Enemies.EnemyMatch;

namespace Skirmish.Game.Tests.Bots;

public sealed class BotBehaviourTests
{
    private static int Deaths(GameCluster g, int client) => g[client].Run(() => PlayerProperties.GetDeaths(Network.LocalPlayer!));

    [Fact]
    public void A_bot_finds_and_kills_a_soldier_standing_in_an_open_street_and_the_kill_is_scored_as_any_kill()
    {
        using var g = Start(1, 2);
        var bot = FirstBot(g);
        EnemyMatch.Put(g, 0, StreetSouth);
        g.Cluster.RunSeconds(0.5f);
        Put(g, bot, StreetNorth, StreetSouth + new Vector3(0f, 0f, -10f));
        g.Require(() => Deaths(g, 0) == 1, "the soldier killed", maxFrames: 1500);

        // The kill feed names the bot, its kill reaches every scoreboard, and the referee judged every blow.
        g.Require(() => g[0].Run(() => EngineObject.FindObjectsOfType<Text>().Any(t => t.text.Contains("was killed by <color=red>" + bot.Name))), "the kill in the feed");
        g.Require(() => g[0].Run(() => BotScore.Of(Network.CurrentRoom!).Any(s => s.Name == bot.Name && s.Kills == 1)), "the bot's kill on the scoreboard");
        Assert.True(g.OnMaster(() => ClaimJudge.Current.Accepted) >= 5);
    }

    [Fact]
    public void A_bot_stops_firing_at_a_soldier_it_has_killed()
    {
        using var g = Start(1, 2);
        var bot = FirstBot(g);
        EnemyMatch.Put(g, 0, StreetSouth);
        g.Cluster.RunSeconds(0.5f);
        Put(g, bot, StreetNorth, StreetSouth + new Vector3(0f, 0f, -10f));
        g.Require(() => Deaths(g, 0) == 1, "the soldier killed", maxFrames: 1500);

        // The body lies there until its player respawns: no further blow may land on it.
        g.Cluster.RunSeconds(1f);
        float hp = g[0].Run(() => GameManager.Instance!.player!.GetComponent<PlayerManager>()!.current_hp);
        int accepted = g.OnMaster(() => ClaimJudge.Current.Accepted);
        g.Cluster.RunSeconds(3f);
        Assert.Equal(hp, g[0].Run(() => GameManager.Instance!.player!.GetComponent<PlayerManager>()!.current_hp));
        Assert.Equal(accepted, g.OnMaster(() => ClaimJudge.Current.Accepted));
    }

    [Fact]
    public void A_hard_bot_hits_a_soldier_in_the_open_but_not_with_every_round()
    {
        using var g = Start(1, 2, BotDifficulty.Hard);
        var bot = FirstBot(g);
        EnemyMatch.Put(g, 0, StreetSouth);
        g.Cluster.RunSeconds(0.5f);
        Put(g, bot, StreetNorth, StreetSouth);
        int shots = 0, hits = 0;
        float lastShot = 0f;
        int accepted = g.OnMaster(() => ClaimJudge.Current.Accepted);
        g.Require(() =>
        {
            float next = On(g, bot, b => b.Weapons.CurrentWeapon!.NEXT_ATTACK_EVENT);
            if (next != lastShot) shots++;
            lastShot = next;
            hits = g.OnMaster(() => ClaimJudge.Current.Accepted) - accepted;
            return Deaths(g, 0) == 1;
        }, "the soldier killed", maxFrames: 1500);
        Assert.InRange(hits, 5, shots - 1);
    }

    [Fact]
    public void A_bot_behind_a_building_neither_sees_nor_hits_the_soldier_beyond_it_and_its_hit_through_a_wall_is_refused()
    {
        using var g = Start(1, 2);
        var bot = FirstBot(g);
        EnemyMatch.Put(g, 0, BehindBlock);
        Put(g, bot, FrontOfBlock, BehindBlock);
        g.Cluster.RunSeconds(0.5f);
        for (int frame = 0; frame < 100; frame++)
        {
            g.Cluster.RunFrames(1);
            Assert.False(On(g, bot, b => b.Input.Fire), $"the bot fired at frame {frame}");
            Assert.Null(On(g, bot, b => b.Senses.Target));
        }
        Assert.Equal(PlayerManager.MaxHp, EnemyMatch.Health(g, 0));

        // A hit the bot claimed anyway, through the building, is refused; in the open, the same hit stands.
        DamageVerdict Judge() => g.OnMaster(() =>
        {
            var person = GameObject.FindGameObjectsWithTag(Names.Tags.Player).First(a => !a.GetComponent<PlayerManager>()!.IsBot);
            var shooter = bot.Brain!.gameObject;
            return ClaimJudge.Current.JudgeBotHit(shooter, shooter.GetComponent<WeaponManager>()!.CurrentWeapon!, person, 20f);
        });
        Put(g, bot, FrontOfBlock, BehindBlock);
        g.Cluster.RunFrames(1);
        Assert.Equal(DamageVerdict.NoLineOfSight, Judge());
        EnemyMatch.Put(g, 0, FrontOfBlock + new Vector3(-8f, 0f, 0f));
        g.Cluster.RunSeconds(0.5f);
        Put(g, bot, FrontOfBlock, BehindBlock);
        g.Cluster.RunFrames(1);
        Assert.Equal(DamageVerdict.Accepted, Judge());
    }

    [Fact]
    public void A_hurt_bot_runs_for_a_health_bonus_and_takes_it()
    {
        using var g = Start(1, 2);
        var bot = FirstBot(g);
        // Out of the bot's way, so only health draws it.
        EnemyMatch.Put(g, 0, BehindBlock);
        var bonusAt = new Vector3(0f, 0f, -20f);
        g.RunOnMaster(() => Network.InstantiateRoomObject(Names.Templates.Bonus, bonusAt, System.Numerics.Quaternion.Identity, 0, [0, 2]));
        Put(g, bot, new Vector3(-3f, 0.1f, 4f), bonusAt);
        g.RunOnMaster(() => bot.Brain!.Manager.current_hp = 20f);
        g.Require(() => On(g, bot, b => b.Current) is BotFlee, "the bot fleeing", maxFrames: 50);
        g.Require(() => On(g, bot, b => b.Manager.current_hp) > 20f, "the bot healed", maxFrames: 1500);
        Assert.Equal(70f, On(g, bot, b => b.Manager.current_hp));
        Assert.False(On(g, bot, b => b.Manager.death));
    }

    [Fact]
    public void A_bot_reloads_a_low_clip_between_fights_and_draws_the_shotgun_up_close_and_a_rifle_at_range()
    {
        using var g = Start(1, 2);
        var bot = FirstBot(g);
        EnemyMatch.Put(g, 0, BehindBlock);
        Put(g, bot, FrontOfBlock, FrontOfBlock + Vector3.UnitX);
        var (clip, reserve) = g.OnMaster(() =>
        {
            var w = bot.Brain!.Weapons.CurrentWeapon!;
            w.AMMO_IN_CLIP = 2;
            return (w.CLIP_SIZE, w.HAS_AMMO);
        });
        g.Require(() => On(g, bot, b => b.Weapons.CurrentWeapon!.AMMO_IN_CLIP) == clip, "the clip filled", maxFrames: 300);
        Assert.Equal(reserve - (clip - 2), On(g, bot, b => b.Weapons.CurrentWeapon!.HAS_AMMO));
        Assert.Contains(WeaponManager.StartReloadLog, g.RefereeOf().Log.Messages());

        // The referee's copy of the soldier follows its stream, so it stands there before the bot is put.
        EnemyMatch.Put(g, 0, StreetSouth);
        g.Cluster.RunSeconds(0.5f);
        Put(g, bot, StreetSouth + new Vector3(0f, 0f, 6f), StreetSouth);
        g.Require(() => On(g, bot, b => b.Weapons.CurrentWeapon!.type) == WeaponType.Shootgun, "the shotgun drawn", maxFrames: 200);

        EnemyMatch.Put(g, 0, StreetSouth);
        g.Cluster.RunSeconds(0.5f);
        Put(g, bot, StreetSouth + new Vector3(0f, 0f, 30f), StreetSouth);
        g.Require(() => On(g, bot, b => b.Weapons.CurrentWeapon!.type) == WeaponType.Rifle, "a rifle drawn", maxFrames: 200);
    }

    [Fact]
    public void A_room_filled_to_six_holds_four_bots_with_two_people_and_three_once_a_third_joins()
    {
        using var g = Start(2, 6);
        for (int c = 0; c < 2; c++)
        {
            int client = c;
            g.Require(() => BotsSeen(g, client).Count == 4, $"four bots on screen {client}");
        }
        Assert.All(BotsSeen(g, 1), name => Assert.StartsWith(PlayerManager.BotPrefix, name));
        Assert.Equal(2, g.Cluster.Server.RoomPlayerCounts["arena"]);

        g.AddClient();
        g.JoinRoom(2);
        g.Require(() => BotsSeen(g, 2).Count == 3 && BotsSeen(g, 0).Count == 3, "three bots left");
        g.Require(() => g[2].Run(() => BotScore.Of(Network.CurrentRoom!).Count) == 3, "three bots on the scoreboard");
        // Bots are no players: the room's list and the master seat are the people's and the referee's.
        Assert.Equal(3, g[2].Run(() => Network.PlayerList.Count));
        // The scoreboard lists people and bots alike.
        var rows = g[2].Run(() =>
        {
            Skirmish.Game.Hud.ScoreManager.Instance!.GetScorePlayers();
            return Skirmish.Game.Hud.ScoreManager.Instance.players_button_list.Select(r => r.GetComponentsInChildren<Text>(true)[0].text).ToList();
        });
        Assert.Equal(6, rows.Count);
        Assert.Equal(3, rows.Count(r => r.StartsWith(PlayerManager.BotPrefix)));
    }

    [Fact]
    public void An_avatar_a_player_makes_with_a_bots_name_is_no_bot()
    {
        using var g = Start(2, 2);
        var forged = g[1].Run(() => Network.Instantiate(Names.Templates.MyPlayer, StreetSouth, System.Numerics.Quaternion.Identity, 0, ["[BOT] Forged"])!);
        int view = g[1].Run(() => forged.GetComponent<NetworkView>()!.viewID);
        g.Require(() => EnemyMatch.Copy(g, 0, view) is not null, "the copy on the other screen");
        Assert.Null(g[0].Run(() => EnemyMatch.Copy(g, 0, view)!.GetComponent<PlayerManager>()!.bot_name));
        Assert.Null(g.OnMaster(() => EnemyMatch.MasterCopy(g, view)!.GetComponent<PlayerManager>()!.bot_name));
        Assert.Null(g[1].Run(() => forged.GetComponent<PlayerManager>()!.bot_name));
    }

    [Fact]
    public void A_killed_bot_stands_up_again_in_its_own_avatar_with_full_health_and_its_first_loadout_on_every_screen()
    {
        using var g = Start(1, 2);
        var bot = FirstBot(g);
        var avatar = bot.Avatar!;
        g.RunOnMaster(() =>
        {
            bot.Brain!.Weapons.ChangeWeapon(3);
            bot.Brain.Weapons.CurrentWeapon!.AMMO_IN_CLIP = 1;
            bot.Brain.Manager.Deal(500f, "Explosion", 0);
        });
        int view = g.OnMaster(() => avatar.GetComponent<NetworkView>()!.viewID);
        Assert.True(On(g, bot, b => b.Manager.death));
        g.Require(() => g[0].Run(() => EnemyMatch.Copy(g, 0, view)?.GetComponent<WeaponManager>()!.avatar_dead == true), "the death on the player's screen");
        g.Require(() => !On(g, bot, b => b.Manager.death), "the bot back", maxFrames: 200);

        Assert.Same(avatar, bot.Avatar);
        Assert.Equal(PlayerManager.MaxHp, On(g, bot, b => b.Manager.current_hp));
        Assert.Equal(WeaponManager.StartingSlot, On(g, bot, b => b.Weapons.current_local_weapon));
        Assert.Equal(g.OnMaster(() => bot.Brain!.Weapons.weapons[3].CLIP_SIZE), On(g, bot, b => b.Weapons.weapons[3].AMMO_IN_CLIP));
        Assert.Equal(1, g.OnMaster(() => BotDirector.Instance!.Bots[0].Deaths));
        g.Require(() => g[0].Run(() => EnemyMatch.Copy(g, 0, view)?.GetComponent<WeaponManager>()!.avatar_dead == false), "the bot standing on the player's screen");
    }

    [Fact]
    public void A_room_made_without_a_bot_choice_takes_the_servers_default()
    {
        using var g = new GameCluster(1, referee: true, refereeSetup: ctx => BotRoomOptions.SetDefaults(ctx, new BotRoomOptions(3, BotDifficulty.Easy)));
        g.CreateRoom(0);
        g.Require(() => BotsSeen(g, 0).Count == 2, "two bots");
        Assert.Equal(BotSkill.Easy, BotMatch.Bots(g)[0].Brain!.Skill);
    }

    [Fact]
    public void Without_a_referee_the_master_players_game_runs_the_bots_and_their_kills_count()
    {
        var g = new GameCluster(2);
        using var _ = g;
        Create(g, 0, 4, BotDifficulty.Hard);
        g.JoinRoom(1);
        g.Require(() => BotsSeen(g, 1).Count == 2 && BotsSeen(g, 0).Count == 2, "two bots on both screens");
        var bot = FirstBot(g);
        // The other player stands in the open street before the bot.
        EnemyMatch.Put(g, 1, StreetSouth);
        g.Cluster.RunSeconds(0.5f);
        Put(g, bot, StreetNorth, StreetSouth);
        g.Require(() => Deaths(g, 1) >= 1, "the player killed by a bot", maxFrames: 1500);
        g.Require(() => g[1].Run(() => BotScore.Of(Network.CurrentRoom!).Sum(s => s.Kills)) >= 1, "the bot's kill on the scoreboard");
        // The master's own avatar is still the one its player owns: the bots are no player's.
        Assert.False(g[0].Run(() => Skirmish.Game.Enemies.Player.OfActor(Network.LocalPlayer!.ActorNumber)!.Manager!.IsBot));
    }

    [Fact]
    public void When_the_referee_fails_the_new_master_brings_the_bots_back_under_their_names()
    {
        var sabotage = new Sabotage();
        using var g = Start(1, 4, refereeSetup: ctx =>
        {
            ctx.AddSystem(sabotage);
            // The engine catches a system's fault and logs it; this one escapes the frame from there.
            ctx.Log.Written += e => { if (e.Message.Contains("sabotaged")) throw new InvalidOperationException("the fault escaped the frame"); };
        });
        g.Require(() => g[0].Run(() => BotScore.Of(Network.CurrentRoom!).Count) == 3, "three bots on the scoreboard");
        var names = g[0].Run(() => BotScore.Of(Network.CurrentRoom!).Select(s => s.Name).Order().ToList());
        g.Cluster.ExpectError("its frame failed");
        g.Cluster.ExpectError("sabotaged");

        sabotage.Armed = true;
        g.Require(() => g[0].Context.Network.Client.IsMasterClient, "the player is master");
        g.Require(() => BotsSeen(g, 0).Order().SequenceEqual(names), "the same bots back");
        // Now the player's own game runs them, beside its own soldier.
        Assert.True(g[0].Run(() => Skirmish.Game.Bots.BotDirector.Instance!.Bots.All(b => b.Brain is { IsDestroyed: false })));
        Assert.False(g[0].Run(() => GameManager.Instance!.player!.GetComponent<PlayerManager>()!.IsBot));
    }

    private sealed class Sabotage : Skirmish.Engine.Core.EngineSystem
    {
        public volatile bool Armed;

        public override void EndOfFrame()
        {
            if (Armed) throw new InvalidOperationException("sabotaged");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Bots_never_stand_still_for_ten_seconds_while_alive(int mapIndex)
    {
        using var g = Start(1, 6, mapIndex: mapIndex);
        g.Require(() => BotMatch.Bots(g).Count == 5, "five bots");
        g.Cluster.RunSeconds(120f);
        var bots = BotMatch.Bots(g);
        Assert.All(bots, b => Assert.True(b.LongestStill < 10f, $"{b.Name} stood {b.LongestStill:0.0} s in one place"));
        Assert.True(bots.Sum(b => b.Kills) > 0);
    }
}
