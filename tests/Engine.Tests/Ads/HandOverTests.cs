using SideBrawl.Engine.Ads;

namespace SideBrawl.Engine.Tests.Ads;

/// <summary>
/// Work handed to the main thread runs at the start of a frame in the order posted, and a replay holds each
/// piece back until the frame its recording names; the frame timer counts delays in frames.
/// </summary>
public sealed class HandOverTests
{
    [Fact]
    public void Work_posted_on_other_threads_runs_on_the_next_frame_in_order_and_what_it_posts_waits_a_frame()
    {
        using var world = new World();
        var ran = new List<(string, int, int)>();
        int main = Environment.CurrentManagedThreadId;
        var threads = new Thread(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                int n = i;
                world.MainThread.Post("w" + n, () => ran.Add(("w" + n, world.Clock.FrameCount, Environment.CurrentManagedThreadId)));
            }
            world.MainThread.Post("more", () => world.MainThread.Post("later", () => ran.Add(("later", world.Clock.FrameCount, Environment.CurrentManagedThreadId))));
        });
        threads.Start();
        threads.Join();
        Assert.Empty(ran);

        world.StepFrame();
        Assert.Equal(new[] { ("w0", 1, main), ("w1", 1, main), ("w2", 1, main) }, ran);
        world.StepFrame();
        Assert.Equal(("later", 2, main), ran[^1]);
    }

    [Fact]
    public void A_replay_runs_each_piece_on_its_recorded_frame_in_recorded_order_and_never_one_it_does_not_name()
    {
        using var world = new World();
        var ran = new List<(string, int)>();
        void Post(string tag) => world.MainThread.Post(tag, () => ran.Add((tag, world.Clock.FrameCount)));
        world.MainThread.FollowSchedule(new List<(int, string)> { (3, "b"), (3, "a"), (5, "c"), (6, "c") });
        var seen = new List<(int, string)>();
        world.MainThread.Delivered = (frame, tag) => seen.Add((frame, tag));

        Post("a");
        Post("b");
        Post("stray");
        world.StepFrames(4);
        Assert.Equal(new[] { ("b", 3), ("a", 3) }, ran);
        world.StepFrames(2);                 // the first "c" is due at 5 but posted only now: it runs late, once posted
        Assert.Equal(2, ran.Count);
        Post("c");
        Post("c");
        world.StepFrame();
        Assert.Equal(new[] { ("b", 3), ("a", 3), ("c", 7), ("c", 7) }, ran);
        world.StepFrames(3);
        Assert.Equal(4, ran.Count);          // "stray" is not in the recording
        Assert.Equal(1, world.MainThread.Pending);
        Assert.Equal(new[] { (3, "b"), (3, "a"), (7, "c"), (7, "c") }, seen);
    }

    [Fact]
    public void A_failing_piece_is_counted_and_the_rest_still_run()
    {
        using var world = new World();
        bool after = false;
        world.MainThread.Post("bad", () => throw new InvalidOperationException("boom"));
        world.MainThread.Post("good", () => after = true);
        world.StepFrame();
        Assert.True(after);
        Assert.Equal(1, world.ExceptionCount);
    }

    [Theory]
    [InlineData(0.0, 0)]      // due at the end of the frame it was asked on
    [InlineData(1.0 / 60, 1)]
    [InlineData(0.02, 2)]     // part of a frame counts as a whole one
    [InlineData(1.2, 72)]
    public void The_frame_timer_counts_delays_in_whole_frames(double seconds, int frames)
    {
        using var timer = new FrameAdTimer();
        int ranAfter = -1;
        timer.After(seconds, () => ranAfter = (int)Math.Round(timer.Now * 60) - 1);
        for (int i = 0; i < 100 && ranAfter < 0; i++) timer.EndFrame();
        Assert.Equal(frames, ranAfter);
    }
}
