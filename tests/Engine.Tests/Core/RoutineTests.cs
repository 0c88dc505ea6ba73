/*
 * Tests how behaviours start, wait in, nest and stop routines, and how delayed calls run beside
 * them. A test makes a world, starts routines on a Runner or on a small behaviour declared here,
 * steps some frames and compares logs and counts. Runner entries end in @ and the frame number. At
 * time scale 1 a frame is 1/60 second, so a wait of 0.5 is due 30 frames after it starts.
 * StartRoutine runs a routine up to its first wait before it returns, which is why logs hold
 * entries from frame 0. StepRoutineTests covers routines driven by a step number instead of an
 * iterator.
 */
using System.Collections;
using SideBrawl.Tests;

namespace SideBrawl.Engine.Tests.Core;

public class RoutineTests
{
    static (World World, Runner Runner) Make()
    {
        var (world, _) = TestWorld.Make();
        return (world, world.Spawn<Runner>("Runner"));
    }

    [Fact]
    public void StartRoutine_runs_the_first_step_inside_the_call()
    {
        var (world, runner) = Make();
        var handle = runner.StartRoutine(runner.WaitOnce(Wait.Frame, "w"));
        Assert.Equal(new[] { "w start@0" }, runner.log);
        Assert.True(handle.IsRunning);
        world.StepFrame();
        Assert.Equal(new[] { "w start@0", "w resumed@1" }, runner.log);
        Assert.False(handle.IsRunning);

        // The first MoveNext of this enumerator gives false, so the routine is over before
        // StartRoutine returns and the handle comes back already dead.
        var done = runner.StartRoutine(Enumerable.Empty<object>().GetEnumerator());   // nothing to wait for
        Assert.False(done.IsRunning);
        Assert.Equal(0, world.Routines.LiveCount);
    }

    [Fact]
    public void One_frame_waits_resume_on_the_next_frame_whatever_yields_them()
    {
        var (world, runner) = Make();
        runner.StartRoutine(runner.WaitOnce(Wait.Frame, "frame"));
        runner.StartRoutine(runner.WaitOnce(null, "null"));
        // A wait of zero seconds still gives up the current frame; it must not resume inside the
        // call that started it.
        runner.StartRoutine(runner.WaitOnce(Wait.Seconds(0), "zero"));
        world.StepFrame();
        Assert.Equal(1, runner.FrameOf("frame resumed"));
        Assert.Equal(1, runner.FrameOf("null resumed"));
        Assert.Equal(1, runner.FrameOf("zero resumed"));
    }

    /// <summary>
    /// The resume frame is the start frame plus seconds × 60: 0.3 from frame 11 gives 11 + 18 = 29,
    /// and 2.5 from frame 100 gives 100 + 150 = 250. As floats, 0.1 and 0.3 lie a hair above their
    /// decimal values, yet they must not cost an extra frame: 0.1 resumes on 6, not 7.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, 30)]
    [InlineData(0.5f, 7, 37)]
    [InlineData(1f / 60, 3, 4)]
    [InlineData(0.1f, 0, 6)]
    [InlineData(0.3f, 11, 29)]
    [InlineData(1f, 0, 60)]
    [InlineData(2.5f, 100, 250)]
    public void A_timed_wait_resumes_on_the_first_frame_at_or_after_its_time(float seconds, int startFrame, int resumeFrame)
    {
        var (world, runner) = Make();
        world.StepFrames(startFrame);
        runner.StartRoutine(runner.WaitOnce(Wait.Seconds(seconds), "w"));
        // StepUntil gives the number of the frame reached, not of the steps taken: for the start
        // at frame 7 the expected value is 37, not 30.
        Assert.Equal(resumeFrame, world.StepUntil(() => runner.Count("w resumed") > 0));
    }

