/*
 * Limits the rate of fire with one timestamp, _nextShotTime, which shots, misfires and reloads
 * push forward. Start fills the magazine and adds an audio source if none is assigned. Fire can
 * then be called every frame: before the timestamp it does nothing, afterwards it spends a round
 * or misfires. Reload does not check the timestamp, so calling it again restarts the wait.
 */
using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Kits;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;

namespace Skirmish.Game.Combat.Kit;

/// <summary>A launcher with a magazine: one round per <see cref="_shotDelay"/>, a misfire when empty, a reload that refills it and blocks firing for <see cref="_reloadDelay"/>.</summary>
public sealed class BasicLauncher : LauncherBase
{
    public const float Spread = 2f;

    public float _nextShotTime;
    public int _ammoCount;
    public float _shotDelay = 0.1f;
    public float _reloadDelay = 1f;
    public int _magazineSize = 20;
    public Transform? _ejectorTransform;
    public Transform? _muzzleTransform;
    public AudioClip? _reloadSound;
    public AudioClip? _missfireSound;
    public float _ejectorForce = 100f;
    public float _ejectorTorque = 100f;
    public AudioSource? _audioSource;
    public Animator? _animator;
    public string _fireAnimTriggerName = "Fire";
    public string _reloadAnimTriggerName = "Reload";

    protected override void Start()
    {
        base.Start();
        _nextShotTime = Time.time;
        _ammoCount = _magazineSize;
        if (_audioSource is null)
        {
            _audioSource = gameObject.AddComponent<AudioSource>();
            _audioSource.playOnAwake = false;
            Recache();
        }
    }

    public override void Fire()
    {
        float now = Time.time;
        if (now < _nextShotTime) return;
        // A missing template is handled like an empty magazine: it misfires and no round is spent.
        if (_ammoCount > 0 && ammunitionTemplate is not null)
        {
            if (_muzzleTransform is not null)
                AmmunitionBase.Spawn(ammunitionTemplate, _muzzleTransform, _ejectorTransform, _ejectorForce, _ejectorTorque, Spread, _audioSource, shellCasingTemplate, fireSound);
            _ammoCount--;
            _animator?.SetTrigger(_fireAnimTriggerName);
            BaseFire();
        }
        else MissFire();
        // Misfires wait too: with the default delay, a call at 5.0 s blocks further ones until 5.1
        // s.
        _nextShotTime = now + _shotDelay;
    }

    public override void MissFire()
    {
        BaseMissFire();
        if (_missfireSound is not null) _audioSource?.PlayOneShot(_missfireSound);
    }

    public override void Reload()
    {
        BaseReload();
        if (_reloadSound is not null) _audioSource?.PlayOneShot(_reloadSound);
        _animator?.SetTrigger(_reloadAnimTriggerName);
        // Rounds left over are not added: 7 of 20 becomes 20, at once, and only the timestamp
        // holds Fire back.
        _ammoCount = _magazineSize;
        _nextShotTime = Time.time + _reloadDelay;
    }
}
