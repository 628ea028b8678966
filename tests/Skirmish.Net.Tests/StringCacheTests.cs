using System.Text;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Tests;

public class StringCacheTests
{
    [Theory]
    [InlineData(4)]   // every slot contended: entries evict each other
    [InlineData(256)]
    public void Returns_the_string_of_the_bytes_however_entries_collide(int slots)
    {
        var cache = new StringCache(slots);
        // Prefixes of one another and equal lengths: a key compared over the wrong length shows here.
        string[] words = ["", "a", "ab", "abc", "ba", "Hit", "HitX", "é", new string('x', StringCache.MaxBytes), new string('x', StringCache.MaxBytes + 1)];
        var all = words.Concat(Enumerable.Range(0, 200).Select(i => $"n{i}")).ToArray();
        for (var round = 0; round < 3; round++)
            foreach (var w in all)
                Assert.Equal(w, cache.Get(Encoding.UTF8.GetBytes(w)));
    }

    [Fact]
    public void A_repeated_string_is_the_same_instance()
    {
        var cache = new StringCache();
        var first = cache.Get("ParticleHit"u8);
        Assert.Same(first, cache.Get("ParticleHit"u8));
        Assert.NotSame(cache.Get(Encoding.UTF8.GetBytes(new string('y', 100))), cache.Get(Encoding.UTF8.GetBytes(new string('y', 100))));
    }
}
