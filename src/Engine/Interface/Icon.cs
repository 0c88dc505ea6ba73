using System.Numerics;

namespace SideBrawl.Engine.Interface;

/// <summary>
/// A small vector picture the host rasterizes: shapes drawn in order inside a box of <see cref="Size"/>
/// (origin bottom-left, y up, like the canvas). An image stretches the box over its rectangle and multiplies
/// the shapes' colours by its own.
/// </summary>
public sealed class Icon : IAsset
{
    public Icon(string assetPath, Vector2 size, IReadOnlyList<IconShape> shapes)
    {
        AssetPath = assetPath;
        Size = size;
        Shapes = shapes;
    }

    /// <summary>The path after <c>icon:</c>, such as "heart" for icons/heart.yaml.</summary>
    public string AssetPath { get; }
    /// <summary>The icon's name: its file name without folder and extension.</summary>
    public string Name => Path.GetFileName(AssetPath);
    public Vector2 Size { get; }
    public IReadOnlyList<IconShape> Shapes { get; }

    /// <summary>A point of the icon's box in the local space of a widget rectangle of <paramref name="rectSize"/>.</summary>
    public Vector2 ToLocal(Vector2 iconPoint, Vector2 rectSize) => iconPoint / Size * rectSize;
}

/// <summary>A filled shape, or only its outline when <see cref="Outline"/> (a stroke width) is above 0.</summary>
public abstract class IconShape
{
    public Color Color { get; init; } = Color.White;
    public float Outline { get; init; }
}

public sealed class IconCircle : IconShape
{
    public Vector2 Center { get; init; }
    public float Radius { get; init; }
}

/// <summary>A convex polygon, its points counter-clockwise (y up).</summary>
public sealed class IconPolygon : IconShape
{
    public IReadOnlyList<Vector2> Points { get; init; } = Array.Empty<Vector2>();
}

public sealed class IconRect : IconShape
{
    public Vector2 Min { get; init; }
    public Vector2 Max { get; init; }
    public float CornerRadius { get; init; }
}

/// <summary>A stroke with round ends.</summary>
public sealed class IconLine : IconShape
{
    public Vector2 From { get; init; }
    public Vector2 To { get; init; }
    public float Width { get; init; } = 1f;
}
