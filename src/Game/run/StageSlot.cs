using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>One node of the stage map: the stage index it stands for, the reward it promises, where it leads.</summary>
public sealed class StageSlot : Behaviour
{
    public enum RewardType { None = 0, Gold = 1, Weapon = 2, Armor = 3, Question = 4, Boss = 5 }

    public int step;
    public int positionID;
    public RewardType rewardType;
    public Image? imageSlot;
    public Image? rewardIcon;
    public StageSlot[] nextSlot = Array.Empty<StageSlot>();
    public SceneObject? way;
    public bool selectEnable;
}
