namespace SideBrawl.Engine.Ads;

/// <summary>How long the simulated network takes: to load, to play a rewarded video, before an interstitial may be closed.</summary>
public sealed record AdTiming(double LoadSeconds, double VideoSeconds, double SkipSeconds)
{
    /// <summary>What a player sees in a window.</summary>
    public static readonly AdTiming Windowed = new(1.2, 15, 5);
    /// <summary>Headless runs skip the countdowns at once; loads still take their frames.</summary>
    public static readonly AdTiming Headless = new(1.2, 0, 0);
    /// <summary>A replay posts everything at once: the recording says when each callback arrives.</summary>
    public static readonly AdTiming Replay = new(0, 0, 0);
}

/// <summary>Where the simulated network shows its advertisements: a full-screen panel the game draws.</summary>
public interface IAdScreen
{
    /// <summary>On the main thread, from <see cref="IAd.Show"/>.</summary>
    void Present(SimulatedAdView view);
    /// <summary>On the main thread, when the view has been closed.</summary>
    void Dismiss(SimulatedAdView view);
}

/// <summary>
/// One advertisement on screen. What changes it (the video played to the end, the close button allowed)
/// comes to the main thread through the world's hand-over queue, so the screen is the same in a replay.
/// </summary>
public sealed class SimulatedAdView
{
    readonly IAdTimer timer;
    readonly Action<SimulatedAdView> close;

    internal SimulatedAdView(IAd ad, bool rewarded, double length, IAdTimer timer, Action<SimulatedAdView> close)
    {
        Ad = ad;
        Rewarded = rewarded;
        Length = length;
        this.timer = timer;
        this.close = close;
        Started = timer.Now;
        CanClose = rewarded;   // a video may be left early, for nothing
    }

    public IAd Ad { get; }
    public bool Rewarded { get; }
    /// <summary>Seconds of video (rewarded) or before the close button (interstitial).</summary>
    public double Length { get; }
    public double Started { get; }
    /// <summary>A rewarded video played to the end.</summary>
    public bool Watched { get; internal set; }
    public bool CanClose { get; internal set; }
    public bool IsClosed { get; internal set; }

    /// <summary>For the countdown only: it follows the network's clock, not the game's.</summary>
    public double SecondsLeft => Math.Max(0, Length - (timer.Now - Started));

    /// <summary>The player closes the advertisement (main thread); ignored while it may not be closed yet.</summary>
    public void Close()
    {
        if (IsClosed || !CanClose) return;
        close(this);
    }
}

/// <summary>
/// An advertising network of our own for desktop builds and tests. A load answers after a short delay, and
/// fills or fails by <see cref="FillRate"/> with draws from a generator of its own (so the game's draws are
/// untouched); a show puts a labelled sample advertisement on the <see cref="Screen"/>. Its events come from
/// its timer: the host's timer thread in a window, the end of a frame in headless and replayed runs.
/// </summary>
public sealed class SimulatedAdNetwork : WorldSystem, IAdNetwork, IDisposable
{
    readonly IAdTimer timer;
    readonly GameRandom random;
    readonly object gate = new();
    int serial;

    public SimulatedAdNetwork(double fillRate, int seed, AdTiming timing, IAdTimer? timer = null)
    {
        FillRate = fillRate;
        Timing = timing;
        this.timer = timer ?? new FrameAdTimer();
        random = new GameRandom(unchecked(seed * 31 + 0xAD));
    }

    /// <summary>Chance that a load fills, in [0, 1]: a draw in [0, 1] below it fills.</summary>
    public double FillRate { get; set; }
    public AdTiming Timing { get; set; }
    public IAdTimer Timer => timer;
    public IAdScreen? Screen { get; set; }
    public string? AppId { get; private set; }
    /// <summary>The advertisement on screen, or null.</summary>
    public SimulatedAdView? Showing { get; private set; }

    public void Initialize(string appId) => AppId = appId;

    /// <summary>One draw per load; a rate of 1 fills even on a draw of exactly 1.</summary>
    bool Fills()
    {
        float r = random.Value();
        return FillRate >= 1 || r < FillRate;
    }

    public IRewardedAd CreateRewarded(string unitId) => new Rewarded(this, NextId(), unitId);
    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial(this, NextId(), unitId);

