/*
 * Checks that EffectPool caps its live copies at MaxLive and recycles them, both when a flood
 * exceeds the cap and after the effects have expired.
 */
using System.Numerics;
using Skirmish.Engine.Scene;
using Skirmish.Game.Combat;
using Skirmish.TestKit;

namespace Skirmish.Game.Tests.Combat;

public sealed class EffectPoolTests
{
    private static readonly Prefab Spark = new("Spark", () =>
    {
        var go = new GameObject("Spark");
        go.AddComponent<PooledEffect>().lifetime = 1f;
        return go;
    });

    [Fact]
    public void A_flood_of_hits_shows_at_most_the_budget_and_later_hits_reuse_what_exists()
    {
        using var host = TestHosts.Create();
        int flood = EffectPool.MaxLive + 5;
        // Each x position equals the hit's index, which shows later which hit a copy was last
        // moved to. The list holds repeated references once the cap is passed.
        var shown = host.Run(() => Enumerable.Range(0, flood).Select(i => EffectPool.Spawn(Spark, new Vector3(i, 0, 0), Quaternion.Identity)).ToList());
        Assert.Equal(EffectPool.MaxLive, host.Run(() => EngineObject.FindObjectsOfType<PooledEffect>(true).Count));
        // The oldest copies moved to the newest hits.
        for (int i = 0; i < 5; i++)
        {
            Assert.Same(shown[i], shown[EffectPool.MaxLive + i]);
            Assert.Equal(EffectPool.MaxLive + i, shown[i].transform.position.X);
        }

        host.RunSeconds(1.5f);
        // The one-second lifetime is over, so no active copy remains; the final count, which
        // includes inactive ones, shows they were kept for reuse.
        Assert.Empty(host.Run(() => EngineObject.FindObjectsOfType<PooledEffect>()));
        var again = host.Run(() => EffectPool.Spawn(Spark, new Vector3(0, 5, 0), Quaternion.Identity));
        Assert.True(again.activeSelf);
        Assert.Contains(again, shown);
        Assert.Equal(EffectPool.MaxLive, host.Run(() => EngineObject.FindObjectsOfType<PooledEffect>(true).Count));
    }
}
