using System.Numerics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;

namespace Skirmish.Game.Combat;

/// <summary>
/// What a shot looks like at the gun: a flash at the drawn weapon's muzzle and a tracer from the
/// muzzle to where the shot landed. Both reuse one particle system per weapon and one trail per
/// avatar, so firing creates no objects.
/// </summary>
public sealed class WeaponEffects : Component
{
    public const float TracerLife = 0.07f;
    public const int FlashParticles = 10;
    public const float FlashLightTime = 0.05f;

    public WeaponManager? weapons;

    private TrailRenderer? tracer;
    private float tracerEnd = float.NegativeInfinity;
    private Light? flashLight;
    private float flashEnd = float.NegativeInfinity;

    /// <summary>Seconds since the last shot here; the crosshair and the pose read it.</summary>
    public float SinceShot => Time.time - lastShot;

    private float lastShot = float.NegativeInfinity;

    protected override void Awake() => weapons ??= GetComponent<WeaponManager>();

    protected override void Start()
    {
        var go = new GameObject("Tracer");
        tracer = go.AddComponent<TrailRenderer>();
        tracer.time = TracerLife;
        tracer.startWidth = 0.035f;
        tracer.endWidth = 0.01f;
        tracer.startColor = new Color(1f, 0.9f, 0.55f, 0.9f);
        tracer.endColor = new Color(1f, 0.7f, 0.3f, 0f);
        tracer.minVertexDistance = 0.05f;
        tracer.emitting = false;
        // A brief warm light at the muzzle: the flash lights the hands, the gun and the wall beside it.
        var lit = new GameObject("Muzzle Light");
        flashLight = lit.AddComponent<Light>();
        flashLight.type = LightType.Point;
        flashLight.color = new Color(1f, 0.75f, 0.4f);
        flashLight.intensity = 3f;
        flashLight.range = 5f;
        flashLight.enabled = false;
    }

    protected override void OnDestroy()
    {
        if (tracer.IsAlive()) Destroy(tracer!.gameObject);
        if (flashLight.IsAlive()) Destroy(flashLight!.gameObject);
    }

    protected override void Update()
    {
        if (tracer is not null && tracer.emitting && Time.time > tracerEnd) tracer.emitting = false;
        if (flashLight is not null && flashLight.enabled && Time.time > flashEnd) flashLight.enabled = false;
    }

    /// <summary>The flash of one shot of <paramref name="w"/>.</summary>
    public void Shot(Weapon w)
    {
        lastShot = Time.time;
        if (w.type == WeaponType.FlameThrower) return;
        var flash = w.muzzle?.gameObject.GetComponent<ParticleSystem>();
        flash?.Emit(FlashParticles);
        if (flashLight is not null && w.muzzle is { } m)
        {
            flashLight.transform.position = m.position;
            flashLight.enabled = true;
            flashEnd = Time.time + FlashLightTime;
        }
    }

    /// <summary>A streak from the drawn weapon's muzzle to <paramref name="end"/>.</summary>
    public void Tracer(Vector3 end)
    {
        if (tracer is null || weapons?.CurrentWeapon is not { } w || w.type != WeaponType.Rifle && w.type != WeaponType.Shootgun) return;
        var start = (w.muzzle ?? w.transform).position;
        float now = Time.time;
        tracer.Clear();
        tracer.emitting = true;
        tracer.transform.position = end;
        tracer.Sample(start, now);
        tracer.Sample(end, now);
        tracerEnd = now + TracerLife;
    }
}
