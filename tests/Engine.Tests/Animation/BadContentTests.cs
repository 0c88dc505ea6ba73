/*
 * Feeds faulty clips and controllers to the loaders and checks that the ContentException names the
 * file, the line and the reason. Faults in the text itself, such as misspelt keys, unknown
 * parameters or falling key times, show at load. Faults that depend on the animated object, such
 * as a missing or ambiguous bone, show only when the animator binds. The last test covers that
 * second kind twice, by a direct Bind and in a stepped world.
 */
using SideBrawl.Engine.Animation;

namespace SideBrawl.Engine.Tests.Animation;

public class BadContentTests
{
    /// <summary>
    /// The state must stay on the fourth line and keep this exact text: the controller test finds
    /// it by string replacement, and its expected line numbers count from here.
    /// </summary>
    const string Base = """
        parameters: {speed: int, aniSpeed: float, hit: trigger, dead: bool}
        layers:
          - states:
              - {name: Idle, clip: a, loop: true}
        """;

    [Theory]
    [InlineData("{length: 1, curves: [{component: Gauges, field: fill, keys: [[0, 1]]}]}", 1, "unknown component type 'Gauges'")]
    [InlineData("length: 1\ncurves:\n  - {component: Gauge, field: fil, keys: [[0, 1]]}", 3, "no public field or settable property 'fil'")]
    [InlineData("length: 1\ncurves:\n  - {component: Gauge, field: count, keys: [[0, 1]]}", 3, "Int32")]
    [InlineData("length: 1\ncurves:\n  - {component: Gauge, field: tint.q, keys: [[0, 1]]}", 3, "channels r, g, b and a")]
    [InlineData("length: 1\ncurves:\n  - {component: Transform, field: localPositon, keys: [[0, 1]]}", 3, "no animatable field 'localPositon'")]
    [InlineData("curves:\n  - component: Gauge\n    field: offset\n    keys:\n      - [0, 1, 2]\n      - [0.5, 1]", 6, "needs a time and 2 values")]
    [InlineData("curves:\n  - {component: Gauge, field: fill, keys: [[0, 1], [0.5, 2], [0.4, 3]]}", 2, "key times must rise")]
    [InlineData("lenght: 1", 1, "unknown key 'lenght'")]
    [InlineData("poses:\n  - {time: 0, bones: {Arm: [0, 0]}}", 2, "needs 3 numbers")]
    [InlineData("length: 0.5\nevents:\n  - {time: 0.7, function: stepL}", 3, "past the clip's length")]
    [InlineData("events:\n  - {time: 0}", 2, "needs a 'function'")]
    [InlineData("curves:\n  - {component: Gauge, field: fill, keys: [[0, 1]]}", 1, "lasts no time")]
    public void Bad_clip_files_name_the_file_and_line(string yaml, int line, string reason)
    {
        var e = Assert.Throws<ContentException>(() => Anim.Clip(yaml, "test/bad"));
        Assert.Equal("animation/test/bad.clip.yaml", e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("length: [1")]
    [InlineData("length: [1\nloop: true")]
    [InlineData("length: \"1")]
    public void Unreadable_yaml_is_a_content_error_naming_the_file(string yaml)
    {
        // The YAML parser's own failure must also surface as a ContentException, so that the file
        // is still named.
        var e = Assert.Throws<ContentException>(() => Anim.Clip(yaml, "test/bad"));
        Assert.Equal("animation/test/bad.clip.yaml", e.File);
    }

    [Theory]
    [InlineData("        transitions: [{to: Walk, when: \"speed == 1\"}]", 7, "unknown state 'Walk'")]
    [InlineData("        transitions: [{to: Idle, when: \"sped == 1\"}]", 7, "unknown parameter 'sped'")]
    [InlineData("        transitions: [{to: Idle, when: \"aniSpeed == 1\"}]", 7, "compare int parameters")]
    [InlineData("        transitions: [{to: Idle, when: \"!hit\"}]", 7, "only be tested as set")]
    [InlineData("        transitions: [{to: Idle, when: speed}]", 7, "compare it with")]
    [InlineData("        transitions: [{to: Idle, when: \"speed > 1.5\"}]", 7, "whole number")]
    [InlineData("        transitions: [{to: Idle, duration: 0.1}]", 7, "needs a 'when' condition or an 'exitTime'")]
    [InlineData("        transitions: [{to: Idle, when: hit, self: true}]", 7, "unknown key 'self'")]
    [InlineData("        speedParameter: speed", 7, "must be a float parameter")]
    [InlineData("        speedParameter: pace", 7, "unknown parameter 'pace'")]
    [InlineData("        clip: missing", 6, "unknown clip 'test/missing'")]
    [InlineData("        looop: true", 7, "unknown key 'looop'")]
    public void Bad_controller_files_name_the_file_and_line(string stateLine, int line, string reason)
    {
        var yaml = Base.Replace("{name: Idle, clip: a, loop: true}", "name: Idle\n        clip: a\n        loop: true") + "\n" + stateLine;
        if (stateLine.Contains("clip:")) yaml = yaml.Replace("        clip: a\n", "");
        // The clip itself is valid, so the exception can only come from the controller's text.
        var e = Assert.Throws<ContentException>(() => Anim.Controller(yaml, ("a", Anim.Hold(0))));
        Assert.Equal("animation/test/controller.controller.yaml", e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_controller_naming_an_unknown_parameter_type_or_default_state_fails()
    {
        var e = Assert.Throws<ContentException>(() => Anim.Controller("parameters: {speed: integer}\nlayers: [{states: [{name: A}]}]"));
        Assert.Contains("'integer'", e.Message);
        e = Assert.Throws<ContentException>(() => Anim.Controller("layers:\n  - default: Run\n    states: [{name: A}]"));
        Assert.Equal(2, e.Line);
        Assert.Contains("no state 'Run'", e.Message);
    }

    [Theory]
    [InlineData("{length: 1, poses: [{time: 0, bones: {Tail: [0, 0, 5]}}]}", "no bone 'Tail' under 'Figure'")]
    [InlineData("{length: 1, poses: [{time: 0, bones: {Hand: [0, 0, 5]}}]}", "2 objects are named 'Hand'")]
    [InlineData("{length: 1, curves: [{path: Left/Foot, component: Transform, field: localScale.x, keys: [[0, 1]]}]}", "no object at path 'Left/Foot'")]
    [InlineData("{length: 1, curves: [{path: Left, component: Gauge, field: fill, keys: [[0, 1]]}]}", "'Left' has no Gauge component")]
    public void Paths_the_object_lacks_fail_at_bind_naming_the_clip_file(string clip, string reason)
    {
        // The clip loads without error, because the loader knows nothing of the object it will
        // animate.
        var c = Anim.Controller("layers: [{states: [{name: A, clip: a, loop: true}]}]", ("a", clip));
        var (world, animator, _) = Anim.Rig(c, o =>
        {
            // Two children called Hand make the bare name ambiguous. Left exists but has neither a
            // Foot nor a Gauge, since the rig puts its Gauge on Figure itself.
            var w = o.World!;
            w.CreateObject("Hand", w.CreateObject("Left", o));
            w.CreateObject("Hand", w.CreateObject("Right", o));
        });
        var e = Assert.Throws<ContentException>(() => animator.Bind());
        Assert.Equal("animation/test/a.clip.yaml", e.File);
        Assert.Equal(1, e.Line);
        Assert.Contains(reason, e.Message);

        // In the running game the same fault is reported once and the animator stands still.
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        animator.Rebind();
        world.StepFrames(3);
        // The count is 1 after three frames, so the failed binding is not tried and reported again
        // on each frame. The exception from the direct Bind above went to the caller and is not
        // counted by the world.
        Assert.Equal(1, world.ExceptionCount);
        Assert.Contains(log.Lines, l => l.Message.Contains(reason));
        Assert.False(animator.IsBound);
    }
}
