namespace Skirmish.Engine.Rendering;

/// <summary>The ready-made effects of <see cref="ParticleEffects"/>.</summary>
public enum ParticleEffect
{
    Explosion,
    Blood,
    MuzzleFlash,
    Smoke,
    Fire,
    Sparks,
}
