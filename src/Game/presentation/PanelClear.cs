namespace SideBrawl.Game;

/// <summary>The victory window with the run's tally; the run waits on it at the ending.</summary>
public sealed class PanelClear : Behaviour
{
    /// <summary>Open while the tally shows; Close once the player has pressed its continue button.</summary>
    [NotContent] public WindowState curState;

    public void openVictory() { curState = WindowState.Open; }
    /// <summary>The continue button.</summary>
    public void next() { curState = WindowState.Close; }
    public void close() { }
}
