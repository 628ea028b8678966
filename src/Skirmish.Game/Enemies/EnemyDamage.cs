using Skirmish.Engine.Audio;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Scene;
using Skirmish.Game.Combat;

namespace Skirmish.Game.Enemies;

/// <summary>
/// What every enemy's damage has in common: the hurt sound on each hit, the death sound once, and
/// the corpse removed for everybody (late joiners included) a while after the death, by whoever
/// controls it then.
/// </summary>
public abstract class EnemyDamage : DamageReceiver
{
    public NavMeshAgent? Navmesh;
    public bool deathsoundplayed;
    public AudioClip? _damagedSound;
    public AudioClip? _deathSound;
    public AudioSource? _audioSource;

    /// <summary>Seconds from the death to the corpse's removal.</summary>
    protected abstract float RemoveAfter { get; }

    protected override void OnStart()
    {
        deathsoundplayed = false;
        _audioSource = GetComponent<AudioSource>();
        Navmesh = GetComponent<NavMeshAgent>();
    }

    protected override void OnDamaged(float damage)
    {
        if (_audioSource is not null && _damagedSound is not null) _audioSource.PlayOneShot(_damagedSound);
    }

    /// <summary>Plays the death sound the first time; true then, so the death animation starts with it.</summary>
    protected bool PlayDeathSoundOnce()
    {
        if (_audioSource is null || deathsoundplayed) return false;
        deathsoundplayed = true;
        _audioSource.PlayOneShot(_deathSound);
        return true;
    }

    /// <summary>Schedules the corpse's removal where health is decided.</summary>
    protected void RemoveLater()
    {
        if (DecidesHealth) Invoke(nameof(Remove), RemoveAfter);
    }

    protected override void OnTakenOverDead() => Invoke(nameof(Remove), RemoveAfter);

    /// <summary>Removes the corpse for everybody, late joiners included.</summary>
    public void Remove() => Network.Destroy(gameObject);

    protected static void Off(Component? c)
    {
        if (c is not null) c.enabled = false;
    }
}