    string NextId() => "ad" + (++serial).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override void EndFrame()
    {
        if (timer is FrameAdTimer frames) frames.EndFrame();
    }

    public void Dispose() => timer.Dispose();

    /// <summary>A posted change to what the screen shows, handed to the main thread like every event.</summary>
    void OnMain(SimulatedAdView view, string what, Action change) =>
        World.MainThread.Post(view.Ad.Id + " " + what, change);

    abstract class Ad : IAd
    {
        protected readonly SimulatedAdNetwork network;
        // Written on the timer thread, read on the main one.
        volatile int state;   // 0 new, 1 loading, 2 loaded, 3 failed, 4 shown
        const int New = 0, Loading = 1, Loaded = 2, Failed = 3, Shown = 4;

        protected Ad(SimulatedAdNetwork network, string id, string unitId)
        {
            this.network = network;
            Id = id;
            UnitId = unitId;
        }

        public string Id { get; }
        public string UnitId { get; }

        public event Action<IAd>? OnAdLoaded;
        public event Action<IAd, string>? OnAdFailedToLoad;
        public event Action<IAd>? OnAdOpening;
        public event Action<IAd>? OnAdClosed;

        public bool IsLoaded() => state == Loaded;

        public void LoadAd(AdRequest request)
        {
            if (state != New) return;   // one load per advertisement
            state = Loading;
            string? problem = network.AppId is null ? "the network is not initialised"
                : string.IsNullOrWhiteSpace(UnitId) ? "no unit identifier"
                : network.Fills() ? null : "no fill";
            network.timer.After(network.Timing.LoadSeconds, () =>
            {
                if (problem is null) { state = Loaded; OnAdLoaded?.Invoke(this); }
                else { state = Failed; OnAdFailedToLoad?.Invoke(this, problem); }
            });
        }

        public void Show()
        {
            var net = network;
            string? problem = state != Loaded ? "not loaded"
                : net.Screen is null ? "nowhere to show it"
                : net.Showing is not null ? "another advertisement is on screen"
                : null;
            if (problem is not null) { Refused(problem); return; }
            state = Shown;
            bool rewarded = this is IRewardedAd;
            var view = new SimulatedAdView(this, rewarded, rewarded ? net.Timing.VideoSeconds : net.Timing.SkipSeconds, net.timer, net.CloseView);
            net.Showing = view;
            net.Screen!.Present(view);
            net.timer.After(0, () => OnAdOpening?.Invoke(this));
            net.timer.After(view.Length, () => Finished(view));
        }

        /// <summary>A show that could not happen.</summary>
        protected abstract void Refused(string problem);

        /// <summary>The countdown ran out: the video was watched, or the interstitial may now be closed.</summary>
        protected abstract void Finished(SimulatedAdView view);

        internal void RaiseClosed() => OnAdClosed?.Invoke(this);
    }

    void CloseView(SimulatedAdView view)
    {
        lock (gate) view.IsClosed = true;
        if (Showing == view) Showing = null;
        Screen?.Dismiss(view);
        timer.After(0, ((Ad)view.Ad).RaiseClosed);
    }

    sealed class Rewarded(SimulatedAdNetwork network, string id, string unitId) : Ad(network, id, unitId), IRewardedAd
    {
        static readonly AdReward reward = new("reward", 1);

        public event Action<IAd, string>? OnAdFailedToShow;
        public event Action<IAd, AdReward>? OnUserEarnedReward;

        protected override void Refused(string problem) => network.timer.After(0, () => OnAdFailedToShow?.Invoke(this, problem));

        protected override void Finished(SimulatedAdView view)
        {
            lock (network.gate)
                if (view.IsClosed) return;   // left before the end: no reward
            OnUserEarnedReward?.Invoke(this, reward);
            network.OnMain(view, "watched", () => view.Watched = true);
        }
    }

    sealed class Interstitial(SimulatedAdNetwork network, string id, string unitId) : Ad(network, id, unitId), IInterstitialAd
    {
        /// <summary>The sample advertisement has no link to follow out of the game.</summary>
        public event Action<IAd>? OnAdLeavingApplication { add { } remove { } }

        protected override void Refused(string problem) { }   // an interstitial that is not there is simply not shown

        protected override void Finished(SimulatedAdView view) =>
            network.OnMain(view, "can-close", () => view.CanClose = true);
    }
}
