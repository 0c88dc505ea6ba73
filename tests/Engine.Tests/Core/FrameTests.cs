/*
 * Fixes the order of work within a frame, the pace of physics steps and clock time, and what the
 * world does when hooks fail. Most tests build a world with TestWorld, let Probe behaviours and
 * small systems write to the shared Trace, and compare its lines with the full expected sequence.
 * Order in those lists follows the order of spawning, so moving a Spawn call changes the expected
 * result. The last tests measure allocations and listen to the frame through IFrameProbe.
 */
using SideBrawl.Tests;
using System.Collections;

namespace SideBrawl.Engine.Tests.Core;

public class FrameTests
{
    sealed class Stepper : Probe
    {
        public override void OnFirstFrame()
        {
            base.OnFirstFrame();
            StartRoutine(Loop());
        }

        IEnumerator Loop()
        {
            while (true)
            {
                // Yields before the first note, so starting the routine writes nothing by itself.
                yield return Wait.Frame;
                Note("routine");
            }
        }
    }

    [Fact]
    public void One_frame_runs_its_six_steps_in_order()
    {
        var (world, trace) = TestWorld.Make();
        var a = world.Spawn<Stepper>("A");
        var b = world.Spawn<Probe>("B");
        var doomed = world.Spawn<Probe>("Doomed");
        world.AddSystem(new InputNote());
        world.StepFrame();          // first frames; at 60 fps the first frame has no physics step yet
        // Doomed is destroyed in the middle of the frame's hooks, yet it still gets its own
        // OnFrame and OnAfterFrame before it goes.
        b.onFrame = p => p.World.Destroy(doomed.Owner);
        trace.Clear();

        world.StepFrame();

        Assert.Equal(new[]
        {
            "A.OnPhysicsStep", "B.OnPhysicsStep", "Doomed.OnPhysicsStep", "system.PhysicsStep",
            "system.FrameInput",        // interface input lands before the behaviours update
            "A.OnFrame", "B.OnFrame", "Doomed.OnFrame",
            "A.routine",
            "system.AnimationUpdate",
            "A.OnAfterFrame", "B.OnAfterFrame", "Doomed.OnAfterFrame",   // destruction waits for the frame's end
            "system.EndFrame",
            "Doomed.OnDisabled", "Doomed.OnDestroyed",
        }, trace.Lines);
    }

    [Fact]
    public void First_frames_of_all_new_behaviours_come_before_any_frame()
    {
        var (world, trace) = TestWorld.Make();
        var spawner = world.Spawn<Probe>("Old");
        // OnCreate and OnEnabled run inside the spawn call, before any frame is stepped.
        Assert.Equal(new[] { "Old.OnCreate", "Old.OnEnabled" }, trace.Lines);
        world.StepFrames(2);
        spawner.onFrame = p =>
        {
            p.World.Spawn<Probe>("Late");
            // Clears itself so that only one Late is spawned; the second traced frame would
            // otherwise make another.
            p.onFrame = null;
        };
        world.Spawn<Probe>("New");
        trace.Clear();

        world.StepFrame();   // "Late" is made inside OnFrame: created at once, first frame on the next one
        // A behaviour gets no physics step before its first frame, so New is missing from the
        // physics line here and Late from the one below. Late also gets no OnAfterFrame in the
        // frame that made it.
        Assert.Equal(new[]
        {
            "Old.OnPhysicsStep", "system.PhysicsStep",
            "New.OnFirstFrame", "Old.OnFrame", "Late.OnCreate", "Late.OnEnabled", "New.OnFrame",
            "system.AnimationUpdate", "Old.OnAfterFrame", "New.OnAfterFrame", "system.EndFrame",
        }, trace.Lines);

        trace.Clear();
        world.StepFrame();
        Assert.Equal(new[]
        {
            "Old.OnPhysicsStep", "New.OnPhysicsStep", "system.PhysicsStep",
            "Late.OnFirstFrame", "Old.OnFrame", "New.OnFrame", "Late.OnFrame",
            "system.AnimationUpdate", "Old.OnAfterFrame", "New.OnAfterFrame", "Late.OnAfterFrame", "system.EndFrame",
        }, trace.Lines);
    }

    [Fact]
    public void A_disabled_behaviour_gets_its_first_frame_when_enabled()
    {
        var (world, trace) = TestWorld.Make();
        var probe = world.Spawn<Probe>("P");
        probe.Enabled = false;
        world.StepFrames(3);
        Assert.DoesNotContain("P.OnFirstFrame", trace.Lines);
        // The three frames spent disabled do not use up the first frame; it is only put off until
        // the behaviour is enabled.
        probe.Enabled = true;
        trace.Clear();
        world.StepFrame();
        // The prefix "P.OnF" keeps just the OnFirstFrame and OnFrame notes.
        Assert.Equal(new[] { "P.OnFirstFrame", "P.OnFrame" }, trace.Lines.Where(l => l.StartsWith("P.OnF")).ToArray());
    }

