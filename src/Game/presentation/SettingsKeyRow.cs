using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>One row of the settings panel's key list: the action, its name and the keys bound to it.</summary>
public sealed class SettingsKeyRow : Behaviour
{
    public ControlAction action;
    public Text? label;
    public Text? value;
    public Image? plate;
}
