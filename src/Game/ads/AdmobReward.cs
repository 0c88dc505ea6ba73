using SideBrawl.Engine.Ads;

namespace SideBrawl.Game;

/// <summary>
/// The advertisement manager, the game's one contact with the advertising network. It keeps three rewarded
/// videos loaded (the shop's gold, the shop's new stock, the revival) and an interstitial for between stages,
/// and pays each watched video through the part of the game that owns the reward. It lives from launch to quit;
/// a copy brought by a later scene leaves, and a run without a network has no manager at all.
/// The network may call from a thread of its own: every callback is handed to the main thread first.
/// </summary>
public sealed class AdmobReward : Behaviour
{
    public enum AdType { None = 0, Gold = 1, List = 2, Revive = 3 }

    public const int GoldAmount = 100;

    public static AdmobReward? instance;

    /// <summary>The rewarded video on screen, None otherwise.</summary>
    [NotContent] public AdType curAd;
    [NotContent] public IRewardedAd? goldReward;
    [NotContent] public IRewardedAd? listUpdate;
    [NotContent] public IRewardedAd? revive;
    [NotContent] public IInterstitialAd? interstitial;
    [NotContent] public MaskedBool initDone;
    /// <summary>Where the simulated network shows its advertisements.</summary>
    public SampleAdScreen? screen;

    IAdNetwork? network;
    MainThreadQueue? mainThread;
    AdSettings ids = new();

    // What the main thread has been told of each advertisement's load: whether one may be shown is decided
    // here, not by the network's own flag, which another thread sets at a moment no replay can repeat.
    readonly HashSet<IAd> loading = new(), ready = new();

    // The last rewarded view: callbacks of other advertisements leave it alone, and it pays and reloads once.
    IAd? viewAd;
    AdType viewKind;
    bool viewPaid, viewReloaded;

    public override void OnCreate()
    {
        if (World.Ads is null)
        {
            World.DestroyNow(Owner);   // no network, no manager: every caller takes its way without one
            return;
        }
        if (!KeptManager.Claim(this, ref instance)) return;
        network = World.Ads;
        mainThread = World.MainThread;
        ids = World.Launch.AdSettings;
        if (network is SimulatedAdNetwork simulated && screen.Alive()) simulated.Screen = screen;
        if (!World.Report.TryGet("adsRewarded", out _)) World.Report.Set("adsRewarded", 0);
        if (!World.Report.TryGet("adsInterstitial", out _)) World.Report.Set("adsInterstitial", 0);
    }

    public override void OnDestroyed()
    {
        if (instance != this) return;
        instance = null;
        if (network is SimulatedAdNetwork simulated && simulated.Screen == screen) simulated.Screen = null;
    }

    public void init()
    {
        if (initDone || network is null) return;
        network.Initialize(ids.appId);
        loadGold();
        loadList();
        loadRevive();
        loadInter();
        initDone = true;
    }

    public void loadGold() => goldReward = CreateRewarded(ids.goldUnitId);
    public void loadList() => listUpdate = CreateRewarded(ids.listUnitId);
    public void loadRevive() => revive = CreateRewarded(ids.reviveUnitId);

    IRewardedAd? CreateRewarded(string unitId)
    {
        if (network is null) return null;
        var ad = network.CreateRewarded(unitId);
        handle(ad);
        Load(ad);
        return ad;
    }

    /// <summary>Attaches the rewarded handlers; each runs on the main thread.</summary>
    public void handle(IRewardedAd ad)
    {
        ad.OnAdLoaded += a => Hand(a, "loaded", () => HandleRewardedAdLoaded(a));
        ad.OnAdFailedToLoad += (a, why) => Hand(a, "failed-to-load", () => HandleRewardedAdFailedToLoad(a, why));
        ad.OnAdOpening += a => Hand(a, "opening", () => HandleRewardedAdOpening(a));
        ad.OnAdFailedToShow += (a, why) => Hand(a, "failed-to-show", () => HandleRewardedAdFailedToShow(a, why));
        ad.OnUserEarnedReward += (a, reward) => Hand(a, "reward", () => HandleUserEarnedReward(a, reward));
        ad.OnAdClosed += a => Hand(a, "closed", () => HandleRewardedAdClosed(a));
    }

    public void loadInter()
    {
        if (network is null) return;
        var ad = network.CreateInterstitial(ids.interstitialUnitId);
        interstitial = ad;
        ad.OnAdLoaded += a => Hand(a, "loaded", () => HandleOnAdLoaded(a));
        ad.OnAdFailedToLoad += (a, why) => Hand(a, "failed-to-load", () => HandleOnAdFailedToLoad(a, why));
        ad.OnAdOpening += a => Hand(a, "opening", () => HandleOnAdOpened(a));
        ad.OnAdClosed += a => Hand(a, "closed", () => HandleOnAdClosed(a));
        ad.OnAdLeavingApplication += a => Hand(a, "leaving", () => HandleOnAdLeavingApplication(a));
        Load(ad);
    }

