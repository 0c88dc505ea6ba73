/*
 * Holds a colour as four floats and converts it to and from hex text at eight bits a channel. The
 * constructor does not clamp, so components outside [0, 1] are kept and blended as they stand
 * until ToHex limits them.
 */
using System.Globalization;

namespace SideBrawl.Engine;

/// <summary>A linear RGBA colour with components in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color from, Color to, float t)
    {
        // Limits t so the blend stops at the end colours: 1.5 gives the same result as 1.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t,
            from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);
    }

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // A failed parse leaves the all-zero colour, which is transparent.
        color = default;
        var s = text.StartsWith('#') ? text[1..] : text;
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so a full alpha byte is appended: ff8000 becomes ff8000ff,
        // and one unpacking serves both lengths.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public readonly string ToHex()
    {
        // Clamps before scaling so each channel fits two digits; 0.5 gives 127.5, which rounds to
        // 128 and prints as 80.
        static int B(float x) => (int)MathF.Round(Math.Clamp(x, 0f, 1f) * 255f);
        // Opaque colours use the short form, which TryParseHex reads back with alpha 1.
        return a >= 1f
            ? string.Create(CultureInfo.InvariantCulture, $"#{B(r):x2}{B(g):x2}{B(b):x2}")
            : string.Create(CultureInfo.InvariantCulture, $"#{B(r):x2}{B(g):x2}{B(b):x2}{B(a):x2}");
    }

    /// <summary>
    /// Compares floats exactly, so a colour read back from its own hex text may differ: 0.5 returns
    /// as 128/255.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override readonly string ToString() => ToHex();
}
