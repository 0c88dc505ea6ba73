/*
 * Drives the interface's panels through whole sequences: fades, messages and banners, the boss
 * bar, pause and resume, going home, language changes and the how-to-play texts. Each test builds
 * its own PlayUi and moves it by stepping frames, so durations are checked as exact frame counts
 * or narrow ranges at 60 frames a second. Panels are called directly, then their text, opacity,
 * size and active state are read between steps. Pausing sets the clock's time scale to zero while
 * frames can still be stepped, and the pause test is built on that difference.
 */
using System.Collections;
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game.Tests.presentation;

public class PanelTests
{
    /// <summary>A behaviour counting the frames its timed wait took, to see the clock stand still.</summary>
    sealed class Timer : Behaviour
    {
        public bool done;
        public int resumedAtFrame = -1;

        /// <summary>
        /// The frame number is recorded as well as the flag, because game time alone could not show
        /// on which frame the wait ended.
        /// </summary>
        public IEnumerator Run(float seconds)
        {
            yield return Wait.Seconds(seconds);
            done = true;
            resumedAtFrame = Clock.FrameCount;
        }
    }

    /// <summary>
    /// Accepts any scene name and fills the scene with nothing; it only records what was asked for,
    /// so a scene change can be checked without real content.
    /// </summary>
    sealed class Loader : ISceneLoader
    {
        public readonly List<string> loaded = new();
        public bool HasScene(string name) => true;
        public void Populate(World world, Scene scene) => loaded.Add(scene.Name);
    }