    [Fact]
    public void Waits_started_inside_a_frame_count_from_that_frame()
    {
        var (world, _) = TestWorld.Make();
        var runner = world.Spawn<Runner>("R");
        var host = world.Spawn<Probe>("Host");
        host.onFrame = p =>
        {
            // Started from a frame callback in frame 5, so the 30 frames of the wait end on frame
            // 35.
            if (p.World.Clock.FrameCount == 5) runner.StartRoutine(runner.WaitOnce(Wait.Seconds(0.5f), "from frame"));
        };
        runner.StartRoutine(Chain(runner));
        world.StepFrames(60);
        Assert.Equal(35, runner.FrameOf("from frame resumed"));
        Assert.Equal(40, runner.FrameOf("from routine resumed"));

        static IEnumerator Chain(Runner r)
        {
            // Ten frame waits bring this routine to frame 10, where it starts the inner one, due
            // on 40.
            for (int i = 0; i < 10; i++) yield return Wait.Frame;
            r.StartRoutine(r.WaitOnce(Wait.Seconds(0.5f), "from routine"));   // started in step 3 of frame 10
        }
    }

    [Fact]
    public void Within_step_three_frame_waits_run_before_timed_waits_and_delayed_calls()
    {
        var (world, runner) = Make();
        // The three are set up in the reverse of the order they must run in, so the expected log
        // cannot come from the starting order. Each is due on frame 30: the call and the timed
        // wait after 30 frames, the frame wait one frame after 29.
        runner.CallLater(nameof(Runner.Ring), 0.5f);
        runner.StartRoutine(runner.WaitOnce(Wait.Seconds(0.5f), "timed"));
        world.StepFrames(29);
        runner.StartRoutine(runner.WaitOnce(Wait.Frame, "frame"));
        // Drops the entries written when the routines started, so that only frame 30 is compared.
        runner.log.Clear();
        world.StepFrame();
        Assert.Equal(new[] { "frame resumed@30", "timed resumed@30", "ring@30" }, runner.log);
    }

    [Fact]
    public void Time_scale_zero_stands_timed_waits_and_calls_still_but_not_frame_waits()
    {
        var (world, runner) = Make();
        runner.StartRoutine(runner.WaitOnce(Wait.Seconds(0.5f), "timed"));
        runner.StartRoutine(runner.Ticker("tick"));
        runner.CallLater(nameof(Runner.Ring), 0.25f);
        world.StepFrames(10);
        world.Clock.TimeScale = 0;
        world.StepFrames(300);
        Assert.Equal(-1, runner.FrameOf("timed resumed"));
        Assert.Equal(0, runner.Count("ring"));
        // One tick comes from the start and one from each of the 310 frames, so frames are still
        // counted while the time scale is zero.
        Assert.Equal(311, runner.Count("tick"));

        world.Clock.TimeScale = 1;
        world.StepFrames(20);
        // The call needs 15 frames and had 10 before time stood still, which leaves 5. The wait
        // below needs 30 and has 20 left. The 300 frozen frames count for neither.
        Assert.Equal(310 + 5, runner.FrameOf("ring"));
        Assert.Equal(310 + 20, runner.FrameOf("timed resumed"));
    }

    /// <summary>
    /// Half of the one-second wait has passed by frame 30, and the other half takes 30 / scale
    /// frames. At 0.25 that is 120, so the wait ends on 150; at 2 it is 15, so it ends on 45. A due
    /// frame fixed at the start would give 60 in each case.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 90)]
    [InlineData(0.25f, 150)]
    [InlineData(2f, 45)]
    public void A_time_scale_change_mid_wait_stretches_what_is_left(float scale, int resumeFrame)
    {
        var (world, runner) = Make();
        runner.StartRoutine(runner.WaitOnce(Wait.Seconds(1f), "w"));
        world.StepFrames(30);
        world.Clock.TimeScale = scale;
        Assert.Equal(resumeFrame, world.StepUntil(() => runner.Count("w resumed") > 0));
    }

    [Fact]
    public void Common_waits_are_shared_instances()
    {
        Assert.Same(Wait.Seconds(0.5f), Wait.Seconds(0.5f));
        // Negative and NaN lengths count as zero and give the same shared instance, so bad input
        // ends in a one-frame wait and not in an error or an endless wait.
        Assert.Same(Wait.Seconds(0f), Wait.Seconds(-2f));
        Assert.Same(Wait.Seconds(0f), Wait.Seconds(float.NaN));
    }

