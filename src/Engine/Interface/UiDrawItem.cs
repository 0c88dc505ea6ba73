using System.Numerics;

namespace SideBrawl.Engine.Interface;

/// <summary>
/// One widget as the host draws it this frame, in canvas coordinates (reference pixels, origin bottom-left,
/// y up; <see cref="UiSystem.CanvasToWindow(Vector2)"/> turns them into window pixels).
/// The widget's local space has its origin at the rectangle's bottom-left corner and spans <see cref="Size"/>;
/// <see cref="Transform"/> maps it to the canvas, with every scale and rotation of the widget and its parents.
/// <see cref="Rect"/>, <see cref="Pivot"/>, <see cref="Rotation"/> and <see cref="Scale"/> say the same for a
/// host that draws rotated rectangles: the scaled rectangle, turned about the pivot.
/// </summary>
public sealed class UiDrawItem
{
    internal int node;
    internal Button? button;

    public Graphic Graphic { get; internal set; } = null!;
    public Image? Image { get; internal set; }
    public Text? Text { get; internal set; }

    public Matrix3x2 Transform { get; internal set; }
    /// <summary>Width and height before scale.</summary>
    public Vector2 Size { get; internal set; }
    /// <summary>Scaled, before rotation.</summary>
    public UiRect Rect { get; internal set; }
    public Vector2 Pivot { get; internal set; }
    /// <summary>Degrees, counter-clockwise as seen on the screen.</summary>
    public float Rotation { get; internal set; }
    public Vector2 Scale { get; internal set; }
    /// <summary>The widget's colour with tints applied and alpha multiplied by its groups.</summary>
    public Color Color { get; internal set; }
    public Color OutlineColor { get; internal set; }
    /// <summary>For images: the part of the local rectangle shown (all of it unless filling).</summary>
    public UiRect FillRect { get; internal set; }

    /// <summary>A point of the widget's local space (text line corners, icon points) on the canvas.</summary>
    public Vector2 ToCanvas(Vector2 local) => Vector2.Transform(local, Transform);
}
