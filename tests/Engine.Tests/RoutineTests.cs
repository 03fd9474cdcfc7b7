/*
 * Checks when routines started on a behaviour resume, what ends them, and how they affect each
 * other. A test opens a HeadlessHost, starts iterators on a Probe, moves time on with Step or
 * RunFor, and then looks at recorded times, frame numbers or the routine's handle. Nothing
 * advances between those calls, so the frame in which something happens can be stated exactly. The
 * first step of a routine runs inside StartRoutine itself, which is why many expected values
 * already include the frame of the start.
 */
using System.Collections;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;
using Orbisvale.Engine.Timing;

namespace Orbisvale.Engine.Tests;

public class RoutineTests
{
    private static IEnumerator WaitThenMark(float seconds, List<float> marks)
    {
        yield return Wait.Seconds(seconds);
        marks.Add(GameTime.Time);
    }

    [Theory]
    [InlineData(1.0f, 0.25f, 1.0f)]       // lands exactly on a frame
    [InlineData(1.0f, 0.3f, 1.2f)]        // first frame at or after the deadline
    [InlineData(0.5f, 1f / 60f, 0.5f)]
    [InlineData(0f, 0.1f, 0.1f)]          // a zero wait still waits for the next frame
    public void Wait_seconds_resumes_in_the_first_frame_at_or_after_the_deadline(float wait, float frame, float expected)
    {
        using var host = new HeadlessHost();
        var p = Probe.Create();
        var marks = new List<float>();
        p.StartRoutine(WaitThenMark(wait, marks));
        // Two seconds is longer than each wait in the table, so every case gets to resume, and the
        // single mark shows that it does so only once.
        host.RunFor(2f, frame);
        Assert.Single(marks);
        // Three decimals absorb the rounding of summed frame times but not a frame too many: 30
        // frames of 1/60 give 0.5, and one more would give 0.517.
        Assert.Equal(expected, marks[0], 3);
    }

    private static IEnumerator TypeOut(int[] chunkLengths, List<float> shownAt)
    {
        foreach (var n in chunkLengths)
        {
            // Each wait begins when the previous one has resumed, so any overshoot is carried into
            // the next.
            yield return Wait.Seconds(n * 0.08f);
            shownAt.Add(GameTime.Time);
        }
    }

    [Fact]
    public void Chained_waits_add_up_within_a_frame()
    {
        using var host = new HeadlessHost();
        var p = Probe.Create();
        var shown = new List<float>();
        p.StartRoutine(TypeOut(new[] { 10, 40, 5 }, shown));
        host.RunFor(6f, 0.01f);
        // The waits are 0.8, 3.2 and 0.4 seconds, so the ideal times are 0.8, 4.0 and 4.4. Each
        // wait may end up to one 0.01 second frame late, which is why the upper bounds grow along
        // the chain; the lower ones allow only for rounding.
        Assert.Equal(3, shown.Count);
        Assert.InRange(shown[0], 0.8f - 1e-4f, 0.81f + 1e-4f);
        Assert.InRange(shown[1], 4.0f - 1e-4f, 4.03f);
        Assert.InRange(shown[2], 4.4f - 1e-4f, 4.44f);
    }

    [Fact]
    public void Time_scale_zero_pauses_scaled_waits_but_not_real_ones()
    {
        using var host = new HeadlessHost();
        var p = Probe.Create();
        bool scaled = false, real = false;
        p.StartRoutine(Probe.Steps(() => Wait.Seconds(0.5f), () => scaled = true));
        p.StartRoutine(Probe.Steps(() => Wait.RealSeconds(0.5f), () => real = true));
        // Both waits have already begun here, so the pause must also hold a wait that is under
        // way.
        GameTime.TimeScale = 0;
        host.RunFor(2f);
        Assert.False(scaled);
        Assert.True(real);
        // Scaled time has not moved at all, although the host ran for two seconds.
        Assert.Equal(0f, GameTime.Time);
        GameTime.TimeScale = 1;
        // The scaled wait still needs its full 0.5 seconds, and 0.6 covers that.
        host.RunFor(0.6f);
        Assert.True(scaled);
    }

