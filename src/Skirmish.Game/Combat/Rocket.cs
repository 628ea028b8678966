using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Game.Core;
using Skirmish.Game.Player;

namespace Skirmish.Game.Combat;

/// <summary>
/// A rocket or grenade in flight on one client. Every client flies its own copy; it explodes on
/// the first thing it touches or after its life time, hurting and pushing each avatar and enemy in
/// its radius once: fully within 3 m, then falling off linearly to nothing at 5 m, so a soldier who
/// fires at something 6 m away or farther is not hurt by their own rocket. The push reaches the
/// whole radius.
/// </summary>
public sealed class Rocket : Component
{
    public const float FullDamageDistance = 3f;
    public const float NoDamageDistance = 5f;
    public const float LingerAfterBlast = 3f;
    private const int MaxBlastColliders = 128;

    public string from_player_id = "";

    /// <summary>The shooter's actor number (0 for none), so a kill by the blast is scored for them.</summary>
    public int from_actor;
    public float speed = 30f;
    public float damage = 300f;
    public float radius = 8f;
    public float life_time = 10f;
    public GameObject? rocket;
    public ParticleSystem? explosion_particle;
    public Rigidbody? rigidbody;
    public AudioSource? audio_source;
    public float timer;
    public bool explode;

    /// <summary>Added to the angular velocity about the right axis each frame: the nose drops slowly, faster for a grenade.</summary>
    public float pitch_rate = 0.0001f;

    /// <summary>Strength of the blast's push on avatars and enemies.</summary>
    public float push = 1000f;

    /// <summary>The avatar that fired it on this client: flying out of its own body does not set it off.</summary>
    public Transform? shooter;

    private Collider[]? blastBuffer;
    private GameObject?[]? struck;

    protected override void Awake()
    {
        rigidbody = GetComponent<Rigidbody>();
        audio_source = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (rigidbody is not null && !explode)
        {
            rigidbody.velocity = transform.forward * speed;
            rigidbody.angularVelocity += transform.right * pitch_rate;
        }
        timer += Time.deltaTime;
        if (timer >= life_time && !explode) Explode();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (explode || other.IsDestroyed) return;
        if (shooter is not null && other.transform.root == shooter) return;
        if (other.isTrigger) return;
        Explode();
    }

    public void Explode()
    {
        if (explode) return;
        if (rigidbody is not null)
        {
            rigidbody.velocity = Vector3.Zero;
            rigidbody.isKinematic = true;
        }
        explode = true;
        if (explosion_particle is { } fx)
        {
            fx.gameObject.SetActive(true);
            fx.Play();
        }
        rocket?.SetActive(false);
        Blast();
        audio_source?.Play();
        Destroy(gameObject, LingerAfterBlast);
    }

    /// <summary>The hit damage at distance <paramref name="d"/>: full within 3 m, none from 5 m, a straight line between.</summary>
    public float DamageAt(float d) =>
        d <= FullDamageDistance ? damage
        : d >= NoDamageDistance ? 0f
        : damage * (NoDamageDistance - d) / (NoDamageDistance - FullDamageDistance);

    private void Blast()
    {
        var centre = transform.position;
        blastBuffer ??= new Collider[MaxBlastColliders];
        struck ??= new GameObject?[MaxBlastColliders];
        int hurt = 0;
        bool struckOther = false;
        int n = Physics.OverlapSphereNonAlloc(centre, radius, blastBuffer);
        for (int i = 0; i < n; i++)
        {
            var c = blastBuffer[i];
            blastBuffer[i] = null!;
            if (c.IsDestroyed || c.transform == transform) continue;
            var target = c.attachedRigidbody?.gameObject ?? c.gameObject;
            bool player = target.CompareTag(Names.Tags.Player);
            bool enemy = !player && target.CompareTag(Names.Tags.Enemy);
            if (!player && !enemy) continue;
            // An avatar or enemy built of several colliders is hurt once per blast.
            if (Array.IndexOf(struck, target, 0, hurt) >= 0) continue;
            struck[hurt++] = target;
            float d = Vector3.Distance(centre, target.transform.position);
            float hit = DamageAt(d);
            if (hit > 0f)
            {
                if (player)
                {
                    // With a referee its own copy of the blast is the one that hurts avatars, once.
                    if (!RefereePresence.Runs) target.GetComponent<PlayerManager>()?.TakeDamage(hit, from_player_id, from_actor);
                    else if (RefereeMode.IsReferee) target.GetComponent<PlayerManager>()?.Deal(hit, from_player_id, from_actor);
                    if (target.GetComponent<Engine.Networking.NetworkView>()?.isMine ?? true) CombatHud.DamageDirection?.Report(centre);
                }
                else target.GetComponent<DamageReceiver>()?.TakeDamage(hit, from_player_id);
                struckOther |= target.transform.root != shooter;
            }
            Push(target, centre);
        }
        Array.Clear(struck, 0, hurt);
        // The shooter's own copy of the rocket lights the crosshair's hit marker.
        if (struckOther && shooter?.gameObject.GetComponent<WeaponManager>() is { IsOwner: true, IsDestroyed: false } own) own.ConfirmHit();
    }

    private void Push(GameObject target, Vector3 centre)
    {
        if (target.GetComponent<Rigidbody>() is not { isKinematic: false } body) return;
        var away = target.transform.position - centre;
        var dir = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.Zero;
        body.AddForce((dir * 1.5f + Vector3.UnitY) * push, ForceMode.Impulse);
    }
}
