/*
 * Tests routines that a behaviour keeps and starts again instead of making new ones: after a
 * rewind each must run from its top with new arguments and allocate nothing. Machine keeps an
 * iterator per state and one handle for the running state, and Change goes through both. The tests
 * step the world in frames, 60 to a second.
 */
using System.Collections;
using SideBrawl.Tests;

namespace SideBrawl.Engine.Tests.Core;

/// <summary>A state machine that keeps one routine per state and rewinds it at each later visit.</summary>
public class RewindTests
{
    sealed class Machine : Behaviour
    {
        public enum State { Idle, Wait }
        public readonly List<string> log = new();
        public bool logging = true;
        readonly IEnumerator?[] kept = new IEnumerator?[2];
        RoutineHandle current;

        public void Change(State state, float seconds)
        {
            // Refers to the array slot itself, so the iterator made on a first visit, when the
            // slot is null, is stored for later visits.
            ref var routine = ref kept[(int)state];
            var next = Rewound(routine, seconds, 0, false, (string?)null) ?? (routine = state == State.Idle ? OnIdle() : OnWait(seconds));
            StartRoutine(next, ref current);
        }

        IEnumerator OnIdle()
        {
            if (logging) log.Add("idle");
            while (true) yield return Wait.Frame;
        }

        IEnumerator OnWait(float seconds)
        {
            if (logging) log.Add("wait " + seconds);
            yield return Wait.Seconds(seconds);
            // Runs inside the wait's own step while current still holds this routine, so starting
            // Idle ends it.
            Change(State.Idle, 0f);
        }
    }

    static (World World, Machine Machine) Setup()
    {
        var world = new World(seed: 1);
        var machine = world.CreateObject("M").AddComponent<Machine>();
        world.StepFrame();
        return (world, machine);
    }

    [Fact]
    public void A_rewound_routine_starts_from_its_top_with_the_new_arguments()
    {
        var (world, m) = Setup();
        using var _ = world;
        m.Change(Machine.State.Wait, 0.1f);
        world.StepFrames(10);               // waited, then went idle by itself
        m.Change(Machine.State.Wait, 0.5f);  // the same iterator again, stopped mid-wait before
        world.StepFrames(10);
        m.Change(Machine.State.Idle, 0f);    // stops the wait while it is waiting
        world.StepFrame();
        m.Change(Machine.State.Wait, 0.2f);
        world.StepFrames(20);
        Assert.Equal(new[] { "wait 0.1", "idle", "wait 0.5", "idle", "wait 0.2", "idle" }, m.log);
        Assert.Equal(1, world.Routines.LiveCount);
    }

    [Fact]
    public void A_state_change_allocates_nothing_on_a_warm_pass()
    {
        var (world, m) = Setup();
        using var _ = world;
        // Building and storing log strings would allocate and spoil the count.
        m.logging = false;
        void Pass()
        {
            for (int i = 0; i < 10; i++)
            {
                m.Change(Machine.State.Wait, 0.05f);
                // The wait takes 3 frames (0.05 × 60), so after two it is still parked and the
                // change to Idle has to cut it off.
                world.StepFrames(2);
                m.Change(Machine.State.Idle, 0f);
                world.StepFrame();
            }
        }
        Assert.Equal(0, Allocations.OfSteadyPass(Pass));
    }
}
