using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>A small label with the key (or, with a pad plugged in, the pad button) of one action, kept current.</summary>
public sealed class KeyHint : Behaviour
{
    public ControlAction action;

    Text? text;
    int writtenVersion = -1;
    string? writtenFor;

    public override void OnCreate() => text = Get<Text>();

    public override void OnFrame()
    {
        var s = World.Settings;
        if (s.Version == writtenVersion && ReferenceEquals(writtenFor, World.Device.Language)) return;
        writtenVersion = s.Version;
        writtenFor = World.Device.Language;
        if (!text.Alive()) return;
        bool pad = s.GamepadConnected;
        text!.text = KeyLabels.First(pad ? s.PadNames(action) : s.KeyNames(action), World.Device.IsKorean, pad);
    }
}
