/*
 * Plays whole advertisement flows through the game's own objects, from asking for a video to the
 * revived hero, the frozen clock or the next stage. The first test raises the network's events by
 * hand; the others use the simulated network, whose screen runs as frames are stepped. The network
 * goes into World.Ads before the manager exists, init then requests the loads, and some frames
 * must pass before the answers count. Events likewise take effect when a frame is stepped, so a
 * step stands between raising one and asserting its result.
 */
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Ads;
using SideBrawl.Game.Tests.presentation;
using State = SideBrawl.Game.Character.State;

namespace SideBrawl.Game.Tests.ads;

/// <summary>
/// Advertisements in the run: the revival after a fall and after a hit, the interstitials between stages, and
/// the game standing still under the simulated network's screen.
/// </summary>
public sealed class AdFlowTests
{
    [Theory]
    [InlineData(false)]   // killed by a hit: revived where it lies
    [InlineData(true)]    // fell out of the stage: revived at its start
    public void The_revival_video_watched_to_the_end_revives_the_hero(bool fell)
    {
        using var w = TestWorld.Headless();
        var world = w.World;
        var net = new ScriptedAdNetwork();
        world.Ads = net;
        w.Ground();
        var run = world.CreateObject("Run").AddComponent<GameManager>();
        var ui = world.CreateObject("Interface").AddComponent<UIManager>();
        ui.control = world.CreateObject("Control").AddComponent<PanelControl>();
        run.uiManger = ui;
        var street = world.CreateObject("Street");
        var start = world.CreateObject("Start", street);
        // The start lies 35 units from where the hero is placed, so the X check at the end can
        // tell a revival at the start from one on the spot.
        start.Position = new Vector3(-30f, 0f, 0f);
        var stage = street.AddComponent<Stage>();
        stage.startPos = start.Transform;
        run.curStage = stage;
        var hero = w.Fighter<Player>(new Vector3(5f, 0f, 0f));
        run.curPlayer = hero;
        var manager = world.CreateObject("Ads").AddComponent<AdmobReward>();
        manager.init();
        foreach (var ad in net.Made) ad.Fill();
        // These frames deliver the load answers to the manager; a video whose load has not been
        // answered would not be shown.
        w.StepFrames(2);

        // The pit's trigger is called directly, so the hero need not really fall; only the cause
        // of death differs between the two cases.
        if (fell) world.CreateObject("Pit").AddComponent<DeadZone>().OnTriggerEnter(hero.damageCollider!);
        else hero.takeDamageUnconditional(TestWorld.Hit(100000f), Vector3.UnitX);
        w.StepFrames(2);
        Assert.Equal(State.Dead, hero.curState);
        var lying = hero.Transform.Position;

        // Taken before the show, because the reward makes the manager request a replacement and
        // Last would then return that one.
        var video = net.Last(Ads.Ids.reviveUnitId);
        manager.showReviveAd();
        video.Open();
        w.StepFrames(1);
        Assert.Equal(State.Dead, hero.curState);   // not before the end of the video
        video.Reward();
        video.Close();
        w.StepFrames(1);
        Assert.Equal(State.Revive, hero.curState);
        Assert.Equal((fell ? start.Position : lying).X, hero.Transform.Position.X, 3);
        // The revival takes one of five lives, and the two revive ads below are the watched one
        // and its single replacement.
        Assert.Equal(4, (int)run.life);
        Assert.Equal(1, world.Report.GetNumber("revivesUsed"));
        Assert.Equal(2, net.Of(Ads.Ids.reviveUnitId).Count);
    }

