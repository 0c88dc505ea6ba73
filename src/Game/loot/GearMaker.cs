using System.Numerics;

namespace SideBrawl.Game;

/// <summary>
/// Makes one class's equipment from its template tables: the starting kit by index (index 0 of every
/// list), loot by tier. Every call makes new scene objects, owned by the caller until they are equipped.
/// </summary>
public sealed class GearMaker : Behaviour
{
    /// <summary>The holder of a made armour piece: a template carrying a <see cref="Gear"/>.</summary>
    public SceneObject? gearPrefab;
    public GearMakeInfo[] head = Array.Empty<GearMakeInfo>();
    public GearMakeInfo[] shoulder = Array.Empty<GearMakeInfo>();
    public GearMakeInfo[] chest = Array.Empty<GearMakeInfo>();
    public GearMakeInfo[] glove = Array.Empty<GearMakeInfo>();
    public GearMakeInfo[] pants = Array.Empty<GearMakeInfo>();
    public GearMakeInfo[] boots = Array.Empty<GearMakeInfo>();
    public GearMakeInfo[] cape = Array.Empty<GearMakeInfo>();
    public GearMakeInfo[] secWeapon = Array.Empty<GearMakeInfo>();
    public GearMakeInfo[] shield = Array.Empty<GearMakeInfo>();
    public WeaponMakeInfo[] weapon = Array.Empty<WeaponMakeInfo>();

    /// <summary>Where a rolled shield's model waits, out of sight, until the shield is equipped or thrown away.</summary>
    static readonly Vector3 RolledShieldPlace = new(0f, 0f, 100f);

    /// <summary>The slots a hero is dressed in, in order; the shield comes after them, for a class that carries one.</summary>
    static readonly GearType[] startingSlots =
    {
        GearType.Head, GearType.Shoulders, GearType.Chest, GearType.Gloves,
        GearType.Pants, GearType.Boots, GearType.Cape, GearType.SecWeapon,
    };

    public SceneObject? getGear(GearType type, int index)
    {
        var list = ListOf(type) ?? head;
        var copy = MakePiece(list[index]);
        if (type == GearType.Shield) AttachShieldModel(copy, list[index], rolled: false);
        return copy;
    }

    public SceneObject? getWeapon(int index) => MakeWeapon(weapon[index]);

    /// <summary>A piece for one slot drawn from the list, of the tier asked for; tier 0 draws anything but the starting piece.</summary>
    public SceneObject? getRandomGear(int tier, GearType[] typeList)
    {
        if (typeList.Length == 0) return null;
        var type = typeList[Random.Range(0, typeList.Length)];
        var list = ListOf(type);
        if (list is null) return null;
        int index = tier != 0 ? DrawOfTier(list, static g => g.tier, tier) : Random.RangeInclusive(1, list.Length - 1);
        if (index < 0 || index >= list.Length) return null;
        var copy = MakePiece(list[index]);
        if (type == GearType.Shield) AttachShieldModel(copy, list[index], rolled: true);
        return copy;
    }

    /// <summary>A weapon of the tier asked for; tier 0 draws any weapon, the starting one included.</summary>
    public SceneObject? getRandomWeapon(int tier)
    {
        if (weapon.Length == 0) return null;
        int index = tier != 0 ? DrawOfTier(weapon, static w => w.tier, tier) : Random.Range(0, weapon.Length);
        return index < 0 ? null : MakeWeapon(weapon[index]);
    }

    /// <summary>Dresses a fresh hero in the class's starting kit: index 0 of every slot, the shield when the class carries one, weapon 0.</summary>
    public void EquipStartingKit(Player hero, bool withShield) =>
        Dress(hero, withShield, type => getGear(type, 0), () => getWeapon(0));

    /// <summary>
    /// Puts on a fresh hero one piece made for each slot (head to secondary weapon, then the shield when the
    /// class carries one) and then the weapon; full health, the main weapon and the shield in hand.
    /// </summary>
    public static void Dress(Player hero, bool withShield, Func<GearType, SceneObject?> makePiece, Func<SceneObject?> makeWeapon)
    {
        var stats = hero.stats;
        if (!stats.Alive()) return;
        foreach (var type in startingSlots) Equip(stats!, makePiece(type));
        if (withShield) Equip(stats!, makePiece(GearType.Shield));
        if (makeWeapon()?.Get<WeaponBase>() is { } held) stats!.equipWeapon(held);
        stats!.curHP = stats.maxHP;
        hero.showWeapon(true, false, true);
    }

    static void Equip(Stats stats, SceneObject? made)
    {
        if (made?.Get<Gear>() is { } piece) stats.equipGear(piece);
    }

    GearMakeInfo[]? ListOf(GearType type) => type switch
    {
        GearType.Head => head,
        GearType.Shoulders => shoulder,
        GearType.Chest => chest,
        GearType.Gloves => glove,
        GearType.Pants => pants,
        GearType.Boots => boots,
        GearType.Cape => cape,
        GearType.SecWeapon => secWeapon,
        GearType.Shield => shield,
        _ => null,
    };

    /// <summary>One of the indexes whose template is of this tier, drawn uniformly; -1 when the list has none.</summary>
    int DrawOfTier<T>(T[] list, Func<T, int> tierOf, int tier)
    {
        int count = 0;
        foreach (var info in list) if (tierOf(info) == tier) count++;
        if (count == 0) return -1;
        int n = Random.Range(0, count);
        for (int i = 0; i < list.Length; i++)
            if (tierOf(list[i]) == tier && n-- == 0) return i;
        return -1;
    }

    SceneObject? MakePiece(GearMakeInfo info)
    {
        if (gearPrefab is null) return null;
        var copy = World.Instantiate(gearPrefab);
        var piece = copy.Get<Gear>();
        if (piece is null) return copy;
        piece.gearType = info.gearType;
        piece.icon = info.gearIcon;
        piece.gearNameEng = info.gearNameEng;
        piece.gearNameKor = info.gearNameKor;
        piece.meshIndex = info.meshIndex;
        piece.price = info.price;
        RollBonuses(info.addStatMakeInfo, piece.addStat);
        return copy;
    }

    void AttachShieldModel(SceneObject? copy, GearMakeInfo info, bool rolled)
    {
        var piece = copy?.Get<Gear>();
        if (piece is null || info.meshObj is null) return;
        piece.meshObj = rolled
            ? World.Instantiate(info.meshObj, RolledShieldPlace, Quaternion.Identity)
            : World.Instantiate(info.meshObj);
    }

    SceneObject? MakeWeapon(WeaponMakeInfo info)
    {
        if (info.weaponPrefab is null) return null;
        var copy = World.Instantiate(info.weaponPrefab);
        var made = copy.Get<WeaponBase>();
        if (made is null) return copy;
        made.power = (float)Roll(info.minPower, info.maxPower);
        made.price = info.price;
        made.icon = info.weaponIcon;
        made.weaponNameKor = info.nameKor;
        made.weaponNameEng = info.nameEng;
        RollBonuses(info.addStatMakeInfo, made.addStat);
        return copy;
    }

    void RollBonuses(AddStatMakeInfo[] ranges, List<AddStat> into)
    {
        foreach (var range in ranges)
            into.Add(new AddStat { statType = range.statType, value = Roll(range.minValue, range.maxValue) });
    }

    /// <summary>
    /// A number in the range, both ends included. A range of one value is that value without a draw, so
    /// fixed numbers (the starting kit's) leave the run's dice where they were.
    /// </summary>
    int Roll(int min, int max) => min == max ? min : Random.RangeInclusive(min, max);
}