    void Load(IAd ad)
    {
        loading.Add(ad);
        ad.LoadAd(AdRequest.Default);
    }

    /// <summary>Main thread: a load has answered.</summary>
    void LoadAnswered(IAd ad, bool filled)
    {
        loading.Remove(ad);
        if (filled) ready.Add(ad);
    }

    bool IsReady(IAd? ad) => ad is not null && ready.Contains(ad) && ad.IsLoaded();

    /// <summary>Shown (or about to be): an advertisement plays once.</summary>
    void Spend(IAd ad) => ready.Remove(ad);

    /// <summary>From whatever thread the network called on, to the start of the main thread's next frame.</summary>
    void Hand(IAd ad, string what, Action handler)
    {
        mainThread?.Post(ad.Id + " " + what, () =>
        {
            if (!IsDestroyed) handler();
        });
    }

    public void showGoldAd() => ShowRewarded(goldReward, loadGold, AdType.Gold);
    public void showListAd() => ShowRewarded(listUpdate, loadList, AdType.List);
    public void showReviveAd() => ShowRewarded(revive, loadRevive, AdType.Revive);

    /// <summary>
    /// A video that is not ready shows nothing and asks for a new one; the player may ask again. One still
    /// loading is left to finish: asking again must not start it over, or a player who keeps asking never sees one.
    /// </summary>
    void ShowRewarded(IRewardedAd? ad, Action load, AdType kind)
    {
        if (!IsReady(ad))
        {
            if (ad is null || !loading.Contains(ad)) load();
            return;
        }
        curAd = kind;
        (viewAd, viewKind, viewPaid, viewReloaded) = (ad, kind, false, false);
        Spend(ad!);
        ad!.Show();
    }

    public void showFullscreen()
    {
        if (!IsReady(interstitial)) return;
        Spend(interstitial!);
        interstitial!.Show();
    }

    // ---- rewarded handlers ------------------------------------------------------------------------

    public void HandleRewardedAdLoaded(IAd ad) => LoadAnswered(ad, filled: true);

    /// <summary>Only the advertisement on screen is given up: a reload of another one failing meanwhile must not void its reward.</summary>
    public void HandleRewardedAdFailedToLoad(IAd ad, string message)
    {
        LoadAnswered(ad, filled: false);
        if (ad == viewAd) curAd = AdType.None;
    }

    public void HandleRewardedAdOpening(IAd ad) { }

    public void HandleRewardedAdFailedToShow(IAd ad, string message)
    {
        if (ad != viewAd) return;
        curAd = AdType.None;
        viewAd = null;
    }

    /// <summary>
    /// Pays the view once, whether the network reports the reward before the closing or after it; then asks
    /// for the next video of that kind, unless the closing already did.
    /// </summary>
    public void HandleUserEarnedReward(IAd ad, AdReward reward)
    {
        if (ad != viewAd || viewPaid) return;
        viewPaid = true;
        Grant(viewKind);
        ReloadView();
        curAd = AdType.None;
    }

    /// <summary>A view closed before its reward reloads the same kind; one closed after it has nothing more to do.</summary>
    public void HandleRewardedAdClosed(IAd ad)
    {
        if (ad != viewAd) return;
        ReloadView();
        curAd = AdType.None;
    }

    void Grant(AdType kind)
    {
        var ui = UIManager.instance;
        switch (kind)
        {
            case AdType.Revive:
                if (GameManager.instance.Alive()) GameManager.instance!.playerRevive();
                break;
            case AdType.List:
                if (ui.Alive() && ui!.shop.Alive()) ui.shop!.reloadShop();
                break;
            case AdType.Gold:
                if (ui.Alive() && ui!.shop.Alive()) ui.shop!.showGoldRewardDone();
                if (DataManager.instance.Alive()) DataManager.instance!.addGold(GoldAmount);
                if (ui.Alive() && ui!.hud.Alive()) ui.hud!.updateGold();
                break;
            default:
                return;
        }
        World.Report.Add("adsRewarded", 1);
    }

    /// <summary>Exactly one new advertisement of the kind per view.</summary>
    void ReloadView()
    {
        if (viewReloaded) return;
        viewReloaded = true;
        switch (viewKind)
        {
            case AdType.Revive: loadRevive(); break;
            case AdType.List: loadList(); break;
            case AdType.Gold: loadGold(); break;
        }
    }

    // ---- interstitial handlers --------------------------------------------------------------------

    public void HandleOnAdLoaded(IAd ad) => LoadAnswered(ad, filled: true);
    /// <summary>Not retried: no interstitial is asked for again in this launch.</summary>
    public void HandleOnAdFailedToLoad(IAd ad, string message) => LoadAnswered(ad, filled: false);
    public void HandleOnAdOpened(IAd ad) => World.Report.Add("adsInterstitial", 1);
    public void HandleOnAdClosed(IAd ad) => loadInter();
    public void HandleOnAdLeavingApplication(IAd ad) { }
}
