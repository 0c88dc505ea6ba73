/*
 * Drives the scenes before and after a run (boot, title, selection and ending) frame by frame and
 * checks what a player would see at given times. A test builds a FrontEnd on one scene, steps its
 * world or presses a button, then reads the active scene, the panels and the chosen class. Timings
 * are mostly checked from both sides, once shortly before the expected moment and once shortly
 * after, counted at 60 frames a second. After asking for another scene, a test steps one more
 * frame before it reads Scene.
 */
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Ads;
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game.Tests.run;

/// <summary>
/// The scenes around a run, loaded from content headless: a world with preferences of its own and, in
/// place of the run's scene, an empty "Play", so a load of it can be seen without the run.
/// </summary>
sealed class FrontEnd : IDisposable
{
    sealed class WithPlay(ISceneLoader content) : ISceneLoader
    {
        /// <summary>
        /// Play counts as present whatever the content says, because selection and the bot tests
        /// end by loading it.
        /// </summary>
        public bool HasScene(string name) => name == SelectUI.PlayScene || content.HasScene(name);

        public void Populate(World world, Scene scene)
        {
            // Play still becomes the active scene, so its name can be read, but none of the run's
            // objects are made.
            if (scene.Name != SelectUI.PlayScene) content.Populate(world, scene);
        }
    }

    /// <summary>
    /// The new GUID gives each fixture a folder of its own, so an unlock saved by one test cannot
    /// reach another that expects a fresh install.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "sidebrawl-front-" + Guid.NewGuid().ToString("N"));

    public FrontEnd(string scene, string language = "en", string? heroClass = null, bool unlocked = false, AdMode ads = AdMode.Off)
    {
        // A null heroClass leaves the option unset. A given name is parsed without regard to case,
        // and an unknown one throws here, before a world exists.
        World = WorldBuilder.Create(new LaunchOptions { Headless = true, ConfigDirectory = dir, Game = new GameOptions { HeroClass = heroClass is null ? null : Enum.Parse<CharClass>(heroClass, ignoreCase: true) }, Scene = scene, Ads = ads }, content: TestWorld.Content);
        World.SceneLoader = new WithPlay(TestWorld.Content);
        // Set before the load, so the scene comes up in this language.
        World.Device.Language = language;
        World.LoadSceneNow(scene);
        if (!unlocked) return;
        // The first load has to come before this, since it brings up the DataManager. The scene
        // already standing was built with the lock on, hence the second load.
        DataManager.instance!.unlockWarrior();
        World.LoadSceneNow(scene);   // the next visit
    }

    public World World { get; }
    public string Scene => World.ActiveScene.Name;

    /// <summary>
    /// Turns seconds into whole frames at 60 a second, rounded to the nearest: 1.05 s is 63 frames,
    /// 2.9 s is 174.
    /// </summary>
    public void StepSeconds(float seconds) => World.StepFrames((int)MathF.Round(seconds * 60f));

    /// <summary>
    /// The button is down for exactly one frame and then cleared, so later steps do not see it as
    /// still held. A scene change it causes is read after another step.
    /// </summary>
    public void Press(ControlButton button)
    {
        World.Input.Controls = new ControlState { held = button, pressed = button };
        World.StepFrame();
        World.Input.Controls = default;
    }

    /// <summary>
    /// Single makes this an assertion too: it throws when the scene has none of the type or more
    /// than one, counting those on inactive objects.
    /// </summary>
    public T Find<T>() where T : class => World.FindAll<T>(includeInactive: true).Single();

    public void Dispose()
    {
        // The world goes first, so that nothing in it still uses the folder when that is deleted.
        // The folder may never have been written, hence the check.
        World.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }
}

public sealed class FrontEndTests
{
    [Fact]
    public void Boot_opens_the_title_after_three_seconds_when_no_advertisement_manager_exists()
    {
        using var f = new FrontEnd("First");
        // 175 frames are 2.92 s and the 15 after them make 3.17 s, so the change must fall around
        // the three-second mark.
        f.World.StepFrames(175);
        Assert.Equal("First", f.Scene);
        f.World.StepFrames(15);
        Assert.Equal("Start_", f.Scene);
        Assert.True(DataManager.instance.Alive());
        Assert.True(SoundManager.instance.Alive());
    }

