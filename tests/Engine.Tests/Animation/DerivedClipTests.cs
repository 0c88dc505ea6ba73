/*
 * Checks how clip text is built from other clips, either whole through "base" or one pose at a
 * time through "as". Load hands ClipLoader the YAML under test along with a reader that serves the
 * other clips from memory, so no files are touched. Most tests load a derived clip beside one
 * written out in full and compare curves, times and values. The failing cases check that an error
 * carries the file and line of the clip at fault, even when that clip was reached through another.
 */
using System.Numerics;
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Content;

namespace SideBrawl.Engine.Tests.Animation;

/// <summary>A clip that names a base is the base but for the bones and keys it gives.</summary>
public sealed class DerivedClipTests
{
    /// <summary>
    /// Spine is keyed in both poses, LeftArm only at 0 and Pelvis only at 0.5, so a merge that
    /// drops or invents a bone shows up as a different curve.
    /// </summary>
    const string Fall = """
        length: 1
        ease: smooth
        poses:
          - {time: 0, bones: {Spine: [10, 0, 0], LeftArm: [0, 0, 20]}}
          - {time: 0.5, bones: {Spine: [-30, 0, 0], Pelvis: {position: [0, 0.5, 0]}}}
        events:
          - {time: 0.5, function: landed}
        """;

    /// <summary>A clip that takes its poses from the fall's and from a rise derived from it, and one that names this one back.</summary>
    static readonly Dictionary<string, string> others = new()
    {
        ["test/fall"] = Fall,
        ["test/rise"] = "base: clip:test/fall\nposes: [{time: 0.5, bones: {LeftArm: [0, 0, 60]}}]",
        ["test/lean"] = "length: 1\nposes: [{time: 0, as: clip:test/fall@0.5, bones: {Head: [5, 0, 0]}}]",
        ["test/back"] = "length: 1\nposes: [{time: 0, as: clip:test/derived}]",
    };

    /// <summary>
    /// Loads the text as test/derived. The reader returns a clip's text with the file name that
    /// errors will quote, and throws for a path it does not know or when baseYaml is null.
    /// </summary>
    static AnimationClip Load(string yaml, string? baseYaml = Fall) =>
        ClipLoader.Load(yaml, "test/derived", "animation/test/derived.clip.yaml", Anim.Types,
            path => (path == "test/fall" ? baseYaml : others.GetValueOrDefault(path)) is { } text
                ? (text, $"animation/{path}.clip.yaml") : throw new ContentException($"unknown clip '{path}'."));

    /// <summary>
    /// Gives the bone's rotation as quaternion components. Single fails the test if the bone has no
    /// rotation curve or more than one.
    /// </summary>
    static Vector4 At(AnimationClip clip, string bone, float time) =>
        clip.Curves.Single(c => c.Path == bone && c.Property.Field == "localRotation").Evaluate(time);

    [Fact]
    public void A_derived_clip_loads_as_the_clip_written_out_in_full_with_poses_changed_and_added()
    {
        // Covers the three merges: an override at time 0, a new pose at 0.25, and a bone added to
        // the existing pose at 0.5. At time 0, Spine goes from 10 to 20 degrees while LeftArm is
        // kept from the base.
        var derived = Load("""
            base: clip:test/fall
            poses:
              - {time: 0, bones: {Spine: [20, 0, 0], RightHand: [0, 0, 90]}}
              - {time: 0.25, bones: {Spine: [0, 0, 5]}}
              - {time: 0.5, bones: {RightHand: [0, 0, 45]}}
            """);
        var full = Anim.Clip("""
            length: 1
            ease: smooth
            poses:
              - {time: 0, bones: {Spine: [20, 0, 0], LeftArm: [0, 0, 20], RightHand: [0, 0, 90]}}
              - {time: 0.25, bones: {Spine: [0, 0, 5]}}
              - {time: 0.5, bones: {Spine: [-30, 0, 0], Pelvis: {position: [0, 0.5, 0]}, RightHand: [0, 0, 45]}}
            events:
              - {time: 0.5, function: landed}
            """);
        Assert.Equal(full.Length, derived.Length);
        // Order is part of this comparison, and the loop below relies on it to pair curves by
        // index.
        Assert.Equal(full.Curves.Select(c => (c.Path, c.Property.Field)), derived.Curves.Select(c => (c.Path, c.Property.Field)));
        for (int i = 0; i < full.Curves.Count; i++)
        {
            Assert.Equal(full.Curves[i].Times, derived.Curves[i].Times);
            Assert.Equal(full.Curves[i].Values, derived.Curves[i].Values);
            Assert.Equal(full.Curves[i].Ease, derived.Curves[i].Ease);
        }
        Assert.Equal(full.Events.Select(e => (e.Time, e.Function)), derived.Events.Select(e => (e.Time, e.Function)));
        // Fall has Spine at 10 degrees here and the derived clip has 20.
        Assert.NotEqual(At(Anim.Clip(Fall), "Spine", 0), At(derived, "Spine", 0));   // the override took
    }

