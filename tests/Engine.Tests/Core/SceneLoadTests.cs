/*
 * Drives World's scene loading through a FakeLoader held in memory, with scenes that are lists of
 * root names. Make builds a world holding the loader with "Town" and "Street", and each test
 * enters Town at once through LoadSceneNow. The other scene requests only take effect when the
 * world is stepped, so tests assert the old state, step, then assert the new one. Probe components
 * write lifecycle lines to the Trace, which is cleared between phases so that a line can be pinned
 * to one frame.
 */
namespace SideBrawl.Engine.Tests.Core;

public class SceneLoadTests
{
    /// <summary>Scenes by name, each a list of root object names with a probe on each.</summary>
    sealed class FakeLoader : ISceneLoader
    {
        /// <summary>
        /// The order of names is the order of creation, and the additive test expects the scene's
        /// roots in that same order.
        /// </summary>
        public readonly Dictionary<string, string[]> scenes = new();
        public int populated;

        public bool HasScene(string name) => scenes.ContainsKey(name);

        /// <summary>
        /// The indexer throws for a name that is not in the dictionary, so HasScene has to be true
        /// before this is called.
        /// </summary>
        public void Populate(World world, Scene scene)
        {
            populated++;
            // through a template, as content does: Instantiate names no scene, the load decides it
            foreach (var name in scenes[scene.Name])
            {
                var template = new SceneObject(name);
                template.AddComponent<Probe>();
                world.Instantiate(template);
            }
        }
    }

    static (World, Trace, FakeLoader) Make()
    {
        var (world, trace) = TestWorld.Make();
        var loader = new FakeLoader();
        loader.scenes["Town"] = new[] { "Shopkeeper" };
        loader.scenes["Street"] = new[] { "Thug", "Lamp" };
        world.SceneLoader = loader;
        return (world, trace, loader);
    }

    /// <summary>
    /// Only the hero and the runner are marked as kept; the sword has to survive through its
    /// parent.
    /// </summary>
    [Fact]
    public void LoadScene_replaces_everything_but_kept_objects_at_the_end_of_the_frame()
    {
        var (world, trace, _) = Make();
        world.LoadSceneNow("Town");
        var hero = world.Spawn<Probe>("Hero");
        var sword = world.Spawn<Probe>("Sword", hero.Owner);
        var runner = world.Spawn<Runner>("Music");
        runner.StartRoutine(runner.Ticker("beat"));
        world.KeepAcrossLoads(hero.Owner);
        world.KeepAcrossLoads(runner.Owner);
        var shopkeeper = world.Find("Shopkeeper")!;
        // Gives Hero its first frame before the load, so an OnFirstFrame traced after the load
        // would mean that a kept object was started again.
        world.StepFrame();

        world.LoadScene("Street");
        Assert.Equal("Town", world.ActiveScene.Name);   // not yet
        trace.Clear();
        world.StepFrame();

        Assert.Equal("Street", world.ActiveScene.Name);
        Assert.True(shopkeeper.IsDestroyed);
        Assert.Contains("Shopkeeper.OnDestroyed", trace.Lines);
        Assert.True(hero.Owner.Alive() && sword.Owner.Alive() && runner.Owner.Alive());
        Assert.DoesNotContain(trace.Lines, l => l.StartsWith("Hero.OnDestroyed", StringComparison.Ordinal));
        Assert.Contains("Thug.OnCreate", trace.Lines);
        Assert.NotNull(world.Find("Lamp"));
        // Sorting makes the order of world.Scenes irrelevant, but the expected array needs
        // KeptSceneName to sort before "Street" ordinally. Town must be gone from the list.
        Assert.Equal(new[] { World.KeptSceneName, "Street" }, world.Scenes.Select(s => s.Name).OrderBy(n => n, StringComparer.Ordinal));

        // Read after the load frame, so exactly one step separates it from the comparison below.
        int beats = runner.Count("beat");
        trace.Clear();
        world.StepFrame();
        Assert.Equal(beats + 1, runner.Count("beat"));   // kept routines run on
        Assert.Contains("Thug.OnFirstFrame", trace.Lines);
        Assert.Contains("Hero.OnFrame", trace.Lines);
        Assert.DoesNotContain("Hero.OnFirstFrame", trace.Lines);
    }

