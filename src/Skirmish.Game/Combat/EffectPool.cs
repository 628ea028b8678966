using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Combat;

/// <summary>
/// Hit effects kept for reuse. Under sustained fire every client shows several impacts a frame;
/// an effect that has played goes back here, hidden, instead of being destroyed and built again.
/// </summary>
public static class EffectPool
{
    /// <summary>Copies kept per effect; beyond that a finished copy is destroyed.</summary>
    public const int MaxKept = 256;

    private static readonly ContextLocal<Dictionary<Prefab, Stack<PooledEffect>>?> pools = new();

    /// <summary>Shows <paramref name="prefab"/> at a pose, reusing a finished copy when there is one.</summary>
    public static GameObject Spawn(Prefab prefab, Vector3 position, Quaternion rotation)
    {
        if (Pool(prefab).TryPop(out var kept) && !kept.IsDestroyed)
        {
            kept.transform.SetPositionAndRotation(position, rotation);
            kept.gameObject.SetActive(true);
            kept.Restart();
            return kept.gameObject;
        }
        var go = EngineObject.Instantiate(prefab, position, rotation);
        if (go.GetComponent<PooledEffect>() is { } effect) effect.source = prefab;
        return go;
    }

    internal static bool Return(PooledEffect effect)
    {
        if (effect.source is null) return false;
        var pool = Pool(effect.source);
        if (pool.Count >= MaxKept) return false;
        pool.Push(effect);
        return true;
    }

    private static Stack<PooledEffect> Pool(Prefab prefab)
    {
        var all = pools.Value;
        if (all is null) pools.Value = all = new Dictionary<Prefab, Stack<PooledEffect>>();
        if (!all.TryGetValue(prefab, out var pool)) all[prefab] = pool = new Stack<PooledEffect>();
        return pool;
    }
}
