using Skirmish.Engine.Core;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Enemies;

/// <summary>
/// Marks an avatar for the enemies. <see cref="Instance"/> is the most recently created one (the
/// orc's target); <see cref="All"/> holds every enabled one, so enemies choose among the avatars,
/// and checks of what a player's avatar could do find it (<see cref="OfActor"/>), without
/// searching the scene.
/// </summary>
public sealed class Player : Component
{
    private static readonly ContextLocal<Player?> instance = new();
    private static readonly ContextLocal<List<Player>?> all = new();

    public static Player? Instance => instance.Value;

    /// <summary>The enabled avatars of the current context.</summary>
    public static IReadOnlyList<Player> All => all.Value ?? (IReadOnlyList<Player>)[];

    /// <summary>The avatar's health component and weapons, found once.</summary>
    public Skirmish.Game.Player.PlayerManager? Manager { get; private set; }
    public Skirmish.Game.Combat.WeaponManager? Weapons { get; private set; }

    private NetworkView? view;

    protected override void Awake()
    {
        instance.Value = this;
        view = GetComponent<NetworkView>();
        Manager = GetComponent<Skirmish.Game.Player.PlayerManager>();
        Weapons = GetComponent<Skirmish.Game.Combat.WeaponManager>();
        if (InZombies() && GetComponent<SpawnProtection>() is null) gameObject.AddComponent<SpawnProtection>();
    }

    private static bool InZombies() =>
        (MatchSettings.Current ?? (Network.CurrentRoom is { } room ? MatchSettings.Of(room) : null))?.GameMode == 1;

    /// <summary>The enabled avatar that player <paramref name="actor"/> owns, or null; the bots the master runs are no player's.</summary>
    public static Player? OfActor(int actor)
    {
        var list = All;
        for (int i = 0; i < list.Count; i++)
            if (list[i].view is { } v && v.OwnerActorNr == actor && list[i].Manager?.IsBot != true) return list[i];
        return null;
    }

    protected override void OnEnable()
    {
        var list = all.Value;
        if (list is null) all.Value = list = new List<Player>();
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => all.Value?.Remove(this);

    /// <summary>Damage of an orc's blow.</summary>
    public const float OrcBlowDamage = 15f;

    /// <summary>Attacker name of an orc's blow in the kill feed.</summary>
    public const string OrcName = "Orc";

    /// <summary>
    /// An orc's blow landed, on the client that runs the orc: the avatar takes the damage through
    /// its own damage entry, once, like any other hit.
    /// </summary>
    public void React()
    {
        if (SpawnProtection.Protects(gameObject)) return;
        GetComponent<NetworkView>()?.RPC(Names.Rpc.TakeDamage, RpcTarget.All, OrcBlowDamage, OrcName);
    }
}
