/*
 * Loads the animation content shipped in the repository and plays the demo rig, so that a broken
 * clip, controller or template fails a test. The first tests go through an AnimationLibrary rooted
 * at content/animation, a fresh one from each Library() call. The rig test instead builds a World
 * around the demo template, steps it frame by frame and reads the results off an EventRecorder.
 * The last class writes its own small content tree and runs ContentCheck over it, where a clip and
 * the template it animates disagree about a bone.
 */
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Content;
using SideBrawl.Engine.Rendering;
using SideBrawl.Engine.Tests.Content;

namespace SideBrawl.Engine.Tests.Animation;

public class DemoContentTests
{
    /// <summary>
    /// Each call gives a library that has loaded nothing yet, so one test's loads cannot affect
    /// another's.
    /// </summary>
    static AnimationLibrary Library() => new(Path.Combine(Anim.RepoRoot(), "content", "animation"));

    [Fact]
    public void Every_clip_and_controller_in_the_content_folder_loads()
    {
        var library = Library();
        // LoadAll throws on content it cannot load, which is the main check; the two path
        // assertions guard against passing on an empty or misplaced folder.
        library.LoadAll();
        Assert.Contains("demo/figure", library.ControllerPaths());
        Assert.Contains("demo/walk", library.ClipPaths());
    }

    [Fact]
    public void Clips_that_share_a_base_read_once_load_the_same_in_any_order()
    {
        // The base's tree is kept and shared; a load that changed it would change the clips loaded after.
        var forward = Library();
        var backward = Library();
        var paths = forward.ClipPaths();
        foreach (var p in paths) forward.GetClip(p);
        // Going backwards makes a different clip the first to ask for a shared base, so damage
        // done to the base's tree by a load would reach different clips in the two libraries.
        for (int i = paths.Count - 1; i >= 0; i--) backward.GetClip(paths[i]);

        foreach (var p in paths)
        {
            AnimationClip a = forward.GetClip(p), b = backward.GetClip(p);
            Assert.Equal((a.Length, a.Curves.Count, a.Events.Count), (b.Length, b.Curves.Count, b.Events.Count));
            for (int c = 0; c < a.Curves.Count; c++)
            {
                Assert.Equal((a.Curves[c].Path, a.Curves[c].Property.ToString()), (b.Curves[c].Path, b.Curves[c].Property.ToString()));
                // The 37% sample usually falls between keys, so interpolation is compared as well
                // as the stored end values.
                foreach (var t in new[] { 0f, a.Length * 0.37f, a.Length })
                    Assert.Equal(a.Curves[c].Evaluate(t), b.Curves[c].Evaluate(t));
            }
        }
    }

    [Fact]
    public void The_demo_controller_walks_on_speed_one()
    {
        var figure = Library().GetController("controller:demo/figure");
        Assert.Equal(AnimatorParameterType.Int, figure.Parameters[figure.ParameterIndex("speed")].Type);
        Assert.NotNull(figure.FindState("Base Layer.Idle", out _));
        Assert.NotNull(figure.FindState("Base Layer.Walk", out _));
        // The bare name "Walk" finds the same state as "Base Layer.Walk" above.
        var walk = figure.FindState("Walk", out _)!.Clip!;
        Assert.True(walk.HasRootMotion);
        Assert.Equal(new[] { "stepL", "stepR" }, walk.Events.Select(e => e.Function));
    }

    /// <summary>
    /// Names the demo template must contain, since clips find their bones by name; the two holders
    /// are where equipment hangs.
    /// </summary>
    static readonly string[] humanoidBones =
    {
        "Pelvis", "Spine", "Chest", "Neck", "Head",
        "LeftUpperArm", "LeftForearm", "LeftHand", "ShieldHolder",
        "RightUpperArm", "RightForearm", "RightHand", "WeaponHolder",
        "LeftThigh", "LeftShin", "LeftFoot", "RightThigh", "RightShin", "RightFoot",
    };

    [Fact]
    public void The_demo_rig_template_binds_stands_and_walks_in_place()
    {
        var content = ContentLibrary.ForProgram();
        var prototype = content.LoadTemplate("demo/rig");
        using var world = new World();
        world.AddSystem(new AnimationSystem());
        var figure = world.Instantiate(prototype);
        var recorder = figure.AddComponent<EventRecorder>();
        var animator = figure.Get<Animator>()!;

        foreach (var bone in humanoidBones) Assert.NotNull(figure.FindDeep(bone));
        var shapes = figure.GetAllInChildren<Primitive>(includeInactive: true).Select(p => p.shape).Distinct();
        // Sorting both sides leaves only the set to compare: the rig must use every primitive
        // shape at least once, inactive pieces included.
        Assert.Equal(Enum.GetValues<PrimitiveShape>().Order(), shapes.Order());
        Assert.False(figure.FindDeep("Sword")!.ActiveSelf);      // equipment waits on its holder, switched off

        world.StepFrames(10);
        Assert.Equal("Base Layer.Idle", animator.CurrentStateName);
        var thigh = figure.FindDeep("LeftThigh")!.Transform;
        // Taken while idling, to show later that the walk really turns the thigh.
        var standing = thigh.LocalRotation;

        animator.SetInteger(Animator.ParameterId("speed"), 1);
        world.StepFrames(90);
        Assert.Equal("Base Layer.Walk", animator.CurrentStateName);
        Assert.NotEqual(standing, thigh.LocalRotation);
        // At 60 frames a second, 90 frames are 1.5 seconds; the range leaves room for where in the
        // stride the count stops.
        Assert.InRange(recorder.Count("stepL") + recorder.Count("stepR"), 2, 4);
        Assert.True(recorder.moved.X > 1f, "the walk hands its root motion to the receiver");
        // The figure stays at the origin because its root motion went to the recorder's moved
        // total; applying it here too would count the movement twice.
        Assert.Equal(System.Numerics.Vector3.Zero, figure.Position);
        Assert.Equal(0, world.ExceptionCount);
    }

    [Theory]
    [InlineData("../templates/demo/rig")]
    [InlineData("/etc/passwd")]
    [InlineData("demo/nothing")]
    public void References_outside_the_folder_or_to_no_file_are_refused(string path)
    {
        // The rows climb out of the folder, give a rooted path and name a missing file; the
        // message must repeat the path as it was given.
        var e = Assert.Throws<ContentException>(() => Library().GetClip(path));
        Assert.Contains(path, e.Message);
    }
}

/// <summary>
/// Checks the agreement between a template and its clips, which loading either one alone would not
/// reveal.
/// </summary>
public class AnimationContentCheckTests
{
    [Fact]
    public void The_content_check_binds_template_animators_and_names_the_clip_line_of_a_missing_bone()
    {
        using var content = new TempContent()
            .Write("animation/x/wave.clip.yaml", "length: 1\nposes:\n  - {time: 0, bones: {Tail: [0, 0, 10]}}\n")
            .Write("animation/x/x.controller.yaml", "layers: [{states: [{name: Wave, clip: wave, loop: true}]}]\n")
            .Write("templates/waver.yaml", "name: Waver\ncomponents:\n  - Animator: {controller: \"controller:x/x\"}\nchildren:\n  - name: Arm\n");
        content.Library.AddEngineResolvers();
        // Waver has only an Arm, so the clip's Tail binds to nothing. Single also requires that
        // the unanimated Arm is not reported.
        var problem = Assert.Single(ContentCheck.Run(content.Library));
        Assert.Contains("animation/x/wave.clip.yaml:3: no bone 'Tail' under 'Waver'", problem.Message);
    }
}
