namespace Skirmish.Engine.Rendering;

/// <summary>The ready-made effects of <see cref="ParticleEffects"/>.</summary>
public enum ParticleEffect
{
    Explosion,
    Smoke,
    Fire,
    Sparks,
}
