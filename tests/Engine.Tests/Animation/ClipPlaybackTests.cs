using System.Numerics;
using SideBrawl.Engine.Animation;

namespace SideBrawl.Engine.Tests.Animation;

public class ClipPlaybackTests
{
    const string Steps = """
        length: 1
        events:
          - {time: 0, function: stepL}
          - {time: 0.1, function: stepR}
          - {time: 0.5, function: attackEvent, string: slash, int: 2}
          - {time: 0.9, function: attackFinish, int: 3}
        """;

    static AnimatorController OneState(string clip, bool loop) =>
        Anim.Controller($"layers: [{{states: [{{name: A, clip: a, loop: {(loop ? "true" : "false")}}}]}}]", ("a", clip));

    [Theory]
    [InlineData(1f, 119, 2, 2, 2, 2)]      // two passes, one frame at a time
    [InlineData(27f, 5, 3, 3, 2, 2)]       // 0.45 s per update: the wraps at 1.0 and 2.0 are caught
    [InlineData(141f, 1, 3, 3, 2, 2)]      // one update of 2.35 s runs past two wraps
    public void Looping_events_fire_once_per_pass_however_far_an_update_jumps(float speed, int frames, int stepL, int stepR, int attack, int finish)
    {
        var (world, animator, recorder) = Anim.Rig(OneState(Steps, loop: true));
        animator.speed = speed;
        world.StepFrames(frames);
        Assert.Equal(stepL, recorder.Count("stepL"));
        Assert.Equal(stepR, recorder.Count("stepR"));
        Assert.Equal(attack, recorder.Count("attackEvent slash 2"));
        Assert.Equal(finish, recorder.Count("attackFinish 3"));
    }

    [Fact]
    public void Events_of_a_clip_played_once_fire_once_in_time_order_even_at_its_end()
    {
        var clip = Steps + "\n  - {time: 1, function: say, string: end}";
        var (world, animator, recorder) = Anim.Rig(OneState(clip, loop: false));
        animator.speed = 50f;                  // 0.83 s per update: the end is passed on the second
        world.StepFrames(10);
        Assert.Equal(new[] { "stepL", "stepR", "attackEvent slash 2", "attackFinish 3", "say end" }, recorder.calls);
    }

    [Fact]
    public void Event_arguments_reach_each_method_shape()
    {
        var clip = """
            length: 0.5
            events:
              - {time: 0.01, function: stepL, string: ignored, int: 9}
              - {time: 0.02, function: say, string: hello, int: 9}
              - {time: 0.03, function: attackFinish, int: 4}
              - {time: 0.04, function: attackEvent, string: thrust, int: 7}
            """;
        var (world, _, recorder) = Anim.Rig(OneState(clip, loop: false));
        world.StepFrames(5);
        // attackFinish has () and (int) overloads: the one that takes the int wins.
        Assert.Equal(new[] { "stepL", "say hello", "attackFinish 4", "attackEvent thrust 7" }, recorder.calls);
    }

    [Fact]
    public void The_state_being_entered_fires_its_events_during_the_cross_fade()
    {
        var c = Anim.Controller("""
            parameters: {attack: trigger}
            layers:
              - states:
                  - {name: Idle, clip: idle, loop: true, transitions: [{to: Attack, when: attack, duration: 0.3}]}
                  - {name: Attack, clip: attack}
            """, ("idle", "{length: 1, events: [{time: 0.1, function: stepL}]}"),
                 ("attack", "{length: 1, events: [{time: 0, function: say, string: start}, {time: 0.05, function: attackEvent, string: swing, int: 1}]}"));
        var (world, animator, recorder) = Anim.Rig(c);
        world.StepFrames(3);
        animator.SetTrigger("attack");
        world.StepFrame();
        Assert.Equal("say start", recorder.calls[^1]);
        world.StepFrames(4);
        Assert.True(animator.IsInTransition);
        Assert.Contains("attackEvent swing 1", recorder.calls);
        world.StepFrames(3);                    // the fading source still reaches its own event at 0.1
        Assert.Equal(1, recorder.Count("stepL"));
    }

    [Fact]
    public void An_event_no_behaviour_handles_is_logged_once_and_skipped()
    {
        var clip = "{length: 0.5, events: [{time: 0.1, function: noSuchMethod}, {time: 0.2, function: stepL}]}";
        var (world, _, recorder) = Anim.Rig(OneState(clip, loop: true));
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        world.StepFrames(90);                   // three passes
        Assert.Equal(3, recorder.Count("stepL"));
        var line = Assert.Single(log.Lines, l => l.Message.Contains("noSuchMethod"));
        Assert.Contains("animation/test/a.clip.yaml:1", line.Message);
        Assert.Equal(0, world.ExceptionCount);
    }

