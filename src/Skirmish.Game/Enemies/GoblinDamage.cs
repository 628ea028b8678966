using Skirmish.Engine.AI;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Game.Core;
using Skirmish.Game.Combat;

namespace Skirmish.Game.Enemies;

/// <summary>
/// The damage and death of zombies and goblins: a hurt sound on every hit; on death the sound, the
/// animator's "Death" state, fighting and movement off, the capsule off, the tag "Untagged" (no
/// longer an enemy for the spawner or for weapons), and removal for everyone after 10 s.
/// </summary>
public sealed class GoblinDamage : DamageReceiver
{
    public const float RemoveAfter = 10f;
    public const string DeathState = "Death";

    public Animator? Animator;
    public NavMeshAgent? Navmesh;
    public bool deathsoundplayed;
    public AudioClip? _damagedSound;
    public AudioClip? _deathSound;
    public AudioSource? _audioSource;

    protected override void OnStart()
    {
        deathsoundplayed = false;
        _audioSource = GetComponent<AudioSource>();
        Animator = GetComponent<Animator>();
        Navmesh = GetComponent<NavMeshAgent>();
    }

    protected override void OnDamaged(float damage)
    {
        if (_audioSource is not null && _damagedSound is not null) _audioSource.PlayOneShot(_damagedSound);
    }

    protected override void OnDeath()
    {
        if (_audioSource is not null && !deathsoundplayed)
        {
            if (Animator is not null) Animator.applyRootMotion = true;
            deathsoundplayed = true;
            _audioSource.PlayOneShot(_deathSound);
            Animator?.Play(DeathState);
        }
        Off(GetComponent<AttackScript>());
        Off(GetComponent<MovementController>());
        Off(GetComponent<GoblinBattleBehavior>());
        Off(GetComponent<GoblinAttackController>());
        Off(Navmesh ?? GetComponent<NavMeshAgent>());
        Off(GetComponent<CapsuleCollider>());
        if (DecidesHealth) Invoke(nameof(Remove), RemoveAfter);
        tag = Names.Tags.Untagged;
    }

    protected override void OnTakenOverDead() => Invoke(nameof(Remove), RemoveAfter);

    /// <summary>Removes the corpse for everybody, late joiners included.</summary>
    public void Remove() => Network.Destroy(gameObject);

    /// <summary>Offered to template bindings; the goblin has no clip to stop.</summary>
    public void StopAnimation() { }

    private static void Off(Engine.Scene.Component? c)
    {
        if (c is not null) c.enabled = false;
    }
}
