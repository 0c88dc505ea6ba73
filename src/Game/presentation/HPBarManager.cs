namespace SideBrawl.Game;

/// <summary>The play scene's marker for its enemy bars: it only registers itself.</summary>
public sealed class HPBarManager : Behaviour
{
    public static HPBarManager? instance;

    public override void OnCreate() => instance = this;

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}
