/*
 * Plays the clip on each new collision, so a bouncing casing can clink repeatedly; without a clip
 * or audio source it stays silent.
 */
using Skirmish.Engine.Audio;
using Skirmish.Engine.Kits;
using Skirmish.Engine.Physics;

namespace Skirmish.Game.Combat.Kit;

/// <summary>A spent case that clinks when it lands.</summary>
public sealed class BasicShellCasing : ShellCasingBase
{
    public AudioClip? _collisionSound;

    protected override void OnCollisionEnter(Collision collision)
    {
        base.OnCollisionEnter(collision);
        if (_collisionSound is not null) CachedAudioSource?.PlayOneShot(_collisionSound);
    }
}
