namespace SideBrawl.Engine.Interface;

/// <summary>Measures text in reference pixels; the host provides one backed by its fonts.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);
    /// <summary>Distance from one line's top to the next line's top.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// A font-less stand-in for headless runs and tests: narrow characters 0.55 × size wide, Hangul and other
/// full-width characters 1.0 × size, lines 1.2 × size apart.
/// </summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public static readonly ApproxTextMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float em = 0f;
        foreach (var c in text) em += TextWrapper.IsWide(c) ? 1f : 0.55f;
        return em * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>One laid-out line: <see cref="x"/> and <see cref="top"/> place its top-left corner in the text's rectangle (origin bottom-left, y up).</summary>
public struct TextLine
{
    public string text;
    public float width;
    public float x;
    public float top;
}

/// <summary>
/// Greedy word wrap. Lines break at spaces; a word wider than the line is broken between its wide characters
/// (Hangul syllables, CJK) but never before closing punctuation; a narrow word that does not fit overflows.
/// </summary>
public static class TextWrapper
{
    public static bool IsWide(char c) =>
        c is >= '\u1100' and <= '\u11FF'     // Hangul jamo
        or >= '\u2E80' and <= '\u303F'       // CJK radicals, symbols and punctuation
        or >= '\u3040' and <= '\u9FFF'       // kana, compatibility jamo, CJK ideographs
        or >= '\uAC00' and <= '\uD7A3'       // Hangul syllables
        or >= '\uF900' and <= '\uFAFF'
        or >= '\uFF00' and <= '\uFF60'       // full-width forms
        or >= '\uFFE0' and <= '\uFFE6';

    static bool IsClosing(char c) => c is '.' or ',' or '!' or '?' or ';' or ':' or ')' or ']' or '}' or '%' or '\''
        or '"' or '\u3001' or '\u3002' or '\uFF0C' or '\uFF0E' or '\uFF01' or '\uFF1F' or '\u300D' or '\u300F' or '\uFF09';

    static bool CanBreakBefore(string s, int i) => (IsWide(s[i - 1]) || IsWide(s[i])) && !IsClosing(s[i]);

    /// <summary>Replaces <paramref name="lines"/> with the lines of <paramref name="text"/>; pass +∞ for no wrapping.</summary>
    public static void Wrap(string text, float maxWidth, float fontSize, ITextMeasurer measurer, List<TextLine> lines)
    {
        lines.Clear();
        int start = 0;
        while (true)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            int paragraphEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            WrapParagraph(text, start, paragraphEnd, maxWidth, fontSize, measurer, lines);
            if (end >= text.Length) break;
            start = end + 1;
        }
    }

    static void WrapParagraph(string s, int start, int end, float maxWidth, float size, ITextMeasurer m, List<TextLine> lines)
    {
        if (start == end) { Emit(s, start, start, size, m, lines); return; }
        int lineStart = start;
        while (lineStart < end)
        {
            int lineEnd = lineStart;   // end of the last word that fits
            int scan = lineStart;
            while (scan < end)
            {
                int wordStart = scan;
                while (wordStart < end && s[wordStart] == ' ') wordStart++;
                int wordEnd = wordStart;
                while (wordEnd < end && s[wordEnd] != ' ') wordEnd++;
                if (wordStart == end) { lineEnd = end; scan = end; break; }   // trailing spaces

                if (m.MeasureWidth(s.AsSpan(lineStart, wordEnd - lineStart), size) <= maxWidth)
                {
                    lineEnd = wordEnd;
                    scan = wordEnd;
                    continue;
                }
                if (lineEnd == lineStart)   // the word alone is too wide: break inside it
                    lineEnd = BreakInsideWord(s, lineStart, wordStart, wordEnd, maxWidth, size, m);
                break;
            }
            Emit(s, lineStart, lineEnd, size, m, lines);
            lineStart = lineEnd;
            while (lineStart < end && s[lineStart] == ' ') lineStart++;   // the space at a break goes
        }
    }

    static int BreakInsideWord(string s, int lineStart, int wordStart, int wordEnd, float maxWidth, float size, ITextMeasurer m)
    {
        int best = -1;
        for (int i = Math.Max(wordStart, lineStart + 1); i < wordEnd; i++)
        {
            if (!CanBreakBefore(s, i)) continue;
            if (m.MeasureWidth(s.AsSpan(lineStart, i - lineStart), size) > maxWidth)
                return best > 0 ? best : i;   // nothing fits: the first break point, overflowing
            best = i;
        }
        return best > 0 ? best : wordEnd;
    }

    static void Emit(string s, int start, int end, float size, ITextMeasurer m, List<TextLine> lines)
    {
        while (end > start && s[end - 1] == ' ') end--;
        var text = start == 0 && end == s.Length ? s : s.Substring(start, end - start);
        lines.Add(new TextLine { text = text, width = m.MeasureWidth(text, size) });
    }
}
