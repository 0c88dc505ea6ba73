using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>A small label with the key (or, with a pad plugged in, the pad button) of one action, kept current.</summary>
public sealed class KeyHint : Behaviour
{
    public ControlAction action;

    Text? text;
    TextsWritten texts;

    public override void OnCreate() => text = Get<Text>();

    /// <summary>Shown again (the on-screen buttons come and go): current from its first drawn frame.</summary>
    public override void OnEnabled() => OnFrame();

    public override void OnFrame()
    {
        if (!texts.Due(World) || !text.Alive()) return;
        text!.text = KeyLabels.First(World.Settings, action, World.Device.IsKorean);
    }
}