    [Fact]
    public void Boot_starts_its_advertisement_manager_and_waits_for_one_that_has_not_come_up_yet()
    {
        // This first world is closed by its own block before the second is built, as both halves
        // read AdmobReward.instance.
        using (var boot = new FrontEnd("First", ads: AdMode.Fill))
        {
            var own = AdmobReward.instance!;
            Assert.Same(own, boot.Find<AdmobReward>());
            boot.StepSeconds(1.05f);
            Assert.True(own.initDone);
            // 63 and 120 frames make 3.05 s in all: with the manager ready in time, the boot takes
            // no longer than it does without one.
            boot.StepSeconds(2f);
            Assert.Equal("Start_", boot.Scene);
            Assert.Same(own, AdmobReward.instance);   // kept, and the title's copy left
            Assert.Single(boot.World.FindAll<AdmobReward>());
        }

        using var f = new FrontEnd("First", ads: AdMode.Fill);
        // Removes the manager the boot scene brought along, so that the only one left is the late
        // one below.
        f.World.DestroyNow(AdmobReward.instance!.Owner);
        var late = f.World.CreateObject("Ads");
        // The object must be off before the component is added; otherwise the manager would come
        // up at once and there would be nothing to wait for.
        late.SetActive(false);   // its object still off: not up yet
        var ads = late.AddComponent<AdmobReward>();
        f.StepSeconds(10f);
        Assert.Equal("First", f.Scene);
        late.SetActive(true);
        Assert.Same(ads, AdmobReward.instance);
        // The wait is counted from the moment the manager comes up, not from the boot: still
        // waiting after 114 frames, gone on by 126, so about two seconds.
        f.StepSeconds(1.9f);
        Assert.Equal("First", f.Scene);
        Assert.True(ads.initDone);
        f.StepSeconds(0.2f);
        Assert.Equal("Start_", f.Scene);
    }

    [Fact]
    public void The_title_shows_start_and_quit_once_the_music_plays_and_starts_selection_or_quits()
    {
        using var f = new FrontEnd("Start_");
        var menu = f.Find<StartMenu>();
        // The buttons appear between 1.4 and 1.6 s, while the opening music can already be heard
        // before them.
        f.StepSeconds(1.4f);
        Assert.False(menu.sb!.ActiveSelf);
        Assert.True(SoundManager.instance!.opening!.IsPlaying);
        f.StepSeconds(0.2f);
        Assert.True(menu.sb.ActiveSelf);
        Assert.True(menu.quit!.ActiveSelf);
        Assert.Equal("START", menu.startLabel!.text);

        f.Press(ControlButton.Attack);   // the focus starts on the start button
        f.World.StepFrame();
        Assert.Equal("Select", f.Scene);
        Assert.False(f.World.Device.QuitRequested);
    }

    [Fact]
    public void The_title_quits_on_the_back_key_and_on_its_quit_button()
    {
        using var f = new FrontEnd("Start_");
        f.World.Input.BackPressed = true;
        f.World.StepFrame();
        Assert.True(f.World.Device.QuitRequested);

        using var g = new FrontEnd("Start_");
        // The quit button is hidden at first and shows at about 1.5 s, so the click waits until it
        // is there.
        g.StepSeconds(2f);
        g.Find<StartMenu>().quit!.Get<Button>()!.Click();
        Assert.True(g.World.Device.QuitRequested);
    }

