using SideBrawl.Engine;

namespace SideBrawl.Game;

/// <summary>An enemy's floating hit-point bar. Its gauge and placement arrive with the heads-up display.</summary>
public sealed class TIHPBar : Behaviour
{
    public void updateGauge(float max, float cur) { }

    public void destroy() => World.Destroy(Owner);
}
