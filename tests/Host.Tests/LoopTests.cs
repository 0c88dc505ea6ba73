/*
 * Covers the parts that turn real time and raw input into frames. FrameStepper says how many fixed
 * frames are due at a poll, Input is carried over when one poll runs several, TouchTracker derives
 * touch phases from the points that are down, and CanvasMapping scales window pixels to the
 * canvas. The tests feed times and points in by hand, so they need neither a window nor a clock.
 */
using System.Numerics;
using SideBrawl.Engine;

namespace SideBrawl.Host.Tests;

public class FrameStepperTests
{
    /// <summary>
    /// Attribute arguments must be compile-time constants, so this has to stay a const.
    /// </summary>
    const double F = FrameStepper.FrameSeconds;

    [Theory]
    [InlineData(new[] { F, F, F }, new[] { 1, 1, 1 })]                        // a 60 Hz display
    [InlineData(new[] { F / 2, F / 2, F / 2, F / 2 }, new[] { 0, 1, 0, 1 })]  // 120 Hz: every other refresh
    [InlineData(new[] { 1.0 / 59.94, 1.0 / 59.94 }, new[] { 1, 1 })]          // near-60 Hz counts as 60
    [InlineData(new[] { 2.5 * F, F / 2 }, new[] { 2, 1 })]                    // a slow frame is caught up
    [InlineData(new[] { 3.0, F }, new[] { FrameStepper.MaxCatchUp, 1 })]       // a stall: a few frames, the rest dropped
    [InlineData(new[] { -1.0, double.NaN, F }, new[] { 0, 0, 1 })]            // clock oddities run nothing
    public void Frames_due_per_poll(double[] elapsed, int[] expected)
    {
        var stepper = new FrameStepper();
        // One stepper takes the times in order and keeps the remainder between them. After 2.5
        // frames it returns 2 and holds half a frame, which the next half completes.
        var got = Array.ConvertAll(elapsed, stepper.Advance);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_stall_drops_time_instead_of_racing()
    {
        var stepper = new FrameStepper();
        // Ten seconds is about 600 frames. No more than MaxCatchUp may run, and the rest must be
        // counted as dropped, not left in the accumulator for later polls.
        stepper.Advance(10.0);
        Assert.Equal(0, stepper.Accumulated);
        Assert.True(stepper.DroppedFrames > 500);
    }
}

public class InputContinuationTests
{
    [Fact]
    public void Later_frames_of_one_poll_keep_holds_and_lose_edges()
    {
        var input = new Input
        {
            BackPressed = true,
            Controls = new ControlState { move = Vector2.UnitX, flick = 1, held = ControlButton.Attack | ControlButton.Jump, pressed = ControlButton.Attack },
        };
        input.Touches.Add(new Touch { id = 0, position = new Vector2(1, 2), phase = TouchPhase.Began });
        input.Touches.Add(new Touch { id = 1, position = new Vector2(3, 4), phase = TouchPhase.Ended });

        input.ContinueIntoNextFrame();

        Assert.Equal(Vector2.UnitX, input.Move);
        Assert.Equal(0, input.Flick);
        Assert.True(input.IsHeld(ControlButton.Attack) && input.IsHeld(ControlButton.Jump));
        Assert.False(input.IsPressed(ControlButton.Attack));
        Assert.False(input.BackPressed);
        // The ended touch is removed, and the one that began is now merely resting.
        var t = Assert.Single(input.Touches);
        Assert.Equal((0, TouchPhase.Stationary), (t.id, t.phase));
    }
}

public class TouchTrackerTests
{
    [Fact]
    public void Phases_follow_the_points_that_are_down()
    {
        var tracker = new TouchTracker();
        var output = new List<Touch>();
        var a = new Vector2(10, 10);
        var b = new Vector2(20, 15);

        tracker.Update(new[] { (0, a) }, output);
        Assert.Equal(new[] { (0, TouchPhase.Began) }, Phases(output));
        tracker.Update(new[] { (0, a), (3, b) }, output);
        Assert.Equal(new[] { (0, TouchPhase.Stationary), (3, TouchPhase.Began) }, Phases(output));
        // Point 0 is no longer listed, so it ends. Ended touches come after those still down, and
        // the list is refilled at each update, not appended to.
        tracker.Update(new[] { (3, b + Vector2.One) }, output);
        Assert.Equal(new[] { (3, TouchPhase.Moved), (0, TouchPhase.Ended) }, Phases(output));
        Assert.Equal(a, output[1].position);   // an ended touch is where it was last seen
        tracker.Update(ReadOnlySpan<(int, Vector2)>.Empty, output);
        Assert.Equal(new[] { (3, TouchPhase.Ended) }, Phases(output));
        // An end is reported once; the second empty update has nothing left to tell.
        tracker.Update(ReadOnlySpan<(int, Vector2)>.Empty, output);
        Assert.Empty(output);
    }

    [Fact]
    public void Canvas_pixels_match_the_window_height()
    {
        // The canvas is 720 high whatever the window, so a window 1440 high halves each
        // coordinate.
        Assert.Equal(new Vector2(640, 360), CanvasMapping.WindowToCanvas(new Vector2(1280, 720), 1440));
        Assert.Equal(new Vector2(1280, 720), CanvasMapping.CanvasSize(1280, 720));
        Assert.Equal(720, CanvasMapping.CanvasSize(2560, 1440).Y);
    }

    static (int, TouchPhase)[] Phases(List<Touch> touches) => touches.ConvertAll(t => (t.id, t.phase)).ToArray();
}