    [Fact]
    public void At_sixty_frames_a_second_five_physics_steps_fall_in_every_six_frames()
    {
        var (world, _) = TestWorld.Make();
        var perFrame = new List<long>();
        for (int i = 0; i < 12; i++)
        {
            long before = world.PhysicsStepCount;
            world.StepFrame();
            perFrame.Add(world.PhysicsStepCount - before);
        }
        // A frame is 1/60 second and a physics step 0.02. After one frame 0.0167 has passed, too
        // little for a step; after two, 0.033 gives the first; after six, 0.1 makes five. The
        // seventh frame reaches only 0.117, so it has none.
        Assert.Equal(new long[] { 0, 1, 1, 1, 1, 1, 0, 1, 1, 1, 1, 1 }, perFrame);

        world.StepFrames(60 * 60 - 12);    // a minute: no drift
        // 3,600 frames are 60 seconds, and 60 / 0.02 = 3,000 steps exactly; a rounding error that
        // built up would show here.
        Assert.Equal(3000, world.PhysicsStepCount);
    }

    /// <summary>
    /// Twelve frames at half speed and three at double speed both cover 0.1 seconds, hence 5 steps.
    /// At scale 20 one frame covers a third of a second, more than 16 steps' worth, so the limit
    /// applies in each of the six frames.
    /// </summary>
    [Theory]
    [InlineData(0f, 60, 0)]
    [InlineData(0.5f, 12, 5)]
    [InlineData(2f, 3, 5)]
    [InlineData(20f, 6, 6 * World.MaxPhysicsStepsPerFrame)]   // capped, and the backlog dropped
    public void Physics_steps_follow_the_time_scale(float scale, int frames, int steps)
    {
        var (world, _) = TestWorld.Make();
        world.Clock.TimeScale = scale;
        world.StepFrames(frames);
        Assert.Equal(steps, world.PhysicsStepCount);
    }

    [Fact]
    public void The_clock_counts_scaled_and_unscaled_time()
    {
        var (world, _) = TestWorld.Make();
        var clock = world.Clock;
        world.StepFrames(60);
        Assert.Equal(60, clock.FrameCount);
        Assert.Equal(1.0, clock.TimeExact, 9);
        Assert.Equal(1f / 60, clock.DeltaTime);
        Assert.Equal(0.02f, Clock.FixedDeltaTime);

        clock.TimeScale = 0;
        world.StepFrames(30);
        // With the scale at 0, game time stands at 1.0 while the 30 frames add half a second to
        // unscaled time.
        Assert.Equal(1.0, clock.TimeExact, 9);
        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(1.5f, clock.UnscaledTime, 5);
        Assert.Equal(1f / 60, clock.UnscaledDeltaTime);

        clock.TimeScale = 0.5f;
        world.StepFrames(60);
        // Sixty frames at half speed add 0.5 to the 1.0 reached before the pause.
        Assert.Equal(1.5, clock.TimeExact, 9);
        Assert.Equal(0.5f / 60, clock.DeltaTime);

        clock.TimeScale = -1;
        Assert.Equal(0f, clock.TimeScale);
        // NaN is tried apart from -1 because it compares as neither below nor above zero, so a
        // plain range check could let it through.
        clock.TimeScale = float.NaN;
        Assert.Equal(0f, clock.TimeScale);
    }

    sealed class Thrower : Behaviour
    {
        public int frames;
        /// <summary>
        /// Counts before it throws, so the test can tell that the hook is still called after
        /// earlier failures.
        /// </summary>
        public override void OnFrame() { frames++; throw new InvalidOperationException("boom"); }
        public override void OnAfterFrame() => throw new ArgumentException("after");
    }

    sealed class InputNote : WorldSystem
    {
        public override void FrameInput() => World.GetSystem<Trace>()!.Add("system.FrameInput");
    }

    sealed class BrokenSystem : WorldSystem
    {
        public override void AnimationUpdate(float dt) => throw new InvalidOperationException("system");
    }

