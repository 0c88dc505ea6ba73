namespace SideBrawl.Game;

/// <summary>Where a panel the run driver waits on stands: not yet shown, open, or closed by the player.</summary>
public enum WindowState { None = 0, Open = 1, Close = 2 }
