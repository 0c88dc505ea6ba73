namespace SideBrawl.Game;

/// <summary>The branching stage map between two stages.</summary>
public sealed class PanelMap : Behaviour
{
    [NotContent] public WindowState curState;
    [NotContent] public StageSlot? curStage;
    [NotContent] public StageSlot[] allSlot = Array.Empty<StageSlot>();

    public void genMap() { }
    public void open() { curState = WindowState.Open; }
    public void selectStage(StageSlot sel) { }
    public void close() { }
}
