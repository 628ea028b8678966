/*
 * Checks the Animator's damped floats and one-time triggers, and that a ClipPlayer reports its
 * progress from 0 to 1 and then stops.
 */
using Skirmish.Engine.Animation;
using Skirmish.Engine.Scene;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    [Fact]
    public void Damped_floats_approach_the_target_and_triggers_fire_once()
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var a = new GameObject("a").AddComponent<Animator>();
            // Five steps of 0.02 s make one damping time of 0.1 s. Exponential approach gives 1 -
            // 1/e, about 0.632; closing a plain fifth of the gap per step would give 0.672 and
            // fail.
            for (int i = 0; i < 5; i++) a.SetFloat("Speed", 1f, 0.1f, 0.02f);
            Assert.InRange(a.GetFloat("Speed"), 0.6f, 0.65f); // about two thirds after one damping time
            for (int i = 0; i < 100; i++) a.SetFloat("Speed", 1f, 0.1f, 0.02f);
            Assert.InRange(a.GetFloat("Speed"), 0.999f, 1f);
            // NaN must be stored as 0, or it would spoil each later damping step.
            a.SetFloat("Speed", float.NaN);
            Assert.Equal(0f, a.GetFloat("Speed"));

            a.SetTrigger("Damaged");
            Assert.True(a.ConsumeTrigger("Damaged"));
            Assert.False(a.ConsumeTrigger("Damaged"));
        });
    }

    [Fact]
    public void A_clip_runs_over_its_length_and_ends()
    {
        using var host = TestHosts.Create();
        var seen = new List<float>();
        ClipPlayer player = null!;
        host.Run(() =>
        {
            player = new GameObject("p").AddComponent<ClipPlayer>();
            player.AddClip("death", 0.1f, seen.Add);
            Assert.False(player.Play("nope"));
            Assert.True(player.Play("death"));
        });
        // Enough frames to outlast the 0.1 s clip; the callback must have ended on exactly 1,
        // without ever going back.
        host.RunFrames(10);
        Assert.Equal(0f, seen[0]);
        Assert.Equal(1f, seen[^1]);
        Assert.False(player.isPlaying);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
    }
}
