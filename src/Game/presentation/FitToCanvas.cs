using System.Numerics;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game;

/// <summary>
/// On a panel's full-window root: the interface is 720 high and as wide as the window's shape, so a window
/// squarer than 16:9 is narrower than the widest cards. Then the whole panel shrinks evenly until
/// <see cref="width"/> fits, and its root grows by as much, so its dimmed backdrop still covers the window.
/// </summary>
public sealed class FitToCanvas : Behaviour
{
    /// <summary>The width the panel's contents need, in reference pixels, margins included.</summary>
    public float width = 1280f;

    UiSystem? ui;
    RectTransform? rect;
    float shown = 1f;

    public override void OnCreate()
    {
        ui = World.GetSystem<UiSystem>();
        rect = Owner.Get<RectTransform>();
    }

    public override void OnEnabled() => Fit();
    public override void OnFrame() => Fit();

    void Fit()
    {
        if (ui is null || !rect.Alive() || width <= 0f) return;
        var canvas = ui.CanvasSize;
        float scale = MathF.Min(1f, canvas.X / width);
        if (scale == shown) return;
        shown = scale;
        Owner.Transform.LocalScale = new Vector3(scale, scale, 1f);
        rect!.sizeDelta = canvas * (1f / scale - 1f);
    }
}
