using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Player;
using Skirmish.Game.Referee;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Tests.Referee.Judging;

/// <summary>
/// Players in a refereed City_Night room, their avatars held still (kinematic) high over the streets,
/// where nothing but what a test builds stands between them.
/// </summary>
internal sealed class RefereedArena : IDisposable
{
    /// <summary>Height of the avatars' feet: above the roofs, below the play area's top.</summary>
    public const float Altitude = 45f;

    public readonly GameCluster G;

    public RefereedArena(int players, bool udp = false)
    {
        G = new GameCluster(players, udp: udp, referee: true);
        G.CreateRoom(0);
        for (var i = 1; i < players; i++) G.JoinRoom(i);
        G.Require(() => InReferee(() => EngineObject.FindObjectsOfType<PlayerManager>().Count(p => !p.IsDestroyed)) == players, "every avatar on the referee");
        for (var i = 0; i < players; i++)
        {
            var c = i;
            G[c].Run(() =>
            {
                Avatar(c).GetComponent<Rigidbody>()!.isKinematic = true;
                Avatar(c).current_hp = 10_000f;
            });
        }
    }

    public EngineContext Referee => G.Referees!.ContextOf("arena") ?? throw new InvalidOperationException("no referee");

    public ClaimJudge Judge => ClaimJudge.Of(Referee) ?? throw new InvalidOperationException("the referee has judged nothing");

    public T InReferee<T>(Func<T> read)
    {
        using var _ = Referee.Enter();
        return read();
    }

    public int Actor(int client) => G[client].Context.Network.Client.LocalActorNumber;

    /// <summary>Client <paramref name="client"/>'s own avatar (call inside its context).</summary>
    public PlayerManager Avatar(int client) => G[client].Run(() => GameManager.Instance!.player!.GetComponent<PlayerManager>()!);

    public float Health(int client) => G[client].Run(() => Avatar(client).current_hp);

    /// <summary>The copy of <paramref name="owner"/>'s avatar that client <paramref name="client"/> holds.</summary>
    public PlayerManager CopyOn(int client, int owner) => G[client].Run(() =>
        EngineObject.FindObjectsOfType<PlayerManager>().Single(p => !p.IsDestroyed && p.networkView!.OwnerActorNr == Actor(owner)));

    /// <summary>
    /// Puts each client's avatar with its feet where given, waits until the referee's copies stand
    /// there, and then until the judge's rewind window holds none of where they stood before.
    /// </summary>
    public void Place(params (int Client, Vector3 Feet)[] places)
    {
        foreach (var (client, feet) in places) G[client].Run(() => Avatar(client).transform.position = feet);
        foreach (var (client, feet) in places)
        {
            var copy = InReferee(() => CopyOn(client));
            G.Require(() => InReferee(() => Vector3.Distance(copy.transform.position, feet)) < 0.05f, $"client {client}'s avatar in place on the referee");
        }
        G.Cluster.RunSeconds(ClaimJudge.RewindBound + ClaimJudge.RewindMargin + 0.1f);
    }

    public PlayerManager CopyOn(int owner) =>
        EngineObject.FindObjectsOfType<PlayerManager>().Single(p => !p.IsDestroyed && p.networkView!.OwnerActorNr == Actor(owner));

    /// <summary>Draws <paramref name="slot"/> on the shooter's avatar and waits until the referee knows it.</summary>
    public void Draw(int shooter, int slot)
    {
        G[shooter].Run(() => Avatar(shooter).GetComponent<WeaponManager>()!.ChangeWeapon(slot));
        var copy = InReferee(() => CopyOn(shooter).GetComponent<WeaponManager>()!);
        G.Require(() => InReferee(() => copy.current_weapon) == slot, "the drawn weapon on the referee");
    }

    /// <summary>The damage of one ray of the weapon in <paramref name="slot"/>.</summary>
    public float DamageOf(int shooter, int slot) => G[shooter].Run(() => Avatar(shooter).GetComponent<WeaponManager>()!.weapons[slot].damage);

    /// <summary>A hit claim as a client sends it: "TakeDamage" to the master through its copy of the victim.</summary>
    public void Claim(int shooter, int victim, float damage)
    {
        var target = CopyOn(shooter, victim);
        G[shooter].Run(() => target.networkView!.RPC(Names.Rpc.TakeDamage, RpcTarget.Master, damage, GameCluster.NickName(shooter)));
    }

    /// <summary>A static wall, the same on every client and the referee: <paramref name="centre"/> and <paramref name="size"/>.</summary>
    public void Wall(Vector3 centre, Vector3 size)
    {
        void Build()
        {
            var wall = new GameObject("Test Wall");
            wall.transform.position = centre;
            wall.AddComponent<BoxCollider>().size = size;
        }
        for (var c = 0; c < G.Cluster.Clients.Count; c++) G[c].Run(Build);
        InReferee(() => { Build(); return 0; });
        G.Cluster.RunFrames(2); // colliders join the physics world at its next step
    }

    public int Kills(int client, int of) => G[client].Run(() => PlayerProperties.GetKills(Network.CurrentRoom!.GetPlayer(Actor(of))!));

    public int Deaths(int client, int of) => G[client].Run(() => PlayerProperties.GetDeaths(Network.CurrentRoom!.GetPlayer(Actor(of))!));

    public void Dispose() => G.Dispose();
}
