using System.Globalization;

namespace SideBrawl.Engine;

/// <summary>What the game asks of the device: its language and leave to quit.</summary>
public sealed class Device
{
    /// <summary>Two-letter language code: "ko" or another (shown as English).</summary>
    public string Language { get; set; } = FromCulture(CultureInfo.CurrentUICulture);
    public bool IsKorean => Language == "ko";
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>The language the system asks for, whatever was chosen since.</summary>
    public static string SystemLanguage => FromCulture(CultureInfo.CurrentUICulture);

    public static string FromCulture(CultureInfo culture)
    {
        var code = culture.TwoLetterISOLanguageName;
        if (string.IsNullOrEmpty(code) || code == "iv")
        {
            // Invariant culture: look at the usual environment variables before giving up on English.
            var lang = Environment.GetEnvironmentVariable("LC_ALL") ?? Environment.GetEnvironmentVariable("LANG") ?? "";
            return lang.StartsWith("ko", StringComparison.OrdinalIgnoreCase) ? "ko" : "en";
        }
        return code == "ko" ? "ko" : "en";
    }

    /// <summary>Picks the Korean or the English text of a pair by the device language.</summary>
    public string Text(string korean, string english) => IsKorean ? korean : english;
}
