using SideBrawl.Engine;

namespace SideBrawl.Game;

/// <summary>Moves a hit enemy elsewhere in its area. Its rules arrive with the enemy behaviour.</summary>
public sealed class Teleport : Behaviour
{
}
