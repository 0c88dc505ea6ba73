using System.Numerics;
using SideBrawl.Engine.Interface;
using SideBrawl.Engine.Rendering;
using static SideBrawl.Engine.Tests.Interface.UiFixture;

namespace SideBrawl.Engine.Tests.Interface;

public class WorldAnchorTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void A_widget_follows_a_world_point_through_the_main_camera(int w, int h)
    {
        using var ui = new UiFixture(w, h);
        ui.World.AddSystem(new RenderRegistry());
        var camera = ui.World.CreateObject("Camera").AddComponent<Camera>();
        camera.Position = new Vector3(0, 1, -10);                 // looking along +z at the street
        camera.aspect = (float)w / h;                            // the host keeps it equal to the window's
        var size = ui.Ui.CanvasSize;

        // Bars live in a panel that is itself moved and scaled; placement must still land on the point.
        var holder = ui.Widget("Bars", null, new(30, -20), new(400, 300), image: false);
        holder.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var bar = ui.Widget("Bar", holder, Vector2.Zero, new(80, 10), anchorMin: Vector2.Zero, pivot: new(0.5f, 0));

        Assert.True(ui.Ui.WorldToCanvas(new Vector3(0, 1, 0), out var middle));
        Near(size / 2, middle);

        // Straight above the camera's axis at the edge of the vertical field of view: the top of the canvas.
        var top = new Vector3(0, 1 + 10 * MathF.Tan(20 * MathUtil.Deg2Rad), 0);
        Assert.True(ui.Ui.PlaceAtWorld(bar.Get<RectTransform>()!, top, new Vector2(0, 12)));
        Near(new Vector2(size.X / 2, 732), bar.Get<RectTransform>()!.CanvasPosition, 0.05f);
        Near(new Vector2(size.X / 2 - 20, 732), ui.Item(bar).Rect.Min, 0.05f);

        var before = bar.Get<RectTransform>()!.anchoredPosition;
        Assert.False(ui.Ui.PlaceAtWorld(bar.Get<RectTransform>()!, new Vector3(0, 1, -20)));   // behind the camera
        Assert.Equal(before, bar.Get<RectTransform>()!.anchoredPosition);
    }
}
