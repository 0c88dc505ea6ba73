namespace SideBrawl.Engine.Ads;

/// <summary>
/// The advertising service of the platform, as the game sees it: initialised once with the app's identifier,
/// it makes rewarded videos and interstitials for unit identifiers. An advertisement is loaded with a request,
/// asked whether it is loaded and shown; what happens is told through its events, which may be raised on a
/// thread of the service's own — a listener hands them to the main thread (<see cref="World.MainThread"/>).
/// </summary>
public interface IAdNetwork
{
    void Initialize(string appId);
    IRewardedAd CreateRewarded(string unitId);
    IInterstitialAd CreateInterstitial(string unitId);
}

/// <summary>What a load asks for: nothing beyond the default (no targeting, no keywords).</summary>
public sealed class AdRequest
{
    public static readonly AdRequest Default = new();
}

/// <summary>What a watched rewarded video pays, as the network reports it.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>One advertisement: loaded once, shown once.</summary>
public interface IAd
{
    /// <summary>Unique per advertisement made in this run ("revive#3"); names its events when they are handed over.</summary>
    string Id { get; }
    string UnitId { get; }
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();

    event Action<IAd>? OnAdLoaded;
    event Action<IAd, string>? OnAdFailedToLoad;
    event Action<IAd>? OnAdOpening;
    event Action<IAd>? OnAdClosed;
}

public interface IRewardedAd : IAd
{
    event Action<IAd, string>? OnAdFailedToShow;
    /// <summary>The video was watched to the end.</summary>
    event Action<IAd, AdReward>? OnUserEarnedReward;
}

public interface IInterstitialAd : IAd
{
    event Action<IAd>? OnAdLeavingApplication;
}

/// <summary>How the simulated network behaves: every load fills, every load fails, or there is no network at all.</summary>
public enum AdMode { Off, Fill, Fail }

/// <summary>
/// The identifiers the game hands the network (the app's, and one unit per advertisement it shows) and the
/// simulated network's chance to fill a load.
/// </summary>
public sealed class AdSettings
{
    public double fillRate { get; set; } = 1;
    public string appId { get; set; } = "sidebrawl-sample-app";
    public string goldUnitId { get; set; } = "sidebrawl-sample-rewarded-gold";
    public string listUnitId { get; set; } = "sidebrawl-sample-rewarded-list";
    public string reviveUnitId { get; set; } = "sidebrawl-sample-rewarded-revive";
    public string interstitialUnitId { get; set; } = "sidebrawl-sample-interstitial";

    public AdSettings Copy() => (AdSettings)MemberwiseClone();
}