    [Fact]
    public void Exceptions_in_hooks_are_counted_every_time_and_logged_once_per_site()
    {
        var (world, _) = TestWorld.Make();
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        var thrower = world.Spawn<Thrower>("Bad");
        var bystander = world.Spawn<Probe>("Good");
        world.AddSystem(new BrokenSystem());
        int frames = 0;
        bystander.onFrame = _ => frames++;

        world.StepFrames(10);

        Assert.Equal(10, thrower.frames);
        Assert.Equal(10, frames);                       // others still run
        // Three places fail in each of 10 frames: two hooks of Thrower and one system step. That
        // makes 30 exceptions but only 3 error lines, one for each place.
        Assert.Equal(30, world.ExceptionCount);
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error));
        Assert.True(log.Contains("'Bad' Thrower OnFrame: InvalidOperationException: boom"));
        Assert.True(log.Contains("'Bad' Thrower OnAfterFrame: ArgumentException: after"));
        Assert.True(log.Contains("BrokenSystem animation: InvalidOperationException: system"));
        Assert.All(log.Lines, l => Assert.DoesNotContain('\n', l.Message));
    }

    sealed class Busy : Behaviour
    {
        public int work;
        /// <summary>
        /// Again books itself anew each time it runs, so a delayed call is pending throughout the
        /// measurement.
        /// </summary>
        public override void OnFirstFrame() { StartRoutine(Mixed()); CallLater(nameof(Again), 0.3f); }
        public override void OnFrame() => work++;
        public override void OnPhysicsStep() => work++;
        public override void OnAfterFrame() => work++;
        void Again() => CallLater(nameof(Again), 0.3f);

        IEnumerator Mixed()
        {
            // One lap takes about 0.6 seconds plus a few frames and goes through the frame,
            // seconds and null waits.
            while (true)
            {
                yield return Wait.Frame;
                yield return Wait.Seconds(0.1f);
                yield return null;
                yield return Wait.Seconds(0.5f);
            }
        }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        // Built without TestWorld because Trace would store a new string for each hook. The 120
        // frames are two seconds, long enough for several laps of Mixed and several runs of Again.
        using var world = new World();
        world.AddSystem(new QuietSystem());
        for (int i = 0; i < 100; i++) world.Spawn<Busy>("Busy " + i);
        Assert.Equal(0, Allocations.OfSteadyPass(() => world.StepFrames(120)));
    }

    /// <summary>
    /// Overrides the steps with empty bodies, so the systems' part of the frame runs without adding
    /// allocations of its own.
    /// </summary>
    sealed class QuietSystem : WorldSystem
    {
        public override void PhysicsStep(float dt) { }
        public override void AnimationUpdate(float dt) { }
        public override void EndFrame() { }
    }

    /// <summary>Hears the frame as a profiler does: each piece of work with how deep it sits.</summary>
    sealed class Listener : IFrameProbe
    {
        public readonly List<(FrameStage Stage, string Source, int Depth)> Heard = new();
        public int Depth;

        public void Enter(FrameStage stage, object? source)
        {
            // The depth is noted before it is raised, so the outermost stage reads 0. Components
            // and objects are heard by object name, no source as an empty string, and anything
            // else, such as a system, by its type name.
            Heard.Add((stage, source switch { Component c => c.Owner.Name, SceneObject o => o.Name, null => "", _ => source.GetType().Name }, Depth));
            Depth++;
        }

        public void Exit() => Depth--;
    }

    /// <summary>A profiler's figures are only as good as its pairs: a hook that throws must still close its own.</summary>
    [Fact]
    public void A_frame_probe_hears_each_stage_hook_and_copy_in_nested_pairs_a_failing_hook_too()
    {
        var (world, _) = TestWorld.Make();
        var a = world.Spawn<Probe>("A");
        // Takes A past its first frame, without which it would get no physics hook in the frame
        // listened to.
        world.StepFrames(2);
        var template = world.CreateObject("Spark");
        template.SetActive(false);
        a.onFrame = p =>
        {
            p.World.Instantiate(template);
            // Thrown after the copy is made, so the copy is heard inside the hook and the hook
            // then ends by exception.
            throw new InvalidOperationException("a hook that fails");
        };
        var listener = new Listener();
        world.Probe = listener;

        world.StepFrame();

        // Back at 0 only if each Enter had its Exit, the failing hook's included. A missed one
        // would also push the later OnAfterFrame entry deeper than 1.
        Assert.Equal(0, listener.Depth);
        Assert.Equal(1, world.ExceptionCount);
        Assert.Contains((FrameStage.FrameHooks, "", 0), listener.Heard);
        Assert.Contains((FrameStage.OnFrame, "A", 1), listener.Heard);
        Assert.Contains((FrameStage.Instantiate, "Spark", 2), listener.Heard);
        Assert.Contains((FrameStage.OnPhysicsStep, "A", 2), listener.Heard);   // physics steps, their hooks, a hook
        Assert.Contains((FrameStage.PhysicsSystem, nameof(Trace), 1), listener.Heard);
        Assert.Contains((FrameStage.OnAfterFrame, "A", 1), listener.Heard);
        Assert.Contains((FrameStage.Destroys, "", 0), listener.Heard);

        world.Probe = null;
        int heard = listener.Heard.Count;
        world.StepFrame();
        // With the probe taken away, a further frame must add nothing to the list.
        Assert.Equal(heard, listener.Heard.Count);
    }
}
