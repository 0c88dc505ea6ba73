using SideBrawl.Engine;

namespace SideBrawl.Game;

/// <summary>A combat area of a stage. Walls, entry and waves arrive with the stage work.</summary>
public sealed class Area : Behaviour
{
    /// <summary>Living enemies of the current wave.</summary>
    [NotContent] public int enemyCount;
}
