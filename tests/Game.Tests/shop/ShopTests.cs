/*
 * Drives the shop through its comparison window: open picks a slot, buy pays for it, and gold,
 * health, arrows, the message line and the report show what happened. LootUi supplies a fresh
 * world, hero and interface for each test, and Stock fills the rolled slots before the shop opens
 * so that prices and stats are known. The potion and quiver have slots of their own outside that
 * stock. Time-based tests step the world's clock and do not wait in real time.
 */
using SideBrawl.Engine;
using SideBrawl.Game.Tests.loot;
using SideBrawl.Game.Tests.presentation;

namespace SideBrawl.Game.Tests.shop;

/// <summary>
/// The shop on the play interface: the stock kept from stage to stage and replaced by the reset (which closes
/// the comparison), buying with exact, short and ample gold, the potion and the quiver, the gold offer's
/// cool-down on the game clock, the message line over the shop and the keys.
/// </summary>
public sealed class ShopTests
{
    /// <summary>The four rolled slots, stocked by hand as a gear maker would.</summary>
    static SceneObject[] Stock(LootUi t, params int[] prices)
    {
        var items = new SceneObject[ShopWindow.RolledSlots];
        for (int i = 0; i < items.Length; i++)
        {
            // Slots without a given price cost 100, so Stock(t, 100, 1250) gives prices of 100,
            // 1250, 100 and 100.
            int price = i < prices.Length ? prices[i] : 100;
            // Slot 1 gets the weapon and the others a head piece with 20 HP, so a test that buys
            // slot 0 can work out the change in life beforehand.
            items[i] = i == 1 ? t.Weapon(12, price) : t.Piece(GearType.Head, price, (StatType.HP, 20));
            t.Shop.shopWindow!.shopSlot[i].gear = items[i];
        }
        return items;
    }

    [Fact]
    public void The_stock_stays_from_stage_to_stage_and_a_bought_slot_stays_empty()
    {
        using var t = new LootUi();
        var items = Stock(t, 100, 1250);
        t.Shop.open();
        var window = t.Shop.shopWindow!;
        Assert.Equal("1,250", window.shopSlot[1].textItemPrice!.text);
        Assert.Equal("Quiver", window.shopSlot[ShopWindow.QuiverSlot].textItemName!.text);
        Assert.Equal("25", window.shopSlot[ShopWindow.QuiverSlot].textItemPrice!.text);
        Assert.Equal("Health Potion", window.shopSlot[ShopWindow.PotionSlot].textItemName!.text);
        Assert.False(window.isEmpty);

        // Exactly the price of slot 0, so the purchase goes through and only the three unsold
        // items remain to be compared after the reopening.
        t.Ui.Data.addGold(100);
        t.Shop.compareWindow!.open(0);
        t.Shop.compareWindow.buy();
        t.Shop.close();
        t.Shop.open();                                   // the next stage's shop
        Assert.Null(window.shopSlot[0].gear);
        Assert.Equal(" ", window.shopSlot[0].textItemName!.text);
        // Compares references, not values: a restocked item with the same stats and price would
        // fail here.
        for (int i = 1; i < 4; i++) Assert.Same(items[i], window.shopSlot[i].gear);
        t.Shop.compareWindow.open(0);                    // a sold slot cannot be chosen
        Assert.False(t.Shop.compareWindow.Owner.ActiveSelf);
    }

    [Fact]
    public void The_reset_replaces_the_four_items_and_closes_the_comparison_that_showed_one()
    {
        using var t = new LootUi();
        // The old items are kept in a local array because after the reset the slots no longer lead
        // to them, and their destruction could not be checked.
        var items = Stock(t);
        t.Shop.open();
        var compare = t.Shop.compareWindow!;
        compare.open(2);
        Assert.True(compare.Owner.ActiveSelf);
        // 500 covers the price of 100, so if the later buy spends nothing, the closed comparison
        // is the cause and not a lack of gold.
        t.Ui.Data.addGold(500);

        t.Shop.reloadShop();                             // the reset video watched while the comparison was up
        Assert.All(items, item => Assert.True(item.IsDestroyed));
        Assert.False(compare.Owner.ActiveSelf);
        Assert.True(t.Shop.charWindow!.Owner.ActiveSelf);
        Assert.Equal("Quiver", t.Shop.shopWindow!.shopSlot[ShopWindow.QuiverSlot].textItemName!.text);

        compare.buy();                                   // a press that was meant for the old item
        Assert.Equal(500, t.Gold);
        Assert.Equal(0, t.World.Report.GetNumber("goldSpent"));
    }

