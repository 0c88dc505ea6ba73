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

    string? writtenFor;
    int writtenVersion = -1;

    public override void OnFrame()
    {
        if (!ReferenceEquals(writtenFor, World.Device.Language) || World.Settings.Version != writtenVersion) WriteLabels();
        if (World.Input.IsPressed(ControlButton.Attack)) play();
    }

    public void play() => World.LoadScene(scene);

    void WriteLabels()
    {
        var d = World.Device;
        var s = World.Settings;
        writtenFor = d.Language;
        writtenVersion = s.Version;
        bool pad = s.GamepadConnected;
        var key = KeyLabels.First(pad ? s.PadNames(ControlAction.Attack) : s.KeyNames(ControlAction.Attack), d.IsKorean, pad);
        if (playLabel.Alive()) playLabel!.text = d.Text("시작", "PLAY");
        if (hint.Alive()) hint!.text = d.Text($"버튼을 누르거나 {key} 키로 시작합니다", $"Click the button or press {key} to start");
    }
}
