/*
 * Tests how font files are recognised, how FontFinder chooses among candidates, and how the set of
 * characters for the atlas grows. The finder gets its install paths and its Fontconfig answers as
 * arguments, so fonts on the machine running the tests do not change the outcome. Candidates are
 * files in a temporary folder: Font writes a minimal font with a readable character map, while
 * Touch writes a single byte where a path only has to exist or has to be a broken font.
 */
using System.Buffers.Binary;

namespace SideBrawl.Host.Tests;

public class FontTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("sidebrawl-fonts").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The byte is no font, yet the tests below expect such a file to be chosen when it comes from
    /// the install paths or Fontconfig. Only a font named by the player is expected to be checked
    /// by content.
    /// </summary>
    string Touch(string name)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, new byte[] { 0 });
        return path;
    }

    string Font(string name, params int[] codepoints)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, TinyFont(codepoints));
        return path;
    }

    /// <summary>
    /// Two Hangul syllables. The reader test expects a font with only the first to be refused, so a
    /// font meant to pass needs both.
    /// </summary>
    const int Ga = 0xAC00, Han = 0xD55C;

    /// <summary>A font file with only a table directory and a format 4 'cmap' that maps the codepoints given.</summary>
    static byte[] TinyFont(int[] codepoints)
    {
        // Format 4 wants its segments in ascending order and a last one ending at 0xFFFF. Each
        // codepoint gets a segment of its own, so three codepoints make four segments.
        var sorted = codepoints.Order().Append(0xFFFF).ToArray();
        int segments = sorted.Length;
        // 14 bytes of header, 2 of padding, and four 16-bit arrays with one entry per segment.
        // Four segments take 16 + 32 = 48 bytes.
        int subtable = 16 + 8 * segments;
        // In order: the 12-byte file header, one 16-byte table record, 12 bytes of cmap header
        // with its single encoding record, and the subtable. Fields not written below stay zero.
        var font = new byte[12 + 16 + 12 + subtable];
        void U16(int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(at), (ushort)v);
        void U32(int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(at), v);
        U32(0, 0x00010000);
        U16(4, 1);
        "cmap"u8.CopyTo(font.AsSpan(12));
        // The table starts at 28, right after the file header and the one record (12 + 16). The
        // checksum at 16 stays zero.
        U32(20, 28);
        U32(24, (uint)(12 + subtable));
        int cmap = 28;
        U16(cmap + 2, 1);
        // Platform 3, encoding 1 marks a Windows Unicode map of the basic plane. The offset 12
        // counts from the start of the cmap table, not of the file.
        U16(cmap + 4, 3); U16(cmap + 6, 1); U32(cmap + 8, 12);
        int t = cmap + 12;
        U16(t, 4); U16(t + 2, subtable); U16(t + 6, 2 * segments);
        // The extra 2 skips the padding word between the end codes and the start codes. The range
        // offsets after the deltas stay zero, which makes a glyph simply codepoint plus delta,
        // modulo 65536.
        int ends = t + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments;
        for (int i = 0; i < segments; i++)
        {
            int c = sorted[i], glyph = c == 0xFFFF ? 0 : i + 1;
            U16(ends + 2 * i, c);
            U16(starts + 2 * i, c);
            // For 'A' (0x41) as glyph 1 the delta is -64, stored as 0xFFC0, and 0x41 + 0xFFC0
            // wraps round to 1. The closing segment gets delta 1, which takes 0xFFFF to glyph 0,
            // the missing glyph.
            U16(deltas + 2 * i, (glyph - c) & 0xFFFF);
        }
        return font;
    }

    static string? NoFontconfig(string _) => null;
    static readonly string[] nowhere = Array.Empty<string>();

    [Fact]
    public void The_cmap_reader_tells_hangul_from_latin_and_garbage()
    {
        Assert.True(FontFile.HasHangul(TinyFont(new[] { (int)'A', Ga, Han })));
        Assert.False(FontFile.HasHangul(TinyFont(new[] { (int)'A', Ga })));
        Assert.True(FontFile.IsFont(TinyFont(new[] { (int)'A' })));
        var garbage = new byte[4096];
        new Random(3).NextBytes(garbage);
        Assert.False(FontFile.IsFont(garbage));
        // Byte 40 is where the cmap header ends (28 + 12), so the encoding record points at a
        // subtable that begins just past the data.
        Assert.False(FontFile.HasHangul(TinyFont(new[] { Ga, Han })[..40]));   // cut short: maps nothing, throws nothing
    }

    [Fact]
    public void A_named_font_with_hangul_wins()
    {
        var mine = Font("mine.ttf", 'A', Ga, Han);
        // Both files cover Hangul, so only the order of the arguments decides.
        var choice = FontFinder.Find(mine, Font("other.ttf", Ga, Han), NoFontconfig, installPaths: nowhere);
        Assert.Equal((mine, "--font", null, true), (choice.Path, choice.Source, choice.Problem, choice.Hangul));
        Assert.Equal(mine, FontFinder.Find(null, mine, NoFontconfig, installPaths: nowhere).Path);
    }

    [Theory]
    [InlineData("garbage", "is not a .ttf or .otf font file")]
    [InlineData("latin", "has no Hangul glyphs")]
    [InlineData("missing", "does not exist")]
    [InlineData("collection", "is not a .ttf or .otf font file")]
    public void A_named_font_that_cannot_serve_falls_back_to_the_installed_hangul_font_with_one_warning(string kind, string why)
    {
        // "missing" takes the last arm, whose path is never created.
        var named = kind switch
        {
            "garbage" => Touch("broken.ttf"),
            "latin" => Font("latin.ttf", 'A', 'B'),
            "collection" => Touch("set.ttc"),
            _ => Path.Combine(dir, "gone.ttf"),
        };
        var installed = Touch("nanum.ttf");
        var choice = FontFinder.Find(null, named, NoFontconfig, installPaths: new[] { installed });
        Assert.Equal(installed, choice.Path);
        Assert.True(choice.Hangul);
        Assert.Contains(why, choice.Problem);
        Assert.Contains($"using {installed} instead", choice.Problem);
        Assert.DoesNotContain("fonts-nanum", choice.Problem);   // there is one: nothing to install
    }

    [Fact]
    public void Only_with_no_hangul_font_anywhere_does_the_warning_say_what_to_install()
    {
        var latin = Font("latin.ttf", 'A');
        var keep = FontFinder.Find(latin, null, NoFontconfig, installPaths: nowhere);
        Assert.Equal((latin, false), (keep.Path, keep.Hangul));   // Latin text still reads in the player's font
        Assert.Contains("fonts-nanum", keep.Problem);

        var none = FontFinder.Find(null, null, NoFontconfig, installPaths: nowhere);
        Assert.Null(none.Path);
        Assert.Contains("fonts-nanum", none.Problem);
        // A font that would not load is left out of the search.
        var only = Touch("only.ttf");
        // The one installed font is also the excluded one, which leaves no candidate.
        Assert.Null(FontFinder.Find(null, null, NoFontconfig, exclude: only, installPaths: new[] { only }).Path);
    }

    [Fact]
    public void Fontconfig_counts_only_when_it_covers_korean()
    {
        var korean = Touch("ko.ttf");
        var latin = Touch("latin.ttf");
        // fc-match falls back to a Latin font when there is no Korean one; that answer must not be taken.
        string? NoKorean(string cmd) => cmd.StartsWith("fc-match") ? $"{latin}|en|fr|de" : "";
        string? Korean(string cmd) => cmd.StartsWith("fc-match") ? $"{korean}|en|ko|ja" : "";
        // The match is Latin, so the finder must go on to the list, with one path and a colon per
        // line. It has to pass over the .ttc collection and take the .ttf after it.
        string? ListOnly(string cmd) => cmd.StartsWith("fc-match") ? $"{latin}|en" : $"{Touch("c.ttc")}:\n{korean}:\n";

        Assert.Equal(korean, FontFinder.Find(null, null, Korean, installPaths: nowhere).Path);
        Assert.Equal(korean, FontFinder.Find(null, null, ListOnly, installPaths: nowhere).Path);
        Assert.Null(FontFinder.Find(null, null, NoKorean, installPaths: nowhere).Path);
    }

    [Fact]
    public void The_atlas_grows_only_when_a_new_character_appears()
    {
        var set = new CodepointSet();
        int latin = set.Count;
        set.Offer("Hello, world");
        Assert.False(set.Grown);
        set.Offer("안녕 Hello");
        Assert.True(set.Grown);
        Assert.Equal(latin + 2, set.Snapshot().Length);
        // Grown was true before the snapshot; offering the same two syllables in another order
        // must leave it false.
        set.Offer("녕안");
        Assert.False(set.Grown);
        set.Offer("😀");   // outside the basic plane: one codepoint, not two halves
        Assert.Equal(latin + 3, set.Snapshot().Length);
    }
}
