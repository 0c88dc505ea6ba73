using SideBrawl.Engine;
using SideBrawl.Engine.Ads;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Game.Tests.presentation;

/// <summary>
/// Every screen a run reaches, in both languages, laid out at 1280 × 720: no label may be wider than its box
/// (one line that does not wrap, or a word that cannot) or have more lines than its box is high. The measure is
/// the headless stand-in's (Hangul a full em, Latin 0.55 em), a little wider than the game's font, so a label
/// that passes here has room on screen.
/// </summary>
public class PanelTextFitTests
{
    public static TheoryData<string, string, string> Screens()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var language in new[] { "ko", "en" })
        {
            data.Add("First", "", language);
            data.Add("Select", "", language);
            foreach (var panel in UIGallery.Panels) data.Add("UiGallery", panel, language);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_label_fits_its_box(string scene, string panel, string language)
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
        ui.SetWindowSize(1280, 720);
        // Past the panel's opening (frame 100), its counts and its slide-in; the start menu's buttons are up by then.
        world.StepFrames(scene == "First" ? 600 : 460);
        ui.Layout();

        var faults = new List<string>();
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
        }
        Assert.True(texts > 0, "the screen showed no text at all");
        Assert.True(faults.Count == 0, $"{scene} {panel} ({language}):\n" + string.Join("\n", faults));
    }

    static string PathOf(SceneObject obj)
    {
        var path = obj.Name;
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent) path = t.Owner.Name + "/" + path;
        return path;
    }
}
