using SideBrawl.Tests;
using SideBrawl.Engine;

namespace SideBrawl.Game.Tests.run;

/// <summary>The bot's sight keeps what it looks at as things come and go; it must list what a walk of the scenes finds.</summary>
public class BotSightTests
{
    /// <summary>
    /// Through a fight with kills, drops, pickups, bodies and breakables, at intervals: the same components
    /// in the same order as a depth-first walk of every scene (the bot takes the first of equals).
    /// </summary>
    [Theory]
    [InlineData("Sandbox")]
    [InlineData("Arena")]
    public void Sees_what_a_walk_of_the_scenes_finds_in_its_order(string scene)
    {
        const int seed = 3;
        var launch = new LaunchOptions { Seed = seed, Scene = scene, Headless = true, Autoplay = "bot", Game = new GameOptions { Enemies = 12, God = true } };
        using var world = WorldBuilder.Create(launch, content: TestWorld.Content);
        world.LoadSceneNow(scene);
        var sight = world.AddSystem(new BotSight());
        var driver = InputDrivers.Create("bot", new InputDriverContext(world, seed))!;
        var seen = new List<Component>();
        var walked = new List<Component>();
        int compared = 0;
        for (int i = 0; i < 2400; i++)
        {
            world.Input.Clear();
            driver.Drive(world, world.Input);
            world.StepFrame();
            if (i % 40 != 0) continue;
            seen.Clear();
            sight.Collect(seen);
            walked.Clear();
            foreach (var s in world.Scenes)
                foreach (var root in s.Roots) root.GetAllInChildren(walked);
            walked.RemoveAll(c => !BotSight.Watched(c));
            Assert.Equal(walked, seen);
            compared += seen.Count;
        }
        Assert.True(compared > 0);
        Assert.Equal(0, world.ExceptionCount);
    }
}
