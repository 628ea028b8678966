/*
 * Checks coroutines and timed calls against exact frame numbers and times. Runner writes a line to
 * its Log at each step, and the tests advance the host frame by frame and compare that log. The
 * expected values rest on a frame of 0.02 s with a physics step of the same length, so 20 frames
 * make 0.40 s. Starting a routine runs it up to its first yield at once, before a frame has
 * passed.
 */
using System.Collections;
using Skirmish.Engine.Routines;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.TestKit;

namespace Skirmish.Engine.Tests.Routines;

public sealed class RoutineAndTimedCallTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> Log = new();
        public bool Flag;

        /// <summary>
        /// Goes through four kinds of wait in turn, and the entry after each records when it
        /// resumed.
        /// </summary>
        public IEnumerator Waits()
        {
            Log.Add($"begin@{Time.frameCount}");
            yield return null;
            Log.Add($"next@{Time.frameCount}");
            yield return new WaitForSeconds(0.1f);
            Log.Add($"seconds@{Time.frameCount}");
            yield return WaitForFixedUpdate.Instance;
            Log.Add($"step@{host_step()}");
            // The condition reads the field anew when it is checked, so the test can release the
            // wait later by setting Flag.
            yield return new WaitUntil(() => Flag);
            Log.Add($"until@{Time.frameCount}");
        }

        public IEnumerator Forever()
        {
            // The routine has no end of its own, so it stops when something outside stops it.
            while (true)
            {
                Log.Add("tick");
                yield return null;
            }
        }

        /// <summary>
        /// The invariant culture keeps the decimal point, so the text does not change with the
        /// machine's language.
        /// </summary>
        private static string host_step() => Time.fixedTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

        public void Ping() => Log.Add($"ping@{Time.time:0.00}");
    }

    [Fact]
    public void Routine_waits_resume_on_the_frame_and_step_they_name()
    {
        using var host = TestHosts.Create();
        Runner r = null!;
        host.Run(() => r = new GameObject("r").AddComponent<Runner>());
        host.Run(() => r.StartCoroutine(r.Waits()));
        Assert.Equal(["begin@0"], r.Log); // the first step runs at once, before any frame

        host.Tick(); // frame 1
        Assert.Equal("next@1", r.Log[^1]);
        host.RunFrames(4); // frames 2..5: 0.1 s after frame 1 is frame 6
        Assert.DoesNotContain(r.Log, e => e.StartsWith("seconds"));
        host.Tick();
        Assert.Equal("seconds@6", r.Log[^1]);
        host.Tick(); // the physics step of frame 7 is at 0.14 s
        Assert.Equal("step@0.14", r.Log[^1]);
        host.RunFrames(3);
        // Frames 8 to 10 pass with Flag still false, so the log stays at begin, next, seconds and
        // step.
        Assert.Equal(4, r.Log.Count);
        r.Flag = true;
        host.Tick();
        Assert.Equal("until@11", r.Log[^1]);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop all")]
    public void Routines_end_with_their_object(string how)
    {
        using var host = TestHosts.Create();
        Runner r = null!;
        host.Run(() => r = new GameObject("r").AddComponent<Runner>());
        host.Run(() => r.StartCoroutine(r.Forever()));
        host.RunFrames(2);
        // One entry comes from StartCoroutine itself and two from the frames.
        Assert.Equal(3, r.Log.Count);
        host.Run(() =>
        {
            switch (how)
            {
                case "deactivate": r.gameObject.SetActive(false); break;
                case "destroy": EngineObject.Destroy(r.gameObject); break;
                default: r.StopAllCoroutines(); break;
            }
        });
        host.RunFrames(3);
        // Activating the object again must not bring the routine back, or the frames after it
        // would add entries.
        host.Run(() => r.gameObject.SetActive(true));
        host.RunFrames(2);
        // Destruction waits for the end of the frame, so the routine still runs once in that frame.
        Assert.Equal(how == "destroy" ? 4 : 3, r.Log.Count);
        // The log shows that the routine fell silent; this shows that the scheduler dropped it as
        // well and does not hold it for ever.
        Assert.Equal(0, host.Context.Routines.Count);
    }

    [Fact]
    public void Delayed_and_repeating_calls_fire_at_their_times_and_cancel()
    {
        using var host = TestHosts.Create();
        Runner r = null!;
        host.Run(() => r = new GameObject("r").AddComponent<Runner>());
        host.Run(() => r.InvokeRepeating(nameof(Runner.Ping), 0.1f, 0.2f));
        host.RunFrames(20); // 0.40 s
        // The first call comes after 0.1 s and the next 0.2 s later. A third would be due at 0.50
        // s, after these frames end.
        Assert.Equal(["ping@0.10", "ping@0.30"], r.Log);
        host.Run(() => Assert.True(r.IsInvoking(nameof(Runner.Ping))));
        host.Run(() => r.CancelInvoke(nameof(Runner.Ping)));
        // Runs on to 0.80 s, past the calls due at 0.50 and 0.70 s, so a cancel that failed would
        // show.
        host.RunFrames(20);
        Assert.Equal(2, r.Log.Count);

        host.Run(() => r.Invoke(nameof(Runner.Ping), 0.5f));
        host.Run(() => EngineObject.Destroy(r.gameObject, 0.3f));
        // From 0.80 s the owner goes at 1.10 and the call is due at 1.30. 40 frames reach 1.60 s,
        // so the call has had its chance to run.
        host.RunFrames(40);
        Assert.Equal(2, r.Log.Count); // the owner went first, so the call never ran
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void Unknown_method_names_log_instead_of_throwing()
    {
        using var host = TestHosts.Create();
        host.Run(() =>
        {
            var r = new GameObject("r").AddComponent<Runner>();
            r.Invoke("NoSuchMethod", 0.1f);
            Assert.Null(r.StartCoroutine("NoSuchRoutine"));
        });
        // No frame has run in between, so a bad name is reported when the call is made and not
        // when it falls due.
        Assert.Contains(host.Context.Log.Messages(), m => m.Contains("NoSuchMethod"));
        Assert.Contains(host.Context.Log.Messages(), m => m.Contains("NoSuchRoutine"));
    }
}
