using SideBrawl.Tests;
using System.Numerics;
using SideBrawl.Engine.Interface;
using static SideBrawl.Engine.Tests.Interface.UiFixture;

namespace SideBrawl.Engine.Tests.Interface;

public class LayoutTests
{
    [Theory]
    //          window        scale    canvas width
    [InlineData(1280, 720, 1f, 1280f)]
    [InlineData(1920, 1080, 1.5f, 1280f)]
    [InlineData(1024, 768, 1.0666667f, 960f)]      // narrower than 16:9: less canvas across
    [InlineData(2560, 1080, 1.5f, 1706.6667f)]     // ultra-wide: more canvas across, no bars
    public void Canvas_matches_height_and_corner_widgets_stay_in_their_corners(int w, int h, float scale, float canvasWidth)
    {
        using var ui = new UiFixture(w, h);
        Assert.Equal(scale, ui.Ui.Scale, 4);
        Near(new Vector2(canvasWidth, 720f), ui.Ui.CanvasSize);

        // A pause button 20 px in from the top-right corner, a bar across the bottom with 20 px margins.
        var pause = ui.Widget("Pause", null, new(-20, -20), new(100, 50), anchorMin: Vector2.One, pivot: Vector2.One);
        var bar = ui.Widget("Bar", null, new(0, 20), new(-40, 30), anchorMin: Vector2.Zero, anchorMax: new(1, 0), pivot: new(0.5f, 0));

        Near(new UiRect(canvasWidth - 120, 650, 100, 50), ui.Item(pause).Rect);
        Near(new UiRect(20, 20, canvasWidth - 40, 30), ui.Item(bar).Rect);
        // In window pixels (top-left origin) the button's corner is 20 reference pixels from the top.
        Near(new UiRect((canvasWidth - 120) * scale, 20 * scale, 100 * scale, 50 * scale), ui.Ui.CanvasToWindow(ui.Item(pause).Rect), 0.05f);
        Near(new Vector2(w / 2f, h / 2f), ui.Ui.CanvasToWindow(ui.Ui.WindowToCanvas(new Vector2(w / 2f, h / 2f))));
        Near(new Vector2(0, 720), ui.Ui.WindowToCanvas(Vector2.Zero));
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_and_size_delta_adds_to_the_span()
    {
        using var ui = new UiFixture();
        var panel = ui.Widget("Panel", null, new(100, 50), new(400, 200));   // centred: x 540..940, y 310..510
        // Lower half of the panel, 10 px in on the sides, 5 px in top and bottom, nudged 3 px up.
        var strip = ui.Widget("Strip", panel, new(0, 3), new(-20, -10), anchorMin: Vector2.Zero, anchorMax: new(1, 0.5f));
        var topRight = ui.Widget("Corner", panel, Vector2.Zero, new(10, 10), anchorMin: Vector2.One, pivot: Vector2.One);

        Near(new UiRect(540, 310, 400, 200), ui.Item(panel).Rect);
        Near(new UiRect(550, 318, 380, 90), ui.Item(strip).Rect);
        Near(new UiRect(930, 500, 10, 10), ui.Item(topRight).Rect);

        panel.Get<RectTransform>()!.sizeDelta = new(600, 200);   // a wider panel widens the strip, not the corner
        Near(new UiRect(450, 318, 580, 90), ui.Item(strip).Rect);
        Near(new UiRect(1030, 500, 10, 10), ui.Item(topRight).Rect);

        var rt = strip.Get<RectTransform>()!;
        rt.SetSize(new Vector2(100, 40));
        Assert.Equal(new Vector2(100, 40), rt.Size);
    }

    [Fact]
    public void Scale_and_rotation_act_about_the_pivot_and_carry_to_children()
    {
        using var ui = new UiFixture();
        // Pivot at the bottom-left corner placed at (100, 100).
        var panel = ui.Widget("Panel", null, new(100, 100), new(200, 100), anchorMin: Vector2.Zero, pivot: Vector2.Zero);
        var child = ui.Widget("Child", panel, new(-10, -10), new(20, 20), anchorMin: Vector2.One, pivot: Vector2.One);
        panel.Transform.LocalScale = new Vector3(2, 2, 1);

        Near(new UiRect(100, 100, 400, 200), ui.Item(panel).Rect);       // grows away from the pivot
        Near(new UiRect(440, 240, 40, 40), ui.Item(child).Rect);         // the child's offset scales too

        // A top-right pivot grows the other way.
        var rt = panel.Get<RectTransform>()!;
        rt.pivot = Vector2.One;
        Near(new UiRect(-300, -100, 400, 200), ui.Item(panel).Rect);

        // A quarter turn about the pivot: the rectangle stays put, the angle is for the host, the hit area turns.
        panel.Transform.LocalScale = Vector3.One;
        rt.pivot = Vector2.Zero;
        panel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var item = ui.Item(panel);
        Assert.Equal(90f, item.Rotation, 3);
        Near(new Vector2(100, 100), item.Pivot);
        Near(new Vector2(0, 300), item.ToCanvas(new Vector2(200, 100)));  // far corner swung up and left
        Assert.Same(item.Graphic, ui.Ui.Raycast(new Vector2(50, 250)));
        Assert.Null(ui.Ui.Raycast(new Vector2(250, 150)));                // where it was before turning
    }

    [Fact]
    public void Draw_list_is_hierarchy_order_with_group_alpha_and_rebuilds_only_when_trees_change()
    {
        using var ui = new UiFixture();
        var back = ui.Widget("Back", null, Vector2.Zero, new(300, 300));
        var a = ui.Widget("A", back, Vector2.Zero, new(50, 50));
        var a1 = ui.Widget("A1", a, Vector2.Zero, new(10, 10));
        var b = ui.Widget("B", back, Vector2.Zero, new(50, 50));
        var hidden = ui.Widget("Hidden", back, Vector2.Zero, new(50, 50));
        hidden.SetActive(false);
        var top = ui.World.CreateObject("TopCanvas");
        top.AddComponent<Canvas>().sortOrder = 5;
        var overlay = ui.Widget("Overlay", top, Vector2.Zero, new(20, 20));
        var late = ui.World.CreateObject("LateCanvas");   // added later but sorted under the other
        late.AddComponent<Canvas>().sortOrder = 1;
        var mid = ui.Widget("Mid", late, Vector2.Zero, new(20, 20));

        back.AddComponent<CanvasGroup>().alpha = 0.5f;
        a.Get<Image>()!.color = new Color(1, 0, 0, 0.5f);

        ui.Ui.Layout();
        var names = new List<string>();
        foreach (var item in ui.Ui.DrawList) names.Add(item.Graphic.Owner.Name);
        Assert.Equal(new[] { "Back", "A", "A1", "B", "Mid", "Overlay" }, names);
        Assert.Equal(0.25f, ui.Item(a).Color.a, 5);
        Assert.Equal(0.5f, ui.Item(a1).Color.a, 5);

        int rebuilds = ui.Ui.Rebuilds;
        a.Get<RectTransform>()!.anchoredPosition = new(5, 5);   // moving and fading need no rebuild
        back.Get<CanvasGroup>()!.alpha = 1f;
        hidden.SetActive(true);
        ui.Ui.Layout();
        Assert.Equal(rebuilds, ui.Ui.Rebuilds);
        Assert.Equal(7, ui.Ui.DrawList.Count);

        b.Transform.SetSiblingIndex(0);
        ui.Ui.Layout();
        Assert.Equal(rebuilds + 1, ui.Ui.Rebuilds);
        Assert.Equal("B", ui.Ui.DrawList[1].Graphic.Owner.Name);

        late.Get<Canvas>()!.sortOrder = 9;
        ui.Ui.Layout();
        Assert.Equal("Mid", ui.Ui.DrawList[^1].Graphic.Owner.Name);
        _ = overlay; _ = mid;
    }

    [Fact]
    public void A_steady_interface_lays_out_and_answers_queries_without_allocating()
    {
        using var ui = new UiFixture();
        var panel = ui.Widget("Panel", null, Vector2.Zero, new(400, 300));
        panel.AddComponent<CanvasGroup>();
        for (int i = 0; i < 20; i++)
        {
            var row = ui.Widget("Row", panel, new(0, i * 10), new(300, 20));
            var label = ui.Widget("Label", row, Vector2.Zero, new(280, 20), image: false);
            label.AddComponent<Text>().text = "공격 버튼을 눌러 적을 물리치세요 " + i;
            row.AddComponent<Button>();
        }
        ui.World.Input.Touches.Add(new Touch { id = 0, position = new(640, 360), phase = TouchPhase.Stationary });
        ui.World.StepFrames(3);
        ui.Ui.Layout();

        void Frames()
        {
            for (int frame = 0; frame < 100; frame++)
            {
                panel.Get<RectTransform>()!.anchoredPosition = new(frame, 0);
                panel.Get<CanvasGroup>()!.alpha = frame / 100f;
                ui.Ui.FrameInput();
                ui.Ui.Layout();
                _ = ui.Ui.IsTouchOverWidget(0);
                _ = ui.Ui.ButtonAt(new Vector2(640, 360));
            }
        }
        Assert.Equal(0, Allocations.OfSteadyPass(Frames));
    }
}
