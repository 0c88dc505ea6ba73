using System.Numerics;

namespace SideBrawl.Engine.Interface;

/// <summary>
/// Where a widget sits inside its parent's rectangle. Interface coordinates are reference pixels with the
/// origin at the bottom-left of the canvas and y up, so a positive <see cref="anchoredPosition"/>.y moves a
/// widget up the screen. The anchors are fractions of the parent rectangle (0,0 bottom-left, 1,1 top-right);
/// when they differ the widget stretches with the parent and <see cref="sizeDelta"/> is what it adds to the
/// anchored span. <see cref="anchoredPosition"/> is the pivot's offset from the anchor point the pivot picks.
/// The object's Transform scale and z rotation act about the pivot and carry to the children; its position
/// is not used.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>This widget's rectangle in its own frame: the pivot is the origin, scale not applied.</summary>
    public UiRect Rect
    {
        get
        {
            UiLayout.Resolve(Owner, out var rect, out _);
            return rect;
        }
    }

    /// <summary>Width and height before scale.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Maps this widget's own frame (origin at the pivot) to canvas coordinates.</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            UiLayout.Resolve(Owner, out _, out var m);
            return m;
        }
    }

    /// <summary>The pivot's position on the canvas.</summary>
    public Vector2 CanvasPosition => LocalToCanvas.Translation;

    /// <summary>Moves the widget (by its anchored position) so its pivot lands on a canvas point.</summary>
    public void SetCanvasPosition(Vector2 canvasPoint)
    {
        UiLayout.ResolveParent(Owner, out var parentRect, out var parentToCanvas);
        if (!Matrix3x2.Invert(parentToCanvas, out var canvasToParent)) return;   // a parent scaled to zero
        var local = Vector2.Transform(canvasPoint, canvasToParent);
        anchoredPosition = local - UiLayout.AnchorReference(parentRect, this);
    }

    /// <summary>Sets the width and height the widget ends up with, whatever its anchors.</summary>
    public void SetSize(Vector2 size)
    {
        UiLayout.ResolveParent(Owner, out var parentRect, out _);
        var span = (anchorMax - anchorMin) * parentRect.Size;
        sizeDelta = size - span;
    }
}
