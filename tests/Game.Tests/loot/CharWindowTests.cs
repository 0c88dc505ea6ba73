/*
 * Dresses a hero in a known kit, opens the character window and compares its texts with sums done
 * by hand. Dress supplies the kit for the stat, slot and item page tests, while the format test
 * writes the stats directly to reach awkward fractions. The window is opened after the gear or
 * stats are set, since the tests expect it to show the values of that moment. The last test goes
 * through the key controls instead, and checks the clock and the key focus.
 */
using SideBrawl.Engine;
using SideBrawl.Game.Tests.presentation;
namespace SideBrawl.Game.Tests.loot;

/// <summary>The character window: the stat page against numbers worked by hand, the ten slots, the item page.</summary>
public sealed class CharWindowTests
{
    /// <summary>The hero of born 120 life, 10 power, 100 attack speed, 300 speed, in a kit whose bonuses are easy to add up.</summary>
    static void Dress(LootUi t, bool shield = true)
    {
        // The sums behind the stat page: life 120 + 30 + 15 = 165, damage 10 + 14.5 + 3 = 27.5,
        // attack speed 100 + 5 = 105, block 4 + 12 = 16. Speed stays at 300 because the bow's +10
        // is left out. Changing a bonus here changes the expected rows below.
        t.Wear(t.Piece(GearType.Head, (StatType.HP, 30), (StatType.Critical, 3)));
        t.Wear(t.Piece(GearType.Chest, (StatType.Block, 4)));
        if (shield) t.Wear(t.Piece(GearType.Shield, (StatType.Block, 12), (StatType.HP, 15)));
        t.Wear(t.Piece(GearType.SecWeapon, (StatType.SecPower, 26), (StatType.Speed, 10)));   // the bow is not summed
        t.Wear(t.Weapon(14.5f, 0, (StatType.Power, 3), (StatType.AttackSpeed, 5)));
    }

