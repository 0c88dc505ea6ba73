using SideBrawl.Engine;
using SideBrawl.Engine.Ads;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game.Tests.presentation;

/// <summary>
/// Every screen a run reaches, in both languages, laid out at 1280 × 720 and in a 4:3 window: no label may be
/// wider than its box (one line that does not wrap, or a word that cannot), have more lines than its box is high,
/// or run past the window's edge. The measure is
/// the headless stand-in's (Hangul a full em, Latin 0.55 em), a little wider than the game's font, so a label
/// that passes here has room on screen.
/// </summary>
public class PanelTextFitTests
{
    public static TheoryData<string, string, string, int> Screens()
    {
        var data = new TheoryData<string, string, string, int>();
        foreach (int width in new[] { 1280, 960 })
            foreach (var language in new[] { "ko", "en" })
            {
                data.Add("First", "", language, width);
                data.Add("Select", "", language, width);
                data.Add("End", "", language, width);
                foreach (var panel in UIGallery.Panels) data.Add("UiGallery", panel, language, width);
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_label_fits_its_box(string scene, string panel, string language, int width)
    {
        var launch = new LaunchOptions
        {
            Seed = 1, Scene = scene, Headless = true, Ads = AdMode.Fill,
            Game = new GameOptions { Panel = panel == "" ? null : panel },
        };
        using var world = WorldBuilder.Create(launch, content: TestWorld.Content);
        world.Device.Language = language;
        world.LoadSceneNow(scene);
        var ui = world.GetSystem<UiSystem>()!;
        ui.SetWindowSize(width, 720);
        // Past the panel's opening (frame 100), its counts and its slide-in; the start menu's buttons are up by
        // then, and the ending's closing card.
        world.StepFrames(scene switch { "First" => 600, "End" => 3600, _ => 460 });
        ui.Layout();
        var canvas = ui.CanvasSize;

        var faults = new List<string>();
        var drawn = new List<(string layer, string name, float left, float right, float bottom, float top)>();
        int texts = 0;
        foreach (var item in ui.DrawList)
        {
            if (item.Text is not { } text || string.IsNullOrWhiteSpace(text.text) || item.Color.a <= 0f) continue;
            texts++;
            var box = item.Size;
            float widest = 0f;
            foreach (var line in text.Lines) widest = MathF.Max(widest, line.width);
            float tall = text.Lines.Count * text.LineHeight;
            // The glyphs' own side bearings and rounding: a pixel or two is not an overflow.
            if (widest > box.X + 2f || tall > box.Y + text.fontSize * 0.35f)
                faults.Add($"{PathOf(text.Owner)} '{text.text.Replace("\n", "\\n")}' needs {widest:0}×{tall:0}, its box is {box.X:0}×{box.Y:0}");
            // What is drawn, not the box: a wide box with a short label in its middle is fine.
            var r = item.Rect;
            float left = float.MaxValue, right = float.MinValue;
            foreach (var line in text.Lines)
            {
                left = MathF.Min(left, r.x + line.x * item.Scale.X);
                right = MathF.Max(right, r.x + (line.x + line.width) * item.Scale.X);
            }
            if (left < -1f || right > canvas.X + 1f || r.y < -1f || r.y + r.height > canvas.Y + 1f)
                faults.Add($"{PathOf(text.Owner)} '{text.text.Replace("\n", "\\n")}' is drawn from {left:0} to {right:0} (y {r.y:0}), past the {canvas.X:0}×{canvas.Y:0} window");
            float inkTop = r.y + r.height, inkBottom = r.y;
            if (text.Lines.Count > 0)
            {
                inkTop = r.y + text.Lines[0].top * item.Scale.Y;
                inkBottom = inkTop - text.Lines.Count * text.LineHeight * item.Scale.Y;
            }
            // Within one layer of the interface (the HUD, a panel): a panel over the HUD covers it on purpose, and
            // what follows the fighters (floating words, bars) goes where they are.
            var layer = LayerOf(text.Owner);
            if (Array.IndexOf(WorldFollowers, layer) >= 0) continue;
            foreach (var other in drawn)
                if (other.layer == layer && left < other.right && other.left < right && inkBottom < other.top && other.bottom < inkTop)
                    faults.Add($"{PathOf(text.Owner)} '{text.text.Replace("\n", "\\n")}' is drawn over {other.name}");
            drawn.Add((layer, $"{PathOf(text.Owner)} '{text.text}'", left, right, inkBottom, inkTop));
        }
        Assert.True(texts > 0, "the screen showed no text at all");
        Assert.True(faults.Count == 0, $"{scene} {panel} ({language}, {width} wide):\n" + string.Join("\n", faults));
    }

    static readonly string[] WorldFollowers = { "Interface/Texts", "Interface/Bars", "Interface/Coins" };

    /// <summary>The child of the canvas's root the object sits under.</summary>
    static string LayerOf(SceneObject obj)
    {
        var t = obj.Transform;
        while (t.Parent?.Parent is not null) t = t.Parent;
        return PathOf(t.Owner);
    }

    static string PathOf(SceneObject obj)
    {
        var path = obj.Name;
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent) path = t.Owner.Name + "/" + path;
        return path;
    }
}
