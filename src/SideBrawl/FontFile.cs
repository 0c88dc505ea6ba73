namespace SideBrawl.Host;

/// <summary>
/// Reads just enough of a TrueType or OpenType file to tell whether it is one and which characters it maps:
/// the table directory and the Unicode subtables of 'cmap' (formats 4 and 12). A file that is not a font, or is
/// cut short, maps nothing.
/// </summary>
public static class FontFile
{
    /// <summary>Two common syllables: a font that maps both is taken to cover Hangul.</summary>
    static readonly int[] hangulProbe = { 0xAC00, 0xD55C };

    public static bool HasHangul(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        return HasHangul(bytes);
    }

    public static bool HasHangul(ReadOnlySpan<byte> font)
    {
        foreach (var c in hangulProbe) if (!Maps(font, c)) return false;
        return true;
    }

    /// <summary>True when the font is a single TrueType/OpenType font (not a collection) with a 'cmap' table.</summary>
    public static bool IsFont(ReadOnlySpan<byte> font) => CmapOffset(font) >= 0;

    public static bool Maps(ReadOnlySpan<byte> font, int codepoint)
    {
        int cmap = CmapOffset(font);
        if (cmap < 0 || cmap + 4 > font.Length) return false;
        int subtables = U16(font, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int record = cmap + 4 + 8 * i;
            if (record + 8 > font.Length) return false;
            int platform = U16(font, record), encoding = U16(font, record + 2);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            long at = cmap + U32(font, record + 4);
            if (at + 2 > font.Length) continue;
            int table = (int)at;
            bool found = U16(font, table) switch
            {
                4 => Format4(font, table, codepoint),
                12 => Format12(font, table, codepoint),
                _ => false,
            };
            if (found) return true;
        }
        return false;
    }

    static int CmapOffset(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return -1;
        uint version = (uint)U32(font, 0);
        // 1.0 for TrueType outlines, 'OTTO' for CFF, 'true' for old Apple fonts; 'ttcf' collections are not read.
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) return -1;
        int tables = U16(font, 4);
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            if (record + 16 > font.Length) return -1;
            if (font[record] == 'c' && font[record + 1] == 'm' && font[record + 2] == 'a' && font[record + 3] == 'p')
            {
                long offset = U32(font, record + 8);
                return offset + 4 <= font.Length ? (int)offset : -1;
            }
        }
        return -1;
    }

    static bool Format4(ReadOnlySpan<byte> font, int table, int codepoint)
    {
        if (codepoint > 0xFFFF || table + 14 > font.Length) return false;
        int segments = U16(font, table + 6) / 2;
        int ends = table + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        if (ranges + 2 * segments > font.Length) return false;
        for (int s = 0; s < segments; s++)
        {
            if (U16(font, ends + 2 * s) < codepoint) continue;
            int start = U16(font, starts + 2 * s);
            if (start > codepoint) return false;
            int rangeOffset = U16(font, ranges + 2 * s);
            int glyph;
            if (rangeOffset == 0) glyph = (codepoint + U16(font, deltas + 2 * s)) & 0xFFFF;
            else
            {
                int at = ranges + 2 * s + rangeOffset + 2 * (codepoint - start);
                if (at + 2 > font.Length) return false;
                glyph = U16(font, at);
                if (glyph != 0) glyph = (glyph + U16(font, deltas + 2 * s)) & 0xFFFF;
            }
            return glyph != 0;
        }
        return false;
    }

    static bool Format12(ReadOnlySpan<byte> font, int table, int codepoint)
    {
        if (table + 16 > font.Length) return false;
        long groups = U32(font, table + 12);
        for (long g = 0; g < groups; g++)
        {
            long at = table + 16 + 12 * g;
            if (at + 12 > font.Length) return false;
            long first = U32(font, (int)at), last = U32(font, (int)at + 4), glyph = U32(font, (int)at + 8);
            if (codepoint >= first && codepoint <= last) return glyph + (codepoint - first) != 0;
        }
        return false;
    }

    static int U16(ReadOnlySpan<byte> b, int at) => (b[at] << 8) | b[at + 1];
    static long U32(ReadOnlySpan<byte> b, int at) => ((long)b[at] << 24) | ((long)b[at + 1] << 16) | ((long)b[at + 2] << 8) | b[at + 3];
}
