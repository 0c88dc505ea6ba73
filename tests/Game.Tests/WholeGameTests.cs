using SideBrawl.Engine;

namespace SideBrawl.Game.Tests;

/// <summary>Scenes run headless under the bot or seeded random input, as the host runs them.</summary>
public class WholeGameTests
{
    public static World Run(string scene, string driverName, int seed, int frames, CharClass? heroClass = null)
    {
        var launch = new LaunchOptions { Seed = seed, Scene = scene, Headless = true, Autoplay = driverName, Game = new GameOptions { HeroClass = heroClass } };
        var world = WorldBuilder.Create(launch, content: TestWorld.Content);
        world.LoadSceneNow(scene);
        var driver = InputDrivers.Create(driverName, new InputDriverContext(world, seed))
                     ?? throw new InvalidOperationException($"no input driver '{driverName}'");
        for (int i = 0; i < frames; i++)
        {
            world.Input.Clear();
            driver.Drive(world, world.Input);
            world.StepFrame();
        }
        return world;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_input_on_every_control_path_throws_nothing(int seed)
    {
        using var world = Run("Sandbox", "monkey", seed, 900);
        Assert.Equal(0, world.ExceptionCount);
    }

    [Fact]
    public void The_bot_is_registered_for_the_host()
    {
        GameModule.Register();
        Assert.True(InputDrivers.IsRegistered("bot"));
    }

    [Fact]
    public void The_bot_clears_the_sandbox_stage_with_the_knight_within_five_minutes_on_most_seeds()
    {
        var cleared = new List<int>();
        foreach (var seed in new[] { 2, 3, 5 })
        {
            using var world = Run("Sandbox", "bot", seed, 5 * 60 * 60, CharClass.Knight);
            Assert.Equal(0, world.ExceptionCount);
            if (world.Report.TryGet("stageFinished", out var done) && (bool)done) cleared.Add(seed);
        }
        Assert.True(cleared.Count >= 2, $"cleared on seeds [{string.Join(", ", cleared)}] of 2, 3, 5");
    }
}
