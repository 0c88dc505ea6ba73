namespace SideBrawl.Game;

/// <summary>The shop between two stages.</summary>
public sealed class PanelShop : Behaviour
{
    [NotContent] public WindowState curState;

    public void open() { curState = WindowState.Close; }
}
