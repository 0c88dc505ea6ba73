namespace SideBrawl.Game;

/// <summary>The reward chest of a cleared stage.</summary>
public sealed class PanelReward : Behaviour
{
    [NotContent] public WindowState curState;

    public void open(StageSlot.RewardType rewardType) { curState = WindowState.Close; }
}
