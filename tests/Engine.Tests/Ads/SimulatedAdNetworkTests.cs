/*
 * Steps the simulated ad network frame by frame inside a World and checks which events an
 * advertisement raises, and on which frame. Net builds the world, the network and a recording
 * Screen; Listen writes events to Heard with their frame number. A test loads, steps, shows, then
 * closes the view it finds in Screen.Up. A delay asked between frames is counted from the next
 * frame, and the events of Show and Close arrive a frame after the call, so the expected numbers
 * depend on how many frames were stepped before.
 */
using SideBrawl.Engine.Ads;

namespace SideBrawl.Engine.Tests.Ads;

/// <summary>The simulated network on the frame timer: seeded fills, its delays, its screen, and what each view reports.</summary>
public sealed class SimulatedAdNetworkTests
{
    /// <summary>
    /// Holds the view on display so that a test can close it; Presented stays unchanged when a Show
    /// is refused.
    /// </summary>
    sealed class Screen : IAdScreen
    {
        public SimulatedAdView? Up;
        public int Presented, Dismissed;
        public void Present(SimulatedAdView view) { Up = view; Presented++; }
        public void Dismiss(SimulatedAdView view) { Up = null; Dismissed++; }
    }

    sealed class Net : IDisposable
    {
        /// <summary>
        /// This seed is separate from the network's own. The fill test compares the world's first
        /// draw with that of a new GameRandom(3), so the two numbers must stay equal.
        /// </summary>
        public readonly World World = new(seed: 3);
        public readonly SimulatedAdNetwork Network;
        public readonly Screen Screen = new();
        public readonly List<string> Heard = new();

        /// <summary>
        /// At 60 frames a second the default timings are 30 frames to load, 60 to watch a rewarded
        /// video and 15 before an interstitial may close; the tests' frame numbers follow from
        /// these.
        /// </summary>
        public Net(double fill = 1, int seed = 3, AdTiming? timing = null)
        {
            Network = World.AddSystem(new SimulatedAdNetwork(fill, seed, timing ?? new AdTiming(0.5, 1, 0.25)));
            Network.Screen = Screen;
            Network.Initialize("app");
        }

