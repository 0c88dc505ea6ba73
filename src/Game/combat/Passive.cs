using SideBrawl.Engine;

namespace SideBrawl.Game;

public enum PassiveType
{
    Strength = 0, Life = 1, AttackSpeed = 2, CriticalHit = 3, SkillTraining = 4, Toughness = 5,
    BlockChance = 6, Frenzy = 7, Sprint = 8,
}

/// <summary>A passive upgrade with its names and levels; no rule applies it yet.</summary>
public sealed class Passive
{
    public PassiveType type;
    public string korName = "";
    public string engName = "";
    public string korInfo = "";
    public string engInfo = "";
    public MaskedInt curLv;
    public MaskedInt maxLv;
}
