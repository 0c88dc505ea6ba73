/*
 * Checks override controllers, which name a base controller and change only the clips, speeds or
 * event strings of its states. The constructor writes a shared fighter and a few clips to a
 * temporary folder, each test adds its own controllers there, and a library loads them by path.
 * Successful loads are judged by the clips each state ends up with, and in one test by playing
 * them on a rig. Failed loads are judged by the file, line and reason in the ContentException.
 */
using SideBrawl.Engine.Animation;

namespace SideBrawl.Engine.Tests.Animation;

/// <summary>Controllers that take another's graph and swap its clips, loaded from an animation folder on disk.</summary>
public sealed class OverrideControllerTests : IDisposable
{
    /// <summary>
    /// The runner makes a new instance for each test, so the random name gives each its own folder
    /// and tests can write the same paths without clashing.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "sidebrawl-override-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The last part is named "animation" because errors quote files as animation/...
    /// </summary>
    string Root => Path.Combine(folder, "animation");

    /// <summary>
    /// Blink has no clip, so it adds nothing to the controller's Clips until an override fills it.
    /// It also sits outside the first layer, which is why overrides call it Face.Blink.
    /// </summary>
    const string Fighter = """
        parameters: {speed: int, hit: trigger}
        layers:
          - name: Base Layer
            states:
              - {name: Idle, clip: idle, loop: true, transitions: [{to: Walk, when: "speed == 1"}]}
              - {name: Walk, clip: walk, loop: true, transitions: [{to: Idle, when: "speed == 0"}]}
              - {name: Hit, clip: hit, transitions: [{to: Idle, exitTime: 1}]}
            anyState:
              - {to: Hit, when: hit}
          - name: Face
            weight: 0.5
            states:
              - {name: Blink, loop: true}
        """;

