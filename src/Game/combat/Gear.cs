using SideBrawl.Engine;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>A made armour piece, carried in one of the nine slots.</summary>
public sealed class Gear : Behaviour
{
    public Icon? icon;
    public GearType gearType;
    public string gearNameEng = "";
    public string gearNameKor = "";
    /// <summary>Which child of the slot's mesh list shows this piece.</summary>
    public MaskedInt meshIndex;
    public MaskedInt price;
    public List<AddStat> addStat = new();
    /// <summary>The shield's visible model; shields only.</summary>
    public SceneObject? meshObj;
}
