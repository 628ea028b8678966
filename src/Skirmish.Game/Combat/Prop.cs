using System.Numerics;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Player;
using Skirmish.Game.Referee;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Combat;

/// <summary>
/// A spawned physical object of the room. Its owner simulates it; the other copies are kinematic
/// and follow the replicated motion. Explosive props blow up on every client after a short fuse,
/// hurting avatars, pushing props and, with a chain reaction, setting off their neighbours.
/// </summary>
public sealed class Prop : NetworkBehaviour, IStreamObserver, IRemovableProp
{
    /// <summary>Attacker name of every prop explosion, as the kill feed shows it.</summary>
    public const string ExplosionAttacker = "Explosion";

    public const float ExplosiveFuse = 0.5f;
    public const float InertFuse = 0.1f;

    /// <summary>The owner destroys the prop this long after the blast, so every copy shows it first.</summary>
    public const float DestroyAfterBlast = 0.1f;

    /// <summary>Push of a neighbour's blast, as a continuous force.</summary>
    public const float BlastForce = 5000f;

    /// <summary>
    /// How far from the prop the avatar of a player asking for its removal may be: the removal ray's
    /// 10 m from a camera a few metres behind the avatar, plus room for replication lag.
    /// </summary>
    public const float RemoveReach = 20f;

    private const int MaxBlastColliders = 128;

    public PropType prop_type;
    public bool take;
    public bool local_take;
    public bool is_kinematic;
    public ExplodeSetup explode_setup = new();
    public Rigidbody? rigidbody;
    public string from_player_id = ExplosionAttacker;
    public FixedJoint? joint;
    public HingeJoint? wheel_joint;

    private Collider[]? blastBuffer;

    /// <summary>When the fuse was lit here, so a new controller can finish a fuse its predecessor lit.</summary>
    private double fuseLitAt;

