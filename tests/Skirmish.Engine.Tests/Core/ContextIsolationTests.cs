/*
 * Checks that engine contexts in one process keep their objects, clocks, random numbers and
 * context-local values apart, and that a context withstands long stalls and throwing components.
 * Code passed to a host's Run sees that host's context through static calls such as
 * GameObject.Find. The second class covers ContextLocal alone, with several value types side by
 * side.
 */
using Skirmish.Engine.Core;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Core;

public sealed class ContextIsolationTests
{
    /// <summary>
    /// One static field, but each context reads and writes its own value through it.
    /// </summary>
    private static readonly ContextLocal<string?> singleton = new();

    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void Two_contexts_in_one_process_do_not_see_each_other()
    {
        using var a = TestHosts.Create("a", seed: 1);
        using var b = TestHosts.Create("b", seed: 1);
        Counter ca = null!;
        a.Run(() =>
        {
            ca = new GameObject("only in a").AddComponent<Counter>();
            singleton.Value = "a";
        });
        b.Run(() =>
        {
            Assert.Null(GameObject.Find("only in a"));
            Assert.Null(singleton.Value);
            singleton.Value = "b";
        });
        b.RunFrames(5);
        // Five frames of b must leave a's component untouched.
        Assert.Equal(0, ca.Updates);
        a.RunFrames(2);
        Assert.Equal(2, ca.Updates);
        a.Run(() => Assert.Equal("a", singleton.Value));
        // Two frames against five at 0.02 s each: the clocks advance independently.
        Assert.Equal(0.04f, a.Context.Clock.Time, 4);
        Assert.Equal(0.10f, b.Context.Clock.Time, 4);

        // Same seed, same numbers; each context draws from its own source.
        float ra = a.Run(() => Rng.Range(0f, 1f));
        float rb = b.Run(() => Rng.Range(0f, 1f));
        Assert.Equal(ra, rb);
    }

    [Fact]
    public void Static_access_outside_a_context_explains_itself()
    {
        // Called outside any Run, so there is no current context for the lookup to use.
        var e = Assert.Throws<InvalidOperationException>(() => GameObject.Find("x"));
        Assert.Contains("No engine context", e.Message);
    }

    [Fact]
    public void A_stall_is_clamped_and_physics_steps_per_frame_are_bounded()
    {
        using var host = TestHosts.Create();
        // A 5 s frame is cut to MaxFrameTime, and the physics steps stop at their cap. The
        // accumulator must end below one step, so the backlog is dropped rather than carried into
        // later frames.
        host.Context.Tick(5f);
        var clock = host.Context.Clock;
        Assert.Equal(clock.MaxFrameTime, clock.DeltaTime, 5);
        Assert.Equal(clock.MaxPhysicsStepsPerFrame, clock.PhysicsStepCount);
        Assert.True(clock.PhysicsAccumulator < clock.PhysicsStep);

        // A NaN frame time counts as zero, which keeps it out of the clock.
        host.Context.Tick(float.NaN);
        Assert.Equal(0f, clock.DeltaTime);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_others_still_run()
    {
        using var host = TestHosts.Create();
        Counter after = null!;
        host.Run(() =>
        {
            // The throwing component is created ahead of the counter, whose three updates show
            // that the exception did not end the frame.
            new GameObject("bad").AddComponent<Thrower>();
            after = new GameObject("good").AddComponent<Counter>();
        });
        host.RunFrames(3);
        Assert.Equal(3, after.Updates);
        Assert.Contains(host.Context.Log.Messages(), m => m.Contains("boom"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}

public sealed class ContextLocalTests
{
    private static readonly Skirmish.Engine.Core.ContextLocal<string?> text = new();
    /// <summary>
    /// The 7 is what a context reads before it has written a value of its own.
    /// </summary>
    private static readonly Skirmish.Engine.Core.ContextLocal<int> number = new(7);
    private static readonly Skirmish.Engine.Core.ContextLocal<List<int>?> list = new();

    [Fact]
    public void Values_of_different_types_keep_their_own_slots()
    {
        using var host = Skirmish.TestKit.TestHosts.Create();
        host.Run(() =>
        {
            Assert.Equal(7, number.Value);
            text.Value = "a";
            number.Value = 3;
            list.Value = [1];
            // Read back only after all three writes, so a slot shared between types would show up
            // as a wrong value.
            Assert.Equal("a", text.Value);
            Assert.Equal(3, number.Value);
            Assert.Equal([1], list.Value);
        });
    }
}