    [Theory]
    [InlineData("en", "Unlock after kill the Barbarian")]
    [InlineData("ko", "바바리안 죽인 후 사용 가능")]
    public void On_a_fresh_install_the_warrior_is_locked_can_be_looked_at_and_play_says_why_and_stays(string language, string message)
    {
        using var f = new FrontEnd("Select", language);
        var ui = f.Find<SelectUI>();
        Assert.True(ui.warriorLock!.Owner.ActiveSelf);
        Assert.Equal((true, false), (ui.models[0].ActiveSelf, ui.models[1].ActiveSelf));

        ui.select(1);
        Assert.Equal((false, true), (ui.models[0].ActiveSelf, ui.models[1].ActiveSelf));
        Assert.Equal(ui.buttons[1].Get<RectTransform>()!.anchoredPosition, ui.glow!.Get<RectTransform>()!.anchoredPosition);
        // Looking at a locked class already stores it as the selected one; only play checks the
        // lock.
        Assert.Equal(CharClass.Berserker, DataManager.instance!.selectedClass);

        ui.play();
        Assert.True(ui.textMsg!.Owner.ActiveSelf);
        Assert.Equal(message, ui.textMsg.text);
        // The message stays for three seconds: still there after 174 frames, gone after 186.
        f.StepSeconds(2.9f);
        Assert.True(ui.textMsg.Owner.ActiveSelf);
        f.StepSeconds(0.2f);
        Assert.False(ui.textMsg.Owner.ActiveSelf);
        Assert.Equal("Select", f.Scene);
    }

    [Fact]
    public void After_the_unlock_the_lock_is_gone_and_play_starts_the_run_with_the_warrior()
    {
        using var f = new FrontEnd("Select", unlocked: true);
        var ui = f.Find<SelectUI>();
        Assert.False(ui.warriorLock!.Owner.ActiveSelf);
        ui.select(1);
        ui.play();
        f.World.StepFrame();
        Assert.Equal("Play", f.Scene);
        Assert.Equal(CharClass.Berserker, DataManager.instance!.selectedClass);
    }

    [Fact]
    public void Play_twice_on_a_locked_class_the_first_message_to_end_hides_it()
    {
        using var f = new FrontEnd("Select");
        var ui = f.Find<SelectUI>();
        ui.select(1);
        ui.play();
        f.StepSeconds(1f);
        ui.play();
        f.StepSeconds(2.1f);
        Assert.False(ui.textMsg!.Owner.ActiveSelf);   // 3 s after the first press, though the second was later
        // Now 4.1 s after the first press and 3.1 s after the second, so the second message's end
        // has passed as well and must not bring the text back.
        f.StepSeconds(1f);
        Assert.False(ui.textMsg.Owner.ActiveSelf);
        Assert.Equal("Select", f.Scene);
    }

    [Fact]
    public void Select_takes_only_the_classes_there_are()
    {
        using var f = new FrontEnd("Select");
        var ui = f.Find<SelectUI>();
        // There are two classes, at 0 and 1, so these are the first index past each end. Both must
        // be ignored without an exception, leaving the knight chosen.
        ui.select(2);
        ui.select(-1);
        Assert.Equal((true, false), (ui.models[0].ActiveSelf, ui.models[1].ActiveSelf));
        Assert.Equal(CharClass.Knight, DataManager.instance!.selectedClass);
        Assert.Equal(0, f.World.ExceptionCount);
    }

