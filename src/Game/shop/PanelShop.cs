namespace SideBrawl.Game;

/// <summary>The shop between two stages.</summary>
public sealed class PanelShop : Behaviour
{
    [NotContent] public WindowState curState;

    public void open() { curState = WindowState.Close; }
    /// <summary>The gold offer's video was watched: pay it.</summary>
    public void showGoldRewardDone() { }
    /// <summary>The reset offer's video was watched: roll the stock anew.</summary>
    public void reloadShop() { }
}
