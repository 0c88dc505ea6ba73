using System.Diagnostics;

namespace SideBrawl.Host;

/// <summary>
/// Finds a font file with Hangul glyphs: the one the player named (--font, then the setting), then
/// fontconfig's choice for Korean, then the usual install paths. Only .ttf/.otf files: the font loader reads
/// single fonts, not collections.
/// </summary>
public static class FontFinder
{
    public const string InstallHint = "install a font with Hangul (on Debian and Ubuntu: apt-get install fonts-nanum) or pass --font FILE";

    static readonly string[] commonPaths =
    {
        "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
        "/usr/share/fonts/truetype/nanum/NanumBarunGothic.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansKR-Regular.otf",
        "/usr/share/fonts/noto-cjk/NotoSansKR-Regular.otf",
        "/usr/share/fonts/truetype/unfonts-core/UnDotum.ttf",
        "/usr/share/fonts/truetype/baekmuk/gulim.ttf",
        "/Library/Fonts/AppleGothic.ttf",
        "C:\\Windows\\Fonts\\malgun.ttf",
    };

    public static bool IsLoadable(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    /// <summary>The font to use and where it came from, or null with the reason for the one warning line.</summary>
    public static (string? Path, string Source, string? Problem) Find(string? commandLine, string? setting, Func<string, string?>? fontconfig = null)
    {
        foreach (var (path, source) in new[] { (commandLine, "--font"), (setting, "settings fontPath") })
        {
            if (path is null) continue;
            if (!File.Exists(path)) return (null, source, $"the font {path} ({source}) does not exist; {InstallHint}");
            if (!IsLoadable(path)) return (null, source, $"the font {path} ({source}) is not a .ttf or .otf file; {InstallHint}");
            return (path, source, null);
        }

        fontconfig ??= RunFontconfig;
        // fc-match always answers; its choice counts only if it covers Korean. fc-list lists only those that do.
        var match = fontconfig("fc-match -f %{file}|%{lang} :lang=ko");
        if (match is not null)
        {
            var parts = match.Split('|', 2);
            if (parts.Length == 2 && IsLoadable(parts[0]) && File.Exists(parts[0]) && parts[1].Split('|').Contains("ko"))
                return (parts[0], "fontconfig", null);
        }
        var list = fontconfig("fc-list :lang=ko file");
        if (list is not null)
        {
            foreach (var line in list.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var file = line.TrimEnd(':');
                if (IsLoadable(file) && File.Exists(file)) return (file, "fontconfig", null);
            }
        }
        foreach (var path in commonPaths)
            if (File.Exists(path)) return (path, "common path", null);
        return (null, "search", $"no font with Hangul glyphs found, Korean text cannot be shown; {InstallHint}");
    }

    static string? RunFontconfig(string commandLine)
    {
        var parts = commandLine.Split(' ');
        try
        {
            var info = new ProcessStartInfo(parts[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            for (int i = 1; i < parts.Length; i++) info.ArgumentList.Add(parts[i]);
            using var process = Process.Start(info);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd();
            return process.WaitForExit(3000) && process.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;   // no fontconfig on this system
        }
    }
}
