using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>One node of the stage map: the stage index it stands for, the reward it promises, where it leads.</summary>
public sealed class StageSlot : Behaviour
{
    public enum RewardType { None = 0, Gold = 1, Weapon = 2, Armor = 3, Question = 4, Boss = 5 }

    public int step;
    public int positionID;
    /// <summary>None in the layout asks for a draw at run start; anything else stays every run.</summary>
    public RewardType rewardType;
    public Image? imageSlot;
    public Image? rewardIcon;
    public StageSlot[] nextSlot = Array.Empty<StageSlot>();
    /// <summary>The drawn path leaving this node, shown once the run stands here.</summary>
    public SceneObject? way;
    public bool selectEnable;
    /// <summary>The highlight; bool "color" makes it glow. Taken away once the run passes the node's step.</summary>
    public Animator? ani;

    /// <summary>The node's tap control: the map it sits on decides whether it counts.</summary>
    public void select()
    {
        var map = GetInParents<PanelMap>();
        if (map.Alive()) map!.selectStage(this);
    }
}
