using System.Numerics;
using SideBrawl.Engine.Audio;
using SideBrawl.Engine.Interface;
using static SideBrawl.Game.Labels;

namespace SideBrawl.Game;

/// <summary>
/// The death screen: back to the title, or, while the run has lives left, a revival paid for with a video.
/// With keys or a pad the forward choice has the focus (revive, then watch), so the attack key alone revives.
/// </summary>
public sealed class PanelDead : Behaviour
{
    /// <summary>The menu button's place beside the revive button, and alone in the middle.</summary>
    const float MenuBesideRevive = -287f, MenuAlone = -71f;

    [NotContent] public bool isKorean;
    [NotContent] public AdmobReward? admob;
    public SceneObject? deadWindow;
    public Text? textDead;
    public Text? textMenu;
    public Text? textRevive;
    public Button? buttonMenu;
    public Button? buttonRevive;
    public SceneObject? askWindow;
    public Text? textMent;
    public Text? textNo;
    public Text? textWatch;
    public AudioSource? audioSource;
    public SoundInfo? deadSound;
    /// <summary>How many revivals the run has left.</summary>
    public Text? textLife;
    public Button? buttonWatch;
    public Button? buttonNo;

    TextsWritten texts;
    int lifeShown;

    public void open()
    {
        admob = AdmobReward.instance;
        Owner.SetActive(true);
        isKorean = World.Device.IsKorean;

        lifeShown = GameManager.instance.Alive() ? GameManager.instance!.life : 0;
        bool canRevive = lifeShown > 0;
        if (buttonMenu.Alive() && buttonMenu!.Get<RectTransform>() is { } menu)
            menu.anchoredPosition = new Vector2(canRevive ? MenuBesideRevive : MenuAlone, menu.anchoredPosition.Y);
        if (buttonRevive.Alive()) buttonRevive!.Owner.SetActive(canRevive);

        WriteTexts();
        if (askWindow.Alive()) askWindow!.SetActive(false);
        ShowDeadWindow();

        if (deadSound?.snd is not null && audioSource.Alive()) audioSource!.PlayOneShot(deadSound.snd, deadSound.vol);
    }

    public void goMenu() => World.LoadScene(PanelResume.TitleScene);

    public void revive()
    {
        if (deadWindow.Alive()) deadWindow!.SetActive(false);
        if (!askWindow.Alive()) return;
        askWindow!.SetActive(true);
        Focus(askWindow, buttonWatch);
    }

    public void watchNo()
    {
        if (askWindow.Alive()) askWindow!.SetActive(false);
        ShowDeadWindow();
    }

    /// <summary>
    /// The video's reward revives the hero. Until advertisements are served there is no manager, and the
    /// revival is given at once through the same call the reward makes.
    /// </summary>
    public void watchAd()
    {
        if (admob.Alive()) admob!.showReviveAd();
        else if (GameManager.instance.Alive()) GameManager.instance!.playerRevive();
    }

    /// <summary>The language may change while the screen is up.</summary>
    public override void OnFrame()
    {
        if (texts.Due(World)) WriteTexts();
    }

    void ShowDeadWindow()
    {
        if (!deadWindow.Alive()) return;
        deadWindow!.SetActive(true);
        var nav = deadWindow.Get<MenuNav>();
        if (nav is null) return;
        nav.items.Clear();
        if (buttonMenu.Alive()) nav.items.Add(new MenuNavItem { button = buttonMenu });
        if (lifeShown > 0 && buttonRevive.Alive()) nav.items.Add(new MenuNavItem { button = buttonRevive });
        Focus(deadWindow, lifeShown > 0 ? buttonRevive : buttonMenu);
    }

    /// <summary>The forward choice has the keys' focus.</summary>
    static void Focus(SceneObject window, Button? button)
    {
        var nav = window.Get<MenuNav>();
        if (nav is null) return;
        for (int i = 0; i < nav.items.Count; i++)
            if (nav.items[i]?.button == button) nav.focusOn(i);
    }

    void WriteTexts()
    {
        var d = World.Device;
        Set(textDead, d.Text("사망", "You Died"));
        Set(textMenu, d.Text("처음 화면", "Main Menu"));
        Set(textRevive, d.Text("부활", "Revive"));
        Set(textMent, d.Text("광고를 시청하고 부활하겠습니까?", "Would you like to watch a video ad to revive?"));
        Set(textNo, d.Text("취소", "Cancel"));
        Set(textWatch, d.Text("광고 시청", "Watch"));
        string left = UIFormat.Plain(lifeShown);
        Set(textLife, lifeShown > 0
            ? d.Text("남은 부활 기회 " + left + "번", lifeShown == 1 ? "1 revival left" : left + " revivals left")
            : d.Text("남은 부활 기회가 없습니다", "No revivals left"));
    }
}
