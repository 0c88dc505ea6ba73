using System.Numerics;
using System.Text;
using Raylib_cs;
using SideBrawl.Engine;

namespace SideBrawl.Host;

/// <summary>
/// Which characters the atlas must hold. Text is offered every frame; the set only says "grown" when a
/// character appears that it did not have, which is when the atlas is made again.
/// </summary>
public sealed class CodepointSet
{
    readonly HashSet<int> set = new();
    readonly List<int> ordered = new();

    public CodepointSet()
    {
        for (int c = 32; c < 127; c++) Add(c);
    }

    public int Count => ordered.Count;
    public bool Grown { get; private set; }
    public IReadOnlyList<int> Codepoints => ordered;

    public bool Contains(int codepoint) => set.Contains(codepoint);

    public void Offer(ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && Add(rune.Value)) Grown = true;
    }

    bool Add(int codepoint)
    {
        if (!set.Add(codepoint)) return false;
        ordered.Add(codepoint);
        return true;
    }

    public int[] Snapshot()
    {
        Grown = false;
        return ordered.ToArray();
    }
}

/// <summary>
/// The interface font: a TrueType font with Hangul, rasterised for the characters in use; Raylib's built-in
/// font (Latin only) when there is none. Also measures text for the interface layout.
/// </summary>
public sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled; big enough to stay crisp for titles.</summary>
    public const int BaseSize = 48;

    readonly byte[]? fileData;
    readonly string fileType = ".ttf";
    readonly CodepointSet codepoints = new();
    readonly byte[] utf8 = new byte[4096];
    Font font;
    bool loaded;

    /// <summary>Loads the font file; when it cannot be read or loaded, <see cref="Problem"/> says why and the built-in font stands in.</summary>
    public FontAtlas(string? path)
    {
        if (path is not null)
        {
            try
            {
                fileData = File.ReadAllBytes(path);
                fileType = Path.GetExtension(path).ToLowerInvariant();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Problem = $"cannot read the font {path} ({e.Message})";
            }
        }
        HasTrueType = fileData is not null;
        Rebuild();
        if (fileData is not null && !HasTrueType) Problem = $"the font {path} could not be loaded";
    }

    public bool HasTrueType { get; private set; }
    public string? Problem { get; }
    /// <summary>How many times the atlas was made; grows only with the set of characters.</summary>
    public int Builds { get; private set; }
    public Font Font => font;

    /// <summary>Makes sure the atlas has these characters; call for every text before drawing it.</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        if (!HasTrueType) return;
        codepoints.Offer(text);
        if (codepoints.Grown) Rebuild();
    }

    void Rebuild()
    {
        if (loaded && HasTrueType) Raylib.UnloadFont(font);
        loaded = false;
        if (fileData is not null)
        {
            var list = codepoints.Snapshot();
            fixed (byte* data = fileData)
            fixed (int* cps = list)
            {
                var type = Encoding.ASCII.GetBytes(fileType + "\0");
                fixed (byte* t = type)
                    font = Raylib.LoadFontFromMemory((sbyte*)t, data, fileData.Length, BaseSize, cps, list.Length);
            }
            loaded = font.GlyphCount > 0 && font.Texture.Id != 0;
            if (loaded)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                Builds++;
                return;
            }
            HasTrueType = false;
        }
        font = Raylib.GetFontDefault();
    }

    /// <summary>UTF-8 with a terminating zero in a reused buffer; long texts are cut.</summary>
    sbyte* Utf8(ReadOnlySpan<char> text, byte* buffer)
    {
        int n = Encoding.UTF8.GetBytes(text.Length > 1000 ? text[..1000] : text, new Span<byte>(buffer, utf8.Length - 1));
        buffer[n] = 0;
        return (sbyte*)buffer;
    }

    static float Spacing(float size) => size / 24f;

    /// <summary>Width in pixels of one line at the given pixel size.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty) return 0;
        Require(text);
        fixed (byte* b = utf8) return Raylib.MeasureTextEx(font, Utf8(text, b), size, Spacing(size)).X;
    }

    public float LineHeight(float size) => size * 1.2f;

    /// <summary>One line with its top-left corner at <paramref name="position"/> (window pixels).</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color color)
    {
        if (text.IsEmpty) return;
        Require(text);
        fixed (byte* b = utf8) Raylib.DrawTextEx(font, Utf8(text, b), position, size, Spacing(size), color);
    }

    /// <summary>Text with an outline drawn around it first, for legibility over the 3D view.</summary>
    public void DrawOutlined(ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color color, Raylib_cs.Color outline, float thickness)
    {
        if (text.IsEmpty) return;
        Require(text);
        fixed (byte* b = utf8)
        {
            var s = Utf8(text, b);
            float spacing = Spacing(size);
            if (outline.A > 0 && thickness > 0)
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    Raylib.DrawTextEx(font, s, position + new Vector2(MathF.Cos(a), MathF.Sin(a)) * thickness, size, spacing, outline);
                }
            Raylib.DrawTextEx(font, s, position, size, spacing, color);
        }
    }

    public void Dispose()
    {
        if (loaded && HasTrueType) Raylib.UnloadFont(font);
        loaded = false;
    }
}