    /// <summary>
    /// Written by every RecordingTime routine of the test instance, so its value is only meaningful
    /// while a single one runs.
    /// </summary>
    private int _seconds;

    private IEnumerator RecordingTime()
    {
        // Runs at the routine's first step, not when the iterator is created.
        _seconds = 0;
        while (true)
        {
            yield return Wait.Seconds(1);
            _seconds++;
        }
    }

    [Theory]
    [InlineData(null)]           // the name comes from the iterator method
    [InlineData("RecordingTime")]
    public void A_routine_stops_by_name(string? explicitName)
    {
        using var host = new HeadlessHost();
        var p = Probe.Create();
        var h = p.StartRoutine(RecordingTime(), explicitName);
        Assert.Equal("RecordingTime", h.Name);
        // Covers the marks at one and two seconds. The three seconds after the stop would add more
        // if the routine were still alive, so a count of 2 proves it ended.
        host.RunFor(2.5f);
        p.StopRoutine("RecordingTime");
        host.RunFor(3f);
        Assert.Equal(2, _seconds);
        Assert.True(h.IsDone);
    }

    [Fact]
    public void Stop_by_name_leaves_other_routines_and_other_behaviours_alone()
    {
        using var host = new HeadlessHost();
        var a = Probe.Create("a");
        var b = Probe.Create("b");
        int other = 0;
        var ha = a.StartRoutine(RecordingTime());
        // Has the same name as the routine on the first probe; only the behaviour it runs on tells
        // them apart.
        var hb = b.StartRoutine(RecordingTime());
        var hOther = a.StartRoutine(Count(() => other++), "Other");
        a.StopRoutine("RecordingTime");
        host.RunFor(1.5f);
        Assert.True(ha.IsDone);
        Assert.False(hb.IsDone);
        Assert.False(hOther.IsDone);
        Assert.True(other > 0);
    }

    /// <summary>
    /// Ticks once when started and then once a frame. It never finishes on its own, so a handle
    /// that reports done must have been ended from outside.
    /// </summary>
    private static IEnumerator Count(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    [Fact]
    public void Deactivation_ends_routines_for_good_and_disabling_does_not()
    {
        using var host = new HeadlessHost();
        var p = Probe.Create();
        int ticks = 0;
        var h = p.StartRoutine(Count(() => ticks++));
        host.Step();
        p.Enabled = false;
        host.RunFor(0.1f);
        int whileDisabled = ticks;
        // The start and the one Step account for two ticks, so anything above that came while the
        // behaviour was disabled.
        Assert.True(whileDisabled > 2, "a disabled behaviour's routine keeps running");

        p.SceneObject.SetActive(false);
        // Deactivation ends the routine at once, without waiting for a frame.
        Assert.True(h.IsDone);
        p.SceneObject.SetActive(true);
        p.Enabled = true;
        host.RunFor(0.5f);
        // Being active and enabled again does not revive it; a new StartRoutine would be needed.
        Assert.Equal(whileDisabled, ticks);
    }

    [Fact]
    public void Parent_deactivation_and_destroy_end_routines()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform).AddComponent<Probe>();
        var other = Probe.Create("o");
        var h1 = child.StartRoutine(Count(() => { }));
        var h2 = other.StartRoutine(Count(() => { }));
        // The child's own object is not touched, but it becomes inactive through its parent, and
        // that is enough to end its routines.
        parent.SetActive(false);
        Assert.True(h1.IsDone);
        EngineObject.Destroy(other.SceneObject);
        // Destroy only takes effect with the next frame, so the routine is still alive right after
        // the call.
        Assert.False(h2.IsDone);
        host.Step();
        Assert.True(h2.IsDone);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_does_nothing()
    {
        using var host = new HeadlessHost();
        var p = Probe.Create();
        p.SceneObject.SetActive(false);
        bool ran = false;
        // The caller still gets a handle, but one that is already done, and the body does not even
        // run its first step.
        var h = p.StartRoutine(Probe.Steps(() => { ran = true; return null; }));
        Assert.False(ran);
        Assert.True(h.IsDone);
    }

