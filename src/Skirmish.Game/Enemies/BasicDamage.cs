using Skirmish.Engine.AI;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Game.Core;
using Skirmish.Game.Combat;

namespace Skirmish.Game.Enemies;

/// <summary>
/// The damage and death of orcs: a hurt sound on every hit; on death the sound, the clip "orcdie",
/// fighting and movement off, "React" to the score display if there is one, and removal for
/// everyone after 2.7 s.
/// </summary>
public sealed class BasicDamage : DamageReceiver
{
    public const float RemoveAfter = 2.7f;
    public const string DeathClip = "orcdie";

    public ClipPlayer? Animation;
    public NavMeshAgent? Navmesh;
    public bool deathsoundplayed;
    public AudioClip? _damagedSound;
    public AudioClip? _deathSound;
    public AudioSource? _audioSource;

    protected override void OnStart()
    {
        deathsoundplayed = false;
        _audioSource = GetComponent<AudioSource>();
        Animation = GetComponent<ClipPlayer>();
        Navmesh = GetComponent<NavMeshAgent>();
    }

    protected override void OnDamaged(float damage)
    {
        if (_audioSource is not null && _damagedSound is not null) _audioSource.PlayOneShot(_damagedSound);
    }

    /// <summary>Offered to template bindings: the same as a hit's hurt reaction.</summary>
    public void AreaDamage(float damage) => OnDamaged(damage);

    /// <summary>Offered to template bindings: stops the clip that plays.</summary>
    public void StopAnimation() => Animation?.Stop();

    protected override void OnDeath()
    {
        if (_audioSource is not null && !deathsoundplayed)
        {
            deathsoundplayed = true;
            _audioSource.PlayOneShot(_deathSound);
            Animation?.Play(DeathClip);
        }
        Off(GetComponent<AttackController>());
        Off(GetComponent<MovementController>());
        Off(GetComponent<BattleBehavior>());
        Off(Navmesh ?? GetComponent<NavMeshAgent>());
        if (DecidesHealth) Invoke(nameof(Remove), RemoveAfter);
        GameObject.Find(Names.Objects.GuiScore)?.SendMessage("React");
    }

    protected override void OnTakenOverDead() => Invoke(nameof(Remove), RemoveAfter);

    /// <summary>Removes the corpse for everybody, late joiners included.</summary>
    public void Remove() => Network.Destroy(gameObject);

    private static void Off(Component? c)
    {
        if (c is not null) c.enabled = false;
    }
}
