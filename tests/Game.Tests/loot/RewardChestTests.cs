/*
 * Takes the reward panel from a shut chest to a closed window. Opening the panel leaves its state
 * at None with the chest showing; openChest or the attack key then gives the reward and moves to
 * Open, and the window's own button ends in Close. The interface built by LootUi has no gear
 * maker, so the item tests put the panel in its open state through Offer. Results are read from
 * the purse, the hero's stats and the texts on screen.
 */
using SideBrawl.Engine;
using SideBrawl.Game.Tests.presentation;
using static SideBrawl.Game.StageSlot;

namespace SideBrawl.Game.Tests.loot;

/// <summary>
/// The reward chest on the play interface: what each reward type gives at the chance boundaries, the attack key
/// only while the chest is shut, taking and declining an item, and the windows' texts.
/// </summary>
public sealed class RewardChestTests
{
    [Theory]
    [InlineData(RewardType.Gold, 3, 110)]   // stage index 3: 3 × 10 + 80
    [InlineData(RewardType.Gold, 0, 80)]
    [InlineData(RewardType.Boss, 3, 110)]   // the boss's gold first (an item follows)
    public void A_gold_chest_pays_by_the_stage_index(RewardType type, int stageIndex, int gold)
    {
        using var t = new LootUi();
        // Set before the chest opens, because the gold is worked out from it: index 3 gives 3 × 10
        // + 80 = 110.
        t.Run.curStageIndex = stageIndex;
        t.Reward.open(type);
        Assert.Equal(WindowState.None, t.Reward.curState);
        Assert.True(t.Reward.chest!.ActiveSelf);
        t.Reward.openChest();
        Assert.Equal(WindowState.Open, t.Reward.curState);
        Assert.False(t.Reward.chest.ActiveSelf);
        Assert.Equal(gold, t.Gold);
        Assert.Equal(gold + " GOLD", t.Reward.goldWindow!.textGold!.text);
        Assert.True(t.Reward.goldWindow.goldAnchor!.ActiveSelf);
        Assert.Equal(UIFormat.Gold(gold), t.Ui.Hud.textGold!.text);
    }

    /// <summary>
    /// One roll picks among these in bands: Gold below 0.3, Empty from 0.3, Heal from 0.4 and Item
    /// from 0.7 up to and including 1.
    /// </summary>
    public enum Outcome { Gold, Empty, Heal, Item }

    [Theory]
    [InlineData(0f, Outcome.Gold)]
    [InlineData(0.2999f, Outcome.Gold)]
    [InlineData(0.3f, Outcome.Empty)]    // gold needs the roll below 0.3
    [InlineData(0.3999f, Outcome.Empty)]
    [InlineData(0.4f, Outcome.Heal)]
    [InlineData(0.6999f, Outcome.Heal)]
    [InlineData(0.7f, Outcome.Item)]
    [InlineData(1f, Outcome.Item)]
    public void A_mystery_chest_gives_by_one_roll(float roll, Outcome outcome)
    {
        using var t = new LootUi();
        // Low enough that the heal is not cut by the maximum of 120: a gain of 25 to 35 must end
        // between 65 and 75.
        t.Stats.curHP = 40f;
        t.Reward.open(RewardType.Question);
        // Only the next draw is forced, so this must come right before openChest. The amount of
        // gold or healing is still random, which is why those are checked as ranges.
        t.World.Random.ForceNext(roll);
        t.Reward.openChest();
        var small = t.Reward.goldWindow!;

        // The window's own object is checked along with the anchor, since an anchor can be active
        // inside a hidden window.
        Assert.Equal(outcome == Outcome.Gold, small.goldAnchor!.ActiveSelf && small.Owner.ActiveSelf);
        Assert.Equal(outcome == Outcome.Empty, small.emptyAnchor!.ActiveSelf && small.Owner.ActiveSelf);
        Assert.Equal(outcome == Outcome.Heal, small.hpAnchor!.ActiveSelf && small.Owner.ActiveSelf);
        if (outcome == Outcome.Gold) Assert.InRange(t.Gold, 20, 50);
        else Assert.Equal(0, t.Gold);
        if (outcome == Outcome.Heal) Assert.InRange((float)t.Stats.curHP, 65f, 75f);
        else Assert.Equal(40f, (float)t.Stats.curHP);
        if (outcome == Outcome.Empty) Assert.Equal("Empty..", small.textEmpty!.text);
        if (outcome == Outcome.Item)
        {
            // Without a gear maker's table there is nothing to offer: the chest closes rather than hang open.
            Assert.Equal(WindowState.Close, t.Reward.curState);
        }
        else
        {
            // The small window serves gold, empty and heal alike, so one close call ends all
            // three.
            t.Reward.closeGold();
            Assert.Equal(WindowState.Close, t.Reward.curState);
            Assert.False(t.Reward.Owner.ActiveSelf);
        }
    }

    [Fact]
    public void No_reward_closes_at_once()
    {
        using var t = new LootUi();
        // The panel closes inside open itself; no chest has to be opened first.
        t.Reward.open(RewardType.None);
        Assert.Equal(WindowState.Close, t.Reward.curState);
        Assert.False(t.Reward.Owner.ActiveSelf);
    }

