/*
 * Drives the windows that end a run through PlayUi: key presses go in as control states, and
 * results are read from panel states, texts and the focused button. Each test first adds a
 * disabled GameManager and, where the figures matter, sets them before opening the window. The
 * death tests follow the choice between revival and title screen, and the victory tests follow the
 * tally frame by frame until its button appears.
 */
using SideBrawl.Engine;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game.Tests.presentation;

/// <summary>The death screen and the victory window of the play interface (content/ui/dead.yaml, victory.yaml).</summary>
public class EndScreenTests
{
    /// <summary>
    /// Accepts every scene name and only records what is loaded, so a change to the title can be
    /// checked without building that scene.
    /// </summary>
    sealed class Loader : ISceneLoader
    {
        public readonly List<string> loaded = new();
        public bool HasScene(string name) => true;
        public void Populate(World world, Scene scene) => loaded.Add(scene.Name);
    }

    /// <summary>A stand-in for the run's figures: switched off, so it never starts a run of its own.</summary>
    static GameManager Run(PlayUi ui)
    {
        var run = ui.World.CreateObject("Run").AddComponent<GameManager>();
        run.Enabled = false;
        return run;
    }

    /// <summary>
    /// Resolves the menu's current index to its button. The window needs a MenuNav, and the
    /// selected item must have a button.
    /// </summary>
    static Button Focused(SceneObject window)
    {
        var nav = window.Get<MenuNav>()!;
        return nav.items[nav.index].button!;
    }

    /// <summary>
    /// With no lives the revive button is hidden and the menu button moves to x = -71, the middle
    /// of the card; with lives left it sits at -287 beside the revive button.
    /// </summary>
    [Theory]
    [InlineData(0, "en", -71f, "No revivals left")]
    [InlineData(3, "en", -287f, "3 revivals left")]
    [InlineData(1, "ko", -287f, "남은 부활 기회 1번")]
    public void The_death_screen_offers_a_revival_only_while_lives_are_left(int life, string language, float menuX, string lifeText)
    {
        using var ui = new PlayUi(language);
        var loader = new Loader();
        ui.World.SceneLoader = loader;
        Run(ui).life = life;
        var dead = ui.Manager.dead!;
        var menu = dead.buttonMenu!.Get<RectTransform>()!;
        // Read before opening, as the baseline showing that only the horizontal position changes.
        float menuY = menu.anchoredPosition.Y;

        dead.open();
        Assert.True(dead.Owner.ActiveSelf);
        Assert.True(dead.deadWindow!.ActiveSelf);
        Assert.False(dead.askWindow!.ActiveSelf);
        Assert.Equal(menuX, menu.anchoredPosition.X);
        Assert.Equal(menuY, menu.anchoredPosition.Y);
        Assert.Equal(life > 0, dead.buttonRevive!.Owner.ActiveSelf);
        Assert.Equal(lifeText, dead.textLife!.text);
        Assert.Equal(language == "ko" ? "사망" : "You Died", dead.textDead!.text);
        Assert.Equal(language == "ko" ? "처음 화면" : "Main Menu", dead.textMenu!.text);
        // The centred menu button is centred in its card.
        ui.Step();
        if (life == 0) Assert.Equal(ui.RectOf(dead.deadWindow.FindChild("Card")!).Center.X, ui.RectOf(menu.Owner).Center.X, 1f);

        // The forward choice has the focus: the attack key alone asks for the revival, or goes to the title.
        Assert.Same(life > 0 ? dead.buttonRevive : dead.buttonMenu, Focused(dead.deadWindow));
        ui.Controls(PlayUi.Press(ControlButton.Attack));
        ui.Step();
        if (life > 0)
        {
            Assert.True(dead.askWindow.ActiveSelf);
            Assert.False(dead.deadWindow.ActiveSelf);
            // Asking for a revival must not load a scene; only the choice without lives goes to
            // the title.
            Assert.Empty(loader.loaded);
        }
        else Assert.Equal(new[] { PanelResume.TitleScene }, loader.loaded);
    }

    [Fact]
    public void Revive_asks_then_watching_revives_through_the_run_when_no_ad_manager_exists()
    {
        using var ui = new PlayUi();
        var run = Run(ui);
        run.life = 2;
        var dead = ui.Manager.dead!;
        dead.open();
        // With no ad manager, pressing Watch revives directly, which is the path checked at the
        // end.
        Assert.Null(dead.admob);
        ui.Step();

        ui.Controls(PlayUi.Press(ControlButton.Attack));      // Revive
        Assert.True(dead.askWindow!.ActiveSelf);
        Assert.Equal("Would you like to watch a video ad to revive?", dead.textMent!.text);
        Assert.Same(dead.buttonWatch, Focused(dead.askWindow));
        ui.Step();
        ui.Controls(PlayUi.Press(ControlButton.Jump));        // backs out: Cancel
        Assert.False(dead.askWindow.ActiveSelf);
        Assert.True(dead.deadWindow!.ActiveSelf);
        // Cancelling puts the focus back on Revive, and the next attack press relies on that.
        Assert.Same(dead.buttonRevive, Focused(dead.deadWindow));
        ui.Step();

        ui.Controls(PlayUi.Press(ControlButton.Attack));      // Revive
        ui.Step();
        ui.Controls(PlayUi.Press(ControlButton.Attack));      // Watch
        Assert.False(dead.Owner.ActiveSelf);
        // The revival costs one life: 2 becomes 1.
        Assert.Equal(1, (int)run.life);
    }