    [Fact]
    public void The_sample_screen_stops_the_game_and_takes_the_keys_until_it_closes()
    {
        using var ui = new PlayUi();
        var world = ui.World;
        var net = world.AddSystem(new SimulatedAdNetwork(1, 7, AdTiming.Headless));
        world.Ads = net;
        var manager = world.Instantiate(PlayUi.Content.LoadTemplate("managers/ads")).Get<AdmobReward>()!;
        var run = world.CreateObject("Run").AddComponent<GameManager>();
        // Switched off, the run only holds the lives that the revival is taken from and does not
        // drive stages of its own.
        run.Enabled = false;
        manager.init();
        ui.StepSeconds(1.3f);   // the loads answer
        var dead = ui.Manager.dead!;
        dead.open();
        dead.revive();
        ui.Step();

        // Half speed rather than 1, so the check after the closing proves that the earlier scale
        // is put back and not simply reset to normal.
        world.Clock.TimeScale = 0.5f;   // slow motion was running
        dead.watchAd();
        var view = net.Showing!;
        Assert.True(view.Rewarded);
        Assert.True(manager.screen!.Owner.ActiveInHierarchy);
        Assert.Equal(0f, world.Clock.TimeScale);
        // Two frames are stepped at time scale 0. Game time must not move, yet the reward still
        // has to reach the manager, so its delivery cannot depend on the scaled clock.
        float t = world.Clock.Time;
        ui.Step(2);
        Assert.Equal(t, world.Clock.Time);
        Assert.True(view.Watched);                 // headless: the video is over at once
        Assert.Equal(4, (int)run.life);            // paid on the reward, the screen still up
        Assert.Equal("Close", manager.screen.textClose!.text);

        // Jump would back out of the question under it; the screen has the keys and closes instead.
        ui.Controls(PlayUi.Press(ControlButton.Jump));
        Assert.Null(net.Showing);
        Assert.False(manager.screen.Owner.ActiveInHierarchy);
        Assert.Equal(0.5f, world.Clock.TimeScale);
        // This frame lets the closing reach the manager, which must not count a second reward for
        // a video already paid.
        ui.Step();
        Assert.Equal(1, world.Report.GetNumber("adsRewarded"));
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void An_interstitial_waits_for_its_close_button_and_a_video_left_early_pays_nothing()
    {
        using var ui = new PlayUi("ko");
        var world = ui.World;
        var net = world.AddSystem(new SimulatedAdNetwork(1, 7, new AdTiming(0.1, 2, 1)));
        world.Ads = net;
        var manager = world.Instantiate(PlayUi.Content.LoadTemplate("managers/ads")).Get<AdmobReward>()!;
        manager.init();
        // The loads need these frames to answer; asked earlier, showFullscreen would find nothing
        // loaded and show nothing.
        ui.Step(8);

        manager.showFullscreen();
        var screen = manager.screen!;
        Assert.False(screen.buttonClose!.Owner.ActiveSelf);
        // The press is refused while the close button is hidden, and the Korean text says the
        // screen can be closed in 1 second. The button is still hidden after 60 more frames and
        // appears on the one after.
        ui.Controls(PlayUi.Press(ControlButton.Attack));
        Assert.NotNull(net.Showing);                              // too soon to close
        Assert.Equal("1초 후에 닫을 수 있습니다", screen.textCountdown!.text);
        ui.Step(60);
        Assert.False(screen.buttonClose.Owner.ActiveSelf);
        ui.Step(1);   // a second after the show, seen on the next frame
        Assert.True(screen.buttonClose.Owner.ActiveSelf);
        screen.buttonClose.Click();
        Assert.Null(net.Showing);
        ui.Step(2);
        Assert.Equal(1, world.Report.GetNumber("adsInterstitial"));

        manager.showGoldAd();
        // The label reads "skip (no reward)": the same key that was refused on the interstitial
        // may leave a video before its end.
        Assert.Equal("건너뛰기 (보상 없음)", screen.textClose!.text);   // a video may be left, for nothing
        ui.Step(30);
        ui.Controls(PlayUi.Press(ControlButton.Attack));
        Assert.Null(net.Showing);
        // At sixty frames a second this is over three seconds, so a reward arriving late would
        // still be caught by the two checks below.
        ui.Step(200);
        Assert.Equal(0, ui.Data.getCurGold());
        Assert.Equal(0, world.Report.GetNumber("adsRewarded"));
    }

    [Fact]
    public void No_interstitial_on_the_first_change_of_stage_and_one_on_each_later_one()
    {
        using var world = WorldBuilder.Create(new LaunchOptions { Seed = 5, Scene = "Play", Headless = true, Ads = AdMode.Fill }, content: TestWorld.Content);
        world.LoadSceneNow("Play");
        var run = GameManager.instance!;
        var net = (SimulatedAdNetwork)world.Ads!;
        Assert.Equal(0, StepUntilPlaying(world, run, net));

        var shown = new List<int>();
        for (int index = 1; index < run.stageGroups.Length; index++)
        {
            run.nextStage();
            shown.Add(StepUntilPlaying(world, run, net));
            Assert.Equal(index, (int)run.curStageIndex);
        }
        // With four stage groups the loop makes three changes, so the expected list is 0, 1, 1 and
        // the report counts 3 - 1 = 2 interstitials.
        Assert.Equal(Enumerable.Range(0, shown.Count).Select(i => i == 0 ? 0 : 1), shown);
        Assert.Equal(shown.Count - 1, world.Report.GetNumber("adsInterstitial"));
        Assert.Equal(0, world.ExceptionCount);
    }

    /// <summary>Steps until the stage is playable, closing each advertisement once it may be closed; returns how many showed.</summary>
    static int StepUntilPlaying(World world, GameManager run, SimulatedAdNetwork net)
    {
        var controls = UIManager.instance!.control!.Owner;
        int shown = 0;
        SimulatedAdView? last = null;
        // The limit turns a stage that never starts into a failed test instead of an endless loop.
        for (int i = 0; i < 900; i++)
        {
            world.StepFrame();
            if (net.Showing is { } view)
            {
                // A view stays up over several frames, so it is counted only when it is not the
                // one seen last.
                if (view != last) { shown++; last = view; }
                Assert.Equal(0f, world.Clock.TimeScale);
                if (view.CanClose) view.Close();
                continue;
            }
            // The earliest return is after the fifth frame. Right after nextStage the previous
            // stage could still look playable, and returning then would miss the advertisement.
            if (run.curStage.Alive() && controls.ActiveSelf && world.Clock.TimeScale == 1f && i > 3) return shown;
        }
        Assert.Fail("the stage never became playable");
        // Assert.Fail throws, so this line is not reached; the compiler still wants a return on
        // this path.
        return shown;
    }
}
