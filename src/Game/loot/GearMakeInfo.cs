using SideBrawl.Engine;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>The inclusive range one bonus of a made item is rolled in.</summary>
public sealed class AddStatMakeInfo
{
    public StatType statType;
    public MaskedInt minValue;
    public MaskedInt maxValue;
}

/// <summary>One armour template of a class's table: what a made piece copies, and the bonuses it rolls.</summary>
public sealed class GearMakeInfo
{
    /// <summary>A name for whoever reads the table; nothing looks it up.</summary>
    public string id = "";
    public MaskedInt tier;
    public GearType gearType;
    public Icon? gearIcon;
    public string gearNameEng = "";
    public string gearNameKor = "";
    public MaskedInt meshIndex;
    public MaskedInt price;
    public AddStatMakeInfo[] addStatMakeInfo = Array.Empty<AddStatMakeInfo>();
    /// <summary>The shield's model; shield templates only.</summary>
    public SceneObject? meshObj;
}

/// <summary>One weapon template of a class's table: the weapon it copies, its power range and bonuses.</summary>
public sealed class WeaponMakeInfo
{
    public string id = "";
    public MaskedInt tier;
    public Icon? weaponIcon;
    public string nameKor = "";
    public string nameEng = "";
    /// <summary>A template carrying a <see cref="WeaponBase"/>; its hand, reach and hits are the made weapon's own.</summary>
    public SceneObject? weaponPrefab;
    public MaskedInt minPower;
    public MaskedInt maxPower;
    public MaskedInt price;
    public AddStatMakeInfo[] addStatMakeInfo = Array.Empty<AddStatMakeInfo>();
}
