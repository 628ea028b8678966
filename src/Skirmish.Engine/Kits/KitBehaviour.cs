using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;

namespace Skirmish.Engine.Kits;

/// <summary>
/// The common base of the weapon-system kit: the object's rigid body, audio source and animator,
/// looked up once; derived parts override the start, per-frame and contact hooks and call these first.
/// </summary>
public abstract class KitBehaviour : Component
{
    private Rigidbody? body;
    private AudioSource? audio;
    private Animator? anim;
    private bool cached;

    public Rigidbody? CachedRigidbody { get { Cache(); return body; } }
    public AudioSource? CachedAudioSource { get { Cache(); return audio; } }
    public Animator? CachedAnimator { get { Cache(); return anim; } }

    /// <summary>Forgets the cached components, after one was added or removed.</summary>
    protected void Recache() => cached = false;

    private void Cache()
    {
        if (cached) return;
        cached = true;
        body = GetComponent<Rigidbody>();
        audio = GetComponent<AudioSource>();
        anim = GetComponent<Animator>();
    }

    protected internal override void Start() => Cache();

    protected internal override void Update() { }

    protected internal override void OnCollisionEnter(Collision collision) { }
}