    [Theory]
    [InlineData(150, 150, true, 0)]      // exact: bought, nothing left
    [InlineData(149, 150, false, 149)]   // short by one: refused
    [InlineData(1000, 150, true, 850)]
    public void Buying_an_item_spends_its_price_and_equips_it(int gold, int price, bool bought, int left)
    {
        using var t = new LootUi();
        // The worn piece gives 10 HP and the one on sale 20. Buying moves current life from 60 to
        // 60 + (20 - 10) = 70, while a refusal leaves it at 60.
        var worn = t.Wear(t.Piece(GearType.Head, (StatType.HP, 10)));
        var items = Stock(t, price);
        t.Ui.Data.addGold(gold);
        // Set after the first piece is put on, so that only the purchase can move current life
        // away from 60.
        t.Stats.curHP = 60f;
        t.Shop.open();
        var compare = t.Shop.compareWindow!;
        compare.open(0);
        compare.buy();

        Assert.Equal(left, t.Gold);
        if (bought) Assert.Equal(UIFormat.Gold(left), t.Ui.Hud.textGold!.text);
        // The replaced piece is destroyed, not handed back to the player. When the purchase is
        // refused it must survive and stay worn.
        Assert.Equal(bought, worn.IsDestroyed);
        Assert.Equal(bought, t.Stats.head == items[0].Get<Gear>());
        Assert.Equal(bought ? 70f : 60f, (float)t.Stats.curHP);     // the 10 more life it brings
        Assert.Equal(!bought, compare.Owner.ActiveSelf);             // short of gold, the window stays
        if (!bought) Assert.Equal("Not Enough Gold", t.Message);
        // The report counts gold that was really spent: 150 after a purchase, 0 after a refusal,
        // even though buy was called both times.
        Assert.Equal(bought ? price : 0, t.World.Report.GetNumber("goldSpent"));
        Assert.Equal(bought ? 1 : 0, t.World.Report.GetNumber("itemsEquipped"));
    }

    [Theory]
    [InlineData(49, 1f, 49, "Not Enough Gold")]       // the gold test comes first, even at full health
    [InlineData(50, 1f, 50, "Full Health Already")]
    [InlineData(50, 0.5f, 0, null)]
    public void The_potion(int gold, float health, int left, string? message)
    {
        using var t = new LootUi("en");
        Stock(t);
        t.Ui.Data.addGold(gold);
        // A factor of 1 means full health, which refuses the potion without taking gold. A factor
        // of 0.5 leaves room for all 50 points, so no cap at the maximum comes into play.
        t.Stats.curHP = t.Stats.maxHP * health;
        t.Shop.open();
        var compare = t.Shop.compareWindow!;
        compare.open(ShopWindow.PotionSlot);
        Assert.False(compare.equipWindow!.ActiveSelf);
        Assert.Equal("Restores Life +50", compare.textSelectedItemDamage!.text);
        compare.buy();
        Assert.Equal(left, t.Gold);
        if (message is not null) Assert.Equal(message, t.Message);
        else Assert.Equal(110f, (float)t.Stats.curHP);   // 60 of 120, then 50 more
    }

    [Fact]
    public void The_quiver_adds_ten_arrows_and_can_be_bought_again()
    {
        using var t = new LootUi("ko");
        Stock(t);
        // At 25 gold a quiver, 60 pays for two and leaves 10, which is too little for the third.
        // The arrows go from 3 to 3 + 10 + 10 = 23.
        t.Ui.Data.addGold(60);
        t.Hero.secondWeaponCount = 3;
        t.Shop.open();
        var compare = t.Shop.compareWindow!;
        for (int i = 0; i < 2; i++)
        {
            // A purchase closes the comparison, so the slot has to be chosen again before each
            // buy.
            compare.open(ShopWindow.QuiverSlot);
            Assert.Equal("화살 +10", compare.textSelectedItemDamage!.text);
            compare.buy();
        }
        Assert.Equal(23, (int)t.Hero.secondWeaponCount);
        Assert.Equal(10, t.Gold);
        compare.open(ShopWindow.QuiverSlot);
        compare.buy();
        Assert.Equal("골드가 부족합니다", t.Message);
    }

