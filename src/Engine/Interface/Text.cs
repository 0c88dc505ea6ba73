using System.Numerics;

namespace SideBrawl.Engine.Interface;

public enum TextAlignment
{
    TopLeft, TopCenter, TopRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    BottomLeft, BottomCenter, BottomRight,
}

/// <summary>
/// A label. Its lines are laid out in its rectangle (before scale) and kept until the text, the width, the
/// size or the wrap flag changes. Texts do not take touches unless asked, so labels never block the game.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    /// <summary>In reference pixels.</summary>
    public float fontSize = 24f;
    public TextAlignment alignment = TextAlignment.MiddleCenter;
    public bool wrap = true;
    public Color outlineColor = Color.Black;
    /// <summary>In reference pixels; 0 draws no outline.</summary>
    public float outlineWidth;

    public Text() => raycastTarget = false;

    readonly List<TextLine> lines = new();
    // What the current lines were wrapped for, and the box they were placed in.
    string? wrappedText;
    float wrappedWidth = float.NaN, wrappedSize;
    ITextMeasurer? wrappedWith;
    Vector2 placedIn = new(float.NaN);
    TextAlignment placedAlignment;

    /// <summary>The lines as last laid out by <see cref="UpdateLayout"/>.</summary>
    public IReadOnlyList<TextLine> Lines => lines;
    public float LineHeight { get; private set; }

    /// <summary>Lays the text out in a rectangle of <paramref name="size"/>; does nothing when nothing changed.</summary>
    public void UpdateLayout(Vector2 size, ITextMeasurer measurer)
    {
        var content = text ?? "";
        float width = wrap ? size.X : float.PositiveInfinity;
        bool sameText = ReferenceEquals(content, wrappedText) || content == wrappedText;
        if (!sameText || width != wrappedWidth || fontSize != wrappedSize || measurer != wrappedWith)
        {
            TextWrapper.Wrap(content, width, fontSize, measurer, lines);
            wrappedText = content; wrappedWidth = width; wrappedSize = fontSize; wrappedWith = measurer;
            LineHeight = measurer.LineHeight(fontSize);
        }
        else if (size == placedIn && alignment == placedAlignment) return;
        Place(size);
    }

    void Place(Vector2 size)
    {
        placedIn = size; placedAlignment = alignment;
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float total = lines.Count * LineHeight;
        float top = row switch { 0 => size.Y, 1 => (size.Y + total) * 0.5f, _ => total };
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            line.x = column switch { 0 => 0f, 1 => (size.X - line.width) * 0.5f, _ => size.X - line.width };
            line.top = top - i * LineHeight;
            lines[i] = line;
        }
    }
}