    sealed class Flasher : Behaviour
    {
        public int flashes;
        System.Collections.IEnumerator flash()
        {
            flashes++;
            yield return Wait.Frame;
            flashes++;
        }
        void stepL() => throw new InvalidOperationException("broken handler");
    }

    [Fact]
    public void An_iterator_event_runs_as_a_routine_and_a_throwing_handler_spares_the_others()
    {
        var clip = "{length: 1, events: [{time: 0.06, function: flash}, {time: 0.1, function: stepL}]}";
        var (world, animator, recorder) = Anim.Rig(OneState(clip, loop: false));
        var flasher = animator.Owner.AddComponent<Flasher>();
        world.StepFrames(4);                    // 0.067 s: fired on frame 4, the routine waits for frame 5
        Assert.Equal(1, flasher.flashes);
        world.StepFrames(4);
        Assert.Equal(2, flasher.flashes);
        Assert.Equal(1, recorder.Count("stepL"));
        Assert.Equal(1, world.ExceptionCount);
    }

    [Fact]
    public void Root_motion_goes_to_the_receiver_and_never_moves_the_model()
    {
        var clip = """
            length: 1
            poses:
              - {time: 0, bones: {Body: [0, 0, 0]}}
              - {time: 1, bones: {Body: [0, 0, 30]}}
            rootMotion: [[0, 0, 0, 0], [0.5, 0.5, 0, 0], [1, 2, 0, 0]]
            """;
        var (world, animator, recorder) = Anim.Rig(OneState(clip, loop: true), o => o.World!.CreateObject("Body", o));
        animator.Transform.Rotation = MathUtil.FromEulerDegrees(0, 180, 0);   // facing -x
        world.StepFrames(90);                   // 1.5 s: one pass (2) and half of one (0.5)
        Assert.Equal(-2.5f, recorder.moved.X, 3);
        Assert.Equal(0f, recorder.moved.Y, 4);
        Assert.Equal(90, recorder.rootMotionUpdates);
        Assert.Equal(Vector3.Zero, animator.Transform.Position);
        Assert.Equal(Vector3.Zero, animator.Owner.FindChild("Body")!.Transform.LocalPosition);
    }

    [Fact]
    public void Root_motion_of_a_clip_played_once_stops_at_its_end()
    {
        var (world, _, recorder) = Anim.Rig(OneState("{rootMotion: [[0, 0, 0, 0], [0.5, 1, 0, 0.5]]}", loop: false));
        world.StepFrames(60);
        Assert.Equal(1f, recorder.moved.X, 4);
        Assert.Equal(0.5f, recorder.moved.Z, 4);
    }

    [Fact]
    public void Curves_drive_a_float_field_a_colour_alpha_and_the_active_flag()
    {
        var clip = """
            length: 1
            curves:
              - {component: Gauge, field: fill, keys: [[0, 0], [1, 10]]}
              - {component: Gauge, field: tint.a, keys: [[0, 1], [0.5, 0]]}
              - {path: Light, component: SceneObject, field: active, keys: [[0, true], [0.3, false], [0.6, true]]}
              - {path: Light, component: Transform, field: localPosition.y, keys: [[0, 0], [1, 2]]}
            """;
        var (world, animator, _) = Anim.Rig(OneState(clip, loop: false), o => o.World!.CreateObject("Light", o).Transform.LocalPosition = new Vector3(5, 0, 7));
        var gauge = animator.Owner.Get<Gauge>()!;
        var light = animator.Owner.FindChild("Light")!;
        world.StepFrames(15);                   // 0.25 s
        Assert.Equal(2.5f, gauge.fill, 3);
        Assert.Equal(0.5f, gauge.tint.a, 3);
        Assert.Equal(1f, gauge.tint.r);
        Assert.True(light.ActiveSelf);
        Assert.Equal(new Vector3(5, 0.5f, 7), light.Transform.LocalPosition);
        world.StepFrames(12);                   // 0.45 s
        Assert.False(light.ActiveSelf);
        world.StepFrames(12);                   // 0.65 s
        Assert.True(light.ActiveSelf);
    }