    /// <summary>
    /// Each row names an ending, does it to a running Runner and says whether the routine should
    /// live on. Only the disabled behaviour keeps its routine; the parent row needs a Runner that
    /// has a parent.
    /// </summary>
    public static TheoryData<string, Action<Runner>, bool> Endings => new()
    {
        { "object destroyed at frame end", r => r.World.Destroy(r.Owner), false },
        { "object destroyed now", r => r.World.DestroyNow(r.Owner), false },
        { "object switched off", r => r.Owner.SetActive(false), false },
        { "parent switched off", r => r.Owner.Parent!.SetActive(false), false },
        { "behaviour removed", r => r.World.DestroyNow(r), false },
        { "behaviour disabled", r => r.Enabled = false, true },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_dies_with_its_object_but_not_with_its_behaviour_disabled(string what, Action<Runner> end, bool survives)
    {
        var (world, _) = TestWorld.Make();
        var parent = world.CreateObject("Parent");
        var runner = world.Spawn<Runner>("R", parent);
        var handle = runner.StartRoutine(runner.Ticker("tick"));
        // Due on frame 12, after the ending at frame 3 but within the 20 frames that follow, so a
        // wait left behind would show as resumed.
        runner.StartRoutine(runner.WaitOnce(Wait.Seconds(0.2f), "timed"));
        world.StepFrames(3);
        int before = runner.Count("tick");
        end(runner);
        world.StepFrames(20);   // a routine still runs this frame's step 3 when its object goes at the frame's end

        if (survives)
        {
            Assert.Equal(before + 20, runner.Count("tick"));
            Assert.True(handle.IsRunning);
            return;
        }
        Assert.InRange(runner.Count("tick"), before, before + 1);
        Assert.Equal(-1, runner.FrameOf("timed resumed"));
        // The row's name is the failure message, so a failed run says which ending it was.
        Assert.False(handle.IsRunning, what);
        Assert.Equal(0, world.Routines.LiveCount);
    }

    [Fact]
    public void Switching_an_object_back_on_does_not_revive_its_routines_and_new_ones_start()
    {
        var (world, runner) = Make();
        runner.StartRoutine(runner.Ticker("old"));
        runner.Owner.SetActive(false);
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        // A start on an inactive object does not throw: it gives a dead handle and writes a log
        // entry. The sink is added only just before, to catch that entry.
        Assert.False(runner.StartRoutine(runner.Ticker("refused")).IsRunning);
        Assert.True(log.Contains("not started"));

        runner.Owner.SetActive(true);
        runner.StartRoutine(runner.Ticker("new"));
        world.StepFrames(2);
        Assert.Equal(1, runner.Count("old"));
        // One tick from the start and two from the frames. The old ticker stays at its single
        // first tick, though its object is active again.
        Assert.Equal(3, runner.Count("new"));
    }

    sealed class Quitter : Behaviour
    {
        public readonly List<string> log = new();
        public RoutineHandle handle;

        /// <summary>
        /// Yields before it uses the handle, because the first step runs inside StartRoutine, when
        /// the caller has not yet stored the handle. Stopping does not cut the step short: the code
        /// runs on to the next yield and is not resumed after it.
        /// </summary>
        public IEnumerator ByHandle()
        {
            log.Add("1");
            yield return Wait.Frame;
            log.Add("2");
            StopRoutine(handle);
            log.Add("rest of the step runs");
            yield return Wait.Frame;
            log.Add("never");
        }

        /// <summary>
        /// Stops itself before StartRoutine has returned, so the wait it then yields must not be
        /// taken up and the caller gets a handle that is already dead.
        /// </summary>
        public IEnumerator AllInFirstStep()
        {
            log.Add("a");
            StopAllRoutines();
            yield return Wait.Seconds(0.1f);
            log.Add("never");
        }

        /// <summary>
        /// Stops itself through its method name, which the test also starts it by.
        /// </summary>
        public IEnumerator ByName()
        {
            log.Add("n");
            yield return Wait.Frame;
            StopRoutine(nameof(ByName));
            yield return Wait.Frame;
            log.Add("never");
        }

        /// <summary>
        /// Ends indirectly: switching off the object stops its routines, including the one whose
        /// step is running.
        /// </summary>
        public IEnumerator SwitchOff()
        {
            yield return Wait.Frame;
            Owner.SetActive(false);
            yield return Wait.Frame;
            log.Add("never");
        }
    }

    [Fact]
    public void A_routine_that_stops_itself_is_dropped_after_the_current_step()
    {
        var (world, _) = TestWorld.Make();
        var byHandle = world.Spawn<Quitter>("ByHandle");
        byHandle.handle = byHandle.StartRoutine(byHandle.ByHandle());
        var all = world.Spawn<Quitter>("All");
        Assert.False(all.StartRoutine(all.AllInFirstStep()).IsRunning);
        var byName = world.Spawn<Quitter>("ByName");
        byName.StartRoutine(nameof(Quitter.ByName));
        var off = world.Spawn<Quitter>("Off");
        off.StartRoutine(off.SwitchOff());

        world.StepFrames(5);

        Assert.Equal(new[] { "1", "2", "rest of the step runs" }, byHandle.log);
        Assert.Equal(new[] { "a" }, all.log);
        Assert.Equal(new[] { "n" }, byName.log);
        Assert.Empty(off.log);
        Assert.Equal(0, world.Routines.LiveCount);
    }

    sealed class StateMachine : Behaviour
    {
        public readonly List<string> log = new();
        public RoutineHandle state;

        /// <summary>
        /// StartRoutine ends the routine held in the slot and puts the new one there. The first
        /// step runs inside this call and may call ChangeState again, so the slot can be replaced
        /// while an outer start is still under way.
        /// </summary>
        public void ChangeState(Func<IEnumerator> next) => StartRoutine(next(), ref state);

        public IEnumerator Idle()
        {
            log.Add("idle");
            ChangeState(Walk);            // a state change inside the first step
            log.Add("idle goes on to its wait");
            // Its tick may not appear in the log: by the time Idle reaches this wait, Walk and
            // then Run have taken the slot.
            while (true) { yield return Wait.Frame; log.Add("idle tick"); }
        }

        public IEnumerator Walk()
        {
            log.Add("walk");
            ChangeState(Run);             // and again, one level deeper
            while (true) { yield return Wait.Frame; log.Add("walk tick"); }
        }

        public IEnumerator Run()
        {
            log.Add("run");
            while (true) { yield return Wait.Frame; log.Add("run tick"); }
        }

        /// <summary>
        /// Replaces itself from a resumed step, not from its first. Run does its first step inside
        /// ChangeState, so "run" is logged before "stop after change".
        /// </summary>
        public IEnumerator Stop()
        {
            log.Add("stop");
            yield return Wait.Seconds(0.05f);
            ChangeState(Run);             // a later step replacing its own slot
            log.Add("stop after change");
            yield return Wait.Frame;
            log.Add("never");
        }
    }

    [Fact]
    public void Nested_state_changes_in_a_first_step_leave_only_the_last_state_running()
    {
        var (world, _) = TestWorld.Make();
        var sm = world.Spawn<StateMachine>("SM");
        sm.ChangeState(sm.Idle);
        // The innermost start has to win. If an outer StartRoutine wrote its own handle on the way
        // out, the slot would hold a dead routine and Run could no longer be stopped through it.
        Assert.True(sm.state.IsRunning);
        Assert.Equal(1, world.Routines.LiveCount);
        world.StepFrames(2);
        Assert.Equal(new[] { "idle", "walk", "run", "idle goes on to its wait", "run tick", "run tick" }, sm.log);

        sm.log.Clear();
        sm.ChangeState(sm.Stop);
        // The wait of 0.05 ends on the third frame, where Run starts; the remaining two frames
        // give its two ticks.
        world.StepFrames(5);
        Assert.Equal(new[] { "stop", "run", "stop after change", "run tick", "run tick" }, sm.log);
        Assert.DoesNotContain("never", sm.log);
        Assert.Equal(1, world.Routines.LiveCount);
    }

    [Fact]
    public void StopRoutine_by_handle_by_name_and_all()
    {
        var (world, runner) = Make();
        var other = world.Spawn<Runner>("Other");
        var first = runner.StartRoutine(runner.Ticker("first"));
        runner.StartRoutine(runner.Ticker("second"));
        runner.StartRoutine(nameof(Runner.Beat));
        // Stopping by name must reach this one too, so an iterator passed in directly is also
        // known by the name of its method.
        runner.StartRoutine(runner.Beat());                      // same name, started from the iterator
        runner.StartRoutine(nameof(Runner.Echo), "echo");        // a routine method with an argument
        runner.StartRoutine(runner.Pulse());
        other.StartRoutine(other.Beat());

        runner.StopRoutine(first);
        runner.StopRoutine(nameof(Runner.Beat));
        world.StepFrame();
        Assert.Equal(1, runner.Count("first"));
        Assert.Equal(2, runner.Count("second"));
        Assert.Equal(2, runner.Count("beat"));                   // both stopped after their first step
        Assert.Equal(2, runner.Count("echo"));
        Assert.Equal(2, other.Count("beat"));                    // another behaviour's routine of that name lives

        runner.StopAllRoutines();
        world.StepFrame();
        Assert.Equal(2, runner.Count("second"));
        Assert.Equal(2, runner.Count("pulse"));
        // Only the Beat of the other behaviour is left, since StopAllRoutines reaches no further
        // than the behaviour it is called on.
        Assert.Equal(1, world.Routines.LiveCount);
        runner.StopRoutine(first);                               // stopping twice is harmless
        // A default handle belongs to no routine, and stopping it must do nothing, so callers need
        // not check a slot that was never filled.
        runner.StopRoutine(default(RoutineHandle));
    }

    [Fact]
    public void A_stale_handle_stops_nothing_once_its_record_is_reused()
    {
        var (world, runner) = Make();
        var stale = runner.StartRoutine(runner.WaitOnce(Wait.Frame, "short"));
        world.StepFrame();                                       // done: its record goes back to the pool
        Assert.False(stale.IsRunning);
        var fresh = runner.StartRoutine(runner.Ticker("fresh"));
        // The two handles must differ even when the new routine sits in the record of the old one;
        // otherwise the stop below would end the wrong routine.
        Assert.NotEqual(stale, fresh);

        runner.StopRoutine(stale);
        world.StepFrames(3);
        Assert.True(fresh.IsRunning);
        // One tick from the start and three from the frames, so the stale stop did not touch it.
        Assert.Equal(4, runner.Count("fresh"));

        // stopped but still parked in a wait list: the handle is dead at once
        runner.StopRoutine(fresh);
        Assert.False(fresh.IsRunning);
        var third = runner.StartRoutine(runner.Ticker("third"));
        // Repeats the stop after another routine has started, which must not be taken for the
        // stopped one.
        runner.StopRoutine(fresh);
        world.StepFrames(2);
        Assert.True(third.IsRunning);
        Assert.Equal(4, runner.Count("fresh"));
    }

    sealed class Nester : Behaviour
    {
        public readonly List<string> log = new();
        void Note(string what) => log.Add($"{what}@{World.Clock.FrameCount}");

        public IEnumerator Outer(float innerWait)
        {
            Note("outer start");
            // Yields an iterator, not a wait: Inner runs as part of this routine, under the same
            // handle, and Outer goes on only when Inner has ended.
            yield return Inner(innerWait);
            Note("outer after inner");
            yield return Wait.Frame;
            Note("outer end");
        }

        IEnumerator Inner(float wait)
        {
            Note("inner start");
            yield return Deepest();
            // With a wait of zero nothing is yielded here, so Inner ends in the same step in which
            // Deepest does.
            if (wait > 0f) yield return Wait.Seconds(wait);
            Note("inner end");
        }

        IEnumerator Deepest()
        {
            Note("deepest");
            yield return Wait.Frame;
        }

        public IEnumerator YieldsAHandle()
        {
            yield return StartRoutine(Deepest());   // a started routine runs on its own; its handle is no wait
            Note("never");
        }
    }

    /// <summary>
    /// Deepest holds the chain for one frame. Without an inner wait, Deepest, Inner and the wait of
    /// Outer all end in frame 1, with no frame lost per level. With 0.1 the inner wait starts in
    /// frame 1 and takes 6 frames, so both resume in 7 and Outer ends in 8.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { "outer start@0", "inner start@0", "deepest@0", "inner end@1", "outer after inner@1", "outer end@2" })]
    [InlineData(0.1f, new[] { "outer start@0", "inner start@0", "deepest@0", "inner end@7", "outer after inner@7", "outer end@8" })]
    public void A_yielded_routine_runs_nested_and_its_caller_resumes_in_the_step_it_ends(float innerWait, string[] expected)
    {
        var (world, _) = TestWorld.Make();
        var nester = world.Spawn<Nester>("N");
        var handle = nester.StartRoutine(nester.Outer(innerWait));
        world.StepFrames(10);
        Assert.Equal(expected, nester.log);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void Stopping_a_nested_routine_stops_the_whole_chain()
    {
        var (world, _) = TestWorld.Make();
        var nester = world.Spawn<Nester>("N");
        // After two frames the chain stands in the wait of Inner, begun in frame 1 and due on 31.
        // The 40 frames after the stop go well past that, so a nested part left running would have
        // logged its end.
        var handle = nester.StartRoutine(nester.Outer(0.5f));
        world.StepFrames(2);
        nester.StopRoutine(handle);
        world.StepFrames(40);
        Assert.DoesNotContain(nester.log, l => l.StartsWith("inner end", StringComparison.Ordinal));
        Assert.Equal(0, world.Routines.LiveCount);
    }

    [Fact]
    public void Yielding_anything_but_a_wait_or_a_routine_is_refused_at_once_and_said()
    {
        var (world, _) = TestWorld.Make();
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        var nester = world.Spawn<Nester>("N");
        var handle = nester.StartRoutine(nester.YieldsAHandle());
        // The yield is checked in the first step, inside StartRoutine, so the handle is dead on
        // return and the exception is counted without a frame being stepped.
        Assert.False(handle.IsRunning);
        Assert.Equal(1, world.ExceptionCount);
        Assert.True(log.Contains("'N' Nester routine YieldsAHandle: InvalidOperationException: it yielded a RoutineHandle"));
        world.StepFrames(3);
        Assert.DoesNotContain(nester.log, l => l.StartsWith("never", StringComparison.Ordinal));
    }

    sealed class Faulty : Behaviour
    {
        public int steps;
        public IEnumerator Breaks()
        {
            steps++;
            yield return Wait.Frame;
            steps++;
            // Thrown in the second step, so it comes up while the world steps a frame and not in
            // the call that started the routine. StepFrames must not pass it on.
            throw new InvalidOperationException("broken step");
        }
    }

    [Fact]
    public void A_routine_that_throws_is_counted_logged_and_ended()
    {
        var (world, _) = TestWorld.Make();
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        var faulty = world.Spawn<Faulty>("F");
        var h = faulty.StartRoutine(faulty.Breaks());
        world.StepFrames(3);
        // The routine made its two steps and was not resumed in the frame after the throw.
        Assert.Equal(2, faulty.steps);
        Assert.False(h.IsRunning);
        Assert.Equal(1, world.ExceptionCount);
        Assert.True(log.Contains("'F' Faulty routine Breaks: InvalidOperationException: broken step"));
    }

    [Fact]
    public void Delayed_calls_run_once_on_time_and_can_be_cancelled()
    {
        var (world, runner) = Make();
        runner.CallLater(nameof(Runner.Ring), 0.5f);
        // A delay of zero still waits for the next frame, so the call is logged at 1 and not at 0.
        runner.CallLater(nameof(Runner.Chime), 0f);
        Assert.True(runner.IsCallPending(nameof(Runner.Ring)));
        world.StepFrames(60);
        Assert.Equal(new[] { "chime@1", "ring@30" }, runner.log);
        Assert.False(runner.IsCallPending(nameof(Runner.Ring)));

        runner.log.Clear();
        runner.CallLater(nameof(Runner.Ring), 0.1f);
        // The call is due after 6 frames, so it is cancelled half way. Cancelling a name with no
        // pending call, as below, has no effect.
        world.StepFrames(3);
        runner.CancelCall(nameof(Runner.Ring));
        runner.CancelCall("NoSuchCall");
        world.StepFrames(30);
        Assert.Empty(runner.log);
    }

    /// <summary>
    /// The three calls fall due on frame 12 (0.2 × 60) and run in the order they were asked for.
    /// Hush runs first and Chime must then be skipped although it was already due, so a pass over
    /// due calls has to respect a cancel made during it. Ring shows that the pass goes on.
    /// </summary>
    [Fact]
    public void A_call_can_cancel_another_due_on_the_same_frame()
    {
        var (world, runner) = Make();
        runner.CallLater(nameof(Runner.Hush), 0.2f);
        runner.CallLater(nameof(Runner.Chime), 0.2f);
        runner.CallLater(nameof(Runner.Ring), 0.2f);
        world.StepFrames(20);
        Assert.Equal(new[] { "hush@12", "ring@12" }, runner.log);
        Assert.Equal(0, world.Routines.PendingCallCount);
    }

    [Fact]
    public void Delayed_calls_die_with_their_behaviour_and_unknown_names_warn()
    {
        var (world, runner) = Make();
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        // An unknown name is reported when the call is asked for, not when it falls due, and
        // nothing is left pending.
        runner.CallLater("NoSuchMethod", 0.1f);
        Assert.True(log.Contains("no parameterless method 'NoSuchMethod'"));

        runner.CallLater(nameof(Runner.Ring), 0.1f);
        // The object goes at the end of the next frame, well before the call is due on frame 6.
        world.Destroy(runner.Owner);
        world.StepFrames(20);
        Assert.Empty(runner.log);
        Assert.Equal(0, world.Routines.PendingCallCount);
    }
}

/// <summary>
/// Covers StepRoutine, one object that can be started over and over: each start begins at step 0,
/// ends the run before it and allocates nothing. Counter supplies the step function and logs each
/// step with its frame.
/// </summary>
public class StepRoutineTests
{
    /// <summary>Counts its steps to <see cref="Length"/>, a frame apart; <see cref="OnStep"/> may start things inside a step.</summary>
    sealed class Counter : Behaviour
    {
        public readonly List<string> log = new();
        public int Length = 3;
        public Action<int>? OnStep;
        public bool Quiet;
        public StepRoutine Routine = null!;
        /// <summary>
        /// The name given here is what StopRoutine finds the routine by; it need not match the
        /// method's name.
        /// </summary>
        public override void OnCreate() => Routine = new StepRoutine(Count, "OnCount");

        Wait? Count(int step)
        {
            if (!Quiet) log.Add($"step {step}@{Clock.FrameCount}");
            OnStep?.Invoke(step);
            // Null ends the run here, unlike in an iterator, where a yielded null waits one frame.
            // With a Length of 3, steps 0 and 1 wait and step 2 ends.
            return step + 1 < Length ? Wait.Frame : null;
        }
    }

    [Fact]
    public void Each_start_runs_the_same_object_from_its_first_step_and_ends_the_run_it_had()
    {
        var (world, _) = TestWorld.Make();
        var c = world.Spawn<Counter>("Counter");
        var first = c.StartRoutine(c.Routine);
        world.StepFrame();
        // Starts the same object in the middle of its run. Step 0 is logged again in frame 1, and
        // the earlier handle must go dead although it was given for the same StepRoutine.
        var second = c.StartRoutine(c.Routine);
        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning);
        world.StepFrames(5);
        Assert.Equal(new[] { "step 0@0", "step 1@1", "step 0@1", "step 1@2", "step 2@3" }, c.log);
        Assert.Equal(0, world.Routines.LiveCount);

        c.StartRoutine(c.Routine);
        c.StopRoutine("OnCount");   // known by its name
        world.StepFrames(2);
        // The start came after six frames, so step 0 is logged at 6. It stays the last entry
        // because the stop came before step 1.
        Assert.Equal("step 0@6", c.log[^1]);
    }

    [Fact]
    public void Started_again_inside_its_own_step_only_the_new_run_goes_on()
    {
        var (world, _) = TestWorld.Make();
        var c = world.Spawn<Counter>("Counter");
        RoutineHandle slot = default;
        // The step is logged before OnStep runs, so a count of 2 picks out step 1 of the first
        // run. When the second run gets to step 1 the count is 4, and it does not restart again.
        c.OnStep = step => { if (step == 1 && c.log.Count == 2) c.StartRoutine(c.Routine, ref slot); };
        c.StartRoutine(c.Routine, ref slot);
        world.StepFrames(5);
        // The outer step 1 restarts it; its own return must not move the new run on a step.
        Assert.Equal(new[] { "step 0@0", "step 1@1", "step 0@1", "step 1@2", "step 2@3" }, c.log);
        Assert.Equal(0, world.Routines.LiveCount);
    }

    [Fact]
    public void Restarting_allocates_nothing()
    {
        var (world, _) = TestWorld.Make();
        var c = world.Spawn<Counter>("Counter");
        // Turns off the log, whose strings and growing list would be counted as allocations.
        c.Quiet = true;
        RoutineHandle slot = default;
        long bytes = Allocations.OfSteadyPass(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                c.StartRoutine(c.Routine, ref slot);
                // One frame takes the run to step 1 of 3, so the next start always cuts off a run
                // that is still waiting.
                world.StepFrame();
            }
        });
        Assert.Equal(0, bytes);
    }
}
