using SideBrawl.Engine.Animation;

namespace SideBrawl.Engine.Tests.Animation;

public class DemoContentTests
{
    static AnimationLibrary Library() => new(Path.Combine(Anim.RepoRoot(), "content", "animation"));

    [Fact]
    public void Every_clip_and_controller_in_the_content_folder_loads()
    {
        var library = Library();
        library.LoadAll();
        Assert.Contains("demo/figure", library.ControllerPaths());
        Assert.Contains("demo/walk", library.ClipPaths());
    }

    [Fact]
    public void The_demo_controller_walks_on_speed_one()
    {
        var figure = Library().GetController("controller:demo/figure");
        Assert.Equal(AnimatorParameterType.Int, figure.Parameters[figure.ParameterIndex("speed")].Type);
        Assert.NotNull(figure.FindState("Base Layer.Idle", out _));
        Assert.NotNull(figure.FindState("Base Layer.Walk", out _));
        var walk = figure.FindState("Walk", out _)!.Clip!;
        Assert.True(walk.HasRootMotion);
        Assert.Equal(new[] { "stepL", "stepR" }, walk.Events.Select(e => e.Function));
    }

    [Theory]
    [InlineData("../templates/demo/rig")]
    [InlineData("/etc/passwd")]
    [InlineData("demo/nothing")]
    public void References_outside_the_folder_or_to_no_file_are_refused(string path)
    {
        var e = Assert.Throws<ContentException>(() => Library().GetClip(path));
        Assert.Contains(path, e.Message);
    }
}
