using SideBrawl.Engine.Animation;

namespace SideBrawl.Game;

/// <summary>
/// The shop between two stages: the character window beside the shop window, and the comparison window in the
/// character window's place while a slot is chosen. The run driver waits until it reports Close.
/// </summary>
public sealed class PanelShop : Behaviour
{
    static readonly int openTrigger = Animator.ParameterId("open");

    public PanelHud? panelHud;
    public CharWindow? charWindow;
    public ShopWindow? shopWindow;
    public CompareWindow? compareWindow;
    [NotContent] public WindowState curState;
    [NotContent] public Animator? ani;
    public SoundInfo openSound = new();

    public void open()
    {
        curState = WindowState.Open;
        var hud = panelHud.Alive() ? panelHud : UIManager.instance.Alive() ? UIManager.instance!.hud : null;
        if (hud.Alive()) hud!.showMenu(false);
        Owner.SetActive(true);
        if (charWindow.Alive()) charWindow!.open();
        if (shopWindow.Alive()) shopWindow!.open();
        if (compareWindow.Alive()) compareWindow!.close();
        ani = Get<Animator>();
        if (ani.Alive()) ani!.SetTrigger(openTrigger);
        if (SoundManager.instance.Alive()) SoundManager.instance!.playOneShot(openSound);
    }

    public void close()
    {
        curState = WindowState.Close;
        var hud = panelHud.Alive() ? panelHud : UIManager.instance.Alive() ? UIManager.instance!.hud : null;
        if (hud.Alive()) hud!.showMenu(true);
        Owner.SetActive(false);
    }

    /// <summary>The gold offer's video was watched: the confirmation and the cool-down (the advertisement manager adds the gold).</summary>
    public void showGoldRewardDone()
    {
        if (shopWindow.Alive()) shopWindow!.showGoldRewardDone();
    }

    /// <summary>The reset offer's video was watched: roll the stock anew.</summary>
    public void reloadShop()
    {
        if (shopWindow.Alive()) shopWindow!.reloadShop();
    }
}
