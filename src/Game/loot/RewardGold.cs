/*
 * Shows one of three chest results and pays it out at once: each open method picks its layout
 * through Show, writes the text and, for gold or healing, grants the amount. Closing only hides
 * the window, so a repeated open call would pay again; PanelReward prevents that with its curState
 * check.
 */
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>The chest's small reward: gold, healing or nothing, one layout shown at a time.</summary>
public sealed class RewardGold : Behaviour
{
    public SceneObject? goldAnchor;
    public SceneObject? hpAnchor;
    public SceneObject? emptyAnchor;
    public Text? textGold;
    public Text? textHP;
    public Text? textEmpty;
    /// <summary>The confirm control's caption.</summary>
    public Text? textOK;

    /// <summary>
    /// With curStageIndex 3 a gold chest passes 3 * 10 + 80, shown as 110.
    /// </summary>
    public void openGold(MaskedInt gold)
    {
        Show(goldAnchor);
        Labels.Set(textGold, UIFormat.Plain((int)gold) + World.Device.Text(" 골드", " GOLD"));
        if (DataManager.instance.Alive()) DataManager.instance!.addGold(gold);
        // Follows addGold so the HUD refreshes after the purse has changed.
        if (UIManager.instance.Alive() && UIManager.instance!.hud.Alive()) UIManager.instance.hud!.updateGold();
    }

    public void openHP(MaskedInt hp)
    {
        Show(hpAnchor);
        Labels.Set(textHP, World.Device.Text("생명력 회복 +", "Restores Life +") + UIFormat.Plain((int)hp));
        if (Player.instance.Alive()) Player.instance!.addHP(hp);
    }

    public void openEmpty()
    {
        Show(emptyAnchor);
        Labels.Set(textEmpty, World.Device.Text("빈 상자..", "Empty.."));
    }

    public void close() => Owner.SetActive(false);

    void Show(SceneObject? layout)
    {
        Owner.SetActive(true);
        Labels.Set(textOK, World.Device.Text("확인", "OK"));
        // Each anchor is compared with the requested layout, which also switches off the one left
        // from an earlier opening.
        if (goldAnchor.Alive()) goldAnchor!.SetActive(layout == goldAnchor);
        if (hpAnchor.Alive()) hpAnchor!.SetActive(layout == hpAnchor);
        if (emptyAnchor.Alive()) emptyAnchor!.SetActive(layout == emptyAnchor);
    }
}
