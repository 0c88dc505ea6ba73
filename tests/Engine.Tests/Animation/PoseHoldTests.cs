using System.Collections;
using SideBrawl.Engine.Animation;

namespace SideBrawl.Engine.Tests.Animation;

public class PoseHoldTests
{
    // Gauge.fill follows clip time (1 per second), with an event at 0.25 s.
    const string Ramp = """
        length: 2
        curves: [{component: Gauge, field: fill, keys: [[0, 0], [2, 2]]}]
        events: [{time: 0.25, function: stepL}]
        """;

    static AnimatorController OneState() =>
        Anim.Controller("layers: [{states: [{name: A, clip: a}]}]", ("a", Ramp));

    /// <summary>Notes the frame its timed wait and its timer end on.</summary>
    sealed class Waiter : Behaviour
    {
        public int resumedOn = -1;
        public int calledOn = -1;

        public void Begin(float seconds)
        {
            StartRoutine(Waiting(seconds));
            CallLater(nameof(Ring), seconds);
        }

        IEnumerator Waiting(float seconds)
        {
            yield return Wait.Seconds(seconds);
            resumedOn = Clock.FrameCount;
        }

        public void Ring() => calledOn = Clock.FrameCount;
    }

    readonly record struct Run(float HeldFill, float Posed, float ClockAfterHold, float ClockBefore, int WaitDone, int CallDone, int EventFrame, float FillAt60);

    static Run Play(int hold)
    {
        var (world, animator, recorder) = Anim.Rig(OneState());
        var waiter = world.CreateObject("Waiter").AddComponent<Waiter>();
        var gauge = animator.Owner.Get<Gauge>()!;
        world.StepFrames(6);
        float posed = gauge.fill, before = world.Clock.Time;
        animator.HoldPose(hold);
        waiter.Begin(0.1f);
        world.StepFrames(hold);
        float held = gauge.fill, after = world.Clock.Time;
        int eventFrame = -1;
        while (world.Clock.FrameCount < 60)
        {
            world.StepFrame();
            if (eventFrame < 0 && recorder.Count("stepL") > 0) eventFrame = world.Clock.FrameCount;
        }
        Assert.Equal(0, world.ExceptionCount);
        return new Run(held, posed, after, before, waiter.resumedOn, waiter.calledOn, eventFrame, gauge.fill);
    }

    [Fact]
    public void A_held_pose_stops_its_clip_and_events_while_the_clock_waits_and_timers_run_on()
    {
        var free = Play(0);
        var held = Play(5);

        Assert.Equal(held.Posed, held.HeldFill, 4);                  // nothing moved during the hold
        Assert.Equal(held.ClockBefore + 5 / 60f, held.ClockAfterHold, 4);
        Assert.Equal(free.WaitDone, held.WaitDone);                  // waits and delayed calls keep their frame
        Assert.Equal(free.CallDone, held.CallDone);
        Assert.True(free.WaitDone > 0 && free.CallDone > 0);
        Assert.Equal(free.EventFrame + 5, held.EventFrame);          // the clip's event comes the held frames later
        Assert.True(free.EventFrame > 0);
        Assert.Equal(free.FillAt60 - 5 / 60f, held.FillAt60, 3);     // and the clip lost exactly those frames
    }

    [Theory]
    [InlineData(6, 3, 6)]   // a shorter hold asked during a longer one does not cut it
    [InlineData(3, 6, 7)]   // a longer one extends it: 1 frame gone, 6 more
    public void Holds_overlap_to_the_longer(int first, int second, int held)
    {
        var (world, animator, _) = Anim.Rig(OneState());
        var gauge = animator.Owner.Get<Gauge>()!;
        world.StepFrames(2);
        float posed = gauge.fill;
        animator.HoldPose(first);
        world.StepFrames(1);
        animator.HoldPose(second);
        world.StepFrames(held - 1);
        Assert.Equal(posed, gauge.fill, 4);
        world.StepFrames(1);
        Assert.True(gauge.fill > posed);
    }
}
