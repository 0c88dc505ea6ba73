/*
 * Tests the path from UI templates in YAML to working widgets. The first test writes a panel and
 * an icon to temporary content, loads the template, instantiates it under a canvas, presses its
 * button with a simulated touch and writes the template back to text. The second checks that
 * faults in an icon are reported against the template that refers to it. Both libraries go through
 * AddIconResolver before a template is loaded, and the tests depend on that for the "icon:"
 * references.
 */
using System.Numerics;
using SideBrawl.Engine.Content;
using SideBrawl.Engine.Interface;
using SideBrawl.Engine.Tests.Content;

namespace SideBrawl.Engine.Tests.Interface;

public class UiContentTests
{
    /// <summary>
    /// Resume gives no anchors or pivot, so it relies on the defaults, which place it around the
    /// middle of its parent. Its button target "Counter@.." finds the Counter one level up, on
    /// PanelPause, so moving Resume deeper in the tree would break the binding.
    /// </summary>
    const string Panel = """
        name: PanelPause
        components:
          - RectTransform: { anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
          - CanvasGroup: { alpha: 1 }
          - Image: { color: "#000000b0" }
          - Counter: {}
        children:
          - name: Title
            components:
              - RectTransform: { anchorMin: [0.5, 1], anchorMax: [0.5, 1], pivot: [0.5, 1], anchoredPosition: [0, -60], sizeDelta: [600, 80] }
              - Text: { text: "일시 정지", fontSize: 56, outlineWidth: 3 }
          - name: Resume
            components:
              - RectTransform: { anchoredPosition: [0, -40], sizeDelta: [280, 90] }
              - Image: { icon: "icon:pause", cornerRadius: 16 }
              - Button: { onClick: [ { target: "Counter@..", method: pick, argument: 2 } ] }
        """;

    [Fact]
    public void A_panel_template_loads_binds_its_button_and_icon_and_clicks()
    {
        using var content = new TempContent();
        content.Write("ui/pause.yaml", Panel);
        content.Write("icons/pause.yaml", "shapes:\n  - rect: { min: [24, 18], max: [42, 82], radius: 5 }\n");
        var library = new ContentLibrary(content.Root, TempContent.Types, content.Layers).AddIconResolver();

        using var ui = new UiFixture(1920, 1080);
        var panel = ui.World.Instantiate(library.LoadTemplate("pause"), ui.Canvas.Transform);
        var resume = panel.FindChild("Resume")!;
        Assert.Equal("pause", resume.Get<Image>()!.icon!.Name);
        // A null from Check means the call is bound: the target was found and has a method "pick"
        // that fits the argument.
        Assert.Null(resume.Get<Button>()!.onClick[0].Check());
        // The expected numbers are in a 1280 by 720 canvas with y upwards, although the window is
        // 1920 by 1080. The title hangs from the top centre (640, 720): its top edge is at 720 -
        // 60 = 660, its bottom at 660 - 80 = 580 and its left at 640 - 300 = 340.
        UiFixture.Near(new UiRect(340, 580, 600, 80), ui.Item(panel.FindChild("Title")!).Rect);

        var centre = ui.Item(resume).Rect.Center;
        UiFixture.Near(new Vector2(640, 320), centre);
        // The touch takes canvas units, the same as the draw item's rectangle. Press and release
        // need a frame each, because the button must see Began before Ended to count one click.
        ui.World.Input.Touches.Add(new Touch { id = 0, position = centre, phase = TouchPhase.Began });
        ui.World.StepFrame();
        ui.World.Input.Touches[0] = new Touch { id = 0, position = centre, phase = TouchPhase.Ended };
        ui.World.StepFrame();
        var counter = panel.Get<PointerTests.Counter>()!;
        Assert.Equal((1, 2), (counter.clicks, counter.lastValue));

        // The writer gives the optional argument back, and leaves it out of a call that has none.
        var prototype = library.LoadTemplate("pause");
        // This call sets no argument, so the written text should hold the word only once, from the
        // "pick" call. The count below matches plain text, so another key or name containing
        // "argument" would upset it.
        prototype.FindChild("Resume")!.Get<Button>()!.onClick.Add(new ButtonCall { target = prototype.Get<PointerTests.Counter>(), method = "press" });
        var written = library.WriteTemplate(prototype);
        Assert.Contains("argument: 2", written);
        Assert.Contains("'icon:pause'", written);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(written, "argument"));
    }

    [Fact]
    public void A_missing_or_broken_icon_names_the_referring_file_and_the_icon_file()
    {
        using var content = new TempContent();
        content.Write("ui/a.yaml", "name: A\ncomponents:\n  - Image: { icon: \"icon:nope\" }\n");
        content.Write("ui/b.yaml", "name: B\ncomponents:\n  - Image: { icon: \"icon:bad\" }\n");
        content.Write("icons/bad.yaml", "shapes:\n  - circle: { radius: 3 }\n");
        var library = new ContentLibrary(content.Root, TempContent.Types, content.Layers).AddIconResolver();

        // The icon is resolved while the template loads, so the fault surfaces here and not at
        // drawing time. The Image stands on the third line of the YAML, hence "ui/a.yaml:3:".
        var missing = Assert.Throws<ContentException>(() => library.LoadTemplate("a"));
        Assert.StartsWith("ui/a.yaml:3:", missing.Message);
        Assert.Contains("icon:nope", missing.Message);
        var broken = Assert.Throws<ContentException>(() => library.LoadTemplate("b"));
        Assert.StartsWith("ui/b.yaml:3:", broken.Message);
        // A broken icon gives two places in one message: the reference in ui/b.yaml first, then
        // the spot in the icon file, whose circle is on its second line.
        Assert.Contains("icons/bad.yaml:2: circle needs 'center'", broken.Message);
    }
}
