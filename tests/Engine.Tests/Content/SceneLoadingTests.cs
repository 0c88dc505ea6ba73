/*
 * Checks when a World swaps, adds and unloads scenes read from YAML in a temporary content folder.
 * The constructor writes the scenes and one template, then makes the folder's library the world's
 * scene loader; each test asks for a load and looks at the world before and after the load takes
 * effect. Recorder.Log is static, so lines from an earlier test would still be in it: it is
 * cleared first, and the class sits in a named collection. AskOnce asks from inside a frame, where
 * the timing differs from a request made between steps.
 */
namespace SideBrawl.Engine.Tests.Content;

[Collection(nameof(Recorder))]
public sealed class SceneLoadingTests : IDisposable
{
    readonly TempContent content = new();
    readonly World world = new();

    public SceneLoadingTests()
    {
        Recorder.Log.Clear();
        content.Write("templates/guard.yaml", "name: Guard\nlayer: Enemy\ncomponents: [ Recorder: {} ]\n");
        content.Write("scenes/Town.yaml", "roots:\n  - name: Square\n    components: [ Recorder: {} ]\n  - template: guard\n    name: Gate Guard\n");
        content.Write("scenes/Shop.yaml", "roots:\n  - name: Counter\n");
        content.Write("scenes/Nothing.yaml", "roots: []\n");
        world.SceneLoader = content.Library;
    }

    public void Dispose()
    {
        world.Dispose();
        content.Dispose();
    }

    static List<string> Names(Scene scene) => scene.Roots.Select(r => r.Name).ToList();

    [Fact]
    public void LoadScene_replaces_everything_at_the_end_of_the_frame_but_kept_objects()
    {
        var old = world.CreateObject("Old");
        var kept = world.CreateObject("Kept");
        world.KeepAcrossLoads(kept);

        world.LoadScene("Town");
        // The call only queues the swap: until the step, the old object lives and no hook of the
        // new scene has run.
        Assert.True(old.Alive());
        Assert.Empty(Recorder.Log);
        world.StepFrame();

        Assert.False(old.Alive());
        Assert.True(kept.Alive());
        Assert.Equal("Town", world.ActiveScene.Name);
        Assert.Equal(new[] { "Square", "Gate Guard" }, Names(world.ActiveScene));
        // Hooks run object by object in file order, create before enabled. Kept adds no line
        // because it has no Recorder.
        Assert.Equal(new[] { "Square:create peer=none", "Square:enabled", "Gate Guard:create peer=none", "Gate Guard:enabled" }, Recorder.Log);
        var guard = world.ActiveScene.Roots[1];
        Assert.True(guard.IsLive);
        Assert.Equal("Enemy", world.Layers.NameOf(guard.Layer));   // the world learns the content's layer names

        world.LoadScene("Shop");
        world.StepFrame();
        Assert.False(guard.Alive());
        Assert.Equal(new[] { "Counter" }, Names(world.ActiveScene));
        Assert.True(kept.Alive());
    }

    [Fact]
    public void Additive_load_and_unload_complete_a_frame_after_the_frame_that_asks()
    {
        world.LoadSceneNow("Town");
        var asker = world.CreateObject("Asker").AddComponent<AskOnce>();
        asker.load = "Shop";
        world.StepFrame();                      // asks during this frame
        // A request made in OnFrame is not served at that frame's end: the operation exists but is
        // not done, and the scene cannot be found until the second step.
        Assert.NotNull(asker.operation);
        Assert.False(asker.operation!.IsDone);
        Assert.Null(world.GetScene("Shop"));
        world.StepFrame();
        Assert.True(asker.operation.IsDone);
        Assert.Null(asker.operation.Error);
        Assert.Equal(new[] { "Counter" }, Names(world.GetScene("Shop")!));
        Assert.Equal("Town", world.ActiveScene.Name);

        var counter = world.GetScene("Shop")!.Roots[0];
        var unload = world.UnloadScene("Shop");
        Assert.True(counter.Alive());
        world.StepFrame();
        Assert.True(unload.IsDone);
        Assert.False(counter.Alive());
        Assert.Null(world.GetScene("Shop"));
        // Counted by name because the asker was also created while Town was the active scene.
        Assert.Equal(2, world.ActiveScene.Roots.Count(r => r.Name is "Square" or "Gate Guard"));
    }

    [Fact]
    public void Loading_a_scene_twice_gives_fresh_copies_from_one_parse()
    {
        world.LoadSceneNow("Town");
        var first = world.ActiveScene.Roots[0];
        world.LoadSceneNow("Town");
        var second = world.ActiveScene.Roots[0];
        Assert.NotSame(first, second);
        Assert.False(first.Alive());
        // Origin points at the library's own root, and that root is the same object on a later
        // request, so both loads were copied from one parsed tree.
        Assert.Same(content.Library.LoadSceneRoots("Town")[0], second.Origin);
    }

    [Fact]
    public void Broken_or_missing_scenes_fail_the_operation_with_a_message()
    {
        content.Write("scenes/Broken.yaml", "roots:\n  - name: X\n    components: [ Nope: {} ]\n");
        var op = world.LoadSceneAdditive("Broken");
        world.StepFrame();
        Assert.True(op.IsDone);
        Assert.Equal("scenes/Broken.yaml:3: unknown component type 'Nope'", op.Error);
        Assert.False(world.SceneLoader!.HasScene("Missing"));
        // With no operation to carry an error, the immediate load throws instead. An empty roots
        // list is no error and gives an empty scene.
        Assert.Throws<ContentException>(() => world.LoadSceneNow("Missing"));
        Assert.Empty(world.LoadSceneNow("Nothing").Roots);
    }
}

public sealed class AskOnce : Behaviour
{
    public string load = "";
    [NotContent] public SceneOperation? operation;

    public override void OnFrame()
    {
        // The null test limits this to one request; without it each frame would ask for the scene
        // again.
        if (operation is null) operation = World.LoadSceneAdditive(load);
    }
}
