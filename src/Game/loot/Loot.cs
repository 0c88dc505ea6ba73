using System.Numerics;

namespace SideBrawl.Game;

/// <summary>What the chest and the shop share about rolled loot: the armour they may offer and where an offer waits.</summary>
public static class Loot
{
    static readonly GearType[] knightArmor =
        { GearType.Boots, GearType.Cape, GearType.Chest, GearType.Gloves, GearType.Head, GearType.Pants, GearType.Shoulders, GearType.Shield };
    static readonly GearType[] berserkerArmor =
        { GearType.Boots, GearType.Cape, GearType.Chest, GearType.Gloves, GearType.Head, GearType.Pants, GearType.Shoulders };

    public static readonly GearType[] SecWeapons = { GearType.SecWeapon };

    /// <summary>Out of sight, beyond the fog at the end of the street.</summary>
    public static readonly Vector3 ParkedAt = new(0f, 0f, 100f);

    /// <summary>The armour list of the hero's class: a Berserker carries no shield.</summary>
    public static GearType[] ArmorList(CharClass charClass) => charClass == CharClass.Berserker ? berserkerArmor : knightArmor;

    public static CharClass HeroClass => Player.instance.Alive() ? Player.instance!.charClass : CharClass.Knight;

    /// <summary>The run's gear maker and the tier of the current stage.</summary>
    public static GearMaker? Maker => GameManager.instance.Alive() ? GameManager.instance!.curGearMaker : null;

    public static int Tier => GameManager.instance.Alive() ? GameManager.instance!.getRewardTier() : 1;

    /// <summary>
    /// An offer waits out of sight under <paramref name="holder"/>, a shield's separate model with it; the holder
    /// keeps it out of the stage scene, which would take it along when the stage is unloaded.
    /// </summary>
    public static void Park(SceneObject? item, SceneObject? holder)
    {
        if (!item.Alive()) return;
        if (holder.Alive()) item!.SetParent(holder, keepWorld: false);
        item!.Position = ParkedAt;
        var mesh = ItemText.Piece(item)?.meshObj;
        if (mesh.Alive())
        {
            if (holder.Alive()) mesh!.SetParent(holder, keepWorld: false);
            mesh!.Position = ParkedAt;
        }
    }

    /// <summary>An offered item that is not taken goes, with a shield's model.</summary>
    public static void Discard(World world, SceneObject? item)
    {
        if (!item.Alive()) return;
        var mesh = ItemText.Piece(item)?.meshObj;
        if (mesh.Alive()) world.DestroyNow(mesh!);
        world.DestroyNow(item!);
    }
}
