using Skirmish.Engine.Animation;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Net.Client;
using Skirmish.Game.Combat;

namespace Skirmish.Game.Enemies;

/// <summary>
/// Where an enemy is simulated and what the others see of it. The client that controls its view
/// (the master: enemies are room objects) runs its navigation, fighting and health; everyone else
/// shows the streamed pose: position and facing through the transform sync, and here the health,
/// death, walking speed, bite count, attack flag and the clip that plays.
/// </summary>
public sealed class EnemySync : NetworkBehaviour, IStreamObserver
{
    /// <summary>Clips of the legacy clip player that a stream can name, by index.</summary>
    private static readonly string[] ClipNames = ["orcwalk", "orcattack", "orcdie", "run", "attack1"];

    public const string SpeedParameter = "Speed";
    public const string AttackParameter = "attack";

    private NavMeshAgent? agent;
    private Rigidbody? body;
    private Animator? animator;
    private ClipPlayer? clips;
    private DamageReceiver? receiver;
    private bool simulating;
    private bool heard;
    private int clipShown = -1;

    /// <summary>Bites so far; a remote copy plays the bite sound when it rises.</summary>
    public int bites;

    /// <summary>Raised on a remote copy when the stream reports a new bite.</summary>
    public event Action? RemoteBite;

    /// <summary>True where this client runs the enemy.</summary>
    public bool Simulating => simulating;

    protected override void Awake()
    {
        agent = GetComponent<NavMeshAgent>();
        body = GetComponent<Rigidbody>();
        animator = GetComponent<Animator>();
        clips = GetComponent<ClipPlayer>();
        receiver = GetComponent<DamageReceiver>();
        simulating = IsController;
        Apply();
    }

    protected override void Start() => Refresh();

    protected override void Update()
    {
        if (simulating && agent is { enabled: true } a) animator?.SetFloat(SpeedParameter, a.velocity.Length());
    }

    public override void OnMasterClientSwitched(NetPlayer newMaster) => Refresh();

    public override void OnOwnershipChanged(NetworkView view, int previousOwner)
    {
        if (view == networkView) Refresh();
    }

    /// <summary>Takes the enemy over where it stands when this client has become its controller, or lets it go.</summary>
    private void Refresh()
    {
        bool now = IsController;
        if (now == simulating) return;
        simulating = now;
        Apply();
        if (now) receiver?.TakeOver();
    }

    private void Apply()
    {
        bool alive = receiver is not { IsDead: true };
        if (agent is not null)
        {
            agent.enabled = simulating && alive;
            if (agent.enabled) agent.Warp(transform.position);
        }
        if (body is not null) body.isKinematic = true;
        // Sensing and reach volumes serve the simulation only; remote copies skip their overlap work.
        foreach (var c in GetComponentsInChildren<Collider>(true))
            if (c.isTrigger && c.gameObject != gameObject) c.enabled = simulating;
    }

    public void OnSerializeView(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(receiver?.health ?? 0f);
            stream.Write(receiver?.IsDead ?? false);
            stream.Write(agent is { enabled: true } a ? a.velocity.Length() : 0f);
            stream.Write(bites);
            stream.Write(animator?.GetBool(AttackParameter) ?? false);
            stream.Write(PlayingClip());
            return;
        }
        float health = stream.ReadFloat();
        bool dead = stream.ReadBool();
        float speed = stream.ReadFloat();
        int bitten = stream.ReadInt();
        bool attack = stream.ReadBool();
        int clip = stream.ReadInt();
        if (stream.Failed || simulating) return;
        bool first = !heard;
        heard = true;
        if (receiver is not null && float.IsFinite(health)) receiver.health = health;
        if (dead && receiver is { IsDead: false })
        {
            // A late joiner sees no corpses: the one still lying there is gone for it at once.
            if (first) gameObject.SetActive(false);
            else receiver.Die();
        }
        animator?.SetFloat(SpeedParameter, float.IsFinite(speed) ? speed : 0f);
        animator?.SetBool(AttackParameter, attack);
        if (!first && bitten > bites) RemoteBite?.Invoke();
        bites = bitten;
        if (clips is not null && clip != clipShown && (uint)clip < (uint)ClipNames.Length) clips.Play(ClipNames[clip]);
        clipShown = clip;
    }

    private int PlayingClip()
    {
        if (clips is null) return -1;
        for (int i = 0; i < ClipNames.Length; i++)
            if (clips.IsPlaying(ClipNames[i])) return i;
        return -1;
    }
}
