using SideBrawl.Engine.Rendering;

namespace SideBrawl.Engine;

/// <summary>
/// The one place where a world gets its engine services, so the host, tests and benchmarks run the same
/// composition.
/// </summary>
public static class WorldBuilder
{
    public static World Create(LaunchOptions? launch = null)
    {
        launch ??= new LaunchOptions();
        var world = new World(launch.Seed) { Launch = launch };
        world.AddSystem(new RenderRegistry());
        return world;
    }
}