    [Fact]
    public void Keys_it_gives_replace_the_bases()
    {
        var derived = Load("""
            base: clip:test/fall
            length: 2
            events: [{time: 1.5, function: still}]
            """);
        Assert.Equal(2f, derived.Length);
        // The events list replaces the base's as a whole, so landed is gone rather than joined by
        // still.
        Assert.Equal("still", Assert.Single(derived.Events).Function);
        // Doubling the length does not stretch the poses: Spine's second key stays at 0.5 seconds.
        Assert.Equal(At(Anim.Clip(Fall), "Spine", 0.5f), At(derived, "Spine", 0.5f));
    }

    [Fact]
    public void A_pose_written_as_another_takes_its_bones_under_its_own()
    {
        // The pose at 0 takes LeftArm from fall but its own Spine of 20 wins over fall's 10. "as:
        // 0" then copies that finished pose, borrowed LeftArm included, to time 1.
        var written = Load("""
            length: 1
            poses:
              - {time: 0, as: clip:test/fall, bones: {Spine: [20, 0, 0]}}
              - {time: 0.5, bones: {Spine: [0, 0, 0]}}
              - {time: 1, as: 0}
            """);
        var full = Anim.Clip("""
            length: 1
            poses:
              - {time: 0, bones: {Spine: [20, 0, 0], LeftArm: [0, 0, 20]}}
              - {time: 0.5, bones: {Spine: [0, 0, 0]}}
              - {time: 1, bones: {Spine: [20, 0, 0], LeftArm: [0, 0, 20]}}
            """);
        Assert.Equal(full.Curves.Select(c => (c.Path, c.Times.Length)), written.Curves.Select(c => (c.Path, c.Times.Length)));
        for (int i = 0; i < full.Curves.Count; i++) Assert.Equal(full.Curves[i].Values, written.Curves[i].Values);
    }

    [Fact]
    public void A_pose_written_as_another_clips_pose_at_a_time_takes_it_as_that_clip_plays_it()
    {
        // The time after '@' picks a pose of the other clip. Without it, the last row gets lean's
        // pose at 0, not one at its own time of 0.8.
        var written = Load("""
            length: 1
            poses:
              - {time: 0, as: clip:test/fall@0.5}
              - {time: 0.4, as: clip:test/rise@0.5, bones: {Spine: [0, 0, 0]}}
              - {time: 0.8, as: clip:test/lean}
            """);
        // Rise gives only LeftArm at 0.5, so its Pelvis comes from fall through its base, and the
        // row's own Spine replaces fall's -30. Lean likewise brings fall's Spine and Pelvis along
        // with its Head.
        var full = Anim.Clip("""
            length: 1
            poses:
              - {time: 0, bones: {Spine: [-30, 0, 0], Pelvis: {position: [0, 0.5, 0]}}}
              - {time: 0.4, bones: {Spine: [0, 0, 0], Pelvis: {position: [0, 0.5, 0]}, LeftArm: [0, 0, 60]}}
              - {time: 0.8, bones: {Spine: [-30, 0, 0], Pelvis: {position: [0, 0.5, 0]}, Head: [5, 0, 0]}}
            """);
        // Sorted because borrowed poses may introduce bones in another order; the loop below
        // therefore pairs curves by path and property instead of index.
        Assert.Equal(full.Curves.Select(c => (c.Path, c.Property.Field)).Order(), written.Curves.Select(c => (c.Path, c.Property.Field)).Order());
        foreach (var curve in full.Curves)
        {
            var same = written.Curves.Single(c => c.Path == curve.Path && c.Property == curve.Property);
            Assert.Equal(curve.Times, same.Times);
            Assert.Equal(curve.Values, same.Values);
        }
    }

    [Theory]
    [InlineData("length: 1\nposes: [{time: 0, as: 0.5}]", "names no earlier pose", 2)]
    [InlineData("length: 1\nposes: [{time: 0, as: clip:test/fall@0.25}]", "names no pose of that clip (its times: 0, 0.5)", 2)]
    [InlineData("length: 1\nposes: [{time: 0, as: clip:test/fall@soon}]", "needs a time after '@'", 2)]
    [InlineData("length: 1\nposes: [{time: 0, as: clip:test/back}]", "comes back round to a clip being read (test/derived → test/back → test/derived)", 2, "back")]
    [InlineData("length: 1\nposes: [{time: 0, as: clip:test/derived}]", "comes back round to a clip being read (test/derived → test/derived)", 2)]
    [InlineData("length: 1\nposes: [{time: 0, as: clip:test/missing}]", "unknown clip 'test/missing'", 2)]
    [InlineData("base: clip:test/fall\nposes: [{time: 0.5, bones: {Spine: [0, 0]}}]", "needs 3 numbers", 2)]
    [InlineData("base: fall", "must name a clip as 'clip:path'", 1)]
    [InlineData("base: clip:test/missing", "unknown clip 'test/missing'", 1)]
    public void A_bad_derivation_names_the_line(string yaml, string message, int line, string file = "derived")
    {
        var e = Assert.Throws<ContentException>(() => Load(yaml));
        Assert.Contains(message, e.Message);
        Assert.Equal(line, e.Line);
        Assert.Equal($"animation/test/{file}.clip.yaml", e.File);
    }
}