    /// <summary>
    /// Steps before it tests, so the result is at least 1 and the condition runs exactly once per
    /// frame; a caller may therefore keep per-frame state in it. Throwing at the limit turns a
    /// condition that is never met into a failure instead of an endless loop.
    /// </summary>
    static int FramesUntil(PlayUi ui, Func<bool> condition, int limit = 1000)
    {
        for (int i = 1; i <= limit; i++)
        {
            ui.Step();
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException("the condition never held");
    }

    /// <summary>
    /// The flag decides what is left after the fade: with true the fade's object ends inactive,
    /// with false it stays active at zero opacity. With a fade time of 0.5 the accepted length is
    /// 1.7 to 2.0 seconds, or 102 to 120 frames.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fade_in_goes_black_to_clear_then_stays_on_or_switches_off(bool actionAndOff)
    {
        using var ui = new PlayUi();
        var fade = ui.Manager.fade!;
        ui.Step(200);   // the opening fade of the interface is done
        fade.setFadeTime(0.5f);
        fade.fadein(actionAndOff);
        Assert.True(fade.isAction);
        Assert.Equal(1f, fade.img!.color.a);   // starts opaque at once

        int frames = FramesUntil(ui, () => !fade.isAction);
        // From rest the smoothing falls below 0.005 after about 3.7 x fadeTime.
        Assert.InRange(frames / 60f, 3.4f * 0.5f, 4.0f * 0.5f);
        Assert.Equal(0f, fade.img.color.a);
        Assert.Equal(!actionAndOff, fade.Owner.ActiveSelf);
    }

    [Fact]
    public void Fading_out_during_a_fade_in_stops_it_and_runs_clear_to_black()
    {
        using var ui = new PlayUi();
        var fade = ui.Manager.fade!;
        ui.Step(200);
        fade.setFadeTime(1f);
        fade.fadein(false);
        ui.Step(30);
        // The fade-in must be caught partway, neither finished nor still fully opaque, or the
        // interruption below would prove nothing.
        Assert.InRange(fade.curAlpha, 0.1f, 0.99f);

        fade.fadeout(true);
        Assert.Equal(0f, fade.img!.color.a);   // starts from clear, not from where the fade-in was
        // The velocity carries over from the fade-in (it is the smoothing's state), so the first frames may
        // still dip; once on its way up, a fade-in left running would pull it back down.
        float last = float.NegativeInfinity;
        int frames = FramesUntil(ui, () =>
        {
            // The check waits until the previous opacity has passed 0.05, which leaves room for
            // the early dip; from there a single falling frame fails the test.
            if (last > 0.05f) Assert.True(fade.curAlpha >= last, "the stopped fade-in must not pull the opacity back");
            last = fade.curAlpha;
            return !fade.isAction;
        });
        Assert.InRange(frames / 60f, 3.0f, 4.0f);   // about 3.3 x fadeTime to pass 0.99, from rest
        Assert.Equal(1f, fade.img.color.a);
        Assert.False(fade.Owner.ActiveSelf);
    }

    [Fact]
    public void A_run_driver_can_wait_on_a_fade_then_on_a_panel_state()
    {
        // The order the run driver relies on: fade out, then the panel opens, then it is closed by the player.
        using var ui = new PlayUi();
        var fade = ui.Manager.fade!;
        ui.Step(200);
        fade.setFadeTime(0.2f);
        var state = WindowState.None;
        var log = new List<string>();
        // The driver polls the fade's isAction and the shared local state once per frame. The log
        // shows how far it has come, so the test can see that it neither skips a wait nor runs
        // ahead.
        IEnumerator Driver()
        {
            fade.fadeout(false);
            while (fade.isAction) yield return Wait.Frame;
            log.Add("black");
            state = WindowState.Open;
            while (state != WindowState.Close) yield return Wait.Frame;
            log.Add("closed");
            fade.fadein(true);
            while (fade.isAction) yield return Wait.Frame;
            log.Add("clear");
        }
        ui.Manager.StartRoutine(Driver());
        // A fade time of 0.2 finishes in well under a second, so 60 frames cover the whole fade
        // and leave the driver waiting on the open state. The second batch of 60 does the same for
        // the fade-in.
        ui.Step(60);
        Assert.Equal(new[] { "black" }, log);
        Assert.Equal(WindowState.Open, state);
        state = WindowState.Close;
        ui.Step(60);
        Assert.Equal(new[] { "black", "closed", "clear" }, log);
        // Pins the numeric values of the states, so reordering the enum's members fails here.
        Assert.Equal((0, 1, 2), ((int)WindowState.None, (int)WindowState.Open, (int)WindowState.Close));
    }

    [Fact]
    public void A_second_message_replaces_the_text_and_restarts_its_three_seconds()
    {
        using var ui = new PlayUi();
        var msg = ui.Manager.msg!;
        var line = msg.textTest!.Owner;
        Assert.False(line.ActiveSelf);

        msg.fuckingMsg("first");
        Assert.True(line.ActiveSelf);
        ui.StepSeconds(2f);
        msg.fuckingMsg("second");
        Assert.Equal("second", msg.textTest.text);
        ui.StepSeconds(2.9f);
        Assert.True(line.ActiveSelf);              // 4.9 s after the first, 2.9 after the second
        // Brings the second message to 3.1 seconds, just past its limit; together with the check
        // at 2.9 this brackets the three seconds from both sides.
        ui.StepSeconds(0.2f);
        Assert.False(line.ActiveSelf);

        // The plate fits the words: a longer message gives a wider line.
        msg.fuckingMsg("a much longer message than the first");
        float wide = msg.textTest.RectTransform!.Size.X;
        msg.fuckingMsg("short");
        Assert.True(msg.textTest.RectTransform.Size.X < wide);
    }

    [Fact]
    public void A_banner_shows_its_text_plays_once_and_switches_itself_off()
    {
        using var ui = new PlayUi();
        var msg = ui.Manager.msg!;
        msg.showClearMsg("LEVEL CLEAR");
        Assert.True(msg.stageName!.ActiveSelf);
        Assert.Equal("LEVEL CLEAR", msg.textStageName!.text);
        ui.StepSeconds(1f);
        Assert.True(ui.IsDrawn(msg.textStageName.Owner));
        // The banner is 2.7 seconds old by now, and nothing but the stepped animation has run
        // since it was shown.
        ui.StepSeconds(1.7f);
        Assert.False(msg.stageName.ActiveSelf);     // the clip's last event: activeFalse

        msg.showBossName("The Barbarian");          // and again: the animation starts afresh
        ui.StepSeconds(0.5f);
        Assert.True(msg.bossName!.ActiveSelf);
        Assert.True(ui.IsDrawn(msg.textbossName!.Owner));
    }

    [Theory]
    [InlineData("ko", "바바리안")]
    [InlineData("en", "The Barbarian")]
    public void A_boss_takes_the_bottom_bar_only_while_it_fights_and_the_bar_follows_its_hit_points(string language, string name)
    {
        using var ui = new PlayUi(language);
        var bar = PanelBossBar.instance!;
        var boss = ui.World.Instantiate(PlayUi.Content.LoadTemplate("enemies/barbarian"), new Vector3(4, 0, 0), Quaternion.Identity).Get<Enemy>()!;
        ui.Step(3);
        Assert.False(bar.frame!.ActiveSelf);                   // no foe given yet: waiting, no bar
        // An empty object is enough as a target. With a foe set, the state alone decides: NoBattle
        // keeps the bar hidden and Normal shows it.
        boss.target = ui.World.CreateObject("Hero");
        boss.ChangeState(Character.State.NoBattle);
        ui.Step(2);
        Assert.False(bar.frame.ActiveSelf);                    // seated in its pose: still no bar

        boss.ChangeState(Character.State.Normal);
        ui.Step(2);
        Assert.True(ui.IsDrawn(bar.label!.Owner));
        Assert.Equal(name, bar.label.text);
        // The width is measured at full health, so the quarter checked below is relative and does
        // not depend on the bar's layout size.
        float full = bar.fill!.Size.X;
        boss.stats!.curHP = boss.stats.maxHP * 0.25f;
        // One frame is enough for the fill to reach its new width but not for the trail, which is
        // what lets the next two checks tell them apart.
        ui.Step(1);
        Assert.Equal(full * 0.25f, bar.fill.Size.X, 1);
        Assert.True(bar.trail!.Size.X > bar.fill.Size.X);      // the pale trail catches up behind

        boss.stats.curHP = 0f;
        boss.ChangeState(Character.State.Dead);
        ui.StepSeconds(0.5f);
        Assert.True(bar.frame.ActiveSelf);                     // emptied, it stays a moment
        Assert.Equal(0f, bar.fill.Size.X, 3);
        // The frame is still up half a second after death and gone by one and a half seconds.
        ui.StepSeconds(1f);
        Assert.False(bar.frame.ActiveSelf);
    }

    [Fact]
    public void Pause_stands_every_timer_and_routine_still_until_resume()
    {
        using var ui = new PlayUi();
        var pause = ui.Manager.pause!;
        var timer = ui.World.CreateObject("Timer").AddComponent<Timer>();
        // One spinner sits inside the interface and the other turns in the world, so both kinds of
        // rotation are held to the same clock.
        var spinner = ui.World.CreateObject("Spinner", ui.Root);
        spinner.AddComponent<RectTransform>();
        var spin = spinner.AddComponent<UIZRotate>();
        spin.speed = 90f;
        var turner = ui.World.CreateObject("Turner").AddComponent<Rotater>();
        turner.speed = 45f;
        ui.Step();
        timer.StartRoutine(timer.Run(1f));
        ui.Manager.msg!.fuckingMsg("hold on");
        // Uses up half of the timer's one second, leaving 30 frames to be counted after the
        // resume.
        ui.StepSeconds(0.5f);

        pause.open();
        Assert.Equal(0f, ui.World.Clock.TimeScale);
        var spinAt = spinner.Transform.LocalRotation;
        var turnAt = turner.Transform.LocalRotation;
        float time = ui.World.Clock.Time;
        // Ten seconds' worth of frames, far beyond what the timer and the message had left, so
        // either would have ended if it counted frames instead of scaled time.
        ui.Step(600);
        Assert.False(timer.done);
        Assert.True(ui.Manager.msg.textTest!.Owner.ActiveSelf);   // the message does not expire
        Assert.Equal(spinAt, spinner.Transform.LocalRotation);
        Assert.Equal(turnAt, turner.Transform.LocalRotation);
        Assert.Equal(time, ui.World.Clock.Time);

        pause.resume();
        Assert.Equal(1f, ui.World.Clock.TimeScale);
        Assert.False(pause.Owner.ActiveSelf);
        // Taken after the pause, so the 600 frames stepped while paused stay out of the difference
        // checked below.
        int resumed = ui.World.Clock.FrameCount;
        ui.StepSeconds(0.6f);
        Assert.True(timer.done);
        Assert.InRange(timer.resumedAtFrame - resumed, 29, 31);   // the half second that was left
        Assert.NotEqual(spinAt, spinner.Transform.LocalRotation);
        Assert.NotEqual(turnAt, turner.Transform.LocalRotation);
    }

    [Fact]
    public void Home_loads_the_title_at_normal_speed()
    {
        using var ui = new PlayUi();
        var loader = new Loader();
        // The recording loader must be in place before home is called, since it is what receives
        // the title scene. Opening the pause panel first stops the clock, which makes the time
        // scale check meaningful.
        ui.World.SceneLoader = loader;
        ui.Manager.pause!.open();
        ui.Manager.pause.home();
        Assert.Equal(1f, ui.World.Clock.TimeScale);
        ui.Step();
        Assert.Equal(new[] { PanelResume.TitleScene }, loader.loaded);
    }

    [Fact]
    public void The_menus_write_their_texts_in_the_device_language_and_follow_a_change()
    {
        using var ui = new PlayUi("ko");
        ui.Manager.pause!.open();
        ui.Manager.tutor!.open();
        Assert.Equal("일시 정지", ui.Manager.pause.title!.text);
        Assert.Equal("조작법", ui.Manager.tutor.title!.text);
        Assert.Equal("뛰기", ui.Manager.tutor.jump!.text);
        Assert.Equal("확인", ui.Manager.tutor.ok!.text);
        ui.Manager.tutor.close();

        ui.Manager.settings!.open();
        // Choice 2 selects English and is written both to the device and to the settings.
        ui.Manager.settings.setLanguage(2);
        Assert.Equal("en", ui.World.Device.Language);
        Assert.Equal("en", ui.World.Settings.Language);
        ui.Step();
        Assert.Equal("SETTINGS", ui.Manager.settings.title!.text);
        Assert.Equal("PAUSED", ui.Manager.pause.title.text);     // the panel under it follows too
        // The how-to-play panel was closed during the change, so opening it again shows that it
        // picks up the new language too.
        ui.Manager.tutor.open();
        Assert.Equal("Jmp", ui.Manager.tutor.jump.text);
        Assert.Equal("Move", ui.Manager.tutor.move!.text);
    }

    [Theory]
    [InlineData("ko", "touch", "터치", "왼쪽 화면 드래그", "옆으로 빠르게 밀기", "칼 버튼")]
    [InlineData("en", "touch", "TOUCH", "Left screen", "Quick swipe sideways", "Sword button")]
    [InlineData("ko", "keys", "키보드", "이동", "왼쪽 Shift + 방향\n또는 방향 두 번 (누른 채)", "J / Z")]
    [InlineData("en", "keys", "KEYBOARD", "Move", "L-Shift + direction\nor double tap (hold)", "J / Z")]
    [InlineData("en", "pad", "GAMEPAD", "Move", "Flick the stick sideways\n(hold)", "A")]
    public void How_to_play_tells_the_device_that_plays(string language, string device, string badge, string move, string dash, string attack)
    {
        using var ui = new PlayUi(language);
        ui.Spawn<Player>("gallery/hero", Vector3.Zero);
        ui.Step(2);
        // Each case plays one kind of input before the panel opens. Touch and Controls step a
        // frame and then clear their input, so no finger or direction is still active when the
        // texts are written.
        switch (device)
        {
            case "touch": ui.Touch(TouchPhase.Began, new Vector2(300, 300)); ui.Touch(TouchPhase.Ended, new Vector2(300, 300)); break;
            case "keys": ui.Controls(new ControlState { move = Vector2.UnitX }); break;
            case "pad":
                // Must be set before Controls, which steps the frame; the movement is the same as
                // in the keys case, and this flag is the difference between them.
                ui.World.Input.PadInUse = true;
                ui.Controls(new ControlState { move = Vector2.UnitX });
                break;
        }
        ui.Manager.pause!.open();
        ui.Manager.pause.tutorial();
        var how = ui.Manager.tutor!;
        Assert.Equal(badge, how.device!.text);
        Assert.Equal(move, how.move!.text);
        Assert.Equal(dash, how.dashKeys!.text);
        Assert.Equal(attack, how.attackKeys!.text);
    }

    [Theory]
    [InlineData("ko", "골목으로")]
    [InlineData("en", "To the alley")]
    public void A_scene_message_comes_after_its_delay_in_the_players_language(string language, string shown)
    {
        using var ui = new PlayUi(language);
        // The texts and the delay are assigned after the component is attached but before the
        // first step, so they have to be read no earlier than that step.
        var note = ui.World.CreateObject("Goal").AddComponent<SceneMessage>();
        (note.korean, note.english, note.delay) = ("골목으로", "To the alley", 1f);
        var line = ui.Manager.msg!.textTest!;
        // 0.9 seconds is 54 frames and the next 0.2 adds 12, so the one-second delay must end
        // between frames 54 and 66.
        ui.StepSeconds(0.9f);
        Assert.False(line.Owner.ActiveSelf);
        ui.StepSeconds(0.2f);
        Assert.True(line.Owner.ActiveSelf);
        Assert.Equal(shown, line.text);
    }
}