    /// <summary>
    /// The cart sits at x = 5 and the wheel at local x = 1, so the wheel's world x is 6. Once the
    /// wheel is detached and its parent destroyed, it must still be at 6, not at its local 1.
    /// </summary>
    [Fact]
    public void A_kept_child_leaves_its_parent_and_keeps_its_place()
    {
        var (world, _, _) = Make();
        world.LoadSceneNow("Town");
        var cart = world.CreateObject("Cart");
        cart.Position = new(5, 0, 0);
        var wheel = world.Spawn<Probe>("Wheel", cart);
        wheel.Owner.Transform.LocalPosition = new(1, 0, 0);
        world.KeepAcrossLoads(wheel.Owner);
        world.LoadScene("Street");
        world.StepFrame();
        Assert.True(cart.IsDestroyed);
        Assert.True(wheel.Owner.Alive());
        Assert.Null(wheel.Owner.Parent);
        Assert.Equal(new System.Numerics.Vector3(6, 0, 0), wheel.Owner.Position);
    }

    [Fact]
    public void An_unknown_scene_is_reported_and_the_world_goes_on()
    {
        var (world, _, _) = Make();
        world.LoadSceneNow("Town");
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        world.LoadScene("Nowhere");
        // Two frames rather than one: a failed request that stayed pending would raise
        // ExceptionCount to 2.
        world.StepFrames(2);
        Assert.Equal("Town", world.ActiveScene.Name);
        Assert.NotNull(world.Find("Shopkeeper"));
        Assert.Equal(1, world.ExceptionCount);
        Assert.True(log.Contains("Unknown scene 'Nowhere'"));
    }

    [Fact]
    public void Additive_loads_and_unloads_complete_on_a_later_frame()
    {
        var (world, _, _) = Make();
        world.LoadSceneNow("Town");
        var load = world.LoadSceneAdditive("Street");
        Assert.False(load.IsDone);
        world.StepFrame();
        Assert.True(load.IsDone);
        Assert.Null(load.Error);
        Assert.Equal(new[] { "Thug", "Lamp" }, world.GetScene("Street")!.Roots.Select(r => r.Name));
        Assert.Equal("Town", world.ActiveScene.Name);

        var unload = world.UnloadScene("Street");
        // Found after the unload was requested but before the step, which works because the
        // scene's objects stay until the frame runs.
        var thug = world.Find("Thug")!;
        world.StepFrame();
        Assert.True(unload.IsDone && thug.IsDestroyed);
        Assert.Null(world.GetScene("Street"));
        Assert.False(world.Find("Shopkeeper")!.IsDestroyed);
    }

    [Fact]
    public void New_roots_go_to_the_active_scene_and_back_to_the_main_one_when_it_unloads()
    {
        var (world, _, _) = Make();
        world.LoadSceneNow("Town");
        world.LoadSceneAdditive("Street");
        world.StepFrame();
        world.SetActiveScene(world.GetScene("Street")!);
        // Made without a parent or a scene, so the active scene decides where it goes, and it is
        // destroyed along with that scene.
        var spawned = world.CreateObject("Dropped coin");
        Assert.Equal("Street", spawned.Scene!.Name);
        // Changing the active scene leaves MainScene alone, which is what the world falls back to
        // once Street unloads.
        Assert.Equal("Town", world.MainScene.Name);

        world.UnloadScene("Street");
        world.StepFrame();
        Assert.True(spawned.IsDestroyed);
        Assert.Equal("Town", world.ActiveScene.Name);
        Assert.Equal("Town", world.CreateObject("Later").Scene!.Name);
    }
}