    [Fact]
    public void The_first_step_runs_at_once_then_each_yield_waits_a_frame()
    {
        using var host = new HeadlessHost();
        var p = Probe.Create();
        var frames = new List<int>();
        IEnumerator R()
        {
            frames.Add(GameTime.FrameCount);
            yield return null;
            frames.Add(GameTime.FrameCount);
            yield return Wait.NextFrame;
            frames.Add(GameTime.FrameCount);
        }
        host.Step(); // frame 1
        // Records frame 1 before StartRoutine returns. A null yield and Wait.NextFrame then each
        // cost one frame, which gives 2 and 3.
        p.StartRoutine(R());
        host.RunFor(0.1f);
        Assert.Equal(new[] { 1, 2, 3 }, frames);
    }

    [Fact]
    public void Conditions_nested_routines_and_handles_are_waited_for()
    {
        using var host = new HeadlessHost();
        var p = Probe.Create();
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner()
        {
            log.Add("inner start");
            yield return Wait.Seconds(0.5f);
            log.Add("inner end");
        }
        IEnumerator Outer(RoutineHandle other)
        {
            yield return Wait.Until(() => flag);
            log.Add("flag seen");
            // Yielding an iterator runs it as a nested routine, and the outer one goes on only
            // after it has ended.
            yield return Inner();
            log.Add("after nested");
            // Yielding a handle waits for a routine that is already running on its own.
            yield return other;
            log.Add("after handle");
            yield return Wait.While(() => flag);
            log.Add("flag cleared");
        }
        // Started before Outer, which needs its handle, so its two seconds count from time zero.
        var slow = p.StartRoutine(Probe.Steps(() => Wait.Seconds(2f)));
        p.StartRoutine(Outer(slow));
        host.RunFor(0.2f);
        Assert.Empty(log);
        flag = true;
        // Brings the time to about 1.2 seconds. The inner wait ends near 0.7, but the slow routine
        // runs until 2, so the log must stop at "after nested".
        host.RunFor(1f);
        Assert.Equal(new[] { "flag seen", "inner start", "inner end", "after nested" }, log);
        // Passes the two second mark, so the handle is done; the flag is still set and holds the
        // last wait.
        host.RunFor(1f);
        Assert.Equal("after handle", log[^1]);
        flag = false;
        host.Step();
        host.Step();
        Assert.Equal("flag cleared", log[^1]);
    }

