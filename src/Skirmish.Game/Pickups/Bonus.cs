using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Player;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Pickups;

/// <summary>
/// One bonus lying in the map, a room object of the master. An avatar that walks in asks the
/// master for it; the master grants it to the first asker only and tells everybody who got it, so
/// two players touching it in the same moment never both receive it. The winner's client applies
/// the effect; every client hides it; the master removes it.
/// </summary>
public sealed class Bonus : NetworkBehaviour
{
    /// <summary>
    /// How far from the bonus the asker's avatar may be on the master: the trigger's reach plus the
    /// distance a running avatar covers while its replicated position lags behind.
    /// </summary>
    public const float PickUpReach = 4f;

    /// <summary>An avatar still inside asks again after this long when no answer came (a refusal, or a master who left).</summary>
    public const float RequestRetrySeconds = 1f;

    public BonusType type;

    /// <summary>Builds the look of a type under the given parent; only the drawn type's look is ever built.</summary>
    public Func<BonusType, Transform, GameObject>? look_builder;

    /// <summary>The look of <see cref="type"/>, built when the bonus learns its type; null for an invalid bonus.</summary>
    public GameObject? visual_object;

    /// <summary>This client has seen the bonus taken.</summary>
    public bool got;

    /// <summary>Index into <see cref="BonusManager.spawn_points"/>.</summary>
    public int spawn_point;

    public AudioClip? pickup_sound;

    private bool valid;
    private bool counted;
    private double requestedAt = double.NegativeInfinity;

    private bool DecidesHere => !Network.InRoom || Network.IsMasterClient;

    protected override void Awake()
    {
        valid = TryRead(networkView?.InstantiationData ?? [], out type, out spawn_point);
        if (!valid)
        {
            Debug.LogWarning($"Bonus view {networkView?.viewID}: instantiation data must be a type 0 to {BonusManager.TypeCount - 1} and a bonus point index; ignored.");
            got = true;
        }
        if (valid && look_builder is { } build) visual_object = build(type, transform);
    }

    protected override void Start()
    {
        if (!valid)
        {
            if (DecidesHere) Network.Destroy(gameObject);
            return;
        }
        BonusManager.Instance?.AddBonus(spawn_point);
        counted = true;
        if (type == BonusType.Hp && !got) HealthSpots.Add(transform);
    }

    protected override void OnDestroy()
    {
        if (counted) BonusManager.Instance?.DeleteBonus(spawn_point);
        counted = false;
        HealthSpots.Remove(transform);
    }

    protected override void OnTriggerEnter(Collider other) => TryAsk(other);

    // Stay as well as enter: an avatar standing on the bonus asks again after a refusal or a change of master.
    protected override void OnTriggerStay(Collider other) => TryAsk(other);

    /// <summary>The master's decision on a request: the first living asker within reach gets the bonus.</summary>
    [RemoteCallable(Reason = "any player may ask for a bonus; the master gives it to the first living asker within reach")]
    public void PickUp(RpcInfo info)
    {
        if (!DecidesHere)
        {
            Debug.LogWarning($"PickUp for bonus view {networkView?.viewID} reached actor {Network.LocalPlayer?.ActorNumber}, who is not the master; ignored.");
            return;
        }
        if (got) return; // someone asked first
        if (!AvatarWithinReach(info.SenderActorNumber))
        {
            Debug.LogWarning($"PickUp for bonus view {networkView?.viewID} from actor {info.SenderActorNumber}, who has no living avatar within {PickUpReach} m; ignored.");
            return;
        }
        got = true;
        // Reliable and ordered: every client hears the outcome before the removal.
        if (networkView is { } view) view.RPC(nameof(BonusTaken), RpcTarget.All, info.SenderActorNumber);
        else Taken(info.SenderActorNumber);
        Network.Destroy(gameObject);
    }

    /// <summary>The taker named when a bot took a bonus: no player's actor number.</summary>
    public const int BotTaker = -1;

    /// <summary>The master gives the bonus to a bot it runs: everybody hides it, and the bot gets what it holds.</summary>
    private void BotPickUp(PlayerManager bot)
    {
        if (got || Vector3.Distance(bot.transform.position, transform.position) > PickUpReach) return;
        got = true;
        if (networkView is { } view && Network.InRoom) view.RPC(nameof(BonusTaken), RpcTarget.All, BotTaker);
        else Taken(BotTaker);
        Apply(bot.gameObject, type);
        Network.Destroy(gameObject);
    }

    /// <summary>What a bonus of <paramref name="kind"/> gives the soldier <paramref name="taker"/>.</summary>
    public static void Apply(GameObject taker, BonusType kind)
    {
        if (kind == BonusType.Hp) taker.GetComponent<PlayerManager>()?.AddHp(BonusManager.HpAmount);
        else taker.GetComponent<Combat.WeaponManager>()?.AddWeapon((int)kind);
    }

    /// <summary>The master's outcome: everybody hides the bonus, and the taker's client applies it.</summary>
    [RemoteCallable(From = Sender.Controller)]
    public void BonusTaken(int takerActor) => Taken(takerActor);

    public override void OnMasterClientSwitched(NetPlayer newMaster)
    {
        requestedAt = double.NegativeInfinity;
        // The old master may have left between granting the bonus and removing it.
        if (got && newMaster.IsLocal) Network.Destroy(gameObject);
    }

    private static bool TryRead(IReadOnlyList<NetValue> data, out BonusType kind, out int point)
    {
        kind = default;
        point = -1;
        if (data.Count != 2 || !data[0].TryGetInt(out int t) || !data[1].TryGetInt(out point)) return false;
        if (t is < 0 or >= BonusManager.TypeCount) return false;
        if (BonusManager.Instance is { } manager && !manager.IsPoint(point)) return false;
        kind = (BonusType)t;
        return true;
    }

    private void TryAsk(Collider other)
    {
        if (got || !other.CompareTag(Names.Tags.Player)) return;
        var view = other.GetComponent<NetworkView>();
        if (view is null || !view.isMine) return;
        if (other.GetComponent<PlayerManager>() is not { death: false } soldier) return;
        if (soldier.IsBot)
        {
            // A bot is run where bonuses are decided, and no player's request names it.
            if (DecidesHere) BotPickUp(soldier);
            return;
        }
        double now = gameObject.Context.Clock.TimePrecise;
        if (now - requestedAt < RequestRetrySeconds) return;
        requestedAt = now;
        if (DecidesHere) PickUp(new RpcInfo(Network.LocalPlayer?.ActorNumber ?? 0, Network.LocalPlayer, true));
        else networkView?.RPC(nameof(PickUp), RpcTarget.Master);
    }

    private void Taken(int takerActor)
    {
        got = true;
        HealthSpots.Remove(transform);
        visual_object?.SetActive(false);
        PlayPickupSound();
        if (takerActor == (Network.LocalPlayer?.ActorNumber ?? 0)) BonusManager.Instance?.UseBonus(type);
        RefereeMode.Judge?.WeaponGranted(takerActor, (int)type);
    }


    private bool AvatarWithinReach(int actor)
    {
        var avatar = Enemies.Player.OfActor(actor)?.Manager;
        return avatar is { death: false } && Vector3.Distance(avatar.transform.position, transform.position) <= PickUpReach;
    }

    // On its own object: the bonus itself goes at once on the master.
    private void PlayPickupSound()
    {
        if (pickup_sound is null) return;
        var go = new GameObject("Bonus Pickup Sound");
        go.transform.position = transform.position;
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.PlayOneShot(pickup_sound);
        Destroy(go, pickup_sound.length + 0.1f);
    }
}