        /// <summary>An advertisement whose events are written down as "frame event", as they are raised.</summary>
        public T Listen<T>(T ad) where T : IAd
        {
            ad.OnAdLoaded += _ => Heard.Add(World.Clock.FrameCount + " loaded");
            ad.OnAdFailedToLoad += (_, why) => Heard.Add(World.Clock.FrameCount + " failed " + why);
            ad.OnAdOpening += _ => Heard.Add(World.Clock.FrameCount + " opening");
            ad.OnAdClosed += _ => Heard.Add(World.Clock.FrameCount + " closed");
            // These two events belong to rewarded advertisements, so an interstitial that is
            // refused leaves nothing in Heard.
            if (ad is IRewardedAd r)
            {
                r.OnAdFailedToShow += (_, why) => Heard.Add(World.Clock.FrameCount + " not shown " + why);
                r.OnUserEarnedReward += (_, _) => Heard.Add(World.Clock.FrameCount + " reward");
            }
            return ad;
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_load_answers_after_its_frames_and_fills_or_fails_by_its_own_seeded_draws()
    {
        static List<bool> Fills(int seed, double rate)
        {
            using var net = new Net(rate, seed);
            // ToList creates the 40 advertisements once; a lazy query would create new, unloaded
            // ones on each pass.
            var ads = Enumerable.Range(0, 40).Select(_ => net.Network.CreateRewarded("u")).ToList();
            foreach (var ad in ads) ad.LoadAd(AdRequest.Default);
            net.World.StepFrames(30);
            Assert.All(ads, a => Assert.False(a.IsLoaded()));   // 0.5 s asked before frame 1: answered at the end of frame 31
            net.World.StepFrames(1);
            Assert.Equal(new GameRandom(3).NextUInt(), net.World.Random.NextUInt());   // the world's draws are untouched
            return ads.Select(a => a.IsLoaded()).ToList();
        }
        Assert.All(Fills(1, 1), Assert.True);
        Assert.All(Fills(1, 0), Assert.False);
        var half = Fills(4, 0.5);
        Assert.Equal(half, Fills(4, 0.5));
        // About 20 of 40 should fill at a rate of 0.5. The range checks the rate, and the
        // comparisons on either side check that the seed decides which ones fill.
        Assert.InRange(half.Count(f => f), 10, 30);
        Assert.NotEqual(half, Fills(5, 0.5));
    }

    [Fact]
    public void A_load_before_the_network_is_initialised_or_without_a_unit_fails()
    {
        using var net = new Net();
        var blank = net.Listen(net.Network.CreateRewarded(" "));
        blank.LoadAd(AdRequest.Default);
        using var bare = new World();
        var early = bare.AddSystem(new SimulatedAdNetwork(1, 1, AdTiming.Replay)).CreateInterstitial("u");
        early.LoadAd(AdRequest.Default);
        bare.StepFrame();
        net.World.StepFrames(31);
        Assert.Equal(new[] { "31 failed no unit identifier" }, net.Heard);
        Assert.False(early.IsLoaded());
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_opens_rewards_and_closes_and_is_shown_only_once()
    {
        using var net = new Net();
        var ad = net.Listen(net.Network.CreateRewarded("u"));
        ad.Show();
        net.World.StepFrames(1);
        Assert.Equal(new[] { "1 not shown not loaded" }, net.Heard);
        ad.LoadAd(AdRequest.Default);
        net.World.StepFrames(31);
        Assert.True(ad.IsLoaded());
        net.Heard.Clear();

        // Show puts the view up and uses up the load at once, but its event comes later: shown
        // after frame 32, opening on 33, reward 60 frames on, at 93.
        ad.Show();
        var view = net.Screen.Up!;
        Assert.Same(view, net.Network.Showing);
        Assert.True(view.Rewarded && view.CanClose && !view.Watched);
        Assert.False(ad.IsLoaded());
        net.World.StepFrames(60);
        Assert.Equal(new[] { "33 opening" }, net.Heard);
        net.World.StepFrames(1);
        Assert.Equal(new[] { "33 opening", "93 reward" }, net.Heard);
        Assert.False(view.Watched);
        net.World.StepFrames(1);   // the screen hears of the end through the hand-over
        Assert.True(view.Watched);

        view.Close();
        Assert.Null(net.Network.Showing);
        Assert.Equal(1, net.Screen.Dismissed);
        net.World.StepFrames(1);
        Assert.Equal("95 closed", net.Heard[^1]);
        ad.Show();
        net.World.StepFrames(1);
        Assert.Equal("96 not shown not loaded", net.Heard[^1]);
    }

    [Fact]
    public void A_video_closed_early_reports_only_its_closing_and_an_interstitial_closes_only_after_its_wait()
    {
        using var net = new Net();
        var video = net.Listen(net.Network.CreateRewarded("v"));
        var inter = net.Listen(net.Network.CreateInterstitial("i"));
        video.LoadAd(AdRequest.Default);
        inter.LoadAd(AdRequest.Default);
        net.World.StepFrames(31);
        net.Heard.Clear();

        video.Show();
        inter.Show();   // one at a time: the interstitial is simply not shown
        Assert.Equal(1, net.Screen.Presented);
        net.World.StepFrames(10);
        net.Screen.Up!.Close();
        // Watched to the end, the video would have rewarded on frame 92 (32 + 60); stepping on to
        // frame 161 shows that closing it dropped the reward.
        net.World.StepFrames(120);
        Assert.Equal(new[] { "32 opening", "42 closed" }, net.Heard);

        // The refused Show did not use up the load, so the interstitial can be shown now without
        // another LoadAd.
        inter.Show();
        var view = net.Screen.Up!;
        Assert.False(view.CanClose);
        view.Close();
        Assert.Same(view, net.Network.Showing);   // too soon
        net.World.StepFrames(16);
        Assert.False(view.CanClose);
        net.World.StepFrames(1);   // 0.25 s: allowed at the end of the 16th frame, seen on the 17th
        Assert.True(view.CanClose);
        view.Close();
        Assert.Null(net.Network.Showing);
    }
}
