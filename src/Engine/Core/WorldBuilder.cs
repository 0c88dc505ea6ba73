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
/// composition: drawing registry, physics, animation, particles, interface and sound, with the content library as its
/// scene loader.
/// </summary>
public static class WorldBuilder
{
    public static World Create(LaunchOptions? launch = null, IEnumerable<ILogSink>? logSinks = null, ContentLibrary? content = null)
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
        if (content is not null) world.SceneLoader = content;
        return world;
    }

    /// <summary>
    /// The program's content folder (or <paramref name="root"/>) with every engine resolver, and the layer names
    /// of its physics settings so content can say <c>layer: Enemy</c>.
    /// </summary>
    public static ContentLibrary ProgramContent(ComponentTypes? types = null, string? root = null)
    {
        root ??= ContentLibrary.FindContentRoot();
        var layers = new LayerTable();
        var physics = Path.Combine(root, PhysicsSettings.FileName);
        if (File.Exists(physics)) PhysicsSettings.Load(physics, PhysicsSettings.FileName).ApplyLayers(layers);
        var library = new ContentLibrary(root, types, layers);
        library.AddEngineResolvers();
        library.AddIconResolver();
        return library;
    }

    /// <summary>The content folder's physics.yaml, or the defaults when it has none.</summary>
    public static PhysicsSettings PhysicsSettingsOf(ContentLibrary content)
    {
        var path = Path.Combine(content.Root, PhysicsSettings.FileName);
        return File.Exists(path) ? PhysicsSettings.Load(path, PhysicsSettings.FileName) : new PhysicsSettings();
    }
}
