namespace SideBrawl.Engine.Interface;

/// <summary>A widget the host draws: an image or a text. Disabled graphics neither draw nor take touches.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    /// <summary>Whether touches stop at this widget (and never reach the game behind it).</summary>
    public bool raycastTarget = true;

    RectTransform? rect;

    /// <summary>The widget's own <see cref="Interface.RectTransform"/>, if it has one.</summary>
    public RectTransform? RectTransform => rect is not null && !rect.IsDestroyed ? rect : rect = Get<RectTransform>();
}

public enum ImageFill { None, LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A coloured rectangle (rounded when <see cref="cornerRadius"/> is above 0) or, with an <see cref="icon"/>,
/// that icon stretched over the rectangle and tinted by <see cref="Graphic.color"/>. A fill shows only part of
/// it, for bars.
/// </summary>
public sealed class Image : Graphic
{
    public Icon? icon;
    /// <summary>Corner radius in reference pixels.</summary>
    public float cornerRadius;
    public ImageFill fill = ImageFill.None;
    /// <summary>0..1, the part shown when <see cref="fill"/> is set.</summary>
    public float fillAmount = 1f;

    /// <summary>The shown part of a rectangle of <paramref name="size"/> whose origin is its bottom-left corner.</summary>
    public UiRect FilledPart(System.Numerics.Vector2 size)
    {
        var f = Math.Clamp(fillAmount, 0f, 1f);
        return fill switch
        {
            ImageFill.LeftToRight => new UiRect(0f, 0f, size.X * f, size.Y),
            ImageFill.RightToLeft => new UiRect(size.X * (1f - f), 0f, size.X * f, size.Y),
            ImageFill.BottomToTop => new UiRect(0f, 0f, size.X, size.Y * f),
            ImageFill.TopToBottom => new UiRect(0f, size.Y * (1f - f), size.X, size.Y * f),
            _ => new UiRect(0f, 0f, size.X, size.Y),
        };
    }
}
