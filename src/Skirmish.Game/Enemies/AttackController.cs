using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Game.Core;

namespace Skirmish.Game.Enemies;

/// <summary>
/// The orc's blow: when its target stands within reach, inside its trigger volume and in front of
/// it, it sends "React" to the target at most once per cool-down and plays the attack clip.
/// </summary>
public class AttackController : Component
{
    public GameObject? target;
    public AudioSource? AttackSound;
    public float attackTime;
    public float coolDown;
    public bool playerInRange;
    public Animator? animator;
    public ClipPlayer? Animation;
    public float minAttackDistance = 2.5f;
    public int allowedTargets = Physics.DefaultRaycastLayers;

    protected virtual float CoolDownSeconds => 2f;
    protected virtual string LeaveClip => "orcwalk";

    protected override void Start()
    {
        FindTarget();
        Animation = GetComponent<ClipPlayer>();
        animator = GetComponent<Animator>();
        attackTime = 0f;
        coolDown = CoolDownSeconds;
    }

    /// <summary>
    /// The scene object named "Player"; a map without one (avatars have their own names) gives the
    /// most recent avatar, so orcs fight the player they chase.
    /// </summary>
    protected void FindTarget() =>
        target = GameObject.Find(Names.Objects.Player) ?? (Player.Instance is { IsDestroyed: false } p ? p.gameObject : null);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!target.IsAlive()) FindTarget();
        if (target is not null && ObjectOf(other) == target) playerInRange = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (target is null || ObjectOf(other) != target) return;
        playerInRange = false;
        Animation?.Play(LeaveClip);
    }

    /// <summary>Within reach of the target: casts along the facing and attacks what the ray hits.</summary>
    public virtual void TryAttack()
    {
        if (Player.Instance is not { IsDestroyed: false } player) return;
        TryAttackAt(player.transform);
    }

    protected void TryAttackAt(Transform aim)
    {
        if (!target.IsAlive()) FindTarget();
        if (System.Numerics.Vector3.Distance(transform.position, aim.position) > minAttackDistance) return;
        // From chest height: a ray along the ground would meet the ground first.
        var origin = transform.position + new System.Numerics.Vector3(0, 1f, 0);
        if (Physics.Raycast(origin, transform.forward, out var hit, 2f * minAttackDistance, allowedTargets, QueryTriggerInteraction.Ignore))
            Attack(hit.gameObject);
    }

    public void Attack(GameObject hit)
    {
        if (attackTime > 0f)
        {
            attackTime -= Time.deltaTime;
            if (attackTime < 0f) attackTime = 0f;
            if (attackTime > 0f) return;
        }
        if (!playerInRange || target is null) return;
        target.SendMessage("React");
        Strike();
        attackTime = coolDown;
        Debug.Log($"{hit.name} attacked");
    }

    protected virtual void Strike()
    {
        AttackSound?.Play();
        Animation?.Play("orcattack");
    }

    private static GameObject ObjectOf(Collider c) => c.attachedRigidbody?.gameObject ?? c.gameObject;
}
