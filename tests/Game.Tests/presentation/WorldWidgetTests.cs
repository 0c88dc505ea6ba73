/*
 * Compares where widgets are drawn with where the camera puts their world points: Projected gives
 * the expected canvas point and UiAssert.Near allows a small error. Each test builds its own
 * PlayUi, places characters or pickups, and advances with Step or StepSeconds, because widgets are
 * placed during a frame. Other tests cover how long bars and texts stay, what happens when the
 * text or coin pool is used up, and that running frames allocate nothing. The floating text pool
 * is reached through a static instance, so it is read only after the PlayUi exists.
 */
using SideBrawl.Tests;
using System.Numerics;
using SideBrawl.Engine;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game.Tests.presentation;

/// <summary>Enemy bars, floating texts and flying coins: widgets held over world points through the camera.</summary>
public class WorldWidgetTests
{
    static Enemy Thug(PlayUi ui, Vector3 at)
    {
        var thug = ui.Spawn<Enemy>("gallery/enemy", at);
        ui.Step();                                // its first frame makes its bar
        return thug;
    }

    /// <summary>
    /// Uses the camera as it stands at the time of the call, so it has to be called after the
    /// camera or the character has moved and the frame has run. A point that cannot be projected
    /// fails the test here.
    /// </summary>
    static Vector2 Projected(PlayUi ui, Vector3 world)
    {
        Assert.True(ui.Interface.WorldToCanvas(world, out var point));
        return point;
    }

    [Fact]
    public void An_enemy_gets_a_hidden_bar_under_the_bar_canvas_on_its_first_frame()
    {
        using var ui = new PlayUi();
        var thug = Thug(ui, new Vector3(1, 0, 0));
        var bar = thug.hpbar;
        Assert.NotNull(bar);
        Assert.Same(ui.Manager.hpCanvas!.Owner, bar!.Owner.Parent);
        Assert.Equal(92f, bar.rectTransform!.Size.X);
        // Half of the 92 width, which is what centres the bar over its marker. The gauge inside is
        // 86 wide when full.
        Assert.Equal(new Vector2(46f, 0f), bar.offset);
        Assert.Equal(86f, bar.originalWidth);
        Assert.False(ui.IsDrawn(bar.Owner));
    }

    [Fact]
    public void A_bar_sits_centred_over_the_marker_and_follows_it_through_the_camera()
    {
        using var ui = new PlayUi();
        var thug = Thug(ui, new Vector3(1, 0, 0));
        thug.addHP(-50);
        ui.Step();
        var bar = thug.hpbar!;
        // The thug starts with 200 hit points, so losing 50 leaves three quarters of the full
        // gauge: 64.5 of 86.
        Assert.Equal(150f / 200f * 86f, bar.gauge!.RectTransform!.Size.X, 3);
        var rect = ui.RectOf(bar.Owner);
        UiAssert.Near(Projected(ui, thug.hpPos!.Transform.Position), rect.Center, 0.05f);

        thug.Position = new Vector3(-3, 0, 1.5f);  // the enemy walks; the bar follows the next frame
        ui.Step();
        UiAssert.Near(Projected(ui, thug.hpPos.Transform.Position), ui.RectOf(bar.Owner).Center, 0.05f);

        ui.Camera.Position += new Vector3(2, 0, 0);   // and so does a moving camera
        ui.Step();
        UiAssert.Near(Projected(ui, thug.hpPos.Transform.Position), ui.RectOf(bar.Owner).Center, 0.05f);
    }

