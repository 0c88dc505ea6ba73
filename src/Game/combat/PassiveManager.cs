using SideBrawl.Engine;

namespace SideBrawl.Game;

/// <summary>Holds the nine passive records; nothing reads or changes them during play.</summary>
public sealed class PassiveManager : Behaviour
{
    public Passive passiveStrength = new();
    public Passive passiveLife = new();
    public Passive passiveAtSpeed = new();
    public Passive passiveCri = new();
    public Passive passiveSpecial = new();
    public Passive passiveTough = new();
    public Passive passiveBlockChance = new();
    public Passive passiveFrenzy = new();
    public Passive passive = new();
}
