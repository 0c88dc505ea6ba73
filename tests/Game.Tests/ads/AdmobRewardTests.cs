/*
 * Pins down how the advertisement manager loads, shows, pays and reloads, one event at a time. The
 * Ads fixture builds the world, a run and the manager around a scripted network, and the tests
 * raise that network's events themselves. An event only queues work for the main thread, so
 * nothing changes in the manager until Ui.Step runs a frame; several events raised before one step
 * are handled in that frame, in order. Results are read from the manager's curAd, the gold, the
 * lives, the report's counters and the list of ads the network was asked to make.
 */
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Ads;
using SideBrawl.Game.Tests.presentation;
using AdType = SideBrawl.Game.AdmobReward.AdType;

namespace SideBrawl.Game.Tests.ads;

/// <summary>
/// The advertisement manager against a network the test plays by hand: the play interface, the data manager
/// and a run driver (switched off) to be paid through, and the manager started with its four loads answered.
/// </summary>
sealed class Ads : IDisposable
{
    /// <summary>
    /// Tests find ads by these default unit ids, so the manager has to be running with the same
    /// defaults for the lookups to succeed.
    /// </summary>
    public static readonly AdSettings Ids = new();

    public readonly PlayUi Ui = new();
    public readonly ScriptedAdNetwork Net = new();
    public readonly GameManager Run;
    public readonly AdmobReward Manager;

    /// <summary>
    /// Order matters here: a manager created in a world without a network destroys itself, so Net
    /// is assigned first, and init must have made the ads before they can be filled. With fill set
    /// to false the four loads stay unanswered and the test decides how each one ends.
    /// </summary>
    public Ads(bool fill = true)
    {
        Ui.World.Ads = Net;
        Run = Ui.World.CreateObject("Run").AddComponent<GameManager>();
        Run.Enabled = false;
        Manager = Ui.World.CreateObject("Ads").AddComponent<AdmobReward>();
        Manager.init();
        if (fill) foreach (var ad in Net.Made) ad.Fill();
        // Delivers the load answers; before this frame the manager has not heard of them.
        Ui.Step();
    }

    public World World => Ui.World;
    /// <summary>
    /// These four look up the newest ad of their unit at each call. Once a reload has been
    /// requested they return the replacement, so a test that goes on raising events on the ad being
    /// shown keeps it in a local first.
    /// </summary>
    public ScriptedAd Gold => Net.Last(Ids.goldUnitId);
    public ScriptedAd List => Net.Last(Ids.listUnitId);
    public ScriptedAd Revive => Net.Last(Ids.reviveUnitId);
    public ScriptedAd Inter => Net.Last(Ids.interstitialUnitId);
    public double Report(string name) => World.Report.GetNumber(name);
    /// <summary>
    /// The player's gold, with the underscore because Gold already is the gold video.
    /// </summary>
    public int Gold_ => Ui.Data.getCurGold();

    /// <summary>
    /// Kinds other than Gold and List, None included, fall through to the revive unit here and in
    /// Show. A new kind needs a case in both, or its tests would quietly exercise the revive video.
    /// </summary>
    public static string Unit(AdType kind) => kind switch
    {
        AdType.Gold => Ids.goldUnitId,
        AdType.List => Ids.listUnitId,
        _ => Ids.reviveUnitId,
    };

    public void Show(AdType kind)
    {
        switch (kind)
        {
            case AdType.Gold: Manager.showGoldAd(); break;
            case AdType.List: Manager.showListAd(); break;
            default: Manager.showReviveAd(); break;
        }
    }

    public void Dispose() => Ui.Dispose();
}

public sealed class AdmobRewardTests
{
    /// <summary>
    /// The sequence comparison checks order as well as content, so loading the units in another
    /// order inside init fails this test.
    /// </summary>
    [Fact]
    public void Init_starts_the_network_and_loads_the_four_videos_once_a_second_call_asks_for_nothing()
    {
        using var ads = new Ads();
        Assert.Equal(new[] { Ads.Ids.appId }, ads.Net.Initialized);
        Assert.Equal(new[] { Ads.Ids.goldUnitId, Ads.Ids.listUnitId, Ads.Ids.reviveUnitId, Ads.Ids.interstitialUnitId },
            ads.Net.Made.Select(a => a.UnitId));
        Assert.All(ads.Net.Made, a => Assert.Equal(1, a.Loads));
        Assert.True(ads.Manager.initDone);

        ads.Manager.init();   // the play scene starts again in a new run
        Assert.Equal(4, ads.Net.Made.Count);
        Assert.Single(ads.Net.Initialized);
    }

    [Fact]
    public void The_manager_is_kept_across_loads_and_a_second_one_leaves_the_first_the_instance()
    {
        using var ads = new Ads();
        Assert.Same(ads.Manager, AdmobReward.instance);
        Assert.Equal(World.KeptSceneName, ads.Manager.Owner.Scene!.Name);

        // The second manager is already destroyed when AddComponent returns. Calling init on it
        // must still request nothing, which leaves the count at the first manager's four.
        var copy = ads.World.CreateObject("Ads again").AddComponent<AdmobReward>();
        Assert.True(copy.IsDestroyed);
        Assert.Same(ads.Manager, AdmobReward.instance);
        copy.init();
        Assert.Equal(4, ads.Net.Made.Count);
    }

