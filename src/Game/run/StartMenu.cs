/*
 * Two paths run side by side: a routine begun in OnCreate reveals the hidden controls, while
 * OnFrame polls the back key and rewrites the labels when due. Back therefore quits even before
 * the buttons appear.
 */
using System.Collections;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>
/// The title screen: starts the title music, shows the start button once it plays, and quits on the back key.
/// On the desktop a quit button stands beside the start.
/// </summary>
public sealed class StartMenu : Behaviour
{
    public const string SelectScene = "Select";
    const float ButtonDelay = 1.5f;

    public SceneObject? sb;
    public SceneObject? quit;
    public Text? startLabel;
    public Text? quitLabel;
    public Text? hint;

    TextsWritten texts;

    public override void OnCreate()
    {
        // Each reference is optional, so a scene lacking the quit button or hint still works.
        if (sb.Alive()) sb!.SetActive(false);
        if (quit.Alive()) quit!.SetActive(false);
        if (hint.Alive()) hint!.Owner.SetActive(false);
        StartRoutine(OnButtonShow());
    }

    IEnumerator OnButtonShow()
    {
        // Nothing is revealed until a SoundManager is alive; without one this loop keeps waiting.
        yield return Wait.Frame;
        while (!SoundManager.instance.Alive()) yield return Wait.Frame;
        SoundManager.instance!.playOpening();
        // Counted from the music call, so a SoundManager ready after 2 s puts the buttons at about
        // 3.5 s.
        yield return Wait.Seconds(ButtonDelay);
        if (sb.Alive()) sb!.SetActive(true);
        if (quit.Alive()) quit!.SetActive(true);
        if (hint.Alive()) hint!.Owner.SetActive(true);
    }

    public override void OnFrame()
    {
        if (World.Input.BackPressed) World.Device.Quit();
        if (texts.Due(World)) WriteLabels();
    }

    public void startButton() => World.LoadScene(SelectScene);

    public void quitButton() => World.Device.Quit();

    void WriteLabels()
    {
        var d = World.Device;
        // Looked up on every write, so the hint follows the settings' Attack key.
        var key = KeyLabels.First(World.Settings, ControlAction.Attack, d.IsKorean);
        if (startLabel.Alive()) startLabel!.text = d.Text("시작", "START");
        if (quitLabel.Alive()) quitLabel!.text = d.Text("종료", "QUIT");
        if (hint.Alive()) hint!.text = d.Text($"클릭하거나 {key} 키를 누르세요", $"Click or press {key}");
    }
}
