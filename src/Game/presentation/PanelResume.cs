using SideBrawl.Engine.Interface;
using static SideBrawl.Game.Labels;

namespace SideBrawl.Game;

/// <summary>The pause panel: it stops the game's clock while open and leads to the how-to-play and settings panels.</summary>
public sealed class PanelResume : Behaviour
{
    public const string TitleScene = "Start_";

    public PanelHow? panelHow;
    public PanelSettings? panelSettings;
    public Text? title;
    public Text? resumeLabel;
    public Text? tutorialLabel;
    public Text? settingsLabel;
    public Text? homeLabel;

    TextsWritten texts;

    public void open()
    {
        Owner.SetActive(true);
        Clock.TimeScale = 0f;
        WriteLabels();
    }

    public void resume()
    {
        Clock.TimeScale = 1f;
        Owner.SetActive(false);
        if (UIManager.instance.Alive()) UIManager.instance!.menuClosed();
    }

    public void home()
    {
        Clock.TimeScale = 1f;
        World.LoadScene(TitleScene);
    }

    public void tutorial()
    {
        if (panelHow.Alive()) panelHow!.open();
    }

    public void settings()
    {
        if (panelSettings.Alive()) panelSettings!.open();
    }

    /// <summary>The language may change in the settings while the panel is open.</summary>
    public override void OnFrame()
    {
        if (texts.Due(World)) WriteLabels();
    }

    void WriteLabels()
    {
        var d = World.Device;
        Set(title, d.Text("일시 정지", "PAUSED"));
        Set(resumeLabel, d.Text("계속하기", "Resume"));
        Set(tutorialLabel, d.Text("조작법", "How to play"));
        Set(settingsLabel, d.Text("설정", "Settings"));
        Set(homeLabel, d.Text("타이틀로", "Quit to title"));
    }
}
