/*
 * Sets up a small UI world for tests: the interface system is added, given a window size, and a
 * canvas object is created as the root. Tests hang widgets on that canvas, then ask for a widget's
 * draw item, which runs the layout first, and compare the result within a tolerance. The fixture
 * owns the world, so disposing the fixture disposes everything made in it.
 */
using System.Numerics;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Engine.Tests.Interface;

/// <summary>A headless world with the interface system and one canvas.</summary>
sealed class UiFixture : IDisposable
{
    public readonly World World = new(seed: 1);
    public readonly UiSystem Ui;
    public readonly SceneObject Canvas;

    public UiFixture(float windowWidth = 1280, float windowHeight = 720)
    {
        Ui = World.AddSystem(new UiSystem());
        Ui.SetWindowSize(windowWidth, windowHeight);
        Canvas = World.CreateObject("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    /// <summary>A widget with an image; anchors and pivot default to the middle.</summary>
    public SceneObject Widget(string name, SceneObject? parent, Vector2 position, Vector2 size,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null, bool image = true)
    {
        // With no parent given the widget goes straight under the canvas.
        var obj = World.CreateObject(name, parent ?? Canvas);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin ?? new Vector2(0.5f);
        // A lone anchorMin is used for both anchors, so they meet in one point and sizeDelta is
        // the widget's actual size. With anchors apart, sizeDelta would be added to the stretched
        // span instead.
        rt.anchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f);
        rt.pivot = pivot ?? new Vector2(0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        if (image) obj.AddComponent<Image>();
        return obj;
    }

    public UiDrawItem Item(SceneObject obj)
    {
        // Laying out here makes the rectangles reflect changes made since the last frame, so no
        // StepFrame is needed. An object without a graphic, such as a widget made with image:
        // false, has no draw item and ends in the exception.
        Ui.Layout();
        foreach (var item in Ui.DrawList)
            if (item.Graphic.Owner == obj) return item;
        throw new InvalidOperationException($"'{obj.Name}' is not drawn");
    }

    public static void Near(UiRect expected, UiRect actual, float tolerance = 0.01f)
    {
        // Each of the four values is compared by itself, and a difference equal to the tolerance
        // already fails.
        Assert.True(MathF.Abs(expected.x - actual.x) < tolerance && MathF.Abs(expected.y - actual.y) < tolerance
            && MathF.Abs(expected.width - actual.width) < tolerance && MathF.Abs(expected.height - actual.height) < tolerance,
            $"expected {expected}, got {actual}");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public void Dispose() => World.Dispose();
}
