using System.Diagnostics;

namespace SideBrawl.Host;

/// <summary>
/// Finds a font file with Hangul glyphs: the one the player named (--font, then the setting) when it is a font
/// with Hangul, else fontconfig's choice for Korean, then the usual install paths. Only .ttf/.otf files: the
/// font loader reads single fonts, not collections.
/// </summary>
/// <summary>The interface font: its file (null for the window library's Latin-only font), where it came from, the warning.</summary>
public sealed record FontChoice(string? Path, string Source, string? Problem, bool Hangul);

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

    /// <summary>
    /// The font to use, where it came from, and the one warning to give (null when all is well). A named font
    /// that is missing, is no font, or lacks Hangul gives way to the installed Hangul font; only when there is
    /// none anywhere does the warning say what to install.
    /// </summary>
    /// <param name="exclude">A font already found not to load, left out of the search.</param>
    /// <param name="installPaths">Where fonts are usually installed (the common places by default).</param>
    public static FontChoice Find(string? commandLine, string? setting, Func<string, string?>? fontconfig = null, string? exclude = null,
        IReadOnlyList<string>? installPaths = null)
    {
        string? named = null, namedSource = null, problem = null;
        foreach (var (path, source) in new[] { (commandLine, "--font"), (setting, "settings fontPath") })
        {
            if (path is null || path == exclude) continue;
            if (!File.Exists(path)) problem = $"the font {path} ({source}) does not exist";
            else if (!IsLoadable(path) || !IsFontFile(path)) problem = $"the font {path} ({source}) is not a .ttf or .otf font file";
            else if (!FontFile.HasHangul(path))
            {
                problem = $"the font {path} ({source}) has no Hangul glyphs";
                (named, namedSource) = (path, source);
            }
            else return new FontChoice(path, source, null, Hangul: true);
            break;   // the first one named is the player's choice; the setting does not stand in for a bad flag
        }

        if (Search(fontconfig ?? RunFontconfig, installPaths ?? commonPaths, exclude) is { } found)
            return new FontChoice(found.Path, found.Source, problem is null ? null : $"{problem}; using {found.Path} instead", Hangul: true);
        var none = $"no font with Hangul glyphs found, Korean text cannot be shown; {InstallHint}";
        if (named is not null) return new FontChoice(named, namedSource!, $"{problem}, and {none}", Hangul: false);
        return new FontChoice(null, "search", problem is null ? none : $"{problem}, and {none}", Hangul: false);
    }

    static bool IsFontFile(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            var head = new byte[Math.Min(stream.Length, 64 * 1024)];
            stream.ReadExactly(head);
            // The table directory sits at the start; a cmap past the first 64 KiB is checked with the whole file.
            return FontFile.IsFont(head) || FontFile.IsFont(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>fontconfig's choice for Korean, then the fonts it lists for Korean, then the usual install paths.</summary>
    static (string Path, string Source)? Search(Func<string, string?> fontconfig, IReadOnlyList<string> installPaths, string? exclude)
    {
        // fc-match always answers; its choice counts only if it covers Korean. fc-list lists only those that do.
        var match = fontconfig("fc-match -f %{file}|%{lang} :lang=ko");
        if (match is not null)
        {
            var parts = match.Split('|', 2);
            if (parts.Length == 2 && Usable(parts[0], exclude) && parts[1].Split('|').Contains("ko"))
                return (parts[0], "fontconfig");
        }
        var list = fontconfig("fc-list :lang=ko file");
        if (list is not null)
        {
            foreach (var line in list.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var file = line.TrimEnd(':');
                if (Usable(file, exclude)) return (file, "fontconfig");
            }
        }
        foreach (var path in installPaths)
            if (Usable(path, exclude)) return (path, "common path");
        return null;
    }

    static bool Usable(string path, string? exclude) => path != exclude && IsLoadable(path) && File.Exists(path);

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