    [Fact]
    public void Two_hits_a_second_apart_keep_the_bar_up_until_two_seconds_after_the_second_with_one_routine()
    {
        using var ui = new PlayUi();
        var thug = Thug(ui, Vector3.Zero);
        var bar = thug.hpbar!;
        thug.addHP(-10);
        // Kept to compare after the second hit, which must extend the running routine and not
        // start another beside it.
        var routine = bar.cur;
        Assert.True(routine.IsRunning);
        ui.StepSeconds(1f);
        thug.addHP(-10);
        Assert.Equal(routine, bar.cur);           // still the same tracking routine
        // Now 2.95 seconds after the first hit but 1.95 after the second, so a bar timed from the
        // first would already be gone. The next 0.1 passes the two seconds.
        ui.StepSeconds(1.95f);
        Assert.True(ui.IsDrawn(bar.Owner));
        ui.StepSeconds(0.1f);
        Assert.False(ui.IsDrawn(bar.Owner));
        Assert.False(bar.cur.IsRunning);
    }

    [Fact]
    public void Zero_hit_points_destroy_the_bar_at_once_without_showing_it_empty()
    {
        using var ui = new PlayUi();
        var thug = Thug(ui, Vector3.Zero);
        var bar = thug.hpbar!;
        // Called on the bar itself, with the maximum first and the current value second, so the
        // thug's own death plays no part. The routine stops within the call, and the object is
        // gone after the next frame.
        bar.updateGauge(200, 0);
        Assert.False(bar.cur.IsRunning);
        ui.Step();
        Assert.True(bar.Owner.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bar_leaves_with_its_owner_however_the_owner_goes(bool byDeath)
    {
        using var ui = new PlayUi();
        var thug = Thug(ui, Vector3.Zero);
        var bar = thug.hpbar!;
        thug.addHP(-20);
        // Two separate ways out: death through the character's state, and the object removed
        // without ever dying. The bar lives under the canvas and not under the enemy, so
        // destroying the enemy does not take it along by parentage.
        if (byDeath) thug.ChangeState(Character.State.Dead);
        else ui.World.DestroyNow(thug.Owner);    // a stage unloaded under it
        ui.Step();
        Assert.True(bar.Owner.IsDestroyed);
        Assert.Empty(ui.Manager.hpCanvas!.Owner.Transform.Children);
    }

    [Fact]
    public void A_block_floats_its_word_over_the_text_marker_and_frees_the_text_when_played()
    {
        using var ui = new PlayUi();
        var hero = ui.Spawn<Player>("gallery/hero", Vector3.Zero);
        ui.Step();
        hero.stats!.updateStats();
        // Stats are worked out first and then overwritten, so the full health and the certain
        // block are the last values written before the hit.
        hero.stats.curHP = hero.stats.maxHP;
        hero.stats.block = 1.01f;                 // every draw blocks
        // A blocked hit still returns true, so only the unchanged hit points tell it from a hit
        // that landed.
        Assert.True(hero.takeDamage(new Damage { power = 10 }, Vector3.UnitX));
        Assert.Equal(hero.stats.maxHP, hero.stats.curHP);

        var pool = TDTextMananger.instance!;
        var text = pool.textList[0];
        Assert.True(text.Owner.ActiveSelf);
        Assert.Equal("Block", text.tm!.text);
        // The world point is set within the call that shows the text, while the place on the
        // canvas follows in the next frame.
        Assert.Equal(hero.textPos!.Transform.Position, text.worldPos);
        ui.Step();
        UiAssert.Near(Projected(ui, hero.textPos.Transform.Position), text.Get<RectTransform>()!.CanvasPosition, 0.05f);
        ui.StepSeconds(1f);
        Assert.False(text.Owner.ActiveSelf);      // its animation's last event switched it off
    }

    /// <summary>
    /// Strict comparisons, so rectangles that only share an edge do not overlap. A bar resting
    /// exactly on another, with its bottom at 10 and the other's top at 10, counts as clear.
    /// </summary>
    static bool Overlap(UiRect a, UiRect b) => a.Left < b.Right && b.Left < a.Right && a.Bottom < b.Top && b.Bottom < a.Top;

    [Fact]
    public void Bars_of_foes_side_by_side_stack_and_come_down_again_when_they_part()
    {
        using var ui = new PlayUi();
        var first = Thug(ui, new Vector3(0, 0, 0));
        // Only 0.3 apart, so the two bars would cover each other if both sat at their markers.
        var second = Thug(ui, new Vector3(0.3f, 0, 0));
        first.addHP(-20);
        second.addHP(-20);
        ui.Step();
        var a = ui.RectOf(first.hpbar!.Owner);
        var b = ui.RectOf(second.hpbar!.Owner);
        Assert.False(Overlap(a, b), $"{a} and {b}");
        UiAssert.Near(Projected(ui, first.hpPos!.Transform.Position), a.Center, 0.05f);   // the first keeps its place
        Assert.True(b.Bottom >= a.Top);                                                     // the second sits on it

        second.Position = new Vector3(4, 0, 0);
        ui.Step();
        UiAssert.Near(Projected(ui, second.hpPos!.Transform.Position), ui.RectOf(second.hpbar.Owner).Center, 0.05f);
    }

    [Fact]
    public void A_block_over_a_foe_whose_bar_shows_floats_clear_of_the_bar_all_the_way_up()
    {
        using var ui = new PlayUi();
        var thug = Thug(ui, Vector3.Zero);
        thug.addHP(-20);
        ui.Step();
        // Shown straight from the pool at the thug's text marker, so no real block is needed.
        TDTextMananger.instance!.show(thug.textPos!.Transform.Position, "Block");
        var label = TDTextMananger.instance.textList[0].tm!.Owner;
        var bar = thug.hpbar!.Owner;
        // Forty frames are about two thirds of a second, well inside the two seconds a bar stays
        // up after a hit, so the bar is there for the whole check.
        for (int frame = 0; frame < 40; frame++)
        {
            ui.Step();
            // Looks at the whole hierarchy, since the text is switched off on its pool entry and
            // not necessarily on the label.
            if (!label.ActiveInHierarchy) break;
            Assert.False(Overlap(ui.RectOf(label), ui.RectOf(bar)), $"frame {frame}: {ui.RectOf(label)} over {ui.RectOf(bar)}");
        }
    }

    [Fact]
    public void The_gold_coin_swells_in_place_without_covering_the_first_digit()
    {
        using var ui = new PlayUi();
        // Seven digits make a wide number, and updateGold both draws it and starts the coin's
        // pulse.
        ui.Data.addGold(1234567);
        ui.Hud.updateGold();
        var icon = ui.Find("Hud/Gold/Icon");
        var digits = ui.RectOf(ui.Find("Hud/Gold/Value"));
        float widest = 0f;
        for (int frame = 0; frame < 20; frame++)
        {
            ui.Step();
            var r = ui.RectOf(icon);
            widest = MathF.Max(widest, r.width);
            Assert.True(r.Right < digits.Left, $"frame {frame}: coin to {r.Right}, digits from {digits.Left}");
        }
        Assert.True(widest > 40f, $"the pulse never swelled the coin ({widest})");   // not vacuous
    }

    [Fact]
    public void A_full_floating_text_pool_gives_nothing_and_changes_nothing()
    {
        using var ui = new PlayUi();
        var pool = TDTextMananger.instance!;
        // Each text gets its own x, so a slot taken over by the late call would show up in the
        // comparison.
        for (int i = 0; i < pool.textList.Count; i++) pool.show(new Vector3(i, 2, 0), "Block");
        // ToList copies the points and words now. Without it the query would run later and compare
        // the pool with itself.
        var before = pool.textList.Select(t => (t.worldPos, t.tm!.text)).ToList();
        pool.show(new Vector3(50, 2, 0), "late");
        Assert.Equal(before, pool.textList.Select(t => (t.worldPos, t.tm!.text)).ToList());
        Assert.All(pool.textList, t => Assert.True(t.Owner.ActiveSelf));
    }

    [Fact]
    public void A_picked_up_coin_flies_to_the_gold_counter_then_redraws_it()
    {
        using var ui = new PlayUi();
        ui.Step();                                // the coins measure themselves and hide
        Assert.All(ui.Manager.coins, c => Assert.False(c.Owner.ActiveSelf));
        // Changes only the data. The counter goes on showing 0 until the coin lands and redraws
        // it, which is checked on both sides of the flight.
        ui.Data.addGold(250);
        ui.Manager.getCoin(new Vector3(2, 1, 0));
        var coin = ui.Manager.coins[0];
        Assert.True(coin.Owner.ActiveSelf);
        // It starts where the pickup shows on the screen (its left edge half a coin to the left) and has
        // already made its first step of 3000 canvas pixels a second towards the counter.
        var from = Projected(ui, new Vector3(2, 1, 0));
        var start = ui.RectOf(coin.Owner).Center;
        Assert.Equal(3000f / 60f, Vector2.Distance(from, start), 2);
        // The distance alone would also fit a step the wrong way, so this checks the direction.
        Assert.True(Vector2.Distance(start, ui.Manager.coinTarget!.CanvasPosition) < Vector2.Distance(from, ui.Manager.coinTarget.CanvasPosition));
        Assert.Equal("0", ui.Hud.textGold!.text);

        ui.StepSeconds(1f);
        Assert.False(coin.Owner.ActiveSelf);
        Assert.Equal("250", ui.Hud.textGold.text);
        // It landed on the counter's coin: the coin target is the left edge of the counter's icon.
        var icon = ui.RectOf(ui.Find("Hud/Gold/Icon"));
        UiAssert.Near(new Vector2(icon.x, icon.Center.Y), ui.Manager.coinTarget!.CanvasPosition, 0.05f);
    }

    [Fact]
    public void With_every_coin_in_flight_no_coin_is_shown()
    {
        using var ui = new PlayUi();
        ui.Step();
        // The loop only counts: one pickup for each coin in the pool, which leaves none free for
        // the call below.
        foreach (var _ in ui.Manager.coins) ui.Manager.getCoin(Vector3.Zero);
        var positions = ui.Manager.coins.Select(c => c.targetPos).ToList();
        // Comes from another place than the rest, so a coin restarted for it could not go
        // unnoticed in the saved targets.
        ui.Manager.getCoin(new Vector3(5, 0, 0));
        Assert.All(ui.Manager.coins, c => Assert.True(c.Owner.ActiveSelf));
        Assert.Equal(positions, ui.Manager.coins.Select(c => c.targetPos).ToList());
    }

    [Fact]
    public void Bars_texts_and_the_hud_allocate_nothing_per_frame_once_running()
    {
        using var ui = new PlayUi();
        var enemies = new List<Enemy>();
        for (int i = 0; i < 12; i++) enemies.Add(ui.Spawn<Enemy>("gallery/enemy", new Vector3(-6 + i, 0, 0)));
        // Lets the enemies make their bars before measuring, so that this one-time work is not
        // counted.
        ui.Step(2);
        ui.Data.addGold(10);
        void Frame(int f)
        {
            // Takes one point on even frames and gives it back on odd ones, so nobody dies however
            // many frames run, yet the gauge changes in each.
            foreach (var e in enemies) e.addHP(f % 2 == 0 ? -1 : 1);   // the whole numbers change: gauges only
            ui.Hud.setHP(80, 120);                                    // same numbers: no new text
            ui.Hud.updateGold();
            // Twelve texts over the 240 frames, so taking texts from the pool and returning them
            // is measured as well.
            if (f % 20 == 0) TDTextMananger.instance!.show(new Vector3(0, 2, 0), "Block");
            ui.Camera.Position += new Vector3(0.001f, 0, 0);
            ui.Step();
            // Asks for the layout explicitly, so its cost falls inside the measured frame.
            ui.Interface.Layout();
        }
        long allocated = Allocations.OfSteadyPass(() => { for (int f = 0; f < 240; f++) Frame(f); });
        Assert.True(allocated == 0, $"{allocated} bytes over 240 frames");
    }
}

static class UiAssert
{
    /// <summary>
    /// Measures the straight distance, so errors on x and y count together, and a distance equal to
    /// the tolerance already fails.
    /// </summary>
    public static void Near(Vector2 expected, Vector2 actual, float tolerance) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
