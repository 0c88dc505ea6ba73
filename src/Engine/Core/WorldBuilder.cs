using SideBrawl.Engine.Ads;
using SideBrawl.Engine.Animation;
using SideBrawl.Engine.Audio;
using SideBrawl.Engine.Content;
using SideBrawl.Engine.Effects;
using SideBrawl.Engine.Interface;
using SideBrawl.Engine.Physics;
using SideBrawl.Engine.Rendering;

namespace SideBrawl.Engine;

/// <summary>
/// The one place where a world gets its engine services, so the host, tests and benchmarks run the same
/// composition: drawing registry, physics, animation, particles, interface and sound, the simulated advertising
/// network when the launch asks for one, with the content library as its scene loader.
/// </summary>
public static class WorldBuilder
{
    /// <param name="adTimer">The simulated advertising network's clock; frames of the world when not given.</param>
    public static World Create(LaunchOptions? launch = null, IEnumerable<ILogSink>? logSinks = null, ContentLibrary? content = null, IAdTimer? adTimer = null)
    {
        launch ??= new LaunchOptions();
        var world = new World(launch.Seed) { Launch = launch };
        // Sinks first, so whatever the services say while starting is heard.
        if (logSinks is not null) foreach (var sink in logSinks) world.Log.AddSink(sink);
        if (launch.ConfigDirectory is { } dir) world.Preferences = new Preferences(dir, world.Log);

        world.AddSystem(new RenderRegistry());
        world.AddSystem(new PhysicsSystem(content is null ? null : PhysicsSettingsOf(content)));
        world.AddSystem(new AnimationSystem());
        world.AddSystem(new ParticleSystem());
        world.AddSystem(new UiSystem());
        world.AddSystem(new AudioSystem());
        if (launch.Ads != AdMode.Off)
        {
            double fill = launch.Ads == AdMode.Fail ? 0 : launch.AdSettings.fillRate;
            var timing = launch.Headless ? AdTiming.Headless : AdTiming.Windowed;
            world.Ads = world.AddSystem(new SimulatedAdNetwork(fill, launch.Seed, timing, adTimer));
        }
        else adTimer?.Dispose();
        if (content is not null) world.SceneLoader = content;
        return world;
    }

    /// <summary>
    /// The program's content folder with every engine resolver, and the layer names of its physics settings
    /// so content can say <c>layer: Enemy</c>. A tool working on another copy of the content names its folder.
    /// </summary>
    public static ContentLibrary ProgramContent(ComponentTypes? types = null, string? root = null)
    {
        root ??= ContentLibrary.FindContentRoot();
        var layers = new LayerTable();
        var physics = ReadPhysics(root);
        physics.ApplyLayers(layers);
        var library = new ContentLibrary(root, types, layers);
        physicsOf.AddOrUpdate(library, physics);
        library.AddEngineResolvers();
        library.AddIconResolver();
        return library;
    }

    // Read once per library: every world made over it shares the (unchanging) settings.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ContentLibrary, PhysicsSettings> physicsOf = new();

    /// <summary>The content folder's physics.yaml, or the defaults when it has none.</summary>
    public static PhysicsSettings PhysicsSettingsOf(ContentLibrary content) => physicsOf.GetValue(content, c => ReadPhysics(c.Root));

    static PhysicsSettings ReadPhysics(string root)
    {
        var path = Path.Combine(root, PhysicsSettings.FileName);
        return File.Exists(path) ? PhysicsSettings.Load(path, PhysicsSettings.FileName) : new PhysicsSettings();
    }
}
