using System.Text;

namespace SideBrawl.Game;

/// <summary>
/// Key and pad button names as the player reads them: the host's names ("LeftShift", "DpadLeft", "One")
/// turned into short labels in the device language. Written when a panel opens or a binding changes.
/// </summary>
public static class KeyLabels
{
    public static string Key(string name, bool korean) => name switch
    {
        "Left" => "←",
        "Right" => "→",
        "Up" => "↑",
        "Down" => "↓",
        "LeftShift" => korean ? "왼쪽 Shift" : "L-Shift",
        "RightShift" => korean ? "오른쪽 Shift" : "R-Shift",
        "LeftControl" => korean ? "왼쪽 Ctrl" : "L-Ctrl",
        "RightControl" => korean ? "오른쪽 Ctrl" : "R-Ctrl",
        "LeftAlt" => korean ? "왼쪽 Alt" : "L-Alt",
        "RightAlt" => korean ? "오른쪽 Alt" : "R-Alt",
        "Space" => korean ? "스페이스" : "Space",
        "Enter" => korean ? "엔터" : "Enter",
        "Escape" => "Esc",
        "Backspace" => korean ? "백스페이스" : "Backspace",
        "Tab" => "Tab",
        "Zero" => "0", "One" => "1", "Two" => "2", "Three" => "3", "Four" => "4",
        "Five" => "5", "Six" => "6", "Seven" => "7", "Eight" => "8", "Nine" => "9",
        "Comma" => ",", "Period" => ".", "Slash" => "/", "Semicolon" => ";", "Apostrophe" => "'",
        "LeftBracket" => "[", "RightBracket" => "]", "Backslash" => "\\", "Minus" => "-", "Equal" => "=", "Grave" => "`",
        _ when name.StartsWith("Kp", StringComparison.Ordinal) && name.Length > 2 => (korean ? "숫자패드 " : "Num ") + name[2..],
        _ => name,
    };

    public static string Pad(string name, bool korean) => name switch
    {
        "DpadLeft" => korean ? "방향키 ←" : "D-pad ←",
        "DpadRight" => korean ? "방향키 →" : "D-pad →",
        "DpadUp" => korean ? "방향키 ↑" : "D-pad ↑",
        "DpadDown" => korean ? "방향키 ↓" : "D-pad ↓",
        "LeftStick" => korean ? "왼쪽 스틱 누르기" : "L-stick press",
        "RightStick" => korean ? "오른쪽 스틱 누르기" : "R-stick press",
        _ => name,
    };

    /// <summary>The labels of a list of names joined with " / "; "—" when nothing is bound.</summary>
    public static string Join(IReadOnlyList<string> names, bool korean, bool pad, int max = 2)
    {
        if (names.Count == 0) return "—";
        var sb = new StringBuilder();
        for (int i = 0; i < names.Count && i < max; i++)
        {
            if (i > 0) sb.Append(" / ");
            sb.Append(pad ? Pad(names[i], korean) : Key(names[i], korean));
        }
        return sb.ToString();
    }

    /// <summary>The main key of an action, or "—".</summary>
    public static string First(IReadOnlyList<string> names, bool korean, bool pad) =>
        names.Count == 0 ? "—" : pad ? Pad(names[0], korean) : Key(names[0], korean);

    /// <summary>The main key of an action on the device in use: the pad's button once a pad is plugged in.</summary>
    public static string First(ISettingsStore s, ControlAction action, bool korean)
    {
        bool pad = s.GamepadConnected;
        return First(pad ? s.PadNames(action) : s.KeyNames(action), korean, pad);
    }

    /// <summary>The keys (or pad buttons) of an action on the device in use.</summary>
    public static string Join(ISettingsStore s, ControlAction action, bool korean)
    {
        bool pad = s.GamepadConnected;
        return Join(pad ? s.PadNames(action) : s.KeyNames(action), korean, pad);
    }
}
