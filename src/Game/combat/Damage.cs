namespace SideBrawl.Game;

/// <summary>Kind of damage; carried with every hit, read by no rule.</summary>
public enum DamageType { Blade = 0, Physical = 1, Magical = 2 }

/// <summary>The reaction a hit asks of its victim.</summary>
public enum DamageEffect { None = 0, Stun = 1, Knockback = 2, Down = 3, Slow = 4, Freeze = 5 }

/// <summary>One hit. A struct, so every hand-over is a copy.</summary>
public struct Damage
{
    public DamageType damageType;
    public float power;
    public DamageEffect damageEffect;
    /// <summary>Stun seconds, or the push force of Knockback and Down.</summary>
    public float effectValue;
    public bool isPierce;
    public bool isCri;
}
