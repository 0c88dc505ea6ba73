using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>One slot of the character window's inventory: the worn item's icon and name.</summary>
public sealed class InvenSlot : Behaviour
{
    /// <summary>The inventory's ten slots in order: the seven body pieces, the shield, the weapon in hand, the bow.</summary>
    public const int Count = 10;
    public const int WeaponSlot = 8;

    public Image? imageIcon;
    public Text? textItemName;
    [NotContent] public SceneObject? gear;

    /// <summary>The inventory slot of a piece; the comparison looks the worn item up the same way.</summary>
    public static int slotOf(GearType type) => type switch
    {
        GearType.Head => 0,
        GearType.Shoulders => 1,
        GearType.Chest => 2,
        GearType.Gloves => 3,
        GearType.Pants => 4,
        GearType.Boots => 5,
        GearType.Cape => 6,
        GearType.Shield => 7,
        GearType.SecWeapon => 9,
        _ => -1,
    };

    /// <summary>The item a fighter wears in inventory slot <paramref name="index"/>, or none.</summary>
    public static SceneObject? worn(Stats? stats, int index)
    {
        if (!stats.Alive()) return null;
        Behaviour? item = index switch
        {
            0 => stats!.head,
            1 => stats!.shoulder,
            2 => stats!.chest,
            3 => stats!.glove,
            4 => stats!.pants,
            5 => stats!.boots,
            6 => stats!.cape,
            7 => stats!.shield,
            WeaponSlot => stats!.curWeapon,
            9 => stats!.secWeapon,
            _ => null,
        };
        return item.Alive() ? item!.Owner : null;
    }

    /// <summary>The inventory slot an offered item would go into: a weapon's hand, or its piece's slot.</summary>
    public static int slotFor(SceneObject? item)
    {
        if (ItemText.Weapon(item) is not null) return WeaponSlot;
        return ItemText.Piece(item) is { } piece ? slotOf(piece.gearType) : -1;
    }
}
