using System.Numerics;

namespace SideBrawl.Engine.Interface;

/// <summary>
/// An axis-aligned rectangle in interface coordinates: x to the right, y up, (x, y) the bottom-left corner.
/// </summary>
public struct UiRect : IEquatable<UiRect>
{
    public float x, y, width, height;

    public UiRect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public readonly Vector2 Min => new(x, y);
    public readonly Vector2 Max => new(x + width, y + height);
    public readonly Vector2 Size => new(width, height);
    public readonly Vector2 Center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly float Left => x;
    public readonly float Right => x + width;
    public readonly float Bottom => y;
    public readonly float Top => y + height;

    /// <summary>The point at normalized coordinates (0,0 bottom-left; 1,1 top-right) of the rectangle.</summary>
    public readonly Vector2 PointAt(Vector2 normalized) => new(x + width * normalized.X, y + height * normalized.Y);

    /// <summary>Edges count as inside, so two touching widgets never leave a gap a finger falls through.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public readonly bool Equals(UiRect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is UiRect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(UiRect a, UiRect b) => a.Equals(b);
    public static bool operator !=(UiRect a, UiRect b) => !a.Equals(b);
    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({x}, {y}, {width}x{height})");
}
