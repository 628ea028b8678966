using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Scene;

namespace Skirmish.Game.Combat;

/// <summary>
/// Hit effects kept for reuse. Under sustained fire every client shows several impacts a frame;
/// an effect that has played goes back here, hidden, instead of being destroyed and built again.
/// At most <see cref="MaxLive"/> copies of one effect show at once: past that the oldest starts
/// again at the new hit, so a long fight (or a peer flooding hits) never builds more.
/// </summary>
public static class EffectPool
{
    /// <summary>Copies kept per effect; beyond that a finished copy is destroyed.</summary>
    public const int MaxKept = 256;

    /// <summary>Copies of one effect showing at once; at about 200 hits a second each still plays well over half a second.</summary>
    public const int MaxLive = 128;

    private sealed class Kind
    {
        public readonly Stack<PooledEffect> Spare = new();
        // Spawn order; an entry is stale once its copy went back, was spawned again or was destroyed.
        public readonly Queue<(PooledEffect Effect, int Spawn)> Live = new();
    }

    private static readonly ContextLocal<Dictionary<Prefab, Kind>?> kinds = new();

    /// <summary>Shows <paramref name="prefab"/> at a pose, reusing a finished copy, or the oldest when too many show.</summary>
    public static GameObject Spawn(Prefab prefab, Vector3 position, Quaternion rotation)
    {
        var kind = KindOf(prefab);
        DropStale(kind);
        var reuse = TakeSpare(kind);
        if (reuse is null && kind.Live.Count >= MaxLive) reuse = kind.Live.Dequeue().Effect;
        if (reuse is not null)
        {
            reuse.transform.SetPositionAndRotation(position, rotation);
            reuse.gameObject.SetActive(true);
            reuse.Restart();
            Track(kind, reuse);
            return reuse.gameObject;
        }
        var go = EngineObject.Instantiate(prefab, position, rotation);
        if (go.GetComponent<PooledEffect>() is { } effect)
        {
            effect.source = prefab;
            Track(kind, effect);
        }
        return go;
    }

    internal static bool Return(PooledEffect effect)
    {
        if (effect.source is null) return false;
        var spare = KindOf(effect.source).Spare;
        if (spare.Count >= MaxKept) return false;
        spare.Push(effect);
        return true;
    }

    private static PooledEffect? TakeSpare(Kind kind)
    {
        while (kind.Spare.TryPop(out var kept))
            if (!kept.IsDestroyed) return kept;
        return null;
    }

    private static void Track(Kind kind, PooledEffect effect) => kind.Live.Enqueue((effect, ++effect.spawn));

    private static void DropStale(Kind kind)
    {
        while (kind.Live.TryPeek(out var oldest) && (oldest.Effect.IsDestroyed || oldest.Effect.spawn != oldest.Spawn || !oldest.Effect.gameObject.activeSelf))
            kind.Live.Dequeue();
    }

    private static Kind KindOf(Prefab prefab)
    {
        var all = kinds.Value;
        if (all is null) kinds.Value = all = new Dictionary<Prefab, Kind>();
        if (!all.TryGetValue(prefab, out var kind)) all[prefab] = kind = new Kind();
        return kind;
    }
}
