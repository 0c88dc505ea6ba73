namespace SideBrawl.Game;

/// <summary>The death screen: back to the title, or a revival while the run has lives left.</summary>
public sealed class PanelDead : Behaviour
{
    public void open() { }
    public void goMenu() { }
    public void revive() { }
    public void watchNo() { }
    public void watchAd() { }
}
