/*
 * Checks the English and Korean lines that ItemText gives for items built by hand through LootUi.
 * Each case lists the damage line first and the bonus lines after it, and AssertLines compares
 * them with Damage, Bonuses and Bonus. A single space is the text of a line that has nothing to
 * show.
 */
using SideBrawl.Engine;
namespace SideBrawl.Game.Tests.loot;

/// <summary>The one item formatter the chest, the character window and the comparison share.</summary>
public sealed class ItemTextTests
{
    [Theory]
    [InlineData(false, new[] { "Damage 14", "Damage +3", "Attack Speed +5" })]
    [InlineData(true, new[] { "무기 공격력 14", "공격력 +3", "공격 속도 +5" })]
    public void A_weapon_reads_its_power_then_its_bonuses(bool ko, string[] lines)
    {
        using var t = new LootUi();
        // Power is cut and not rounded: 14.7 reads as 14.
        var sword = t.Weapon(14.7f, 0, (StatType.Power, 3), (StatType.AttackSpeed, 5));
        AssertLines(sword, ko, lines);
    }

    [Theory]
    [InlineData(false, new[] { " ", "Life +30", " ", "Block Chance +4%", "Critical Chance +3%", "Movement Speed +2" })]
    [InlineData(true, new[] { " ", "생명력 +30", " ", "방어 확률 +4%", "극대화 확률 +3%", "이동 속도 +2" })]
    public void An_armour_piece_has_no_damage_line_and_skips_what_the_sheet_does_not_list(bool ko, string[] lines)
    {
        using var t = new LootUi();
        // SecPower on a helmet is not listed but still takes its place as a blank line. Block and
        // Critical read as percentages, the other bonuses as plain numbers.
        var helm = t.Piece(GearType.Head, (StatType.HP, 30), (StatType.SecPower, 9), (StatType.Block, 4), (StatType.Critical, 3), (StatType.Speed, 2));
        AssertLines(helm, ko, lines);
    }

    [Theory]
    [InlineData(false, new[] { "Damage 26", " ", "Movement Speed +10" })]
    [InlineData(true, new[] { "무기 공격력 26", " ", "이동 속도 +10" })]
    public void A_secondary_weapon_reads_its_first_bonus_as_its_damage(bool ko, string[] lines)
    {
        using var t = new LootUi();
        // SecPower 26 moves up to the damage line and leaves a blank in its old place, so the
        // later bonuses keep their positions.
        var bow = t.Piece(GearType.SecWeapon, (StatType.SecPower, 26), (StatType.Speed, 10));
        AssertLines(bow, ko, lines);
    }

    /// <summary>The damage line first, then one line per bonus in list order.</summary>
    static void AssertLines(SceneObject item, bool ko, string[] lines)
    {
        Assert.Equal(lines[0], ItemText.Damage(item, ko));
        var bonuses = ItemText.Bonuses(item)!;
        // The count is compared first, so a bonus too many or too few fails before the texts are
        // read.
        Assert.Equal(lines.Length - 1, bonuses.Count);
        for (int k = 0; k < bonuses.Count; k++) Assert.Equal(lines[k + 1], ItemText.Bonus(bonuses[k], ko));
    }
}
