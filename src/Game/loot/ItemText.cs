using SideBrawl.Engine.Interface;
using static SideBrawl.Game.Labels;

namespace SideBrawl.Game;

/// <summary>
/// How an item reads wherever it is shown (the chest's offer, the character window, the shop's comparison):
/// its name, its damage line, its icon and one line per bonus in list order, with the same labels in both
/// languages. An item is a scene object carrying a <see cref="Gear"/> piece or a <see cref="WeaponBase"/>.
/// </summary>
public static class ItemText
{
    /// <summary>What an unused line shows.</summary>
    public const string Blank = " ";

    public static string Name(SceneObject? item, bool ko)
    {
        if (Weapon(item) is { } w) return ko ? w.weaponNameKor : w.weaponNameEng;
        if (Piece(item) is { } g) return ko ? g.gearNameKor : g.gearNameEng;
        return Blank;
    }

    /// <summary>A weapon's power; a secondary weapon's first bonus (the power of its shots); nothing for other pieces.</summary>
    public static string Damage(SceneObject? item, bool ko)
    {
        string prefix = ko ? "무기 공격력 " : "Damage ";
        if (Weapon(item) is { } w) return prefix + UIFormat.Plain((float)w.power);
        if (Piece(item) is { gearType: GearType.SecWeapon } g && g.addStat.Count > 0) return prefix + UIFormat.Plain((int)g.addStat[0].value);
        return Blank;
    }

    /// <summary>One bonus line; a bonus the sheet does not list (none, the bow's power) stays blank.</summary>
    public static string Bonus(AddStat bonus, bool ko)
    {
        string value = UIFormat.Plain((int)bonus.value);
        return bonus.statType switch
        {
            StatType.HP => (ko ? "생명력 +" : "Life +") + value,
            StatType.Power => (ko ? "공격력 +" : "Damage +") + value,
            StatType.Critical => (ko ? "극대화 확률 +" : "Critical Chance +") + value + "%",
            StatType.AttackSpeed => (ko ? "공격 속도 +" : "Attack Speed +") + value,
            StatType.Speed => (ko ? "이동 속도 +" : "Movement Speed +") + value,
            StatType.Block => (ko ? "방어 확률 +" : "Block Chance +") + value + "%",
            _ => Blank,
        };
    }

    public static Icon? IconOf(SceneObject? item) => Weapon(item) is { } w ? w.icon : Piece(item)?.icon;

    public static List<AddStat>? Bonuses(SceneObject? item) => Weapon(item) is { } w ? w.addStat : Piece(item)?.addStat;

    public static int Price(SceneObject? item) => Weapon(item) is { } w ? w.price : Piece(item) is { } g ? g.price : 0;

    public static WeaponBase? Weapon(SceneObject? item) => item.Alive() ? item!.Get<WeaponBase>() : null;

    public static Gear? Piece(SceneObject? item) => item.Alive() ? item!.Get<Gear>() : null;

    /// <summary>Fills the damage line, the icon and the bonus lines; every line past the item's bonuses reads blank.</summary>
    public static void Fill(SceneObject? item, bool ko, Text? damage, Image? icon, IReadOnlyList<Text?> lines)
    {
        Set(damage, Damage(item, ko));
        SetIcon(icon, item);
        var bonuses = Bonuses(item);
        for (int k = 0; k < lines.Count; k++)
            Set(lines[k], bonuses is not null && k < bonuses.Count ? Bonus(bonuses[k], ko) : Blank);
    }

    /// <summary>The item's icon; an item without one shows no picture rather than the last item's.</summary>
    public static void SetIcon(Image? image, SceneObject? item)
    {
        if (!image.Alive()) return;
        image!.icon = IconOf(item);
        image.Enabled = image.icon is not null;
    }
}