    [Fact]
    public void End_of_frame_routines_run_after_late_update_of_the_same_frame()
    {
        using var host = new HeadlessHost();
        var p = Probe.Create();
        var log = new List<string>();
        p.OnUpdate = () =>
        {
            // Starts in the Update of frame 2 and waits for the end of that same frame. The second
            // end-of-frame wait must then last until frame 3 and not resume again in frame 2.
            if (GameTime.FrameCount == 2) p.StartRoutine(Probe.Steps(() => Wait.EndOfFrame, () => { log.Add($"eof {GameTime.FrameCount}"); return Wait.EndOfFrame; }, () => { log.Add($"eof {GameTime.FrameCount}"); return null; }));
        };
        p.OnLateUpdate = () => log.Add($"late {GameTime.FrameCount}");
        host.Step();
        host.Step();
        host.Step();
        Assert.Equal(new[] { "late 1", "late 2", "eof 2", "late 3", "eof 3" }, log);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_without_stopping_others()
    {
        using var host = new HeadlessHost();
        var errors = new List<LogEntry>();
        // The event is static and outlives this test, so the handler is removed in the finally
        // block even when an assertion fails.
        EngineLog.MessageLogged += Collect;
        try
        {
            var p = Probe.Create();
            int ticks = 0;
            IEnumerator Bad()
            {
                // Puts the throw in a later frame, where the scheduler steps the routine, and not
                // inside the call to StartRoutine.
                yield return null;
                throw new InvalidOperationException("boom");
            }
            var bad = p.StartRoutine(Bad());
            p.StartRoutine(Count(() => ticks++));
            host.RunFor(0.1f);
            Assert.True(bad.IsDone);
            // The counter was started after the failing routine, so its ticks show that the rest
            // of the frame's list still ran.
            Assert.True(ticks > 3);
            Assert.Contains(errors, e => e.Kind == LogKind.Exception && e.Text.Contains("boom"));
        }
        finally
        {
            EngineLog.MessageLogged -= Collect;
        }
        void Collect(LogEntry e) => errors.Add(e);
    }
    // A routine's step may start many routines (more than the scheduler had room for), stop one further on in
    // the same frame's list, or stop itself; every routine must still step exactly once a frame while it runs.
    [Fact]
    public void Routines_started_and_stopped_by_a_step_of_the_same_frame_keep_to_one_step_a_frame()
    {
        using var host = new HeadlessHost();
        var p = Probe.Create();
        var steps = new Dictionary<string, List<int>>();
        IEnumerator Counting(string name, int stopSelfAt = -1)
        {
            var mine = steps[name] = new List<int>();
            while (true)
            {
                mine.Add(GameTime.FrameCount);
                // Stopping itself does not cut the current step short: the frame was recorded
                // above, the body runs on to its yield, and no further step follows.
                if (GameTime.FrameCount == stopSelfAt) p.StopRoutine(name);
                yield return null;
            }
        }
        RoutineHandle? victim = null;
        IEnumerator Parent()
        {
            steps["parent"] = new List<int>();
            // Leaves the frame of the start unrecorded, so the parent's list begins with frame 2.
            yield return null;
            while (true)
            {
                steps["parent"].Add(GameTime.FrameCount);
                if (GameTime.FrameCount == 3)
                {
                    // The parent was started first and steps first, so the victim is stopped
                    // before its turn in frame 3.
                    victim!.Stop();
                    for (int c = 0; c < 200; c++) p.StartRoutine(Counting("child " + c), "child " + c);
                }
                yield return null;
            }
        }
        host.Step(); // frame 1
        // The order of these three starts sets the order of their steps within a frame, and the
        // expected lists depend on it.
        p.StartRoutine(Parent());
        victim = p.StartRoutine(Counting("victim"));
        // After the victim: it moves up in the scheduler when the victim's place is freed, before it stops itself.
        p.StartRoutine(Counting("self", stopSelfAt: 4), "self");
        host.Step(); host.Step(); host.Step(); host.Step(); host.Step(); // frames 2..6

        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, steps["parent"]);
        Assert.Equal(new[] { 1, 2, 3, 4 }, steps["self"]);
        // Stopped by the parent's step in frame 3, before its own turn in that frame.
        Assert.Equal(new[] { 1, 2 }, steps["victim"]);
        Assert.True(victim!.IsDone);
        // Their first step at once, in frame 3; then one a frame, from the next frame on.
        for (int c = 0; c < 200; c++) Assert.Equal(new[] { 3, 4, 5, 6 }, steps["child " + c]);
    }

    [Fact]
    public void A_handle_of_an_earlier_run_stopped_later_leaves_the_new_runs_routines_alone()
    {
        // Declared outside the first host's block so that the handle outlives the run it belongs
        // to.
        RoutineHandle old;
        using (var first = new HeadlessHost())
        {
            var p = Probe.Create();
            old = p.StartRoutine(Count(() => { }));
            first.Step();
        }
        using var host = new HeadlessHost();
        var q = Probe.Create();
        int ticks = 0;
        var running = q.StartRoutine(Count(() => ticks++));
        // Each routine is the first one started in its host, so a handle that went by position
        // alone would end the new one here.
        old.Stop();
        host.RunFor(0.1f);
        Assert.False(running.IsDone);
        Assert.True(ticks > 3);
    }
}
