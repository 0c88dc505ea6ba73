/*
 * Checks that content faults are reported as file, line and message, whichever loader meets them.
 * One theory feeds the same broken YAML to each kind of loader and expects the same wording; the
 * other loads a fighter template whose controller leads to a clip, and expects a misspelt bone to
 * stop the template load. Line numbers in the expected messages depend on the layout of the
 * strings written here.
 */
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Audio;
using SideBrawl.Engine.Interface;

namespace SideBrawl.Engine.Tests.Content;

/// <summary>Every kind of content file is read by one reader, so a fault reads the same whichever file it is in.</summary>
public sealed class YamlFormTests : IDisposable
{
    readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    const string Broken = "a: 1\nb: [1, 2\nc: 3\n";   // a list left open on line 2

    public static TheoryData<string, string> Kinds => new()
    {
        { "templates/thing.yaml", "template" },
        { "scenes/Street.yaml", "scene" },
        { "animation/rig/swing.clip.yaml", "clip" },
        { "animation/rig/rig.controller.yaml", "controller" },
        { "audio/hit.yaml", "sound" },
        { "physics.yaml", "physics" },
        { "icons/heart.yaml", "icon" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_YAML_fault_names_the_file_from_the_content_folder_and_the_line_in_one_form(string file, string kind)
    {
        content.Write(file, Broken);
        var library = content.Library;
        // Each kind goes in through its own loader, wrapped in an action so that the throw happens
        // inside Assert.Throws.
        Action load = kind switch
        {
            "template" => () => library.LoadTemplate("thing"),
            "scene" => () => library.Populate(new World(), new Scene("Street")),
            "clip" => () => AnimationLibrary.AddResolversTo(library).GetClip("rig/swing"),
            "controller" => () => AnimationLibrary.AddResolversTo(library).GetController("rig/rig"),
            "sound" => () => new SoundLibrary(Path.Combine(content.Root, "audio")).Get("hit"),
            "physics" => () => WorldBuilder.PhysicsSettingsOf(library),
            _ => () => new IconAssetResolver(content.Root).Resolve("heart"),
        };
        var e = Assert.Throws<ContentException>(load);
        // The sound library is given only the audio folder, yet its message must still begin at
        // the content folder, "audio/hit.yaml:2". The line is where the bracket opens, not where
        // the text runs out.
        Assert.Equal($"{file}:2: bad YAML: a '[' or '{{' opened here is never closed", e.Message);
    }

    const string Controller = "layers: [{states: [{name: Swing, clip: swing, loop: true}]}]";

    const string Fighter = """
        name: Fighter
        components:
          - Animator: { controller: "controller:rig/rig" }
        children:
          - name: Pelvis
            children:
              - name: Arm_R
        """;

    [Theory]
    [InlineData("Arm_R", null)]
    [InlineData("Amr_R", "templates/fighter.yaml:3: Animator on 'Fighter': controller:rig/rig: animation/rig/swing.clip.yaml:3: no bone 'Amr_R' under 'Fighter'.")]
    public void A_clip_whose_bone_the_rig_lacks_is_refused_when_the_rig_loads(string bone, string? refusal)
    {
        AnimationLibrary.AddResolversTo(content.Library);
        content.Write("animation/rig/rig.controller.yaml", Controller);
        content.Write("animation/rig/swing.clip.yaml", $"length: 1\nposes:\n  - {{time: 0, bones: {{{bone}: [0, 0, 30]}}}}\n");
        content.Write("templates/fighter.yaml", Fighter);
        if (refusal is null) { Assert.NotNull(content.Library.LoadTemplate("fighter")); return; }
        var e = Assert.Throws<ContentException>(() => content.Library.LoadTemplate("fighter"));
        Assert.Equal(refusal, e.Message);
    }
}