    /// <summary>
    /// Each clip holds Gauge.fill at its own number, so reading the gauge tells which one is
    /// playing. Walk exists in both shared and thug, with 1 and 5.
    /// </summary>
    public OverrideControllerTests()
    {
        Directory.CreateDirectory(Root);
        Write("shared/fighter.controller.yaml", Fighter);
        Write("shared/idle.clip.yaml", Anim.Hold(0));
        Write("shared/walk.clip.yaml", Anim.Hold(1));
        Write("shared/hit.clip.yaml", Anim.Hold(2, 0.5f));
        Write("thug/walk.clip.yaml", Anim.Hold(5));
        Write("thug/blink.clip.yaml", Anim.Hold(7));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Creates the parent folders first, and replaces a file that already exists, which some tests
    /// use to change content between loads.
    /// </summary>
    void Write(string path, string text)
    {
        var file = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// Files are read when asked for, so a test may write more of them after making the library.
    /// </summary>
    AnimationLibrary Library() => new(Root, Anim.Types);

    [Fact]
    public void An_override_plays_the_base_graph_with_its_own_clips_and_speeds()
    {
        Write("thug/thug.controller.yaml", """
            base: controller:shared/fighter
            clips:
              Walk: {clip: walk, speed: 2}
            """);
        var library = Library();
        var thug = library.GetController("controller:thug/thug");
        var fighter = library.GetController("shared/fighter");

        Assert.Same(fighter, thug.Base);
        // Parameters are the base's own objects, not copies.
        Assert.Same(fighter.Parameters[0], thug.Parameters[0]);
        // "walk" is looked up beside the override, giving thug/walk and not shared/walk, while
        // untouched states keep the base's clips.
        Assert.Equal(new[] { "shared/idle", "thug/walk", "shared/hit" }, thug.Clips.Select(c => c.AssetPath));
        Assert.DoesNotContain(fighter.Clips, c => c.AssetPath == "thug/walk");   // the base is left as it was
        Assert.Equal(0.5f, thug.Layers[1].Weight);

        var (world, animator, _) = Anim.Rig(thug);
        var gauge = animator.Get<Gauge>()!;
        world.StepFrame();
        Assert.Equal(0f, gauge.fill);                          // Idle kept the base's clip
        animator.SetInteger("speed", 1);
        world.StepFrames(30);
        Assert.Equal("Base Layer.Walk", animator.CurrentStateName);
        Assert.Equal(5f, gauge.fill);
        // For a one-second clip that is 29 / 60 × 2 ≈ 0.97; at the base's speed it would be near
        // 0.48.
        Assert.InRange(animator.NormalizedTime, 0.95f, 1.0f);   // 29 frames at twice the speed
        animator.SetTrigger("hit");                             // the any-state transition came along
        world.StepFrame();
        Assert.Equal("Base Layer.Hit", animator.CurrentStateName);
        Assert.Equal(2f, gauge.fill);
    }

    [Fact]
    public void An_override_may_itself_be_a_base()
    {
        Write("thug/thug.controller.yaml", "base: controller:shared/fighter\nclips: {Walk: walk}");
        Write("boss/boss.controller.yaml", "base: controller:thug/thug\nclips: {Idle: \"clip:thug/blink\", Face.Blink: \"clip:thug/blink\"}");
        var boss = Library().GetController("boss/boss");
        // Boss changes Idle, keeps the Walk thug had changed and gets Hit from fighter two steps
        // up. thug/blink plays in two states but is listed once.
        Assert.Equal(new[] { "thug/blink", "thug/walk", "shared/hit" }, boss.Clips.Select(c => c.AssetPath));
        Assert.Equal("thug/blink", boss.Layers[1].States[0].Clip!.AssetPath);
    }

    [Fact]
    public void An_override_takes_another_fighters_clip_under_its_own_event_strings()
    {
        // Two events share a function and differ in string, so the renaming has one to change and
        // one to leave alone.
        Write("thug/swing.clip.yaml", "length: 1\nevents:\n  - {time: 0.3, function: attackEvent, string: thug_attack, int: 0}\n  - {time: 0.6, function: attackEvent, string: other, int: 1}\n");
        Write("jumper/jumper.controller.yaml", """
            base: controller:shared/fighter
            clips:
              Hit: {clip: "clip:thug/swing", strings: {thug_attack: jumper_attack}}
            """);
        var library = Library();
        var hit = library.GetController("jumper/jumper").FindState("Hit", out _)!.Clip!;
        Assert.Equal(new[] { "jumper_attack", "other" }, hit.Events.Select(e => e.StringParameter));
        Assert.Equal(new[] { 0, 1 }, hit.Events.Select(e => e.IntParameter));
        // The renamed strings belong to a copy made for the jumper; changing the library's clip
        // would rename them for every other user of it.
        Assert.Equal("thug_attack", library.GetClip("thug/swing").Events[0].StringParameter);   // the thug's own is untouched

        // A string to rename that matches no event is an error, so a misspelling does not silently
        // leave the old string in place.
        Write("brawler/brawler.controller.yaml", "base: controller:shared/fighter\nclips:\n  Hit: {clip: \"clip:thug/swing\", strings: {thug_atack: brawler_attack}}");
        var e = Assert.Throws<ContentException>(() => library.GetController("brawler/brawler"));
        Assert.Equal(("animation/brawler/brawler.controller.yaml", 3), (e.File, e.Line));
        Assert.Contains("clip:thug/swing has no event with the string 'thug_atack'", e.Message);
    }

    /// <summary>
    /// The numbers are the lines of the faulty entries. "Walk" and "Base Layer.Walk" are the same
    /// state, hence "given twice". A missing thug/idle does not fall back to shared/idle. A base
    /// needs its "controller:" prefix, though GetController takes a path with or without it.
    /// </summary>
    [Theory]
    [InlineData("base: controller:shared/fighter\nclips:\n  Idle: walk\n  Attack9: walk", 4, "unknown state 'Attack9' in controller:shared/fighter (states: Idle, Walk, Hit, Face.Blink)")]
    [InlineData("base: controller:shared/fighter\nclips:\n  Idle: idle", 3, "unknown clip 'thug/idle'")]
    [InlineData("base: controller:shared/fighter\nclips:\n  Walk: walk\n  Base Layer.Walk: walk", 4, "'Base Layer.Walk' is given twice")]
    [InlineData("base: controller:shared/fighter\nclips:\n  Walk: {clip: walk, speed: -1}", 3, "speed cannot be negative")]
    [InlineData("base: controller:shared/fighter\nclips:\n  Walk: {clip: walk, loop: true}", 3, "unknown key 'loop'")]
    [InlineData("base: controller:shared/fighter\nlayers: []", 2, "takes its layers from its base")]
    [InlineData("base: controller:shared/fighter\nclip: {Walk: walk}", 2, "unknown key 'clip' in an override controller")]
    [InlineData("clips: {Walk: walk}\nbase: shared/fighter", 2, "must name a controller as 'controller:path'")]
    [InlineData("base: controller:shared/brawler", 1, "unknown controller 'shared/brawler'")]
    public void Bad_overrides_name_the_file_and_line(string yaml, int line, string reason)
    {
        Write("thug/thug.controller.yaml", yaml);
        var e = Assert.Throws<ContentException>(() => Library().GetController("thug/thug"));
        Assert.Equal("animation/thug/thug.controller.yaml", e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_fault_in_the_base_is_reported_against_the_base_file()
    {
        // Only Walk's condition is broken, and the override itself is sound, so blaming thug's
        // file would send the reader to the wrong place.
        Write("shared/fighter.controller.yaml", Fighter.Replace("speed == 1", "sped == 1"));
        Write("thug/thug.controller.yaml", "base: controller:shared/fighter");
        var e = Assert.Throws<ContentException>(() => Library().GetController("thug/thug"));
        Assert.Equal("animation/shared/fighter.controller.yaml", e.File);
        Assert.Contains("unknown parameter 'sped'", e.Message);
    }

    [Fact]
    public void A_chain_of_bases_that_comes_back_round_fails_instead_of_recursing()
    {
        Write("a.controller.yaml", "base: controller:b");
        Write("b.controller.yaml", "base: controller:a");
        var library = Library();
        var e = Assert.Throws<ContentException>(() => library.GetController("a"));
        // Loading a leads to b, whose base is the a still being loaded, so the error falls on b's
        // line, where the loop closes.
        Assert.Equal("animation/b.controller.yaml", e.File);
        Assert.Equal(1, e.Line);
        Assert.Contains("controller 'a' is its own base (a → b → a)", e.Message);

        // The library is not left half-loading: a fixed file loads on the next try.
        Write("b.controller.yaml", "base: controller:shared/fighter");
        // Neither failed load was remembered: a is tried again and b's new text is read.
        Assert.NotNull(library.GetController("a").Base);
    }

    [Fact]
    public void A_controller_read_outside_a_library_cannot_name_a_base()
    {
        // Anim.Controller works from text alone, with no library to find the base in.
        var e = Assert.Throws<ContentException>(() => Anim.Controller("base: controller:shared/fighter"));
        Assert.Equal(1, e.Line);
        Assert.Contains("cannot name a base", e.Message);
    }
}
