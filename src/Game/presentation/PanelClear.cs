namespace SideBrawl.Game;

/// <summary>The victory window with the run's tally.</summary>
public sealed class PanelClear : Behaviour
{
    public void openVictory() { }
    public void close() { }
}
