namespace SideBrawl.Game;

/// <summary>
/// The advertisement manager. The run and its panels ask it for videos through these calls; until a
/// network stands behind it no scene holds one, so <see cref="instance"/> stays empty and every caller
/// takes its path without an advertisement.
/// </summary>
public sealed class AdmobReward : Behaviour
{
    public static AdmobReward? instance;

    public void init() { }

    /// <summary>The rewarded video that pays the shop's gold offer.</summary>
    public void showGoldAd() { }

    /// <summary>The rewarded video that resets the shop's stock.</summary>
    public void showListAd() { }

    /// <summary>The rewarded video that revives the hero.</summary>
    public void showReviveAd() { }

    /// <summary>An interstitial between stages.</summary>
    public void showFullscreen() { }
}
