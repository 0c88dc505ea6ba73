/*
 * Checks the number formatting in UIFormat and the play HUD's reaction to the values it is given.
 * The formatting theories call pure functions, while the HUD tests each build a PlayUi, whose
 * headless world moves only when it is stepped. They call a HUD setter, or change the hero and let
 * it push its values, then read back label text, bar size, draw list or animator state. Texts can
 * be read straight after the call, but animator states need a step first.
 */
using System.Globalization;
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Animation;

namespace SideBrawl.Game.Tests.presentation;

public class HudTests
{
    [Theory]
    [InlineData(1234567, "1,234,567")]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(-1234, "-1,234")]
    public void Gold_reads_with_thousands_commas_whatever_the_machine_locale(int gold, string shown)
    {
        // The current culture outlives this method on the running thread, so it is saved here and
        // put back in the finally block even when the assertion throws; otherwise later tests
        // could format numbers the German way.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");   // would write 1.234.567
            Assert.Equal(shown, UIFormat.Gold(gold));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// Out-of-range input has a defined result: 1e12 saturates at int.MaxValue instead of wrapping,
    /// and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(57.9f, 57)]
    [InlineData(0.9f, 0)]
    [InlineData(-0.9f, 0)]      // toward zero, not down
    [InlineData(-57.9f, -57)]
    [InlineData(1e12f, int.MaxValue)]
    [InlineData(float.NaN, 0)]
    public void Counts_are_truncated_toward_zero(float value, int shown) => Assert.Equal(shown, UIFormat.Truncate(value));

    /// <summary>
    /// The fraction of a second is dropped, not rounded: 8.99 gives 0:8. 245 seconds is 4 minutes
    /// and 5 seconds, written 4:5 with no padding. Negative time is held at 0:0.
    /// </summary>
    [Theory]
    [InlineData(299f, "4:59")]
    [InlineData(245f, "4:5")]
    [InlineData(9f, "0:9")]
    [InlineData(8.99f, "0:8")]
    [InlineData(200f, "3:20")]
    [InlineData(0f, "0:0")]
    [InlineData(-3f, "0:0")]
    public void Timers_are_minutes_and_seconds_without_leading_zeros(float seconds, string shown) =>
        Assert.Equal(shown, UIFormat.Timer(seconds));

    [Fact]
    public void The_stage_plate_shows_only_with_a_title()
    {
        // IsDrawn lays the interface out and searches its draw list, so these checks cover what
        // would reach the screen, not merely the label's text.
        using var ui = new PlayUi();
        Assert.False(ui.IsDrawn(ui.Hud.textStageName!.Owner));
        ui.Hud.setStageName("STAGE 1");
        Assert.True(ui.IsDrawn(ui.Hud.textStageName.Owner));
        Assert.Equal("STAGE 1", ui.Hud.textStageName.text);
        ui.Hud.setStageName("");
        Assert.False(ui.IsDrawn(ui.Hud.textStageName.Owner));
    }

    /// <summary>
    /// The bar is 360 units wide when full and uses the unrounded values, while the text truncates
    /// both: 57.9 / 120.2 × 360 = 173.41, shown beside "57 / 120".
    /// </summary>
    [Theory]
    [InlineData(0.9f, 100f, "0 / 100", 3.24f)]
    [InlineData(57.9f, 120.2f, "57 / 120", 173.41f)]
    [InlineData(120f, 120f, "120 / 120", 360f)]
    [InlineData(0f, 0f, "0 / 0", 0f)]         // no maximum yet: an empty bar, not NaN
    public void Hit_points_set_the_bar_width_and_the_numbers(float cur, float max, string text, float width)
    {
        using var ui = new PlayUi();
        ui.Hud.setHP(cur, max);
        Assert.Equal(text, ui.Hud.textHP!.text);
        var bar = ui.Hud.imageHP!.RectTransform!;
        Assert.Equal(width, bar.Size.X, 2);
        Assert.Equal(28f, bar.Size.Y);            // the height stays
    }

    [Fact]
    public void Every_hit_point_call_pulses_but_the_numbers_are_formatted_only_when_they_change()
    {
        using var ui = new PlayUi();
        var pulse = ui.Hud.hpUI!.Get<Animator>()!;
        ui.Hud.setHP(50, 100);
        // The string instance is kept so that Assert.Same below can compare references; an equal
        // but newly formatted string would fail.
        var shown = ui.Hud.textHP!.text;
        ui.Step();
        Assert.Equal("Base Layer.Pulse", pulse.CurrentStateName);
        ui.Step(30);
        Assert.Equal("Base Layer.Idle", pulse.CurrentStateName);

        ui.Hud.setHP(50.4f, 100);                 // same whole numbers: the same string, and still a pulse
        Assert.Same(shown, ui.Hud.textHP.text);
        ui.Step();
        Assert.Equal("Base Layer.Pulse", pulse.CurrentStateName);
        ui.Hud.setHP(49f, 100);
        Assert.Equal("49 / 100", ui.Hud.textHP.text);
    }

    [Fact]
    public void Gold_comes_from_the_purse_and_the_counter_pops()
    {
        using var ui = new PlayUi();
        ui.Data.addGold(1234567);
        ui.Hud.updateGold();
        Assert.Equal("1,234,567", ui.Hud.textGold!.text);
        ui.Step();
        Assert.Equal("Base Layer.Get", ui.Hud.goldUI!.Get<Animator>()!.CurrentStateName);
    }

    [Fact]
    public void The_hero_drives_its_hit_points_and_arrows_onto_the_hud()
    {
        using var ui = new PlayUi();
        // The hero needs a step before its stats are used. Its hit points are then filled to 120,
        // so losing 30.5 leaves 89.5, which is shown as 89.
        var hero = ui.Spawn<Player>("gallery/hero", Vector3.Zero);
        ui.Step();
        hero.stats!.updateStats();
        hero.stats.curHP = hero.stats.maxHP;
        hero.addHP(-30.5f);
        Assert.Equal("89 / 120", ui.Hud.textHP!.text);
        hero.addSecWeaponCount(-3);
        Assert.Equal("9", ui.Hud.textArrow!.text);
        // Adding 500 to the 9 arrows left would make 509; the counter stops at 99.
        hero.addSecWeaponCount(500);
        Assert.Equal("99", ui.Hud.textArrow.text);

        // An enemy's hit points never reach the hero's display.
        var thug = ui.Spawn<Enemy>("gallery/enemy", new Vector3(3, 0, 0));
        ui.Step();
        thug.addHP(-50);
        Assert.Equal("89 / 120", ui.Hud.textHP.text);
    }

    [Fact]
    public void The_go_sign_blinks_for_three_seconds_and_ends_off()
    {
        using var ui = new PlayUi();
        var go = ui.Hud.imageGo!;
        ui.Step(30);                              // the last-blink time starts at 0, so late in a run
        ui.Hud.showGoMsg();
        Assert.False(go.ActiveSelf);              // the first check already toggles it off
        int changes = 0;
        bool was = go.ActiveSelf;
        // 200 frames is about 3.3 seconds at 60 frames a second, just past the sign's three
        // seconds, so the final check sees it after the blinking has ended.
        for (int i = 0; i < 200; i++)
        {
            ui.Step();
            if (go.ActiveSelf != was) { changes++; was = go.ActiveSelf; }
        }
        Assert.InRange(changes, 12, 15);          // a change every 0.2 s and a bit
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void Menu_buttons_show_and_hide_together()
    {
        using var ui = new PlayUi();
        ui.Hud.showMenu(false);
        Assert.All(ui.Hud.menuButtons, b => Assert.False(b.ActiveSelf));
        ui.Hud.showMenu(true);
        Assert.All(ui.Hud.menuButtons, b => Assert.True(b.ActiveSelf));
    }
}