    [Theory]
    [InlineData(25.9f)]
    [InlineData(0f)]
    public void The_victory_tally_counts_play_time_damage_and_score_then_offers_the_button(float damageTaken)
    {
        using var ui = new PlayUi();
        var run = Run(ui);
        ui.Step(10);
        // Backdating the start gives a play time of 125.4 s, which the tally cuts to 125.
        run.startTime = ui.World.Clock.Time - 125.4f;
        run.damageTaken = damageTaken;
        run.killCount = 7;
        // Gold comes from the player data rather than the run, and is added before the window
        // opens so the score includes it.
        ui.Data.addGold(230);
        var clear = ui.Manager.clear!;

        clear.openVictory();
        Assert.Equal(WindowState.Open, clear.curState);
        Assert.False(clear.buttonNext!.ActiveSelf);
        Assert.Equal("7 kills × 100  +  230 gold  +  5,375 time bonus", clear.textScoreDetail!.text);

        var time = new List<string>();
        var damage = new List<string>();
        var score = new List<string>();
        int frames = 0;
        // Stores a text only when it differs from the last one stored, and skips the single space
        // shown before a row starts counting. Each list therefore holds the successive values of
        // its row, whatever number of frames each stays up.
        void Record()
        {
            foreach (var (text, list) in new[] { (clear.textPlayTimeValue!, time), (clear.textDamageValue!, damage), (clear.textScoreValue!, score) })
                if (text.text != " " && (list.Count == 0 || list[^1] != text.text)) list.Add(text.text);
        }
        Record();
        Assert.Equal(new[] { "0:4" }, time);                 // 125 s at a step of 4: the first step shows at once
        while (!clear.buttonNext.ActiveSelf && frames < 1000) { ui.Step(); frames++; Record(); }

        // 125 s (2:5) by 4 a frame; the damage, truncated, by 1; the score 7 x 100 + 230 + (1200 - 125) x 5 = 6,305 by 158.
        Assert.Equal(32, time.Count);
        // 31 steps of 4 reach 124, and the 32nd stops at 125 instead of 128. Seconds are not
        // padded, so 125 s reads 2:5.
        Assert.Equal("2:5", time[^1]);
        if (damageTaken > 0)
        {
            // 25.9 is truncated to 25, giving the values 1 to 25.
            Assert.Equal(Enumerable.Range(1, 25).Select(n => n.ToString()), damage);
        }
        else Assert.Equal(new[] { "0" }, damage);            // nothing taken: 0 at once, the score counts in the same frame
        Assert.Equal(40, score.Count);
        Assert.Equal("158", score[0]);
        // 39 steps of 158 make 6,162; the 40th would pass the total, so it ends on 6,305.
        Assert.Equal("6,162", score[^2]);
        Assert.Equal("6,305", score[^1]);
        // The first time value shows before the loop, and each later row starts in the frame where
        // the previous one ends, so every row costs one frame less than its number of values: 31 +
        // 24 + 39 = 94 with damage, 31 + 0 + 39 = 70 without.
        Assert.Equal(32 - 1 + (damageTaken > 0 ? 25 : 1) - 1 + 40 - 1, frames);
        Assert.Equal(6305, clear.score);

        // The continue button has the focus; the attack key presses it once it shows.
        ui.Controls(PlayUi.Press(ControlButton.Attack));
        Assert.Equal(WindowState.Close, clear.curState);
        Assert.False(clear.Owner.ActiveSelf);
    }

    [Fact]
    public void The_victory_texts_and_an_early_attack_that_does_nothing()
    {
        using var ui = new PlayUi("ko");
        Run(ui);
        var clear = ui.Manager.clear!;
        clear.openVictory();
        // The Korean labels read victory, play time, damage taken, score earned and confirm.
        Assert.Equal("승리", clear.textVictory!.text);
        Assert.Equal("플레이 시간 :", clear.textPlayTime!.text);
        Assert.Equal("받은 데미지 :", clear.textDamage!.text);
        Assert.Equal("획득한 점수 :", clear.textScore!.text);
        Assert.Equal("확인", clear.textContinue!.text);
        ui.Step();
        ui.Controls(PlayUi.Press(ControlButton.Attack));     // the tally still counts: the button is not there yet
        Assert.Equal(WindowState.Open, clear.curState);

        // Closing works in the middle of the tally, without waiting for the button.
        clear.close();
        Assert.False(clear.Owner.ActiveSelf);
        clear.close();                                       // closing it hidden is harmless
        Assert.False(clear.Owner.ActiveSelf);
    }
}