    [Theory]
    [InlineData("en", "Maximum Life:", "165", "Damage:", "27.50", "Critical Chance:", "3.00%", "Attack Speed:", "105", "Block Chance:", "16.00%", "Movement Speed:", "300")]
    [InlineData("ko", "최대 생명력:", "165", "공격력:", "27.50", "극대화 확률:", "3.00%", "공격 속도:", "105", "방어 확률:", "16.00%", "이동 속도:", "300")]
    public void The_stat_page_shows_the_derived_stats(string language, params string[] rows)
    {
        using var t = new LootUi(language);
        Dress(t);
        var sheet = t.Ui.Manager.character!.charWindow!;
        t.Ui.Manager.character.open();
        // Labels and values must keep the order of the rows in the test data, where entry 2i is a
        // label and 2i + 1 its value.
        var labels = new[] { sheet.textMaxLife, sheet.textDamage, sheet.textCri, sheet.textAttackSpeed, sheet.textBlock, sheet.textSpeed };
        var values = new[] { sheet.textMaxLifeValue, sheet.textDamageValue, sheet.textCriValue, sheet.textAttackSpeedValue, sheet.textBlockValue, sheet.textSpeedValue };
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(rows[2 * i], labels[i]!.text);
            Assert.Equal(rows[2 * i + 1], values[i]!.text);
        }
        t.Ui.Manager.character.close();
    }

    /// <summary>
    /// Life drops its fraction and has no thousands separator, damage has two decimals and a
    /// separator, and chances are ratios shown as percentages. Speeds are multiplied by 100 and
    /// cut, so 0.999 shows 99. Yet 1.05 must show 105, where cutting 104.99999 straight off would
    /// give 104.
    /// </summary>
    [Theory]
    [InlineData(121.9f, 25f, 0.25f, 0f, 1.5f, 5f, "121", "25.00", "25.00%", "0.00%", "150", "500")]
    [InlineData(1234.5f, 1234.567f, 0.075f, 0.5f, 0.999f, 3.5f, "1234", "1,234.57", "7.50%", "50.00%", "99", "350")]
    [InlineData(100f, 10f, 0f, 0f, 1.05f, 3.1f, "100", "10.00", "0.00%", "0.00%", "105", "310")]   // 1.05 is held as 1.0499999
    public void The_stat_formats(float maxHP, float power, float critical, float block, float attackSpeed, float speed,
        string life, string damage, string cri, string blockText, string attack, string move)
    {
        using var t = new LootUi();
        // Written over the derived stats before the window opens, so no gear takes part in these
        // numbers.
        var s = t.Stats;
        (s.maxHP, s.power, s.critical, s.block, s.attackSpeed, s.speed) = (maxHP, power, critical, block, attackSpeed, speed);
        var sheet = t.Shop.charWindow!;
        sheet.open();
        Assert.Equal(life, sheet.textMaxLifeValue!.text);
        Assert.Equal(damage, sheet.textDamageValue!.text);
        Assert.Equal(cri, sheet.textCriValue!.text);
        Assert.Equal(blockText, sheet.textBlockValue!.text);
        Assert.Equal(attack, sheet.textAttackSpeedValue!.text);
        Assert.Equal(move, sheet.textSpeedValue!.text);
    }

    [Theory]
    [InlineData(true, new[] { 0, 2, 7, 8, 9 })]
    [InlineData(false, new[] { 0, 2, 8, 9 })]   // no shield: slot 7 stays hidden
    public void Each_worn_item_shows_in_its_slot(bool shield, int[] shown)
    {
        using var t = new LootUi();
        Dress(t, shield);
        var sheet = t.Shop.charWindow!;
        sheet.open();
        // The loop covers the empty slots as well: they must be hidden and hold no gear, so a
        // piece shown in a wrong slot fails too.
        for (int i = 0; i < InvenSlot.Count; i++)
        {
            var slot = sheet.invenSlot[i];
            bool expected = Array.IndexOf(shown, i) >= 0;
            Assert.Equal(expected, slot.Owner.ActiveSelf);
            Assert.Equal(expected, slot.gear is not null);
        }
        Assert.Equal("Blade of test", sheet.invenSlot[InvenSlot.WeaponSlot].textItemName!.text);
        Assert.Equal("SecWeapon of test", sheet.invenSlot[9].textItemName!.text);
    }

    [Fact]
    public void A_slot_opens_its_item_page_and_the_page_closes_back_to_the_stats()
    {
        using var t = new LootUi("ko");
        Dress(t);
        var sheet = t.Shop.charWindow!;
        sheet.open();
        // Slot 9 holds the bow from Dress, the one piece with a damage line of its own.
        sheet.openItemInfoWindow(9);
        Assert.False(sheet.statInfoWindow!.ActiveSelf);
        Assert.True(sheet.itemInfoWindow!.ActiveSelf);
        Assert.Equal("시험용 SecWeapon", sheet.textItemName!.text);
        Assert.Equal("무기 공격력 26", sheet.textItemDamage!.text);
        Assert.Equal(" ", sheet.textOption[0].text);        // the bow's power is its damage line, not a bonus
        Assert.Equal("이동 속도 +10", sheet.textOption[1].text);
        Assert.Equal(" ", sheet.textOption[2].text);
        sheet.closeItemInfoWindow();
        Assert.True(sheet.statInfoWindow.ActiveSelf);
        Assert.False(sheet.itemInfoWindow.ActiveSelf);

        sheet.openItemInfoWindow(5);                         // nothing worn there: no page
        Assert.True(sheet.statInfoWindow.ActiveSelf);
    }

    [Fact]
    public void The_character_key_opens_the_window_in_a_fight_and_stops_the_clock()
    {
        using var t = new LootUi();
        var panel = t.Ui.Manager.character!;
        t.Ui.Step();
        t.Ui.Controls(PlayUi.Press(ControlButton.Character));
        Assert.True(panel.IsOpen);
        Assert.Equal(0f, t.World.Clock.TimeScale);
        Assert.True(t.Ui.Manager.MenuHasKeys);
        // The interface is stepped with the time scale at 0, so the window has to go on taking
        // keys while the game stands still.
        t.Ui.Step();
        t.Ui.Controls(PlayUi.Press(ControlButton.Pause));   // the back key closes it
        Assert.False(panel.IsOpen);
        // The pause key is spent on closing the window: the clock runs again, which it wouldn't if
        // the same press had also paused the game.
        Assert.Equal(1f, t.World.Clock.TimeScale);
    }
}
