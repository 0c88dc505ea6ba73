using System.Numerics;

namespace SideBrawl.Engine.Interface;

/// <summary>
/// The layout rule shared by the interface system's per-frame pass and the on-demand queries of a single
/// widget. Every object in an interface tree has a frame whose origin is its pivot; an object without a
/// <see cref="RectTransform"/> fills its parent. An object with a <see cref="Canvas"/> is a root frame covering
/// the whole canvas with its origin at the bottom-left corner.
/// </summary>
internal static class UiLayout
{
    static readonly RectTransform Fill = new()
    {
        anchorMin = Vector2.Zero, anchorMax = Vector2.One, pivot = new Vector2(0.5f), sizeDelta = Vector2.Zero,
    };

    public static Vector2 CanvasSizeOf(SceneObject obj) =>
        obj.World?.GetSystem<UiSystem>()?.CanvasSize ?? new Vector2(UiSystem.ReferenceWidth, UiSystem.ReferenceHeight);

    /// <summary>The anchor point that <see cref="RectTransform.anchoredPosition"/> is measured from.</summary>
    public static Vector2 AnchorReference(in UiRect parentRect, RectTransform rt)
    {
        var lo = parentRect.PointAt(rt.anchorMin);
        var hi = parentRect.PointAt(rt.anchorMax);
        return lo + (hi - lo) * rt.pivot;
    }

    /// <summary>Places a widget in its parent's rectangle: its own rectangle and its frame's matrix to the parent frame.</summary>
    public static void Place(in UiRect parentRect, RectTransform? rt, Transform transform, out UiRect rect, out Matrix3x2 toParent)
    {
        rt ??= Fill;
        var lo = parentRect.PointAt(rt.anchorMin);
        var hi = parentRect.PointAt(rt.anchorMax);
        var size = hi - lo + rt.sizeDelta;
        var pivotPoint = lo + (hi - lo) * rt.pivot + rt.anchoredPosition;
        rect = new UiRect(-rt.pivot.X * size.X, -rt.pivot.Y * size.Y, size.X, size.Y);

        var scale = transform.LocalScale;
        var right = Vector3.Transform(Vector3.UnitX, transform.LocalRotation);   // z rotation only, as seen on screen
        var angle = MathF.Atan2(right.Y, right.X);
        toParent = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivotPoint);
    }

    public static void CanvasFrame(SceneObject canvasObject, out UiRect rect, out Matrix3x2 toCanvas)
    {
        var size = CanvasSizeOf(canvasObject);
        rect = new UiRect(0f, 0f, size.X, size.Y);
        toCanvas = Matrix3x2.Identity;
    }

    /// <summary>The rectangle and canvas matrix of any object, worked out up its parents (for single queries).</summary>
    public static void Resolve(SceneObject obj, out UiRect rect, out Matrix3x2 toCanvas)
    {
        if (obj.Get<Canvas>() is not null) { CanvasFrame(obj, out rect, out toCanvas); return; }
        ResolveParent(obj, out var parentRect, out var parentToCanvas);
        Place(parentRect, obj.Get<RectTransform>(), obj.Transform, out rect, out var toParent);
        toCanvas = toParent * parentToCanvas;
    }

    /// <summary>The frame an object is laid out in: its parent's, or the whole canvas for a root.</summary>
    public static void ResolveParent(SceneObject obj, out UiRect rect, out Matrix3x2 toCanvas)
    {
        var parent = obj.Parent;
        if (parent is null) CanvasFrame(obj, out rect, out toCanvas);
        else Resolve(parent, out rect, out toCanvas);
    }
}
