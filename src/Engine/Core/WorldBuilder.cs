using SideBrawl.Engine.Rendering;

namespace SideBrawl.Engine;

/// <summary>
/// The one place where a world gets its engine services, so the host, tests and benchmarks run the same
/// composition.
/// </summary>
public static class WorldBuilder
{
    public static World Create(LaunchOptions? launch = null, IEnumerable<ILogSink>? logSinks = null)
    {
        launch ??= new LaunchOptions();
        var world = new World(launch.Seed) { Launch = launch };
        // Sinks first, so whatever the services say while starting is heard.
        if (logSinks is not null) foreach (var sink in logSinks) world.Log.AddSink(sink);
        if (launch.ConfigDirectory is { } dir) world.Preferences = new Preferences(dir, world.Log);
        world.AddSystem(new RenderRegistry());
        return world;
    }
}
