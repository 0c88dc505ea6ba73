using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>
/// The title screen until the front end exists: the game's name and one way back into play, by the button,
/// the attack key or the pad's confirm, so leaving a run from the pause menu is never a dead end.
/// </summary>
public sealed class TitleStandIn : Behaviour
{
    public string scene = "Sandbox";
    public Text? playLabel;
    public Text? hint;

    TextsWritten texts;

    public override void OnFrame()
    {
        if (texts.Due(World)) WriteLabels();
        if (World.Input.IsPressed(ControlButton.Attack)) play();
    }

    public void play() => World.LoadScene(scene);

    void WriteLabels()
    {
        var d = World.Device;
        var key = KeyLabels.First(World.Settings, ControlAction.Attack, d.IsKorean);
        if (playLabel.Alive()) playLabel!.text = d.Text("시작", "PLAY");
        if (hint.Alive()) hint!.text = d.Text($"버튼을 누르거나 {key} 키로 시작합니다", $"Click the button or press {key} to start");
    }
}
