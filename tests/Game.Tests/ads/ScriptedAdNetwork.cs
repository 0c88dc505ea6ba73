/*
 * Stands in for an advertising network without any timing or randomness of its own. The network
 * hands out ads and keeps them in the order made; an ad counts its loads and shows but raises no
 * event in reply. A test answers a load with Fill or Fail, then plays a shown ad with Open,
 * Reward, Close or FailToShow.
 */
using SideBrawl.Engine.Ads;

namespace SideBrawl.Game.Tests.ads;

/// <summary>
/// An advertising network the test plays by hand: it remembers every advertisement made, its loads and shows,
/// and raises each callback when the test says, on whatever thread the test calls from.
/// </summary>
sealed class ScriptedAdNetwork : IAdNetwork
{
    public readonly List<ScriptedAd> Made = new();
    public readonly List<string> Initialized = new();

    public void Initialize(string appId) => Initialized.Add(appId);
    /// <summary>
    /// The id is built before Add runs, so numbering starts at ad1, and videos and interstitials
    /// share one sequence.
    /// </summary>
    public IRewardedAd CreateRewarded(string unitId) => Add(new ScriptedAd("ad" + (Made.Count + 1), unitId, rewarded: true));
    public IInterstitialAd CreateInterstitial(string unitId) => Add(new ScriptedAd("ad" + (Made.Count + 1), unitId, rewarded: false));

    ScriptedAd Add(ScriptedAd ad)
    {
        Made.Add(ad);
        return ad;
    }

    public List<ScriptedAd> Of(string unitId) => Made.FindAll(a => a.UnitId == unitId);
    /// <summary>
    /// Throws when no ad was made for the unit, so a missing request fails the test at the lookup.
    /// </summary>
    public ScriptedAd Last(string unitId) => Of(unitId)[^1];
}

sealed class ScriptedAd(string id, string unitId, bool rewarded) : IRewardedAd, IInterstitialAd
{
    public string Id { get; } = id;
    public string UnitId { get; } = unitId;
    public bool Rewarded { get; } = rewarded;
    public int Loads, Shows;
    public bool Loaded;

    public event Action<IAd>? OnAdLoaded;
    public event Action<IAd, string>? OnAdFailedToLoad;
    public event Action<IAd>? OnAdOpening;
    public event Action<IAd>? OnAdClosed;
    public event Action<IAd, string>? OnAdFailedToShow;
    public event Action<IAd, AdReward>? OnUserEarnedReward;
    public event Action<IAd>? OnAdLeavingApplication;

    public void LoadAd(AdRequest request) => Loads++;
    public bool IsLoaded() => Loaded;
    /// <summary>
    /// A shown ad is used up: it stops being loaded and needs another Fill to count as loaded
    /// again.
    /// </summary>
    public void Show()
    {
        Shows++;
        Loaded = false;
    }

    public void Fill()
    {
        // Set before the event, so a handler that asks IsLoaded gets true.
        Loaded = true;
        OnAdLoaded?.Invoke(this);
    }

    public void Fail() => OnAdFailedToLoad?.Invoke(this, "no fill");
    public void Open() => OnAdOpening?.Invoke(this);
    public void FailToShow() => OnAdFailedToShow?.Invoke(this, "test");
    public void Reward() => OnUserEarnedReward?.Invoke(this, new AdReward("reward", 1));
    public void Close() => OnAdClosed?.Invoke(this);
    public void Leave() => OnAdLeavingApplication?.Invoke(this);

    public override string ToString() => Id + " " + UnitId;
}