    [Fact]
    public void The_attack_key_opens_a_shut_chest_once()
    {
        using var t = new LootUi();
        t.Reward.open(RewardType.Gold);
        t.Ui.Step();
        t.Ui.Controls(PlayUi.Press(ControlButton.Attack));
        Assert.Equal(WindowState.Open, t.Reward.curState);
        // The stage index is 0 here, so the chest pays 80. A second payment would show as 160 in
        // the checks below.
        Assert.Equal(80, t.Gold);
        // Further presses belong to the window's own button (and a tap of the hidden chest does nothing).
        t.Reward.openChest();
        Assert.Equal(80, t.Gold);
        t.Ui.Step(2);
        t.Ui.Controls(PlayUi.Press(ControlButton.Attack));
        Assert.Equal(80, t.Gold);
        Assert.Equal(WindowState.Close, t.Reward.curState);   // that press was the window's OK
    }

    /// <summary>The chest as it stands once an item came out of it: open, the item beside the worn one.</summary>
    static void Offer(LootUi t, SceneObject item)
    {
        // Skips openChest, which would look for an item to roll, and sets what it would have left
        // behind. The item goes into gear or weapon by the component it has and the other is set
        // to null, so that takeGear and closeGear act on the right one.
        t.Reward.open(RewardType.Armor);
        t.Reward.curState = WindowState.Open;
        t.Reward.gear = item.Get<Gear>() is not null ? item : null;
        t.Reward.weapon = item.Get<WeaponBase>() is not null ? item : null;
        t.Reward.gearWindow!.open(item);
    }

    [Fact]
    public void Taking_a_piece_equips_it_destroys_the_worn_one_and_adds_the_life_it_brings()
    {
        using var t = new LootUi();
        var worn = t.Wear(t.Piece(GearType.Chest, (StatType.HP, 80)));
        // Set after the piece is worn, so that the gain is measured from a known value: the
        // maximum goes from 200 to 230, and 50 becomes 80.
        t.Stats.curHP = 50f;
        Assert.Equal(200f, (float)t.Stats.maxHP);                   // 120 born + 80
        var offered = t.Piece(GearType.Chest, (StatType.HP, 110));
        Offer(t, offered);

        t.Reward.takeGear();
        Assert.True(worn.IsDestroyed);
        Assert.Same(offered.Get<Gear>(), t.Stats.chest);
        Assert.Equal(230f, (float)t.Stats.maxHP);
        Assert.Equal(80f, (float)t.Stats.curHP);                    // + the 30 gained
        Assert.Equal(WindowState.Close, t.Reward.curState);
        Assert.Equal(1, t.World.Report.GetNumber("itemsEquipped"));
    }

    [Fact]
    public void Taking_a_piece_with_less_life_lowers_the_maximum_and_keeps_the_hit_points()
    {
        using var t = new LootUi();
        // The maximum is 150 while this is worn and 120 after the swap. The 100 hit points still
        // fit under it, so they stay; taking off the lost 30 would give 70.
        t.Wear(t.Piece(GearType.Head, (StatType.HP, 30)));
        t.Stats.curHP = 100f;
        Offer(t, t.Piece(GearType.Head, (StatType.Power, 5)));
        t.Reward.takeGear();
        Assert.Equal(120f, (float)t.Stats.maxHP);
        Assert.Equal(100f, (float)t.Stats.curHP);
    }

    [Fact]
    public void Declining_destroys_the_offer_and_leaves_the_worn_item()
    {
        using var t = new LootUi();
        // Worn and offered are separate objects, so the test can tell which of them declining
        // destroys.
        var worn = t.Wear(t.Weapon(8));
        var offered = t.Weapon(20);
        Offer(t, offered);
        t.Reward.closeGear();
        Assert.True(offered.IsDestroyed);
        Assert.False(worn.IsDestroyed);
        Assert.Same(worn.Get<WeaponBase>(), t.Stats.curWeapon);
        Assert.Equal(WindowState.Close, t.Reward.curState);
        Assert.False(t.Reward.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData("en", "Equipped", "Take", "Damage 8", "Damage 20", "Damage +3")]
    [InlineData("ko", "착용중", "교체", "무기 공격력 8", "무기 공격력 20", "공격력 +3")]
    public void The_offer_stands_beside_the_worn_item(string language, string equipped, string take, string wornDamage, string offeredDamage, string bonus)
    {
        using var t = new LootUi(language);
        t.Wear(t.Weapon(8.9f));
        // The None bonus comes first on purpose: it must show as a blank row and push the power
        // bonus to the second row, not disappear.
        Offer(t, t.Weapon(20, 0, (StatType.None, 1), (StatType.Power, 3)));
        var window = t.Reward.gearWindow!;
        Assert.Equal(equipped, window.textEquipped!.text);
        Assert.Equal(take, window.textTake!.text);
        Assert.Equal(wornDamage, window.textEquipDamage!.text);       // truncated
        Assert.Equal(offeredDamage, window.textRewardItemDamage!.text);
        Assert.Equal(" ", window.textRewardItemOption[0].text);
        Assert.Equal(bonus, window.textRewardItemOption[1].text);
        // The worn weapon has no bonuses, so its option rows must hold a single space and no text
        // from an earlier item.
        Assert.All(window.textEquipOption, line => Assert.Equal(" ", line.text));
        Assert.Equal(language == "ko" ? "시험용 검" : "Blade of test", window.textRewardItemName!.text);
    }
}
