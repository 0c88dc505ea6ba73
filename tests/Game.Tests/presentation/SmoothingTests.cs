/*
 * Checks Smoothing.SmoothDamp, which moves a value towards a goal while carrying its velocity in a
 * ref argument, for its speed, its stop at the goal and a zero time step.
 */
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Game;

namespace SideBrawl.Game.Tests.presentation;

public class SmoothingTests
{
    const float Dt = Clock.FrameDelta;

    [Fact]
    public void Approach_from_rest_closes_99_percent_in_about_3_3_smooth_times_without_overshoot()
    {
        float pos = 0f, vel = 0f, smoothTime = 0.5f;
        int frames = 0;
        float previous = pos;
        // The cap turns a stall into a failed range check instead of an endless loop. The expected
        // 3.3 smooth times are 1.65 seconds here.
        while (pos < 0.99f && frames < 1000)
        {
            pos = Smoothing.SmoothDamp(pos, 1f, ref vel, smoothTime, Dt);
            Assert.True(pos >= previous && pos <= 1f, $"frame {frames}: {previous} -> {pos}");
            previous = pos;
            frames++;
        }
        Assert.InRange(frames * Dt / smoothTime, 3.0f, 3.6f);
    }

    [Fact]
    public void A_step_that_would_pass_the_goal_lands_on_it_and_stops()
    {
        var vel = new Vector3(50f, 0, 0);   // moving fast towards the goal
        // The gap is only 0.1, far less than this speed covers in a frame. The velocity must be
        // cleared too, or the next frame would carry on past the goal.
        var result = Smoothing.SmoothDamp(new Vector3(0.9f, 0, 0), Vector3.UnitX, ref vel, 0.5f, Dt);
        Assert.Equal(Vector3.UnitX, result);
        Assert.Equal(Vector3.Zero, vel);
    }

    [Fact]
    public void A_paused_frame_moves_nothing()
    {
        float vel = 0.3f;
        Assert.Equal(0.25f, Smoothing.SmoothDamp(0.25f, 1f, ref vel, 2f, 0f));
        Assert.Equal(0.3f, vel);
    }
}