    [Fact]
    public void Without_a_network_there_is_no_manager_and_the_revival_is_given_at_once()
    {
        using var ui = new PlayUi();
        var manager = ui.World.CreateObject("Ads").AddComponent<AdmobReward>();
        Assert.True(manager.IsDestroyed);
        Assert.Null(AdmobReward.instance);

        var run = ui.World.CreateObject("Run").AddComponent<GameManager>();
        run.Enabled = false;
        var dead = ui.Manager.dead!;
        dead.open();
        dead.revive();
        // With no manager to ask, watchAd closes the death screen and takes the life itself, in
        // the same call and without a frame being stepped.
        dead.watchAd();
        Assert.False(dead.Owner.ActiveSelf);
        Assert.Equal(4, (int)run.life);
    }

    [Theory]
    [InlineData(AdType.Gold)]
    [InlineData(AdType.List)]
    [InlineData(AdType.Revive)]
    public void A_video_watched_to_the_end_pays_once_then_its_closing_asks_for_nothing_more(AdType kind)
    {
        using var ads = new Ads();
        // Held in a local because the reward below triggers the reload, after which Last returns
        // the new ad.
        var ad = ads.Net.Last(Ads.Unit(kind));
        ads.Show(kind);
        Assert.Equal(1, ad.Shows);
        Assert.Equal(kind, ads.Manager.curAd);

        ad.Open();
        ad.Reward();
        Assert.Equal(0, ads.Report("adsRewarded"));   // not before the main thread takes it
        ads.Ui.Step();
        Assert.Equal(AdType.None, ads.Manager.curAd);
        Assert.Equal(1, ads.Report("adsRewarded"));
        Assert.Equal(kind == AdType.Gold ? AdmobReward.GoldAmount : 0, ads.Gold_);
        if (kind == AdType.Gold) Assert.Equal("100", ads.Ui.Hud.textGold!.text);
        // Only the revival costs a life, from 5 to 4; the gold and list videos leave the lives
        // alone.
        Assert.Equal(kind == AdType.Revive ? 4 : 5, (int)ads.Run.life);
        Assert.Equal(2, ads.Net.Of(Ads.Unit(kind)).Count);   // the next one is loading

        // The replacement was already requested on the reward, so the closing must not request
        // another: the count stays at 2 and not 3.
        ad.Close();
        ads.Ui.Step();
        Assert.Equal(2, ads.Net.Of(Ads.Unit(kind)).Count);
        Assert.Equal(1, ads.Report("adsRewarded"));
        // Five ads have been made by now; the one shown drops out of the count, leaving four that
        // were loaded once and not shown.
        Assert.Equal(4, ads.Net.Made.Count(a => a.Loads == 1 && a.Shows == 0));   // three videos and the interstitial
    }

    [Theory]
    [InlineData(AdType.Gold)]
    [InlineData(AdType.List)]
    [InlineData(AdType.Revive)]
    public void A_video_closed_early_pays_nothing_and_asks_for_one_new_one(AdType kind)
    {
        using var ads = new Ads();
        var ad = ads.Net.Last(Ads.Unit(kind));
        ads.Show(kind);
        ad.Open();
        // Closing without a reward is the other way a video ends, and here the closing itself
        // brings the reload. Compare the paid case, where the reward brings it and the closing
        // adds none.
        ad.Close();
        ads.Ui.Step();
        Assert.Equal(AdType.None, ads.Manager.curAd);
        Assert.Equal(0, ads.Report("adsRewarded"));
        Assert.Equal(0, ads.Gold_);
        Assert.Equal(5, (int)ads.Run.life);
        var kindMade = ads.Net.Of(Ads.Unit(kind));
        Assert.Equal(2, kindMade.Count);
        Assert.Equal(1, kindMade[1].Loads);
    }

    [Fact]
    public void A_reward_reported_after_the_closing_of_its_view_still_pays_once_with_one_reload()
    {
        using var ads = new Ads();
        var ad = ads.Revive;
        ads.Manager.showReviveAd();
        // The three events are queued before a single step. A closing does not void a reward that
        // comes behind it in the same frame, but the second reward finds the view already paid:
        // one life, one report, one reload.
        ad.Close();
        ad.Reward();
        ad.Reward();   // told twice: paid once
        ads.Ui.Step();
        Assert.Equal(4, (int)ads.Run.life);
        Assert.Equal(1, ads.Report("adsRewarded"));
        Assert.Equal(2, ads.Net.Of(Ads.Ids.reviveUnitId).Count);
    }

    [Fact]
    public void A_reload_of_another_video_failing_while_one_is_on_screen_leaves_its_reward_alone()
    {
        using var ads = new Ads();
        ads.Manager.loadList();   // a list video is loading when the gold one is shown
        var gold = ads.Gold;
        ads.Manager.showGoldAd();
        // The failure belongs to the list unit while the gold video is on screen. A handler that
        // cleared curAd without looking at which ad failed would lose the gold paid below.
        ads.List.Fail();
        ads.Ui.Step();
        Assert.Equal(AdType.Gold, ads.Manager.curAd);
        gold.Reward();
        ads.Ui.Step();
        Assert.Equal(AdmobReward.GoldAmount, ads.Gold_);
    }

