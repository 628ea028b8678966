using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;

namespace Skirmish.Game.Combat;

/// <summary>A short effect that ends itself after <see cref="lifetime"/> seconds: back to its <see cref="EffectPool"/>, or destroyed.</summary>
public sealed class PooledEffect : Component
{
    public float lifetime = 1f;

    /// <summary>The template it was made from, when the pool made it.</summary>
    internal Prefab? source;

    /// <summary>Counts this copy's spawns, so the pool can tell a current showing from an earlier one.</summary>
    internal int spawn;

    private float endsAt;
    private ParticleSystem[] systems = [];

    protected override void Awake() => systems = [.. GetComponentsInChildren<ParticleSystem>(true)];

    protected override void OnEnable() => endsAt = Time.time + lifetime;

    internal void Restart()
    {
        endsAt = Time.time + lifetime;
        foreach (var ps in systems)
        {
            ps.Clear();
            ps.Stop();
            ps.Play();
        }
    }

    protected override void Update()
    {
        if (Time.time < endsAt) return;
        if (EffectPool.Return(this)) gameObject.SetActive(false);
        else Destroy(gameObject);
    }
}
