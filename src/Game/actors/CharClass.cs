namespace SideBrawl.Game;

/// <summary>The hero classes; the Berserker is shown as "WARRIOR".</summary>
public enum CharClass { Knight = 0, Berserker = 1 }