    [Fact]
    public void The_ending_walks_fades_mounts_the_camera_and_shows_the_button_at_its_times()
    {
        using var f = new FrontEnd("End");
        var end = f.Find<EndScene>();
        var cam = end.cam!.Transform;
        f.StepSeconds(3.9f);
        Assert.Equal("Base Layer.Idle", end.ani!.CurrentStateName);
        f.StepSeconds(0.5f);
        Assert.Equal("Base Layer.Walk", end.ani.CurrentStateName);

        // The walk ends near the throne; four seconds later (3 + 1) the camera is at the second mount.
        int frames = 0;
        while (Vector3.Distance(end.knight!.Transform.Position, end.thronePos!.Transform.Position) >= 2f && frames++ < 60 * 60) f.World.StepFrame();
        // The loop gives up after 3600 frames, a minute of game time, so a knight who never
        // arrives fails the test instead of hanging it. Frame counts below start here.
        Assert.True(f.Find<PanelFade>().isAction);   // fading out
        // Four seconds are 240 frames, so the camera must still be elsewhere at 239 and be mounted
        // by 241.
        f.World.StepFrames(239);
        Assert.NotSame(end.pos2!.Transform, cam.Parent);
        f.World.StepFrames(2);
        Assert.Same(end.pos2!.Transform, cam.Parent);
        Assert.Equal(Vector3.Zero, cam.LocalPosition);
        Assert.Equal(end.stopPos!.Transform.Position, end.knight.Transform.Position);
        Assert.Equal("Base Layer.Idle", end.ani.CurrentStateName);

        // 5 s on the second mount, 4 s of fading out, then the throne.
        f.World.StepFrames(538);
        // 241 + 538 is frame 779, one short of 780, which is the mount at 240 plus nine seconds.
        // Two frames later the throne must be showing.
        Assert.True(end.knight.ActiveSelf);
        f.World.StepFrames(2);
        Assert.Same(end.pos3!.Transform, cam.Parent);
        Assert.Equal((false, true, false, true), (end.knight.ActiveSelf, end.knight2!.ActiveSelf, end.particle1!.ActiveSelf, end.particle2!.ActiveSelf));

        // 4 + 1 + 5 s later the button home.
        f.World.StepFrames(597);
        // 781 + 597 is frame 1378, and the button is due ten seconds after 780, at 1380, which the
        // next two frames reach.
        Assert.False(end.button!.ActiveSelf);
        f.World.StepFrames(2);
        Assert.True(end.button.ActiveSelf);
        f.Press(ControlButton.Attack);
        f.World.StepFrame();
        Assert.Equal("Start_", f.Scene);
        Assert.Equal(0, f.World.ExceptionCount);
    }

    [Fact]
    public void The_ending_knight_takes_his_footsteps_from_his_walk()
    {
        using var f = new FrontEnd("End");
        var knight = f.Find<EndKnight>();
        Assert.Same(knight.Owner, f.Find<EndScene>().ani!.Owner);
        Assert.NotNull(knight.l?.snd);
        Assert.NotNull(knight.r?.snd);
        // The walk begins around the fourth second, so six seconds include some two of walking; an
        // error raised by a footstep would show in the exception count.
        f.StepSeconds(6f);
        Assert.Equal(0, f.World.ExceptionCount);
    }

    [Theory]
    [InlineData(null, false, CharClass.Knight)]
    [InlineData("Berserker", false, CharClass.Knight)]    // a locked class cannot be played
    [InlineData("Berserker", true, CharClass.Berserker)]
    public void The_bot_goes_from_the_boot_through_title_and_selection_into_the_run_by_keys(string? heroClass, bool unlocked, CharClass played)
    {
        using var f = new FrontEnd("First", heroClass: heroClass, unlocked: unlocked);
        var bot = InputDrivers.Create("bot", new InputDriverContext(f.World, 1))!;
        int frames = 0;
        // At most 1800 frames, or 30 s, so a bot that gets stuck fails on the scene name below.
        while (f.Scene != "Play" && frames++ < 60 * 30)
        {
            // Input is cleared, filled by the bot and then consumed by the step, in that order;
            // without the clear, keys from the last frame would stay down.
            f.World.Input.Clear();
            bot.Drive(f.World, f.World.Input);
            f.World.StepFrame();
        }
        Assert.Equal("Play", f.Scene);
        Assert.Equal(played, DataManager.instance!.selectedClass);
        f.World.StepFrame();
        Assert.True(f.World.Report.TryGet("sceneName", out var scene) && (string)scene == "Play");
        // The run is counted although Play is empty here, so the count does not depend on the
        // run's own objects.
        Assert.Equal(1, f.World.Report.GetNumber("runsStarted"));
        Assert.True(f.World.Report.TryGet("endingReached", out var ended) && !(bool)ended);
        Assert.Equal(0, f.World.ExceptionCount);
    }
}