    [Fact]
    public void The_gold_offer_rests_300_seconds_of_game_time_and_stands_still_while_paused()
    {
        using var t = new LootUi();
        Stock(t);
        t.Shop.open();
        var window = t.Shop.shopWindow!;
        window.showGoldRewardDone();
        Assert.True(window.rewardDoneWindow!.ActiveSelf);
        Assert.False(window.goldAd!.ActiveSelf);
        // After half a second 299.5 s remain. The display drops the fraction, giving 4:59 and not
        // 5:00.
        t.Ui.StepSeconds(0.5f);
        Assert.Equal("4:59", window.textGoldTime!.text);

        t.World.Clock.TimeScale = 0f;                     // paused: the rest does not run
        // The frames still run with the time scale at 0, so this shows that the countdown follows
        // scaled game time and not the number of frames.
        t.Ui.Step(600);
        Assert.Equal("4:59", window.textGoldTime.text);
        t.World.Clock.TimeScale = 1f;

        // 0.5 + 294 = 294.5 s have now been counted, as the paused frames add nothing. The seconds
        // are shown without a leading zero, hence 0:5.
        t.Ui.StepSeconds(294f);                            // 5.5 s left
        Assert.Equal("0:5", window.textGoldTime.text);
        Assert.False(window.goldAd.ActiveSelf);
        // Goes 0.1 s beyond the 5.5 s that were left, so small rounding in the summed frame times
        // cannot decide the result.
        t.Ui.StepSeconds(5.6f);
        Assert.True(window.goldAd.ActiveSelf);
        Assert.False(window.textGoldTime.Owner.ActiveSelf);
        Assert.True(window.enableGoldAd);
    }

    [Fact]
    public void The_gold_offer_comes_back_the_first_time_the_shop_shows_after_its_rest()
    {
        using var t = new LootUi();
        Stock(t);
        t.Shop.open();
        var window = t.Shop.shopWindow!;
        window.showGoldRewardDone();
        t.Shop.close();
        t.Ui.StepSeconds(301f);                            // the stages in between
        // The 300 s are already over, yet the flag still reads false: the offer is brought back by
        // the open shop, not by a timer in the background.
        Assert.False(window.enableGoldAd);                 // nothing counts while the shop is shut
        t.Shop.open();
        t.Ui.Step();
        Assert.True(window.enableGoldAd);
        Assert.True(window.goldAd!.ActiveSelf);
    }

    [Fact]
    public void The_message_line_draws_over_the_shop()
    {
        using var t = new LootUi();
        Stock(t);
        t.Shop.open();
        t.Ui.Manager.msg!.fuckingMsg("Not Enough Gold");
        t.Ui.Step();
        t.Ui.Interface.Layout();
        // -1 stands for not found. The check after the loop needs both graphics to be present,
        // otherwise a missing card at -1 would let the order test pass.
        int card = -1, line = -1;
        // Later entries are drawn over earlier ones, so the message is on top when its index is
        // the higher. The loop doesn't stop at a match, so each index ends at the last graphic its
        // owner has in the list.
        var list = t.Ui.Interface.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Graphic.Owner == t.Ui.Find("Shop/Card")) card = i;
            if (list[i].Graphic.Owner == t.Ui.Find("Msg/Line")) line = i;
        }
        Assert.True(card >= 0 && line >= 0);
        Assert.True(line > card);
    }

    [Fact]
    public void Keys_move_over_the_stock_and_the_way_out_has_the_focus_first()
    {
        using var t = new LootUi();
        Stock(t);
        // Enough for one quiver: 30 - 25 leaves the 5 gold checked below.
        t.Ui.Data.addGold(30);
        t.Shop.open();
        var nav = t.Shop.shopWindow!.nav!;
        t.Ui.Step();
        Assert.Same(t.Shop.shopWindow.leaveButton, nav.items[nav.index].button);
        // Back round to the quiver: reset, the gold offer, and the potion lie between.
        for (int i = 0; i < 4; i++)
        {
            t.Ui.Controls(new ControlState { move = new System.Numerics.Vector2(-1f, 0f) });
            t.Ui.Step();
        }
        Assert.Same(t.Shop.shopWindow.shopSlot[ShopWindow.QuiverSlot].button, nav.items[nav.index].button);
        t.Ui.Controls(PlayUi.Press(ControlButton.Attack));
        Assert.True(t.Shop.compareWindow!.Owner.ActiveSelf);
        t.Ui.Step(2);
        t.Ui.Controls(PlayUi.Press(ControlButton.Attack));  // the comparison's buy has the focus
        Assert.Equal(5, t.Gold);
        Assert.False(t.Shop.compareWindow.Owner.ActiveSelf);
        t.Ui.Step(2);
        // Closing the comparison returns the focus to the slot it was opened from, not to the way
        // out. That is why four steps right are needed to get back.
        Assert.Same(t.Shop.shopWindow.shopSlot[ShopWindow.QuiverSlot].button, nav.items[nav.index].button);
        // The way out: jump backs out of nothing here, so walk to it and press.
        for (int i = 0; i < 4; i++)
        {
            t.Ui.Controls(new ControlState { move = new System.Numerics.Vector2(1f, 0f) });
            t.Ui.Step();
        }
        t.Ui.Controls(PlayUi.Press(ControlButton.Attack));
        Assert.Equal(WindowState.Close, t.Shop.curState);
    }
}
