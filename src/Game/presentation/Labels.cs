using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>Writing a label that may be missing from a layout: the one way every panel does it.</summary>
public static class Labels
{
    public static void Set(Text? label, string text)
    {
        if (label.Alive() && label!.text != text) label.text = text;
    }
}
