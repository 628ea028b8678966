using Skirmish.Net.Hosting;
using Xunit;

namespace Skirmish.Net.Tests.Hosting;

public sealed class MemoryTrimTests
{
    private const long MiB = 1L << 20;

    /// <summary>A heap whose committed size and allocation total the test sets; a trim leaves <see cref="AfterTrim"/> and takes <see cref="PauseSeconds"/>.</summary>
    private sealed class FakeHeap
    {
        public long Committed, Allocated, AfterTrim, Ticks;
        public double PauseSeconds;
        public int Collections;

        public MemoryTrim Trim(double interval = 5) => new(interval, () => (Committed, Allocated), () =>
        {
            Collections++;
            Committed = AfterTrim;
            Ticks += (long)(PauseSeconds * System.Diagnostics.Stopwatch.Frequency);
        }, () => Ticks);
    }

    [Theory]
    // committed at start, committed later, allocated in the interval, trims?
    [InlineData(40, 300, 1, true)]    // the attack is over: far above the floor and quiet
    [InlineData(40, 300, 200, false)] // still under load: a full compaction now would stall every room
    [InlineData(20, 27, 1, false)]    // grown by a third, but by less than the minimum
    [InlineData(200, 240, 1, false)]  // more than the minimum, but not by a quarter
    [InlineData(0, 10, 1, true)]      // no collection has run yet (the runtime reports nothing committed): the minimum alone counts
    public void Trims_only_a_heap_that_grew_once_allocation_has_gone_quiet(long startMiB, long laterMiB, long allocatedMiB, bool trims)
    {
        var heap = new FakeHeap { Committed = startMiB * MiB, AfterTrim = startMiB * MiB };
        var trim = heap.Trim();
        heap.Committed = laterMiB * MiB;
        heap.Allocated += allocatedMiB * MiB;
        Assert.Equal(trims, trim.Check(5));
        Assert.Equal(trims ? 1 : 0, heap.Collections);
    }

    [Fact]
    public void A_trim_during_the_attack_does_not_raise_the_bar_for_the_one_after_it()
    {
        var heap = new FakeHeap { Committed = 40 * MiB, AfterTrim = 40 * MiB };
        var trim = heap.Trim();
        // Under attack: allocating hard, no trim however large the heap gets.
        for (var t = 5; t <= 30; t += 5)
        {
            heap.Committed = 300 * MiB;
            heap.Allocated += 500 * MiB;
            Assert.False(trim.Check(t));
        }
        // Quiet again: the heap is measured against the floor from before the attack.
        heap.Allocated += MiB;
        Assert.True(trim.Check(35));
        Assert.Equal(40 * MiB, heap.Committed);
        // Nothing left to give back: no further collections.
        heap.Allocated += MiB;
        Assert.False(trim.Check(40));
        Assert.Equal(1, heap.Collections);
    }

    [Theory]
    // pause of a trim, seconds until the next may run
    [InlineData(0.005, MemoryTrim.MinSpacingSeconds)] // a small heap: the minimum spacing
    [InlineData(0.040, 40)]                           // a big one: a thousand times its pause
    public void Trims_are_spaced_by_what_the_last_one_cost(double pauseSeconds, double spacing)
    {
        var heap = new FakeHeap { Committed = 40 * MiB, AfterTrim = 40 * MiB, PauseSeconds = pauseSeconds };
        var trim = heap.Trim(interval: 5);
        heap.Committed = 300 * MiB;
        Assert.False(trim.Check(4.9)); // looked at once per interval only
        Assert.True(trim.Check(5));
        Assert.Equal(pauseSeconds, trim.LastPause.TotalSeconds, 3);
        // A server whose load rises and falls again soon after pays for one pause, not one each time.
        heap.Committed = 300 * MiB;
        for (var t = 10.0; t < 5 + spacing; t += 5) Assert.False(trim.Check(t));
        Assert.True(trim.Check(5 + spacing));
        Assert.Equal(2, heap.Collections);
    }

    [Fact]
    public void Data_still_live_at_a_trim_goes_at_a_later_one_and_data_no_trim_frees_becomes_the_floor()
    {
        var heap = new FakeHeap { Committed = 2 * MiB, AfterTrim = 12 * MiB };
        var trim = heap.Trim();
        // The attack has just passed; its last connections are still live when the heap is trimmed.
        heap.Committed = 60 * MiB;
        Assert.True(trim.Check(5));
        // They go; the heap does not shrink by itself, and is trimmed once more to the quiet floor.
        heap.AfterTrim = 2 * MiB;
        Assert.True(trim.Check(5 + MemoryTrim.MinSpacingSeconds));
        Assert.Equal(2 * MiB, heap.Committed);

        // A server that is simply busier: a trim that frees little makes what is left the floor, so it is not repeated.
        heap.Committed = 150 * MiB;
        heap.AfterTrim = 140 * MiB;
        Assert.True(trim.Check(60));
        heap.Committed = 160 * MiB;
        Assert.False(trim.Check(120));
        Assert.Equal(3, heap.Collections);
    }
}