    [Fact]
    public void Asking_for_a_video_that_failed_shows_nothing_and_asks_for_one_new_load_while_the_death_screen_stays()
    {
        using var ads = new Ads(fill: false);
        ads.Revive.Fail();
        ads.Ui.Step();
        var dead = ads.Ui.Manager.dead!;
        dead.open();
        dead.revive();
        Assert.Same(ads.Manager, dead.admob);

        // An ask has three outcomes, met here in turn: a failed ad is replaced by a new load, a
        // loading one is left alone, and a loaded one is shown. Index 0 is the failed ad, while
        // ads.Revive now returns its replacement.
        dead.watchAd();
        Assert.Equal(0, ads.Net.Of(Ads.Ids.reviveUnitId)[0].Shows);
        Assert.Equal(2, ads.Net.Of(Ads.Ids.reviveUnitId).Count);
        Assert.Equal(AdType.None, ads.Manager.curAd);
        Assert.True(dead.askWindow!.ActiveSelf);
        Assert.Equal(5, (int)ads.Run.life);

        // Asked again while that one is still loading: it is left to finish, not started over.
        dead.watchAd();
        Assert.Equal(2, ads.Net.Of(Ads.Ids.reviveUnitId).Count);
        ads.Revive.Fill();
        ads.Ui.Step();
        dead.watchAd();
        Assert.Equal(1, ads.Revive.Shows);
    }

    [Fact]
    public void A_video_that_failed_to_show_is_given_up_and_the_next_ask_loads_a_new_one()
    {
        using var ads = new Ads();
        var ad = ads.Gold;
        ads.Manager.showGoldAd();
        ad.FailToShow();
        // Unlike a closing, a failure to show ends the view for good, so a reward queued right
        // behind it pays nothing.
        ad.Reward();   // whatever the network says after: that view is over
        ads.Ui.Step();
        Assert.Equal(AdType.None, ads.Manager.curAd);
        Assert.Equal(0, ads.Gold_);
        ads.Manager.showGoldAd();
        Assert.Equal(2, ads.Net.Of(Ads.Ids.goldUnitId).Count);
    }

    [Fact]
    public void An_interstitial_shows_when_loaded_and_is_replaced_after_closing_one_that_failed_is_never_asked_for_again()
    {
        using var ads = new Ads();
        var first = ads.Inter;
        ads.Manager.showFullscreen();
        Assert.Equal(1, first.Shows);
        first.Open();
        first.Close();
        ads.Ui.Step();
        Assert.Equal(1, ads.Report("adsInterstitial"));
        var second = ads.Inter;
        Assert.NotSame(first, second);

        // Interstitials follow a different rule from the videos: asking for one that is loading or
        // has failed does nothing, and a failed one gets no new load. The count therefore stays at
        // two however often it is asked for.
        ads.Manager.showFullscreen();   // not loaded yet: nothing
        Assert.Equal(0, second.Shows);
        second.Fail();
        ads.Ui.Step();
        for (int i = 0; i < 3; i++) ads.Manager.showFullscreen();
        Assert.Equal(0, second.Shows);
        Assert.Equal(2, ads.Net.Of(Ads.Ids.interstitialUnitId).Count);
    }

    [Fact]
    public void Callbacks_raised_on_another_thread_reach_the_handlers_only_on_the_main_thread_and_in_order()
    {
        using var ads = new Ads();
        var revive = ads.Revive;
        ads.Manager.showReviveAd();
        // In this order the view fails first and its reward is void; the other way round it would pay.
        var network = new Thread(() =>
        {
            revive.Open();
            revive.FailToShow();
            revive.Reward();
        });
        network.Start();
        // Join makes sure that all three events were raised before the checks, so Pending is
        // exactly 3: the opening, the failure and the reward. One step then empties the queue.
        network.Join();
        Assert.Equal(AdType.Revive, ads.Manager.curAd);   // nothing has run yet
        Assert.Equal(3, ads.World.MainThread.Pending);

        ads.Ui.Step();
        Assert.Equal(0, ads.World.MainThread.Pending);
        Assert.Equal(AdType.None, ads.Manager.curAd);
        Assert.Equal(5, (int)ads.Run.life);

        // And a reward first, then the closing, from the thread: paid on the next frame, one reload.
        ads.Manager.showGoldAd();
        var gold = ads.Gold;
        // The reward pays and requests the reload, and the closing behind it adds nothing, so two
        // gold ads exist in the end.
        network = new Thread(() => { gold.Reward(); gold.Close(); });
        network.Start();
        network.Join();
        Assert.Equal(0, ads.Gold_);
        ads.Ui.Step();
        Assert.Equal(AdmobReward.GoldAmount, ads.Gold_);
        Assert.Equal(2, ads.Net.Of(Ads.Ids.goldUnitId).Count);
    }
}
