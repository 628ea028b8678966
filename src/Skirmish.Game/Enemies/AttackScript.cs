using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Game.Core;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Enemies;

/// <summary>
/// The zombie bite: an attempt every 1.5 s on the target that the battle behaviour chose; it bites
/// when the target is within 1.5 m and in front, for 10 damage in the name "Zombie", and holds the
/// enemy in place until the target is out of reach again. Decided only where the enemy is
/// simulated, so one bite costs the target once; the others hear it through the stream.
/// </summary>
public sealed class AttackScript : Component
{
    public const float Reach = 1.5f;
    public const float Damage = 10f;
    public const string AttackerName = "Zombie";
    public const float SoundInterval = 2.6f;

    public GameObject? target;
    public float attackTime;
    public float coolDown;
    public Animator? animator;
    public AudioSource? audio;
    public AudioClip? attacksound;
    public float timeStamp;

    private GoblinBattleBehavior? battle;
    private EnemySync? sync;
    private Rigidbody? body;

    private bool Simulating => sync?.Simulating ?? true;

    protected override void Awake()
    {
        sync = GetComponent<EnemySync>();
        if (sync is not null) sync.RemoteBite += AttackSound;
    }

    protected override void Start()
    {
        audio = GetComponent<AudioSource>();
        animator = GetComponent<Animator>();
        battle = GetComponent<GoblinBattleBehavior>();
        body = GetComponent<Rigidbody>();
        attackTime = 0f;
        coolDown = 1.5f;
    }

    protected override void OnDestroy()
    {
        if (sync is not null) sync.RemoteBite -= AttackSound;
    }

    protected override void Update()
    {
        if (!Simulating) return;
        StopAttackIfNotClose();
        if (attackTime > 0f)
        {
            attackTime -= Time.deltaTime;
            if (attackTime < 0f) attackTime = 0f;
        }
        if (attackTime == 0f)
        {
            Attack();
            attackTime = coolDown;
        }
    }

    public void StopAttackIfNotClose()
    {
        if (battle?.LiveTarget is not { } t) return;
        target = t.gameObject;
        if (Vector3.Distance(transform.position, t.position) <= Reach) return;
        animator?.SetBool(EnemySync.AttackParameter, false);
        if (body is not null) body.constraints = RigidbodyConstraints.None;
    }

    public void Attack()
    {
        if (battle?.LiveTarget is not { } t) return;
        target = t.gameObject;
        var to = t.position - transform.position;
        float d = to.Length();
        var u = d > 1e-5f ? to / d : Vector3.Zero;
        if (d > Reach || Vector3.Dot(u, transform.forward) <= 0f || SpawnProtection.Protects(target)) return;
        animator?.SetBool(EnemySync.AttackParameter, true);
        AttackSound();
        if (sync is not null) sync.bites++;
        target.GetComponent<NetworkView>()?.RPC(Names.Rpc.TakeDamage, RpcTarget.All, Damage, AttackerName);
        if (body is not null) body.constraints = RigidbodyConstraints.FreezeAll;
    }

    public void AttackSound()
    {
        float now = Time.time;
        if (now < timeStamp) return;
        audio?.PlayOneShot(attacksound);
        timeStamp = now + SoundInterval;
    }
}
