using SideBrawl.Engine;

namespace SideBrawl.Game;

/// <summary>What a stat bonus raises.</summary>
public enum StatType { None = 0, HP = 1, Power = 2, Critical = 3, AttackSpeed = 4, Speed = 5, Block = 6, SecPower = 7 }

/// <summary>The nine equipment slots.</summary>
public enum GearType { Head = 0, Shoulders = 1, Chest = 2, Gloves = 3, Pants = 4, Boots = 5, Cape = 6, SecWeapon = 7, Shield = 8 }

/// <summary>One rolled bonus of an item.</summary>
public sealed class AddStat
{
    public StatType statType;
    public MaskedInt value;
}