    [Fact]
    public void Pose_rotations_are_slerped_and_smooth_ease_holds_near_the_keys()
    {
        var clip = """
            poses:
              - {time: 0, bones: {Arm: [0, 0, 0]}}
              - {time: 1, bones: {Arm: [0, 0, 90]}}
            """;
        var (world, animator, _) = Anim.Rig(OneState(clip, loop: false), o => o.World!.CreateObject("Arm", o));
        var arm = animator.Owner.FindChild("Arm")!.Transform;
        world.StepFrames(30);
        Assert.Equal(45f, arm.LocalEulerAngles.Z, 1);

        var eased = Anim.Clip("{ease: smooth, poses: [{time: 0, bones: {Arm: [0, 0, 0]}}, {time: 1, bones: {Arm: [0, 0, 90]}}]}");
        var q = eased.Curves[0].Evaluate(0.1f);
        Assert.InRange(MathUtil.ToEulerDegrees(new Quaternion(q.X, q.Y, q.Z, q.W)).Z, 2f, 3f);   // 90 × smoothstep(0.1) = 2.52
    }

    [Fact]
    public void Bones_are_found_by_name_anywhere_under_the_animator()
    {
        var clip = "{length: 1, poses: [{time: 0, bones: {Hand: [0, 0, 20], Arm/Hand: {position: [0, -0.3, 0]}}}]}";
        var (world, animator, _) = Anim.Rig(OneState(clip, loop: true), o =>
        {
            var arm = o.World!.CreateObject("Arm", o);
            o.World.CreateObject("Hand", arm);
        });
        world.StepFrame();
        var hand = animator.Owner.FindChild("Arm/Hand")!.Transform;
        Assert.Equal(20f, hand.LocalEulerAngles.Z, 2);
        Assert.Equal(-0.3f, hand.LocalPosition.Y, 5);
    }

    /// <summary>Two looping states, A playing clip a and B clip b, switched at once by a bool.</summary>
    static AnimatorController SwitchedBy(string parameter, string a, string b) => Anim.Controller($$"""
        parameters: {{{parameter}}: bool}
        layers:
          - states:
              - {name: A, clip: a, loop: true, transitions: [{to: B, when: {{parameter}}}]}
              - {name: B, clip: b, loop: true, transitions: [{to: A, when: "!{{parameter}}"}]}
        """, ("a", a), ("b", b));

    [Fact]
    public void A_bone_held_still_is_put_back_when_something_else_turns_it_and_follows_a_switch_to_another_hold()
    {
        var c = SwitchedBy("other", "{length: 1, poses: [{time: 0, bones: {Arm: [0, 0, 30]}}, {time: 1, bones: {Arm: [0, 0, 30]}}]}",
            "{length: 1, poses: [{time: 0, bones: {Arm: [0, 0, 70]}}]}");
        var (world, animator, _) = Anim.Rig(c, o => o.World!.CreateObject("Hand", o.World.CreateObject("Arm", o)));
        var arm = animator.Owner.FindChild("Arm")!.Transform;
        var hand = animator.Owner.FindChild("Arm/Hand")!.Transform;
        world.StepFrames(2);
        var held = arm.LocalRotation;
        Assert.Equal(30f, arm.LocalEulerAngles.Z, 2);

        arm.LocalRotation = Quaternion.Identity;   // game code turning the bone between updates
        _ = hand.Rotation;
        world.StepFrame();
        Assert.Equal(held, arm.LocalRotation);
        Assert.Equal(30f, MathUtil.ToEulerDegrees(hand.Rotation).Z, 2);   // the child follows the bone put back

        animator.SetBool("other", true);
        world.StepFrame();
        Assert.Equal(70f, arm.LocalEulerAngles.Z, 2);
        animator.SetBool("other", false);
        world.StepFrame();
        Assert.Equal(held, arm.LocalRotation);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(7.3f)]   // updates that jump over keys
    public void Keys_are_found_afresh_across_loop_wraps_and_switches_between_clips_of_other_keys(float speed)
    {
        var c = SwitchedBy("other", "{length: 1, curves: [{component: Gauge, field: fill, keys: [[0, 0], [0.2, 8], [0.4, 2], [0.6, 9], [0.8, 1], [1, 0]]}]}",
            "{length: 0.7, curves: [{component: Gauge, field: fill, keys: [[0, 50], [0.35, 20], [0.7, 50]]}]}");
        var (world, animator, _) = Anim.Rig(c);
        animator.speed = speed;
        var gauge = animator.Owner.Get<Gauge>()!;
        var curves = new Dictionary<string, AnimationCurve>
        {
            ["Base Layer.A"] = c.Clips[0].Curves[0],
            ["Base Layer.B"] = c.Clips[1].Curves[0],
        };
        for (int frame = 0; frame < 400; frame++)
        {
            animator.SetBool("other", frame / 37 % 2 == 1);
            world.StepFrame();
            var state = animator.GetCurrentStateInfo();
            double passes = state.NormalizedTime;
            float time = (float)((passes - Math.Floor(passes)) * state.Length);
            Assert.Equal(curves[state.FullName].Evaluate(time).X, gauge.fill, 2);
        }
    }
}