    protected override void Awake() => rigidbody = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (local_take || rigidbody is null) return;
        if (IsController)
        {
            if (!is_kinematic) rigidbody.isKinematic = false;
        }
        else rigidbody.isKinematic = true;
    }

    /// <summary>
    /// A shot that struck the prop, from the shooter's game. Where a referee runs, only its word counts:
    /// it lights the fuse for a shot that stands (the shooter's avatar lives, has a ray weapon drawn, fires
    /// at its rate, with a cartridge, and had the prop within reach and in sight).
    /// </summary>
    [RemoteCallable(Reason = "any player may shoot a prop; its controller lights the fuse, and a referee first judges the shot as it judges hits")]
    public void TakeDamageProp(RpcInfo info)
    {
        if (!info.IsLocal && RefereePresence.Runs)
        {
            if (!RefereeMode.IsReferee || !IsController || explode_setup.explode) return;
            if (info.Sender is not { } shooter || RefereeMode.Judge is not { } judge || judge.JudgePropHit(shooter.ActorNumber, gameObject) != DamageVerdict.Accepted) return;
        }
        TakeDamageProp();
    }

    /// <summary>A hit on the prop here: its controller lights the fuse on every client.</summary>
    public void TakeDamageProp()
    {
        if (!IsController || explode_setup.explode) return;
        PropExplode();
        networkView?.RPC(Names.Rpc.PropExplode, RpcTarget.Others);
    }

    public void PropExplode()
    {
        explode_setup.explode = true;
        fuseLitAt = gameObject.Context.Clock.TimePrecise;
        Invoke(nameof(ExplodeDamage), Fuse);
        if (IsController) Invoke(nameof(Destroy), Fuse + DestroyAfterBlast);
    }

    private float Fuse => prop_type == PropType.Explode ? ExplosiveFuse : InertFuse;

    /// <summary>
    /// This client now controls the prop. If the fuse burns and the one who lit it has gone, only
    /// we can remove it, on the same schedule; every copy already has its own blast scheduled. A
    /// removal scheduled twice is harmless: timed calls end with their object.
    /// </summary>
    private void TakeOverFuse()
    {
        if (!explode_setup.explode || !IsController || gameObject.IsDestroyed) return;
        double due = fuseLitAt + Fuse + DestroyAfterBlast - gameObject.Context.Clock.TimePrecise;
        Invoke(nameof(Destroy), (float)Math.Max(0.0, due));
    }

    public override void OnMasterClientSwitched(NetPlayer newMaster) => TakeOverFuse();

    public override void OnOwnershipChanged(NetworkView view, int previousOwner)
    {
        if (view == networkView) TakeOverFuse();
    }

    /// <summary>Only the prop's controller lights the fuse for the others.</summary>
    [RemoteCallable(From = Sender.Controller)]
    public void PropExplode(RpcInfo info) => PropExplode();

    public void ExplodeDamage()
    {
        var centre = transform.position;
        if (explode_setup.explosion_particle is { } effect) Instantiate(effect, centre, Quaternion.Identity);
        blastBuffer ??= new Collider[MaxBlastColliders];
        int n = Physics.OverlapSphereNonAlloc(centre, explode_setup.radius, blastBuffer);
        for (int i = 0; i < n; i++)
        {
            var c = blastBuffer[i];
            blastBuffer[i] = null!;
            if (c.IsDestroyed || c.transform.root == transform) continue;
            float d = Vector3.Distance(centre, c.transform.position);
            float hit = d <= 1f ? explode_setup.damage : explode_setup.damage / d;
            if (c.CompareTag(Names.Tags.Player))
            {
                c.GetComponent<PlayerManager>()?.TakeDamage(hit, from_player_id);
            }
            else if (c.CompareTag(Names.Tags.Prop))
            {
                var other = c.transform.root.gameObject.GetComponent<Prop>();
                if (other is null) continue;
                other.AddForce(BlastForce, centre, explode_setup.radius);
                if (explode_setup.chain_reaction && other.prop_type == PropType.Explode && !other.explode_setup.explode)
                    other.TakeDamageProp();
            }
        }
    }

    /// <summary>Removes the prop for everybody.</summary>
    public void Destroy() => Network.Destroy(gameObject);

    public void Remove()
    {
        if (IsController) Network.Destroy(gameObject);
    }

    bool IRemovableProp.Held => take || local_take;

    void IRemovableProp.RequestRemoval()
    {
        if (networkView?.isMine ?? true) Network.Destroy(gameObject);
        else networkView!.RPC(Names.Rpc.Remove, RpcTarget.Others);
    }

    /// <summary>Another player looked at the prop and pressed "Remove"; honoured when that player's avatar is near it.</summary>
    [RemoteCallable(Reason = "any player may ask to remove a prop; its controller honours an asker whose avatar stands near it")]
    public void Remove(RpcInfo info)
    {
        if (!IsController) return;
        if (!SenderAvatarWithinReach(info.SenderActorNumber))
        {
            Debug.LogWarning($"Remove for view {networkView?.viewID} from actor {info.SenderActorNumber}, whose avatar is not within {RemoveReach} m; ignored.");
            return;
        }
        Remove();
    }

    public void AddForce(float force, Vector3 positon, float radius)
    {
        if (!IsController || rigidbody is null) return;
        rigidbody.AddExplosionForce(force, positon, radius, 0f, ForceMode.Force);
    }

    public void ChangeOwner()
    {
        if (!IsController) networkView?.RequestOwnership();
    }

    public void SetKinematic(bool kinematic)
    {
        if (rigidbody is not null) rigidbody.isKinematic = kinematic;
        is_kinematic = kinematic;
    }

    public bool CanGet() => !take;

    public override void OnPlayerLeftRoom(NetPlayer player)
    {
        if (IsController && !local_take && take) take = false;
    }

    public void OnSerializeView(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(local_take);
            stream.Write(is_kinematic);
            return;
        }
        bool held = stream.ReadBool();
        bool kinematic = stream.ReadBool();
        if (stream.Failed) return;
        take = held;
        is_kinematic = kinematic;
    }

    private bool SenderAvatarWithinReach(int actor)
    {
        var avatar = PlayerManager.OfActor(actor);
        return avatar is not null && Vector3.Distance(avatar.transform.position, transform.position) <= RemoveReach;
    }
}
